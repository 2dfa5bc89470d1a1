/*
 * Checks that the bundled fonts can draw the characters the game needs, and that text is measured
 * with the right widths. GlyphSet is the common ground: the fonts must contain it, the game's
 * texts must stay within it, and the advances are compared over it. The texts are gathered from
 * the repository's sources and scene files, so the tests need the working tree above the directory
 * they run in. The advances are checked against Raylib's own reading of the same font files.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Casus.Desktop.Text;
using Raylib_cs;

namespace Casus.Tests;

/// <summary>The font atlases' character set and the measurer that lays text out with the font's advances.</summary>
public sealed partial class FontTests
{
    /// <summary>
    /// Loaded once and shared by the tests here, from the fonts copied beside the test assembly.
    /// </summary>
    private static readonly FontFaces Faces = new(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_weights_of_the_bundled_font_have_every_character_of_the_set(bool bold)
    {
        var face = Faces.Of(bold);
        var missing = GlyphSet.CodePoints.Where(c => !face.File.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Azerbaijani letters", "ƏəIıİiŞşĞğÇçÖöÜü")]
    [InlineData("curly quotes", "“”‘’")]
    [InlineData("dashes and the ellipsis", "–—…")]
    [InlineData("no-break space and middle dot", "\u00A0·")]
    [InlineData("Latin Extended-A", "ĀāĂăĄąĆćĈĉĊċČčĎďĐđĒēĔĕĖėĘęĚěĜĝĞğĠġĢģĤĥĦħĨĩĪīĬĭĮįİıĲĳĴĵĶķĸĹĺĻļĽľĿŀŁłŃńŅņŇňŉŊŋŌōŎŏŐőŒœŔŕŖŗŘřŚśŜŝŞşŠšŢţŤťŦŧŨũŪūŬŭŮůŰűŲųŴŵŶŷŸŹźŻżŽžſ")]
    public void The_set_holds_the_characters_the_texts_are_written_in(string what, string characters)
    {
        // Goes by runes and not by chars, so a character outside the basic plane counts as one
        // code point and not as two surrogates.
        var missing = characters.EnumerateRunes().Where(r => !GlyphSet.Covers(r.Value)).Select(r => r.ToString()).ToList();
        Assert.True(missing.Count == 0, $"{what}: not in the set: {string.Join(" ", missing)}");
    }

    /// <summary>
    /// Every character of every text in the game's code (string literals of Assets/Scripts and slider) and
    /// scenes (string values of Assets/Scenes and the test fixtures) can be drawn.
    /// </summary>
    [Fact]
    public void Every_character_of_the_game_texts_is_in_the_set()
    {
        var root = RepoRoot();
        var uncovered = new SortedSet<string>(StringComparer.Ordinal);
        // Counts the texts looked at, so that the test can't pass by finding nothing to read.
        int texts = 0;
        foreach (var dir in new[] { "Assets/Scripts", "slider" })
        {
            var full = Path.Combine(root, dir);
            // A missing directory is skipped; the count below fails the test only if no directory
            // gave any text.
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*.cs", SearchOption.AllDirectories))
            {
                foreach (var text in StringLiterals(File.ReadAllText(file)))
                {
                    texts++;
                    Collect(text, Path.GetRelativePath(root, file), uncovered);
                }
            }
        }
        foreach (var dir in new[] { "Assets/Scenes", "tests/Fixtures" })
        {
            var full = Path.Combine(root, dir);
            if (!Directory.Exists(full)) continue;
            foreach (var file in Directory.EnumerateFiles(full, "*.json", SearchOption.AllDirectories))
            {
                // Comments and trailing commas are let through, which the parser would otherwise
                // reject with an exception.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var text in StringValues(doc.RootElement))
                {
                    texts++;
                    Collect(text, Path.GetRelativePath(root, file), uncovered);
                }
            }
        }
        Assert.True(texts > 0, "no game texts found under " + root);
        Assert.True(uncovered.Count == 0, "characters the font atlases do not hold:\n" + string.Join("\n", uncovered));
    }

    private static void Collect(string text, string file, SortedSet<string> uncovered)
    {
        foreach (var r in text.EnumerateRunes())
        {
            // Control characters such as line breaks and tabs, below 0x20, need no glyph. The set
            // drops repeats of the same character in the same text and file.
            if (r.Value >= 0x20 && !GlyphSet.Covers(r.Value)) uncovered.Add($"U+{r.Value:X4} '{r}' in {file}: \"{text}\"");
        }
    }

    /// <summary>
    /// Matches verbatim strings, ordinary strings and character literals, in that order. Character
    /// literals matter even for finding strings: in '"' the quote is consumed with its literal and
    /// doesn't open a string that would swallow the code after it.
    /// </summary>
    [GeneratedRegex("""@"(?:[^"]|"")*"|"(?:[^"\\\r\n]|\\.)*"|'(?:[^'\\\r\n]|\\.)'""")]
    private static partial Regex Literal();

    /// <summary>The string and character literals of C# source, escapes decoded; comment lines skipped.</summary>
    private static IEnumerable<string> StringLiterals(string source)
    {
        // Lines that begin with // are dropped before matching, because an apostrophe or quote in
        // their prose could pair up with one in code. Comments after code on the same line stay
        // in.
        var code = string.Join('\n', source.Split('\n').Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
        foreach (Match m in Literal().Matches(code))
        {
            var v = m.Value;
            if (v.StartsWith('@')) yield return v[2..^1].Replace("\"\"", "\"");
            else yield return Regex.Unescape(v[1..^1]);
        }
    }

    /// <summary>
    /// Walks arrays and objects to any depth and yields the string values. Property names are not
    /// yielded, and numbers, booleans and nulls give nothing.
    /// </summary>
    private static IEnumerable<string> StringValues(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    foreach (var s in StringValues(x)) yield return s;
                }
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    foreach (var s in StringValues(p.Value)) yield return s;
                }
                break;
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output directory to the first one that holds the solution file,
        // so it works whatever the build configuration's path is.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casus.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository (Casus.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The advances read from the font file (used to measure and to place glyphs) match what the window
    /// library's rasteriser reports for the same font, glyph by glyph, to within its whole-pixel rounding.
    /// A fault in reading the character map or the metrics shows up here.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void Advances_from_the_font_file_match_the_rasteriser(bool bold)
    {
        const int pixelHeight = 100;
        var face = Faces.Of(bold);
        var data = File.ReadAllBytes(face.Path);
        var codePoints = GlyphSet.CodePoints.ToArray();
        // The rasteriser scales a font so that ascent minus descent fills the pixel height, while
        // advances are kept per em. With 1000 units per em, ascent 900 and descent -300, an em is
        // 100 * 1000 / 1200, about 83.3 pixels. Descent is negative, hence the subtraction.
        float emPixels = pixelHeight * face.File.UnitsPerEm / (float)(face.File.Ascent - face.File.Descent);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var wrong = new List<string>();
        // Both arrays are pinned because native code reads them through raw pointers, and the
        // garbage collector must not move them meanwhile.
        fixed (byte* d = data)
        fixed (int* cps = codePoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, pixelHeight, cps, codePoints.Length, FontType.Default);
            Assert.True(glyphs != null, "the rasteriser could not read " + face.Path);
            try
            {
                for (int i = 0; i < codePoints.Length; i++)
                {
                    // The loop pairs the two arrays by index, so this makes sure that the glyph
                    // really belongs to the code point before their advances are compared.
                    Assert.Equal(codePoints[i], glyphs[i].Value);
                    // The rasteriser reports no advance for blank glyphs other than the space (the
                    // no-break space); the renderer never asks it for advances.
                    if (glyphs[i].Image.Data == null && codePoints[i] != ' ') continue;
                    float ours = face.AdvanceEm(GlyphSet.IndexOf(codePoints[i])) * emPixels;
                    // The rasteriser gives whole pixels, so an exact 47.6 may come back as 47 or
                    // 48; only a difference of more than one pixel counts. The faults are
                    // collected, so one run lists them all.
                    if (MathF.Abs(ours - glyphs[i].AdvanceX) > 1f)
                    {
                        wrong.Add($"U+{codePoints[i]:X4}: {ours.ToString("F1", CultureInfo.InvariantCulture)} against {glyphs[i].AdvanceX}");
                    }
                }
            }
            finally
            {
                // The glyph data is native memory, so it is freed here even when an assertion
                // above throws.
                Raylib.UnloadFontData(glyphs, codePoints.Length);
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void A_character_outside_the_set_is_measured_as_the_question_mark_it_is_drawn_as()
    {
        var measurer = new FontMeasurer(Faces);
        // The character between a and b is a Chinese one outside the set. With the same neighbours
        // and size, the widths agree only if it is given the question mark's advance.
        Assert.Equal(measurer.Measure("a?b", 40, false).X, measurer.Measure("a\u4E2Db", 40, false).X);
        // The bold text must come out wider, which shows that the flag really selects another
        // face's advances.
        Assert.True(measurer.Measure("İşıqfor", 40, true).X > measurer.Measure("İşıqfor", 40, false).X);
    }
}
