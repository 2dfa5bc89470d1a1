using System.Numerics;
using System.Text;

namespace Casus.Platform;

/// <summary>Measures text in the font the backend draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text at a font size.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>A rough measurer for headless runs: every character is 0.55 em wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.58f : 0.55f), fontSize);
}

/// <summary>
/// A label broken into lines at the size it is drawn, with the space added after every character but a
/// line's last (canvas units).
/// </summary>
public sealed record TextLines(IReadOnlyList<string> Lines, float FontSize, float LineHeight, bool Overflows, float LetterSpacing = 0)
{
    /// <summary>The width of one of the lines as drawn, letter spacing included.</summary>
    public float WidthOf(string line, bool bold, ITextMeasurer measurer) =>
        measurer.Measure(line, FontSize, bold).X + LetterSpacing * Math.Max(0, Characters(line) - 1);

    /// <summary>The characters of a line that take a place (what letter spacing goes between).</summary>
    public static int Characters(string line)
    {
        int n = 0;
        foreach (var rune in line.EnumerateRunes()) if (rune.Value >= 0x20) n++;
        return n;
    }
}

public static class TextLayout
{
    /// <summary>
    /// Breaks the label's text into lines that fit the width (when it wraps) and, with shrink-to-fit, lowers
    /// the size in steps until the block fits the box or the minimum size is reached.
    /// </summary>
    public static TextLines Layout(Label label, Vector2 box, ITextMeasurer measurer)
    {
        if (label.FillsWidth && FillingLine(label, box, measurer) is { } filled) return filled;
        float size = label.FontSize;
        while (true)
        {
            var lines = Break(label.Text, size, label.Bold, label.Wrap ? box.X : float.PositiveInfinity, measurer);
            float lineHeight = size * label.LineSpacing;
            float height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
            float width = lines.Count == 0 ? 0 : lines.Max(l => measurer.Measure(l, size, label.Bold).X);
            bool fits = width <= box.X + 0.5f && height <= box.Y + 0.5f;
            if (fits || !label.ShrinkToFit || size <= label.MinFontSize)
            {
                if (!fits && label.FillsWidth && SmallestLine(label, box, measurer) is { } squeezed) return squeezed;
                return new TextLines(lines, size, lineHeight, !fits);
            }
            size = ShrunkSize(size, label.MinFontSize);
        }
    }

    /// <summary>The smallest size a filling label goes down to for a text that fits no other way.</summary>
    public const float SmallestFillingSize = 12;

    /// <summary>
    /// A filling label's text that fits neither as one line nor broken into lines at its minimum size (one long
    /// word of the players' own, which no space breaks) goes on shrinking, as one line, until it fits the box:
    /// small, but on the card rather than past its edges.
    /// </summary>
    private static TextLines? SmallestLine(Label label, Vector2 box, ITextMeasurer measurer)
    {
        if (label.MinFontSize <= SmallestFillingSize) return null;
        float? size = OneLineSize(label, box, measurer, ShrunkSize(label.MinFontSize, SmallestFillingSize), SmallestFillingSize);
        return size is { } s ? new TextLines([label.Text], s, s * label.LineSpacing, false) : null;
    }

    /// <summary>
    /// A filling label's one line: the first size of the shrinking steps at which the text fits the box, its
    /// letters opened toward the box's width. Null when it fits on one line at no size down to the minimum (a
    /// long text of the player's own): it is then broken into lines as any label is.
    /// </summary>
    private static TextLines? FillingLine(Label label, Vector2 box, ITextMeasurer measurer)
    {
        if (label.Text.Length == 0 || OneLineSize(label, box, measurer, label.FontSize, label.MinFontSize) is not { } size) return null;
        float width = measurer.Measure(label.Text, size, label.Bold).X;
        int gaps = TextLines.Characters(label.Text) - 1;
        float spacing = gaps <= 0 ? 0 : Math.Clamp((box.X - width) / gaps, 0, label.MaxLetterSpacing * size);
        return new TextLines([label.Text], size, size * label.LineSpacing, false, spacing);
    }

    /// <summary>The first of the shrinking steps from <paramref name="from"/> down to <paramref name="floor"/> at which the text fits the box as one line.</summary>
    private static float? OneLineSize(Label label, Vector2 box, ITextMeasurer measurer, float from, float floor)
    {
        if (label.Text.Contains('\n')) return null;
        for (float size = from; ; size = ShrunkSize(size, floor))
        {
            if (measurer.Measure(label.Text, size, label.Bold).X <= box.X + 0.5f && size <= box.Y + 0.5f) return size;
            if (size <= floor) return null;
        }
    }

    /// <summary>The next size a label that shrinks to fit tries after this one.</summary>
    public static float ShrunkSize(float size, float minimum) => MathF.Max(minimum, MathF.Floor(size * 0.92f));

    private static List<string> Break(string text, float size, bool bold, float maxWidth, ITextMeasurer m)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                result.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Measure(candidate, size, bold).X > maxWidth)
                {
                    // A label ("Word:") goes down with its value rather than end a line on its own.
                    int lastSpace = line.ToString().LastIndexOf(' ');
                    if (lastSpace > 0 && line[^1] == ':' && m.Measure(line.ToString(lastSpace + 1, line.Length - lastSpace - 1) + " " + word, size, bold).X <= maxWidth)
                    {
                        var label = line.ToString(lastSpace + 1, line.Length - lastSpace - 1);
                        result.Add(line.ToString(0, lastSpace));
                        line.Clear().Append(label).Append(' ').Append(word);
                        continue;
                    }
                    result.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            result.Add(line.ToString());
        }
        return result;
    }
}
