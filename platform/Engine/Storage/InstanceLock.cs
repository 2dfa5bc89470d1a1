using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Casus.Platform;

/// <summary>
/// One running copy per preferences folder. The copy that starts first holds an advisory lock (flock) on
/// <see cref="FileName"/> in the folder for the rest of its life; the kernel lets go of it when the process
/// ends in any way, so a killed copy never blocks the next start. A copy that finds the lock held leaves a
/// request file (<see cref="RequestFileName"/>) for the running one, which looks for it a few times a
/// second and brings its window to the front.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "casus.lock";
    public const string RequestFileName = "casus.front";
    private const int PollMilliseconds = 250;

    private readonly string _directory;
    private int _fd;
    private Timer? _watch;
    private volatile bool _requested;

    private InstanceLock(string directory, int fd, bool held, int? holder, string? problem)
    {
        _directory = directory;
        _fd = fd;
        Held = held;
        Holder = holder;
        Problem = problem;
    }

    /// <summary>Whether this process holds the folder's lock (then no other copy writes there).</summary>
    public bool Held { get; }

    /// <summary>The process id of the copy that holds the lock, when another one does (as it wrote it in the file).</summary>
    public int? Holder { get; }

    /// <summary>Whether another running copy holds the lock.</summary>
    public bool HeldByAnother { get; private init; }

    /// <summary>Why the lock could not be taken or tested (a read-only folder with no lock file); null when it could.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock, or finds who has it. Never throws for a folder that cannot be used.</summary>
    public static InstanceLock Acquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (!OperatingSystem.IsLinux()) return new InstanceLock(directory, -1, false, null, "the lock is kept on Linux only");
        int fd = open(path, ORdwr | OCreat | OCloexec, 0x1A4 /* 0644 */);
        // A read-only folder that already has the file can still be locked through a descriptor for reading.
        if (fd < 0) fd = open(path, ORdonly | OCloexec, 0);
        if (fd < 0) return new InstanceLock(directory, -1, false, null, $"cannot open {path} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        if (flock(fd, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // Read through this descriptor: opening the file anew from .NET would ask for a shared lock and be refused.
            int? holder = errno == Ewouldblock ? ReadHolder(fd) : null;
            close(fd);
            if (errno == Ewouldblock) return new InstanceLock(directory, -1, false, holder, null) { HeldByAnother = true };
            return new InstanceLock(directory, -1, false, null, $"cannot lock {path} ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        // The holder's process id, for the message of a second start.
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        if (ftruncate(fd, 0) == 0) pwrite(fd, pid, (nuint)pid.Length, 0);
        return new InstanceLock(directory, fd, true, null, null);
    }

    private static int? ReadHolder(int fd)
    {
        var buffer = new byte[32];
        var n = pread(fd, buffer, (nuint)buffer.Length, 0);
        if (n <= 0) return null;
        var text = Encoding.ASCII.GetString(buffer, 0, (int)n).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>From a second start: asks the running copy to come to the front. False, with the reason, when the request cannot be left.</summary>
    public bool AskHolderToComeForward(out string? failure)
    {
        failure = null;
        try
        {
            File.WriteAllText(Path.Combine(_directory, RequestFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>
    /// Starts looking, on a timer thread, for requests of later starts (a stale one left from before is
    /// dropped); <paramref name="onRequest"/>, if given, is called on that thread for each.
    /// </summary>
    public void WatchForRequests(Action? onRequest = null)
    {
        if (!Held || _watch != null) return;
        var request = Path.Combine(_directory, RequestFileName);
        TryDelete(request);
        _watch = new Timer(_ =>
        {
            if (!File.Exists(request)) return;
            TryDelete(request);
            _requested = true;
            onRequest?.Invoke();
        }, null, PollMilliseconds, PollMilliseconds);
    }

    /// <summary>Whether a later start asked for the window since the last call (read on the main thread).</summary>
    public bool TakeRequest()
    {
        if (!_requested) return false;
        _requested = false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Lets go of the lock (the kernel does so anyway when the process ends).</summary>
    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
        if (_fd >= 0)
        {
            close(_fd);
            _fd = -1;
        }
    }

    private const int ORdonly = 0, ORdwr = 2, OCreat = 0x40, OCloexec = 0x80000;
    private const int LockEx = 2, LockNb = 4, Ewouldblock = 11;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    private static extern nint pwrite(int fd, byte[] buffer, nuint count, long offset);

    [DllImport("libc", SetLastError = true)]
    private static extern nint pread(int fd, byte[] buffer, nuint count, long offset);

    [DllImport("libc")]
    private static extern int close(int fd);
}
