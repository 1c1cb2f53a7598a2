using Desktop.Rendering;

namespace Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(64, 16, 7)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 9, 4)]
    public void A_chain_runs_down_to_one_texel_with_every_level_one_after_another(int width, int height, int levels)
    {
        var image = new byte[width * height * 4];
        var chain = MipChain.Build(image, width, height, out int count);
        Assert.Equal(levels, count);
        long expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_texels_above_it_channel_by_channel()
    {
        // 2 x 2 texels: the next level is their rounded average, every channel on its own.
        byte[] image =
        {
            0, 10, 255, 0,    255, 20, 255, 255,
            0, 30, 0, 255,    255, 41, 0, 255,
        };
        var chain = MipChain.Build(image, 2, 2, out _);
        Assert.Equal(image, chain[..16]);
        Assert.Equal(new byte[] { 128, 25, 128, 191 }, chain[16..20]);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_level_one_texel_thin_averages_along_its_length_only(int width, int height)
    {
        // The box's second column (or row) lies past the edge and repeats the first, so the average is of the two texels.
        byte[] image = { 0, 0, 0, 0, 100, 100, 100, 100 };
        var chain = MipChain.Build(image, width, height, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 50, 50, 50, 50 }, chain[8..12]);
    }
}
