using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Casus.Desktop;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// Every page of the real game in its window, one process per language: each screenshot must show the
/// page (not a blank window), and every label shown on it must fit its box in the bundled font, be drawn
/// with glyphs the font atlas holds, and keep its text clear of the other labels' text.
/// </summary>
public abstract partial class PageScreenshotTests
{
    private const string Main = "Canvas/MainPage";
    private const string Card = "Canvas/InGamePage/Card";
    private static readonly FontMeasurer Measurer = new(new FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));
    private static readonly Rgba Ink = Rgba.Parse("#141A2E");

    /// <summary>The shown objects of one moment, as the automation tree lists them.</summary>
    private sealed record Shown(string Path, string? Text, Vector4 Rect, bool? Interactable = null);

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

        /// <summary>The canvas in force (the tree's root covers it) and where it lies in a screenshot.</summary>
        public (Vector2 Canvas, float Scale, Vector2 Offset) Placement(List<Shown> tree, Screenshot shot)
        {
            var root = tree.First(o => !o.Path.Contains('/')).Rect;
            float scale = MathF.Min(shot.Width / root.Z, shot.Height / root.W);
            return (new Vector2(root.Z, root.W), scale, new Vector2((shot.Width - root.Z * scale) / 2, (shot.Height - root.W * scale) / 2));
        }

        public List<Shown> Tree() => Send(new { cmd = "tree" })["objects"]!.AsArray().Select(o =>
        {
            var r = o!["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            return new Shown((string)o["path"]!, (string?)o["text"], new Vector4(r[0], r[1], r[2], r[3]), (bool?)o["interactable"]);
        }).ToList();

        /// <summary>
        /// Takes the page's screenshot and checks it; returns it for further looks. With <paramref name="within"/>
        /// (a dialog over the page) only the labels under that object are checked, the page's own lying beneath it.
        /// </summary>
        public Screenshot Page(string name, string mustShow, string? within = null)
        {
            // The way to the page only has to pass; its last frames are drawn, so that the window has taken up
            // what changed (its size, after F11) before the picture.
            Send(new { cmd = "wait", seconds = 0.5, draw = false });
            Send(new { cmd = "wait", seconds = 0.1 });
            var file = System.IO.Path.Combine(dir, name + ".png");
            Send(new { cmd = "screenshot", path = file });
            var shot = new Screenshot(file);
            var tree = Tree();
            if (!tree.Any(o => o.Path == mustShow)) Problems.Add($"{name}: {mustShow} is not shown");
            var (canvas, _, _) = Placement(tree, shot);
            // The file's rectangles to compare with are those of the arrangement the game is in.
            Styles.Arrange(canvas.X > canvas.Y ? Arrangement.Wide : Arrangement.Tall);
            CheckNotBlank(name, shot);
            var labels = within == null ? tree : tree.Where(o => o.Path.StartsWith(within + "/", StringComparison.Ordinal)).ToList();
            var drawn = CheckLabels(name, labels, canvas);
            CheckContrast(name, shot, tree, drawn);
            // A dialog is a box over the dimmed page, not a page of its own.
            if (canvas.X > canvas.Y && within == null) CheckWidthUsed(name, shot);
            return shot;
        }

        /// <summary>
        /// The window takes up a change of its size from the window system's events, read as a frame is drawn,
        /// in the system's own time: frames are drawn until a picture of the window has a size it accepts.
        /// </summary>
        public void DrawUntilSized(string name, Func<(int Width, int Height), bool> sized)
        {
            var file = System.IO.Path.Combine(dir, name + "-sized.png");
            (int, int) size = default;
            for (int attempt = 0; attempt < 100; attempt++)
            {
                Send(new { cmd = "frames", n = 2 });
                Send(new { cmd = "screenshot", path = file });
                var shot = new Screenshot(file);
                size = (shot.Width, shot.Height);
                if (sized(size)) return;
            }
            Assert.Fail($"{name}: the window stayed {size.Item1}x{size.Item2}");
        }

        /// <summary>The least share of a wide window's width a page's cards, buttons and text span.</summary>
        public const double LeastWidthUsed = 0.70;

        public double NarrowestWidthUsed = 1;

        // The span from the leftmost to the rightmost column that holds a few pixels far from the background.
        private void CheckWidthUsed(string name, Screenshot shot)
        {
            int Marked(int x)
            {
                int n = 0;
                for (int y = 0; y < shot.Height; y++) if (Screenshot.Distance(shot[x, y], Ink) > 60) n++;
                return n;
            }
            int left = 0, right = shot.Width - 1;
            while (left < right && Marked(left) < 3) left++;
            while (right > left && Marked(right) < 3) right--;
            double used = (right - left + 1) / (double)shot.Width;
            NarrowestWidthUsed = Math.Min(NarrowestWidthUsed, used);
            if (used < LeastWidthUsed) Problems.Add($"{name}: the page spans {used:P0} of the window's width, under {LeastWidthUsed:P0}");
        }

        /// <summary>Every text's contrast measured, by page and label.</summary>
        public readonly List<(string Page, string Path, double Ratio)> Ratios = new();

        /// <summary>The lowest contrast of any text seen so far, with the page and label it was found on.</summary>
        public (double Ratio, string Where) LowestContrast = (double.MaxValue, "");

        /// <summary>
        /// Every text against what is behind it, read from the screenshot: in the box the text is drawn in,
        /// the commonest colour is the background, and the pixel that stands out most from it is the text.
        /// </summary>
        private void CheckContrast(string name, Screenshot shot, List<Shown> tree, List<(string Path, Vector4 Extent)> drawn)
        {
            var (_, scale, offset) = Placement(tree, shot);
            float left = offset.X, top = offset.Y;
            // The caption of a control that cannot act now is held to it as well: it says what the control is.
            foreach (var (path, e) in drawn)
            {
                int x0 = (int)MathF.Floor(left + e.X * scale), y0 = (int)MathF.Floor(top + e.Y * scale);
                int x1 = (int)MathF.Ceiling(left + e.Z * scale), y1 = (int)MathF.Ceiling(top + e.W * scale);
                if (x0 < 0 || y0 < 0 || x1 > shot.Width || y1 > shot.Height || x1 - x0 < 2 || y1 - y0 < 2) continue;
                var ratio = Contrast.OfText(shot, x0, y0, x1, y1);
                if (ratio < LowestContrast.Ratio) LowestContrast = (ratio, $"{name}: {path}");
                Ratios.Add((name, path, ratio));
                if (ratio < Contrast.Least) Problems.Add($"{name}: {path} stands {ratio:F2}:1 against what is behind it, under {Contrast.Least}:1");
            }
        }

        // A page shows cards, buttons and text: a fair part of the window is far from the background ink.
        private void CheckNotBlank(string name, Screenshot shot)
        {
            int far = shot.Pixels.Count(p => Screenshot.Distance(p, Ink) > 60);
            double share = far / (double)(shot.Width * shot.Height);
            if (share < 0.03) Problems.Add($"{name}: looks blank ({share:P1} of the window differs from the background)");
        }

        // The scale a shown rectangle is drawn at against the box the scene file gives it: 1 unless both sides shrink or grow alike.
        private static float Scaled(Vector4 rect, Vector2 box)
        {
            if (box.X <= 0 || box.Y <= 0) return 1;
            float sx = rect.Z / box.X, sy = rect.W / box.Y;
            return MathF.Abs(sx - 1) > 0.01f && MathF.Abs(sx - sy) < 0.01f ? sx : 1;
        }

        private List<(string Path, Vector4 Extent)> CheckLabels(string name, List<Shown> tree, Vector2 canvas)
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
                // The box is laid out at the scene's size; a parent scaled evenly (the card in a wide window) draws
                // it, text and all, smaller or larger. A box stretched one way only keeps its text's size.
                float sx = box.X > 0 ? o.Rect.Z / box.X : 1, sy = box.Y > 0 ? o.Rect.W / box.Y : 1;
                float shown = MathF.Abs(sx - sy) < 0.02f ? sx : 1;
                float width = shown * (laid.Lines.Count == 0 ? 0 : laid.Lines.Max(l => Measurer.Measure(l, laid.FontSize, style.Bold).X));
                float height = shown * (laid.Lines.Count == 0 ? 0 : (laid.Lines.Count - 1) * laid.LineHeight + laid.FontSize);
                float boxX = shown * box.X, boxY = shown * box.Y;
                float x = o.Rect.X + style.HAlign switch { HAlign.Left => 0, HAlign.Right => boxX - width, _ => (boxX - width) / 2 };
                float y = o.Rect.Y + style.VAlign switch { VAlign.Top => 0, VAlign.Bottom => boxY - height, _ => (boxY - height) / 2 };
                var extent = new Vector4(x, y, x + width, y + height);
                // Pages scrolled out of the view are cut off by it and not drawn, and a label folded to no area
                // (in the closed drop-down) shows nothing.
                if (extent.X >= canvas.X || extent.Z <= 0 || o.Rect.Z <= 0 || o.Rect.W <= 0) continue;
                foreach (var (other, e) in drawn)
                {
                    float dx = MathF.Min(extent.Z, e.Z) - MathF.Max(extent.X, e.X);
                    float dy = MathF.Min(extent.W, e.W) - MathF.Max(extent.Y, e.Y);
                    if (dx > 2 && dy > 2) Problems.Add($"{name}: the text of {o.Path} lies over the text of {other}");
                }
                drawn.Add((o.Path, extent));
            }
            if (drawn.Count == 0) Problems.Add($"{name}: no text is shown");
            return drawn;
        }

        /// <summary>The scene file's object for a path of the running game; copies ("Page (2)") are found by their template's name.</summary>
        private UIObject? Resolve(string path)
        {
            var o = Styles.Root;
            foreach (var part in path.Split('/').Skip(1))
            {
                var name = CopySuffix().Replace(part, "");
                // The rows of the word list, the name fields, the verdict's tiles and cards and the score rows are
                // copies the game names by their place.
                name = NumberedCopy().Match(part) is { Success: true } m ? m.Groups[1].Value switch
                {
                    "Row" => "RowTemplate",
                    "Seat" => "TileTemplate",
                    "Guess" => "GuessTemplate",
                    "Accused" => "CardTemplate",
                    "Score" => "ScoreRowTemplate",
                    _ => "FieldTemplate",
                } : name;
                o = o.Children.FirstOrDefault(c => c.Name == part) ?? Styles.Root.DepthFirst().FirstOrDefault(c => c.Name == name);
                if (o == null) return null;
            }
            return o;
        }
    }

    [GeneratedRegex(@" \(\d+\)$")]
    private static partial Regex CopySuffix();

    [GeneratedRegex(@"^(Row|Name|Seat|Guess|Accused|Score)(\d+|Heading)$")]
    private static partial Regex NumberedCopy();

    private readonly ITestOutputHelper _out;

    protected PageScreenshotTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The card part-way through its turn, in the screenshot: the heights of its cream outline on the
    /// left and the right of its middle, which a turn in perspective makes unequal.
    /// </summary>
    private static (int Left, int Right) EdgeHeights(Screenshot shot, Vector4 card, float scale, Vector2 offset)
    {
        var cream = Rgba.Parse("#F3EDE2");
        int cx = (int)(offset.X + (card.X + card.Z / 2) * scale);
        int Column(int x)
        {
            int n = 0;
            for (int y = 0; y < shot.Height; y++) if (Screenshot.Distance(shot[x, y], cream) < 24) n++;
            return n;
        }
        int FarthestCream(int step)
        {
            int x = cx;
            while (x + step >= 0 && x + step < shot.Width && Column(x + step) > 10) x += step;
            return x;
        }
        int l = FarthestCream(-1), r = FarthestCream(1);
        return (Column(l + 2), Column(r - 2));
    }

    protected void WalkEveryPage(int language, int width, int height)
    {
        using var dir = new TempDir("pages");
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), $"{{ \"Language\": {language} }}\n");
        using var game = new GameProcess(dir["prefs"], window: true, windowSize: $"{width}x{height}");
        var v = new Visit(game, dir.Path);

        // As the intro lifts, the mode cards wait wholly off the canvas for their slide.
        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // only has to pass.
        v.Send(new { cmd = "wait", seconds = 0.1 });
        v.Send(new { cmd = "wait", seconds = 1.8, draw = false });
        var lifting = v.Tree();
        var canvasNow = lifting.First(o => !o.Path.Contains('/')).Rect;
        Assert.Equal(width > height ? (1920f, 1080f) : (1080f, 1920f), (canvasNow.Z, canvasNow.W));
        foreach (var mode in lifting.Where(o => o.Path.StartsWith(Main + "/Modes/") && o.Path.Count(c => c == '/') == 3))
        {
            if (mode.Rect.X + mode.Rect.Z > 0 && mode.Rect.X < canvasNow.Z) v.Problems.Add($"intro: {mode.Path} at {mode.Rect} shows on the canvas before its slide");
        }
        v.Send(new { cmd = "wait", seconds = 1.1, draw = false });
        v.Page("main", Main);
        v.Send(new { cmd = "tap", target = Main + "/BottomRow/LanguageButton" });
        v.Page("language", Main + "/BottomRow/LanguageButton/Dropdown/UkButton");
        v.Send(new { cmd = "tap", x = 540, y = 300 });
        v.Send(new { cmd = "tap", target = Main + "/Modes/StandartMode" });
        v.Page("settings", "Canvas/SettingsPage/SettingsPanel/StartButton");

        // The keyboard focus shows as a ring just outside the button, in the action colour.
        // Back, Scores, then the players' minus.
        v.Send(new { cmd = "key", key = "tab" });
        v.Send(new { cmd = "key", key = "tab" });
        v.Send(new { cmd = "key", key = "tab" });
        const string minus = "Canvas/SettingsPage/SettingsPanel/PlayersRow/Minus";
        var ringShot = v.Page("settings-focus", minus);
        var tree = v.Tree();
        var focused = tree.Single(o => o.Path == minus);
        var (_, scale, offset) = v.Placement(tree, ringShot);
        float ringX = focused.Rect.X - SceneRenderer.FocusRingGap - SceneRenderer.FocusRingWidth / 2;
        var ring = ringShot.At(offset.X + ringX * scale, offset.Y + (focused.Rect.Y + focused.Rect.W / 2) * scale);
        if (Screenshot.Distance(ring, SceneRenderer.FocusRingColour) > 40) v.Problems.Add($"settings-focus: no focus ring left of the focused button (found {ring})");

        v.Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
        var prompt = v.Page("prompt", Card + "/PromptFace/Band/Prompt");
        var promptTree = v.Tree();
        var flat = promptTree.Single(o => o.Path == Card).Rect;
        if (width > height)
        {
            // A wide window has the card on one side and the status line on the other.
            var status = promptTree.Single(o => o.Path == "Canvas/InGamePage/Status").Rect;
            if (!(flat.X + flat.Z < status.X)) v.Problems.Add($"prompt: the card at {flat} is not beside the status line at {status}");
        }
        var (_, cardScale, cardOffset) = v.Placement(promptTree, prompt);
        var roles = v.Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Select(r => (int)r!).Reverse().ToList();
        var seen = new HashSet<string>();
        foreach (var role in roles)
        {
            v.Send(new { cmd = "key", key = "space" });
            if (seen.Count == 0)
            {
                // Part-way into the first turn the card stands at an angle: its near edge is taller than its far one.
                v.Send(new { cmd = "frames", n = 4 });
                var turning = Path.Combine(dir.Path, "mid-flip.png");
                v.Send(new { cmd = "screenshot", path = turning });
                var (near, far) = EdgeHeights(new Screenshot(turning), flat, cardScale, cardOffset);
                _out.WriteLine($"mid-flip: edges {near} and {far} pixels tall");
                if (!(near > far * 1.08)) v.Problems.Add($"mid-flip: the card's edges are {near} and {far} pixels tall; a turn in perspective makes the near one taller");
            }
            var face = role == 2 ? "spy" : "word";
            if (seen.Add(face)) v.Page(face + "-face", role == 2 ? Card + "/SpyFace/SpyText" : Card + "/WordFace/Word");
            else v.Send(new { cmd = "wait", seconds = 0.5, draw = false });
            v.Send(new { cmd = "key", key = "space" });
            v.Send(new { cmd = "wait", seconds = 0.5, draw = false });
        }
        Assert.Equal(2, seen.Count);
        v.Page("countdown", "Canvas/InGamePage/Timer/TimeText");

        // The end of the round: the countdown panel in the danger colour, "Accuse" filled as the primary button.
        // The minute passes while the app is away, which the countdown takes off on its return.
        v.Send(new { cmd = "pause" });
        v.Send(new { cmd = "clock", seconds = 57 });
        v.Send(new { cmd = "resume" });
        v.Send(new { cmd = "wait", seconds = 3, draw = false });
        var ended = v.Page("ended", "Canvas/InGamePage/Status");
        var endTree = v.Tree();
        var (_, endScale, endOffset) = v.Placement(endTree, ended);
        Rgba Inside(string path)
        {
            var r = endTree.Single(o => o.Path == path).Rect;
            return ended.At(endOffset.X + (r.X + 12) * endScale, endOffset.Y + (r.Y + r.W / 2) * endScale);
        }
        var panel = Inside("Canvas/InGamePage/Timer");
        if (Screenshot.Distance(panel, Rgba.Parse("#B83430")) > 24) v.Problems.Add($"ended: the countdown panel is {panel}, not the danger colour");
        // At the end the one button in the action colour is the verdict's: the table accuses next.
        var accuse = Inside("Canvas/InGamePage/TableButtons/AccuseButton");
        if (Screenshot.Distance(accuse, Rgba.Parse("#F2B33D")) > 24) v.Problems.Add($"ended: the accuse button is {accuse} inside, not filled with the action colour");
        foreach (var other in new[] { "Canvas/InGamePage/NewGameButton", "Canvas/InGamePage/TableButtons/ShowSpiesButton", "Canvas/InGamePage/TableButtons/SeeMyCardButton" })
        {
            var fill = Inside(other);
            if (Screenshot.Distance(fill, Rgba.Parse("#F2B33D")) <= 24) v.Problems.Add($"ended: {other} is filled with the action colour as well");
        }

        v.Send(new { cmd = "key", key = "back" });
        v.Send(new { cmd = "tap", target = Main + "/BottomRow/InfoButton" });
        v.Page("information", "Canvas/InfoPage/Caption");
        v.Send(new { cmd = "key", key = "right" });
        v.Page("information-2", "Canvas/InfoPage/Caption");

        // Full screen and back: the page fills the monitor, letterboxed, and the window returns to its size.
        v.Send(new { cmd = "key", key = "f11" });
        v.DrawUntilSized("full-screen", size => size != (width, height));
        var full = v.Page("full-screen", "Canvas/InfoPage/Caption");
        Assert.NotEqual((width, height), (full.Width, full.Height));
        Assert.Contains("Window: full screen on", game.StandardError);
        v.Send(new { cmd = "key", key = "f11" });
        v.DrawUntilSized("windowed", size => size == (width, height));
        var back = v.Page("windowed", "Canvas/InfoPage/Caption");
        Assert.Equal((width, height), (back.Width, back.Height));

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
            var (_, s, o) = v.Placement(v.Tree(), caretShot);
            var at = caretShot.At(o.X + (caret.Rect.X + caret.Rect.Z / 2) * s, o.Y + (caret.Rect.Y + caret.Rect.W / 2) * s);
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
        foreach (var page in v.Ratios.GroupBy(r => r.Page))
        {
            var least = page.MinBy(r => r.Ratio);
            _out.WriteLine($"{width}x{height} {page.Key}: least {least.Ratio:F2}:1 ({least.Path})");
        }
        _out.WriteLine($"{width}x{height}: lowest text contrast {v.LowestContrast.Ratio:F2}:1 ({v.LowestContrast.Where})"
            + (width > height ? $"; narrowest share of the width used {v.NarrowestWidthUsed:P1}" : ""));
        Assert.True(v.Problems.Count == 0, string.Join("\n", v.Problems));
    }
}
