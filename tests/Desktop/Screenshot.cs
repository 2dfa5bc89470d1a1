/*
 * Decodes an image once, in the constructor, into a managed array, so tests can look up pixels
 * after the native image is gone. The static helpers measure and mix colours for the tolerances
 * those tests assert.
 */
using Casus.Platform;
using Raylib_cs;

namespace Casus.Tests;

/// <summary>The pixels of a PNG file (decoded by the window library's image loader, which needs no window).</summary>
internal sealed class Screenshot
{
    private readonly Rgba[] _pixels;

    public Screenshot(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException($"{path} is not a readable PNG");
        // The image lives in native memory that the garbage collector does not free, so it is
        // released even when the copy throws.
        try
        {
            Width = image.Width;
            Height = image.Height;
            _pixels = new Rgba[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    _pixels[y * Width + x] = new Rgba(c.R, c.G, c.B, c.A);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Pixels are stored row by row and x is not checked by itself: at width 540, [540, 0] reads
    /// the pixel of [0, 1].
    /// </summary>
    public Rgba this[int x, int y] => _pixels[y * Width + x];

    /// <summary>
    /// Floor, unlike a bare cast, takes -0.5 to -1 and not to 0.
    /// </summary>
    public Rgba At(float x, float y) => this[(int)MathF.Floor(x), (int)MathF.Floor(y)];

    public IEnumerable<Rgba> Pixels => _pixels;

    /// <summary>The largest difference in any channel.</summary>
    public static int Distance(Rgba a, Rgba b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>A colour laid over another at an opacity.</summary>
    public static Rgba Over(Rgba top, Rgba under, float opacity) => new(
        (byte)MathF.Round(under.R + (top.R - under.R) * opacity),
        (byte)MathF.Round(under.G + (top.G - under.G) * opacity),
        (byte)MathF.Round(under.B + (top.B - under.B) * opacity));

    public static float Luminance(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
