using System.Globalization;

namespace Casus.Bench;

/// <summary>Summary figures of a series of samples.</summary>
internal static class Figures
{
    public static double Mean(IReadOnlyList<double> xs) => xs.Count == 0 ? double.NaN : xs.Average();

    /// <summary>The sample below which the given fraction of samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> xs, double fraction)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Max(IReadOnlyList<double> xs) => xs.Count == 0 ? double.NaN : xs.Max();

    public static string F(double x, int decimals = 3) => x.ToString("F" + decimals, CultureInfo.InvariantCulture);

    public static string Pct(double part, double whole) => (100 * part / whole).ToString("F1", CultureInfo.InvariantCulture) + " %";
}
