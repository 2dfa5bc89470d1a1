using System.Numerics;
using System.Text.Json.Nodes;
using Casus.Desktop.Rendering;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// What the controls look like in the real window, in both languages: only a control that cannot act now
/// is dimmed (a stepper at its limit), not a rule page that merely has no link.
/// </summary>
public sealed class ControlLookTests
{
    private static readonly Rgba Amber = Rgba.Parse("#F2B33D");
    private static readonly Rgba Cream = Rgba.Parse("#F3EDE2");
    private static readonly Rgba Ink = Rgba.Parse("#1E2233");
    private const string Panel = "Canvas/SettingsPage/SettingsPanel/";

    private readonly ITestOutputHelper _out;

    public ControlLookTests(ITestOutputHelper output) => _out = output;

    private sealed class Window(GameProcess game, string dir)
    {
        public JsonObject Send(object command)
        {
            var answer = game.Send(command);
            Assert.True((bool)answer["ok"]!, $"{System.Text.Json.JsonSerializer.Serialize(command)}: {answer.ToJsonString()}\n{game.StandardError}");
            return answer;
        }

        public Screenshot Shot(string name)
        {
            // The way to the picture only has to pass; its last frames are drawn.
            Send(new { cmd = "wait", seconds = 0.5, draw = false });
            Send(new { cmd = "wait", seconds = 0.1 });
            var file = Path.Combine(dir, name + ".png");
            Send(new { cmd = "screenshot", path = file });
            return new Screenshot(file);
        }

        /// <summary>An object's rectangle on the canvas: x, y, width, height.</summary>
        public Vector4 Rect(string path)
        {
            var r = Send(new { cmd = "tree" })["objects"]!.AsArray().Single(o => (string)o!["path"]! == path)!["rect"]!.AsArray().Select(v => (float)v!).ToArray();
            return new Vector4(r[0], r[1], r[2], r[3]);
        }
    }

    private static double MeanBrightness(Screenshot shot) => shot.Pixels.Average(p => (double)Screenshot.Luminance(p));

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void Only_controls_that_cannot_act_now_are_dimmed(int language)
    {
        using var dir = new TempDir("controls");
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), $"{{ \"Language\": {language} }}\n");
        using var game = new GameProcess(dir["prefs"], window: true);
        var w = new Window(game, dir.Path);
        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // only has to pass.
        w.Send(new { cmd = "wait", seconds = 0.1 });
        w.Send(new { cmd = "wait", seconds = 2.9, draw = false });

        // Rule pages without a link are pictures, not controls: page 3 is drawn as brightly as page 1.
        w.Send(new { cmd = "tap", target = "Canvas/MainPage/BottomRow/InfoButton" });
        double first = MeanBrightness(w.Shot("rule-1"));
        w.Send(new { cmd = "key", key = "right" });
        w.Send(new { cmd = "key", key = "right" });
        double third = MeanBrightness(w.Shot("rule-3"));
        _out.WriteLine($"language {language}: mean brightness of rule page 1 {first:F1}, of page 3 {third:F1} ({third / first:P0})");
        Assert.InRange(third / first, 0.9, 1.1);
        w.Send(new { cmd = "key", key = "back" });

        // The settings at the scene's start: one spy and one minute, so those two minus buttons cannot act.
        w.Send(new { cmd = "tap", target = "Canvas/MainPage/Modes/StandartMode" });
        var settings = w.Shot("settings");
        float scale = settings.Width / 1080f;
        Rgba Rim(string button)
        {
            // Inside the round button, clear of its bar or cross.
            var r = w.Rect(Panel + button);
            return settings.At((r.X + r.Z * 0.2f) * scale, (r.Y + r.W / 2) * scale);
        }
        var faded = Screenshot.Over(Amber, Cream, SceneRenderer.DisabledAlpha);
        foreach (var (button, dimmed) in new[] { ("SpiesRow/Minus", true), ("TimeRow/Minus", true), ("PlayersRow/Minus", false), ("PlayersRow/Plus", false), ("SpiesRow/Plus", false), ("TimeRow/Plus", false) })
        {
            var seen = Rim(button);
            Assert.True(Screenshot.Distance(seen, dimmed ? faded : Amber) <= 10, $"{button}: expected {(dimmed ? "dimmed" : "full")} colour, got {seen}");
        }
        // The spy count reads in ink like the other counts, not in the danger red.
        var spies = w.Rect(Panel + "SpiesRow/Value");
        var darkest = Enumerable.Range(0, (int)(spies.Z * scale)).SelectMany(dx => Enumerable.Range(0, (int)(spies.W * scale)).Select(dy => settings.At(spies.X * scale + dx, spies.Y * scale + dy))).MinBy(Screenshot.Luminance);
        Assert.True(Screenshot.Distance(darkest, Ink) <= 24, $"the spy count is drawn in {darkest}, not in ink");

        w.Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
    }
}
