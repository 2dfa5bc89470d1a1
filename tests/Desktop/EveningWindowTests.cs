/*
 * Plays one whole game against a running game process by sending JSON commands, and checks the
 * shown result of three rounds and the final score table. The test reads the hidden roles and word
 * with "get", so it can choose on purpose a right or wrong accusation and a right or wrong guess.
 * While playing, it adds up the points it expects per seat and compares them with the table at the
 * end. The steps depend on each other: a tap needs the page that the tap or wait before it brought
 * up.
 */
using Casus.Platform;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>An evening of three rounds played by clicks in the real game's window, settled by the table's verdicts.</summary>
public sealed class EveningWindowTests
{
    private const string Page = "Canvas/InGamePage/";
    private const string Verdict = Page + "VerdictPage/";

    /// <summary>
    /// Fails the test with the game's whole answer as the message, so a refused command is reported
    /// where it was sent and not at some later assertion. Hands the answer back so that callers can
    /// read on from it.
    /// </summary>
    private static JsonObject Ok(JsonObject answer)
    {
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        return answer;
    }

    /// <summary>
    /// Takes a fresh snapshot of the scene, object path to text, with null where an object reports
    /// no text. It doesn't follow later changes, so it has to be fetched again after a tap. Two
    /// objects with the same path would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string?> Tree(GameProcess game) =>
        Ok(game.Send(new { cmd = "tree" }))["objects"]!.AsArray().ToDictionary(o => (string)o!["path"]!, o => (string?)o!["text"]);

    private static void Tap(GameProcess game, string target) => Ok(game.Send(new { cmd = "tap", target }));

    private static JsonNode Get(GameProcess game, string controller, string field) =>
        Ok(game.Send(new { cmd = "get", controller, field }))["value"]!;

    public enum Verdicts { CaughtWordMissed, OneWrongAccused, CaughtWordGuessed }

