using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Casus.Platform;

/// <summary>
/// A one-line field the player types into. It sits on an object that also carries a <see cref="Button"/>
/// (so a tap or the Tab ring gives it the focus); its <see cref="TextLabel"/> shows the text, or the
/// placeholder while the text is empty, and its <see cref="Caret"/> (a child anchored at the field's left
/// edge) marks the insertion point while the field has the focus.
/// <para>Only characters the backend can draw are taken; any other is refused, and the text shakes
/// sideways for <see cref="ShakeSeconds"/>, so the key press is seen to fail instead of drawing a box. The
/// text never grows past <see cref="MaxLength"/> characters; a character beyond it is refused the same way.</para>
/// <para>Enter raises <see cref="Accepted"/>; Escape puts back the text the field had when it took the focus,
/// gives the focus up and raises <see cref="Cancelled"/>. Every change of the text raises <see cref="Changed"/>.</para>
/// </summary>
public sealed class TextField : Component
{
    /// <summary>How long a refused character shakes the text.</summary>
    public const double ShakeSeconds = 0.35;
    private const float ShakeAmplitude = 14f;
    private const double BlinkSeconds = 1.0;

    private readonly StringBuilder _text = new();
    private string _textOnFocus = "";
    private double _shakeStart = double.NegativeInfinity;
    private double _lastEdit;
    private float? _labelRestX;
    private string _placeholder = "";
    private Label? _label;

    public string Text => _text.ToString();
    public int CaretIndex { get; private set; }
    public int MaxLength { get; set; } = 64;
    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the text is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    public Label? TextLabel
    {
        get => _label;
        set
        {
            _label = value;
            ShowText();
        }
    }

    public UIObject? Caret { get; set; }
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(0x80, 0x80, 0x80);
    public bool IsFocused { get; internal set; }

    /// <summary>Characters refused so far (not drawable, or past the length limit).</summary>
    public int RefusedCount { get; private set; }
    /// <summary>The last character refused, as a code point; 0 when none was.</summary>
    public int LastRefused { get; private set; }
    /// <summary>The text is shaking for a refused character at this moment of game time.</summary>
    public bool IsShaking(double time) => time - _shakeStart < ShakeSeconds;

    public event Action<TextField>? Changed;
    public event Action<TextField>? Accepted;
    public event Action<TextField>? Cancelled;

    /// <summary>Replaces the text (cut to the length limit), the caret at its end; raises no event.</summary>
    public void SetText(string text)
    {
        _text.Clear().Append(text.Length > MaxLength ? text[..MaxLength] : text);
        CaretIndex = _text.Length;
        ShowText();
    }

    /// <summary>Writes the text, or the placeholder while it is empty, into the label.</summary>
    public void ShowText()
    {
        if (TextLabel == null) return;
        bool empty = _text.Length == 0;
        TextLabel.Text = empty ? Placeholder : _text.ToString();
        TextLabel.Color = empty ? PlaceholderColor : TextColor;
    }

    internal void OnFocus(double time)
    {
        IsFocused = true;
        _textOnFocus = _text.ToString();
        CaretIndex = _text.Length;
        _lastEdit = time;
    }

    internal void OnBlur()
    {
        IsFocused = false;
        if (Caret != null) Caret.SetActive(false);
    }

    /// <summary>Applies one edit; returns false when the field gave the focus up (Escape).</summary>
    internal bool Apply(TextInputEvent e, Engine engine)
    {
        _lastEdit = engine.Time;
        switch (e.Edit)
        {
            case TextEdit.Character: Insert(e.CodePoint, engine); break;
            case TextEdit.Paste: Paste(e.Text ?? "", engine); break;
            case TextEdit.Backspace:
                if (CaretIndex > 0) Remove(CaretIndex - StepBack(CaretIndex), CaretIndex);
                break;
            case TextEdit.Delete:
                if (CaretIndex < _text.Length) Remove(CaretIndex, CaretIndex + StepOn(CaretIndex));
                break;
            case TextEdit.Left: CaretIndex -= CaretIndex > 0 ? StepBack(CaretIndex) : 0; break;
            case TextEdit.Right: CaretIndex += CaretIndex < _text.Length ? StepOn(CaretIndex) : 0; break;
            case TextEdit.Home: CaretIndex = 0; break;
            case TextEdit.End: CaretIndex = _text.Length; break;
            case TextEdit.Accept: Accepted?.Invoke(this); break;
            case TextEdit.Cancel:
                bool changed = _text.ToString() != _textOnFocus;
                SetText(_textOnFocus);
                if (changed) Changed?.Invoke(this);
                Cancelled?.Invoke(this);
                return false;
        }
        return true;
    }

