using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The bounds of the three round settings, decided here once: the game manager's steppers ask them before a
/// step, the settings page switches off a plus or minus they refuse, and the scene's start values are brought
/// within them. A step they refuse changes nothing and writes no label.
/// </summary>
public static class SettingBounds
{
    public const int MinPlayers = 3;
    public const int MaxPlayers = 16;
    public const int MinSpies = 1;
    public const int MinMinutes = 1;
    public const int MaxMinutes = 9;

    public static bool CanStepPlayers(int players, bool up) => up ? players >= MinPlayers && players <= MaxPlayers - 1 : players >= MinPlayers + 1;

    /// <summary>Spies go up to half the players, rounded down.</summary>
    public static bool CanStepSpies(int spies, int players, bool up) => up ? spies < players / 2 : spies >= MinSpies + 1;

    public static bool CanStepMinutes(int minutes, bool up) => up ? minutes >= MinMinutes && minutes <= MaxMinutes - 1 : minutes >= MinMinutes + 1;

    /// <summary>
    /// A start value from the scene brought within its bounds, with a log line when it was outside. Values
    /// outside would lock a stepper or, with as many spies as players, make the deal search forever for a free seat.
    /// </summary>
    public static int StartValue(DebugLog log, string name, int value, int min, int max)
    {
        var clamped = Math.Clamp(value, min, max);
        if (clamped != value) log.Write($"{name} {value} from the scene is outside {min} to {max}; using {clamped}");
        return clamped;
    }
}
