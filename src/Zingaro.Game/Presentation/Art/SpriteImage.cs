namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// One generated picture: straight (non-premultiplied) RGBA8, row 0 at the top.
/// The pivot is a fraction of the size, (0.5, 0.5) being the centre.
/// </summary>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, float PivotX = 0.5f, float PivotY = 0.5f);
