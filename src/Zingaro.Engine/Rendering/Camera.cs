using System.Numerics;

namespace Zingaro.Engine;

/// <summary>Orthographic world camera: shows 2 × OrthographicSize units in height.</summary>
public sealed class Camera
{
    public Vector2 Position = Vector2.Zero;
    public float OrthographicSize = 9.7f;
    /// <summary>Width / height of the game view.</summary>
    public float Aspect = 9f / 16f;
    public Color4 Background = new(0.1f, 0.12f, 0.2f, 1);
    /// <summary>Screen shake in world units, added to <see cref="Position"/> when the world is drawn only.</summary>
    public Vector2 ShakeOffset = Vector2.Zero;

    public float HalfWidth => OrthographicSize * Aspect;

    public Vector2 ScreenToWorld(Vector2 screen, InputState view)
    {
        var local = screen - view.ViewOrigin;
        float u = local.X / Math.Max(1f, view.ViewSize.X) - 0.5f;
        float v = 0.5f - local.Y / Math.Max(1f, view.ViewSize.Y);
        return Position + new Vector2(u * 2 * HalfWidth, v * 2 * OrthographicSize);
    }

    public Vector2 WorldToScreen(Vector2 world, InputState view)
    {
        var d = world - Position;
        float u = d.X / (2 * HalfWidth) + 0.5f;
        float v = 0.5f - d.Y / (2 * OrthographicSize);
        return view.ViewOrigin + new Vector2(u * view.ViewSize.X, v * view.ViewSize.Y);
    }

    /// <summary>World position of a canvas point (canvas origin is the view centre).</summary>
    public Vector2 CanvasToWorld(Vector2 canvas)
        => Position + new Vector2(canvas.X / Canvas.ReferenceWidth * 2 * HalfWidth, canvas.Y / Canvas.ReferenceHeight * 2 * OrthographicSize);

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var d = world - Position;
        return new Vector2(d.X / (2 * HalfWidth) * Canvas.ReferenceWidth, d.Y / (2 * OrthographicSize) * Canvas.ReferenceHeight);
    }
}
