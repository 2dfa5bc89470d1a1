using System.Numerics;

namespace Casus.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game knows; <see cref="Back"/> is the back key (Escape on the desktop).</summary>
public enum Key { Back, Space, Enter, Tab, Left, Right, F11, Shift, P }

/// <summary>What the host read from its devices for one frame, in canvas coordinates.</summary>
public readonly record struct InputState(bool PointerDown, Vector2 PointerPosition, bool PointerInside, IReadOnlySet<Key> KeysDown)
{
    public static readonly InputState None = new(false, Vector2.Zero, false, new HashSet<Key>());
}

/// <summary>Supplies the raw input state once per frame.</summary>
public interface IInputSource
{
    InputState Poll();
}

/// <summary>
/// The input model of one frame: at most one touch (the first finger or the left mouse button) with its
/// phase, and which keys went down in this frame.
/// </summary>
public sealed class Input
{
    private InputState _previous = InputState.None;
    private InputState _current = InputState.None;
    private Touch? _touch;

    /// <summary>Touches this frame: 1 while a finger is down and in the frame it is lifted, else 0.</summary>
    public int TouchCount => _touch.HasValue ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touch is not { } t) throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index");
        return t;
    }

    /// <summary>The pointer position when it is over the window (for hover feedback).</summary>
    public Vector2? PointerPosition => _current.PointerInside || _current.PointerDown ? _current.PointerPosition : null;

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);

    public bool BackKeyDown => GetKeyDown(Key.Back);

    /// <summary>The keys held in the last frame.</summary>
    internal IReadOnlySet<Key> HeldKeys => _current.KeysDown;

    /// <summary>The pointer was down in the last frame.</summary>
    internal bool PointerHeld => _current.PointerDown;

    internal void Update(InputState state)
    {
        _previous = _current;
        _current = state;
        if (state.PointerDown)
        {
            var phase = !_previous.PointerDown ? TouchPhase.Began
                : state.PointerPosition != _previous.PointerPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touch = new Touch(0, phase, state.PointerPosition);
        }
        else if (_previous.PointerDown)
        {
            _touch = new Touch(0, TouchPhase.Ended, state.PointerPosition);
        }
        else
        {
            _touch = null;
        }
    }

    /// <summary>Forgets held keys and touches, as after the app returns from the background.</summary>
    internal void Reset()
    {
        _previous = InputState.None;
        _current = InputState.None;
        _touch = null;
    }
}

/// <summary>An input source that scripted callers (tests, automation) set frame by frame.</summary>
public sealed class ScriptedInput : IInputSource, ITextInputSource
{
    private readonly HashSet<Key> _keys = new();
    // The held keys as handed out; a new set only when they change, as the engine keeps the last frame's.
    private HashSet<Key>? _handedOut;
    private readonly Queue<TextInputEvent> _typed = new();

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }

    public void SetKey(Key key, bool down)
    {
        if (down ? _keys.Add(key) : _keys.Remove(key)) _handedOut = null;
    }

    /// <summary>Queues a typing event for the next frame.</summary>
    public void Type(TextInputEvent e) => _typed.Enqueue(e);

    public void ReadText(List<TextInputEvent> into)
    {
        while (_typed.Count > 0) into.Add(_typed.Dequeue());
    }

    public InputState Poll() => new(PointerDown, PointerPosition, PointerDown, _handedOut ??= new HashSet<Key>(_keys));
}