    [WindowFact]
    public void Three_rounds_by_clicks_add_up_in_the_score_table()
    {
        using var dir = new TempDir("evening");
        // The preferences have to be on disk before the process starts with this directory. The
        // assertions below compare English texts, so they depend on the language the game runs in.
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), "{ \"Language\": 1 }\n");
        using var game = new GameProcess(dir["prefs"], window: true);
        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro,
        // and the way from card to card and page to page, only has to pass: those frames are not drawn.
        Ok(game.Send(new { cmd = "wait", seconds = 0.1 }));
        Ok(game.Send(new { cmd = "wait", seconds = 2.9, draw = false }));
        Tap(game, "Canvas/MainPage/Modes/StandartMode");
        Ok(game.Send(new { cmd = "wait", seconds = 0.6, draw = false }));

        // Expected points indexed by seat from 0, while the object names and the table count seats
        // from 1.
        var expected = new int[4];
        foreach (var verdict in new[] { Verdicts.CaughtWordMissed, Verdicts.OneWrongAccused, Verdicts.CaughtWordGuessed })
        {
            // The first round starts from the settings page; the later ones start from the outcome
            // panel that the round before left open.
            if (verdict == Verdicts.CaughtWordMissed) Tap(game, "Canvas/SettingsPage/SettingsPanel/StartButton");
            else Tap(game, Verdict + "OutcomePanel/NextRoundButton");
            var roles = Get(game, "GameManager", "oglandliq").AsArray().Select(r => (int)r!).ToArray();
            string word = (string)Get(game, "RoundTable", "_revealWord")!;
            // The roles are matched to seats from the end: with roles 0, 0, 2, 0 the 2 is at index
            // 2, so the spy is seat 4 - 1 - 2 = 1. Single also fails the test if there isn't
            // exactly one spy.
            int spy = Enumerable.Range(0, roles.Length).Single(s => roles[roles.Length - 1 - s] == 2);
            // Two taps per player, so eight for four players, each followed by a wait that lets
            // the card's movement pass before the next tap.
            for (int i = 0; i < 2 * roles.Length; i++)
            {
                Tap(game, Page + "Card");
                Ok(game.Send(new { cmd = "wait", seconds = 0.4, draw = false }));
            }
            // Accused before the time is up: the question first.
            Tap(game, Page + "TableButtons/AccuseButton");
            Tap(game, Page + "AccuseConfirm/Dialog/YesButton");
            // The wrong seat is the one after the spy, wrapping round: with four players and the
            // spy at 3, seat 0 is accused and its tile is Seat1.
            int accused = verdict == Verdicts.OneWrongAccused ? (spy + 1) % roles.Length : spy;
            Tap(game, Verdict + "AccusePanel/Tiles/Seat" + (accused + 1));
            Assert.Equal("1 of 1 chosen", Tree(game)[Verdict + "AccusePanel/Count"]);
            Tap(game, Verdict + "AccusePanel/RevealButton");
            Ok(game.Send(new { cmd = "wait", seconds = 1, draw = false }));
            Assert.Equal(accused == spy ? "Spy!" : "Not a spy", Tree(game)[Verdict + "VerdictPanel/Cards/Accused1/Verdict"]);
            Tap(game, Verdict + "VerdictPanel/ContinueButton");
            // A guess is made only when the spy was caught; after a wrong accusation the outcome
            // is read straight away.
            if (accused == spy)
            {
                var tree = Tree(game);
                var tiles = tree.Where(o => o.Key.StartsWith(Verdict + "GuessPanel/Tiles/Guess") && o.Key.EndsWith("/Word")).ToList();
                Assert.Equal(12, tiles.Count);
                bool right = verdict == Verdicts.CaughtWordGuessed;
                // Picks the first tile whose match with the secret word is the wanted one: the
                // word itself when right is true, otherwise any other word. Cutting "/Word" off
                // the path leaves the tile, which is what gets tapped.
                Tap(game, tiles.First(t => (t.Value == word) == right).Key[..^"/Word".Length]);
            }
            for (int s = 0; s < roles.Length; s++)
            {
                bool isSpy = s == spy;
                // If the same seat were the spy in all three rounds, it would end with 0 + 2 + 1 =
                // 3 points and the others with 1 + 0 + 0 = 1.
                expected[s] += verdict switch
                {
                    Verdicts.CaughtWordMissed => isSpy ? 0 : 1,
                    Verdicts.OneWrongAccused => isSpy ? 2 : 0,
                    _ => isSpy ? 1 : 0,
                };
            }
            var outcome = Tree(game);
            Assert.Equal(verdict == Verdicts.CaughtWordMissed ? "The table wins" : "The spies win", outcome[Verdict + "OutcomePanel/Winner"]);
            Assert.Equal(word, outcome[Verdict + "OutcomePanel/WordBlock/Word"]);
        }

        // The score table: a row per seat, most points first, each with the seat's own points.
        var table = Tree(game);
        var rows = Enumerable.Range(1, 4).Select(r => (
            Seat: int.Parse(table[Verdict + $"OutcomePanel/Rows/Score{r}/Seat"]!),
            Name: table[Verdict + $"OutcomePanel/Rows/Score{r}/Name"],
            Points: int.Parse(table[Verdict + $"OutcomePanel/Rows/Score{r}/Points"]!))).ToList();
        // Sorted, the seats must be exactly 1 to 4, so a seat shown twice or left out fails here
        // before its points are looked up.
        Assert.Equal(Enumerable.Range(1, 4), rows.Select(r => r.Seat).Order());
        Assert.All(rows, r => Assert.Equal(expected[r.Seat - 1], r.Points));
        Assert.All(rows, r => Assert.Equal("Player " + r.Seat, r.Name));
        // Compares only the points with their sorted order, so seats with equal points may stand
        // in either order.
        Assert.Equal(rows.Select(r => r.Points).OrderDescending(), rows.Select(r => r.Points));
        Assert.Equal("Points", table[Verdict + "OutcomePanel/Rows/ScoreHeading/Points"]);

        Ok(game.Send(new { cmd = "quit" }));
        Assert.Equal(0, game.WaitForExit());
    }
}
