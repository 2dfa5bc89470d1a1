using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Casus.Tests;

/// <summary>The game in its window on the real clock (not automation), as a player starts it.</summary>
[TakesLong]
public sealed class WindowLoopTests
{
    private static readonly Regex ShownLine = new(@"^Window: first frame shown at (\d+)x(\d+), position");

    [WindowFact]
    public void The_window_shows_frames_until_a_termination_signal_and_then_exits_cleanly()
    {
        using var dir = new TempDir("loop");
        using var x = PrivateDisplay.Start();
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--scene", DesktopProgram.FixtureScene, "--verbose");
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
        Assert.True(PrivateBus.DaemonPath is not null && ProgramStart.OnPath("xdotool"), "this test needs dbus-daemon and xdotool installed");
        using var dir = new TempDir("plain");
        var targets = Layout(dir["layout-prefs"]);
        await using var bus = await PrivateBus.StartAsync();
        await using var notifications = await FakeNotificationServer.StartAsync(bus);
        await using var saver = await FakeScreenSaver.StartAsync(bus, "/org/freedesktop/ScreenSaver");
        using var x = PrivateDisplay.Start();
        using var game = new WindowedGame(["--prefs-dir", dir["prefs"]], dir["state"], x.Display,
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });

        Match? shown = null;
        Assert.True(await Task.Run(() => game.WaitForLogLine(l => (shown = ShownLine.Match(l)).Success)), "no first frame in the log file:\n" + game.LogText);
        float scale = Math.Min(int.Parse(shown!.Groups[1].Value, CultureInfo.InvariantCulture) / 1080f,
            int.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture) / 1920f);
        (int, int) At(Vector2 canvas) => ((int)(canvas.X * scale), (int)(canvas.Y * scale));

        // Past the intro and the menu's entrance; then a mode, the start button, and every card turned over and back,
        // each press once the window shows the page it is meant for. Off the test's own thread, which the fake
        // servers on the bus answer on.
        await Task.Run(() =>
        {
            int modeY = At(targets.Mode).Item2;
            var page = game.WaitFor("the menu", s => Screenshot.Luminance(s.At(s.Width * 0.074f, modeY)) > 180 && Screenshot.Luminance(s.At(s.Width * 0.926f, modeY)) > 180);
            game.Press(At(targets.Mode));
            page = game.WaitFor("the settings page", s => !WindowedGame.Same(page, s));
            game.Press(At(targets.Start));
            // The deal writes the pool's count; then the card is up.
            Assert.True(game.WaitForLogLine(l => l.StartsWith("EmptyCount:", StringComparison.Ordinal)), "the round did not start:\n" + game.LogText);
            page = game.WaitForStill("the card");
            for (int i = 0; i < 2 * targets.Players; i++)
            {
                game.Press(At(targets.Card));
                var before = page;
                page = game.WaitFor($"the card turned by press {i + 1}", s => !WindowedGame.Same(before, s));
            }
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
}
