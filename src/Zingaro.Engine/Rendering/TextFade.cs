namespace Zingaro.Engine;

/// <summary>
/// How a text fades. The fill's alpha is the fade of the whole text: shadow and outline go with it.
/// The outline is eight overlapping copies of the glyphs, so drawing each copy at the fade would
/// pile them up into a dark, almost opaque ghost under a faint fill. A faded text with an outline
/// or a shadow is therefore drawn fully shown into a layer of its own (premultiplied), and the
/// layer is laid over the frame once, scaled by the fade.
/// </summary>
public static class TextFade
{
    /// <summary>How much of the text shows, 0 to 1.</summary>
    public static float Of(in DrawCommand c) => Math.Clamp(c.Color.A, 0f, 1f);

    public static bool HasOutline(in DrawCommand c) => c.OutlineWidth > 0 && c.Outline.A > 0.001f;

    public static bool HasShadow(in DrawCommand c) => c.Shadow.A > 0.001f;

    /// <summary>True when the text must go through a layer to fade right.</summary>
    public static bool NeedsLayer(in DrawCommand c)
        => c.Kind == DrawKind.Text && Of(c) < 0.999f && (HasOutline(c) || HasShadow(c));

    /// <summary>
    /// The colours of the text as drawn into its layer (or straight into the frame when it needs
    /// no layer): in a layer the fill is opaque and the outline and shadow keep their own alpha.
    /// </summary>
    public static (Color4 fill, Color4 outline, Color4 shadow) LayerColours(in DrawCommand c)
        => NeedsLayer(c) ? (c.Color.WithAlpha(1f), c.Outline, c.Shadow) : (c.Color, c.Outline, c.Shadow);
}
