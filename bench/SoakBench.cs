using System.Numerics;
using Casus.Game;
using Casus.Platform;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// (d) A long session on the virtual clock: the game's scene played for a thousand rounds (mode, start,
/// every card turned over and back, the countdown run out while the app is in the background, back to the
/// menu), then a thousand visits of the information slider (built, dragged through, left). Prints the
/// objects in the scene, the controllers, running routines and tweens, delivered notifications kept, the
/// debug lines written since the last row and the managed heap after a full collection: at the start, every 100, and at the end. Memory that stays flat
/// shows as rows that hardly change.
///
///   dotnet run -c Release --project bench -- soak
/// </summary>
internal static class SoakBench
{
    private const string Card = "Canvas/InGamePage/Card";
    private static readonly string[] Modes = ["StandartMode", "PremiumMode", "ChildMode"];

    public static void Run(int rounds = 1000, int visits = 1000)
    {
        var path = Program.RepoPath("Assets/Scenes/Main.scene.json");
        if (path == null || !File.Exists(path))
        {
            Console.WriteLine("(d) Soak: no Assets/Scenes/Main.scene.json found; skipped");
            return;
        }
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(path);
        var notifications = new NotificationRecorder();
        var host = new HeadlessHost(scene, new MemoryPreferences(), seed: 1, notifications: new NotificationScheduler(notifications));
        var gm = scene.FindController<GameManager>()!;
        var s = new Session(host);
        s.Wait(2.6);

        Console.WriteLine($"(d) Soak on the virtual clock: {rounds} rounds, then {visits} visits of the information slider");
        Console.WriteLine("    after            objects  controllers  routines  tweens  delivered  log lines  heap KiB   game time h");
        long startHeap = Sample("start", host, notifications);
        long peak = startHeap;
        int ended = 0;
        for (int i = 1; i <= rounds; i++)
        {
            s.Tap("Canvas/MainPage/Modes/" + Modes[i % Modes.Length]);
            s.Wait(0.6);
            s.Tap("Canvas/SettingsPage/SettingsPanel/StartButton");
            var card = s.Centre(Card);
            for (int c = 0; c < gm.PlayerCount; c++)
            {
                s.Tap(card);
                s.Wait(0.35);
                s.Tap(card);
                s.Wait(0.35);
            }
            // The countdown runs out while the phone lies face down: the reminder falls due meanwhile.
            host.Engine.SetPaused(true);
            host.Wait(gm.TimeCount * 60 + 5);
            host.Engine.SetPaused(false);
            s.Wait(2);
            if (gm.IsGameEnded) ended++;
            s.Tap("Canvas/InGamePage/BackButton");
            s.Wait(0.3);
            if (i % 100 == 0) peak = Math.Max(peak, Sample($"round {i}", host, notifications));
        }
        int built = 0;
        var slider = "Canvas/InfoPage/GridHolder/Grid/Viewport";
        for (int i = 1; i <= visits; i++)
        {
            s.Tap("Canvas/MainPage/BottomRow/InfoButton");
            s.Wait(0.8);
            if (scene.Find("Canvas/InfoPage/GridHolder/Grid/Viewport/Slider/BannerGrid")!.Children.Count > 0) built++;
            var centre = s.Centre(slider);
            for (int d = 0; d < 3; d++)
            {
                s.Drag(centre + new Vector2(300, 0), centre - new Vector2(300, 0), 0.3);
                s.Wait(0.5);
            }
            s.Drag(centre - new Vector2(300, 0), centre + new Vector2(300, 0), 0.3);
            s.Wait(0.5);
            s.Tap("Canvas/InfoPage/BackButton");
            s.Wait(0.3);
            if (i % 100 == 0) peak = Math.Max(peak, Sample($"visit {i}", host, notifications));
        }
        long endHeap = Sample("end", host, notifications);
        Console.WriteLine($"    rounds whose countdown ran out: {ended} of {rounds}; visits that built the pages: {built} of {visits}");
        Console.WriteLine($"    heap at the end {F((endHeap - startHeap) / 1024.0, 1)} KiB from the start, highest sample {F((peak - startHeap) / 1024.0, 1)} KiB above it");
        Console.WriteLine();
    }

    private static long Sample(string after, HeadlessHost host, NotificationRecorder notifications)
    {
        // The debug log keeps its lines for a reader (up to a bound); this reader takes them, as the
        // automation driver's log command does, so the heap shows what the game itself holds on to.
        int lines = host.Log.TakeLines().Count;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var engine = host.Engine;
        int objects = host.Scene.Root.DepthFirst().Count();
        Console.WriteLine($"    {after,-15} {objects,8} {host.Scene.Controllers.Count,12} {engine.Routines.Count,9} {engine.Tweens.Active.Count,7} {notifications.Delivered.Count,10} {lines,10} {F(heap / 1024.0, 1),9} {F(engine.Time / 3600, 2),12}");
        return heap;
    }

    /// <summary>A player's moves on the headless host.</summary>
    private sealed class Session(HeadlessHost host)
    {
        public void Wait(double seconds) => host.Wait(seconds);

        public Vector2 Centre(string path) =>
            host.Scene.Centre(host.Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}"));

        public void Tap(string path) => host.Tap(Centre(path));

        public void Tap(Vector2 point) => host.Tap(point);

        public void Drag(Vector2 from, Vector2 to, double seconds)
        {
            int frames = Math.Max(2, (int)(seconds / HeadlessHost.FrameSeconds));
            host.Input.PointerPosition = from;
            host.Input.PointerDown = true;
            host.Frame();
            for (int f = 1; f <= frames; f++)
            {
                host.Input.PointerPosition = Vector2.Lerp(from, to, f / (float)frames);
                host.Frame();
            }
            host.Input.PointerDown = false;
            host.Frame();
        }
    }
}
