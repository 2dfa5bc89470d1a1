using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// A tiled picture keeps its proportions on rectangles of any shape: the card's pattern on a wide and on a tall
/// rectangle repeats at its tile size across and down, where a stretched picture would repeat at the
/// rectangle's size.
/// </summary>
public sealed class TiledImageTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_tiled_picture_repeats_at_its_tile_size_both_ways_on_a_wide_and_a_tall_rectangle()
    {
        using var dir = new TempDir("tiled");
        var png = dir["frame.png"];
        var scene = Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiled.scene.json");
        var run = DesktopProgram.Run(
            ["--automation", "--window", "--window-size", "540x960", "--scene", scene, "--prefs-dir", dir["prefs"]],
            ["{\"cmd\":\"frames\",\"n\":3}", $"{{\"cmd\":\"screenshot\",\"path\":\"{png}\"}}", "{\"cmd\":\"quit\"}"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.StandardError}");
        var shot = new Screenshot(png);

        // Canvas units are half a pixel here: a 200-unit tile is 100 pixels; both rectangles start on a tile's edge.
        foreach (var (x0, y0) in new[] { (20, 50), (20, 350) })
        {
            double across = Difference(shot, x0, y0, 100, 0), down = Difference(shot, x0, y0, 0, 100);
            double off = Difference(shot, x0, y0, 37, 0);
            output.WriteLine($"({x0}, {y0}): across {across:F2}, down {down:F2}, off the period {off:F2}");
            // Shifted by anything but the tile, the pattern differs (it is no flat colour), by a tile it is the same.
            Assert.True(off > 2, $"the pattern at ({x0}, {y0}) is nearly flat ({off:F1})");
            Assert.True(across < off / 4 && down < off / 4, $"the pattern at ({x0}, {y0}) does not repeat every 100 pixels (across {across:F1}, down {down:F1}, off the period {off:F1})");
        }
    }

    // The mean difference of a 100 x 100 pixel square from the same square shifted by (dx, dy).
    private static double Difference(Screenshot shot, int x0, int y0, int dx, int dy)
    {
        long sum = 0;
        for (int y = y0; y < y0 + 100; y++)
        {
            for (int x = x0; x < x0 + 100; x++) sum += Screenshot.Distance(shot[x, y], shot[x + dx, y + dy]);
        }
        return sum / 10000.0;
    }
}
