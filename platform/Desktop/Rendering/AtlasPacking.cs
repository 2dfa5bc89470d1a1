namespace Casus.Desktop.Rendering;

/// <summary>
/// Places glyph pictures in one texture on shelves: tallest first, left to right, each in a cell of its
/// own with <c>padding</c> empty texels on every side, in a texture no larger than the glyphs need (its
/// sides are not rounded up to powers of two, which a texture of this kind does not need).
/// </summary>
internal static class AtlasPacking
{
    /// <summary>A texture's size and, per picture, the top-left corner of the picture itself (padding not included).</summary>
    public readonly record struct Layout(int Width, int Height, (int X, int Y)[] Positions);

    /// <param name="sizes">Each picture's width and height; a picture of no area gets no cell (its position is 0, 0).</param>
    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding)
    {
        long area = 0;
        int widest = 1;
        var order = new List<int>(sizes.Count);
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) continue;
            order.Add(i);
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        // Tallest first keeps each shelf's cells of nearly one height; equal heights keep their order.
        order.Sort((a, b) => sizes[b].Height != sizes[a].Height ? sizes[b].Height.CompareTo(sizes[a].Height) : a.CompareTo(b));
        // Somewhat wider than a square of the cells' area: shelves waste a little at their ends and tops.
        int width = RoundUp(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1))), 4);

        var positions = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].Width + 2 * padding, ch = sizes[i].Height + 2 * padding;
            if (x + cw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            positions[i] = (x + padding, y + padding);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        return new Layout(width, RoundUp(Math.Max(1, y + shelf), 4), positions);
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;
}
