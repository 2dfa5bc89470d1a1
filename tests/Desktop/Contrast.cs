using Casus.Platform;

namespace Casus.Tests;

/// <summary>Contrast of text as the eye gets it: relative luminance of sRGB colours, ratio (L1 + 0.05) / (L2 + 0.05).</summary>
internal static class Contrast
{
    /// <summary>The least ratio any text of the game may have against what is behind it.</summary>
    public const double Least = 4.5;

    public static double Luminance(Rgba c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Text in a box of a screenshot: the background is the commonest colour there (to within a few steps,
    /// so a gentle gradient counts as one), the text the pixel of the highest contrast against it.
    /// </summary>
    public static double OfText(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var bins = new Dictionary<int, (int Count, long R, long G, long B)>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = shot[x, y];
                int key = (c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3;
                bins.TryGetValue(key, out var b);
                bins[key] = (b.Count + 1, b.R + c.R, b.G + c.G, b.B + c.B);
            }
        }
        var common = bins.Values.MaxBy(b => b.Count);
        var background = new Rgba((byte)(common.R / common.Count), (byte)(common.G / common.Count), (byte)(common.B / common.Count));
        double best = 1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++) best = Math.Max(best, Ratio(shot[x, y], background));
        }
        return best;
    }
}
