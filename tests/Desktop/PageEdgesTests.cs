using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// A window of another shape than the canvas: the page's background and vignette, and the shade behind a
/// dialog, go on to the window's edges with no seam where the canvas ends.
/// </summary>
public sealed class PageEdgesTests
{
    private static Screenshot Shot(GameProcess game, TempDir dir, string name)
    {
        var file = dir[name + ".png"];
        Assert.True((bool)game.Send($"{{\"cmd\":\"screenshot\",\"path\":\"{file}\"}}")["ok"]!);
        return new Screenshot(file);
    }

    /// <summary>The largest step in colour across the canvas's edges, each pixel two beside the edge against the one two inside it.</summary>
    private static int Seam(Screenshot shot, int barTop, int barLeft)
    {
        int worst = 0;
        if (barTop > 4)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                worst = Math.Max(worst, Screenshot.Distance(shot[x, barTop - 2], shot[x, barTop + 2]));
                worst = Math.Max(worst, Screenshot.Distance(shot[x, shot.Height - barTop + 1], shot[x, shot.Height - barTop - 3]));
            }
        }
        if (barLeft > 4)
        {
            for (int y = 0; y < shot.Height; y++)
            {
                worst = Math.Max(worst, Screenshot.Distance(shot[barLeft - 2, y], shot[barLeft + 2, y]));
                worst = Math.Max(worst, Screenshot.Distance(shot[shot.Width - barLeft + 1, y], shot[shot.Width - barLeft - 3, y]));
            }
        }
        return worst;
    }

    [WindowTheory]
    [InlineData(1000, 700, 69, 0)]   // wide canvas 1000 x 562: bands above and below
    [InlineData(760, 960, 0, 110)]   // tall canvas 540 x 960: bands left and right
    public void The_background_reaches_the_window_s_edges_without_a_seam(int width, int height, int barTop, int barLeft)
    {
        using var dir = new TempDir("edges");
        using var game = new GameProcess(dir["prefs"], window: true, windowSize: $"{width}x{height}");
        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // and the way to the dialog only have to pass, undrawn. The frames that lead up to a picture are drawn.
        Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.1}")["ok"]!);
        Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":2.8,\"draw\":false}")["ok"]!);
        Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.1}")["ok"]!);
        var menu = Shot(game, dir, "menu");
        Assert.True(Seam(menu, barTop, barLeft) <= 3, $"menu: a step of {Seam(menu, barTop, barLeft)} across the canvas's edge");

        // A dialog's shade covers the bars as well as the page.
        foreach (var tap in new[] { "Canvas/MainPage/Modes/StandartMode", "Canvas/SettingsPage/SettingsPanel/StartButton" })
        {
            Assert.True((bool)game.Send($"{{\"cmd\":\"tap\",\"target\":\"{tap}\"}}")["ok"]!);
            Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.6,\"draw\":false}")["ok"]!);
        }
        int players = (int)game.Send("{\"cmd\":\"get\",\"controller\":\"GameManager\",\"field\":\"PlayerCount\"}")["value"]!;
        for (int i = 0; i < 2 * players; i++)
        {
            Assert.True((bool)game.Send("{\"cmd\":\"key\",\"key\":\"space\"}")["ok"]!);
            Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.5,\"draw\":false}")["ok"]!);
        }
        Assert.True((bool)game.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/InGamePage/TableButtons/ShowSpiesButton\"}")["ok"]!);
        Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.5,\"draw\":false}")["ok"]!);
        Assert.True((bool)game.Send("{\"cmd\":\"wait\",\"seconds\":0.1}")["ok"]!);
        var dialog = Shot(game, dir, "dialog");
        Assert.True(Seam(dialog, barTop, barLeft) <= 3, $"dialog: a step of {Seam(dialog, barTop, barLeft)} across the canvas's edge");
        Assert.Equal(0, game.CloseAndWait());
    }
}
