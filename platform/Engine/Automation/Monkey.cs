using System.Numerics;
using System.Reflection;

namespace Casus.Platform;

/// <summary>
/// Game rules a monkey run checks after every event, supplied by the game. A type in a loaded assembly that
/// implements this and has a parameterless constructor is picked up by the automation driver.
/// </summary>
public interface IInvariantCheck
{
    /// <summary>Describes the first broken rule, or returns null when all hold.</summary>
    string? Check(Engine engine);
}

/// <summary>The outcome of a monkey run: how many events ran, and the first broken rule if one broke.</summary>
public sealed record MonkeyResult(int Seed, int EventsRun, int? BrokenAt, string? Broken, string? LastEvent);

/// <summary>
/// Sends pseudo-random events to the game, repeatably from a seed: taps anywhere and on buttons, drags,
/// back keys, trips to the background and back, and jumps of the device clock; after each it runs a few
/// frames and checks the invariants. It stops at the first broken one.
/// </summary>
public sealed class Monkey
{
    private readonly HeadlessHost _host;
    private readonly IReadOnlyList<IInvariantCheck> _checks;

    public Monkey(HeadlessHost host, IReadOnlyList<IInvariantCheck> checks)
    {
        _host = host;
        _checks = checks;
    }

    /// <summary>One instance of every invariant check type in the assemblies that has a parameterless constructor.</summary>
    public static IReadOnlyList<IInvariantCheck> ChecksIn(IEnumerable<Assembly> assemblies) =>
        assemblies
            .Where(a => !a.IsDynamic)
            .SelectMany(a =>
            {
                try
                {
                    return a.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    return e.Types.OfType<Type>().ToArray();
                }
            })
            .Where(t => typeof(IInvariantCheck).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IInvariantCheck)Activator.CreateInstance(t)!)
            .ToList();

    public MonkeyResult Run(int seed, int events, Action? render = null)
    {
        var rng = new Random(seed);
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

    private string Event(Random rng, Action? render)
    {
        var scene = _host.Scene;
        var input = _host.Input;
        int kind = rng.Next(100);
        if (kind < 35)
        {
            var buttons = scene.Root.GetComponentsInChildren<Button>(includeHidden: false).Where(b => b.Interactable).ToList();
            if (buttons.Count > 0)
            {
                scene.UpdateLayout();
                var b = buttons[rng.Next(buttons.Count)];
                var r = scene.CanvasRect(b.Object);
                var p = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
                _host.Tap(p, render);
                return $"tap button {b.Object.Path} at {p.X:0},{p.Y:0}";
            }
        }
        if (kind < 70)
        {
            var p = RandomPoint(rng, scene);
            _host.Tap(p, render);
            return $"tap at {p.X:0},{p.Y:0}";
        }
        if (kind < 80)
        {
            var a = RandomPoint(rng, scene);
            var b = RandomPoint(rng, scene);
            int steps = rng.Next(2, 40);
            input.PointerPosition = a;
            input.PointerDown = true;
            _host.Frame(render);
            for (int s = 1; s <= steps; s++)
            {
                input.PointerPosition = Vector2.Lerp(a, b, s / (float)steps);
                _host.Frame(render);
            }
            input.PointerDown = false;
            _host.Frame(render);
            return $"drag {a.X:0},{a.Y:0} -> {b.X:0},{b.Y:0} in {steps} frames";
        }
        if (kind < 87)
        {
            _host.Key(Key.Back, render);
            return "back key";
        }
        if (kind < 95)
        {
            double away = rng.NextDouble() * 120;
            _host.Engine.SetPaused(true);
            _host.Wait(away, render);
            _host.Engine.SetPaused(false);
            return $"background for {away:0.0} s";
        }
        double jump = (rng.NextDouble() - 0.5) * 7200;
        _host.Clock.MoveDeviceClock(jump);
        return $"clock moved by {jump:0} s";
    }

    private static Vector2 RandomPoint(Random rng, Scene scene) =>
        new((float)(rng.NextDouble() * scene.CanvasSize.X), (float)(rng.NextDouble() * scene.CanvasSize.Y));
}
