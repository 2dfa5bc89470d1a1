using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>
/// The real game program started in automation mode as its own process, spoken to one JSON line at a time.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();

    public static string ProgramPath => ProgramStart.ProgramPath;

    /// <param name="prefsDir">The --prefs-dir to pass; none when null (the game finds its folder itself).</param>
    /// <param name="asNobody">Run as the unprivileged user nobody (through setpriv; the tests run as root).</param>
    /// <param name="windowSize">With a window, its size as WIDTHxHEIGHT.</param>
    /// <param name="args">More arguments for the program, after the others.</param>
    public GameProcess(string? prefsDir, bool window = false, string? scene = null, IDictionary<string, string?>? env = null,
        bool asNobody = false, string? workingDirectory = null, IEnumerable<string>? args = null, string? windowSize = null)
    {
        PrefsDir = prefsDir;
        var arguments = new List<string> { "--automation" };
        if (window) arguments.Add("--window");
        if (windowSize != null) arguments.AddRange(["--window-size", windowSize]);
        if (prefsDir != null) arguments.AddRange(["--prefs-dir", prefsDir]);
        if (scene != null) arguments.AddRange(["--scene", scene]);
        arguments.AddRange(args ?? []);
        var psi = ProgramStart.Info(arguments, env, asNobody, workingDirectory);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        _process.StandardInput.AutoFlush = true;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    public string? PrefsDir { get; }

    /// <summary>The process id, for reading what the kernel knows of it (/proc).</summary>
    public int Id => _process.Id;

    /// <summary>Writes raw text to standard input (no line end added) without waiting for an answer.</summary>
    public void Write(string text) => _process.StandardInput.Write(text);

    public string StandardError
    {
        get
        {
            lock (_stderr) return _stderr.ToString();
        }
    }

    /// <summary>Sends one command and returns its one-line answer.</summary>
    public JsonObject Send(string json)
    {
        try
        {
            _process.StandardInput.WriteLine(json);
        }
        catch (IOException e)
        {
            // The game has ended before the command: how it ended says more than the broken pipe.
            throw new InvalidOperationException($"the game took no command {json}: {Ended()}; stderr:\n{StandardError}", e);
        }
        var line = ReadLine(TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException($"no answer to {json} ({Ended()}); stderr:\n{StandardError}");
        return JsonNode.Parse(line) as JsonObject ?? throw new InvalidOperationException($"answer to {json} is not an object: {line}");
    }

    /// <summary>Whether the game has ended, and how: a signal shows as an exit code over 128 (139 for a segmentation fault).</summary>
    private string Ended() => _process.WaitForExit(TimeSpan.FromSeconds(5)) ? $"it ended with exit code {_process.ExitCode}" : "it still runs";

    public JsonObject Send(object command) => Send(System.Text.Json.JsonSerializer.Serialize(command));

    private string? ReadLine(TimeSpan timeout)
    {
        var task = _process.StandardOutput.ReadLineAsync();
        return task.Wait(timeout) ? task.Result : null;
    }

    /// <summary>Closes standard input and waits for the exit code.</summary>
    public int CloseAndWait()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(60_000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit after its input closed");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(60_000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the process and waits until it is gone (so its lock on the folder is too).</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Sends SIGTERM, as a session ending does.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        _process.Dispose();
    }
}
