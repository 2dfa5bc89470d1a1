using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Casus.Tests;

/// <summary>
/// The game on its still menu, in its window on the real clock: frames in which nothing changed are not drawn
/// again, yet the window keeps showing the page, and a window damaged from outside (another program painting
/// over it) is drawn again within moments. The window's pixels are read from the X server (ImageMagick's
/// import), as another program sees them, not from the game's own buffer; on an X server of its own, so that no
/// other window lies over it.
/// </summary>
public sealed partial class StillWindowTests
{
    [WindowFact]
    public void A_still_page_keeps_its_pixels_while_frames_are_skipped_and_a_damaged_window_is_repainted()
    {
        using var dir = new TempDir("still");
        using var x = PrivateDisplay.Start();
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--window-size", "540x960", "--verbose");
        Assert.True(game.WaitForLogLine(l => l.StartsWith("Window: first frame shown", StringComparison.Ordinal), onStderr: true),
            "the window never showed a frame; stderr:\n" + game.StandardError);

        // The intro and the menu's entrance take about three seconds; then captures in a row agree.
        var menu = game.WaitFor("the still menu", s => Screenshot.Luminance(s.At(4, 4)) < 80 && Screenshot.Luminance(s.At(40, 408)) > 180);
        Thread.Sleep(1000);
        var later = game.Capture();
        Assert.Equal(0, Differing(menu, later));
        Assert.True(Screenshot.Luminance(menu.At(4, 4)) < 80, "the window does not show the dark background of the menu");

        // Another program paints the whole window red: the scene has not changed, so only the repair redraw
        // brings the page back.
        game.Tool("convert", "-size", "64x64", "xc:red", dir["red.png"]);
        // The capture may come after the next repair, which is at most 250 ms away: painted again until one
        // capture shows the damage.
        bool seen = false;
        for (int attempt = 0; attempt < 10 && !seen; attempt++)
        {
            // display paints the window's background and ends with a non-zero code; what counts is the capture.
            ProgramStart.Tool("display", ["-window", game.Window, dir["red.png"]], x.Display, checkExit: false);
            seen = Differing(menu, game.Capture()) > 540 * 960 / 2;
            Thread.Sleep(600);
            Assert.Equal(0, Differing(menu, game.Capture()));
        }
        Assert.True(seen, "painting over the window never changed what it shows");
        // A few more still seconds, so that the count below is mostly of still frames.
        Thread.Sleep(4000);

        Assert.Equal(0, game.Terminate());
        var drew = DrewLine().Match(game.StandardError);
        Assert.True(drew.Success, "no count of frames drawn in the log:\n" + game.StandardError);
        long drawn = long.Parse(drew.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        long frames = long.Parse(drew.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // About three seconds of intro, every frame drawn, then the still menu, drawn only when it was painted over
        // (on an X server with the damage extension, as here) or else about four times a second.
        Assert.True(drawn * 2 < frames, $"the still window was drawn {drawn} times in {frames} frames");
        // With the damage extension's library at hand, the repair above came from the window's damage, not a timer.
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libXdamage.so.1", out _))
            Assert.Contains(Casus.Desktop.RawButtonEvents.DamageLine, game.StandardError);
    }

    private static int Differing(Screenshot a, Screenshot b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        return a.Pixels.Zip(b.Pixels).Count(p => p.First != p.Second);
    }

    [GeneratedRegex(@"Window: drew (\d+) of (\d+) frames")]
    private static partial Regex DrewLine();
}
