using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Casus.Game;

namespace Casus.Tests;

/// <summary>A test that runs the published Windows game under Wine; skipped, saying why, where Wine or a display is missing.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (ToolCheck.SkipReason(["wine", "bash", "dotnet", "xwininfo", "Xvfb"]) is { } missing)
        {
            Skip = $"{missing}; Debian's wine and wine64 packages run the published win-x64 folder, x11-utils has xwininfo, xvfb boots the Wine folder";
        }
        else if (!DesktopProgram.HasDisplay) Skip = DesktopProgram.NoDisplayReason;
    }
}

/// <summary>
/// The published win-x64 folder run as a Windows user would, under Wine in a Wine folder of its own (where HOME
/// is not set): it keeps its files where Windows keeps them, keeps a word pool across a restart, and a second
/// start brings the first copy's window forward, hands over its word file and ends.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class WineTests : IDisposable
{
    private const string Standart = "Canvas/MainPage/Modes/StandartMode";
    private const string Start = "Canvas/SettingsPage/SettingsPanel/StartButton";

    private readonly string _root = Directory.CreateTempSubdirectory("casus-wine-").FullName;
    private string Prefix => Path.Combine(_root, "prefix");

    public void Dispose()
    {
        // This Wine folder's server is ended, and waited for, before its folder goes (it writes the registry as it ends).
        if (Directory.Exists(Prefix))
        {
            foreach (var flag in new[] { "-k", "-w" })
            {
                var psi = new ProcessStartInfo(BootedWinePrefix.Server, [flag]) { UseShellExecute = false };
                psi.Environment["WINEPREFIX"] = Prefix;
                using var p = Process.Start(psi)!;
                p.WaitForExit(30_000);
            }
        }
        Directory.Delete(_root, recursive: true);
    }

    private ProcessStartInfo Wine(params string[] args)
    {
        var psi = new ProcessStartInfo("wine")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // Nothing of the Linux side's folders may be what the game finds.
        foreach (var name in new[] { "CASUS_PREFS_DIR", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" }) psi.Environment.Remove(name);
        return psi;
    }

    private (int ExitCode, string Output, string Error) Run(string input, TimeSpan timeout, params string[] args)
    {
        using var process = Process.Start(Wine(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"wine {string.Join(' ', args)} did not finish in {timeout}");
        }
        // Wine's server and services, started by the first command of a Wine folder, keep that command's output
        // open after it has ended: what it printed is taken if its pipes close soon, and left out if not.
        bool drained = Task.WhenAll(output, error).Wait(TimeSpan.FromSeconds(10));
        return (process.ExitCode, drained ? output.Result : "", drained ? error.Result : "(its output was still held open by Wine's server)");
    }

    /// <summary>A round of the Standart mode dealt in an automation run, then quit.</summary>
    private static string OneRound =>
        string.Join('\n', "{\"cmd\":\"wait\",\"seconds\":2.6}", $"{{\"cmd\":\"tap\",\"target\":\"{Standart}\"}}", "{\"cmd\":\"wait\",\"seconds\":0.6}",
            $"{{\"cmd\":\"tap\",\"target\":\"{Start}\"}}", "{\"cmd\":\"frames\",\"n\":2}", "{\"cmd\":\"quit\"}") + "\n";

    private static List<string> Pool(string preferences) =>
        JsonNode.Parse((string)JsonNode.Parse(File.ReadAllText(preferences))!["_standartWord"]!)!["list"]!.AsArray().Select(w => (string)w!).ToList();

    private const string GameWindow = "\"Casus\": (\"casus.exe\"";
    private const string NotepadWindow = "Notepad\": (\"notepad.exe\"";

    /// <summary>The root mean square difference of two pictures of one size, 0 (the same) to 1; infinite when either is missing or their sizes differ.</summary>
    private static double Difference(string a, string b)
    {
        if (!File.Exists(a)) return double.PositiveInfinity;
        var (x, y) = (new Screenshot(a), new Screenshot(b));
        if (x.Width != y.Width || x.Height != y.Height) return double.PositiveInfinity;
        double sum = 0;
        foreach (var (p, q) in x.Pixels.Zip(y.Pixels))
        {
            sum += Math.Pow(p.R - q.R, 2) + Math.Pow(p.G - q.G, 2) + Math.Pow(p.B - q.B, 2);
        }
        return Math.Sqrt(sum / (3.0 * x.Width * x.Height)) / 255;
    }

    /// <summary>A path on the Linux side as Windows programs under Wine see it (drive Z: is the root).</summary>
    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    [WineFact]
    public void The_published_Windows_game_keeps_its_files_where_Windows_keeps_them_and_runs_one_copy()
    {
        // The publish and the Wine folder's first boot side by side.
        var published = Task.Run(() => PublishedGame.WindowsFolder);
        BootedWinePrefix.CopyTo(Prefix);
        var exe = Path.Combine(published.GetAwaiter().GetResult(), "casus.exe");
        var user = Assert.Single(Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")), d => Path.GetFileName(d) != "Public");
        var roaming = Path.Combine(user, "AppData", "Roaming", "Casus");
        var local = Path.Combine(user, "AppData", "Local", "Casus");
        var preferences = Path.Combine(roaming, "preferences.json");
        var log = Path.Combine(local, "casus.log");

        // Two runs, one round each: the second deals from what the first left.
        var first = Run(OneRound, TimeSpan.FromMinutes(2), exe, "--automation");
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.Contains("\"exited\":0", first.Output);
        Assert.DoesNotContain("no folder", first.Error);
        Assert.DoesNotContain("HOME", first.Error);
        // The lock is taken: no line says another copy would go unnoticed.
        Assert.DoesNotContain("Instance:", first.Error);
        var afterFirst = Pool(preferences);
        Assert.Equal(39, afterFirst.Count);
        var second = Run(OneRound, TimeSpan.FromMinutes(2), exe, "--automation");
        Assert.True(second.ExitCode == 0, second.Error);
        var afterSecond = Pool(preferences);
        Assert.Equal(38, afterSecond.Count);
        Assert.Empty(afterSecond.Except(afterFirst));

        // The menu as the Linux build draws it at the same size, for the Windows build's picture to be held against.
        var linuxMenu = Path.Combine(_root, "linux-menu.png");
        using (var linux = new GameProcess(Path.Combine(_root, "linux-prefs"), window: true, windowSize: "540x960"))
        {
            Assert.True((bool)linux.Send("{\"cmd\":\"wait\",\"seconds\":3}")["ok"]!);
            Assert.True((bool)linux.Send(new { cmd = "screenshot", path = linuxMenu })["ok"]!);
            Assert.Equal(0, linux.CloseAndWait());
        }

        // Past the intro, the menu drawn by the Windows build, from its own frame (a picture of the screen would hold
        // whatever other window lay over it): as on Linux, where the English menu is 0.07 away and another page more.
        var wineMenu = Path.Combine(_root, "wine-menu.png");
        var drawn = Run(string.Join('\n', "{\"cmd\":\"wait\",\"seconds\":3}", new JsonObject { ["cmd"] = "screenshot", ["path"] = WindowsPath(wineMenu) }.ToJsonString(),
            "{\"cmd\":\"quit\"}") + "\n", TimeSpan.FromMinutes(2), exe, "--automation", "--window", "--window-size", "540x960");
        Assert.True(drawn.ExitCode == 0, drawn.Error);
        var distance = Difference(wineMenu, linuxMenu);
        Assert.True(distance < 0.01, $"the menu under Wine is {distance:F4} away from the Linux build's ({wineMenu})");

        // The game in its window; its debug log is where Windows keeps a program's local files.
        using var window = Process.Start(Wine(exe, "--window-size", "540x960"))!;
        window.StandardInput.Close();
        string Logged() => File.Exists(log) ? File.ReadAllText(log) : "";
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains("Window: first frame shown"), TimeSpan.FromMinutes(2)), Logged());
            // Windows keeps the lock file from being deleted while the game holds it.
            var windowsRoaming = $"C:\\users\\{Path.GetFileName(user)}\\AppData\\Roaming\\Casus";
            Run("", TimeSpan.FromMinutes(1), "cmd", "/c", "del", windowsRoaming + "\\casus.lock");
            Assert.True(File.Exists(Path.Combine(roaming, "casus.lock")), "the lock file was deleted under the running game");

            // Another program's window over the game's, as a player would have it when starting the game again.
            using var cover = Process.Start(Wine("notepad"))!;
            cover.StandardInput.Close();
            Assert.True(SpinWait.SpinUntil(() => WindowStack.Above(NotepadWindow, GameWindow) == true, TimeSpan.FromMinutes(1)), "the other window never came over the game's");

            var list = Path.Combine(_root, "handed.txt");
            File.WriteAllText(list, "Quba\nLənkəran\n");
            var later = Run("", TimeSpan.FromMinutes(1), exe, "--import-words", WindowsPath(list));
            Assert.Equal(0, later.ExitCode);
            Assert.Contains($"casus: already running with the preferences in {windowsRoaming}", later.Error);
            Assert.Contains($"asked it to come to the front and to add the words of {WindowsPath(list)}", later.Error);
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains("Window: another start on the same preferences asked for the window; brought it to the front"), TimeSpan.FromSeconds(20)), Logged());
            Assert.True(SpinWait.SpinUntil(() => WindowStack.Above(GameWindow, NotepadWindow) == true, TimeSpan.FromSeconds(20)), "the game's window stayed under the other one");
            Run("", TimeSpan.FromMinutes(1), "taskkill", "/im", "notepad.exe");
            Assert.True(cover.WaitForExit(60_000));
            // The log says what the list page says in English.
            var added = "Word list: " + OwnWords.ReportLine(new ImportReport("handed.txt", 2, [], null), english: true);
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains(added), TimeSpan.FromSeconds(20)), Logged());

            // Clicks in the window (three xdotool clicks on a mode card reaching the settings page) belong here,
            // once the mouse button is read from the window's own messages on Windows.

            // Closed as Windows closes a program's windows: the window's place is kept beside the preferences.
            Assert.Equal(0, Run("", TimeSpan.FromMinutes(1), "taskkill", "/im", "casus.exe").ExitCode);
            Assert.True(window.WaitForExit(60_000), "the game did not close");
            Assert.Equal(0, window.ExitCode);
        }
        finally
        {
            if (!window.HasExited) window.Kill(entireProcessTree: true);
        }
        Assert.True(File.Exists(Path.Combine(roaming, "window.json")));
        Assert.Contains("Lənkəran", File.ReadAllText(Path.Combine(roaming, "words.json")));
        Assert.DoesNotContain("HOME", Logged());
    }
}
