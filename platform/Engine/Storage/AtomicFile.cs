using System.Runtime.InteropServices;

namespace Casus.Platform;

/// <summary>
/// Writes a file so that it is never left half-written: the bytes go to a temporary file beside it, are
/// flushed to disk, and the temporary file is renamed over the old one; then the directory is synced, so
/// the rename itself survives a power cut. A link is followed: its target is replaced, in the target's own
/// folder, and the link stays. The temporary file is named <see cref="TemporaryName"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write by this process makes beside <paramref name="path"/>.</summary>
    public static string TemporaryName(string path) => path + ".tmp" + Environment.ProcessId;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        path = StoreFile.WriteTarget(path);
        var dir = System.IO.Path.GetDirectoryName(path)!;
        var tmp = TemporaryName(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stands; the half-made new one goes.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // The directory itself may be gone; a stale temporary file is removed at the next start.
            }
            throw;
        }
        SyncDirectory(dir);
    }

    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
