using Zingaro.Engine;

namespace Zingaro.Tests.Art;

/// <summary>The mipmap levels made on the CPU: sizes as the GPU halves them, and 2x2 means rounded.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(8, 8, new[] { 8, 8, 4, 4, 2, 2, 1, 1 })]
    [InlineData(1, 7, new[] { 1, 7, 1, 3, 1, 1 })]
    [InlineData(6, 1, new[] { 6, 1, 3, 1, 1, 1 })]
    [InlineData(130, 97, new[] { 130, 97, 65, 48, 32, 24, 16, 12, 8, 6, 4, 3, 2, 1, 1, 1 })]
    public void TheChainHalvesDownToOnePixel(int w, int h, int[] sizes)
    {
        int levels = sizes.Length / 2;
        Assert.Equal(levels, MipChain.Levels(w, h));
        long bytes = 0;
        for (int i = 0; i < levels; i++) bytes += sizes[2 * i] * sizes[2 * i + 1] * 4;
        Assert.Equal(bytes, MipChain.Size(w, h, 4, levels));
        var px = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(px);
        var chain = MipChain.Build(px, w, h, 4);
        Assert.Equal(bytes, chain.Length);
        Assert.Equal(px, chain[..px.Length]);
    }

    [Fact]
    public void EachPixelIsTheRoundedMeanOfItsBlockAndAnOddEdgeIsLeftOut()
    {
        // one channel, 5x3: level 1 is 2x1 from the top-left 4x2; level 2 is 1x1 from that pair
        byte[] px =
        {
            10, 20, 30, 40, 250,
            11, 22, 33, 45, 250,
            250, 250, 250, 250, 250,
        };
        var chain = MipChain.Build(px, 5, 3, 1);
        Assert.Equal(15 + 2 + 1, chain.Length);
        Assert.Equal((10 + 20 + 11 + 22 + 2) / 4, chain[15]); // 15.75 -> 16
        Assert.Equal((30 + 40 + 33 + 45 + 2) / 4, chain[16]); // 37
        Assert.Equal((16 + 37 + 1) / 2, chain[17]);          // a row of one: the pair's mean, 26.5 -> 27
    }

    [Fact]
    public void ChannelsStayApartAndAFlatPictureStaysFlat()
    {
        var px = new byte[7 * 5 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 0; px[i + 2] = 128; px[i + 3] = 7; }
        var chain = MipChain.Build(px, 7, 5, 4);
        for (int i = 0; i < chain.Length; i += 4)
            Assert.Equal(new byte[] { 255, 0, 128, 7 }, chain[i..(i + 4)]);
    }
}
