using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Casus.Tests;

/// <summary>
/// The game in its real window on the real clock, started as a player starts it (no automation), on a display
/// of the test's own or the tests' shared one: clicked, typed at and captured with X tools (xdotool and
/// ImageMagick's import), as another program on the desktop would. Its standard streams are kept; its debug
/// log goes to <see cref="LogPath"/>.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly TempDir _shots = new("shots");
    private string? _window;
    private int _shot;

    /// <param name="stateHome">The XDG state folder for the debug log (its file is then <see cref="LogPath"/>).</param>
    /// <param name="display">The X display; the tests' own when null.</param>
    public WindowedGame(IEnumerable<string> args, string stateHome, string? display = null, IDictionary<string, string?>? env = null)
    {
        Display = display;
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["DBUS_SESSION_BUS_ADDRESS"] = null };
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) environment[k] = v;
        var psi = ProgramStart.Info(args, environment, display: display);
        psi.RedirectStandardInput = false;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        LogPath = Path.Combine(stateHome, "casus", "casus.log");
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

    /// <summary>The game on a display of its own, with its preferences and its debug log in <paramref name="dir"/>.</summary>
    public static WindowedGame OnOwnDisplay(PrivateDisplay x, TempDir dir, params string[] args) =>
        new(args.Contains("--prefs-dir") ? args : ["--prefs-dir", dir["prefs"], .. args], dir["state"], x.Display);

    public string? Display { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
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

    /// <summary>The game's window on its display, once it is shown (xdotool waits for it).</summary>
    public string Window => _window ??= Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture))
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Waits up to a minute for a line of the debug log (its file, or standard error); false if none came.</summary>
    public bool WaitForLogLine(Func<string, bool> wanted, bool onStderr = false) =>
        ProgramStart.Until(() =>
        {
            var lines = onStderr ? StandardError.Split('\n') : File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];
            return lines.Any(wanted) || _process.HasExited;
        }, TimeSpan.FromSeconds(60), 100)
        && (onStderr ? StandardError.Split('\n') : File.Exists(LogPath) ? File.ReadAllLines(LogPath) : []).Any(wanted);

    /// <summary>Moves the pointer to a point of the window (its pixels) and clicks: press and release at once.</summary>
    public void Click((int X, int Y) at) =>
        Tool("xdotool", "mousemove", "--window", Window, Num(at.X), Num(at.Y), "click", "1");

    /// <summary>Moves the pointer to a point of the window and presses the button for a moment, as a hand does.</summary>
    public void Press((int X, int Y) at) =>
        Tool("xdotool", "mousemove", "--window", Window, Num(at.X), Num(at.Y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>Sends keys through the X server (xdotool's own arguments: key, type, keydown, keyup ...).</summary>
    public void Keys(params string[] xdotoolArgs) => Tool("xdotool", xdotoolArgs);

    public Screenshot Capture()
    {
        var path = _shots[$"{_shot++}.png"];
        Tool("import", "-window", Window, path);
        return new Screenshot(path);
    }

    /// <summary>Waits until the window shows what is asked for and two captures in a row agree; returns the last.</summary>
    public Screenshot WaitFor(string what, Func<Screenshot, bool> shown, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        Screenshot? last = null;
        while (true)
        {
            var now = Capture();
            if (shown(now) && last != null && Same(last, now)) return now;
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds) || _process.HasExited)
                throw new TimeoutException($"{what} was not shown within {seconds} s; the program wrote:\n{StandardError}\n{LogText}");
            last = now;
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until the window stops changing (two captures a moment apart agree); returns the last capture.</summary>
    public Screenshot WaitForStill(string what, int seconds = 60) => WaitFor(what, _ => true, seconds);

    public static bool Same(Screenshot a, Screenshot b) =>
        a.Width == b.Width && a.Height == b.Height && a.Pixels.SequenceEqual(b.Pixels);

    /// <summary>Ends the game with SIGTERM, as a session ending does, and returns its exit code.</summary>
    public int Terminate()
    {
        ProgramStart.Tool("kill", ["-TERM", Id.ToString(CultureInfo.InvariantCulture)]);
        if (!_process.WaitForExit(60_000)) throw new TimeoutException("the game did not end after SIGTERM");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string Tool(string name, params string[] args) => ProgramStart.Tool(name, args, Display);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
        _process.Dispose();
        _shots.Dispose();
    }
}
