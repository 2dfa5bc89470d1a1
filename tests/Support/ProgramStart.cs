using System.Diagnostics;
using System.Text;

namespace Casus.Tests;

/// <summary>
/// The one way the tests start the game program (casus.dll, copied next to the tests) as a process of its own:
/// the window library wants the main thread of a process, which a test runner's worker thread is not. Every
/// program started here gets the tests' state folder for its debug log (unless the test gives its own), its
/// standard streams redirected in UTF-8, and the environment changes the test asks for (null removes a variable).
/// </summary>
internal static class ProgramStart
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "casus.dll");

    /// <summary>The .NET host the tests themselves run on, so a started program uses the same runtime.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <param name="args">The program's arguments.</param>
    /// <param name="env">Environment changes: a null value removes the variable.</param>
    /// <param name="asNobody">Run as the unprivileged user nobody (through setpriv; the tests run as root).</param>
    /// <param name="program">Another copy of casus.dll to run.</param>
    /// <param name="display">The X display to run on; the tests' own when null.</param>
    public static ProcessStartInfo Info(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool asNobody = false,
        string? workingDirectory = null, string? program = null, string? display = null)
    {
        var psi = new ProcessStartInfo(asNobody ? "setpriv" : DotnetHost)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        }
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env == null || !env.ContainsKey("XDG_STATE_HOME")) psi.Environment["XDG_STATE_HOME"] = DesktopProgram.StateHome;
        // Software GL draws with as many threads as the machine has cores, in every window; with a score of
        // windows open side by side that is mostly switching between them, so each gets a few.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) psi.Environment["LP_NUM_THREADS"] = "2";
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>Runs a tool (xdotool, ImageMagick, kill ...) to its end and returns what it printed on standard output.</summary>
    /// <param name="display">The X display for the tool; the tests' own when null.</param>
    public static string Tool(string name, IEnumerable<string> args, string? display = null, bool checkExit = true)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{name} is needed by this test and could not be started ({e.Message}); install it (see .ci/run)", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{name} {string.Join(' ', psi.ArgumentList)} did not end");
            }
            process.WaitForExit();
            if (checkExit && process.ExitCode != 0)
                throw new InvalidOperationException($"{name} {string.Join(' ', psi.ArgumentList)} failed with {process.ExitCode}: {error.Result}");
            return output.Result;
        }
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>Polls a condition every few milliseconds until it holds or the time is up; whether it held.</summary>
    public static bool Until(Func<bool> holds, TimeSpan within, int pollMilliseconds = 50)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (holds()) return true;
            if (clock.Elapsed > within) return false;
            Thread.Sleep(pollMilliseconds);
        }
    }
}
