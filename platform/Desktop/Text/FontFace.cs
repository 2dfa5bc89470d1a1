namespace Casus.Desktop.Text;

/// <summary>One weight of the bundled font: its file, vertical metrics and the advance of every glyph in em.</summary>
public sealed class FontFace
{
    private readonly float[] _advanceEm;

    public FontFace(string path, bool bold)
    {
        Path = path;
        Bold = bold;
        File = new FontFile(path);
        float em = File.UnitsPerEm;
        AscentEm = File.Ascent / em;
        DescentEm = -File.Descent / em;
        _advanceEm = new float[GlyphSet.CodePoints.Count];
        for (int i = 0; i < _advanceEm.Length; i++) _advanceEm[i] = File.Advance(GlyphSet.CodePoints[i]) / em;
    }

    public const string RegularFile = "NotoSans-Regular.ttf";
    public const string BoldFile = "NotoSans-Bold.ttf";

    public string Path { get; }
    public bool Bold { get; }
    public FontFile File { get; }
    public float AscentEm { get; }
    /// <summary>Depth below the baseline in em (positive).</summary>
    public float DescentEm { get; }

    /// <summary>Where the baseline sits in a line box one em high, with the font's ascent and descent centred on it.</summary>
    public float BaselineEm => (1f + AscentEm - DescentEm) / 2f;

    /// <summary>The advance of the glyph at a <see cref="GlyphSet"/> position, in em.</summary>
    public float AdvanceEm(int glyphIndex) => _advanceEm[glyphIndex];
}

/// <summary>The two weights of the bundled font, from the fonts directory.</summary>
public sealed class FontFaces
{
    public FontFaces(string fontsDirectory)
    {
        Regular = new FontFace(System.IO.Path.Combine(fontsDirectory, FontFace.RegularFile), bold: false);
        Bold = new FontFace(System.IO.Path.Combine(fontsDirectory, FontFace.BoldFile), bold: true);
        Drawable = GlyphSet.CodePoints.Where(c => Regular.File.HasGlyph(c) && Bold.File.HasGlyph(c)).ToHashSet();
    }

    /// <summary>The characters of the set that both weights have a glyph for: what a label shows as itself.</summary>
    public IReadOnlySet<int> Drawable { get; }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public FontFace Of(bool bold) => bold ? Bold : Regular;
}
