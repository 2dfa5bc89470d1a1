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
        OwnWordsAtTheirLargest();
        Console.WriteLine();
    }

    /// <summary>
    /// "My words" at its largest, the game's side of it (no drawing): the frame in which a file of 2000 lines
    /// is dropped on the main page, and the frames that deal a round's word from the 2000 (and store the list),
    /// timed on the real clock with the bytes they allocate.
    /// </summary>
    private static void OwnWordsAtTheirLargest()
    {
        if (Program.RepoPath("Assets/Scenes/Main.scene.json") is not { } path || !File.Exists(path)) return;
        const int Runs = 5, Deals = 40;
        var imports = new List<double>();
        var deals = new List<double>();
        long importBytes = 0, dealBytes = 0;
        for (int run = 0; run < Runs; run++)
        {
            var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(FrameRate).Assembly)).LoadFile(path);
            var files = new MemoryUserFiles();
            var host = new HeadlessHost(scene, rethrow: false, files: files);
            host.Wait(2.6);
            files.HandedIn["words.txt"] = System.Text.Encoding.UTF8.GetBytes(BenchDriver.ImportedList);
            host.Engine.App.DropFiles(["words.txt"]);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            imports.Add((Stopwatch.GetTimestamp() - start) * 1e3 / Stopwatch.Frequency);
            importBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            host.Wait(0.7);
            host.Tap(scene.Find("Canvas/WordsPage/BackButton")!);
            host.Wait(0.7);
            host.Tap(scene.Find("Canvas/SettingsPage/SettingsPanel/StartButton")!);
            host.Wait(0.7);
            var manager = scene.FindController<GameManager>()!;
            if (manager.GameMode != GameManager.Mode.Own || !manager.IsStartGame) throw new InvalidOperationException("the round of \"My words\" did not start");
            var again = scene.Find("Canvas/InGamePage/NewGameButton")!;
            for (int i = 0; i < Deals; i++)
            {
                host.Input.PointerPosition = scene.Centre(again);
                host.Input.PointerDown = true;
                host.Frame();
                host.Input.PointerDown = false;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                // The release: the click that deals.
                host.Frame();
                deals.Add((Stopwatch.GetTimestamp() - start) * 1e3 / Stopwatch.Frequency);
                dealBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                host.Wait(0.3);
            }
        }
        var importMs = imports.ToArray();
        var dealMs = deals.ToArray();
        Console.WriteLine($"    \"My words\" with 2000 words, {Runs} runs (ms): the import frame median {F(Percentile(importMs, 0.5), 2)} max {F(Max(importMs), 2)}, "
                          + $"{F(importBytes / (double)Runs / 1024, 0)} KiB; a deal median {F(Percentile(dealMs, 0.5), 2)} p99 {F(Percentile(dealMs, 0.99), 2)} "
                          + $"max {F(Max(dealMs), 2)}, {F(dealBytes / (double)deals.Count / 1024, 1)} KiB");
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
