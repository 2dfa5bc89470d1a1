/*
 * Publishes the Windows build, runs it under Wine on a private X display and checks that quick
 * clicks on a mode card open the settings page. The one test drives it all: Publish makes the
 * folder, the Wine helper prepares a fresh prefix, and WindowedGame starts the program, clicks and
 * captures it. Pages are told apart by the colour of single pixels. WineFactAttribute skips the
 * test where the display or a needed tool is missing.
 */
using System.Diagnostics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The published Windows game under Wine: quick clicks, read from the window's own messages there.</summary>
public sealed class WineClickTests
{
    // Window pixels of the 540 x 960 window (the canvas at half size).
    private static readonly (int X, int Y) ModeCard = (270, 408);
    private static readonly (int X, int Y) PlayersPlus = (454, 185);

    [WineFact]
    public void Three_quick_clicks_on_a_mode_card_reach_the_settings_page()
    {
        using var dir = new TempDir("wine");
        var published = Publish(dir["published"]);
        var prefix = dir["prefix"];
        using var x = PrivateDisplay.Start(1920, 1080);
        // A fresh prefix is made first (about a minute).
        Wine(x, prefix, "wine", "wineboot", "-i");

        var psi = new ProcessStartInfo("wine");
        // The preferences path is a Windows one and lies inside the new prefix, so no earlier
        // run's settings are read. The fixed size keeps the pixel positions above valid.
        foreach (var a in new[] { Path.Combine(published, "casus.exe"), "--verbose", "--prefs-dir", "C:\\casus-prefs", "--window-size", "540x960" }) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        try
        {
            using var game = new WindowedGame(x, psi, byTitle: true);
            // The card must show its colour at x 40 and x 500, on both sides of its middle.
            game.WaitFor("the main page", s => IsCardColour(s.At(40, ModeCard.Y)) && IsCardColour(s.At(500, ModeCard.Y)));
            for (int i = 0; i < 3; i++) game.Click(ModeCard);
            // With PlayersPlus at (454, 185) the probe lands on (470, 170).
            game.WaitFor("the settings page", s => IsAmber(s.At(PlayersPlus.X + 16, PlayersPlus.Y - 15)));
            Assert.DoesNotContain("D-Bus", game.Log);
            Assert.DoesNotContain("read from the window once a frame", game.Log);
        }
        finally
        {
            // Stops what still runs in the prefix, and has to come before the temporary folder
            // that holds it is disposed of at the method's end.
            Wine(x, prefix, "wineserver", "-k");
        }
    }

    private static void Wine(PrivateDisplay x, string prefix, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full one would block it until the time
        // limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), $"{program} did not finish within five minutes");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error.Result}{output.Result}");
    }

    /// <summary>Publishes the Windows folder with the packaging script; returns the folder.</summary>
    private static string Publish(string output)
    {
        string? packaging = null;
        // Climbs from the test binaries' folder towards the root and stops at the first folder
        // that holds packaging/publish.sh.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && packaging == null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "packaging", "publish.sh"))) packaging = Path.Combine(d.FullName, "packaging");
        }
        Assert.True(packaging != null, "packaging/publish.sh not found above the tests");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(packaging!, "publish.sh"), "--out", output, "win-x64" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(600_000), "publishing did not finish within ten minutes");
        Assert.True(p.ExitCode == 0, $"publishing failed: {error.Result}{log.Result}");
        return Path.Combine(output, "win-x64");
    }

    private static bool IsCardColour(Rgba c) => c.R > 200 && c.G > 190 && c.B > 180;

    /// <summary>
    /// The blue limits keep the two checks apart: a card needs more than 180, amber less than 120,
    /// so no pixel passes both.
    /// </summary>
    private static bool IsAmber(Rgba c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 120;
}

/// <summary>A test of the published Windows game under Wine: skipped, saying what is missing, without a display, wine, xdotool or ImageMagick.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when nothing is missing, and xunit then runs the test.
    /// </summary>
    public WineFactAttribute()
    {
        if (!DesktopProgram.HasDisplay)
        {
            Skip = DesktopProgram.NoDisplayReason;
            return;
        }
        var missing = new[] { "wine", "wineserver", "xdotool", "import", "bash" }
            .Where(t => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, t))))
            .ToList();
        if (missing.Count > 0) Skip = $"not installed: {string.Join(", ", missing)} (Debian packages wine64, xdotool, imagemagick); the Windows build is tested under Wine";
    }
}
