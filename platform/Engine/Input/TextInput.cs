namespace Casus.Platform;

public enum TextEdit { Character, Paste, Backspace, Delete, Left, Right, Home, End, Accept, Cancel }

/// <summary>One typing event: a character (<see cref="CodePoint"/>), a paste (<see cref="Text"/>) or an editing key.</summary>
public readonly record struct TextInputEvent(TextEdit Edit, int CodePoint = 0, string? Text = null)
{
    public static TextInputEvent Character(int codePoint) => new(TextEdit.Character, codePoint);
}

/// <summary>
/// An input source that also delivers typing: the characters typed since the last frame, pastes, and the
/// editing keys that have no <see cref="Key"/> of their own (Backspace, Delete, Home, End, and the repeats of
/// a held Left or Right). Enter, Escape and the first press of Left and Right come as keys.
/// </summary>
public interface ITextInputSource
{
    /// <summary>Adds the typing events since the last call, in order.</summary>
    void ReadText(List<TextInputEvent> into);
}

/// <summary>
/// Which text field has the typing focus, and the keys it takes. While a field has the focus it takes every
/// key but Tab, Shift and F11 (so Escape cancels the field instead of leaving the page, and Space types a
/// space instead of tapping); a key it took stays away from the game until it is let go, even when the field
/// gave the focus up meanwhile. The focus comes with a tap on the field or with the Tab ring, and goes with a
/// touch elsewhere, Tab to another button, Escape, or the field being hidden.
/// </summary>
public sealed class TextInput
{
    private static readonly Key[] PassThrough = [Key.Tab, Key.Shift, Key.F11];
    private readonly Engine _engine;
    private readonly List<TextInputEvent> _events = new();
    private readonly HashSet<Key> _taken = new();
    private readonly HashSet<Key> _previous = new();
    // Two sets used in turn: the input model keeps the previous frame's set, so the one handed out last stays as it was.
    private readonly HashSet<Key>[] _filtered = [new(), new()];
    private int _turn;
    // The field that gave the focus up last: its text may still be shaking.
    private TextField? _left;

    internal TextInput(Engine engine) => _engine = engine;

    public TextField? Focused { get; private set; }

    /// <summary>Gives the typing focus to a field (or to none); keys held now must be let go before the field sees them.</summary>
    public void Focus(TextField? field)
    {
        if (Focused == field) return;
        Focused?.OnBlur();
        _left = Focused;
        Focused = field;
        if (field == null) return;
        field.OnFocus(_engine.Time);
        foreach (var k in _previous) _taken.Add(k);
        // The Tab ring goes on from the field that has the typing focus.
        if (field.Object.GetComponent<Button>() is { } button) _engine.Keyboard?.SetFocus(button);
    }

    /// <summary>
    /// Hands this frame's typing to the focused field and returns the state without the keys it took.
    /// </summary>
    internal InputState Take(InputState state)
    {
        if (Focused is { } f && !Usable(f)) Focus(null);
        _events.Clear();
        if (_engine.InputSource is ITextInputSource source) source.ReadText(_events);
        var keys = state.KeysDown;
        if (Focused is { } field)
        {
            foreach (var k in keys)
            {
                if (_previous.Contains(k) || _taken.Contains(k)) continue;
                var edit = k switch
                {
                    Key.Enter => TextEdit.Accept, Key.Back => TextEdit.Cancel,
                    Key.Left => TextEdit.Left, Key.Right => TextEdit.Right,
                    _ => (TextEdit?)null,
                };
                if (edit is { } e) _events.Add(new TextInputEvent(e));
            }
            foreach (var e in _events)
            {
                if (Focused != field) break;
                if (!field.Apply(e, _engine)) Focus(null);
            }
            foreach (var k in keys)
            {
                if (Array.IndexOf(PassThrough, k) < 0) _taken.Add(k);
            }
        }
        // No key held and none taken is the usual frame: it costs nothing.
        if (_previous.Count > 0) _previous.Clear();
        if (keys.Count > 0)
        {
            foreach (var k in keys) _previous.Add(k);
        }
        if (_taken.Count == 0) return state;
        _taken.IntersectWith(_previous);
        if (_taken.Count == 0) return state;
        var filtered = _filtered[_turn];
        _turn = 1 - _turn;
        filtered.Clear();
        foreach (var k in keys)
        {
            if (!_taken.Contains(k)) filtered.Add(k);
        }
        return state with { KeysDown = filtered };
    }

    /// <summary>After the keyboard moved its focus: a field's button takes the typing focus, any other button takes it away.</summary>
    internal void FollowKeyboard(Button? before, Button? after)
    {
        if (before == after) return;
        Focus(after?.Object.GetComponent<TextField>());
    }

    /// <summary>A touch began: one that is not on the focused field takes the focus away.</summary>
    internal void TouchBegan(Button? under)
    {
        if (Focused is { } f && under?.Object != f.Object) Focus(null);
    }

    /// <summary>A button was clicked: when it is a field's, that field takes the focus.</summary>
    internal void Clicked(Button button)
    {
        if (button.Object.GetComponent<TextField>() is { } field) Focus(field);
    }

    /// <summary>
    /// Places the caret of the focused field and the shake of a field that is shaking, after layout; true
    /// when something moved (the layout is then out of date).
    /// </summary>
    internal bool Refresh(ITextMeasurer measurer)
    {
        bool moved = Focused?.Refresh(_engine, measurer) ?? false;
        if (_left == null || _left == Focused) return moved;
        moved |= _left.Refresh(_engine, measurer);
        if (!_left.IsShaking(_engine.Time)) _left = null;
        return moved;
    }

    private static bool Usable(TextField f) => f.IsAttached && f.Object.ShownInTree && f.Object.GetComponent<Button>() is { Interactable: true };
}
