using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Tests.Engine;

/// <summary>
/// The per-command digests a software-GL frame uses to redraw only what changed: a change must
/// show at its own place and nowhere else, and an unchanged frame must read as unchanged.
/// </summary>
public class DrawListDigestTests
{
    static (HeadlessHost host, SpriteRenderer[] sprites) World(int count)
    {
        var host = new HeadlessHost();
        var sprites = new SpriteRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var n = new Node("b" + i) { LocalPosition = new Vector2(i, 0) };
            sprites[i] = n.AddComponent<SpriteRenderer>();
            sprites[i].Sprite = "bubble/red";
            sprites[i].SortingLayerName = "Ball";
            sprites[i].SortingOrder = i;
        }
        return (host, sprites);
    }

    static ulong[] Digests(HeadlessHost host)
    {
        var list = new DrawList();
        list.Build(host.Scene);
        var d = new ulong[list.WorldCount + list.UiCount];
        list.Digests(d);
        return d;
    }

    public static TheoryData<string, int> Changes => new()
    {
        { "moved", 2 },
        { "tinted", 0 },
        { "turned", 4 },
        { "renamed", 3 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_one_command_shows_at_its_place_only(string change, int which)
    {
        var (host, sprites) = World(5);
        var before = Digests(host);
        Assert.Equal(before, Digests(host)); // the same frame again reads as unchanged
        var s = sprites[which];
        switch (change)
        {
            case "moved": s.Node.LocalPosition += new Vector2(0, 0.01f); break;
            case "tinted": s.Color = new Color4(1, 1, 1, 0.9f); break;
            case "turned": s.Node.LocalRotation = 3f; break;
            case "renamed": s.Sprite = "bubble/blue"; break;
        }
        var after = Digests(host);
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
            if (i == which) Assert.NotEqual(before[i], after[i]);
            else Assert.Equal(before[i], after[i]);
    }
}
