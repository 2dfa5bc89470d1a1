using System.Diagnostics;
using System.Globalization;

namespace Casus.Tests;

/// <summary>An X server (Xvfb) of its own on a free display number, so no other test's window can cover the game's.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly List<Process> _programs = [];

    private PrivateDisplay(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    /// <param name="keep">The server keeps its resources (such as the Xft.dpi setting) when its last client leaves.</param>
    public static PrivateDisplay Start(int width = 1024, int height = 1024, bool keep = false)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (keep) psi.ArgumentList.Add("-noreset");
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

    /// <summary>Runs an X tool on this display to its end and returns what it printed; a failure throws with its error output.</summary>
    public string Tool(string name, params string[] args) => ToolWithInput(name, null, args);

    /// <summary>Runs an X tool with the text on its standard input.</summary>
    public string ToolWithInput(string name, string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(name)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input != null,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var tool = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {name}");
        var output = tool.StandardOutput.ReadToEndAsync();
        var error = tool.StandardError.ReadToEndAsync();
        if (input != null)
        {
            tool.StandardInput.Write(input);
            tool.StandardInput.Close();
        }
        if (!tool.WaitForExit(60_000))
        {
            tool.Kill();
            throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish");
        }
        if (tool.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>
    /// Starts a program that stays on this display (a window manager, another program's window) until the
    /// display is closed; returns once <paramref name="ready"/> says it is there.
    /// </summary>
    public void StartProgram(string name, Func<bool> ready, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {name}");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _programs.Add(process);
        var waited = Stopwatch.StartNew();
        while (!ready())
        {
            if (process.HasExited) throw new InvalidOperationException($"{name} ended at once (exit code {process.ExitCode})");
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"{name} was not ready within 30 s");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Starts openbox with its default settings and returns once it manages the screen (it has set its
    /// supporting-window property on the root). Its configuration is an empty one of its own: without one it
    /// would read the user's, and with a file that is not one it opens a dialog over the screen.
    /// </summary>
    public void StartWindowManager()
    {
        _config ??= new TempDir("openbox");
        var rc = _config["rc.xml"];
        File.WriteAllText(rc, "<?xml version=\"1.0\"?>\n<openbox_config xmlns=\"http://openbox.org/3.4/rc\"></openbox_config>\n");
        StartProgram("openbox", () => Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal),
            "--config-file", rc);
    }

    private TempDir? _config;

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10_000);
            p.Dispose();
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(10_000);
        _server.Dispose();
        _config?.Dispose();
    }
}

/// <summary>The program in its window (not automation) on a display, clicked, typed at and captured with X tools.</summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly Process _process;
    private readonly PrivateDisplay _display;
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

    public WindowedGame(PrivateDisplay display, string prefsDir, params string[] args)
        : this(display, GameStart(prefsDir, args), byTitle: false)
    {
    }

    /// <summary>Starts a program on the display and waits for its window, found by its process or (a program that starts another, as wine does) by the game's title.</summary>
    public WindowedGame(PrivateDisplay display, ProcessStartInfo psi, bool byTitle)
    {
        _display = display;
        psi.UseShellExecute = false;
        psi.RedirectStandardError = psi.RedirectStandardOutput = true;
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_log) _log.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _window = (byTitle
                ? display.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Casus$")
                : display.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture)))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    private static ProcessStartInfo GameStart(string prefsDir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { DesktopProgram.ProgramPath, "--prefs-dir", prefsDir, "--verbose" }.Concat(args)) psi.ArgumentList.Add(a);
        DesktopProgram.IsolateLog(psi, null);
        return psi;
    }

    /// <summary>The X window's id.</summary>
    public string Window => _window;

    /// <summary>Where the window's inside is on the screen and how large, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var g = _display.Tool("xdotool", "getwindowgeometry", "--shell", _window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
    }

    /// <summary>
    /// Starts another X program whose window lies over a rectangle of the game's window (in its pixels),
    /// and returns once its window (by its title) is shown.
    /// </summary>
    public void StartOver(string program, string title, int x, int y, int width, int height)
    {
        var at = Geometry();
        _display.StartProgram(program, () => true, "-geometry", $"{width}x{height}+{at.X + x}+{at.Y + y}");
        _display.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", title);
    }

    /// <summary>Moves the pointer to a point of the window and clicks: press and release at once.</summary>
    public void Click((int X, int Y) at) =>
        _display.Tool("xdotool", "mousemove", "--window", _window, Num(at.X), Num(at.Y), "click", "1");

    /// <summary>Presses and lets go a key as xdotool does by default (a press of a few milliseconds).</summary>
    public void Key(string key) => _display.Tool("xdotool", "key", key);

    public Screenshot Capture()
    {
        var path = _shots[$"{_shot++}.png"];
        _display.Tool("import", "-window", _window, path);
        return new Screenshot(path);
    }

    /// <summary>Waits until the window shows what is asked for and has stopped moving (two captures alike).</summary>
    public Screenshot WaitFor(string what, Func<Screenshot, bool> shown, bool still = true)
    {
        var clock = Stopwatch.StartNew();
        Screenshot? last = null;
        while (true)
        {
            var now = Capture();
            if (shown(now) && (!still || (last != null && MeanDifference(last, now, (0, 0, now.Width, now.Height)) <= 0.5))) return now;
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{what} was not shown within a minute; the program wrote:\n{Log}");
            last = now;
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until the program's log has a line that contains the text; returns that line.</summary>
    public string WaitForLog(string text) => WaitForLog(text, _ => true);

    /// <summary>Waits until the program's log has a line that contains the text and passes the check; returns that line.</summary>
    public string WaitForLog(string text, Func<string, bool> wanted)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Log.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal) && wanted(l)) is { } line) return line;
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"no log line with \"{text}\"; the program wrote:\n{Log}");
            Thread.Sleep(50);
        }
    }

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

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(30_000);
        _process.Dispose();
        _shots.Dispose();
    }
}

/// <summary>A window test that also needs a window manager: skipped, saying so, where there is no display or no openbox.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute() => Skip = WindowManagerCheck.SkipReason;
}

public sealed class WindowManagerTheoryAttribute : TheoryAttribute
{
    public WindowManagerTheoryAttribute() => Skip = WindowManagerCheck.SkipReason;
}

/// <summary>A window test that needs X tools besides the display: skipped, naming the missing ones and their Debian packages.</summary>
public sealed class WindowToolFactAttribute : FactAttribute
{
    public WindowToolFactAttribute(params string[] tools) => Skip = WindowManagerCheck.Missing(tools);
}

internal static class WindowManagerCheck
{
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["openbox"] = "openbox", ["xrdb"] = "x11-xserver-utils", ["xprop"] = "x11-utils", ["xdotool"] = "xdotool", ["import"] = "imagemagick",
    };

    public static string? SkipReason => Missing(["openbox", "xprop"]);

    public static string? Missing(string[] tools)
    {
        if (!DesktopProgram.HasDisplay) return DesktopProgram.NoDisplayReason;
        var missing = tools.Where(t => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, t)))).ToList();
        return missing.Count == 0 ? null
            : $"not installed: {string.Join(", ", missing.Select(t => $"{t} (Debian package {Packages.GetValueOrDefault(t, t)})"))}";
    }
}
