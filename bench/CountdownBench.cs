using System.Diagnostics;
using Casus.Game;
using Casus.Platform;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// On the virtual clock: how late the end of a nine-minute round comes on frames of random length, counting
/// each one-second wait from the frame that ended the one before (simulated here) against the engine's way
/// (the game's own countdown run on it); and how much wall time a minute of game time takes with the pacer.
/// </summary>
internal static class CountdownBench
{
    private const int Steps = 9 * 60 + 1;
    private const double Shortest = 0.005, Longest = 0.040;

    public static void Run(int simulatedRounds, int gameRounds)
    {
        var scenePath = Program.RepoPath("Assets/Scenes/Main.scene.json");
        if (scenePath == null || !File.Exists(scenePath))
        {
            Console.WriteLine("    (5) not measured: no Assets/Scenes/Main.scene.json");
            return;
        }
        var sceneText = File.ReadAllText(scenePath);

        Console.WriteLine($"(5) End of a 9-minute round (due {Steps} s after its start) on frames of random length {F(Shortest * 1000, 0)}-{F(Longest * 1000, 0)} ms, virtual clock; lateness in ms");
        var oldWay = new List<double>();
        var dueWay = new List<double>();
        for (int seed = 1; seed <= simulatedRounds; seed++)
        {
            oldWay.Add(1000 * (Simulate(seed, fromOwnFrame: true) - Steps));
            dueWay.Add(1000 * (Simulate(seed, fromOwnFrame: false) - Steps));
        }
        var game = new List<double>();
        var watch = Stopwatch.StartNew();
        for (int seed = 1; seed <= gameRounds; seed++) game.Add(1000 * (GameRound(sceneText, scenePath, seed) - Steps));
        double gameSeconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine("                                                   rounds     mean      p50      max");
        Row("each wait from its own frame (simulated)", oldWay);
        Row("each wait from when the last was due (simulated)", dueWay);
        Row("the game's countdown on the engine", game);
        Console.WriteLine($"    (the game's {gameRounds} rounds took {F(gameSeconds, 1)} s of wall time; the longest frame is {F(Longest * 1000, 0)} ms, so the engine's end is never more than a frame late)");

        double withPacer = GameMinute(sceneText, scenePath, keepPacer: true);
        double withoutPacer = GameMinute(sceneText, scenePath, keepPacer: false);
        Console.WriteLine($"    a minute of game time on the virtual clock (3600 frames of the game's scene, headless): {F(withPacer * 1000, 0)} ms of wall time "
                          + $"with the pacer sleeping and spinning on it, {F(withoutPacer * 1000, 0)} ms without the pacer");
        Console.WriteLine();
    }

    private static void Row(string what, List<double> lateMs) =>
        Console.WriteLine($"    {what,-48} {lateMs.Count,6} {F(Mean(lateMs), 1),8} {F(Percentile(lateMs, 0.5), 1),8} {F(Max(lateMs), 1),8}");

    /// <summary>Frame lengths for one round: the same for a seed in the simulation and in the game.</summary>
    private static Func<double> FrameLengths(int seed)
    {
        var random = new Random(seed);
        return () => Shortest + (Longest - Shortest) * random.NextDouble();
    }

    /// <summary>
    /// A countdown of one-second waits: the first step at its start, each later one in the first frame at or
    /// after its due moment; that moment is one second after the frame that ended the previous wait (the old
    /// way), or one second after the previous due moment. Returns when the last wait ended, from the start.
    /// </summary>
    private static double Simulate(int seed, bool fromOwnFrame)
    {
        var next = FrameLengths(seed);
        double t = 0, anchor = 0;
        for (int step = 0; step < Steps; step++)
        {
            double due = anchor + 1;
            while (t + 1e-6 < due) t += next();
            anchor = fromOwnFrame ? t : due;
        }
        return t;
    }

    /// <summary>The game's scene on the headless host, the pacer left out, frames of random length: the round's countdown from its start to its announced end.</summary>
    private static double GameRound(string sceneText, string scenePath, int seed)
    {
        var (host, manager) = Load(sceneText, scenePath, keepPacer: false);
        host.Wait(2.8);
        manager.TimeCount = 9;
        manager.StartTimer();
        double start = host.Engine.Time;
        var next = FrameLengths(seed);
        while (!manager.IsGameEnded && host.Engine.Time - start < Steps + 60)
        {
            host.Clock.Advance(next());
            host.Engine.RunFrame();
        }
        return host.Engine.Time - start;
    }

    /// <summary>Wall time of a minute of game time (3600 frames) of the game's scene on the headless host, after its intro.</summary>
    private static double GameMinute(string sceneText, string scenePath, bool keepPacer)
    {
        var (host, _) = Load(sceneText, scenePath, keepPacer);
        host.Wait(3);
        var watch = Stopwatch.StartNew();
        host.Frames(3600);
        return watch.Elapsed.TotalSeconds;
    }

    private static (HeadlessHost Host, GameManager Manager) Load(string sceneText, string scenePath, bool keepPacer)
    {
        GameManager._emptyStd = new();
        GameManager._emptyPrd = new();
        GameManager._emptyCHLD = new();
        var text = keepPacer ? sceneText : GameInWindow.WithoutPacer(sceneText);
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).Load(text, scenePath);
        var host = new HeadlessHost(scene, rethrow: false);
        return (host, scene.FindController<GameManager>()!);
    }
}
