namespace Casus.Platform;

/// <summary>Where the debug log keeps its lines beyond the process's life (a file on the desktop).</summary>
public interface ILogFile
{
    /// <summary>Adds one line; any thread.</summary>
    void Append(string line);
}

/// <summary>
/// The debug log: plain lines, no levels. Each line is kept for readers (<see cref="TakeLines"/>), added to the
/// log file and echoed, when there is one to each. A few lines someone starting the game must see whatever the
/// echo (<see cref="Alert"/>) go to the alert writer as well.
/// </summary>
/// <remarks>Any thread.</remarks>
public sealed class DebugLog
{
    private readonly List<string> _unread = new();
    private readonly TextWriter? _echo;
    private readonly ILogFile? _file;
    private readonly TextWriter? _alerts;
    private readonly object _gate = new();

    /// <param name="echo">Every line is written here too (standard error with --verbose and in automation).</param>
    /// <param name="file">Every line is appended here.</param>
    /// <param name="alerts">Lines written with <see cref="Alert"/> are written here as well, unless the echo shows them already.</param>
    public DebugLog(TextWriter? echo, ILogFile? file = null, TextWriter? alerts = null)
    {
        _echo = echo;
        _file = file;
        _alerts = alerts;
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _unread.Add(line);
            if (_unread.Count > 10_000) _unread.RemoveRange(0, 5_000);
        }
        _file?.Append(line);
        _echo?.WriteLine(line);
    }

    /// <summary>A line the person running the game must see even without the echo (a missing session bus).</summary>
    public void Alert(string line)
    {
        Write(line);
        if (_alerts != null && !ReferenceEquals(_alerts, _echo)) _alerts.WriteLine(line);
    }

    /// <summary>The lines written since the last call.</summary>
    public IReadOnlyList<string> TakeLines()
    {
        lock (_gate)
        {
            var lines = _unread.ToArray();
            _unread.Clear();
            return lines;
        }
    }
}
