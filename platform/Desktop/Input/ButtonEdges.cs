using System.Numerics;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// The left button's presses and releases as the system reports them, counted between two frames: the
/// window library keeps one button state per poll, so a press and a release that both arrive between two
/// frames (a quick click, a touchpad tap, a click sent by a remote-desktop or automation tool) leave no trace
/// there.
/// </summary>
internal interface IButtonEdges : IDisposable
{
    /// <summary>The left button is down, as the counted events leave it.</summary>
    bool IsDown { get; }

    /// <summary>Where in the window the pointer was at the last counted press or release, in the system's pixels.</summary>
    Vector2 EdgePosition { get; }

    /// <summary>The presses and releases counted since the last read.</summary>
    (int Presses, int Releases) Read();
}

internal static class ButtonEdges
{
    /// <summary>
    /// The button's edges for the open window: from its own messages on Windows, from the X server's raw
    /// button events under X; null where neither can be had (one log line says so).
    /// </summary>
    public static IButtonEdges? Open(DebugLog log)
    {
        if (OperatingSystem.IsWindows()) return WindowMessageButtons.Open(log, GameWindow.Handle);
        return RawButtonEvents.Open(log, Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
