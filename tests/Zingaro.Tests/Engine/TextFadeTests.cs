using Zingaro.Engine;

namespace Zingaro.Tests.Engine;

[Collection("Statics")]
public class TextFadeTests
{
    static DrawCommand Text(float fill, float outlineWidth, float outlineAlpha, float shadowAlpha) => new()
    {
        Kind = DrawKind.Text, Text = "10", FontSize = 1f,
        Color = Color4.White.WithAlpha(fill),
        Outline = new Color4(0.15f, 0.1f, 0.3f, outlineAlpha), OutlineWidth = outlineWidth,
        Shadow = Color4.Black.WithAlpha(shadowAlpha),
    };

    [Theory]
    [InlineData(0.4f, 0.05f, 0.85f, 0f, true)]   // a fading score: outline only
    [InlineData(0.4f, 0f, 0f, 0.5f, true)]        // a fading label with a shadow
    [InlineData(0.01f, 0.05f, 0.85f, 0.5f, true)] // nearly gone
    [InlineData(1f, 0.05f, 0.85f, 0.5f, false)]   // fully shown: drawn straight
    [InlineData(0.4f, 0f, 0.85f, 0f, false)]      // no outline width, no shadow: one draw fades right
    [InlineData(0.4f, 0.05f, 0f, 0f, false)]      // a see-through outline is no outline
    public void A_fading_text_goes_through_a_layer_only_when_it_has_an_outline_or_a_shadow(
        float fill, float width, float outline, float shadow, bool layered)
    {
        var c = Text(fill, width, outline, shadow);
        Assert.Equal(layered, TextFade.NeedsLayer(c));
        var (f, o, s) = TextFade.LayerColours(c);
        // what goes into the layer is the text fully shown; the fade is applied once, to the layer
        Assert.Equal(layered ? 1f : fill, f.A, 3);
        Assert.Equal(outline, o.A, 3);
        Assert.Equal(shadow, s.A, 3);
    }

    /// <summary>Straight-alpha "over" of one colour onto an opaque pixel.</summary>
    static (float r, float g, float b) Over((float r, float g, float b) dst, Color4 src)
        => (src.R * src.A + dst.r * (1 - src.A), src.G * src.A + dst.g * (1 - src.A), src.B * src.A + dst.b * (1 - src.A));

    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void A_faded_text_over_a_bubble_is_the_shown_text_mixed_with_the_bubble_by_the_fade(float fade)
    {
        // a pixel inside a glyph, where all eight outline copies and the fill overlap
        var bubble = (r: 0.55f, g: 0.85f, b: 0.95f);
        var c = Text(fade, 0.05f, 0.85f, 0f);
        var (fill, outline, _) = TextFade.LayerColours(c);

        // the layer: premultiplied colour, alpha added up straight
        float lr = 0, lg = 0, lb = 0, la = 0;
        void Into(Color4 s)
        {
            lr = s.R * s.A + lr * (1 - s.A); lg = s.G * s.A + lg * (1 - s.A); lb = s.B * s.A + lb * (1 - s.A);
            la = s.A + la * (1 - s.A);
        }
        for (int k = 0; k < 8; k++) Into(outline);
        Into(fill);
        // laid over the frame once, scaled by the fade
        float f = TextFade.Of(c);
        var got = (r: f * lr + bubble.r * (1 - f * la), g: f * lg + bubble.g * (1 - f * la), b: f * lb + bubble.b * (1 - f * la));

        var shown = Over(bubble, Color4.White); // the text fully shown there is its fill
        var want = (r: bubble.r + fade * (shown.r - bubble.r), g: bubble.g + fade * (shown.g - bubble.g), b: bubble.b + fade * (shown.b - bubble.b));
        Assert.Equal(want.r, got.r, 3);
        Assert.Equal(want.g, got.g, 3);
        Assert.Equal(want.b, got.b, 3);

        // drawn piece by piece at the fade, the outline copies pile up and the pixel goes dark
        var naive = bubble;
        for (int k = 0; k < 8; k++) naive = Over(naive, outline);
        naive = Over(naive, c.Color);
        Assert.True(naive.r + naive.g + naive.b < got.r + got.g + got.b - 0.3f);
    }

    [Fact]
    public void A_world_text_faded_by_its_colour_reaches_the_draw_list_as_a_layered_text()
    {
        var host = new HeadlessHost();
        var n = new Node("score");
        var t = n.AddComponent<TextRenderer>();
        t.Text = "10";
        t.Outline = new Color4(0.15f, 0.1f, 0.3f, 0.85f);
        t.OutlineWidth = 0.05f;
        t.Color = Color4.White.WithAlpha(0.3f);
        var list = new DrawList();
        list.Build(host.Scene);
        Assert.Equal(1, list.WorldCount);
        Assert.True(TextFade.NeedsLayer(list.World(0)));
        Assert.Equal(0.3f, TextFade.Of(list.World(0)), 3);
    }
}
