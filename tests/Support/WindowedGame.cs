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
    private readonly PrivateDisplay? _x;
    private readonly bool _byTitle;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly TempDir _shots = new("shots");
    private string? _window;
    private int _shot;

    /// <param name="stateHome">The XDG state folder for the debug log (its file is then <see cref="LogPath"/>).</param>
    /// <param name="display">The X display; the tests' own when null.</param>
    public WindowedGame(IEnumerable<string> args, string stateHome, string? display = null, IDictionary<string, string?>? env = null)
        : this(Start(args, stateHome, display, env), display, null, Path.Combine(stateHome, "casus", "casus.log"), byTitle: false)
    {
    }

    /// <summary>The game on a display of its own with its preferences in <paramref name="prefsDir"/>, its log on standard error too (<see cref="Log"/>).</summary>
    public WindowedGame(PrivateDisplay display, string prefsDir, params string[] args)
        : this(Start(["--prefs-dir", prefsDir, "--verbose", .. args], DesktopProgram.StateHome, display.Display, null), display.Display, display,
            Path.Combine(DesktopProgram.StateHome, "casus", "casus.log"), byTitle: false)
    {
    }

    /// <summary>
    /// Starts a program on the display and waits for its window, found by its process or (a program that starts
    /// another, as wine does) by the game's title.
    /// </summary>
    public WindowedGame(PrivateDisplay display, ProcessStartInfo psi, bool byTitle)
        : this(Prepared(psi, display.Display), display.Display, display, Path.Combine(DesktopProgram.StateHome, "casus", "casus.log"), byTitle)
    {
        _ = Window;
    }

    private WindowedGame(ProcessStartInfo psi, string? display, PrivateDisplay? x, string logPath, bool byTitle)
    {
        Display = display;
        _x = x;
        _byTitle = byTitle;
        LogPath = logPath;
        _process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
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
        if (x != null && !byTitle) _ = Window;
    }

    private static ProcessStartInfo Start(IEnumerable<string> args, string stateHome, string? display, IDictionary<string, string?>? env)
    {
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["DBUS_SESSION_BUS_ADDRESS"] = null };
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) environment[k] = v;
        var psi = ProgramStart.Info(args, environment, display: display);
        psi.RedirectStandardInput = false;
        return psi;
    }

    private static ProcessStartInfo Prepared(ProcessStartInfo psi, string display)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardError = psi.RedirectStandardOutput = true;
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }

    /// <summary>The game on a display of its own, with its preferences and its debug log in <paramref name="dir"/>.</summary>
    public static WindowedGame OnOwnDisplay(PrivateDisplay x, TempDir dir, params string[] args) =>
        new(Start(args.Contains("--prefs-dir") ? args : ["--prefs-dir", dir["prefs"], .. args], dir["state"], x.Display, null), x.Display, x,
            Path.Combine(dir["state"], "casus", "casus.log"), byTitle: false);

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

    /// <summary>What the program has written to standard error so far (its log, when it runs with --verbose).</summary>
    public string Log => StandardError;

    /// <summary>
    /// The game's window on its display, once it is shown. Asked for until it is there, for as long as a loaded
    /// machine may take to open it; a program that ends first, or a window that never comes, fails with what the
    /// program wrote.
    /// </summary>
    public string Window => _window ??= FindWindow();

    private string FindWindow()
    {
        string[] query = _byTitle
            ? ["search", "--onlyvisible", "--name", "^Casus$"]
            : ["search", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture)];
        string? found = null;
        // xdotool's search exits 1 while nothing matches.
        bool Shown() => (found = ProgramStart.Tool("xdotool", query, Display, checkExit: false)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim()) != null;
        if (ProgramStart.Until(() => Shown() || _process.HasExited, TimeSpan.FromSeconds(150), 100) && found != null) return found;
        string tail = StandardError.Length > 4000 ? StandardError[^4000..] : StandardError;
        throw new TimeoutException(_process.HasExited
            ? $"the program ended with {_process.ExitCode} before its window was shown; it wrote:\n{tail}"
            : $"no window of the program was shown within 150 s; it wrote:\n{tail}");
    }

    /// <summary>Where the window's inside is on the screen and how large, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var g = Tool("xdotool", "getwindowgeometry", "--shell", Window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
    }

    /// <summary>
    /// Starts another X program whose window lies over a rectangle of the game's window (in its pixels), kept
    /// until the display closes, and returns once its window (by its title) is shown.
    /// </summary>
    public void StartOver(string program, string title, int x, int y, int width, int height)
    {
        var display = _x ?? throw new InvalidOperationException("another program's window needs the game on a display of the test's own");
        var at = Geometry();
        display.StartProgram(program, () => true, "-geometry", $"{width}x{height}+{at.X + x}+{at.Y + y}");
        Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", title);
    }

    /// <summary>Waits up to a minute for a line of the debug log (its file, or standard error); false if none came.</summary>
    public bool WaitForLogLine(Func<string, bool> wanted, bool onStderr = false)
    {
        string[] Lines() => onStderr ? StandardError.Split('\n') : File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];
        return ProgramStart.Until(() => Lines().Any(wanted) || _process.HasExited, TimeSpan.FromSeconds(60), 100) && Lines().Any(wanted);
    }

    /// <summary>Waits until standard error has a line that contains the text and passes the check; returns that line.</summary>
    public string WaitForLog(string text, Func<string, bool>? wanted = null)
    {
        string? found = null;
        bool Seen() => (found = StandardError.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal) && (wanted?.Invoke(l) ?? true))) != null;
        if (!ProgramStart.Until(() => Seen() || _process.HasExited, TimeSpan.FromSeconds(60)) || !Seen())
            throw new TimeoutException($"no log line with \"{text}\"; the program wrote:\n{StandardError}");
        return found!.TrimEnd('\r');
    }

    /// <summary>Moves the pointer to a point of the window (its pixels) and clicks: press and release at once.</summary>
    public void Click((int X, int Y) at) =>
        Tool("xdotool", "mousemove", "--window", Window, Num(at.X), Num(at.Y), "click", "1");

    /// <summary>Moves the pointer to a point of the window and presses the button for a moment, as a hand does.</summary>
    public void Press((int X, int Y) at) =>
        Tool("xdotool", "mousemove", "--window", Window, Num(at.X), Num(at.Y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>Presses and lets go a key as xdotool does by default (a press of a few milliseconds).</summary>
    public void Key(string key) => Tool("xdotool", "key", key);

    /// <summary>Sends keys through the X server (xdotool's own arguments: key, type, keydown, keyup ...).</summary>
    public void Keys(params string[] xdotoolArgs) => Tool("xdotool", xdotoolArgs);

    public Screenshot Capture()
    {
        var path = _shots[$"{_shot++}.png"];
        Tool("import", "-window", Window, path);
        return new Screenshot(path);
    }

    /// <summary>
    /// Waits until the window shows what is asked for and (unless <paramref name="still"/> is false) two captures
    /// in a row agree; returns the last capture.
    /// </summary>
    public Screenshot WaitFor(string what, Func<Screenshot, bool> shown, bool still = true, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        Screenshot? last = null;
        while (true)
        {
            var now = Capture();
            if (shown(now) && (!still || (last != null && Same(last, now)))) return now;
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds) || _process.HasExited)
                throw new TimeoutException($"{what} was not shown within {seconds} s; the program wrote:\n{StandardError}\n{LogText}");
            last = now;
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until the window stops changing (two captures a moment apart agree); returns the last capture.</summary>
    public Screenshot WaitForStill(string what, int seconds = 60) => WaitFor(what, _ => true, seconds: seconds);

    /// <summary>Whether two captures agree but for drawing noise.</summary>
    public static bool Same(Screenshot a, Screenshot b) =>
        a.Width == b.Width && a.Height == b.Height && MeanDifference(a, b, (0, 0, a.Width, a.Height)) <= 0.5;

    /// <summary>The mean over the area of the largest channel difference of each pixel.</summary>
    public static double MeanDifference(Screenshot a, Screenshot b, (int X, int Y, int W, int H) area)
    {
        long sum = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++) sum += Screenshot.Distance(a[x, y], b[x, y]);
        }
        return sum / (double)(area.W * area.H);
    }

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
