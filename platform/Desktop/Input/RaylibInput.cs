using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// The window's pointer and keys, once per frame, in canvas coordinates. The first point of a touch screen
/// or else the left mouse button is the touch; Escape is the back key, either Shift key is Shift. Typing
/// comes from the window's character queue (so the keyboard layout decides the letter: ə, ş, İ and the
/// rest), Ctrl+V pastes the clipboard's text.
/// Keys are read from the window's queue of presses as well as from its key state, which it keeps once a
/// poll: a key pressed and let go between two frames (a quick tap, a key sent by an automation tool) still
/// goes down in one frame.
/// Where the button's edges can be read (the X server's raw button events, the window's own messages on
/// Windows), the mouse button's presses and releases come from them (a click between two frames counts; a
/// press counts only while the pointer is over the window); elsewhere the button is read once a frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, ITextInputSource, IDisposable
{
    // Editing keys: each press (from the window's queue of presses, which keeps a press that was let go
    // before the frame looked) and each repeat of a held key. Left and Right arrive as keys on their first
    // press, so only their repeats are typing events.
    private static readonly (KeyboardKey Raw, TextEdit Edit, bool RepeatsOnly)[] EditMap =
    [
        (KeyboardKey.Backspace, TextEdit.Backspace, false), (KeyboardKey.Delete, TextEdit.Delete, false),
        (KeyboardKey.Home, TextEdit.Home, false), (KeyboardKey.End, TextEdit.End, false),
        (KeyboardKey.Left, TextEdit.Left, true), (KeyboardKey.Right, TextEdit.Right, true),
    ];

    private static readonly (KeyboardKey Raw, Key Key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift), (KeyboardKey.P, Key.P),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.Z, Key.Z), (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
    ];

    // One set per combination of held keys, made once: the engine keeps the previous frame's set, so
    // sets are never changed after they are handed out.
    private readonly Dictionary<int, IReadOnlySet<Key>> _keySets = new();
    private readonly Func<CanvasViewport> _viewport;
    private readonly IButtonEdges? _buttons;
    private readonly KeyPresses _presses = new();
    // The presses the window queued at its last poll, taken once a frame and read by the keys and the typing.
    private readonly List<KeyboardKey> _queued = new(16);

    public RaylibInput(Func<CanvasViewport> viewport, IButtonEdges? buttons = null)
    {
        _viewport = viewport;
        _buttons = buttons;
    }

    public InputState Poll()
    {
        _queued.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) _queued.Add(k);
        int heldKeys = 0;
        foreach (var (raw, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raw)) heldKeys |= 1 << (int)key;
            if (_queued.Contains(raw)) _presses.Press((int)key);
        }
        int mask = _presses.Frame(heldKeys);
        if (!_keySets.TryGetValue(mask, out var keys)) _keySets[mask] = keys = KeysOf(mask);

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
        // The system's pixels, which a high-density screen has more of than window units.
        if (presses + releases > 0) at = _viewport().ToCanvas(_buttons.EdgePosition / GameWindow.PixelsPerUnit());
        return new InputState(down, at, down || over, keys) { PointerPresses = presses, PointerReleases = releases };
    }

    public void Dispose() => _buttons?.Dispose();

    public void ReadText(List<TextInputEvent> into)
    {
        foreach (var k in _queued)
        {
            foreach (var (raw, edit, repeatsOnly) in EditMap)
            {
                if (raw == k && !repeatsOnly) into.Add(new TextInputEvent(edit));
            }
        }
        foreach (var (raw, edit, _) in EditMap)
        {
            if (Raylib.IsKeyPressedRepeat(raw)) into.Add(new TextInputEvent(edit));
        }
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                       || _queued.Contains(KeyboardKey.LeftControl) || _queued.Contains(KeyboardKey.RightControl);
        if (control && _queued.Contains(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } clip)
        {
            into.Add(new TextInputEvent(TextEdit.Paste, Text: clip));
        }
        // The window gives no character for a key pressed with Control, so Ctrl+V types no "v".
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.Add(TextInputEvent.Character(c));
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
