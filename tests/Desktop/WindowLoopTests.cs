using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Casus.Tests;

/// <summary>Real-time window runs that click: they run on their own, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeWindowCollection
{
    public const string Name = "Real-time window";
}

/// <summary>The game in its window on the real clock (not automation), as a player starts it.</summary>
[Collection(RealTimeWindowCollection.Name)]
public sealed class WindowLoopTests
{
    private static readonly Regex ShownLine = new(@"^Window: first frame shown at (\d+)x(\d+), position");

    [WindowFact]
    public void The_window_shows_frames_until_a_termination_signal_and_then_exits_cleanly()
    {
        using var dir = new TempDir("loop");
        using var game = PlainGame.Start(dir, ["--scene", DesktopProgram.FixtureScene, "--verbose"]);
        // With --verbose the log is on standard error too; the first frame is reported there.
        Assert.True(game.WaitForLogLine(l => l.StartsWith("Window: first frame shown at ", StringComparison.Ordinal), onStderr: true),
            "the window never showed a frame; stderr:\n" + game.StandardError);

        Assert.Equal(0, game.Terminate());
        Assert.DoesNotContain("Exception", game.StandardError);
        // Sound: the device is opened once; without one (no /dev/snd here) one line says so, and the sound
        // system's own probes print nothing.
        var sound = game.StandardError.Split('\n').Where(l => l.StartsWith("Sound:", StringComparison.Ordinal)).ToList();
        Assert.True(sound.Count <= 1, string.Join("\n", sound));
        if (!Directory.Exists("/dev/snd")) Assert.Equal("Sound: no audio device; the game goes on without sound", Assert.Single(sound).TrimEnd('\r'));
        Assert.DoesNotContain("ALSA lib", game.StandardError);
    }

