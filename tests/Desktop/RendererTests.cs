using System.Numerics;
using Casus.Desktop.Rendering;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// The fixture scene drawn by the real program in a window, at a few window sizes, and checked pixel by
/// pixel against where the scene says each thing is.
/// </summary>
public sealed class RendererTests
{
    private static readonly Rgba Background = Rgba.Parse("#141A2E");
    private static readonly Rgba Surround = Rgba.Parse("#0B0E19");
    private static readonly Rgba Amber = Rgba.Parse("#F2B33D");
    private static readonly Rgba Paper = Rgba.Parse("#F3EDE2");
    private static readonly Rgba Ink = Rgba.Parse("#1E2233");
    private static readonly Rgba Red = Rgba.Parse("#D64541");
    private static readonly Rgba TrackColour = Rgba.Parse("#2A3352");

    private readonly ITestOutputHelper _out;

    public RendererTests(ITestOutputHelper output) => _out = output;

    /// <summary>The fixture's layout and where its canvas lands in a window of the given size.</summary>
    private sealed class Expected
    {
        private readonly Scene _scene;

        public Expected(int width, int height)
        {
            _scene = new SceneLoader([typeof(Engine).Assembly]).LoadFile(DesktopProgram.FixtureScene);
            _scene.UpdateLayout();
            Scale = MathF.Min(width / 1080f, height / 1920f);
            Offset = new Vector2(MathF.Round((width - 1080 * Scale) / 2), MathF.Round((height - 1920 * Scale) / 2));
        }

        public float Scale { get; }
        public Vector2 Offset { get; }

        public Vector2 Point(float canvasX, float canvasY) => new Vector2(canvasX, canvasY) * Scale + Offset;

        /// <summary>The object's rectangle in window pixels: x, y, width, height.</summary>
        public Vector4 Rect(string path)
        {
            var r = _scene.CanvasRect(_scene.Find(path) ?? throw new ArgumentException($"no {path} in the fixture"));
            return new Vector4(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Z * Scale, r.W * Scale);
        }

        public Vector2 CanvasSize(string path) => _scene.SizeOf(_scene.Find(path)!);
    }

