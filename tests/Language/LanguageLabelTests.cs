/*
 * Checks that applying a language rewrites the scene's labels and the stored texts, with
 * LanguageTexts as the expected table. AppliedOverTheOther first brings the world fully into the
 * opposite language, so that a label left unwritten shows up as wrong. The tests then call the
 * controller directly and read back labels by path or preferences by key.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Every language label of every page, and the stored texts, after a language has been applied.</summary>
[Collection(GameManagerCollection.Name)]
public class LanguageLabelTests
{
    private static string Text(GameWorld w, string path) => w.Obj(path).GetComponent<Label>()!.Text;

    /// <summary>Starts in the other language, then applies <paramref name="english"/>, so every label is written over.</summary>
    private static (GameWorld World, ChangeLanguage Language) AppliedOverTheOther(bool english, Func<string, string>? edit = null)
    {
        var w = new GameWorld(edit);
        // Must be stored before time passes, since the game applies the stored language one second
        // after start; the 1.05 seconds below step past that.
        w.Prefs.SetInt("Language", english ? 0 : 1);
        w.Wait(1.05);
        var language = w.Scene.FindController<ChangeLanguage>()!;
        // Proves the starting point: were a label already in the target language, a missing write
        // would go unnoticed.
        Assert.Equal(LanguageTexts.Labels.Select(l => LanguageTexts.Of(l, !english)), LanguageTexts.Labels.Select(l => Text(w, l.Path)));
        return (w, language);
    }

    private static void Apply(ChangeLanguage language, bool english)
    {
        if (english) language.ChangeLanguageEnglish();
        else language.ChangeLanguageAze();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_label_gets_the_text_of_the_applied_language(bool english)
    {
        var (w, language) = AppliedOverTheOther(english);

        Apply(language, english);

        // Gathers every wrong label with its path, so that one failing run reports them all.
        var wrong = LanguageTexts.Labels
            .Where(l => Text(w, l.Path) != LanguageTexts.Of(l, english))
            .Select(l => $"{l.Path}: \"{Text(w, l.Path)}\"");
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stored_texts_are_those_of_the_applied_language(bool english)
    {
        var (w, language) = AppliedOverTheOther(english);

        Apply(language, english);

        foreach (var text in LanguageTexts.Stored)
        {
            // Language is stored as a number and the rest as strings. The fallbacks -1 and
            // "(none)" match no expected value, so a missing key fails.
            object actual = text.Key == "Language" ? w.Prefs.GetInt(text.Key, -1) : w.Prefs.GetString(text.Key, "(none)");
            Assert.Equal(LanguageTexts.Of(text, english), actual);
        }
    }

    [Theory]
    [InlineData(false, "Game ended, guess the spy")]
    [InlineData(true, "Oyun bitti, casusu təxmin edin")]
    public void During_a_round_the_status_line_shows_the_new_languages_start_text_whatever_it_showed(bool english, string shown)
    {
        var (w, language) = AppliedOverTheOther(english);
        w.StartRound(3, 1);
        // Puts an end-of-round text of the opposite language on the line, so the expected start
        // text can only come from the apply below.
        w.Manager._uiEndGameTxt.Text = shown;

        Apply(language, english);

        Assert.Equal(english ? "Game Started" : "Oyun Başladı", Text(w, "Canvas/InGamePage/Status"));
    }

    [Fact]
    public void With_no_card_hint_labels_the_rest_of_the_labels_are_still_written()
    {
        const string hints = "\"_IngameTexts\": [ \"Canvas/InGamePage/Card/WordFace/Hint\", \"Canvas/InGamePage/Card/SpyFace/Hint\" ]";
        var (w, language) = AppliedOverTheOther(true, scene =>
        {
            // Without this check a changed scene layout would make Replace do nothing, and the
            // test would run on the unedited scene.
            Assert.Contains(hints, scene);
            return scene.Replace(hints, "\"_IngameTexts\": []");
        });

        language.ChangeLanguageEnglish();

        // The hint keeps its Azerbaijani text because it is no longer listed, while labels outside
        // that list turn English.
        Assert.Equal(LanguageTexts.AzerbaijaniHint, Text(w, "Canvas/InGamePage/Card/WordFace/Hint"));
        Assert.Equal("Information", Text(w, "Canvas/MainPage/BottomRow/InfoButton/Caption"));
        Assert.Equal("Game Started", Text(w, "Canvas/InGamePage/Status"));
    }
}
