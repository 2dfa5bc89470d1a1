using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Casus.Desktop;

/// <summary>
/// Tries the display before the window library is asked for a window: the window library ends the process
/// (a crash with nothing said) when DISPLAY names an X server that is not there, as a stale ssh session or an
/// ended desktop leaves it. On Linux the X server of DISPLAY is opened and closed again, or, with no DISPLAY,
/// the Wayland socket of WAYLAND_DISPLAY is connected to; other systems are not probed.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display answers (or the probe cannot tell), else why none does, in words that name the variable.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, OpenX, ConnectWayland);

    /// <summary>The probe, with the environment and the two ways of reaching a display given (for tests).</summary>
    public static string? Problem(Func<string, string?> env, Func<string, bool?> openX, Func<string, bool> connectWayland)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // The window library speaks X only: a dead DISPLAY ends it, whatever Wayland offers beside it.
            // Null: libX11 is not there to ask, and the window library says what it finds.
            return openX(display) is false
                ? $"DISPLAY is {display}, but no X server answers there; set DISPLAY to a running X server (echo $DISPLAY in a terminal of the desktop)"
                : null;
        }
        if (string.IsNullOrEmpty(wayland)) return null;
        var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(env("XDG_RUNTIME_DIR") ?? "", wayland);
        return Path.IsPathRooted(socket) && connectWayland(socket)
            ? null
            : $"WAYLAND_DISPLAY is {wayland}, but nothing answers at {socket}, and DISPLAY is not set; set DISPLAY to a running X server";
    }

    // Null when libX11 cannot be loaded. A server that has just lost its last client resets itself and turns
    // connections away for a moment, so a refusal is asked again a few times over half a second before it counts.
    private static bool? OpenX(string display)
    {
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    XCloseDisplay(connection);
                    return true;
                }
                if (attempt == 4) return false;
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool ConnectWayland(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
