namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// One generated picture: straight (non-premultiplied) RGBA8, row 0 at the top.
/// The pivot is a fraction of the size, (0.5, 0.5) being the centre. <see cref="Levels"/> > 1: the
/// pixels go on with the smaller copies for the GPU (see <see cref="Zingaro.Engine.MipChain"/>).
/// </summary>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, float PivotX = 0.5f, float PivotY = 0.5f, int Levels = 1)
{
    /// <summary>This picture with its full chain of smaller copies (itself when it has them already).</summary>
    public SpriteImage WithMipmaps()
    {
        int full = Zingaro.Engine.MipChain.Levels(Width, Height);
        if (Levels == full) return this;
        return this with { Rgba = Zingaro.Engine.MipChain.Build(Rgba.AsSpan(0, Width * Height * 4), Width, Height, 4), Levels = full };
    }
}
