namespace Casus.Tests;

/// <summary>
/// Where the window shows its frames by copying its back buffer (GLX with GLX_MESA_copy_sub_buffer, as Xvfb's
/// software GL has it), a frame draws and copies only where it differs from the last: a digit that changes, a card
/// turning over. What the window then shows is held against the same page drawn whole, which another program
/// painting over the window brings about. The pixels are read from the X server (ImageMagick's import), on an X
/// server of its own.
/// </summary>
public sealed class PartFrameTests
{
    [WindowFact]
    public void A_page_drawn_only_where_it_changed_shows_what_the_page_drawn_whole_shows()
    {
        using var dir = new TempDir("parts");
        using var x = PrivateDisplay.Start();
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--window-size", "540x960", "--verbose");
        Assert.True(game.WaitForLogLine(l => l.StartsWith("Window: first frame shown", StringComparison.Ordinal), onStderr: true),
            "the window never showed a frame; stderr:\n" + game.StandardError);
        game.Tool("convert", "-size", "64x64", "xc:red", dir["red.png"]);

        SmallWindowRound.WaitForMenu(game);
        game.Click(SmallWindowRound.ModeCard);
        var settings = SmallWindowRound.WaitForSettings(game);
        // One more player: only the count (and the button under the pointer) is drawn again.
        game.Click(SmallWindowRound.PlayersPlus);
        var five = game.WaitFor("five players", s => WindowedGame.MeanDifference(settings, s, (PlayersCount.X, PlayersCount.Y, 80, 40)) > 0.5);
        AssertDrawnWholeTheSame(game, x, dir, five);

        game.Click(SmallWindowRound.StartButton);
        var card = game.WaitFor("the card", s => SmallWindowRound.IsCardColour(s.At(100, 200)));
        game.Click(SmallWindowRound.Card);
        var turned = game.WaitFor("the card turned over", s => WindowedGame.MeanDifference(card, s, SmallWindowRound.CardArea) > 0.5);
        AssertDrawnWholeTheSame(game, x, dir, turned);

        Assert.Equal(0, game.Terminate());
        if (OperatingSystem.IsLinux())
            Assert.Contains("Window: frames are shown by copying the back buffer", game.StandardError);
    }

    /// <summary>Where the players' count stands on the settings page, left of the plus.</summary>
    private static readonly (int X, int Y) PlayersCount = (SmallWindowRound.PlayersPlus.X - 120, SmallWindowRound.PlayersPlus.Y - 20);

    /// <summary>Paints over the window until a capture shows it, then waits for the page drawn whole again: every pixel as shown before.</summary>
    private static void AssertDrawnWholeTheSame(WindowedGame game, PrivateDisplay x, TempDir dir, Screenshot shown)
    {
        bool painted = false;
        for (int attempt = 0; attempt < 10 && !painted; attempt++)
        {
            // display paints the window's background and ends with a non-zero code; what counts is the capture.
            ProgramStart.Tool("display", ["-window", game.Window, dir["red.png"]], x.Display, checkExit: false);
            painted = Differing(shown, game.Capture()) > shown.Width * shown.Height / 2;
        }
        Assert.True(painted, "painting over the window never changed what it shows");
        var again = game.WaitFor("the page drawn whole again", s => Differing(shown, s) < s.Width * s.Height / 2);
        Assert.Equal(0, Differing(shown, again));
    }

    private static int Differing(Screenshot a, Screenshot b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        return a.Pixels.Zip(b.Pixels).Count(p => p.First != p.Second);
    }
}
