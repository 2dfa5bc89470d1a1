using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// The window's pointer and keys, once per frame, in canvas coordinates. The first point of a touch screen
/// or else the left mouse button is the touch; Escape is the back key, either Shift key is Shift.
/// </summary>
internal sealed class RaylibInput : IInputSource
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

    public RaylibInput(Func<CanvasViewport> viewport) => _viewport = viewport;

    public InputState Poll()
    {
        int mask = 0;
        foreach (var (raw, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raw)) mask |= 1 << (int)key;
        }
        var keys = _keySets[mask] ??= KeysOf(mask);

        Vector2 screen;
        bool down;
        if (Raylib.GetTouchPointCount() > 0)
        {
            screen = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            screen = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        return new InputState(down, _viewport().ToCanvas(screen), down || Raylib.IsCursorOnScreen(), keys);
    }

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
