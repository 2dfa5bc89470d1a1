using System.Diagnostics;
using System.Globalization;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Clicks whose press and release both arrive between two frames, as remote-desktop and automation tools
/// and touchpad taps send them, on the game in its window. The game runs on an X server of the test's own,
/// so no other test's window can cover it.
/// </summary>
public sealed class QuickClickTests
{
    // Window pixels (540 x 960, the canvas at half size); the card reaches down to y 738.
    private static readonly (int X, int Y) ModeCard = (270, 408);
    private static readonly (int X, int Y) PlayersPlus = (454, 185);
    private static readonly (int X, int Y) StartButton = (270, 856);
    private static readonly (int X, int Y) Card = (270, 435);
    private static readonly (int X, int Y, int W, int H) CardArea = (80, 170, 380, 530);
    private static readonly (int X, int Y, int W, int H) BelowCard = (40, 750, 460, 200);

    [WindowFact]
    public void Each_quick_click_on_the_card_turns_it_over_once_and_five_players_reach_the_countdown()
    {
        using var dir = new TempDir("clicks");
        using var x = PrivateDisplay.Start();
        using var game = new WindowedGame(x.Display, dir["prefs"]);

        // The main page once its cards have slid in, the settings page, one more player, the round.
        game.WaitFor("the main page", s => IsCardColour(s.At(40, ModeCard.Y)) && IsCardColour(s.At(500, ModeCard.Y)));
        game.Click(ModeCard);
        game.WaitFor("the settings page", s => IsAmber(s.At(PlayersPlus.X + 16, PlayersPlus.Y - 15)));
        game.Click(PlayersPlus);
        Thread.Sleep(400);
        game.Click(StartButton);
        game.WaitFor("the card", s => IsCardColour(s.At(100, 200)));

        var start = game.Capture();
        var previous = start;
        // Five players: ten turns, each face shown and hidden again, and then the countdown.
        for (int click = 1; click <= 10; click++)
        {
            game.Click(Card);
            Thread.Sleep(900);
            var now = game.Capture();
            Assert.True(Differs(previous, now, CardArea), $"click {click} did not turn the card over");
            if (click < 10) Assert.False(Differs(start, now, BelowCard), $"the countdown began after click {click} of 10");
            previous = now;
        }
        Assert.True(Differs(start, previous, BelowCard), "the countdown did not begin after the tenth click");
    }

    [WindowFact]
    public void A_click_in_another_window_lying_over_the_game_does_not_tap_it()
    {
        using var dir = new TempDir("clicks");
        using var x = PrivateDisplay.Start();
        using var game = new WindowedGame(x.Display, dir["prefs"]);
        game.WaitFor("the main page", s => IsCardColour(s.At(40, ModeCard.Y)) && IsCardColour(s.At(500, ModeCard.Y)));

        // Another program's window over the middle of the first mode card.
        using var other = game.StartOver("xev", "Event Tester", 200, 300, 120, 120);
        game.Click((260, 360));
        Thread.Sleep(1000);
        Assert.True(IsCardColour(game.Capture().At(40, ModeCard.Y)), "a click in the other window opened the settings page");

        // Beside it, on the same card, the click is ours.
        game.Click((60, ModeCard.Y));
        game.WaitFor("the settings page", s => IsAmber(s.At(PlayersPlus.X + 16, PlayersPlus.Y - 15)));
        // Both were told apart by the window's own crossing events, not by asking the server at each press.
        Assert.Contains(Casus.Desktop.RawButtonEvents.FollowingLine, game.Log);
    }

    private static bool IsCardColour(Rgba c) => c.R > 200 && c.G > 190 && c.B > 180;

    private static bool IsAmber(Rgba c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 120;

    // The mean difference over the area, above what drawing noise could make.
    private static bool Differs(Screenshot a, Screenshot b, (int X, int Y, int W, int H) area)
    {
        long sum = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++) sum += Screenshot.Distance(a[x, y], b[x, y]);
        }
        return sum / (double)(area.W * area.H) > 0.5;
    }

    /// <summary>An X server (Xvfb) of its own on a free display number.</summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _server;

        private PrivateDisplay(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static PrivateDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not say its display number");
            }
            return new PrivateDisplay(server, ":" + number.Result.Trim());
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
            _server.Dispose();
        }
    }

    private sealed class OtherWindow(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    /// <summary>The program in its window (not automation) on a display, clicked and captured with X tools.</summary>
    private sealed class WindowedGame : IDisposable
    {
        private readonly Process _process;
        private readonly string _display;
        private readonly string _window;
        private readonly TempDir _shots = new("shots");
        private readonly System.Text.StringBuilder _log = new();
        private int _shot;

        /// <summary>What the program has written to standard error so far.</summary>
        public string Log
        {
            get
            {
                lock (_log) return _log.ToString();
            }
        }

        public WindowedGame(string display, string prefsDir)
        {
            _display = display;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The debug log on standard error too, where the test reads it.
            foreach (var a in new[] { DesktopProgram.ProgramPath, "--prefs-dir", prefsDir, "--verbose" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_log) _log.AppendLine(e.Data);
            };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            _window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        }

        /// <summary>
        /// Starts another X program whose window lies over a rectangle of the game's window (in its pixels),
        /// and returns once its window (by its title) is shown.
        /// </summary>
        public OtherWindow StartOver(string program, string title, int x, int y, int width, int height)
        {
            var origin = Tool("xdotool", "getwindowgeometry", "--shell", _window)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
            int left = int.Parse(origin["X"], CultureInfo.InvariantCulture) + x, top = int.Parse(origin["Y"], CultureInfo.InvariantCulture) + y;
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-geometry", $"{width}x{height}+{left}+{top}" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display;
            var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var other = new OtherWindow(process);
            Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", title);
            return other;
        }

        /// <summary>Moves the pointer to a point of the window and clicks: press and release at once.</summary>
        public void Click((int X, int Y) at) =>
            Tool("xdotool", "mousemove", "--window", _window, Num(at.X), Num(at.Y), "click", "1");

        public Screenshot Capture()
        {
            var path = _shots[$"{_shot++}.png"];
            Tool("import", "-window", _window, path); 
            return new Screenshot(path);
        }

        /// <summary>Waits until the window shows what is asked for and has stopped moving.</summary>
        public void WaitFor(string what, Func<Screenshot, bool> shown)
        {
            var clock = Stopwatch.StartNew();
            Screenshot? last = null;
            while (true)
            {
                var now = Capture();
                if (shown(now) && last != null && !Differs(last, now, (0, 0, now.Width, now.Height))) return;
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{what} was not shown within a minute; the program wrote:\n{Log}");
                last = now;
                Thread.Sleep(250);
            }
        }

        private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

        private string Tool(string name, params string[] args)
        {
            var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display;
            using var tool = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {name}");
            var output = tool.StandardOutput.ReadToEndAsync();
            var error = tool.StandardError.ReadToEndAsync();
            if (!tool.WaitForExit(60_000))
            {
                tool.Kill();
                throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish");
            }
            if (tool.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed: {error.Result}");
            return output.Result;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
            _process.Dispose();
            _shots.Dispose();
        }
    }
}
