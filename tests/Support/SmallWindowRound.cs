using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Where the menu, the settings page and the card stand in a 540 x 960 window (the canvas at half size), how
/// their colours tell which page is up, and a round of four players clicked through to its countdown, as the
/// real-window tests play it.
/// </summary>
internal static class SmallWindowRound
{
    public static readonly (int X, int Y) ModeCard = (270, 408);
    public static readonly (int X, int Y) PlayersPlus = (454, 185);
    public static readonly (int X, int Y) StartButton = (270, 856);
    public static readonly (int X, int Y) Card = (270, 435);
    /// <summary>The card's area; the card reaches down to y 738.</summary>
    public static readonly (int X, int Y, int W, int H) CardArea = (80, 170, 380, 530);
    /// <summary>The left end of the countdown's pause button, clear of its caption.</summary>
    public static readonly (int X, int Y) PauseButton = (402, 801);

    public static bool IsCardColour(Rgba c) => c.R > 200 && c.G > 190 && c.B > 180;

    public static bool IsAmber(Rgba c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 120;

    /// <summary>The pause button's own colour, #2E3A66.</summary>
    public static bool IsPauseBlue(Rgba c) => Math.Abs(c.R - 0x2E) < 24 && Math.Abs(c.G - 0x3A) < 24 && Math.Abs(c.B - 0x66) < 24;

    /// <summary>The main page, once its mode cards have slid in.</summary>
    public static Screenshot WaitForMenu(WindowedGame game) =>
        game.WaitFor("the main page", s => IsCardColour(s.At(40, ModeCard.Y)) && IsCardColour(s.At(500, ModeCard.Y)));

    /// <summary>The settings page, its players' plus in the action colour.</summary>
    public static Screenshot WaitForSettings(WindowedGame game) =>
        game.WaitFor("the settings page", s => IsAmber(s.At(PlayersPlus.X + 16, PlayersPlus.Y - 15)));

    /// <summary>From the menu: a mode, the start button, four cards each shown and hidden again, and the countdown running.</summary>
    public static void PlayToCountdown(WindowedGame game)
    {
        WaitForMenu(game);
        game.Click(ModeCard);
        WaitForSettings(game);
        game.Click(StartButton);
        var card = game.WaitFor("the card", s => IsCardColour(s.At(100, 200)));
        for (int click = 1; click <= 8; click++)
        {
            var before = card;
            game.Click(Card);
            card = game.WaitFor($"the card turned by click {click}", s => WindowedGame.MeanDifference(before, s, CardArea) > 0.5);
        }
        game.WaitFor("the countdown's pause button", s => IsPauseBlue(s.At(PauseButton.X, PauseButton.Y)), still: false);
    }
}
