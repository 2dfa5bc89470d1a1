/*
 * Packs generated lists of cell sizes with AtlasPacking.Pack and checks the layout: sides
 * divisible by 4, padded cells inside the texture, no two of them overlapping, and a texture area
 * within a given multiple of the cells' own.
 */
using Casus.Desktop.Rendering;

namespace Casus.Tests.Desktop;

public class AtlasPackingTests
{
    [Theory]
    // Glyph-like sizes: many small of mixed heights, a few wide, one taller than the rest.
    // A power-of-two atlas of the glyphs of one size left a third to a half of it empty.
    [InlineData(328, 9, 4, 1.35)]
    [InlineData(40, 70, 4, 1.35)]
    [InlineData(3, 200, 0, 1.6)]
    public void Cells_lie_inside_the_texture_apart_from_each_other_and_waste_little(int count, int scale, int padding, double most)
    {
        // Seeded from the row's numbers, so a row gets the same sizes on every run with the same
        // runtime.
        var random = new Random(count * 31 + scale);
        // Next excludes its upper bound: scale 9 gives widths 1 to 9 and heights 5 to 9. Indices
        // 1, 41, 81 and so on are 27 wider; 0, 17, 34 and so on are empty.
        var sizes = Enumerable.Range(0, count)
            .Select(i => i % 17 == 0 ? (0, 0) : (random.Next(1, scale + 1) + (i % 40 == 1 ? 3 * scale : 0), random.Next(scale / 2 + 1, scale + 1)))
            .ToList();
        var layout = AtlasPacking.Pack(sizes, padding);

        Assert.Equal(0, layout.Width % 4);
        Assert.Equal(0, layout.Height % 4);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        long area = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (w == 0) continue;
            var (x, y) = layout.Positions[i];
            // A position is the corner of the unpadded content, so a 5 x 7 size with padding 4
            // occupies 13 x 15.
            var cell = (x - padding, y - padding, x + w + padding, y + h + padding);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= layout.Width && cell.Item4 <= layout.Height, $"cell {i} {cell} outside {layout.Width}x{layout.Height}");
            cells.Add(cell);
            area += (long)(w + 2 * padding) * (h + 2 * padding);
        }
        for (int a = 0; a < cells.Count; a++)
        {
            for (int b = a + 1; b < cells.Count; b++)
            {
                var (p, q) = (cells[a], cells[b]);
                // The comparisons are strict, so cells that only share an edge pass.
                Assert.False(p.X0 < q.X1 && q.X0 < p.X1 && p.Y0 < q.Y1 && q.Y0 < p.Y1, $"cells {p} and {q} overlap");
            }
        }
        Assert.True(layout.Width * (long)layout.Height <= area * most, $"{layout.Width}x{layout.Height} for {area} texels of cells");
    }
}
