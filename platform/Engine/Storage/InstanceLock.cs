using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Casus.Platform;

/// <summary>What later starts asked of the running copy since it last looked: come to the front, and the word files to take in.</summary>
public sealed record InstanceRequest(IReadOnlyList<string> Imports);

/// <summary>
/// One running copy per preferences folder. The copy that starts first holds a lock the system lets go of
/// when the process ends in any way, so a killed copy never blocks the next start: on Linux and macOS an
/// advisory lock (flock) on the folder itself, which no deleted file can undo; on Windows <see cref="FileName"/>
/// kept open with no sharing but reading, which also stops it from being deleted while the copy runs. The
/// holder's process id is written in <see cref="FileName"/> for the message of a second start (and again when
/// the file is deleted); a folder taken away whole under the holder is made again and locked.
/// A copy that finds the lock held leaves a request (<see cref="RequestPrefix"/> and its process id) for the
/// running one, which looks for requests a few times a second, comes to the front and takes in the word
/// file the request names.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "casus.lock";
    public const string RequestPrefix = "casus.front.";
    private const int PollMilliseconds = 250;
    /// <summary>A request is a few short lines; a larger file is not one.</summary>
    public const int MaxRequestBytes = 16 << 10;
    private const int MaxImportsPerRequest = 16;
    private const int MaxPathChars = 4096;
    private const string FrontLine = "front";
    private const string ImportWord = "import ";

    private readonly string _directory;
    private int _fd;
    private FileStream? _windowsFile;
    private Timer? _watch;
    private readonly ConcurrentQueue<InstanceRequest> _requests = new();

    private InstanceLock(string directory, bool held, int? holder, string? problem)
    {
        _directory = directory;
        _fd = -1;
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

    /// <summary>Why the lock could not be taken or tested (a folder that cannot be opened); null when it could.</summary>
    public string? Problem { get; }

    private string LockPath => Path.Combine(_directory, FileName);

    /// <summary>Takes the folder's lock, or finds who has it. Never throws for a folder that cannot be used.</summary>
    public static InstanceLock Acquire(string directory)
    {
        directory = Path.GetFullPath(directory);
        return OperatingSystem.IsWindows() ? AcquireOnWindows(directory) : AcquireOnUnix(directory);
    }

    private static InstanceLock AcquireOnUnix(string directory)
    {
        // The folder itself is locked: it cannot be taken away under a running copy as a file in it can.
        // A read-only folder opens for reading all the same.
        int fd = open(directory, ORdonly | Cloexec, 0);
        if (fd < 0) return new InstanceLock(directory, false, null, $"cannot open the folder {directory} to lock it ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        if (flock(fd, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (errno == WouldBlock) return new InstanceLock(directory, false, ReadHolder(Path.Combine(directory, FileName)), null) { HeldByAnother = true };
            return new InstanceLock(directory, false, null, $"cannot lock the folder {directory} ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var held = new InstanceLock(directory, true, null, null) { _fd = fd };
        held.WriteHolder();
        return held;
    }

    private static InstanceLock AcquireOnWindows(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            // Others may read the process id, but neither write the file nor delete it while it is open.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            try
            {
                var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                file.SetLength(0);
                file.Write(pid);
                file.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                // A full disk: the lock holds all the same, only a second start cannot name this copy.
            }
            return new InstanceLock(directory, true, null, null) { _windowsFile = file };
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is SharingViolation or LockViolation)
        {
            return new InstanceLock(directory, false, ReadHolder(path), null) { HeldByAnother = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new InstanceLock(directory, false, null, $"cannot lock {path} ({OneLine(e.Message)})");
        }
    }

    /// <summary>
    /// Writes this process's id in the lock file (on Windows it was written when the file was opened). It is
    /// written beside the file and renamed into place, so that a second start never reads it empty.
    /// </summary>
    private void WriteHolder()
    {
        if (_fd < 0) return;
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        var side = LockPath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Made anew (never through a link or a pipe left under that name) and opened without blocking.
            File.Delete(side);
            int file = open(side, OWronly | OCreat | OExcl | NonBlock | Cloexec, 0x1A4 /* 0644 */);
            if (file < 0) return;
            bool written = pwrite(file, pid, (nuint)pid.Length, 0) == pid.Length;
            close(file);
            if (written) File.Move(side, LockPath, overwrite: true);
            else File.Delete(side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the second start's message loses the id; the lock on the folder holds.
        }
    }

    private static int? ReadHolder(string path)
    {
        var bytes = ReadSmallFile(path, 32);
        if (bytes == null) return null;
        var text = Encoding.ASCII.GetString(bytes).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>
    /// From a second start: asks the running copy to come to the front and, when <paramref name="importWords"/>
    /// is given (an absolute path), to take in the words of that file. False, with the reason, when the request
    /// cannot be left.
    /// </summary>
    public bool AskHolderToComeForward(string? importWords, out string? failure)
    {
        failure = null;
        if (importWords != null && !IsUsableImportPath(importWords, out var why))
        {
            failure = $"the word file's path {why}";
            return false;
        }
        var text = FrontLine + "\n" + (importWords != null ? ImportWord + importWords + "\n" : "");
        var name = RequestPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var request = Path.Combine(_directory, name);
        // Made whole under another name and renamed into place, so the running copy never reads half a request.
        var partial = Path.Combine(_directory, "." + name + ".part");
        try
        {
            // Whatever stands under the name is removed unopened (a named pipe would wait for a reader) and made anew.
            TryDelete(partial);
            using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(new UTF8Encoding(false).GetBytes(text));
            }
            File.Move(partial, request, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            failure = OneLine(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Starts looking, on a timer thread, for requests of later starts (stale ones left from before are dropped).
    /// <paramref name="onRequest"/>, if given, is called on that thread for each; a request that is not one the
    /// game writes is dropped with a line in <paramref name="log"/>.
    /// </summary>
    public void WatchForRequests(DebugLog log, Action? onRequest = null)
    {
        if (!Held || _watch != null) return;
        // Left by starts before this copy's own; one that came after the lock was taken is answered.
        var started = StartedUtc();
        foreach (var path in Requests())
        {
            if (File.GetLastWriteTimeUtc(path) < started) TryDelete(path);
        }
        _watch = new Timer(_ => Look(log, onRequest), null, PollMilliseconds, PollMilliseconds);
    }

    private static DateTime StartedUtc()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Nothing is known to be older than this copy: every request found is answered.
            return DateTime.MinValue;
        }
    }

    private int _looking;

    private void Look(DebugLog log, Action? onRequest)
    {
        // One look at a time: a slow disk must not pile up timer turns.
        if (Interlocked.Exchange(ref _looking, 1) == 1) return;
        try
        {
            if (_fd >= 0 && !Directory.Exists(_directory)) LockAgain(log);
            // The process id is for the message of a second start: put back when the file was deleted.
            if (_fd >= 0 && !File.Exists(LockPath)) WriteHolder();
            foreach (var path in Requests())
            {
                var name = Path.GetFileName(path);
                // Only a name the game writes; anything else is left alone.
                if (name.Length <= RequestPrefix.Length || !name[RequestPrefix.Length..].All(char.IsAsciiDigit)) continue;
                var bytes = ReadSmallFile(path, MaxRequestBytes);
                TryDelete(path);
                if (Parse(bytes, out var why) is { } request)
                {
                    foreach (var words in request.Imports) log.Write($"Instance: another start on the same preferences handed over the word file {words}");
                    Take(request, onRequest);
                }
                else log.Write($"Instance: dropped the request {path} ({why})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder could not be listed this time; the next turn tries again.
        }
        finally
        {
            Volatile.Write(ref _looking, 0);
        }
    }

    /// <summary>
    /// The whole folder was deleted (or moved away) under this copy: the lock it holds is on a folder no start will
    /// find, so the folder is made again and locked, before a later start can take it.
    /// </summary>
    private void LockAgain(DebugLog log)
    {
        lock (_gate)
        {
            if (_fd < 0) return;
            try
            {
                Directory.CreateDirectory(_directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"Instance: the folder {_directory} was taken away and cannot be made again ({OneLine(e.Message)}); another copy on the same preferences would not be noticed");
                return;
            }
            int fd = open(_directory, ORdonly | Cloexec, 0);
            if (fd >= 0 && flock(fd, LockEx | LockNb) == 0)
            {
                close(_fd);
                _fd = fd;
                log.Write($"Instance: the folder {_directory} was taken away; made it again and locked it");
                return;
            }
            if (fd >= 0) close(fd);
            log.Write($"Instance: the folder {_directory} was taken away and another copy has taken the new one");
        }
    }

    private readonly object _gate = new();

    private void Take(InstanceRequest request, Action? onRequest)
    {
        _requests.Enqueue(request);
        onRequest?.Invoke();
    }

    private IEnumerable<string> Requests() =>
        Directory.Exists(_directory) ? Directory.GetFiles(_directory, "casus.front*") : [];

    /// <summary>
    /// A request as a later start writes it: UTF-8 text, "front" on its first line, then at most a few lines
    /// "import PATH", each an absolute path with no control character. Null, with the reason, for anything else.
    /// </summary>
    internal static InstanceRequest? Parse(byte[]? bytes, out string? why)
    {
        why = null;
        if (bytes == null)
        {
            why = $"not a file of at most {MaxRequestBytes} bytes that can be read";
            return null;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
            return null;
        }
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != FrontLine || lines[^1].Length != 0)
        {
            why = "not a request to come to the front";
            return null;
        }
        var imports = new List<string>();
        foreach (var line in lines.AsSpan(1, lines.Length - 2))
        {
            if (!line.StartsWith(ImportWord, StringComparison.Ordinal))
            {
                why = "a line that is not a word file to take in";
                return null;
            }
            var path = line[ImportWord.Length..];
            if (!IsUsableImportPath(path, out var bad))
            {
                why = $"a word file's path {bad}";
                return null;
            }
            imports.Add(path);
        }
        if (imports.Count > MaxImportsPerRequest)
        {
            why = $"more than {MaxImportsPerRequest} word files";
            return null;
        }
        return new InstanceRequest(imports);
    }

    private static bool IsUsableImportPath(string path, out string? why)
    {
        why = path.Length == 0 ? "is empty"
            : path.Length > MaxPathChars ? $"is longer than {MaxPathChars} characters"
            : path.Any(char.IsControl) ? "holds a control character"
            : !Path.IsPathFullyQualified(path) ? "is not absolute"
            : null;
        return why == null;
    }

    /// <summary>What later starts asked for since the last call, merged into one; null when nothing was asked (read on the main thread).</summary>
    public InstanceRequest? TakeRequest()
    {
        if (_requests.IsEmpty) return null;
        var imports = new List<string>();
        while (_requests.TryDequeue(out var r)) imports.AddRange(r.Imports);
        return new InstanceRequest(imports);
    }

    /// <summary>
    /// At most <paramref name="maxBytes"/> bytes of a regular file, read without waiting: null when the path is
    /// missing, is not a regular file (a named pipe is opened without blocking and refused) or holds more.
    /// </summary>
    private static byte[]? ReadSmallFile(string path, int maxBytes)
    {
        try
        {
            using var stream = OpenForReading(path);
            if (stream == null || !stream.CanSeek) return null;
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            return total > maxBytes ? null : buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static FileStream? OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int fd = open(path, ORdonly | NonBlock | Cloexec, 0);
        // A pipe or socket is no file the game wrote (the stream cannot seek in it); a folder fails to read.
        return fd < 0 ? null : new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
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

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>Lets go of the lock (the system does so anyway when the process ends).</summary>
    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
        lock (_gate)
        {
            if (_fd >= 0)
            {
                close(_fd);
                _fd = -1;
            }
        }
        _windowsFile?.Dispose();
        _windowsFile = null;
    }

    private const int SharingViolation = 32, LockViolation = 33;

    // The open flags and the error number that differ between Linux and macOS.
    private static readonly bool Mac = OperatingSystem.IsMacOS();
    private const int ORdonly = 0, OWronly = 1;
    private static int OCreat => Mac ? 0x200 : 0x40;
    private static int OExcl => Mac ? 0x800 : 0x80;
    private static int NonBlock => Mac ? 0x4 : 0x800;
    private static int Cloexec => Mac ? 0x1000000 : 0x80000;
    private static int WouldBlock => Mac ? 35 : 11;
    private const int LockEx = 2, LockNb = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern nint pwrite(int fd, byte[] buffer, nuint count, long offset);

    [DllImport("libc")]
    private static extern int close(int fd);
}
