/*
 * Opens one real window, passes several scenes through the same measurement and prints where each
 * frame's time went. Run owns the window: it opens it first, does all the measuring inside a try
 * block and closes it in the finally. Measure gives the headless host a callback that draws and
 * swaps inside the host's own frame, so the engine's share is found by subtraction. AtlasCost runs
 * between the scenes, builds font atlases alone and uses no scene. A missing scene file or a scene
 * that fails to load costs only its own rows.
 */
using System.Diagnostics;
using Casus.Desktop;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Platform;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// The desktop backend's share of a frame: the engine frame on the headless host, drawing the scene into a
/// real window, and showing it (buffer swap and event poll), timed separately on the real clock, with the
/// bytes the renderer allocates per frame. Needs a display (xvfb-run is enough).
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Measure runs these with its index at -1, so they are drawn and shown in full but never
    /// recorded. Costs met once, such as compiling code on its first run, then stay out of the
    /// percentiles.
    /// </summary>
    private const int WarmUpFrames = 120;

    public static void Run(int frames)
    {
        Console.WriteLine($"(c) Render and window, 540 x 960, {frames} frames after {WarmUpFrames} to warm up; times in milliseconds");
        var fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var failure = GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, null);
        if (failure != null)
        {
            Console.WriteLine("    not measured: " + failure);
            Console.WriteLine();
            return;
        }
        var log = new DebugLog(null);
        try
        {
            var fixture = Program.RepoPath("tests/Fixtures/components.scene.json");
            if (fixture != null && File.Exists(fixture))
            {
                var scene = new SceneLoader([typeof(Engine).Assembly]).LoadFile(fixture);
                // The second RepoPath call finds the same root as the one that gave the fixture's
                // path, which is why its result is taken as not null.
                Measure("test fixture (components.scene.json)", scene, Program.RepoPath("tests/Fixtures/Sprites")!, fonts, frames, log);
            }
            Measure("stand-in: 60 labels, 50 images, pacer", FrameCostBench.StandIn(), Program.RepoPath("Assets/Sprites") ?? "", fonts, frames, log);
            AtlasCost(fonts);
            var main = Program.RepoPath("Assets/Scenes/Main.scene.json");
            if (main != null && File.Exists(main))
            {
                try
                {
                    var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(Casus.Game.FrameRate).Assembly)).LoadFile(main);
                    Measure("Assets/Scenes/Main.scene.json", scene, Program.RepoPath("Assets/Sprites")!, fonts, frames, log);
                }
                catch (SceneLoadException e)
                {
                    // Only a load failure is caught here, and the run then ends normally. Other
                    // exceptions pass on through the finally block.
                    Console.WriteLine($"    the game's scene does not load ({e.Message})");
                }
            }
        }
        finally
        {
            GameWindow.Close();
        }
        Console.WriteLine();
    }

    private static void Measure(string what, Scene scene, string sprites, string fonts, int frames, DebugLog log)
    {
        using var renderer = new SceneRenderer(new FontFaces(fonts), sprites, log);
        var host = new HeadlessHost(scene, rethrow: false);
        var draw = new double[frames];
        var show = new double[frames];
        var whole = new double[frames];
        long allocated = 0;
        // Render captures this variable: it is both the slot to fill and, while negative, the sign
        // that the frame is a warm-up one.
        int i = -1;
        void Render()
        {
            // BeginDrawing comes before the first timestamp, so its time is part of the whole
            // frame but not of draw, and ends up in the engine's share.
            Raylib_cs.Raylib.BeginDrawing();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            renderer.Draw(scene, GameWindow.Viewport(scene.CanvasSize), GameWindow.PixelsPerUnit());
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 0) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            Raylib_cs.Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            if (i < 0) return;
            draw[i] = Ms(t1 - t0);
            show[i] = Ms(t2 - t1);
        }
        host.Frames(WarmUpFrames, Render);
        // The loop reuses the captured i. A new loop variable would leave Render seeing -1 and
        // recording nothing.
        for (i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Frame(Render);
            whole[i] = Ms(Stopwatch.GetTimestamp() - start);
        }
        // Per frame, a whole of 5.0 ms with 3.0 of draw and 1.5 of show leaves 0.5 for the engine.
        var engine = whole.Select((w, k) => w - draw[k] - show[k]).ToArray();
        Console.WriteLine($"    {what}:");
        Console.WriteLine($"        whole frame  mean {F(Mean(whole))}  p50 {F(Percentile(whole, 0.5))}  p99 {F(Percentile(whole, 0.99))}  max {F(Max(whole))}");
        Console.WriteLine($"        engine       mean {F(Mean(engine))}  p50 {F(Percentile(engine, 0.5))}");
        Console.WriteLine($"        draw         mean {F(Mean(draw))}  p50 {F(Percentile(draw, 0.5))}  p99 {F(Percentile(draw, 0.99))}  "
                          + $"allocated {F((double)allocated / frames, 0)} bytes/frame");
        Console.WriteLine($"        show (swap)  mean {F(Mean(show))}  p50 {F(Percentile(show, 0.5))}  p99 {F(Percentile(show, 0.99))}");
        Console.WriteLine($"        font atlases in use: {renderer.FontAtlasCount}");
    }

    /// <summary>
    /// What a font atlas costs to make, by size: a label drawn at a new pixel size (while the window is
    /// being resized, say) waits this long once.
    /// </summary>
    private static void AtlasCost(string fonts)
    {
        var faces = new FontFaces(fonts);
        Console.WriteLine("    font atlas for one weight, made once per pixel size:");
        foreach (var em in new[] { 18f, 36f, 48f, 96f, 192f })
        {
            long start = Stopwatch.GetTimestamp();
            int height = FontAtlases.PixelHeightFor(faces.Bold, em);
            // Reading the font file is inside the timed stretch. The atlas is disposed at the end
            // of each pass, after its row is printed.
            using var atlas = new FontAtlas(faces.Bold, File.ReadAllBytes(faces.Bold.Path), height);
            double ms = Ms(Stopwatch.GetTimestamp() - start);
            Console.WriteLine($"        em {F(em, 0),4} px: {F(ms, 1),6} ms, texture {atlas.Width} x {atlas.Height}");
        }
    }

    /// <summary>
    /// The factor 1000.0 turns the ticks into a double before the division, so fractions survive:
    /// 2,500,000 ticks at 1,000,000,000 a second give 2.5.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
