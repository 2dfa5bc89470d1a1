using System.Diagnostics;
using System.Globalization;
using Casus.Platform;
using static Casus.Tests.SmallWindowRound;

namespace Casus.Tests;

/// <summary>
/// Clicks whose press and release both arrive between two frames, as remote-desktop and automation tools
/// and touchpad taps send them, on the game in its window. The game runs on an X server of the test's own,
/// so no other test's window can cover it.
/// </summary>
[TakesLong]
public sealed class QuickClickTests
{
    // Window pixels of a 540 x 960 window (the canvas at half size), beside those of the round's clicks.
    private static readonly (int X, int Y, int W, int H) PlayersValue = (326, 160, 80, 52);
    private static readonly (int X, int Y, int W, int H) BelowCard = (40, 750, 460, 200);

    [WindowFact]
    public void Each_quick_click_on_the_card_turns_it_over_once_and_five_players_reach_the_countdown()
    {
        using var dir = new TempDir("clicks");
        using var x = PrivateDisplay.Start();
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--window-size", "540x960");

        // The main page once its cards have slid in, the settings page, one more player, the round.
        WaitForMenu(game);
        game.Click(ModeCard);
        var settings = WaitForSettings(game);
        game.Click(PlayersPlus);
        game.WaitFor("five players", s => Differs(settings, s, PlayersValue));
        game.Click(StartButton);
        game.WaitFor("the card", s => IsCardColour(s.At(100, 200)));

        var start = game.Capture();
        var previous = start;
        // Five players: ten turns, each face shown and hidden again, and then the countdown.
        for (int click = 1; click <= 10; click++)
        {
            game.Click(Card);
            var now = game.WaitFor($"the card turned by click {click}", s => Differs(previous, s, CardArea), seconds: 20);
            if (click < 10) Assert.False(Differs(start, now, BelowCard), $"the countdown began after click {click} of 10");
            previous = now;
        }
        Assert.True(Differs(start, previous, BelowCard), "the countdown did not begin after the tenth click");
    }

    [WindowFact]
    public void A_click_in_another_window_lying_over_the_game_does_not_tap_it()
    {
        using var dir = new TempDir("clicks");
        using var x = PrivateDisplay.Start();
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--window-size", "540x960", "--verbose");
        WaitForMenu(game);

        // Another program's window over the middle of the first mode card.
        game.StartOver("xev", "Event Tester", 200, 300, 120, 120);
        game.Click((260, 360));
        // A tap would start the slide to the settings page at once: captures that agree show none began.
        Assert.True(IsCardColour(game.WaitForStill("the main page after a click elsewhere").At(40, ModeCard.Y)), "a click in the other window opened the settings page");

        // Beside it, on the same card, the click is ours.
        game.Click((60, ModeCard.Y));
        WaitForSettings(game);
        // Both were told apart by the window's own crossing events, not by asking the server at each press.
        Assert.Contains(Casus.Desktop.RawButtonEvents.FollowingLine, game.Log);
    }

    // The mean difference over the area, above what drawing noise could make.
    private static bool Differs(Screenshot a, Screenshot b, (int X, int Y, int W, int H) area) => WindowedGame.MeanDifference(a, b, area) > 0.5;
}
