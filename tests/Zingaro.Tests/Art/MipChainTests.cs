using Zingaro.Engine;

namespace Zingaro.Tests.Art;

/// <summary>The mipmap levels made on the CPU: sizes as the GPU halves them, filtered the way a GL driver fills them.</summary>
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
    public void AnEvenBlockIsItsRoundedMeanAlongTheRowsThenBetweenThem()
    {
        // one channel, 4x2 -> 2x1 -> 1x1
        byte[] px =
        {
            10, 20, 0, 1,
            11, 22, 0, 0,
        };
        var chain = MipChain.Build(px, 4, 2, 1);
        Assert.Equal(8 + 2 + 1, chain.Length);
        Assert.Equal(16, chain[8]); // rows 15 and 16.5 -> 17, then 16
        Assert.Equal(1, chain[9]);  // rows 0.5 -> 1 and 0, then 0.5 -> 1 (the driver's rounding, not 0.25 -> 0)
        Assert.Equal(9, chain[10]); // 8.5 -> 9
    }

    [Fact]
    public void AnOddSideSamplesAtTheNewPixelCentresInsteadOfDroppingAnEdge()
    {
        // 5x3 -> 2x1 -> 1x1: the one new row lies on the middle row; the two new columns at
        // source x 0.75 and 3.25 (weights 3/4 and 1/4 of 256)
        byte[] px =
        {
            250, 250, 250, 250, 250,
            11, 22, 33, 45, 250,
            250, 250, 250, 250, 250,
        };
        var chain = MipChain.Build(px, 5, 3, 1);
        Assert.Equal(15 + 2 + 1, chain.Length);
        Assert.Equal(19, chain[15]); // 11 + 0.75 * 11 = 19.25
        Assert.Equal(96, chain[16]); // 45 + 0.25 * 205 = 96.25
        Assert.Equal(58, chain[17]); // 57.5 -> 58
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
