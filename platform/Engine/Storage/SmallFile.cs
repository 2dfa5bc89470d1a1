using System.Globalization;
using System.Runtime.InteropServices;

namespace Casus.Platform;

/// <summary>What became of reading a file with <see cref="SmallFile.Read"/>.</summary>
public enum ReadOutcome
{
    /// <summary>A regular file, read whole.</summary>
    Read,
    /// <summary>Nothing stands at the path (a dangling link included).</summary>
    Missing,
    /// <summary>Something stands there that is not a regular file (a folder, a pipe, a device, a socket, a link loop); it was not read.</summary>
    NotAFile,
    /// <summary>A regular file larger than the cap; it was not read.</summary>
    TooLarge,
    /// <summary>The system refused to open or read it (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>
/// The outcome of a read: the bytes when <see cref="Outcome"/> is <see cref="ReadOutcome.Read"/>, the size the
/// opened file had, and otherwise <see cref="Problem"/>, the rest of a sentence that starts with the path
/// ("is a named pipe (FIFO), not a file").
/// </summary>
public sealed record FileRead(ReadOutcome Outcome, byte[]? Bytes, long Size, long Cap, FileKind Kind, string? Problem);

/// <summary>
/// Reads one of the small files the game takes in (its stores, a word list handed in, a scene) so that nothing
/// can make it wait or take more memory than the cap: the path is opened without blocking (a named pipe opens
/// at once instead of waiting for a writer), and only then is the opened handle asked what it is. Only a
/// regular file no larger than the cap is read; anything else is told back unread. What stands at the path
/// may change at any moment; the answer is about the very file that was opened.
/// </summary>
/// <example>
/// <code>
/// var read = SmallFile.Read(path, 64 &lt;&lt; 10);
/// if (read.Outcome == ReadOutcome.Read) Use(read.Bytes!);
/// else if (read.Outcome != ReadOutcome.Missing) log.Write($"Store: {path} {read.Problem}");
/// </code>
/// </example>
public static class SmallFile
{
    /// <summary>The largest cap a read may have: the bytes go into one array.</summary>
    public const long MaxCap = int.MaxValue - 64;

    public static FileRead Read(string path, long cap)
    {
        if (cap < 0 || cap > MaxCap) throw new ArgumentOutOfRangeException(nameof(cap));
        if (path.Length == 0 || path.Contains('\0')) return new FileRead(ReadOutcome.Missing, null, 0, cap, FileKind.Missing, "is not a path");
        return OperatingSystem.IsLinux() ? ReadLinux(path, cap) : ReadManaged(path, cap);
    }

    /// <summary>"is 1073741824 bytes, more than the 4096 bytes a window placement takes": the sentence of a file over its cap.</summary>
    public static string TooLargeProblem(long size, long cap, string what = "it may be") =>
        string.Create(CultureInfo.InvariantCulture, $"is {size} bytes, more than the {cap} bytes {what}");

    private const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxTypeAndSize = 0x1 | 0x200;
    private const int Enoent = 2, Eintr = 4, Enxio = 6, Enotdir = 20, Eloop = 40;

    private static FileRead ReadLinux(string path, long cap)
    {
        // O_NONBLOCK: a named pipe opens at once; O_NOCTTY: a terminal does not become ours.
        int fd = open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                Enoent or Enotdir => new FileRead(ReadOutcome.Missing, null, 0, cap, StoreFile.Kind(path), StoreFile.Refusal(path) ?? "is missing"),
                // A link loop, or a socket, which cannot be opened at all.
                Eloop or Enxio => NotAFile(path, cap, errno == Eloop ? FileKind.LinkLoop : FileKind.Socket),
                _ => new FileRead(ReadOutcome.Unreadable, null, 0, cap, FileKind.Regular, $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        try
        {
            var buffer = new byte[256];
            if (statx(fd, "", AtEmptyPath, StatxTypeAndSize, buffer) != 0)
            {
                return new FileRead(ReadOutcome.Unreadable, null, 0, cap, FileKind.Other, $"cannot be read ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            }
            var kind = StoreFile.KindOfMode(BitConverter.ToUInt16(buffer, 28) & 0xF000);
            if (kind != FileKind.Regular) return NotAFile(path, cap, kind);
            long size = (long)BitConverter.ToUInt64(buffer, 40);
            if (size > cap) return new FileRead(ReadOutcome.TooLarge, null, size, cap, kind, TooLargeProblem(size, cap));
            return ReadAll(fd, size, cap);
        }
        finally
        {
            close(fd);
        }
    }

    // The size said at the open is a first guess: the file may grow or shrink while it is read.
    private static unsafe FileRead ReadAll(int fd, long size, long cap)
    {
        var bytes = new byte[Math.Min(size, cap) + 1];
        long got = 0;
        while (true)
        {
            if (got == bytes.Length)
            {
                if (got > cap) break;
                Array.Resize(ref bytes, (int)Math.Min(cap + 1, bytes.Length * 2L));
            }
            long n;
            fixed (byte* at = &bytes[got]) n = read(fd, at, (nint)(bytes.Length - got));
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Eintr) continue;
                return new FileRead(ReadOutcome.Unreadable, null, size, cap, FileKind.Regular, $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            if (n == 0) break;
            got += n;
        }
        if (got > cap) return new FileRead(ReadOutcome.TooLarge, null, got, cap, FileKind.Regular, TooLargeProblem(got, cap));
        Array.Resize(ref bytes, (int)got);
        return new FileRead(ReadOutcome.Read, bytes, got, cap, FileKind.Regular, null);
    }

    // The words of the path's own description where it still says the same (a link is named with its target).
    private static FileRead NotAFile(string path, long cap, FileKind kind)
    {
        var said = StoreFile.Refusal(path);
        if (said == null || StoreFile.Kind(path) != kind) said = kind == FileKind.LinkLoop ? $"is {StoreFile.Describe(kind)}" : $"is {StoreFile.Describe(kind)}, not a file";
        return new FileRead(ReadOutcome.NotAFile, null, 0, cap, kind, said);
    }

    // Other systems: what the runtime gives, checked on the opened stream.
    private static FileRead ReadManaged(string path, long cap)
    {
        if (Directory.Exists(path)) return new FileRead(ReadOutcome.NotAFile, null, 0, cap, FileKind.Directory, "is a directory, not a file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            long size = stream.Length;
            if (size > cap) return new FileRead(ReadOutcome.TooLarge, null, size, cap, FileKind.Regular, TooLargeProblem(size, cap));
            var bytes = new byte[size];
            stream.ReadExactly(bytes);
            return new FileRead(ReadOutcome.Read, bytes, size, cap, FileKind.Regular, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(ReadOutcome.Missing, null, 0, cap, FileKind.Missing, "is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileRead(ReadOutcome.Unreadable, null, 0, cap, FileKind.Other, $"cannot be read ({e.Message.ReplaceLineEndings(" ").Trim()})");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint read(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