    private static Screenshot Draw(int width, int height)
    {
        using var dir = new TempDir("shot");
        var png = dir["frame.png"];
        var run = DesktopProgram.Run(
            ["--automation", "--window", "--window-size", $"{width}x{height}", "--scene", DesktopProgram.FixtureScene, "--prefs-dir", dir["prefs"]],
            ["{\"cmd\":\"frames\",\"n\":3}", $"{{\"cmd\":\"screenshot\",\"path\":\"{png}\"}}", "{\"cmd\":\"quit\"}"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.StandardError}");
        Assert.All(run.OutputLines, line => Assert.Contains("\"ok\":true", line));
        Assert.Equal(3, run.OutputLines.Length);
        var shot = new Screenshot(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }

    private static void AssertColour(Rgba expected, Rgba actual, int tolerance, string what) =>
        Assert.True(Screenshot.Distance(expected, actual) <= tolerance, $"{what}: expected about {expected}, got {actual}");

    [WindowTheory]
    [InlineData(540, 960)]   // the default window: the canvas fills it exactly
    [InlineData(1000, 700)]  // wide: bars left and right
    [InlineData(400, 1000)]  // tall: bars above and below
    public void The_fixture_scene_is_drawn_where_the_layout_puts_it(int width, int height)
    {
        var shot = Draw(width, height);
        var x = new Expected(width, height);

        // The background fills the empty corners of the canvas; the bars around it are the darker surround,
        // drawn over the part of an object that reaches past the canvas's edge.
        AssertColour(Background, shot.At(x.Point(20, 20).X, x.Point(20, 20).Y), 3, "empty top-left of the canvas");
        AssertColour(Background, shot.At(x.Point(1060, 1900).X, x.Point(1060, 1900).Y), 3, "empty bottom-right of the canvas");
        var canvasEnd = x.Point(1080, 1920);
        for (int py = 0; py < height; py++)
        {
            for (int px = 0; px < width; px++)
            {
                bool inBar = px < x.Offset.X - 1 || px > canvasEnd.X + 1 || py < x.Offset.Y - 1 || py > canvasEnd.Y + 1;
                if (inBar) AssertColour(Surround, shot[px, py], 3, $"bar pixel ({px},{py})");
            }
        }

        AssertColour(Red, shot.At(x.Point(50, 1330).X, x.Point(50, 1330).Y), 8, "the half of an object on the canvas");

        // Not blank: a good part of the canvas is covered by something other than the background.
        int covered = 0, canvasPixels = 0;
        for (int py = (int)x.Offset.Y; py < (int)canvasEnd.Y; py++)
        {
            for (int px = (int)x.Offset.X; px < (int)canvasEnd.X; px++)
            {
                canvasPixels++;
                if (Screenshot.Distance(shot[px, py], Background) > 12) covered++;
            }
        }
        Assert.True(covered > canvasPixels * 0.3, $"only {covered} of {canvasPixels} canvas pixels are drawn on");

        // The fill bar at 0.5 is amber on its left half and shows the track on its right half.
        var track = x.Rect("Track");
        float midY = track.Y + track.W / 2;
        AssertColour(Amber, shot.At(track.X + 0.25f * track.Z, midY), 10, "left quarter of the fill bar");
        AssertColour(Amber, shot.At(track.X + 0.45f * track.Z, midY), 10, "just left of the fill's end");
        AssertColour(TrackColour, shot.At(track.X + 0.55f * track.Z, midY), 10, "just right of the fill's end");
        AssertColour(TrackColour, shot.At(track.X + 0.75f * track.Z, midY), 10, "right quarter of the fill bar");

        // A circle is round: its centre is red, the corner of its box is not.
        var dot = x.Rect("Dot");
        AssertColour(Red, shot.At(dot.X + dot.Z / 2, dot.Y + dot.W / 2), 6, "centre of the circle");
        AssertColour(Background, shot.At(dot.X + dot.Z * 0.06f, dot.Y + dot.W * 0.06f), 6, "corner of the circle's box");

        // The sprite (128 x 96) keeps its proportions in its square box: nothing above it, its dark disc in the middle.
        var badge = x.Rect("Badge");
        AssertColour(Background, shot.At(badge.X + badge.Z / 2, badge.Y + badge.W * 0.06f), 6, "box above the sprite");
        AssertColour(Ink, shot.At(badge.X + badge.Z / 2, badge.Y + badge.W / 2), 16, "the sprite's dark disc");
        AssertColour(Amber, shot.At(badge.X + badge.Z * 0.1f, badge.Y + badge.W / 2), 16, "the sprite's amber edge");

        // Buttons: an interactable one at full colour, and a locked one with nothing bound to it too: it is a
        // picture that cannot be pressed, not a control that cannot act now (those fade: ControlLookTests).
        var start = x.Rect("StartButton");
        var locked = x.Rect("LockedButton");
        AssertColour(Amber, shot.At(start.X + start.Z * 0.08f, start.Y + start.W / 2), 6, "interactable button");
        AssertColour(Amber, shot.At(locked.X + locked.Z * 0.08f, locked.Y + locked.W / 2), 6, "locked button with nothing bound");

        // Toggles: the one that is on at full colour, the others at about a third.
        foreach (var (name, on) in new[] { ("Toggles/One", false), ("Toggles/Two", true), ("Toggles/Three", false) })
        {
            var t = x.Rect(name);
            AssertColour(on ? Amber : Screenshot.Over(Amber, Background, 0.35f), shot.At(t.X + t.Z / 2, t.Y + t.W / 2), 8, name);
        }

        // A clipping object shows its child only inside its own rectangle.
        var window = x.Rect("Window");
        float windowMidY = window.Y + window.W / 2;
        AssertColour(Red, shot.At(window.X + 2, windowMidY), 6, "child just inside the clip");
        AssertColour(Red, shot.At(window.X + window.Z - 3, windowMidY), 6, "child just inside the clip's right edge");
        AssertColour(Background, shot.At(window.X - 4, windowMidY), 6, "child left of the clip");
        AssertColour(Background, shot.At(window.X + window.Z / 2, window.Y - 4), 6, "child above the clip");

        // A hidden object is not drawn; opacity multiplies into the children.
        var hidden = x.Rect("Hidden");
        AssertColour(Background, shot.At(hidden.X + hidden.Z / 2, hidden.Y + hidden.W / 2), 3, "hidden object");
        var faded = x.Rect("Faded");
        AssertColour(Screenshot.Over(Red, Background, 0.5f), shot.At(faded.X + faded.Z / 2, faded.Y + faded.W / 2), 8, "child of a half-opaque object");

        // The card turned 60 degrees about Y is drawn about half as wide as it is: its near half as wide as the
        // turn squashes it, its far half narrower by the perspective.
        var card = x.Rect("Card");
        float rowY = card.Y + card.W * 0.2f;
        int paperRun = 0;
        for (int px = (int)(card.X - card.Z); px < (int)(card.X + 2 * card.Z); px++)
        {
            if (Screenshot.Distance(shot[px, (int)rowY], Paper) <= 10) paperRun++;
        }
        var cardSize = x.CanvasSize("Card");
        float half = cardSize.X / 2 * MathF.Cos(MathF.PI / 3);
        var turn = Perspective.Turning(Vector2.Zero, MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3), SceneRenderer.EyeDistance * cardSize.Y, cardSize.X / 2);
        float expectedWidth = (turn.Project(new Vector2(half, 0)).X - turn.Project(new Vector2(-half, 0)).X) * x.Scale;
        Assert.InRange(paperRun, expectedWidth - 3, expectedWidth + 2);

        // Text: dark ink inside the label's box, placed as the label's alignment says, and sharp.
        // The share of dark pixels at full ink: sharp text at its true size scores about 0.85 (bold) and
        // 0.2 to 0.55 (regular, small); the same text drawn from an atlas made at 0.6 of its size scores
        // below 0.6 and 0.05.
        CheckText(shot, x.Rect("Panel/Word"), HAlign.Center, 0.75f, "İşıqfor (bold)");
        CheckText(shot, x.Rect("Panel/Heading"), HAlign.Left, 0.15f, "Tənzimləmələr (regular)");
    }

    private void CheckText(Screenshot shot, Vector4 box, HAlign align, float minSolidShare, string what)
    {
        int dark = 0, solid = 0;
        float sumX = 0, minX = float.MaxValue, maxX = float.MinValue;
        for (int py = (int)box.Y; py < (int)(box.Y + box.W); py++)
        {
            for (int px = (int)box.X; px < (int)(box.X + box.Z); px++)
            {
                var c = shot[px, py];
                if (Screenshot.Luminance(c) >= 128) continue;
                dark++;
                if (Screenshot.Distance(c, Ink) <= 24) solid++;
                sumX += px;
                minX = MathF.Min(minX, px);
                maxX = MathF.Max(maxX, px);
            }
        }
        _out.WriteLine($"{what}: {dark} dark pixels, {solid} at full ink, x {minX}..{maxX} in a box {box.X}..{box.X + box.Z}");
        Assert.True(dark > box.Z * box.W * 0.02f, $"{what}: only {dark} dark pixels in its box");
        // Blurred text (scaled up from a smaller rasterisation) rarely reaches the full ink colour.
        Assert.True(solid > dark * minSolidShare, $"{what}: only {solid} of {dark} dark pixels reach the ink colour");
        if (align == HAlign.Center)
        {
            Assert.InRange(sumX / dark, box.X + box.Z * 0.45f, box.X + box.Z * 0.55f);
        }
        else
        {
            Assert.InRange(minX, box.X - 1, box.X + box.Z * 0.02f + 2); // glyphs start on whole pixels
            Assert.True(maxX < box.X + box.Z * 0.6f, $"{what}: left-aligned text reaches x {maxX}");
        }
    }
}
