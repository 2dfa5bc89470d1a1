using System.Numerics;

namespace Casus.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game knows; <see cref="Back"/> is the back key (Escape on the desktop).</summary>
public enum Key { Back, Space, Enter, Tab, Left, Right, F11, Shift, P, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Z, Control }

/// <summary>What the host read from its devices for one frame, in canvas coordinates.</summary>
/// <remarks>
/// <see cref="PointerPresses"/> and <see cref="PointerReleases"/> count the pointer's edges since the last
/// poll, for a source that reads them from the window's events: a press and a release that both came
/// between two polls leave <see cref="PointerDown"/> as it was, but are still a tap. A source that only
/// samples the button leaves both at 0, and a change of <see cref="PointerDown"/> is then the one edge.
/// </remarks>
public readonly record struct InputState(bool PointerDown, Vector2 PointerPosition, bool PointerInside, IReadOnlySet<Key> KeysDown)
{
    public static readonly InputState None = new(false, Vector2.Zero, false, new HashSet<Key>());

    public int PointerPresses { get; init; }
    public int PointerReleases { get; init; }

    /// <summary>A press began since the last poll (seen by its edge, or by the button now being down).</summary>
    internal bool PressBegan(bool wasDown) => PointerPresses > 0 || (PointerDown && !wasDown);
}

/// <summary>Supplies the raw input state once per frame.</summary>
public interface IInputSource
{
    InputState Poll();
}

/// <summary>
/// The input model of one frame: at most one touch (the first finger or the left mouse button) with its
/// phase, and which keys went down in this frame.
/// The pointer's edges are queued and handed on one a frame: a press and a release read in one poll
/// become a touch that begins in this frame and ends in the next, at the point where they were read, so no
/// tap is lost however short it was.
/// </summary>
public sealed class Input
{
    private IReadOnlySet<Key> _keys = InputState.None.KeysDown;
    private IReadOnlySet<Key> _previousKeys = InputState.None.KeysDown;
    private bool _sourceDown;
    private int _pendingEdges;
    private bool _down;
    private bool _wasDown;
    private bool _inside;
    private Vector2 _position;
    private Vector2 _previousPosition;
    private Vector2 _edgePosition;
    private Touch? _touch;

    /// <summary>Touches this frame: 1 while a finger is down and in the frame it is lifted, else 0.</summary>
    public int TouchCount => _touch.HasValue ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touch is not { } t) throw new ArgumentOutOfRangeException(nameof(index), "no touch with that index");
        return t;
    }

    /// <summary>The pointer position when it is over the window (for hover feedback).</summary>
    public Vector2? PointerPosition => _inside || _down ? _position : null;

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    public bool BackKeyDown => GetKeyDown(Key.Back);

    /// <summary>The key is held in this frame (a modifier such as Shift or Control).</summary>
    public bool GetKey(Key key) => _keys.Contains(key);

    /// <summary>The keys held in the last frame.</summary>
    internal IReadOnlySet<Key> HeldKeys => _keys;

    /// <summary>The pointer was down in the last frame (as the touch delivered it, edges still queued aside).</summary>
    internal bool PointerHeld => _down;

    /// <summary>The pointer is down, or edges read from the source are still waiting for their frame.</summary>
    internal bool PointerBusy => _down || _pendingEdges > 0;

    internal void Update(InputState state)
    {
        _previousKeys = _keys;
        _keys = state.KeysDown;
        _wasDown = _down;
        _previousPosition = _position;
        _inside = state.PointerInside;
        int edges = EdgesSinceLastPoll(state);
        // An edge held over from an earlier poll is handed on where it happened.
        bool heldOver = edges == 0 && _pendingEdges > 0;
        _pendingEdges += edges;
        if (edges > 0) _edgePosition = state.PointerPosition;
        _position = heldOver ? _edgePosition : state.PointerPosition;
        _sourceDown = state.PointerDown;
        if (_pendingEdges > 0)
        {
            _down = !_down;
            _pendingEdges--;
        }
        if (_down)
        {
            var phase = !_wasDown ? TouchPhase.Began
                : _position != _previousPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touch = new Touch(0, phase, _position);
        }
        else
        {
            _touch = _wasDown ? new Touch(0, TouchPhase.Ended, _position) : null;
        }
    }

    // Edges alternate from the level the source reported last. Counts that do not fit the change of level
    // (which no source should give) are read as the change of level alone.
    private int EdgesSinceLastPoll(InputState state)
    {
        int presses = state.PointerPresses, releases = state.PointerReleases;
        bool changed = state.PointerDown != _sourceDown;
        if (presses < 0 || releases < 0 || (presses == 0 && releases == 0)) return changed ? 1 : 0;
        bool fits = _sourceDown
            ? releases == presses + (state.PointerDown ? 0 : 1)
            : presses == releases + (state.PointerDown ? 1 : 0);
        return fits ? presses + releases : changed ? 1 : 0;
    }

    /// <summary>Forgets held keys, touches and queued edges, as after the app returns from the background.</summary>
    internal void Reset()
    {
        _keys = _previousKeys = InputState.None.KeysDown;
        _sourceDown = _down = _wasDown = _inside = false;
        _pendingEdges = 0;
        _position = _previousPosition = _edgePosition = Vector2.Zero;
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
    /// <summary>A mouse resting over the canvas with no button held: the pointer is inside though not down.</summary>
    public bool PointerResting { get; set; }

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

    /// <summary>Presses of the pointer since the last poll, told with the next poll only (then 0 again).</summary>
    public int PointerPresses { get; set; }

    /// <summary>Releases of the pointer since the last poll, told with the next poll only (then 0 again).</summary>
    public int PointerReleases { get; set; }

    public InputState Poll()
    {
        var state = new InputState(PointerDown, PointerPosition, PointerDown || PointerResting, _handedOut ??= new HashSet<Key>(_keys))
        {
            PointerPresses = PointerPresses,
            PointerReleases = PointerReleases,
        };
        PointerPresses = PointerReleases = 0;
        return state;
    }
}
