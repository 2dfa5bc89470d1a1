using Casus.Platform;

namespace Casus.Tests;

// The round's table features in the real game's window, in both languages.
public abstract partial class PageScreenshotTests
{
    private const string InGame = "Canvas/InGamePage";
    private static readonly Rgba Cream = Rgba.Parse("#F3EDE2");
    private static readonly Rgba Amber = Rgba.Parse("#F2B33D");

    protected void WalkTheRoundTable(int language, int width, int height)
    {
        using var dir = new TempDir("table");
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), $"{{ \"Language\": {language} }}\n");
        using var game = new GameProcess(dir["prefs"], window: true, windowSize: $"{width}x{height}");
        var v = new Visit(game, dir.Path);

        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // only has to pass.
        v.Send(new { cmd = "wait", seconds = 0.1 });
        v.Send(new { cmd = "wait", seconds = 2.9, draw = false });
        v.Send(new { cmd = "tap", target = Main + "/Modes/StandartMode" });
        v.Page("sound", "Canvas/SettingsPage/SettingsPanel/SoundRow/SoundSwitch");
        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
        int players = v.Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Count;
        v.Send(new { cmd = "key", key = "space" });
        v.Page("turn", InGame + "/TurnLine/Text");
        for (int i = 0; i < 2 * players - 1; i++)
        {
            v.Send(new { cmd = "wait", seconds = 0.4, draw = false });
            v.Send(new { cmd = "key", key = "space" });
        }
        v.Page("first-asker", InGame + "/FirstAsker/Text");
        v.Send(new { cmd = "key", key = "p" });
        var paused = v.Page("paused", InGame + "/Timer/PauseButton");
        var pausedTree = v.Tree();
        var pause = pausedTree.Single(o => o.Path == InGame + "/Timer/PauseButton").Rect;
        var (_, scale, offset) = v.Placement(pausedTree, paused);
        Rgba At(Screenshot shot, float x, float y) => shot.At(offset.X + x * scale, offset.Y + y * scale);
        // The resume button turns amber, with its text in ink; a few pixels in from its left edge is button.
        var fill = At(paused, pause.X + 10, pause.Y + pause.W / 2);
        if (Screenshot.Distance(fill, Amber) > 30) v.Problems.Add($"paused: the resume button is not amber (found {fill})");

        v.Send(new { cmd = "tap", target = InGame + "/TableButtons/SeeMyCardButton" });
        var pick = v.Page("see-my-card", InGame + "/PickPanel/Dialog", within: InGame + "/PickPanel");
        var back = v.Tree().Single(o => o.Path == InGame + "/BackButton").Rect;
        // The page beneath the dialog is dimmed: the back button is far darker than its own colour.
        var dimmed = At(pick, back.X + back.Z / 2, back.Y + 8);
        if (Screenshot.Luminance(dimmed) > Screenshot.Luminance(Rgba.Parse("#243056")) * 0.6f) v.Problems.Add($"see-my-card: the page is not dimmed under the dialog (found {dimmed})");
        v.Send(new { cmd = "tap", target = InGame + "/PickPanel/Dialog/CancelButton" });

        v.Send(new { cmd = "tap", target = InGame + "/TableButtons/ShowSpiesButton" });
        v.Page("reveal-confirm", InGame + "/RevealConfirm/Dialog", within: InGame + "/RevealConfirm");
        v.Send(new { cmd = "tap", target = InGame + "/RevealConfirm/Dialog/YesButton" });
        var reveal = v.Page("reveal", Card + "/RevealFace/Text");
        var card = v.Tree().Single(o => o.Path == Card).Rect;
        // The reveal face is the light card all over: where the prompt face has its dark band, it is light.
        var band = At(reveal, card.X + card.Z * 0.15f, card.Y + card.W * 0.85f);
        if (Screenshot.Distance(band, Cream) > 30) v.Problems.Add($"reveal: the card does not show the reveal face (found {band})");

        v.Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.True(v.Problems.Count == 0, string.Join("\n", v.Problems));
    }
}
