using System.Diagnostics;
using System.Runtime.InteropServices;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// The left button's presses and releases as the X server reports them, read on a connection of our own.
/// The window library keeps one button state per poll, so a press and a release that both arrive between
/// two frames (a quick click, a touchpad tap, a click sent by a remote-desktop or automation tool) leave no
/// trace there; the X input extension's raw button events, selected on the root window, still count them.
/// Raw events carry no window: a press counts only when the pointer is in our window (so a click in another
/// window, even one lying over ours, is not a tap on the game); a release counts only after a press that did.
/// Where the pointer is comes from the crossing and motion events of our window, read on the same connection
/// in the order the server sent them, so reading a click asks the server nothing. Until our window is found
/// (it is looked for by its process id among the windows the server lists, a few times in the first frames),
/// a press asks the server which window is under the pointer.
/// The same connection tells the window when it must be drawn again though the scene has not changed: an
/// expose of our window (uncovered) or, through the damage extension, anything drawn into it that we did not
/// draw (another program painting over it); see <see cref="WatchesDamage"/>.
/// </summary>
internal sealed unsafe class RawButtonEvents : IButtonEdges
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIRawMotion = 17;
    private const int XIMotion = 6;
    private const int XIEnter = 7;
    private const int XILeave = 8;
    // A crossing into a window inside ours leaves the pointer in ours.
    private const int NotifyInferior = 2;
    // Reads between two looks for our window while it is not found yet.
    private const int ReadsBetweenLooks = 30;
    private const int Expose = 12;
    private const long ExposureMask = 1 << 15;
    // An event each time the bounding box of the window's damage grows, with that box.
    private const int XDamageReportBoundingBox = 2;
    // Damage reported this long after our own last drawing, and within what that drawing copied, is taken for that drawing's.
    private const double OwnDamageSeconds = 0.25;
    // Where the XDamageNotifyEvent holds its area (an XRectangle) on a 64-bit system.
    private const int DamageAreaOffset = 64;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private readonly X11 _x;
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly nuint _root;
    private readonly nuint _pidAtom;
    private nuint _ourWindow;
    // Whether the crossing events of our window are selected, and the pointer in it as they left it.
    private bool _following;
    private bool _inside;
    // While the button is held the window library's grab keeps our window's motion events from us; a raw
    // move says the pointer is no longer where the press was.
    private bool _movedSincePress;
    // Not in the first frame, which is shown as soon as it can be.
    private int _readsUntilLook = 2;
    private int _looks;
    private nuint _damage;
    private int _damageEvent = -1;
    private long _drawnAt;
    // The window pixels our own drawing put on screen since the damage was last read, and in the reading before:
    // x0, y0, x1, y1 (a frame drawn only in part copies only that part; damage outside it is another's).
    private (int X0, int Y0, int X1, int Y1) _ownArea = NoArea, _ownAreaBefore = NoArea;
    private static readonly (int, int, int, int) NoArea = (int.MaxValue / 2, int.MaxValue / 2, int.MinValue / 2, int.MinValue / 2);
    private bool _repaint;
    private bool _disposed;

    private static readonly IntPtr ClientListName = Marshal.StringToCoTaskMemUTF8("_NET_CLIENT_LIST");

    /// <summary>Said once our window is found and its crossings are followed.</summary>
    public const string FollowingLine = "Input: the window under the pointer is followed from the window's crossing events";

    /// <summary>Said once the damage of our window is watched.</summary>
    public const string DamageLine = "Window: a still window is drawn again when it is uncovered or drawn into, not on a timer";

    private DebugLog? _log;

    private RawButtonEvents(X11 x, IntPtr display, int opcode, nuint root, nuint pidAtom)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _root = root;
        _pidAtom = pidAtom;
    }

    /// <summary>The left button is down, as the counted events leave it.</summary>
    public bool IsDown { get; private set; }

    /// <summary>
    /// Where in our window the pointer was when the last counted press or release was read, in window
    /// pixels, asked of the X server: the window library may learn of a move made just before a quick click
    /// a poll or more later, and its position would put the click where the pointer came from.
    /// </summary>
    public System.Numerics.Vector2 EdgePosition { get; private set; }

    /// <summary>
    /// A connection that reads raw button events, or null, with one log line saying why and that clicks are
    /// then read from the window once a frame (no X display, as under Wayland, Windows or macOS; no libXi).
    /// </summary>
    /// <param name="display">The X display to read (the DISPLAY variable's value); none means there is no X.</param>
    public static RawButtonEvents? Open(DebugLog log, string? display)
    {
        var reason = TryOpen(display, out var events);
        if (events != null) events._log = log;
        if (events == null) log.Write($"Input: {reason}; the mouse button is read from the window once a frame, so a click shorter than a frame can be missed");
        return events;
    }

    private static string TryOpen(string? displayName, out RawButtonEvents? events)
    {
        events = null;
        if (!OperatingSystem.IsLinux()) return "raw button events are read from X only";
        if (string.IsNullOrEmpty(displayName)) return "no X display (DISPLAY is unset)";
        if (!X11.TryLoad(out var x, out var missing)) return $"{missing} is not available";
        var nameOfDisplay = Marshal.StringToCoTaskMemUTF8(displayName);
        var display = x.XOpenDisplay(nameOfDisplay);
        Marshal.FreeCoTaskMem(nameOfDisplay);
        if (display == IntPtr.Zero) return $"the X display {displayName} cannot be opened a second time";
        var name = Marshal.StringToCoTaskMemUTF8("XInputExtension");
        var pidName = Marshal.StringToCoTaskMemUTF8("_NET_WM_PID");
        try
        {
            int opcode, firstEvent, firstError;
            if (x.XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                x.XCloseDisplay(display);
                return "the X server has no input extension";
            }
            int major = 2, minor = 2;
            if (x.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                x.XCloseDisplay(display);
                return "the X server's input extension is older than 2.2";
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            bits[XIRawMotion >> 3] |= (byte)(1 << (XIRawMotion & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            var root = x.XDefaultRootWindow(display);
            if (x.XISelectEvents(display, root, &mask, 1) != 0)
            {
                x.XCloseDisplay(display);
                return "raw button events cannot be selected";
            }
            x.XFlush(display);
            IgnoreErrorsOf(x, display);
            events = new RawButtonEvents(x, display, opcode, root, x.XInternAtom(display, pidName, 0));
            return "";
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(pidName);
        }
    }

    /// <summary>
    /// Reads every event that has arrived and returns the presses and releases of the left button among
    /// them.
    /// </summary>
    public (int Presses, int Releases) Read()
    {
        if (_disposed) return (0, 0);
        if (!_following && --_readsUntilLook <= 0) LookForOurWindow();
        int presses = 0, releases = 0;
        byte* ev = stackalloc byte[XEventSize];
        while (_x.XPending(_display) > 0)
        {
            _x.XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type == Expose)
            {
                _repaint = true;
                continue;
            }
            if (cookie->Type == _damageEvent)
            {
                var area = (XRectangle*)(ev + DamageAreaOffset);
                // Emptied, so that the next drawing into the window is reported again.
                _x.Damage!.XDamageSubtract(_display, _damage, 0, 0);
                if (Stopwatch.GetElapsedTime(_drawnAt).TotalSeconds > OwnDamageSeconds || !Own(*area)) _repaint = true;
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (_x.XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is XIMotion or XIEnter or XILeave)
                {
                    Follow(cookie->EvType, (XIPointerEvent*)cookie->Data);
                    continue;
                }
                if (cookie->EvType == XIRawMotion)
                {
                    if (IsDown) _movedSincePress = true;
                    continue;
                }
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != LeftButton) continue;
                if (cookie->EvType == XIRawButtonPress && !IsDown && (_following ? _inside : PointerOverOurWindow()))
                {
                    IsDown = true;
                    _movedSincePress = false;
                    presses++;
                }
                else if (cookie->EvType == XIRawButtonRelease && IsDown)
                {
                    IsDown = false;
                    releases++;
                    if (!_following || _movedSincePress) UpdateEdgePosition();
                }
            }
            finally
            {
                _x.XFreeEventData(_display, cookie);
            }
        }
        (_ownAreaBefore, _ownArea) = (_ownArea, NoArea);
        return (presses, releases);
    }

    // A crossing or a move in our window: where the pointer is, in the order the server sent it.
    private void Follow(int type, XIPointerEvent* e)
    {
        if (e->Event != _ourWindow) return;
        if (type == XILeave) _inside = e->Detail == NotifyInferior;
        else _inside = true;
        EdgePosition = new System.Numerics.Vector2((float)e->EventX, (float)e->EventY);
    }

    /// <summary>
    /// Finds our window among the clients the window manager lists (or, without one, among the root's
    /// windows) and follows its crossings from then on: one look a few frames after the start, again now and
    /// then while it is not found, and given up after a few (a press then asks which window is under the pointer).
    /// </summary>
    private void LookForOurWindow()
    {
        _readsUntilLook = ReadsBetweenLooks;
        if (++_looks > 10) return;
        if (_ourWindow == 0) _ourWindow = FindOurWindow();
        if (_ourWindow == 0) return;
        byte* bits = stackalloc byte[3];
        bits[0] = bits[1] = bits[2] = 0;
        bits[XIMotion >> 3] |= 1 << (XIMotion & 7);
        bits[XIEnter >> 3] |= 1 << (XIEnter & 7);
        bits[XILeave >> 3] |= 1 << (XILeave & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
        if (_x.XISelectEvents(_display, _ourWindow, &mask, 1) != 0) return;
        // Where the pointer is as the following begins; every later change comes as an event.
        nuint rootReturn, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (_x.XQueryPointer(_display, _ourWindow, &rootReturn, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return;
        _inside = TopMostAt() == _ourWindow;
        EdgePosition = new System.Numerics.Vector2(x, y);
        _following = true;
        _log?.Write(FollowingLine);
        _x.XSelectInput(_display, _ourWindow, ExposureMask);
        WatchDamage();
    }

    /// <summary>
    /// Whether drawing into our window by anyone but us is reported (the damage extension is there and our
    /// window is found): the window then needs no timed repair, as <see cref="TakeRepaint"/> says when one is due.
    /// </summary>
    public bool WatchesDamage => _damage != 0;

    /// <summary>Whether the window was uncovered or drawn into by another since the last call.</summary>
    public bool TakeRepaint()
    {
        bool repaint = _repaint;
        _repaint = false;
        return repaint;
    }

    /// <summary>The window has just drawn a frame and shown it whole: the damage that drawing reports is its own.</summary>
    public void NoteDrawn() => NoteDrawn(0, 0, int.MaxValue / 2, int.MaxValue / 2);

    /// <summary>
    /// The window has just drawn a frame and shown only a part of it, in window pixels from the top left: damage
    /// soon after within that part is its own; damage elsewhere is another program's, and the window is drawn again.
    /// </summary>
    public void NoteDrawn(int x, int y, int width, int height)
    {
        _drawnAt = Stopwatch.GetTimestamp();
        _ownArea = (Math.Min(_ownArea.X0, x), Math.Min(_ownArea.Y0, y), Math.Max(_ownArea.X1, x + width), Math.Max(_ownArea.Y1, y + height));
    }

    // Whether damage lies within what our own drawing showed lately (a pixel's slack on every side).
    private bool Own(XRectangle area)
    {
        bool Inside((int X0, int Y0, int X1, int Y1) own) =>
            area.X >= own.X0 - 1 && area.Y >= own.Y0 - 1 && area.X + area.Width <= own.X1 + 1 && area.Y + area.Height <= own.Y1 + 1;
        return Inside(_ownArea) || Inside(_ownAreaBefore);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XRectangle
    {
        public short X, Y;
        public ushort Width, Height;
    }

    private void WatchDamage()
    {
        if (_x.Damage is not { } damage) return;
        int eventBase, errorBase, major = 1, minor = 1;
        if (damage.XDamageQueryExtension(_display, &eventBase, &errorBase) == 0 || damage.XDamageQueryVersion(_display, &major, &minor) == 0) return;
        _damage = damage.XDamageCreate(_display, _ourWindow, XDamageReportBoundingBox);
        if (_damage == 0) return;
        _damageEvent = eventBase;
        _log?.Write(DamageLine);
    }

    // Our window when it is the one under the pointer, through the windows that hold it; otherwise none.
    private nuint TopMostAt()
    {
        var window = _root;
        for (int depth = 0; depth < 16; depth++)
        {
            nuint rootReturn, child;
            int rx, ry, x, y;
            uint buttons;
            if (_x.XQueryPointer(_display, window, &rootReturn, &child, &rx, &ry, &x, &y, &buttons) == 0 || child == 0) return 0;
            if (child == _ourWindow) return child;
            window = child;
        }
        return 0;
    }

    private nuint FindOurWindow()
    {
        var clientList = _x.XInternAtom(_display, ClientListName, 1);
        const nuint WindowType = 33;
        if (clientList != 0)
        {
            nuint type, items, after;
            int format;
            byte* value = null;
            if (_x.XGetWindowProperty(_display, _root, clientList, 0, 4096, 0, WindowType, &type, &format, &items, &after, &value) == 0 && value != null)
            {
                try
                {
                    for (nuint i = 0; i < items; i++)
                    {
                        var w = (nuint)((ulong*)value)[i];
                        if (IsOurs(w)) return w;
                    }
                }
                finally
                {
                    _x.XFree(value);
                }
            }
        }
        nuint rootReturn, parent;
        nuint* children = null;
        uint count;
        if (_x.XQueryTree(_display, _root, &rootReturn, &parent, &children, &count) == 0 || children == null) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (IsOurs(children[i])) return children[i];
            }
        }
        finally
        {
            _x.XFree(children);
        }
        return 0;
    }

    // Down from the root through the windows under the pointer; ours is the one this process made (its
    // _NET_WM_PID), found once and then known by its id.
    private bool PointerOverOurWindow()
    {
        var window = _root;
        for (int depth = 0; depth < 16; depth++)
        {
            nuint rootReturn, child;
            int rootX, rootY, x, y;
            uint buttons;
            if (_x.XQueryPointer(_display, window, &rootReturn, &child, &rootX, &rootY, &x, &y, &buttons) == 0 || child == 0) return false;
            if (child == _ourWindow || (_ourWindow == 0 && IsOurs(child)))
            {
                _ourWindow = child;
                if (_x.XQueryPointer(_display, child, &rootReturn, &window, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
                EdgePosition = new System.Numerics.Vector2(x, y);
                return true;
            }
            window = child;
        }
        return false;
    }

    private void UpdateEdgePosition()
    {
        nuint rootReturn, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (_ourWindow != 0 && _x.XQueryPointer(_display, _ourWindow, &rootReturn, &child, &rootX, &rootY, &x, &y, &buttons) != 0)
        {
            EdgePosition = new System.Numerics.Vector2(x, y);
        }
    }

    private bool IsOurs(nuint window)
    {
        const nuint Cardinal = 6;
        nuint type, items, after;
        int format;
        byte* value = null;
        if (_x.XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &value) != 0) return false;
        try
        {
            // A 32-bit property comes back as longs.
            return value != null && format == 32 && items == 1 && *(long*)value == Environment.ProcessId;
        }
        finally
        {
            if (value != null) _x.XFree(value);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _x.XCloseDisplay(_display);
        if (_quietDisplay == _display) _quietDisplay = IntPtr.Zero;
    }

    // Xlib's own handler of an error ends the process. A window asked about may go (one of another program,
    // between the list of windows and the question), and the answer that it is gone is no reason to end
    // the game: errors on our connection are let pass, those on any other go to the handler there was.
    private static IntPtr _quietDisplay;
    private static delegate* unmanaged<IntPtr, IntPtr, int> _otherHandler;

    private static void IgnoreErrorsOf(X11 x, IntPtr display)
    {
        _quietDisplay = display;
        if (_handlerSet) return;
        _handlerSet = true;
        _otherHandler = x.XSetErrorHandler(&PassErrorOn);
    }

    private static bool _handlerSet;

    [UnmanagedCallersOnly]
    private static int PassErrorOn(IntPtr display, IntPtr error) =>
        display == _quietDisplay || _otherHandler == null ? 0 : _otherHandler(display, error);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The head of XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    // The head of XIDeviceEvent, XIEnterEvent and XILeaveEvent, which share it up to the point in the window.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIPointerEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root;
        public nuint Event;
        public nuint Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
    }

    /// <summary>The few Xlib and libXi calls used, bound when both libraries load (so nothing fails where they are absent).</summary>
    private sealed class X11
    {
        public delegate* unmanaged<IntPtr, IntPtr> XOpenDisplay;
        public delegate* unmanaged<IntPtr, int> XCloseDisplay;
        public delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int> XQueryExtension;
        public delegate* unmanaged<IntPtr, nuint> XDefaultRootWindow;
        public delegate* unmanaged<IntPtr, int> XFlush;
        public delegate* unmanaged<IntPtr, int> XPending;
        public delegate* unmanaged<IntPtr, byte*, int> XNextEvent;
        public delegate* unmanaged<IntPtr, XGenericEventCookie*, int> XGetEventData;
        public delegate* unmanaged<IntPtr, XGenericEventCookie*, void> XFreeEventData;
        public delegate* unmanaged<IntPtr, IntPtr, int, nuint> XInternAtom;
        public delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> XQueryPointer;
        public delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> XGetWindowProperty;
        public delegate* unmanaged<void*, int> XFree;
        public delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int> XQueryTree;
        public delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>> XSetErrorHandler;
        public delegate* unmanaged<IntPtr, nuint, long, int> XSelectInput;
        /// <summary>The damage extension's calls, when its library loads.</summary>
        public DamageCalls? Damage;

        public sealed class DamageCalls
        {
            public delegate* unmanaged<IntPtr, int*, int*, int> XDamageQueryExtension;
            public delegate* unmanaged<IntPtr, int*, int*, int> XDamageQueryVersion;
            public delegate* unmanaged<IntPtr, nuint, int, nuint> XDamageCreate;
            public delegate* unmanaged<IntPtr, nuint, nuint, nuint, void> XDamageSubtract;
        }
        public delegate* unmanaged<IntPtr, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int> XISelectEvents;

        public static bool TryLoad(out X11 x, out string missing)
        {
            x = new X11();
            if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            {
                missing = "libX11 (libX11.so.6)";
                return false;
            }
            if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                missing = "libXi (libXi.so.6, Debian package libxi6)";
                return false;
            }
            missing = "";
            x.XOpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            x.XCloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            x.XQueryExtension = (delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)NativeLibrary.GetExport(xlib, "XQueryExtension");
            x.XDefaultRootWindow = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(xlib, "XDefaultRootWindow");
            x.XFlush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XFlush");
            x.XPending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XPending");
            x.XNextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(xlib, "XNextEvent");
            x.XGetEventData = (delegate* unmanaged<IntPtr, XGenericEventCookie*, int>)NativeLibrary.GetExport(xlib, "XGetEventData");
            x.XFreeEventData = (delegate* unmanaged<IntPtr, XGenericEventCookie*, void>)NativeLibrary.GetExport(xlib, "XFreeEventData");
            x.XInternAtom = (delegate* unmanaged<IntPtr, IntPtr, int, nuint>)NativeLibrary.GetExport(xlib, "XInternAtom");
            x.XQueryPointer = (delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(xlib, "XQueryPointer");
            x.XGetWindowProperty = (delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(xlib, "XGetWindowProperty");
            x.XFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(xlib, "XFree");
            x.XQueryTree = (delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(xlib, "XQueryTree");
            x.XSetErrorHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>>)NativeLibrary.GetExport(xlib, "XSetErrorHandler");
            x.XSelectInput = (delegate* unmanaged<IntPtr, nuint, long, int>)NativeLibrary.GetExport(xlib, "XSelectInput");
            // Without it (Debian package libxdamage1) the window is repaired on a timer instead.
            if (NativeLibrary.TryLoad("libXdamage.so.1", out var xdamage))
            {
                x.Damage = new DamageCalls
                {
                    XDamageQueryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xdamage, "XDamageQueryExtension"),
                    XDamageQueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xdamage, "XDamageQueryVersion"),
                    XDamageCreate = (delegate* unmanaged<IntPtr, nuint, int, nuint>)NativeLibrary.GetExport(xdamage, "XDamageCreate"),
                    XDamageSubtract = (delegate* unmanaged<IntPtr, nuint, nuint, nuint, void>)NativeLibrary.GetExport(xdamage, "XDamageSubtract"),
                };
            }
            x.XIQueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            x.XISelectEvents = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            return true;
        }
    }
}
