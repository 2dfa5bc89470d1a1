/*
 * Plays one whole round in the real program, from the main page to the revealed spies, and checks
 * it against the roles and the word read from the game's own fields. PlayToCountdown must start on
 * the main page and leaves the countdown running. Time passes through wait commands, so the pause,
 * the ticks and the end of the round are checked at chosen moments.
 */
using System.Text.Json.Nodes;
using Casus.Game;

namespace Casus.Tests;

/// <summary>The round's table features played through the real program's automation mode.</summary>
public class RoundTableProcessTests
{
    private const string Page = "Canvas/InGamePage/";

    private static void Ok(JsonObject answer) => Assert.True((bool)answer["ok"]!, answer.ToJsonString());

    /// <summary>
    /// A snapshot by path: an object without text has a null value, one not in the tree has no key,
    /// and a path that appears twice throws.
    /// </summary>
    private static Dictionary<string, string?> Shown(GameProcess game) =>
        game.Send("{\"cmd\":\"tree\"}")["objects"]!.AsArray().ToDictionary(o => (string)o!["path"]!, o => (string?)o!["text"]);

    private static void Tap(GameProcess game, string target) => Ok(game.Send(new { cmd = "tap", target }));

    private static void Wait(GameProcess game, double seconds) => Ok(game.Send(new { cmd = "wait", seconds }));

    private static JsonArray Sounds(GameProcess game) => game.Send("{\"cmd\":\"sounds\"}")["sounds"]!.AsArray();

    /// <summary>From the main page: a round of four, every card turned over and back; returns the roles dealt.</summary>
    private static int[] PlayToCountdown(GameProcess game)
    {
        Tap(game, "Canvas/MainPage/Modes/StandartMode");
        Wait(game, 0.6);
        Tap(game, "Canvas/SettingsPage/SettingsPanel/StartButton");
        var roles = game.Send("{\"cmd\":\"get\",\"controller\":\"GameManager\",\"field\":\"oglandliq\"}")["value"]!.AsArray().Select(r => (int)r!).ToArray();
        for (int i = 0; i < roles.Length; i++)
        {
            Assert.Equal($"Player {i + 1} of {roles.Length}", Shown(game)[Page + "TurnLine/Text"]);
            // The first tap turns the card over, the second turns it back and passes the turn on;
            // the wait lets each movement finish.
            for (int flip = 0; flip < 2; flip++)
            {
                Tap(game, Page + "Card");
                Wait(game, 0.4);
            }
        }
        return roles;
    }

    [Fact]
    public void A_round_lists_its_ticks_and_chime_pauses_on_P_and_reveals_the_dealt_spies()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casus-e2e-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the program starts, so that it comes up with the English texts checked
        // below.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"Language\":1}");
        try
        {
            // Declared inside the try, so the process is disposed of before the finally block
            // deletes its folder.
            using var game = new GameProcess(dir);
            Wait(game, 2.6);
            var roles = PlayToCountdown(game);
            var shown = Shown(game);
            Assert.StartsWith("First to ask: Player ", shown[Page + "FirstAsker/Text"]);
            Assert.DoesNotContain(Page + "TurnLine", shown.Keys);
            string word = (string)game.Send("{\"cmd\":\"get\",\"controller\":\"RoundTable\",\"field\":\"_revealWord\"}")["value"]!;

            Wait(game, 10);
            Ok(game.Send("{\"cmd\":\"key\",\"key\":\"p\"}"));
            string held = Shown(game)[Page + "Timer/TimeText"]!;
            Assert.Equal("Resume", Shown(game)[Page + "Timer/PauseButton/Caption"]);
            Wait(game, 20);
            Assert.Equal(held, Shown(game)[Page + "Timer/TimeText"]);
            Ok(game.Send("{\"cmd\":\"key\",\"key\":\"p\"}"));
            Assert.Empty(Sounds(game));

            // With the 10 s before the pause this makes 65 s of countdown, enough to reach its
            // end; the 20 s on hold do not count.
            Wait(game, 55);
            var sounds = Sounds(game);
            Assert.Equal(new[] { "tick", "tick", "tick", "tick", "tick", "chime" }, sounds.Select(s => (string)s!["name"]!));
            var times = sounds.Select(s => (double)s!["time"]!).ToArray();
            // The last gap, from the fifth tick to the chime, is held to one second as well, to
            // two decimals.
            for (int i = 1; i < times.Length; i++) Assert.Equal(1.0, times[i] - times[i - 1], 2);
            Assert.Equal("Game ended, guess the spy", Shown(game)[Page + "Status"]);

            Tap(game, Page + "TableButtons/ShowSpiesButton");
            Wait(game, 0.4);
            // Roles are handed out from the end of the array: of four, Player 1 has index 3 and
            // Player 4 index 0, so a 2 at index 1 makes Player 3 the spy.
            var spies = Enumerable.Range(1, roles.Length).Where(p => roles[roles.Length - p] == 2).Select(p => "Player " + p);
            shown = Shown(game);
            Assert.Equal((spies.Count() == 1 ? "Spy: " : "Spies: ") + string.Join(", ", spies), shown[Page + "Card/RevealFace/Text"]);
            Assert.Equal(word, shown[Page + "Card/RevealFace/Word"]);
            Assert.Equal(0, game.CloseAndWait());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
