/*
 * Runs the game three times on one preferences folder: first to switch to English by taps, then to
 * see English at start without any tap, and last with a stored language number the game does not
 * know. Each process has exited before the next one starts, so each launch knows only what the
 * last one saved or the test wrote. The helpers read the shown objects and the stored preferences
 * through automation commands.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Casus.Game;

namespace Casus.Tests;

/// <summary>The language picked from the drop-down of the real program, and kept across launches.</summary>
public class LanguageProcessTests
{
    private const string LanguageButton = "Canvas/MainPage/BottomRow/LanguageButton";

    private static void Ok(JsonObject answer) => Assert.True((bool)answer["ok"]!, answer.ToJsonString());

    private static JsonObject Prefs(GameProcess game) => game.Send("{\"cmd\":\"prefs\"}")["prefs"]!.AsObject();

    /// <summary>The shown objects by path, with their label text where they have one.</summary>
    private static Dictionary<string, string?> Shown(GameProcess game) =>
        game.Send("{\"cmd\":\"tree\"}")["objects"]!.AsArray()
            .ToDictionary(o => (string)o!["path"]!, o => (string?)o!["text"]);

    /// <summary>
    /// A pool is stored as text that holds JSON of the form {"list":[...]}, so it is parsed on its
    /// own here.
    /// </summary>
    private static List<string> Pool(JsonObject prefs, string key) =>
        JsonSerializer.Deserialize<Dictionary<string, List<string>>>((string)prefs[key]!)!["list"];

    /// <summary>
    /// Only shown objects are in the tree, so a missing path for the Azerbaijani flag means that it
    /// is hidden, not just covered.
    /// </summary>
    private static void AssertEnglishMenu(GameProcess game)
    {
        var shown = Shown(game);
        Assert.Equal("Categories", shown["Canvas/MainPage/Category"]);
        Assert.Equal("Information", shown["Canvas/MainPage/BottomRow/InfoButton/Caption"]);
        Assert.Contains(LanguageButton + "/FlagUk", shown.Keys);
        Assert.DoesNotContain(LanguageButton + "/FlagAz", shown.Keys);
    }

    [Fact]
    public void A_tap_on_the_English_flag_turns_the_game_English_and_later_launches_start_in_English()
    {
        // The name is new for each run, so the first launch finds no stored language and must come
        // up in Azerbaijani.
        var dir = Path.Combine(Path.GetTempPath(), "casus-e2e-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameProcess(dir))
            {
                Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
                Assert.Equal("Kateqoriyalar", Shown(first)["Canvas/MainPage/Category"]);
                // The first tap opens the drop-down and the second picks from it; the wait between
                // them gives the list time to open.
                Ok(first.Send($"{{\"cmd\":\"tap\",\"target\":\"{LanguageButton}\"}}"));
                Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":0.5}"));
                Ok(first.Send($"{{\"cmd\":\"tap\",\"target\":\"{LanguageButton}/Dropdown/UkButton\"}}"));
                Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":0.5}"));

                AssertEnglishMenu(first);
                var prefs = Prefs(first);
                Assert.Equal(1, (int)prefs["Language"]!);
                Assert.Equal("Time's Up", (string)prefs["Body"]!);
                // The three pools must have been rebuilt in full, in catalogue order, by the
                // change of language alone, as no round has been played.
                Assert.Equal(WordCatalogue.DistinctFor(true, 0), Pool(prefs, "_standartWord"));
                Assert.Equal(WordCatalogue.DistinctFor(true, 1), Pool(prefs, "_proModeWord"));
                Assert.Equal(WordCatalogue.DistinctFor(true, 2), Pool(prefs, "_childModeWord"));
                Assert.Equal(0, first.CloseAndWait());
            }

            using (var second = new GameProcess(dir))
            {
                Ok(second.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
                AssertEnglishMenu(second);
                Assert.Equal(0, second.CloseAndWait());
            }

            // A stored language that is neither 0 nor 1 is the default: the menu and the pools turn Azerbaijani.
            var file = Path.Combine(dir, "preferences.json");
            // The file is edited between launches, when no game is running that could overwrite
            // the change. Only the language is altered, so the English pools are still in the file
            // and the third launch has to replace them itself.
            var stored = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            stored["Language"] = 7;
            File.WriteAllText(file, stored.ToJsonString());
            using (var third = new GameProcess(dir))
            {
                Ok(third.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
                Assert.Equal("Kateqoriyalar", Shown(third)["Canvas/MainPage/Category"]);
                Assert.Contains(LanguageButton + "/FlagAz", Shown(third).Keys);
                var prefs = Prefs(third);
                // The 7 is not merely treated as the default: the preferences must now hold 0.
                Assert.Equal(0, (int)prefs["Language"]!);
                Assert.Equal(WordCatalogue.DistinctFor(false, 0), Pool(prefs, "_standartWord"));
                Assert.Equal(WordCatalogue.DistinctFor(false, 1), Pool(prefs, "_proModeWord"));
                Assert.Equal(WordCatalogue.DistinctFor(false, 2), Pool(prefs, "_childModeWord"));
                Assert.Equal(0, third.CloseAndWait());
            }
        }
        finally
        {
            // The folder may not exist if the first launch failed early, and deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
