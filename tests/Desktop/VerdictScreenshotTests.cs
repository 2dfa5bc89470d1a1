/*
 * Plays one full round through the automation commands, from stored preferences to the score
 * table, stopping at each page on the way for a check by the visit helper. The steps depend on
 * each other: the roles read just after the deal decide which seats are accused, and the scores
 * opened from the settings page at the end come from the round just finished. Layout problems
 * collect in the helper and fail the test only once the game has quit.
 */
using System.Text.Json.Nodes;
using Casus.Platform;

namespace Casus.Tests;

// The round's verdict and the evening's scores in the real game's window, in both languages.
public abstract partial class PageScreenshotTests
{
    private const string VerdictPage = "Canvas/InGamePage/VerdictPage";

    protected void WalkTheVerdict(int language, int width, int height)
    {
        using var dir = new TempDir("verdict");
        Directory.CreateDirectory(dir["prefs"]);
        // Sixteen seats, the most tiles the accuse page and the score table must hold.
        var names = new JsonArray(Enumerable.Range(1, 16).Select(i => (JsonNode)JsonValue.Create("Məhəmmədəli " + i)!).ToArray());
        // The names are a JSON array stored as a string inside the JSON store, hence the inner
        // ToJsonString. The file must exist before the game process starts below.
        var store = new JsonObject { ["Language"] = language, ["PlayerNames"] = names.ToJsonString() };
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), store.ToJsonString());
        using var game = new GameProcess(dir["prefs"], window: true, windowSize: $"{width}x{height}");
        var v = new Visit(game, dir.Path);

        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // only has to pass.
        v.Send(new { cmd = "wait", seconds = 0.1 });
        v.Send(new { cmd = "wait", seconds = 2.9, draw = false });
        v.Send(new { cmd = "tap", target = Main + "/Modes/StandartMode" });
        v.Send(new { cmd = "wait", seconds = 0.6, draw = false });
        // These taps set the table's size for the rest of the walk: later steps look for 16 seat
        // tiles, an eighth accused card and a sixteenth score row, so changing either count breaks
        // those lookups.
        for (int i = 0; i < 12; i++) v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/PlayersRow/Plus" });
        for (int i = 0; i < 7; i++) v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/SpiesRow/Plus" });
        v.Page("settings", "Canvas/SettingsPage/SettingsPanel/LastGuessRow/Caption");
        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
        var roles = v.Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Select(r => (int)r!).ToArray();
        // Two presses a seat, one to turn the card over and one to turn it back: 32 for 16 roles.
        // The wait lets each turn pass before the next press.
        for (int i = 0; i < 2 * roles.Length; i++)
        {
            v.Send(new { cmd = "key", key = "space" });
            v.Send(new { cmd = "wait", seconds = 0.35, draw = false });
        }
        v.Send(new { cmd = "tap", target = InGame + "/TableButtons/AccuseButton" });
        v.Page("accuse-confirm", InGame + "/AccuseConfirm/Dialog", within: InGame + "/AccuseConfirm");
        v.Send(new { cmd = "tap", target = InGame + "/AccuseConfirm/Dialog/YesButton" });
        // Roles are dealt from the end of the array: with 16 roles, seat index 0 has roles[15] and
        // index 15 has roles[0]. The value 2 picks the seats to accuse, and tile names count from
        // 1, hence s + 1 below.
        var spies = Enumerable.Range(0, roles.Length).Where(s => roles[roles.Length - 1 - s] == 2).ToList();
        foreach (int s in spies) v.Send(new { cmd = "tap", target = VerdictPage + "/AccusePanel/Tiles/Seat" + (s + 1) });
        var accuse = v.Page("accuse", VerdictPage + "/AccusePanel/Count", within: VerdictPage);
        // A tile is at least 9 mm by 5 mm on a phone-sized window: 64 by 36 of its pixels at 540 x 960.
        var tree = v.Tree();
        var (_, scale, _) = v.Placement(tree, accuse);
        // A tile's own path has exactly five slashes; the objects inside it have more and are left
        // out.
        var tiles = tree.Where(o => o.Path.StartsWith(VerdictPage + "/AccusePanel/Tiles/Seat") && o.Path.Count(c => c == '/') == 5).ToList();
        Assert.Equal(16, tiles.Count);
        foreach (var t in tiles)
        {
            // Z and W are the rectangle's width and height in canvas units. At a scale of 0.5 a
            // tile must be at least 128 by 72 units.
            if (t.Rect.Z * scale < 64 || t.Rect.W * scale < 36) v.Problems.Add($"accuse: {t.Path} is {t.Rect.Z * scale:F0} x {t.Rect.W * scale:F0} pixels, too small to tap");
        }
        v.Send(new { cmd = "tap", target = VerdictPage + "/AccusePanel/RevealButton" });
        v.Send(new { cmd = "wait", seconds = 3, draw = false });
        v.Page("verdict", VerdictPage + "/VerdictPanel/Cards/Accused8/Verdict", within: VerdictPage);
        v.Send(new { cmd = "tap", target = VerdictPage + "/VerdictPanel/ContinueButton" });
        v.Page("last-guess", VerdictPage + "/GuessPanel/Tiles/Guess12/Word", within: VerdictPage);
        v.Send(new { cmd = "tap", target = VerdictPage + "/GuessPanel/Tiles/Guess1" });
        v.Page("outcome", VerdictPage + "/OutcomePanel/Rows/Score16/Points", within: VerdictPage);
        v.Send(new { cmd = "tap", target = VerdictPage + "/OutcomePanel/MenuButton" });
        v.Send(new { cmd = "tap", target = Main + "/Modes/StandartMode" });
        v.Send(new { cmd = "wait", seconds = 0.6, draw = false });
        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/ScoresButton" });
        v.Page("scores", "Canvas/ScoresPage/Rows/Score16/Name");
        v.Send(new { cmd = "tap", target = "Canvas/ScoresPage/NewEveningButton" });
        // The dialog is only looked at, not confirmed.
        v.Page("new-evening", "Canvas/ScoresPage/EveningConfirm/Dialog", within: "Canvas/ScoresPage/EveningConfirm");

        v.Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.True(v.Problems.Count == 0, string.Join("\n", v.Problems));
    }
}
