using System.Diagnostics;
using System.Numerics;
using Casus.Game;
using Casus.Platform;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// What one engine frame costs without a window: the game's scene (or a stand-in of similar size) run on the
/// headless host's virtual clock, timed on the real one, with the bytes allocated per frame.
/// </summary>
internal static class FrameCostBench
{
    private const int WarmUpFrames = 300;

    public static void Run(int frames)
    {
        Console.WriteLine($"(b) Headless engine frame cost, {frames} frames after {WarmUpFrames} to warm up; times in microseconds");
        var (scene, what) = LoadScene();
        Measure(what, scene, frames);

        // For reference: a scene holding nothing but the pacer. On the virtual clock its spin is about a
        // thousand readings per frame, each moving virtual time by 10 us, so it takes no wall time to wait.
        var pacerOnly = new Scene(Scene.DefaultCanvas);
        pacerOnly.AddController(pacerOnly.Create("Pacer"), new FrameRate());
        Measure("the pacer alone", pacerOnly, frames);
        Console.WriteLine();
    }

    private static (Scene Scene, string What) LoadScene()
    {
        var path = Program.RepoPath("Assets/Scenes/Main.scene.json");
        if (path != null && File.Exists(path))
        {
            try
            {
                var loader = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(FrameRate).Assembly));
                return (loader.LoadFile(path), "Assets/Scenes/Main.scene.json");
            }
            catch (SceneLoadException e)
            {
                Console.WriteLine($"    the game's scene does not load ({e.Message}); using the stand-in");
            }
        }
        else
        {
            Console.WriteLine("    no Assets/Scenes/Main.scene.json yet; using the stand-in");
        }
        return (StandIn(), "stand-in: 60 labels, 50 images, pacer");
    }

    /// <summary>About the size of the game's scene: four pages of cards with captions and buttons, and the pacer.</summary>
    internal static Scene StandIn()
    {
        var scene = new Scene(Scene.DefaultCanvas, "Canvas");
        int images = 0, labels = 0;
        for (int p = 0; p < 4; p++)
        {
            var page = scene.Create($"Page{p}");
            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = Vector2.One;
            page.SizeDelta = Vector2.Zero;
            page.SetActive(p == 0);
            for (int i = 0; i < 15; i++)
            {
                var card = scene.Create($"Card{i}", page);
                card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0);
                card.AnchoredPosition = new Vector2(0, 100 + i * 120);
                card.SizeDelta = new Vector2(900, 100);
                if (images < 50)
                {
                    card.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 28, Color = new Rgba(0xF3, 0xED, 0xE2) });
                    if (i % 3 == 0) card.AddComponent(new Button());
                    images++;
                }
                var caption = scene.Create("Caption", card);
                caption.AnchorMin = Vector2.Zero;
                caption.AnchorMax = Vector2.One;
                caption.SizeDelta = Vector2.Zero;
                caption.AddComponent(new Label { Text = $"Səhifə {p}, kart {i}: casus kimdir?", FontSize = 44, Bold = i % 2 == 0 });
                labels++;
            }
        }
        scene.AddController(scene.Create("Pacer"), new FrameRate());
        if (images != 50 || labels != 60) throw new InvalidOperationException("the stand-in scene lost its size");
        return scene;
    }

    private static void Measure(string what, Scene scene, int frames)
    {
        var host = new HeadlessHost(scene, rethrow: false);
        host.Frames(WarmUpFrames);
        var micros = new double[frames];
        long allocated = 0;
        long passes = scene.LayoutPasses;
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            micros[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        Console.WriteLine($"    {what}: mean {F(Mean(micros), 1)}  p50 {F(Percentile(micros, 0.5), 1)}  p99 {F(Percentile(micros, 0.99), 1)}  "
                          + $"max {F(Max(micros), 1)}  allocated {F((double)allocated / frames, 0)} bytes/frame  "
                          + $"layout passes {F((double)(scene.LayoutPasses - passes) / frames, 2)}/frame"
                          + (host.Engine.CaughtExceptions > 0 ? $"  ({host.Engine.CaughtExceptions} exceptions in game code)" : ""));
    }
}
