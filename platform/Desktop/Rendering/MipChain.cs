using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Makes a texture with all its smaller levels from a premultiplied RGBA picture, each level the average
/// of 2 x 2 texels of the one above, computed here: the GL layer's own mipmap generation costs around a
/// tenth of a second per texture under software GL, which start-up would wait for. The levels are computed
/// on any thread (<see cref="Make"/>), so a picture needed later has them made on the loading thread and
/// the window's thread only uploads them.
/// </summary>
internal static unsafe class MipChain
{
    public static Texture2D Load(byte* rgba, int width, int height)
    {
        var image = Make(rgba, width, height);
        try
        {
            TextureChanges.Note();
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The picture with all its levels as one image of the window library's, in memory of its own (freed by
    /// <see cref="Raylib.UnloadImage"/>, or by the upload's caller): safe on any thread. Native memory, not a
    /// managed array, so a chain that lives only until its upload never waits in the large-object heap for a
    /// full collection.
    /// </summary>
    public static Image Make(byte* rgba, int width, int height)
    {
        long bytes = Bytes(width, height, out int levels);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        if (data == null) throw new OutOfMemoryException($"no memory for a {width} x {height} picture's levels");
        Fill(new ReadOnlySpan<byte>(rgba, width * height * 4), width, height, new Span<byte>(data, (int)bytes), levels);
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// The picture followed by each smaller level down to 1 x 1, one after another as the GL layer takes
    /// them (a side halves, rounded down, until it is 1). An odd last row or column is left out of the
    /// average, as GL's own generation does.
    /// </summary>
    internal static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        var chain = new byte[Bytes(width, height, out levels)];
        Fill(rgba, width, height, chain, levels);
        return chain;
    }

    // The size of the whole chain, and how many levels it has.
    private static long Bytes(int width, int height, out int levels)
    {
        levels = 1;
        long bytes = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += (long)w * h * 4;
        }
        return bytes;
    }

    private static void Fill(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain, int levels)
    {
        rgba[..(width * height * 4)].CopyTo(chain);
        int source = 0;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            int target = source + w * h * 4;
            int tw = Math.Max(1, w / 2), th = Math.Max(1, h / 2);
            Halve(chain.Slice(source, w * h * 4), w, chain.Slice(target, tw * th * 4), tw, th, w > 1, h > 1);
            source = target;
            w = tw;
            h = th;
        }
    }

    // A side of one texel stays one texel: that way only the other side halves.
    private static void Halve(ReadOnlySpan<byte> source, int w, Span<byte> target, int tw, int th, bool acrossHalves, bool downHalves)
    {
        int dx = acrossHalves ? 4 : 0, dy = downHalves ? w * 4 : 0;
        for (int y = 0; y < th; y++)
        {
            int row = (downHalves ? 2 * y : y) * w * 4;
            for (int x = 0; x < tw; x++)
            {
                int s = row + (acrossHalves ? 2 * x : x) * 4, t = (y * tw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    target[t + c] = (byte)((source[s + c] + source[s + dx + c] + source[s + dy + c] + source[s + dy + dx + c] + 2) >> 2);
                }
            }
        }
    }
}
