using System.Diagnostics;

namespace Casus.Tests;

/// <summary>
/// An X server (Xvfb) of a test's own on a free display number, so that no other test's window can cover,
/// focus or take the clicks and keys meant for the game: window tests on displays of their own run side by side.
/// </summary>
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

    /// <summary>
    /// Starts the server. It never resets itself when its last client leaves (-noreset): a reset drops its resources
    /// (such as an Xft.dpi setting) and turns away the connections made while it runs, as a tool leaving just before
    /// the game or a window manager connects would see.
    /// </summary>
    public static PrivateDisplay Start(int width = 1024, int height = 1024)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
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
