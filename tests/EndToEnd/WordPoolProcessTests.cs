/*
 * Drives the program as a real process through JSON commands and checks the word pools both in its
 * answers and in the preferences file on disk. A first process stores the three pools, starts a
 * round and exits; the test then spoils one pool in the file and starts a second process on the
 * same directory. The shortened list and the drawn word kept from the first launch are what the
 * second is compared with, so the two blocks depend on their order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Casus.Game;

namespace Casus.Tests;

/// <summary>
/// The word pools across real launches of the program: one preferences directory, several processes in turn.
/// </summary>
public class WordPoolProcessTests
{
    private static readonly string[] Keys = ["_standartWord", "_proModeWord", "_childModeWord"];

    /// <summary>
    /// A pool is stored as a string that itself holds JSON, an object with the words under "list",
    /// so it is parsed a second time here. A missing key or malformed text throws and fails the
    /// test.
    /// </summary>
    private static List<string> Pool(JsonObject prefs, string key) =>
        JsonSerializer.Deserialize<Dictionary<string, List<string>>>((string)prefs[key]!)!["list"];

    private static JsonObject Prefs(GameProcess game) => game.Send("{\"cmd\":\"prefs\"}")["prefs"]!.AsObject();

    /// <summary>
    /// Reading the log also empties it, so an answer holds just the lines written since the
    /// previous call.
    /// </summary>
    private static List<string> LogLines(GameProcess game) =>
        game.Send("{\"cmd\":\"log\"}")["lines"]!.AsArray().Select(l => (string)l!).ToList();

    private static void Ok(JsonObject answer) => Assert.True((bool)answer["ok"]!, answer.ToJsonString());

    [Fact]
    public void A_round_takes_its_word_out_of_the_stored_pool_for_good_and_a_broken_pool_is_rebuilt_on_the_next_launch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casus-e2e-pools-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> left;
            string word;
            using (var first = new GameProcess(dir))
            {
                // Creation runs in the first frame; the pools are stored in full before any round.
                Ok(first.Send("{\"cmd\":\"frames\",\"n\":1}"));
                var prefs = Prefs(first);
                Assert.Equal(WordCatalogue.DistinctFor(false, 0), Pool(prefs, "_standartWord"));
                Assert.Equal(WordCatalogue.DistinctFor(false, 1), Pool(prefs, "_proModeWord"));
                Assert.Equal(WordCatalogue.DistinctFor(false, 2), Pool(prefs, "_childModeWord"));
                Assert.Equal(new[] { 40, 283, 50 }, Keys.Select(k => Pool(prefs, k).Count).ToArray());

                Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
                Ok(first.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/MainPage/Modes/StandartMode\"}"));
                Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":0.6}"));
                // Called only to empty the log, so that the EmptyCount line checked below must
                // come from starting the round.
                LogLines(first);
                Ok(first.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/SettingsPage/SettingsPanel/StartButton\"}"));

                left = Pool(Prefs(first), "_standartWord");
                var removed = WordCatalogue.AzerbaijaniStandart.Except(left).ToList();
                word = Assert.Single(removed);
                // Comparing whole lists also proves that the remaining words keep their order,
                // which Except alone would not show: 40 words become 39.
                var expected = WordCatalogue.AzerbaijaniStandart.ToList();
                expected.Remove(word);
                Assert.Equal(expected, left);
                Assert.Contains("EmptyCount:39", LogLines(first));
                Assert.Equal(0, first.CloseAndWait());
            }

            // Letters outside ASCII stand in the file as they are.
            var file = Path.Combine(dir, "preferences.json");
            var text = File.ReadAllText(file);
            Assert.Contains("Süni İntelekt", text, StringComparison.Ordinal);

            // A pool spoiled between launches: the next launch must go on and rebuild it.
            var stored = JsonNode.Parse(text)!.AsObject();
            // This is no JSON object, so the pool cannot be read back. The other two values are
            // written back as they were, which lets the second launch show that only the broken
            // pool is rebuilt.
            stored["_proModeWord"] = "Kitab, Qələm";
            File.WriteAllText(file, stored.ToJsonString());

            using (var second = new GameProcess(dir))
            {
                Ok(second.Send("{\"cmd\":\"frames\",\"n\":1}"));
                var prefs = Prefs(second);
                Assert.Equal(left, Pool(prefs, "_standartWord"));
                Assert.DoesNotContain(word, Pool(prefs, "_standartWord"));
                Assert.Equal(WordCatalogue.DistinctFor(false, 1), Pool(prefs, "_proModeWord"));
                Assert.Single(LogLines(second), l => l.Contains("_proModeWord", StringComparison.Ordinal));
                // The controller's own field is compared too, since a correct store does not prove
                // that the game loaded it.
                var list = second.Send("{\"cmd\":\"get\",\"controller\":\"GameManager\",\"field\":\"_standartWord\"}")["value"]!;
                Assert.Equal(left, list.AsArray().Select(x => (string)x!));
                Assert.Equal(0, second.CloseAndWait());
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
