using System.Numerics;
using System.Runtime.CompilerServices;
using Casus.Desktop.Text;
using Casus.Platform;

namespace Casus.Desktop.Rendering;

/// <summary>A label broken into lines, with the width of each line, as last laid out.</summary>
internal sealed class LaidOutText
{
    public string Text = "";
    public float FontSize, MinFontSize, LineSpacing;
    public float MaxLetterSpacing;
    public bool Bold, Wrap, Shrink, FillsWidth;
    public Vector2 Box;
    public TextLines Lines = new(Array.Empty<string>(), 0, 0, false);
    public float[] Widths = Array.Empty<float>();

    public bool Matches(Label l, Vector2 box) =>
        string.Equals(Text, l.Text, StringComparison.Ordinal) && FontSize == l.FontSize && Bold == l.Bold && Wrap == l.Wrap
        && Shrink == l.ShrinkToFit && MinFontSize == l.MinFontSize && LineSpacing == l.LineSpacing && FillsWidth == l.FillsWidth
        && MaxLetterSpacing == l.MaxLetterSpacing && Box == box;
}

/// <summary>
/// Lays out each label only when its text, style or box changed since the last frame, so steady frames
/// do no text layout at all.
/// </summary>
internal sealed class LabelLayouts
{
    private readonly ConditionalWeakTable<Label, LaidOutText> _cache = new();
    private readonly FontFaces _faces;
    private readonly FontMeasurer _measurer;

    public LabelLayouts(FontFaces faces)
    {
        _faces = faces;
        _measurer = new FontMeasurer(faces);
    }

    /// <summary>Whether the label's text and style are laid out already (at whatever box it had then).</summary>
    public bool HasLaidOut(Label label) =>
        _cache.TryGetValue(label, out var e) && string.Equals(e.Text, label.Text, StringComparison.Ordinal)
        && e.FontSize == label.FontSize && e.Bold == label.Bold && e.Shrink == label.ShrinkToFit;

    public LaidOutText Get(Label label, Vector2 box)
    {
        var entry = _cache.GetValue(label, _ => new LaidOutText { Text = "\u0000" });
        if (entry.Matches(label, box)) return entry;
        entry.Text = label.Text;
        entry.FontSize = label.FontSize;
        entry.Bold = label.Bold;
        entry.Wrap = label.Wrap;
        entry.Shrink = label.ShrinkToFit;
        entry.MinFontSize = label.MinFontSize;
        entry.LineSpacing = label.LineSpacing;
        entry.FillsWidth = label.FillsWidth;
        entry.MaxLetterSpacing = label.MaxLetterSpacing;
        entry.Box = box;
        entry.Lines = TextLayout.Layout(label, box, _measurer);
        var widths = new float[entry.Lines.Lines.Count];
        for (int i = 0; i < widths.Length; i++) widths[i] = entry.Lines.WidthOf(entry.Lines.Lines[i], label.Bold, _measurer);
        entry.Widths = widths;
        return entry;
    }
}
