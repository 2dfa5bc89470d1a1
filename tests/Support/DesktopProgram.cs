using System.Diagnostics;
using System.Text;

namespace Casus.Tests;

/// <summary>Window tests need a display; without one they are skipped with the way to run them.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProgram.HasDisplay) Skip = DesktopProgram.NoDisplayReason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProgram.HasDisplay) Skip = DesktopProgram.NoDisplayReason;
    }
}

/// <summary>What a finished run of the program printed and returned.</summary>
internal sealed record ProgramRun(int ExitCode, string StandardOutput, string StandardError)
{
    public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    public string[] OutputLines => StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Runs the game program (casus.dll, copied next to the tests) as its own process: the window library
/// wants the main thread of a process, which a test runner's worker thread is not.
/// </summary>
internal static class DesktopProgram
{
    public const string NoDisplayReason = "no display (DISPLAY is unset): run the window tests with xvfb-run -a dotnet test";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string ProgramPath => ProgramStart.ProgramPath;

    public static string FixtureScene => Path.Combine(AppContext.BaseDirectory, "Fixtures", "components.scene.json");

    /// <summary>
    /// The XDG state folder every program the tests start is given (unless the test gives its own), so that
    /// their debug logs stay beside the tests instead of in the user's own log.
    /// </summary>
    public static string StateHome => Path.Combine(AppContext.BaseDirectory, "state");

    /// <summary>Runs the program with the arguments, feeds it the input lines, and waits for it to end.</summary>
    /// <param name="program">Another copy of casus.dll to run (see <see cref="ProgramCopy"/>).</param>
    public static ProgramRun Run(IEnumerable<string> args, IEnumerable<string>? input = null, IDictionary<string, string?>? env = null, string? program = null)
    {
        var psi = ProgramStart.Info(args, env, program: program);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        foreach (var line in input ?? []) process.StandardInput.WriteLine(line);
        process.StandardInput.Close();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end; stderr so far:\n{(stderr.IsCompleted ? stderr.Result : "")}");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

}

/// <summary>
/// A copy of the program with its assets in a temporary directory, for runs whose bundled files are
/// damaged on purpose. It holds what a headless run loads; the window library's native part is left out.
/// </summary>
internal sealed class ProgramCopy : IDisposable
{
    private readonly TempDir _dir = new("program");

    public ProgramCopy()
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in new[] { "casus.dll", "casus.deps.json", "casus.runtimeconfig.json", "Casus.Game.dll", "Casus.Platform.dll", "Casus.Automation.dll", "Raylib-cs.dll", "Tmds.DBus.Protocol.dll" })
        {
            File.Copy(Path.Combine(from, file), _dir[file]);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(from, "Assets"), "*", SearchOption.AllDirectories))
        {
            var to = _dir[Path.GetRelativePath(from, file)];
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string ProgramPath => _dir["casus.dll"];

    /// <summary>A path inside the copy, e.g. Assets/Fonts/NotoSans-Bold.ttf.</summary>
    public string this[string relative] => _dir[relative];

    public void Dispose() => _dir.Dispose();
}

/// <summary>A fresh empty directory under the system's temporary directory, removed with what it holds.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"casus-{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
