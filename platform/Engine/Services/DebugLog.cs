namespace Casus.Platform;

/// <summary>The debug log: plain lines, no levels. Lines go to standard error and are kept for readers.</summary>
public sealed class DebugLog
{
    private readonly List<string> _unread = new();
    private readonly TextWriter? _echo;
    private readonly object _gate = new();

    public DebugLog(TextWriter? echo) => _echo = echo;

    public void Write(string line)
    {
        lock (_gate)
        {
            _unread.Add(line);
            if (_unread.Count > 10_000) _unread.RemoveRange(0, 5_000);
        }
        _echo?.WriteLine(line);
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
