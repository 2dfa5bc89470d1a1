/*
 * Finds the usable rectangle of a monitor by asking the operating system directly. `Of` picks one
 * native query by platform, cuts its answer to the monitor, and falls back to the whole monitor
 * when the query returns null or a native library or entry point is not found. Nothing is cached:
 * each call asks again, and on Linux it opens and closes its own display connection.
 */
using System.Runtime.InteropServices;

namespace Casus.Desktop;

/// <summary>
/// The part of a monitor that windows may use, without the desktop's panels, task bar or dock, as the
/// system tells it: on X the window manager's work area (the root window's _NET_WORKAREA), on Windows the
/// monitor's work rectangle. Where neither can be read (no window manager, Wayland, macOS) it is the whole
/// monitor.
/// </summary>
internal static unsafe class WorkArea
{
    public static ScreenArea Of(ScreenArea monitor)
    {
        ScreenArea? usable = null;
        try
        {
            if (OperatingSystem.IsWindows()) usable = Windows(monitor);
            else if (OperatingSystem.IsLinux()) usable = X11(Environment.GetEnvironmentVariable("DISPLAY"));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        if (usable is not { } area) return monitor;
        // The X11 area can span several monitors, so only the shared part counts: a monitor at
        // 1920,0 of 1920x1080 and a work area at 0,27 of 3840x1053 give 1920,27 and 1920x1053.
        var inside = monitor.Within(area);
        // `Within` returns width and height of zero together, so testing the width is enough.
        return inside.Width > 0 ? inside : monitor;
    }

    private static ScreenArea? Windows(ScreenArea monitor)
    {
        var centre = new Point { X = monitor.X + monitor.Width / 2, Y = monitor.Y + monitor.Height / 2 };
        var handle = MonitorFromPoint(centre, MonitorDefaultToNearest);
        // `GetMonitorInfoW` fails unless the size is filled in before the call.
        var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
        if (handle == IntPtr.Zero || !GetMonitorInfoW(handle, &info)) return null;
        var r = info.Work;
        // Windows gives edges, so the size is their difference: top 0 and bottom 1040 make a
        // height of 1040.
        return new ScreenArea(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
    }

    private static ScreenArea? X11(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
        var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(xlib, "XDefaultRootWindow");
        var atom = (delegate* unmanaged<IntPtr, IntPtr, int, nuint>)NativeLibrary.GetExport(xlib, "XInternAtom");
        var property = (delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)
            NativeLibrary.GetExport(xlib, "XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(xlib, "XFree");
        var name = Marshal.StringToCoTaskMemUTF8(displayName);
        var display = open(name);
        Marshal.FreeCoTaskMem(name);
        if (display == IntPtr.Zero) return null;
        var atomName = Marshal.StringToCoTaskMemUTF8("_NET_WORKAREA");
        try
        {
            // Only where a window manager has made the atom; the first desktop's area.
            nuint workArea = atom(display, atomName, 1);
            if (workArea == 0) return null;
            const nuint Cardinal = 6;
            nuint type, items, after;
            int format;
            byte* value = null;
            // Offset 0 and length 4 count 32-bit items, so this reads x, y, width and height only.
            // A missing property still returns 0, but with a null value; one of another type comes
            // back with no items.
            if (property(display, root(display), workArea, 0, 4, 0, Cardinal, &type, &format, &items, &after, &value) != 0 || value == null) return null;
            try
            {
                // A 32-bit property comes back as longs.
                if (format != 32 || items < 4) return null;
                // Xlib stores each item in a C long, eight bytes on 64-bit Linux, so stepping by
                // int would misread them.
                var v = (long*)value;
                return v[2] > 0 && v[3] > 0 ? new ScreenArea((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
            }
            finally
            {
                // Xlib allocated this buffer, so `XFree` must release it, on the early return too.
                free(value);
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(atomName);
            close(display);
        }
    }

    private const uint MonitorDefaultToNearest = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    /// <summary>
    /// Field order and types must match the native layout, since Windows writes straight into it: 4
    /// + 16 + 16 + 4 = 40 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public int Size;
        public Rect Monitor;
        public Rect Work;
        public uint Flags;
    }

    [DllImport("user32.dll")]
    private static extern IntPtr MonitorFromPoint(Point pt, uint flags);

    [DllImport("user32.dll")]
    private static extern bool GetMonitorInfoW(IntPtr monitor, MonitorInfo* info);
}
