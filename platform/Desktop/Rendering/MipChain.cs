using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Makes a texture with all its smaller levels from a premultiplied RGBA picture, each level the average
/// of 2 x 2 texels of the one above, computed here: the GL layer's own mipmap generation costs around a
/// tenth of a second per texture under software GL, which start-up would wait for.
/// </summary>
internal static unsafe class MipChain
{
    public static Texture2D Load(byte* rgba, int width, int height)
    {
        var chain = Build(new ReadOnlySpan<byte>(rgba, width * height * 4), width, height, out int levels);
        fixed (byte* data = chain)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// The picture followed by each smaller level down to 1 x 1, one after another as the GL layer takes
    /// them (a side halves, rounded down, until it is 1). An odd last row or column is left out of the
    /// average, as GL's own generation does.
    /// </summary>
    internal static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        levels = 1;
        long bytes = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += (long)w * h * 4;
        }
        var chain = new byte[bytes];
        rgba[..(width * height * 4)].CopyTo(chain);
        int source = 0;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            int target = source + w * h * 4;
            int tw = Math.Max(1, w / 2), th = Math.Max(1, h / 2);
            Halve(chain.AsSpan(source, w * h * 4), w, chain.AsSpan(target, tw * th * 4), tw, th, w > 1, h > 1);
            source = target;
            w = tw;
            h = th;
        }
        return chain;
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
