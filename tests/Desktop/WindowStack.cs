using System.Diagnostics;

namespace Casus.Tests;

/// <summary>The X screen's top-level windows as xwininfo lists them, from the top down (x11-utils).</summary>
internal static class WindowStack
{
    /// <summary>
    /// Whether the first window lies above the second, each told by a piece of its xwininfo line (its name and
    /// class, as <c>"Casus": ("Casus"</c>); null while either is not on the screen.
    /// </summary>
    /// <param name="display">The X display to look at; the tests' own when null.</param>
    public static bool? Above(string upper, string lower, string? display = null)
    {
        var lines = Listing(display).Split('\n');
        int up = Array.FindIndex(lines, l => l.Contains(upper, StringComparison.Ordinal));
        int down = Array.FindIndex(lines, l => l.Contains(lower, StringComparison.Ordinal));
        return up < 0 || down < 0 ? null : up < down;
    }

    /// <summary>The screen's top-level windows, one a line, from the top down (for a failure's message too).</summary>
    /// <param name="display">The X display to look at; the tests' own when null.</param>
    public static string Listing(string? display = null)
    {
        var psi = new ProcessStartInfo("xwininfo", ["-root", "-children"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var xwininfo = Process.Start(psi)!;
        var listing = xwininfo.StandardOutput.ReadToEnd();
        xwininfo.WaitForExit();
        return listing;
    }

    /// <summary>The start of the xwininfo line of the named window the process shows (xdotool reads the window's process id); null while there is none.</summary>
    public static string? LineOf(int processId, string name, string? display = null)
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--all", "--pid", processId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", name])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var xdotool = Process.Start(psi)!;
        var first = xdotool.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        xdotool.WaitForExit();
        return long.TryParse(first, out var id) ? $" 0x{id:x} \"{name}\"" : null;
    }
}