    private void Insert(int codePoint, Engine engine)
    {
        var chars = CanTake(codePoint, engine.DrawableCharacters) ? CharsOf(codePoint) : null;
        if (chars == null || _text.Length + chars.Length > MaxLength)
        {
            Refuse(codePoint, engine.Time);
            return;
        }
        _text.Insert(CaretIndex, chars);
        CaretIndex += chars.Length;
        ShowText();
        Changed?.Invoke(this);
    }

    // A pasted text is one line: its line breaks and tabs become spaces; what cannot be taken is refused.
    private void Paste(string text, Engine engine)
    {
        bool any = false;
        foreach (var rune in text.Replace("\r\n", "\n").EnumerateRunes())
        {
            int cp = rune.Value is '\n' or '\t' or '\r' ? ' ' : rune.Value;
            if (!CanTake(cp, engine.DrawableCharacters) || _text.Length + rune.Utf16SequenceLength > MaxLength)
            {
                Refuse(cp, engine.Time);
                continue;
            }
            var chars = CharsOf(cp);
            _text.Insert(CaretIndex, chars);
            CaretIndex += chars.Length;
            any = true;
        }
        if (!any) return;
        ShowText();
        Changed?.Invoke(this);
    }

    /// <summary>Whether a character can go into a field: printable, and drawable when the backend has said what is.</summary>
    // Asked for every character of an imported file within one frame: compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool CanTake(int codePoint, IReadOnlySet<int>? drawable) =>
        codePoint >= 0x20 && codePoint != 0x7F && Rune.IsValid(codePoint) && (drawable == null || drawable.Contains(codePoint));

    private static string CharsOf(int codePoint) => Rune.IsValid(codePoint) ? new Rune(codePoint).ToString() : "\uFFFD";

    private void Refuse(int codePoint, double time)
    {
        RefusedCount++;
        LastRefused = codePoint;
        _shakeStart = time;
    }

    private void Remove(int from, int to)
    {
        _text.Remove(from, to - from);
        CaretIndex = from;
        ShowText();
        Changed?.Invoke(this);
    }

    // Steps over a surrogate pair as one character.
    private int StepBack(int at) => at >= 2 && char.IsSurrogatePair(_text[at - 2], _text[at - 1]) ? 2 : 1;

    private int StepOn(int at) => at + 1 < _text.Length && char.IsSurrogatePair(_text[at], _text[at + 1]) ? 2 : 1;

    /// <summary>Places the caret and the shake for this frame; the engine calls it after layout. True when something moved.</summary>
    internal bool Refresh(Engine engine, ITextMeasurer measurer)
    {
        bool moved = false;
        if (TextLabel != null)
        {
            var label = TextLabel.Object;
            _labelRestX ??= label.AnchoredX;
            double t = engine.Time - _shakeStart;
            float offset = t < ShakeSeconds ? ShakeAmplitude * (float)(Math.Sin(t * Math.PI * 2 * 12) * (1 - t / ShakeSeconds)) : 0f;
            if (label.AnchoredX != _labelRestX.Value + offset)
            {
                label.AnchoredX = _labelRestX.Value + offset;
                moved = true;
            }
        }
        if (Caret == null || engine.Scene is not { } scene) return moved;
        bool blinkOn = (engine.Time - _lastEdit) % BlinkSeconds < BlinkSeconds * 0.6;
        if (Caret.ActiveSelf != (IsFocused && blinkOn))
        {
            Caret.SetActive(IsFocused && blinkOn);
            moved = true;
        }
        if (!IsFocused || TextLabel == null) return moved;
        var box = scene.SizeOf(TextLabel.Object);
        var field = scene.CanvasRect(Object);
        var labelRect = scene.CanvasRect(TextLabel.Object);
        string shown = _text.ToString();
        float size = TextLabel.FontSize;
        if (shown.Length > 0) size = TextLayout.Layout(TextLabel, box, measurer).FontSize;
        float before = measurer.Measure(shown[..CaretIndex], size, TextLabel.Bold).X;
        float whole = shown.Length == 0 ? 0 : measurer.Measure(shown, size, TextLabel.Bold).X;
        float start = TextLabel.HAlign switch
        {
            HAlign.Center => labelRect.X + (labelRect.Z - whole) / 2,
            HAlign.Right => labelRect.X + labelRect.Z - whole,
            _ => labelRect.X,
        };
        var at = new Vector2(start + before - field.X, Caret.AnchoredPosition.Y);
        var height = new Vector2(Caret.SizeDelta.X, size * 1.1f);
        if (Caret.AnchoredPosition == at && Caret.SizeDelta == height) return moved;
        Caret.AnchoredPosition = at;
        Caret.SizeDelta = height;
        return true;
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map) => new TextField
    {
        MaxLength = MaxLength, Placeholder = Placeholder, TextColor = TextColor, PlaceholderColor = PlaceholderColor,
        TextLabel = TextLabel == null ? null : map(TextLabel.Object).GetComponent<Label>(),
        Caret = Caret == null ? null : map(Caret),
    };
}
