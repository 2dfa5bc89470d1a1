using System.Diagnostics;
using System.Runtime.Versioning;

namespace Casus.Tests;

/// <summary>
/// A Wine folder booted once for the whole run, on a display of its own: a first boot is the dearest thing
/// Wine does (half a minute on a loaded machine), and a copy of a booted folder takes a fraction of a second.
/// Every test that runs the Windows game gets a copy of its own, so none shares a Wine server with another.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal static class BootedWinePrefix
{
    private static readonly Lazy<string> Booted = new(Boot, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Wine's server, where Debian puts it (it is not always on PATH).</summary>
    public static string Server { get; } =
        new[] { "/usr/lib/wine/wineserver", "/usr/lib/wine/wineserver64", "/usr/bin/wineserver" }.FirstOrDefault(File.Exists) ?? "wineserver";

    /// <summary>Copies the booted folder to the path, which must not exist yet; the first caller waits for the boot.</summary>
    public static void CopyTo(string prefix)
    {
        if (Directory.Exists(prefix)) throw new IOException($"{prefix} exists already");
        Directory.CreateDirectory(Path.GetDirectoryName(prefix)!);
        Run("cp", null, null, true, "-a", Booted.Value, prefix);
    }

    private static string Boot()
    {
        var root = Directory.CreateTempSubdirectory("casus-wine-booted-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder still in use is left in the temporary folder.
            }
        };
        var prefix = Path.Combine(root, "prefix");
        using (var x = PrivateDisplay.Start())
        {
            Run("wine", x.Display, prefix, true, "wineboot", "-i");
            // The server writes the registry as it ends: it is ended, and waited for, before any copy is taken.
            // Either fails when no server runs any more, which is what they are asked for.
            Run(Server, x.Display, prefix, false, "-k");
            Run(Server, x.Display, prefix, false, "-w");
        }
        return prefix;
    }

    /// <summary>Runs a command of Wine's (or any) to its end, in the Wine folder and on the display given, its trace off.</summary>
    internal static void Run(string program, string? display, string? prefix, bool exitCodeMatters, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (prefix != null) psi.Environment["WINEPREFIX"] = prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within five minutes");
        }
        // Wine's server, started by the first command of a folder, may hold the output open after it ends.
        bool drained = Task.WhenAll(output, error).Wait(TimeSpan.FromSeconds(10));
        if (exitCodeMatters && p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {(drained ? error.Result + output.Result : "(its output was held open)")}");
    }
}
