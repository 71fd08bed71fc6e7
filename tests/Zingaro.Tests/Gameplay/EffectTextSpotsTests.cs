using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

public class EffectTextSpotsTests
{
    // the default view: 11 units across, 9.7 half height; the HUD's panels leave about ±8.3
    static readonly EffectTextSpots.Field View = EffectTextSpots.FieldOf(new Camera { OrthographicSize = 9.7f, Aspect = 11f / 19.4f });
    static readonly Vector2 Score = new(0.3f, 0.3f);

    [Fact]
    public void The_playfield_lies_between_the_top_panel_and_the_booster_bar()
    {
        Assert.Equal(-5.5f, View.Left, 2);
        Assert.Equal(5.5f, View.Right, 2);
        Assert.InRange(View.Top, 8.0f, 8.4f);     // the top panel's lower edge
        Assert.InRange(View.Bottom, -8.4f, -8.0f); // the booster buttons' upper edge
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]            // in the middle: where it was wanted
    [InlineData(1f, -9.2f, 1f, -7.9f)]      // on the booster bar: lifted above it
    [InlineData(-2f, 8.8f, -2f, 7.0f)]      // under the top panel: low enough for its whole rise
    [InlineData(5.4f, 0f, 5.1f, 0f)]        // at the wall: pulled in
    [InlineData(-6f, -12f, -5.1f, -7.9f)]   // outside in a corner
    public void A_text_lands_inside_the_playfield_for_its_whole_rise(float x, float y, float wantX, float wantY)
    {
        var spots = new EffectTextSpots();
        var p = spots.Place(new Vector2(x, y), Score, 0.9f, View, 0f);
        Assert.Equal(wantX, p.X, 1);
        Assert.Equal(wantY, p.Y, 1);
        Assert.InRange(p.Y - Score.Y, View.Bottom, View.Top);
        Assert.InRange(p.Y + Score.Y + 0.9f, View.Bottom, View.Top);
    }

    [Fact]
    public void Texts_that_land_on_one_spot_at_once_stack_apart_and_a_later_one_takes_the_spot()
    {
        var spots = new EffectTextSpots();
        var at = new Vector2(1f, -9f); // a run of drop bonuses on the booster bar
        var placed = Enumerable.Range(0, 4).Select(i => spots.Place(at, Score, 0.9f, View, i * 0.05f)).ToList();
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.True(MathF.Abs(placed[i].Y - placed[j].Y) >= 2 * Score.Y - 0.001f, $"texts {i} and {j} overlap");
        Assert.All(placed, p => Assert.InRange(p.Y - Score.Y, View.Bottom, View.Top));

        var later = spots.Place(at, Score, 0.9f, View, 0.15f + EffectTextSpots.Window + 0.01f);
        Assert.Equal(placed[0], later);
    }

    [Fact]
    public void Texts_side_by_side_keep_their_places_and_a_crowded_one_at_the_top_goes_below()
    {
        var spots = new EffectTextSpots();
        var a = spots.Place(new Vector2(-2f, 0f), Score, 0.9f, View, 0f);
        var b = spots.Place(new Vector2(2f, 0f), Score, 0.9f, View, 0f);
        Assert.Equal(new Vector2(-2f, 0f), a);
        Assert.Equal(new Vector2(2f, 0f), b);

        var top = spots.Place(new Vector2(0f, 9f), Score, 0.9f, View, 0f);
        var next = spots.Place(new Vector2(0f, 9f), Score, 0.9f, View, 0f);
        Assert.True(next.Y <= top.Y - 2 * Score.Y + 0.001f);
    }

    [Theory]
    [InlineData("10", 0.5f, 0.3f, 0.25f)]
    [InlineData("60\nSuper!", 0.8f, 1.44f, 0.85f)]
    public void A_text_block_is_measured_by_its_longest_line_and_its_lines(string text, float size, float halfX, float halfY)
    {
        var half = EffectTextSpots.HalfSizeOf(text, size, 0f);
        Assert.Equal(halfX, half.X, 2);
        Assert.Equal(halfY, half.Y, 2);
    }
}
