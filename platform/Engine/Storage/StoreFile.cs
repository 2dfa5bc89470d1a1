using System.Runtime.InteropServices;

namespace Casus.Platform;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, DanglingLink, LinkLoop, Other }

/// <summary>
/// Words and moves for a file the game keeps of its own (preferences, window placement, word lists): what
/// stands at its path is told without opening it, for the message that names it, and anything but a regular
/// file can be set aside, so the game starts as if the file were missing. Reading is <see cref="SmallFile"/>'s
/// alone: it opens without waiting and asks the opened file what it is, so nothing that changes between a look
/// at the path and the open can make it wait. Writes go through <see cref="AtomicFile"/>, which follows a link
/// and replaces its target.
/// </summary>
/// <example>
/// <code>
/// var read = SmallFile.Read(path, cap);
/// if (read.Outcome is ReadOutcome.NotAFile or ReadOutcome.TooLarge)
/// {
///     var aside = StoreFile.SetAside(path, clock.UtcNow, out var failure);
///     log.Write($"Words: {path} {read.Problem}; " + (aside != null ? $"moved it to {aside}" : $"left it ({failure})") + "; starting without it");
/// }
/// ...
/// AtomicFile.Write(path, bytes);   // temp file, fsync, rename, directory fsync; a link's target is written
/// </code>
/// </example>
public static class StoreFile
{
    /// <summary>What stands at the path, links followed (a link whose target is missing is <see cref="FileKind.DanglingLink"/>).</summary>
    public static FileKind Kind(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        if (Mode(path, follow: false, out _) is not { } own) return FileKind.Missing;
        if (own != SIfLnk) return KindOf(own);
        // A link: what it leads to.
        return Mode(path, follow: true, out int errno) is { } target ? KindOf(target) : errno == Eloop ? FileKind.LinkLoop : FileKind.DanglingLink;
    }

    /// <summary>The kind in words, for a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.DanglingLink => "a dangling link",
        FileKind.LinkLoop => "a link that loops back on itself",
        _ => "not a regular file",
    };

    /// <summary>
    /// Null when the path may be read as a store (a regular file, a link to one, or nothing at all); otherwise
    /// why not, as the rest of a sentence that starts with the path: "is a named pipe (FIFO), not a file".
    /// </summary>
    public static string? Refusal(string path)
    {
        var kind = Kind(path);
        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.DanglingLink => $"is a dangling link (to {LinkTarget(path)}, which does not exist)",
            FileKind.LinkLoop => $"is {Describe(kind)}",
            _ => IsLink(path) ? $"is a link to {LinkTarget(path)}, which is {Describe(kind)}, not a file" : $"is {Describe(kind)}, not a file",
        };
    }

    /// <summary>
    /// Renames what stands at the path (the link itself, when it is one) to "NAME.broken-STAMP" beside it;
    /// returns the new path, or null with the reason when it cannot be renamed (a read-only folder).
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow, out string? failure)
    {
        var aside = AsideName(path, utcNow);
        failure = null;
        try
        {
            // rename(2) moves any kind of entry, a pipe, a socket or a link included, without opening it.
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>A name beside the path that nothing has yet: "NAME.broken-STAMP", with "-N" after it when needed.</summary>
    public static string AsideName(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (int n = 1; Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        return aside;
    }

    /// <summary>
    /// Whether the path is a dangling link whose target's folder exists: then the link is kept, as a file kept
    /// elsewhere on purpose, and the first write makes its target.
    /// </summary>
    public static bool IsLinkToBeMade(string path) =>
        Kind(path) == FileKind.DanglingLink && Directory.Exists(Path.GetDirectoryName(WriteTarget(path)));

    /// <summary>Where a write to the path lands: the final target of a link (existing or not), else the path itself.</summary>
    public static string WriteTarget(string path)
    {
        var full = Path.GetFullPath(path);
        for (int hops = 0; hops < 40 && IsLink(full); hops++)
        {
            var target = new FileInfo(full).LinkTarget!;
            full = Path.GetFullPath(target, Path.GetDirectoryName(full)!);
        }
        return full;
    }

    private static string LinkTarget(string path) => WriteTarget(path);

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind (see
    /// <see cref="AtomicFile.TemporaryName"/>): every one when <paramref name="all"/> (the caller holds the
    /// folder's lock, so no other copy writes there), else only those of processes that no longer run.
    /// Returns how many were removed; one that cannot be removed is left.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, bool all)
    {
        int removed = 0;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + ".tmp";
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                var owner = Path.GetFileName(stale)[prefix.Length..];
                if (!all && int.TryParse(owner, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                    && (pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}")))
                {
                    continue;
                }
                try
                {
                    File.Delete(stale);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    private static bool Exists(string path) => Mode(path, follow: false, out _) != null || File.Exists(path) || Directory.Exists(path);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;
    private const int Eloop = 40;

    private const int SIfLnk = 0xA000;

    /// <summary>The file-type bits of the entry's mode; null when there is none (errno says why).</summary>
    private static int? Mode(string path, bool follow, out int errno)
    {
        // statx's buffer has one layout on every architecture, unlike struct stat.
        var buffer = new byte[256];
        errno = 0;
        if (statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0) return BitConverter.ToUInt16(buffer, 28) & 0xF000;
        errno = Marshal.GetLastPInvokeError();
        return null;
    }

    /// <summary>The kind the file-type bits of a mode stand for.</summary>
    public static FileKind KindOfMode(int mode) => KindOf(mode);

    private static FileKind KindOf(int mode) => mode switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
