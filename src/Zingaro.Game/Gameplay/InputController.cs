using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Reads the pointer for the board. On the desktop the pointer is the mouse (its primary
/// button); a press over an interface element belongs to the interface and the board ignores it.
/// Positions come back in world units on the plane z = 0.
/// </summary>
public class InputController : Behaviour
{
    /// <summary>A ray from the camera through the pointer.</summary>
    public struct PointerRay
    {
        public Vector3 Origin, Direction;
        public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    }

    /// <summary>The main camera, taken at start.</summary>
    public Camera _cam;
    /// <summary>The plane z = 0.</summary>
    public Plane _xy;
    public PointerRay _ray;
    public float _distance;
    /// <summary>Pointer id of the over-the-interface test: −1 for the mouse (0 would be the first touch).</summary>
    public int FingerId = -1;

    protected override void Awake() => SetUp();

    void SetUp()
    {
        FingerId = -1; // the desktop has no touches
        _cam = Scene?.Camera ?? Engine.Scene.Current?.Camera;
        _xy = new Plane(new Vector3(0, 0, 1), 0);
    }

    InputState Input => Scene?.Input ?? Engine.Scene.Current?.Input;

    /// <summary>The world point under the pointer on the plane z = 0.</summary>
    public Vector2 GetMousePosition()
    {
        var input = Input;
        if (input == null) return Vector2.Zero;
        _cam ??= Scene?.Camera ?? Engine.Scene.Current?.Camera;
        if (_cam == null) return Vector2.Zero;
        // the camera looks straight down −z from in front of the plane: the ray through the
        // pointer meets z = 0 at the pointer's world point
        var onScreen = _cam.ScreenToWorld(input.PointerScreen, input);
        _ray = new PointerRay { Origin = new Vector3(onScreen, -10f), Direction = new Vector3(0, 0, 1) };
        float denom = Vector3.Dot(_xy.Normal, _ray.Direction);
        _distance = MathF.Abs(denom) > 1e-6f ? -(Vector3.Dot(_xy.Normal, _ray.Origin) + _xy.D) / denom : 0f;
        var p = _ray.GetPoint(_distance);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The primary button went down this frame, not over an interface element.</summary>
    public bool IsMouseDown()
    {
        var input = Input;
        return input != null && input.PointerDown && !input.PointerOverUi;
    }

    /// <summary>The primary button went up this frame, not over an interface element.</summary>
    public bool IsMouseUp()
    {
        var input = Input;
        return input != null && input.PointerUp && !input.PointerOverUi;
    }

    /// <summary>The primary button is held, not over an interface element.</summary>
    public bool IsMousePress()
    {
        var input = Input;
        return input != null && input.PointerHeld && !input.PointerOverUi;
    }

    /// <summary>The button is held over an interface element (a drag that moved onto the interface).</summary>
    public bool IsPressOverUi()
    {
        var input = Input;
        return input != null && input.PointerHeld && input.PointerOverUi;
    }
}
