using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Casus.Desktop;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Every page of the real game in its window, one process per language: each screenshot must show the
/// page (not a blank window), and every label shown on it must fit its box in the bundled font, be drawn
/// with glyphs the font atlas holds, and keep its text clear of the other labels' text.
/// </summary>
public sealed partial class PageScreenshotTests
{
    private const string Main = "Canvas/MainPage";
    private const string Card = "Canvas/InGamePage/Card";
    private static readonly FontMeasurer Measurer = new(new FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));
    private static readonly Rgba Ink = Rgba.Parse("#141A2E");

    /// <summary>The shown objects of one moment, as the automation tree lists them.</summary>
    private sealed record Shown(string Path, string? Text, Vector4 Rect);

    private sealed class Visit(GameProcess game, string dir)
    {
        public readonly List<string> Problems = new();
        public readonly Scene Styles = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);

        public JsonObject Send(object command)
        {
            var answer = game.Send(command);
            Assert.True((bool)answer["ok"]!, $"{System.Text.Json.JsonSerializer.Serialize(command)}: {answer.ToJsonString()}\n{game.StandardError}");
            return answer;
        }

        public List<Shown> Tree() => Send(new { cmd = "tree" })["objects"]!.AsArray().Select(o =>
        {
            var r = o!["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            return new Shown((string)o["path"]!, (string?)o["text"], new Vector4(r[0], r[1], r[2], r[3]));
        }).ToList();

        /// <summary>
        /// Takes the page's screenshot and checks it; returns it for further looks. With <paramref name="within"/>
        /// (a dialog over the page) only the labels under that object are checked, the page's own lying beneath it.
        /// </summary>
        public Screenshot Page(string name, string mustShow, string? within = null)
        {
            Send(new { cmd = "wait", seconds = 0.6 });
            var file = System.IO.Path.Combine(dir, name + ".png");
            Send(new { cmd = "screenshot", path = file });
            var shot = new Screenshot(file);
            var tree = Tree();
            if (!tree.Any(o => o.Path == mustShow)) Problems.Add($"{name}: {mustShow} is not shown");
            CheckNotBlank(name, shot);
            CheckLabels(name, within == null ? tree : tree.Where(o => o.Path.StartsWith(within + "/", StringComparison.Ordinal)).ToList());
            return shot;
        }

        // A page shows cards, buttons and text: a fair part of the window is far from the background ink.
        private void CheckNotBlank(string name, Screenshot shot)
        {
            int far = shot.Pixels.Count(p => Screenshot.Distance(p, Ink) > 60);
            double share = far / (double)(shot.Width * shot.Height);
            if (share < 0.03) Problems.Add($"{name}: looks blank ({share:P1} of the window differs from the background)");
        }

        private void CheckLabels(string name, List<Shown> tree)
        {
            var drawn = new List<(string Path, Vector4 Extent)>();
            foreach (var o in tree)
            {
                if (string.IsNullOrEmpty(o.Text)) continue;
                var style = Resolve(o.Path)?.GetComponent<Label>();
                if (style == null)
                {
                    Problems.Add($"{name}: {o.Path} has text but no label in the scene file");
                    continue;
                }
                var missing = o.Text.EnumerateRunes().Where(r => r.Value >= 0x20 && !GlyphSet.Covers(r.Value)).Select(r => r.ToString()).Distinct().ToList();
                if (missing.Count > 0) Problems.Add($"{name}: {o.Path} \"{o.Text}\" has characters outside the font atlas: {string.Join(" ", missing)}");

                var box = Styles.SizeOf(style.Object);
                var label = new Label
                {
                    Text = o.Text, FontSize = style.FontSize, Bold = style.Bold, Wrap = style.Wrap, ShrinkToFit = style.ShrinkToFit,
                    MinFontSize = style.MinFontSize, LineSpacing = style.LineSpacing,
                };
                var laid = TextLayout.Layout(label, box, Measurer);
                if (laid.Overflows) Problems.Add($"{name}: {o.Path} \"{o.Text}\" runs over its {box.X}x{box.Y} box at size {laid.FontSize}");

                // Where the text itself is drawn, on the canvas, to look for text on top of text.
                float width = laid.Lines.Count == 0 ? 0 : laid.Lines.Max(l => Measurer.Measure(l, laid.FontSize, style.Bold).X);
                float height = laid.Lines.Count == 0 ? 0 : (laid.Lines.Count - 1) * laid.LineHeight + laid.FontSize;
                float x = o.Rect.X + style.HAlign switch { HAlign.Left => 0, HAlign.Right => box.X - width, _ => (box.X - width) / 2 };
                float y = o.Rect.Y + style.VAlign switch { VAlign.Top => 0, VAlign.Bottom => box.Y - height, _ => (box.Y - height) / 2 };
                var extent = new Vector4(x, y, x + width, y + height);
                // Pages scrolled out of the view are cut off by it and not drawn.
                if (extent.X >= 1080 || extent.Z <= 0) continue;
                foreach (var (other, e) in drawn)
                {
                    float dx = MathF.Min(extent.Z, e.Z) - MathF.Max(extent.X, e.X);
                    float dy = MathF.Min(extent.W, e.W) - MathF.Max(extent.Y, e.Y);
                    if (dx > 2 && dy > 2) Problems.Add($"{name}: the text of {o.Path} lies over the text of {other}");
                }
                drawn.Add((o.Path, extent));
            }
            if (drawn.Count == 0) Problems.Add($"{name}: no text is shown");
        }

        /// <summary>The scene file's object for a path of the running game; copies ("Page (2)") are found by their template's name.</summary>
        private UIObject? Resolve(string path)
        {
            var o = Styles.Root;
            foreach (var part in path.Split('/').Skip(1))
            {
                var name = CopySuffix().Replace(part, "");
                // The rows of the word list and the name fields are copies the game names by their place.
                name = NumberedCopy().Match(part) is { Success: true } m ? (m.Groups[1].Value == "Row" ? "RowTemplate" : "FieldTemplate") : name;
                o = o.Children.FirstOrDefault(c => c.Name == part) ?? Styles.Root.DepthFirst().FirstOrDefault(c => c.Name == name);
                if (o == null) return null;
            }
            return o;
        }
    }

    [GeneratedRegex(@" \(\d+\)$")]
    private static partial Regex CopySuffix();

    [GeneratedRegex(@"^(Row|Name)\d+$")]
    private static partial Regex NumberedCopy();

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_page_is_drawn_with_its_text_fitting_in_glyphs_the_font_has(int language)
    {
        using var dir = new TempDir("pages");
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), $"{{ \"Language\": {language} }}\n");
        using var game = new GameProcess(dir["prefs"], window: true);
        var v = new Visit(game, dir.Path);

        v.Send(new { cmd = "wait", seconds = 3 });
        v.Page("main", Main);
        v.Send(new { cmd = "tap", target = Main + "/BottomRow/LanguageButton" });
        v.Page("language", Main + "/BottomRow/LanguageButton/Dropdown/UkButton");
        v.Send(new { cmd = "tap", x = 540, y = 300 });
        v.Send(new { cmd = "tap", target = Main + "/Modes/StandartMode" });
        v.Page("settings", "Canvas/SettingsPage/SettingsPanel/StartButton");

        // The keyboard focus shows as a ring just outside the button, in the action colour.
        v.Send(new { cmd = "key", key = "tab" });
        v.Send(new { cmd = "key", key = "tab" });
        const string minus = "Canvas/SettingsPage/SettingsPanel/PlayersRow/Minus";
        var ringShot = v.Page("settings-focus", minus);
        var focused = v.Tree().Single(o => o.Path == minus);
        float scale = ringShot.Width / 1080f;
        float ringX = focused.Rect.X - SceneRenderer.FocusRingGap - SceneRenderer.FocusRingWidth / 2;
        var ring = ringShot.At(ringX * scale, (focused.Rect.Y + focused.Rect.W / 2) * scale);
        if (Screenshot.Distance(ring, SceneRenderer.FocusRingColour) > 40) v.Problems.Add($"settings-focus: no focus ring left of the focused button (found {ring})");

        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
        v.Page("prompt", Card + "/PromptFace/Band/Prompt");
        var roles = v.Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Select(r => (int)r!).Reverse().ToList();
        var seen = new HashSet<string>();
        foreach (var role in roles)
        {
            v.Send(new { cmd = "key", key = "space" });
            var face = role == 2 ? "spy" : "word";
            if (seen.Add(face)) v.Page(face + "-face", role == 2 ? Card + "/SpyFace/SpyText" : Card + "/WordFace/Word");
            else v.Send(new { cmd = "wait", seconds = 0.5 });
            v.Send(new { cmd = "key", key = "space" });
            v.Send(new { cmd = "wait", seconds = 0.5 });
        }
        Assert.Equal(2, seen.Count);
        v.Page("countdown", "Canvas/InGamePage/Timer/TimeText");

        v.Send(new { cmd = "key", key = "back" });
        v.Send(new { cmd = "tap", target = Main + "/BottomRow/InfoButton" });
        v.Page("information", "Canvas/InfoPage/Caption");
        v.Send(new { cmd = "key", key = "right" });
        v.Page("information-2", "Canvas/InfoPage/Caption");

        // Full screen and back: the page fills the monitor, letterboxed, and the window returns to its size.
        v.Send(new { cmd = "key", key = "f11" });
        var full = v.Page("full-screen", "Canvas/InfoPage/Caption");
        Assert.NotEqual((GameWindow.DefaultWidth, GameWindow.DefaultHeight), (full.Width, full.Height));
        Assert.Contains("Window: full screen on", game.StandardError);
        v.Send(new { cmd = "key", key = "f11" });
        var back = v.Page("windowed", "Canvas/InfoPage/Caption");
        Assert.Equal((GameWindow.DefaultWidth, GameWindow.DefaultHeight), (back.Width, back.Height));

        // The own list's pages and the names page, with a word being typed: the caret is drawn after it.
        v.Send(new { cmd = "key", key = "back" });
        v.Send(new { cmd = "tap", target = Main + "/Modes/OwnMode" });
        v.Page("own-settings", "Canvas/SettingsPage/SettingsPanel/StartHint");
        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/EditWordsButton" });
        v.Send(new { cmd = "tap", target = "Canvas/WordsPage/Field" });
        v.Send(new { cmd = "type", text = "Şəki" });
        var caretFile = System.IO.Path.Combine(dir.Path, "caret.png");
        v.Send(new { cmd = "screenshot", path = caretFile });
        var caret = v.Tree().SingleOrDefault(o => o.Path == "Canvas/WordsPage/Field/Caret");
        if (caret == null) v.Problems.Add("words: no caret shown in the focused field");
        else
        {
            var caretShot = new Screenshot(caretFile);
            float s = caretShot.Width / 1080f;
            var at = caretShot.At((caret.Rect.X + caret.Rect.Z / 2) * s, (caret.Rect.Y + caret.Rect.W / 2) * s);
            if (Screenshot.Distance(at, Rgba.Parse("#F2B33D")) > 60) v.Problems.Add($"words: the caret is not drawn (found {at})");
        }
        v.Send(new { cmd = "key", key = "enter" });
        v.Page("words", "Canvas/WordsPage/Rows/Row0/Word");
        // The first Escape lets the field go, the second leaves the page.
        v.Send(new { cmd = "key", key = "back" });
        v.Send(new { cmd = "key", key = "back" });
        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/NamesButton" });
        v.Send(new { cmd = "tap", target = "Canvas/NamesPage/Grid/Name1" });
        v.Send(new { cmd = "type", text = "İlahə Məmmədova" });
        v.Page("names", "Canvas/NamesPage/Grid/Name4/Text");

        v.Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.True(v.Problems.Count == 0, string.Join("\n", v.Problems));
    }
}
