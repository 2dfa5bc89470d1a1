using System.Buffers.Binary;

namespace Casus.Desktop.Text;

/// <summary>
/// The few tables of a TrueType font that text layout needs: units per em, ascent and descent, the
/// character map and the advance widths. Read straight from the file, so measuring needs no window.
/// </summary>
public sealed class FontFile
{
    private readonly byte[] _data;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;

    public FontFile(string path)
        : this(File.ReadAllBytes(path), path)
    {
    }

    public FontFile(byte[] data, string name = "(font)")
    {
        _data = data;
        Name = name;
        try
        {
            CheckHeader();
            int head = Table("head");
            int hhea = Table("hhea");
            int hmtx = Table("hmtx");
            int cmap = Table("cmap");
            UnitsPerEm = U16(head + 18);
            if (UnitsPerEm == 0) throw new InvalidDataException($"{Name}: the font's 'head' table gives 0 units per em");
            Ascent = I16(hhea + 4);
            Descent = I16(hhea + 6);
            int metrics = U16(hhea + 34);
            _advances = new ushort[metrics];
            for (int i = 0; i < metrics; i++) _advances[i] = (ushort)U16(hmtx + 4 * i);
            ReadCharacterMap(cmap);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"{Name}: the font's tables point past the end of the file, so it is damaged");
        }
    }

    /// <summary>
    /// The checks made before any table is read, and before the rasteriser (native code, which trusts its
    /// input) is handed the file: a TrueType signature, a table directory and tables that lie inside the
    /// file, the tables that drawing needs, and the check number of the 'head' table.
    /// </summary>
    private void CheckHeader()
    {
        if (_data.Length < 12) throw new InvalidDataException($"{Name}: {_data.Length} bytes, too short for a font file");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException($"{Name}: not a TrueType font file (it begins with 0x{version:X8})");
        int count = U16(4);
        if (12 + 16 * count > _data.Length) throw new InvalidDataException($"{Name}: the font's table directory runs past the end of the file");
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            long end = (long)U32(rec + 8) + U32(rec + 12);
            if (end > _data.Length)
            {
                var tag = System.Text.Encoding.ASCII.GetString(_data, rec, 4);
                throw new InvalidDataException($"{Name}: the font's '{tag}' table runs past the end of the file");
            }
        }
        foreach (var tag in new[] { "head", "hhea", "hmtx", "cmap", "maxp", "loca", "glyf" }) Table(tag);
        if (U32(Table("head") + 12) != 0x5F0F3CF5) throw new InvalidDataException($"{Name}: the font's 'head' table is damaged");
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descent { get; }

    public bool HasGlyph(int codePoint) => _glyphOf.TryGetValue(codePoint, out var g) && g != 0;

    /// <summary>The advance width of a code point in font units; 0 when the font has no glyph for it.</summary>
    public int Advance(int codePoint)
    {
        if (!_glyphOf.TryGetValue(codePoint, out var glyph) || glyph == 0) return 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private int Table(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (_data[rec] == tag[0] && _data[rec + 1] == tag[1] && _data[rec + 2] == tag[2] && _data[rec + 3] == tag[3])
            {
                return (int)U32(rec + 8);
            }
        }
        throw new InvalidDataException($"{Name}: the font has no '{tag}' table");
    }

    private void ReadCharacterMap(int cmap)
    {
        int count = U16(cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) format12 = sub;
            else if (format == 4) format4 = sub;
        }
        if (format12 >= 0) ReadFormat12(format12);
        else if (format4 >= 0) ReadFormat4(format4);
        else throw new InvalidDataException($"{Name}: the font has no Unicode character map");
    }

    private void ReadFormat4(int sub)
    {
        int segments = U16(sub + 6) / 2;
        int ends = sub + 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            int delta = I16(deltas + 2 * s);
            int rangeAt = offsets + 2 * s;
            int range = U16(rangeAt);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    private void ReadFormat12(int sub)
    {
        uint groups = U32(sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            uint start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
            // Only the planes a label can hold matter; skip absurd ranges rather than filling memory.
            if (end - start > 0x10000) continue;
            for (uint c = start; c <= end; c++) _glyphOf[(int)c] = (int)(glyph + (c - start));
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
