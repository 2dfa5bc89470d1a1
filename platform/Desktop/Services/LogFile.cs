using System.Runtime.InteropServices;
using System.Text;
using Casus.Platform;
using Microsoft.Win32.SafeHandles;

namespace Casus.Desktop;

/// <summary>
/// The debug log's file, <see cref="FileName"/> in the log folder of <see cref="UserFolders"/>. It holds the last <see cref="MaxBytes"/> or so: a line that would take the file past that moves
/// it to <c>casus.log.1</c> (replacing the older one) and starts a new file. Every line is written through, so a
/// crash loses none.
/// </summary>
/// <remarks>Any thread; lines from several threads are written whole, one after another.</remarks>
internal sealed class LogFile : ILogFile, IDisposable
{
    public const long MaxBytes = 1 << 20;
    public const string FileName = "casus.log";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private FileStream? _stream;
    private long _length;
    private bool _failed;

    private LogFile(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
        _length = stream.CanSeek ? stream.Length : 0;
    }

    public string Path { get; }

    /// <summary>The older file, which a full <see cref="Path"/> is moved to.</summary>
    public string OlderPath => Path + ".1";

    /// <summary>
    /// Opens the file for appending, creating its folder; null, with the reason, when that cannot be done. A FIFO,
    /// socket or folder in the file's place is refused at once instead of blocking the start.
    /// </summary>
    public static LogFile? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            return new LogFile(path, OpenStream(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.ReplaceLineEndings(" ").Trim();
            return null;
        }
    }

    public void Append(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_stream == null || _failed) return;
            try
            {
                if (_length > 0 && _length + bytes.Length > MaxBytes) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game: the log stops here, and says so once where it still can.
                _failed = true;
                Console.Error.WriteLine($"casus: the debug log {Path} cannot be written any more ({e.Message.ReplaceLineEndings(" ").Trim()})");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(Path, OlderPath, overwrite: true);
        _stream = OpenStream(Path);
        _length = _stream.CanSeek ? _stream.Length : 0;
    }

    private static FileStream OpenStream(string path)
    {
        if (OperatingSystem.IsWindows()) return new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // Opened without blocking: a FIFO nobody reads fails here (ENXIO) rather than waiting for a reader.
        int fd = open(path, OWronly | OCreat | OAppend | ONonblock | OCloexec, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{path} cannot be opened for writing ({Marshal.GetPInvokeErrorMessage(errno)}); it must be a plain file");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    // The flags as Linux numbers them, and macOS.
    private static readonly bool Mac = OperatingSystem.IsMacOS();
    private const int OWronly = 0x1;
    private static int OCreat => Mac ? 0x200 : 0x40;
    private static int OAppend => Mac ? 0x8 : 0x400;
    private static int ONonblock => Mac ? 0x4 : 0x800;
    private static int OCloexec => Mac ? 0x1000000 : 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
