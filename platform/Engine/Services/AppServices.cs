namespace Casus.Platform;

/// <summary>Hands a link to the desktop's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Keeps the screen on while the app runs; a no-op where the desktop offers no such thing.</summary>
public interface IScreenKeeper
{
    void KeepScreenOn(bool on);
}

/// <summary>Records links instead of opening them (tests and automation).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Application services: quit, screen and background behaviour, links, frame-rate settings.</summary>
public sealed class AppServices
{
    private readonly DebugLog _log;
    private readonly IUrlOpener _opener;
    private readonly IScreenKeeper? _screen;

    public AppServices(DebugLog log, IUrlOpener opener, IScreenKeeper? screen = null)
    {
        _log = log;
        _opener = opener;
        _screen = screen;
    }

    /// <summary>Set once the game asked to quit; the host ends the loop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool NeverSleep { get; private set; }
    public bool RunInBackground { get; set; }
    /// <summary>The frame-rate cap the game asked for (-1: none set).</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Vertical blanks to wait per frame: 0 is vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    private readonly Queue<string> _droppedFiles = new();

    /// <summary>The host hands over files dropped on the window (or named on the command line to be taken in).</summary>
    public void DropFiles(IEnumerable<string> paths)
    {
        foreach (var p in paths) _droppedFiles.Enqueue(p);
    }

    /// <summary>The next file dropped and not yet taken, if any; the game takes them in its per-frame step.</summary>
    public string? TakeDroppedFile() => _droppedFiles.Count > 0 ? _droppedFiles.Dequeue() : null;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Never dim the screen or let it sleep while the app runs.</summary>
    public void KeepScreenOn()
    {
        if (NeverSleep) return;
        NeverSleep = true;
        _screen?.KeepScreenOn(true);
    }

    /// <summary>Opens an http or https link in the browser; any other link is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebLink(url))
        {
            _log.Write($"OpenUrl: refused \"{url}\" (only http and https links are opened)");
            return false;
        }
        _opener.Open(url);
        return true;
    }

    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host) && !url.Any(char.IsControl);
}
