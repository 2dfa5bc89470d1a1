using Casus.Desktop.Rendering;
using Raylib_cs;

namespace Casus.Tests;

public class MipChainTests
{
    public static TheoryData<int, int, string> Sizes => new()
    {
        // picture, the levels that follow it down to 1 x 1 (each side halved, rounded down, never below 1)
        { 4, 4, "4x4 2x2 1x1" },
        { 540, 960, "540x960 270x480 135x240 67x120 33x60 16x30 8x15 4x7 2x3 1x1" },
        { 3, 1, "3x1 1x1" },
        { 1, 8, "1x8 1x4 1x2 1x1" },
        { 1, 1, "1x1" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_chain_holds_every_level_down_to_one_texel_one_after_another(int width, int height, string expected)
    {
        var levels = expected.Split(' ').Select(l => l.Split('x').Select(int.Parse).ToArray()).ToArray();

        var chain = MipChain.Build(new byte[width * height * 4], width, height, out int count);

        Assert.Equal(levels.Length, count);
        Assert.Equal(levels.Sum(l => l[0] * l[1] * 4), chain.Length);
    }

    public static TheoryData<int, int, byte[], byte[]> Averages => new()
    {
        // picture (premultiplied RGBA, row by row), its next level
        // One opaque white texel among three clear ones: a quarter-covered white, not a brighter one.
        { 2, 2, [255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [64, 64, 64, 64] },
        // A row of three: the first two averaged, the odd third left out.
        { 3, 1, [200, 0, 0, 255, 100, 0, 0, 255, 0, 0, 255, 255], [150, 0, 0, 255] },
        // A column of two: only the one side halves.
        { 1, 2, [10, 20, 30, 40, 30, 40, 50, 60], [20, 30, 40, 50] },
    };

    [Theory]
    [MemberData(nameof(Averages))]
    public void Each_level_is_the_rounded_average_of_the_texels_above_it(int width, int height, byte[] picture, byte[] next)
    {
        var chain = MipChain.Build(picture, width, height, out _);

        Assert.Equal(picture, chain[..picture.Length]);
        Assert.Equal(next, chain[picture.Length..(picture.Length + next.Length)]);
    }

    /// <summary>The chain a picture made ahead of use carries to its upload: the same levels, as one image of the window library's.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public unsafe void A_chain_made_for_a_later_upload_holds_the_same_levels(int width, int height, string levels)
    {
        var picture = new byte[width * height * 4];
        for (int i = 0; i < picture.Length; i++) picture[i] = (byte)(i * 37);
        var built = MipChain.Build(picture, width, height, out int count);
        Assert.Equal(levels.Split(' ').Length, count);

        Image made;
        fixed (byte* p = picture) made = MipChain.Make(p, width, height);
        try
        {
            Assert.Equal((width, height, count, PixelFormat.UncompressedR8G8B8A8), (made.Width, made.Height, made.Mipmaps, made.Format));
            Assert.Equal(built, new ReadOnlySpan<byte>(made.Data, built.Length).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(made);
        }
    }
}
