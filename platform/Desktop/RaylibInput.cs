using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// The window's pointer and keys, once per frame, in canvas coordinates. The first point of a touch screen
/// or else the left mouse button is the touch; Escape is the back key, either Shift key is Shift.
/// Where the X server's raw button events can be read, the mouse button's presses and releases come from
/// them (a click between two frames counts; a press counts only while the pointer is over the window);
/// elsewhere the button is read from the window once a frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Raw, Key Key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift), (KeyboardKey.P, Key.P),
    ];

    // One set per combination of held keys, made once: the engine keeps the previous frame's set, so
    // sets are never changed after they are handed out.
    private readonly IReadOnlySet<Key>?[] _keySets = new IReadOnlySet<Key>?[1 << Enum.GetValues<Key>().Length];
    private readonly Func<CanvasViewport> _viewport;
    private readonly RawButtonEvents? _buttons;

    public RaylibInput(Func<CanvasViewport> viewport, RawButtonEvents? buttons = null)
    {
        _viewport = viewport;
        _buttons = buttons;
    }

    public InputState Poll()
    {
        int mask = 0;
        foreach (var (raw, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raw)) mask |= 1 << (int)key;
        }
        var keys = _keySets[mask] ??= KeysOf(mask);

        if (Raylib.GetTouchPointCount() > 0)
        {
            return new InputState(true, _viewport().ToCanvas(Raylib.GetTouchPosition(0)), true, keys);
        }
        var at = _viewport().ToCanvas(Raylib.GetMousePosition());
        bool over = Raylib.IsCursorOnScreen();
        if (_buttons == null)
        {
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            return new InputState(held, at, held || over, keys);
        }
        var (presses, releases) = _buttons.Read();
        bool down = _buttons.IsDown;
        if (presses + releases > 0) at = _viewport().ToCanvas(_buttons.EdgePosition);
        return new InputState(down, at, down || over, keys) { PointerPresses = presses, PointerReleases = releases };
    }

    public void Dispose() => _buttons?.Dispose();

    private static HashSet<Key> KeysOf(int mask)
    {
        var set = new HashSet<Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if ((mask & (1 << (int)key)) != 0) set.Add(key);
        }
        return set;
    }
}
