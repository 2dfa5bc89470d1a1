/*
 * Loads the game's scene, puts text into its labels and asks TextLayout whether it fits, measured
 * with the desktop's fonts. Each test loads a scene of its own, so text set on a label does not
 * reach another test; only Measurer is shared. The steps keep one order: find the label, run
 * UpdateLayout, read the box with SizeOf, then lay the text out in that box. One test lays out no
 * text and instead walks the children of the two card faces in pairs.
 */
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Every word of every catalogue, in both languages, fits the word face of the real scene as the desktop
/// draws it: the label shrinks the text and wraps between words, but no line may run past the box.
/// </summary>
public sealed class WordFaceFitTests
{
    private const string WordLabel = "Canvas/InGamePage/Card/WordFace/Word";
    /// <summary>
    /// The fonts are read from Assets/Fonts beside the running test program, so they must be copied
    /// there with it.
    /// </summary>
    private static readonly FontMeasurer Measurer = new(new FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));

    /// <summary>
    /// The first value only labels the failure message; the language and the mode number, 0 to 2,
    /// choose the words, which makes six lists.
    /// </summary>
    public static TheoryData<string, bool, int> Catalogues => new()
    {
        { "Azerbaijani Standart", false, 0 }, { "Azerbaijani Premium", false, 1 }, { "Azerbaijani Child", false, 2 },
        { "English Standart", true, 0 }, { "English Premium", true, 1 }, { "English Child", true, 2 },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_word_fits_the_word_face_without_running_over_and_with_every_glyph_in_the_font_atlas(string catalogue, bool english, int mode)
    {
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var label = scene.Find(WordLabel)!.GetComponent<Label>()!;
        Assert.True(label.ShrinkToFit, "the word label must shrink long words to fit");
        scene.UpdateLayout();
        var box = scene.SizeOf(label.Object);

        // Problems are gathered rather than asserted one by one, so a single run names every bad
        // word of the catalogue.
        var problems = new List<string>();
        foreach (var word in WordCatalogue.For(english, mode).Distinct())
        {
            label.Text = word;
            var laid = TextLayout.Layout(label, box, Measurer);
            if (laid.Overflows) problems.Add($"\"{word}\" runs over the {box.X}x{box.Y} box even at {laid.FontSize}");
            // Runes are whole code points, so a character stored as two chars is looked up once by
            // its full value, not as two halves.
            var missing = word.EnumerateRunes().Where(r => !GlyphSet.Covers(r.Value)).ToList();
            if (missing.Count > 0) problems.Add($"\"{word}\" has characters outside the font atlas: {string.Join(" ", missing)}");
        }
        Assert.True(problems.Count == 0, $"{catalogue}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_spy_face_is_laid_out_as_the_word_face_element_for_element()
    {
        // From across the table the two faces must have one shape: the same things at the same places, the
        // spy text set by the word's rules in the word's box.
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        scene.UpdateLayout();
        var word = scene.Find("Canvas/InGamePage/Card/WordFace")!;
        var spy = scene.Find("Canvas/InGamePage/Card/SpyFace")!;
        // SpyText is the one name allowed to differ; it is read as Word so that the two lists of
        // names can be compared directly.
        static string Name(UIObject o) => o.Name == "SpyText" ? "Word" : o.Name;
        // Equal names in equal order also prove equal counts, which matters because Zip below
        // stops at the shorter list without complaint.
        Assert.Equal(word.Children.Select(Name), spy.Children.Select(Name));
        foreach (var (w, s) in word.Children.Zip(spy.Children))
        {
            Assert.Equal(scene.CanvasRect(w), scene.CanvasRect(s));
            Assert.Equal(w.Children.Count, s.Children.Count);
            if (w.GetComponent<Image>() is { } wi)
            {
                var si = s.GetComponent<Image>()!;
                Assert.Equal((wi.Sprite?.Name, wi.Color, wi.CornerRadius), (si.Sprite?.Name, si.Color, si.CornerRadius));
            }
            if (w.GetComponent<Label>() is { } wl)
            {
                var sl = s.GetComponent<Label>()!;
                Assert.Equal((wl.FontSize, wl.MinFontSize, wl.Bold, wl.Wrap, wl.ShrinkToFit, wl.LineSpacing, wl.Color, wl.HAlign, wl.VAlign),
                    (sl.FontSize, sl.MinFontSize, sl.Bold, sl.Wrap, sl.ShrinkToFit, sl.LineSpacing, sl.Color, sl.HAlign, sl.VAlign));
                Assert.Equal((wl.FillsWidth, wl.MaxLetterSpacing), (sl.FillsWidth, sl.MaxLetterSpacing));
            }
        }
    }

    [Theory]
    [InlineData("Yanacaq Doldurma Məntəqəsi")]
    [InlineData("Təhlükəsizlik kəməri")]
    [InlineData("Şəxsiyyət vəsiqəsi")]
    public void Long_words_are_broken_between_words_only_and_stay_large(string word)
    {
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var label = scene.Find(WordLabel)!.GetComponent<Label>()!;
        scene.UpdateLayout();
        label.Text = word;
        var laid = TextLayout.Layout(label, scene.SizeOf(label.Object), Measurer);
        Assert.False(laid.Overflows);
        // Joining the lines with spaces and splitting again gives back the same words only if each
        // break fell on a space. "Təhlükəsizlik kəməri" on two lines gives two pieces again; a
        // break inside "kəməri" would give three and fail.
        Assert.Equal(word.Split(' '), string.Join(" ", laid.Lines).Split(' '));
        // Still the round's big word: no smaller than the captions' 64 on the canvas.
        Assert.True(laid.FontSize >= 64, $"\"{word}\" shrank to {laid.FontSize}");
    }

    [Theory]
    [InlineData("W")]   // the widest letter
    [InlineData("Ş")]
    [InlineData("i")]
    public void The_longest_own_word_that_no_space_breaks_stays_on_the_card(string letter)
    {
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var label = scene.Find(WordLabel)!.GetComponent<Label>()!;
        scene.UpdateLayout();
        // With no space in it the text has nowhere to wrap, so shrinking the font is the only way
        // it can fit.
        label.Text = string.Concat(Enumerable.Repeat(letter, OwnWordList.MaxWordLength));
        var box = scene.SizeOf(label.Object);
        var laid = TextLayout.Layout(label, box, Measurer);
        Assert.False(laid.Overflows, $"{label.Text} runs past the {box.X}x{box.Y} box at {laid.FontSize}");
        // The first line is also measured directly, so the test does not rest on Overflows alone;
        // half a unit is allowed for rounding.
        Assert.True(laid.WidthOf(laid.Lines[0], label.Bold, Measurer) <= box.X + 0.5f);
    }

    [Theory]
    [InlineData("Canvas/InGamePage/Status", GameWorld.StartText)]
    [InlineData("Canvas/InGamePage/Status", GameWorld.EndText)]
    [InlineData("Canvas/InGamePage/Status", "Game Started")]
    [InlineData("Canvas/InGamePage/Status", "Game ended, guess the spy")]
    public void The_status_line_holds_the_start_and_end_texts_of_both_languages(string path, string text)
    {
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var label = scene.Find(path)!.GetComponent<Label>()!;
        scene.UpdateLayout();
        label.Text = text;
        Assert.False(TextLayout.Layout(label, scene.SizeOf(label.Object), Measurer).Overflows);
    }
}
