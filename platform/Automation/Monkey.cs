using System.Numerics;

namespace Casus.Platform.Automation;

/// <summary>The outcome of a monkey run: how many events ran, and the first broken rule if one broke.</summary>
public sealed record MonkeyResult(int Seed, int EventsRun, int? BrokenAt, string? Broken, string? LastEvent);

/// <summary>
/// Sends pseudo-random events to the game, repeatably from a seed: taps anywhere (a little past the canvas
/// too) and on buttons and tagged objects, once or many times over, drags, back keys and the other keys
/// of keyboard play, trips to the background and back, waits, and jumps of the device clock; after each it runs a few frames and checks
/// the invariants. It stops at the first broken one.
/// </summary>
public sealed class Monkey
{
    private readonly HeadlessHost _host;
    private readonly IReadOnlyList<IInvariantCheck> _checks;

    /// <param name="checks">The rules to check, registered by whoever starts the run; a run with none would
    /// prove nothing, so it is refused.</param>
    public Monkey(HeadlessHost host, IReadOnlyList<IInvariantCheck> checks)
    {
        if (checks.Count == 0) throw new ArgumentException(NoChecks, nameof(checks));
        _host = host;
        _checks = checks;
    }

    /// <summary>Why a run without rule checks is refused.</summary>
    public const string NoChecks = "a monkey run needs the game's rule checks, and none are registered: pass them when the run is set up";

    public MonkeyResult Run(int seed, int events, Action? render = null)
    {
        var rng = new Random(seed);
        _burst = null;
        var engine = _host.Engine;
        // The game's own draws (roles, words) follow the seed too, so a run replays exactly.
        engine.Random.Reseed(seed);
        int caughtAtStart = engine.CaughtExceptions;
        string? last = null;
        for (int i = 0; i < events; i++)
        {
            last = Event(rng, render);
            _host.Frames(rng.Next(1, 20), render);
            if (engine.App.QuitRequested)
            {
                // The back key on the main page quits; a real player would start the game again.
                return new MonkeyResult(seed, i + 1, null, null, last);
            }
            string? broken = engine.CaughtExceptions != caughtAtStart
                ? "an exception escaped a controller (see the log)"
                : _checks.Select(c => c.Check(engine)).FirstOrDefault(b => b != null);
            if (broken != null) return new MonkeyResult(seed, i + 1, i, broken, last);
        }
        return new MonkeyResult(seed, events, null, null, last);
    }

    private static readonly Key[] PlayKeys = [Key.Tab, Key.Enter, Key.Space, Key.Left, Key.Right, Key.F11];

    // A tap repeated over the next events: the object, the point and how many taps are left.
    private (UIObject Target, Vector2 Point, int Left, int Of)? _burst;

    private string Event(Random rng, Action? render)
    {
        var scene = _host.Scene;
        if (_burst is { } burst)
        {
            _host.Tap(burst.Point, render);
            _burst = burst.Left > 1 ? burst with { Left = burst.Left - 1 } : null;
            return $"tap {burst.Target.Path} at {burst.Point.X:0},{burst.Point.Y:0} ({burst.Of - burst.Left + 1} of {burst.Of})";
        }
        int kind = rng.Next(100);
        if (kind < 35 && Targets(scene) is { Count: > 0 } targets)
        {
            var target = targets[rng.Next(targets.Count)];
            var p = scene.Centre(target);
            _host.Tap(p, render);
            if (kind >= 30)
            {
                // The same object tapped again and again, as players pass the card round.
                int times = rng.Next(2, 41);
                _burst = (target, p, times - 1, times);
                return $"tap {target.Path} at {p.X:0},{p.Y:0} (1 of {times})";
            }
            return $"tap {target.Path} at {p.X:0},{p.Y:0}";
        }
        if (kind < 60)
        {
            var p = RandomPoint(rng, scene);
            _host.Tap(p, render);
            return $"tap at {p.X:0},{p.Y:0}";
        }
        if (kind < 70)
        {
            var a = RandomPoint(rng, scene);
            var b = RandomPoint(rng, scene);
            int steps = rng.Next(2, 40);
            _host.Drag(a, b, steps, render);
            return $"drag {a.X:0},{a.Y:0} -> {b.X:0},{b.Y:0} in {steps} frames";
        }
        if (kind < 76)
        {
            _host.Key(Key.Back, render);
            return "back key";
        }
        if (kind < 82)
        {
            var key = PlayKeys[rng.Next(PlayKeys.Length)];
            bool shift = key == Key.Tab && rng.Next(3) == 0;
            _host.Keys(shift ? [Key.Shift, key] : [key], render);
            return shift ? "key shift+tab" : $"key {key.ToString().ToLowerInvariant()}";
        }
        if (kind < 91)
        {
            double away = rng.NextDouble() * 300;
            _host.Engine.SetPaused(true);
            _host.Wait(away, render);
            _host.Engine.SetPaused(false);
            return $"background for {away:0.0} s";
        }
        if (kind < 93)
        {
            double wait = rng.NextDouble() * 30;
            _host.Wait(wait, render);
            return $"wait {wait:0.0} s";
        }
        double jump = (rng.NextDouble() - 0.5) * 7200;
        _host.Clock.MoveDeviceClock(jump);
        return $"clock moved by {jump:0} s";
    }

    /// <summary>What a player would aim at: the shown buttons that can be pressed and the shown objects the game tells apart by a tag.</summary>
    private static List<UIObject> Targets(Scene scene)
    {
        var targets = new List<UIObject>();
        foreach (var o in scene.Root.DepthFirst())
        {
            if (!o.ShownInTree) continue;
            if (o.GetComponent<Button>() is { Interactable: true } || (o.Tag.Length > 0 && o.RaycastTarget && o.GetComponent<Image>() != null)) targets.Add(o);
        }
        return targets;
    }

    // A little past the canvas on every side: the bars of a window of another shape can be clicked too.
    private static Vector2 RandomPoint(Random rng, Scene scene) =>
        new((float)((rng.NextDouble() * 1.2 - 0.1) * scene.CanvasSize.X), (float)((rng.NextDouble() * 1.2 - 0.1) * scene.CanvasSize.Y));
}
