using System.Diagnostics;
using Casus.Platform;
using static Casus.Tests.SmallWindowRound;

namespace Casus.Tests;

/// <summary>
/// The published Windows game under Wine and Xvfb: quick clicks, read from the window's own messages there.
/// Each test under Wine is a class of its own, with a Wine folder of its own, so that they run side by side.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WindowsClicksUnderWineTests(WineBuild build) : IClassFixture<WineBuild>
{
    [WineWindowFact]
    public void Three_quick_clicks_on_a_mode_card_reach_the_settings_page()
    {
        using var x = PrivateDisplay.Start(1920, 1080);
        using var game = build.Start(x, "prefs-clicks");
        WaitForMenu(game);
        for (int i = 0; i < 3; i++) game.Click(ModeCard);
        WaitForSettings(game);
        Assert.DoesNotContain("D-Bus", game.Log);
        Assert.DoesNotContain("session bus", game.Log);
        Assert.DoesNotContain("read from the window once a frame", game.Log);
    }
}

/// <summary>
/// The published Windows game under Wine and Xvfb: the reminder of a minimised round as a balloon of the
/// notification area (Wine's own tray, whose trace says what the shell was handed).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WindowsReminderUnderWineTests(WineBuild build) : IClassFixture<WineBuild>
{
    [WineWindowFact(windowManager: true)]
    public void The_reminder_of_a_minimised_round_is_a_balloon_taken_back_on_return()
    {
        using var x = PrivateDisplay.Start(1920, 1080);
        // Minimising needs a window manager.
        x.StartWindowManager();
        using var game = build.Start(x, "prefs-balloon");
        PlayToCountdown(game);

        x.Tool("xdotool", "windowminimize", game.Window);
        // Halfway through what is left of the one-minute round; the trace is Wine's.
        // Wine's tray says which fields a change of the icon carried: 0x10 is the balloon's (NIF_INFO).
        game.WaitForLog("modify_icon id=0x1", l => l.TrimEnd().EndsWith("flags=10", StringComparison.Ordinal));
        Assert.Contains("Shell_NotifyIconW dwMessage = 0, nid->cbSize=976", game.Log);
        Assert.DoesNotContain("Notifications:", game.Log);

        x.Tool("xdotool", "windowactivate", game.Window);
        game.WaitForLog("Shell_NotifyIconW dwMessage = 2");
    }
}

/// <summary>The Windows folder of the run's one publish, and a Wine folder of the test class's own, copied from the run's booted one.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WineBuild : IDisposable
{
    private readonly TempDir _dir = new("wine");

    private string Prefix => _dir["prefix"];

    /// <summary>Starts the game under Wine on the display in a 540 x 960 window, with Wine's notification-area trace on its standard error.</summary>
    internal WindowedGame Start(PrivateDisplay x, string prefs)
    {
        // The publish and the Wine folder's first boot side by side; the folder is made once, on the first start.
        var published = Task.Run(() => PublishedGame.WindowsFolder);
        if (!Directory.Exists(Prefix)) BootedWinePrefix.CopyTo(Prefix);
        var exe = Path.Combine(published.GetAwaiter().GetResult(), "casus.exe");
        // Wine's server and its desktop (which holds the notification area) stay bound to the display they
        // started on: one left over from an earlier display is ended, so the game gets one on this display.
        // It fails when no server runs, which is what it is asked for.
        BootedWinePrefix.Run(BootedWinePrefix.Server, x.Display, Prefix, false, "-k");
        var psi = new ProcessStartInfo("wine");
        foreach (var a in new[] { exe, "--verbose", "--prefs-dir", $"C:\\{prefs}", "--window-size", "540x960" }) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all,+systray";
        return new WindowedGame(x, psi, byTitle: true);
    }

    public void Dispose()
    {
        if (Directory.Exists(Prefix))
        {
            using var kill = Process.Start(new ProcessStartInfo(BootedWinePrefix.Server, ["-k"]) { UseShellExecute = false, Environment = { ["WINEPREFIX"] = Prefix } });
            kill?.WaitForExit(30_000);
        }
        _dir.Dispose();
    }
}

/// <summary>
/// A test of the published Windows game under Wine: skipped, saying what is missing, without a display,
/// wine, xdotool or ImageMagick (and openbox, for one that needs a window manager).
/// </summary>
public sealed class WineWindowFactAttribute : FactAttribute
{
    public WineWindowFactAttribute(bool windowManager = false)
    {
        if (!DesktopProgram.HasDisplay)
        {
            Skip = DesktopProgram.NoDisplayReason;
            return;
        }
        var tools = new List<string> { "wine", "wineserver", "xdotool", "import", "bash" };
        if (windowManager) tools.AddRange(["openbox", "xprop"]);
        var missing = tools
            .Where(t => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, t))))
            .ToList();
        if (missing.Count > 0) Skip = $"not installed: {string.Join(", ", missing)} (Debian packages wine64, xdotool, imagemagick, openbox, x11-utils); the Windows build is tested under Wine";
    }
}
