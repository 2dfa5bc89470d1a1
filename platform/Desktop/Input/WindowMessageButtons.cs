using System.Numerics;
using System.Runtime.InteropServices;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// The left button's presses and releases on Windows, read from the window's own messages: the window's
/// message procedure is replaced by one that notes the button's messages and hands every message on to the
/// procedure it replaced. Windows sends a button's messages to the window under the pointer (or to the one
/// that holds the capture), so a click in another window is never counted here.
/// </summary>
internal sealed class WindowMessageButtons : IButtonEdges
{
    private const int WindowProcedure = -4;

    private readonly IntPtr _window;
    private readonly ButtonMessageEdges _edges = new();
    // Held for as long as the window may call it: the system keeps only a pointer to it.
    private readonly WindowProc _procedure;
    private readonly IntPtr _procedurePointer;
    private IntPtr _previous;

    private WindowMessageButtons(IntPtr window)
    {
        _window = window;
        _procedure = Procedure;
        _procedurePointer = Marshal.GetFunctionPointerForDelegate(_procedure);
    }

    public bool IsDown => _edges.IsDown;
    public Vector2 EdgePosition => _edges.EdgePosition;
    public (int Presses, int Releases) Read() => _edges.Read();

    /// <summary>Reads the window's messages from now on; null, with one log line, when the window cannot be reached.</summary>
    public static WindowMessageButtons? Open(DebugLog log, IntPtr window)
    {
        if (window == IntPtr.Zero)
        {
            log.Write("Input: the window has no handle; the mouse button is read from the window once a frame, so a click shorter than a frame can be missed");
            return null;
        }
        var buttons = new WindowMessageButtons(window);
        Marshal.SetLastPInvokeError(0);
        buttons._previous = SetWindowLongPtrW(window, WindowProcedure, buttons._procedurePointer);
        if (buttons._previous == IntPtr.Zero)
        {
            log.Write($"Input: the window's messages cannot be read (SetWindowLongPtr failed, error {Marshal.GetLastPInvokeError()}); the mouse button is read from the window once a frame, so a click shorter than a frame can be missed");
            return null;
        }
        return buttons;
    }

    private nint Procedure(IntPtr window, uint message, nint wParam, nint lParam)
    {
        _edges.Message(message, lParam);
        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }

    /// <summary>Gives the window its own procedure back, if no one has replaced ours since.</summary>
    public void Dispose()
    {
        if (_previous == IntPtr.Zero) return;
        if (GetWindowLongPtrW(_window, WindowProcedure) == _procedurePointer) SetWindowLongPtrW(_window, WindowProcedure, _previous);
        _previous = IntPtr.Zero;
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint WindowProc(IntPtr window, uint message, nint wParam, nint lParam);

    [DllImport("user32.dll", SetLastError = true)]
    private static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll")]
    private static extern IntPtr GetWindowLongPtrW(IntPtr window, int index);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nint wParam, nint lParam);
}

/// <summary>
/// The bookkeeping of the left button's messages between two reads: a press counts when the button was up,
/// a release only after a counted press; a double-click message is a press (the second of a double click);
/// losing the capture while the button is down (another window took the mouse, the window was switched
/// away from) is a release, so the game is never left with a button held for ever.
/// </summary>
internal sealed class ButtonMessageEdges
{
    public const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, LeftButtonDoubleClick = 0x0203, CaptureChanged = 0x0215;

    private int _presses, _releases;

    public bool IsDown { get; private set; }

    /// <summary>Where the last counted press or release was, in the window's pixels from its top-left.</summary>
    public Vector2 EdgePosition { get; private set; }

    public void Message(uint message, nint lParam)
    {
        switch (message)
        {
            case LeftButtonDown or LeftButtonDoubleClick when !IsDown:
                IsDown = true;
                _presses++;
                EdgePosition = PointOf(lParam);
                break;
            case LeftButtonUp when IsDown:
                IsDown = false;
                _releases++;
                EdgePosition = PointOf(lParam);
                break;
            case CaptureChanged when IsDown:
                IsDown = false;
                _releases++;
                break;
        }
    }

    /// <summary>The presses and releases since the last read.</summary>
    public (int Presses, int Releases) Read()
    {
        var counts = (_presses, _releases);
        _presses = _releases = 0;
        return counts;
    }

    // The low and high words of the message's parameter, each a signed 16-bit coordinate (left of or above
    // the window while the button is held and the pointer leaves it).
    private static Vector2 PointOf(nint lParam) => new((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
}
