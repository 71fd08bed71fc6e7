namespace Zingaro.Engine;

/// <summary>Anything drawn with a tint colour (sprites, images, labels); colour and alpha tweens work on it.</summary>
public interface IHasColor
{
    Color4 Color { get; set; }
}

/// <summary>Anything with a fill amount in 0..1 (images drawn as bars or radial fills); fill tweens work on it.</summary>
public interface IHasFill
{
    float FillAmount { get; set; }
}