    [Fact]
    public void A_relative_XDG_STATE_HOME_is_ignored_for_the_debug_log()
    {
        using var dir = new TempDir("relative-state");
        var home = dir["home"];
        Directory.CreateDirectory(home);
        var run = DesktopProgram.Run(["--automation", "--prefs-dir", dir["prefs"]],
            ["""{"cmd":"wait","seconds":2.6}""", """{"cmd":"tap","target":"Canvas/MainPage/Modes/StandartMode"}""", """{"cmd":"wait","seconds":1}""",
             """{"cmd":"tap","target":"Canvas/SettingsPage/SettingsPanel/StartButton"}""", """{"cmd":"quit"}"""],
            new Dictionary<string, string?> { ["XDG_STATE_HOME"] = "relative/state", ["HOME"] = home });
        Assert.Equal(0, run.ExitCode);
        // In automation the lines are on standard error as well, the same ones.
        var log = File.ReadAllLines(Path.Combine(home, ".local", "state", "casus", "casus.log"));
        Assert.Contains(log, l => l.StartsWith("EmptyCount:", StringComparison.Ordinal));
        Assert.Equal(log, run.ErrorLines);
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "relative")));
    }

    /// <summary>
    /// A plain start and a round, clicked in the real window with a session bus, a notification server and a
    /// screen saver: nothing on standard output or standard error; the debug log's file holds the lines.
    /// </summary>
    [WindowFact]
    public async Task A_plain_start_and_a_round_print_nothing_and_the_log_file_holds_the_lines()
    {
        Assert.True(PrivateBus.DaemonPath is not null && Which("xdotool") is not null, "this test needs dbus-daemon and xdotool installed");
        using var dir = new TempDir("plain");
        var targets = Layout(dir["layout-prefs"]);
        await using var bus = await PrivateBus.StartAsync();
        await using var notifications = await FakeNotificationServer.StartAsync(bus);
        await using var saver = await FakeScreenSaver.StartAsync(bus, "/org/freedesktop/ScreenSaver");
        using var game = PlainGame.Start(dir, ["--prefs-dir", dir["prefs"]],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });

        Match? shown = null;
        Assert.True(await Task.Run(() => game.WaitForLogLine(l => (shown = ShownLine.Match(l)).Success)), "no first frame in the log file:\n" + game.LogText);
        var window = Run("xdotool", "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        float scale = Math.Min(int.Parse(shown!.Groups[1].Value, CultureInfo.InvariantCulture) / 1080f,
            int.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture) / 1920f);
        void Click(Vector2 canvas, double after)
        {
            var x = ((int)(canvas.X * scale)).ToString(CultureInfo.InvariantCulture);
            var y = ((int)(canvas.Y * scale)).ToString(CultureInfo.InvariantCulture);
            Run("xdotool", "mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Thread.Sleep(TimeSpan.FromSeconds(after));
        }

        // Past the intro and the menu's entrance; then a mode, the start button, and every card turned over and back.
        // Off the test's own thread, which the fake servers on the bus answer on.
        await Task.Run(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(4));
            Click(targets.Mode, 1.0);
            Click(targets.Start, 0);
            // The deal writes the pool's count; then the card is up.
            Assert.True(game.WaitForLogLine(l => l.StartsWith("EmptyCount:", StringComparison.Ordinal)), "the round did not start:\n" + game.LogText);
            Thread.Sleep(TimeSpan.FromSeconds(1));
            for (int i = 0; i < 2 * targets.Players; i++) Click(targets.Card, 0.6);
        });
        Assert.Equal(0, await Task.Run(game.Terminate));

        Assert.Equal("", game.StandardOutput);
        Assert.Equal("", game.StandardError);
        var log = File.ReadAllLines(game.LogPath);
        Assert.Contains(log, l => l.StartsWith("EmptyCount:", StringComparison.Ordinal));
        // The settings page, the card page and the card's faces were first shown here: their glyphs and pictures
        // had been made ahead, none in a frame that showed them.
        Assert.Contains(log, l => l.StartsWith("Window: drew", StringComparison.Ordinal) && l.EndsWith(" 0 textures made in the frame that drew them after the first frame", StringComparison.Ordinal));
        // The round was dealt: one word left the Standart pool and the shortened pool was stored.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["prefs"], "preferences.json")))!;
        var pool = JsonNode.Parse((string)prefs["_standartWord"]!)!["list"]!.AsArray();
        Assert.Equal(targets.PoolSize - 1, pool.Count);
        Assert.Equal([("Casus", "Casus is open")], saver.Inhibited);
        Assert.Equal([FakeScreenSaver.FirstCookie], saver.Uninhibited);
    }

    private sealed record Targets(Vector2 Mode, Vector2 Start, Vector2 Card, int Players, int PoolSize);

    /// <summary>Where the mode button, the start button and the card stand, read from a headless run of the same scene.</summary>
    private static Targets Layout(string prefsDir)
    {
        using var game = new GameProcess(prefsDir);
        Vector2 Centre(string path)
        {
            var o = game.Send("""{"cmd":"tree"}""")["objects"]!.AsArray().Single(o => (string)o!["path"]! == path)!;
            var r = o["rect"]!.AsArray().Select(v => (float)v!).ToArray();
            return new Vector2(r[0] + r[2] / 2, r[1] + r[3] / 2);
        }
        game.Send("""{"cmd":"wait","seconds":2.6}""");
        var mode = Centre("Canvas/MainPage/Modes/StandartMode");
        int pool = (int)game.Send("""{"cmd":"get","controller":"GameManager","field":"_standartWord"}""")["value"]!.AsArray().Count;
        game.Send("""{"cmd":"tap","target":"Canvas/MainPage/Modes/StandartMode"}""");
        game.Send("""{"cmd":"wait","seconds":1}""");
        var start = Centre("Canvas/SettingsPage/SettingsPanel/StartButton");
        int players = (int)game.Send("""{"cmd":"get","controller":"GameManager","field":"PlayerCount"}""")["value"]!;
        game.Send("""{"cmd":"tap","target":"Canvas/SettingsPage/SettingsPanel/StartButton"}""");
        game.Send("""{"cmd":"wait","seconds":1}""");
        var card = Centre("Canvas/InGamePage/Card");
        game.Send("""{"cmd":"quit"}""");
        return new Targets(mode, start, card, players, pool);
    }

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{program} did not end");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed with {p.ExitCode}");
        return output;
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>The game started as a player starts it (no automation), its debug log kept in the test's folder.</summary>
    private sealed class PlainGame : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _stdout = new();
        private readonly StringBuilder _stderr = new();

        private PlainGame(Process process, string logPath)
        {
            _process = process;
            LogPath = logPath;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data);
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data);
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public static PlainGame Start(TempDir dir, string[] args, IDictionary<string, string?>? env = null)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
                StandardErrorEncoding = Encoding.UTF8,
                StandardOutputEncoding = Encoding.UTF8,
            };
            psi.ArgumentList.Add(DesktopProgram.ProgramPath);
            if (!args.Contains("--prefs-dir"))
            {
                psi.ArgumentList.Add("--prefs-dir");
                psi.ArgumentList.Add(dir["prefs"]);
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_STATE_HOME"] = dir["state"];
            psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
            return new PlainGame(Process.Start(psi)!, Path.Combine(dir["state"], "casus", "casus.log"));
        }

        public int Id => _process.Id;
        public string LogPath { get; }
        public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "(no log file)";

        public string StandardOutput
        {
            get
            {
                lock (_stdout) return _stdout.ToString();
            }
        }

        public string StandardError
        {
            get
            {
                lock (_stderr) return _stderr.ToString();
            }
        }

        /// <summary>Waits up to a minute for a line of the debug log (its file, or standard error); false if none came.</summary>
        public bool WaitForLogLine(Func<string, bool> wanted, bool onStderr = false)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !_process.HasExited)
            {
                var lines = onStderr ? StandardError.Split('\n') : File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];
                if (lines.Any(wanted)) return true;
                Thread.Sleep(100);
            }
            return false;
        }

        /// <summary>Ends the game with SIGTERM and returns its exit code.</summary>
        public int Terminate()
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(_process.WaitForExit(60_000), "the game did not end after SIGTERM");
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
