using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Casus.Tests;

/// <summary>Things that can stand where a store file belongs: made for a test, by name.</summary>
internal static class StoreEntries
{
    /// <summary>
    /// The kinds a test can make, with the words the game uses for each ({name}: the file's own name; {more}: how
    /// the store says a file is larger than it ever writes).
    /// </summary>
    public static readonly (string Kind, string Says)[] NotFiles =
    [
        ("fifo", "is a named pipe (FIFO), not a file"),
        ("socket", "is a socket, not a file"),
        ("directory", "is a directory, not a file"),
        ("link to a device", "is a link to /dev/null, which is a character device, not a file"),
        ("link loop", "is a link that loops back on itself"),
        ("dangling link to no folder", "is a dangling link (to /nonexistent-casus-folder/{name}, which does not exist)"),
        // Sparse: it takes no room, but reading it whole would take a gigabyte of memory.
        ("sparse file of 1 GiB", "is 1073741824 bytes, {more}"),
    ];

    /// <summary>Makes the kind at the path; what comes back is kept open for as long as the thing must stay (a bound socket).</summary>
    public static IDisposable? Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, mkfifo(path, 0x180 /* 0600 */));
                break;
            case "socket":
                // The bound name goes from the folder when the socket is closed, so it stays open.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "directory":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            case "sparse file of 1 GiB":
                using (var file = File.Create(path)) file.SetLength(1L << 30);
                break;
            case "dangling link to no folder":
                File.CreateSymbolicLink(path, "/nonexistent-casus-folder/" + Path.GetFileName(path));
                break;
            default:
                throw new ArgumentException(kind);
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static int Mkfifo(string path) => mkfifo(path, 0x180);

    /// <summary>Whether this process may mount file systems and change to another user (it runs as root).</summary>
    public static bool IsRoot => geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();
}
