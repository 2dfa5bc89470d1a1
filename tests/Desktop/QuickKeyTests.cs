using static Casus.Tests.SmallWindowRound;

namespace Casus.Tests;

/// <summary>
/// Keys pressed and let go between two frames, as xdotool sends them (a press of a few milliseconds), on
/// the game in its window on an X server of the test's own.
/// </summary>
[TakesLong]
public sealed class QuickKeyTests
{
    [WindowFact]
    public void Every_short_press_of_P_toggles_the_countdown_once()
    {
        using var dir = new TempDir("keys");
        using var x = PrivateDisplay.Start();
        using var game = new WindowedGame(x, dir["prefs"], "--window-size", "540x960");

        PlayToCountdown(game);

        for (int press = 1; press <= 11; press++)
        {
            game.Key("p");
            bool paused = press % 2 == 1;
            game.WaitFor($"the countdown {(paused ? "paused" : "running")} after press {press} of 11",
                s => paused ? IsAmber(s.At(PauseButton.X, PauseButton.Y)) : IsPauseBlue(s.At(PauseButton.X, PauseButton.Y)));
        }
    }
}
