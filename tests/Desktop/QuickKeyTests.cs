using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Keys pressed and let go between two frames, as xdotool sends them (a press of a few milliseconds), on
/// the game in its window on an X server of the test's own.
/// </summary>
public sealed class QuickKeyTests
{
    // Window pixels of a 540 x 960 window (the canvas at half size).
    private static readonly (int X, int Y) ModeCard = (270, 408);
    private static readonly (int X, int Y) PlayersPlus = (454, 185);
    private static readonly (int X, int Y) StartButton = (270, 856);
    private static readonly (int X, int Y) Card = (270, 435);
    private static readonly (int X, int Y, int W, int H) CardArea = (80, 170, 380, 530);
    // The left end of the countdown's pause button, clear of its caption.
    private static readonly (int X, int Y) PauseButton = (402, 801);

    [WindowFact]
    public void Every_short_press_of_P_toggles_the_countdown_once()
    {
        using var dir = new TempDir("keys");
        using var x = PrivateDisplay.Start();
        using var game = new WindowedGame(x, dir["prefs"], "--window-size", "540x960");

        game.WaitFor("the main page", s => IsCardColour(s.At(40, ModeCard.Y)) && IsCardColour(s.At(500, ModeCard.Y)));
        game.Click(ModeCard);
        game.WaitFor("the settings page", s => IsAmber(s.At(PlayersPlus.X + 16, PlayersPlus.Y - 15)));
        game.Click(StartButton);
        var card = game.WaitFor("the card", s => IsCardColour(s.At(100, 200)));
        // Four players: each card shown and hidden again, then the countdown runs.
        for (int click = 1; click <= 8; click++)
        {
            var before = card;
            game.Click(Card);
            card = game.WaitFor($"the card turned by click {click}", s => WindowedGame.MeanDifference(before, s, CardArea) > 0.5);
        }
        game.WaitFor("the countdown's pause button", s => IsPauseBlue(s.At(PauseButton.X, PauseButton.Y)), still: false);

        for (int press = 1; press <= 11; press++)
        {
            game.Key("p");
            bool paused = press % 2 == 1;
            game.WaitFor($"the countdown {(paused ? "paused" : "running")} after press {press} of 11",
                s => paused ? IsAmber(s.At(PauseButton.X, PauseButton.Y)) : IsPauseBlue(s.At(PauseButton.X, PauseButton.Y)));
        }
    }

    private static bool IsCardColour(Rgba c) => c.R > 200 && c.G > 190 && c.B > 180;

    private static bool IsAmber(Rgba c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 120;

    // The pause button's own colour, #2E3A66.
    private static bool IsPauseBlue(Rgba c) => Math.Abs(c.R - 0x2E) < 24 && Math.Abs(c.G - 0x3A) < 24 && Math.Abs(c.B - 0x66) < 24;
}
