/*
 * Collects the game's texts by source and looks up each character in GlyphSet.CodePoints. Every
 * source is its own test case, so a failure names where the text comes from, and a new source
 * needs both a name in Sources and a branch in TextsOf.
 */
using System.Text.Json;
using Casus.Desktop.Text;
using Casus.Game;

namespace Casus.Tests;

/// <summary>
/// Every text the game shows in either language can be drawn: each of its characters is one the font
/// atlases hold, so none is drawn as the fallback mark.
/// </summary>
public class TextCoverageTests
{
    public static TheoryData<string> Sources => new() { "labels", "stored texts", "rule pages", "word catalogues" };

    private static IEnumerable<string> TextsOf(string source) => source switch
    {
        "labels" => LanguageTexts.Labels.SelectMany(l => new[] { l.English, l.Azerbaijani }),
        "stored texts" => LanguageTexts.Stored.SelectMany(s => new[] { s.English, s.Azerbaijani, s.Seed }).OfType<string>(),
        "rule pages" => RulePageTexts(),
        "word catalogues" => new[] { false, true }.SelectMany(english => Enumerable.Range(0, 3).SelectMany(mode => WordCatalogue.For(english, mode))),
        _ => throw new ArgumentOutOfRangeException(nameof(source)),
    };

    private static IEnumerable<string> RulePageTexts()
    {
        using var doc = JsonDocument.Parse(RepoFiles.Read("slider/info-pages.json"));
        var texts = new List<string>();
        // Reads the Azerbaijani and the English page list; a missing property throws, so a renamed
        // one cannot pass unnoticed.
        foreach (var list in new[] { "Banners", "BannersEng" })
        {
            foreach (var page in doc.RootElement.GetProperty(list).EnumerateArray())
            {
                texts.Add(page.GetProperty("Head").GetString()!);
                texts.Add(page.GetProperty("Tag").GetString()!);
            }
        }
        return texts;
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_character_is_in_the_font_atlas_set(string source)
    {
        var texts = TextsOf(source).ToList();
        // An empty source would pass the check below without testing anything.
        Assert.NotEmpty(texts);

        // Goes by runes, not chars, so a character stored as a surrogate pair is looked up as one
        // code point.
        var missing = texts
            .SelectMany(text => text.EnumerateRunes().Where(r => !GlyphSet.CodePoints.Contains(r.Value)).Select(r => $"U+{r.Value:X4} in \"{text}\""))
            .Distinct()
            .ToList();

        Assert.True(missing.Count == 0, $"{source}: characters the font atlases lack:\n" + string.Join("\n", missing));
    }
}
