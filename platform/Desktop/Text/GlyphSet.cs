namespace Casus.Desktop.Text;

/// <summary>
/// The characters the font atlases hold. Texts use only these; any other character is drawn (and
/// measured) as <see cref="Fallback"/>.
/// </summary>
public static class GlyphSet
{
    public const int Fallback = '?';

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A, schwa (ə Ə), curly quotes, en and em dash and the
    /// ellipsis. The no-break space and the middle dot are part of Latin-1.
    /// </summary>
    public static readonly IReadOnlyList<int> CodePoints = Build();

    private static readonly short[] Index = BuildIndex();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x018F, 0x0259, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026]);
        return list.ToArray();
    }

    private static short[] BuildIndex()
    {
        int max = 0;
        foreach (var c in CodePoints) max = Math.Max(max, c);
        var index = new short[max + 1];
        Array.Fill(index, (short)-1);
        for (int i = 0; i < CodePoints.Count; i++) index[CodePoints[i]] = (short)i;
        return index;
    }

    public static bool Covers(int codePoint) => codePoint >= 0 && codePoint < Index.Length && Index[codePoint] >= 0;

    /// <summary>The position of a code point in <see cref="CodePoints"/> (which is also its glyph's place in
    /// every atlas); the fallback's position for characters outside the set.</summary>
    public static int IndexOf(int codePoint) =>
        codePoint >= 0 && codePoint < Index.Length && Index[codePoint] >= 0 ? Index[codePoint] : Index[Fallback];
}
