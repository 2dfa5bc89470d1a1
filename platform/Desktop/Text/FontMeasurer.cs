using System.Numerics;
using System.Text;
using Casus.Platform;

namespace Casus.Desktop.Text;

/// <summary>
/// Measures text with the advances of the bundled font, in canvas units. The renderer places glyphs with
/// the same advances, so a line drawn is exactly as wide as it was measured, at any window size.
/// </summary>
public sealed class FontMeasurer : ITextMeasurer
{
    private readonly FontFaces _faces;

    public FontMeasurer(FontFaces faces) => _faces = faces;

    public Vector2 Measure(string text, float fontSize, bool bold) => new(Width(text, fontSize, _faces.Of(bold)), fontSize);

    public static float Width(string text, float fontSize, FontFace face)
    {
        float em = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            em += face.AdvanceEm(GlyphSet.IndexOf(rune.Value));
        }
        return em * fontSize;
    }
}
