using System.Numerics;

namespace Casus.Platform;

public enum TweenProperty { AnchoredX, AnchoredPosition, LocalRotation, Scale, ScaleX, ScaleY }

/// <summary>
/// A value animation of one property of a UI object: start and end values and absolute start time, so the
/// value at any moment is computed from game time, never summed from frame deltas. All tweens ease out.
/// </summary>
public sealed class Tween
{
    internal Tween(UIObject target, TweenProperty property, Vector3 from, Vector3 to, double startTime, float duration, bool snapping)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        StartTime = startTime;
        Duration = duration;
        Snapping = snapping;
    }

    public UIObject Target { get; }
    public TweenProperty Property { get; }
    public Vector3 From { get; }
    public Vector3 To { get; }
    public double StartTime { get; }
    public float Duration { get; }
    public bool Snapping { get; }
    public bool IsActive { get; internal set; } = true;
    internal Action? Completion { get; private set; }

    /// <summary>Runs the action once the tween has reached its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        Completion = action;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion action does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>The default easing: quadratic ease-out.</summary>
    public static float Ease(float t) => 1f - (1f - t) * (1f - t);

    internal Vector3 ValueAt(double time)
    {
        float t = Duration <= 0 ? 1f : (float)Math.Clamp((time - StartTime) / Duration, 0, 1);
        var v = Vector3.Lerp(From, To, Ease(t));
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        return v;
    }

    internal void Apply(Vector3 v)
    {
        switch (Property)
        {
            case TweenProperty.AnchoredX:
                Target.AnchoredX = v.X;
                break;
            case TweenProperty.AnchoredPosition:
                Target.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.LocalRotation:
                Target.LocalEulerAngles = v;
                break;
            case TweenProperty.Scale:
                Target.LocalScale = v;
                break;
            case TweenProperty.ScaleX:
                Target.LocalScale = Target.LocalScale with { X = v.X };
                break;
            case TweenProperty.ScaleY:
                Target.LocalScale = Target.LocalScale with { Y = v.Y };
                break;
        }
    }
}

/// <summary>Advances every running tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _pass = new();

    internal TweenRunner(Engine engine) => _engine = engine;

    public IReadOnlyList<Tween> Active => _tweens.Where(t => t.IsActive).ToList();

    internal Tween Add(UIObject target, TweenProperty property, Vector3 from, Vector3 to, float duration, bool snapping)
    {
        var t = new Tween(target, property, from, to, _engine.Time, duration, snapping);
        _tweens.Add(t);
        return t;
    }

    internal void Advance()
    {
        _pass.Clear();
        _pass.AddRange(_tweens);
        foreach (var t in _pass)
        {
            if (!t.IsActive) continue;
            t.Apply(t.ValueAt(_engine.Time));
            if (_engine.Time >= t.StartTime + t.Duration - 1e-9)
            {
                t.Apply(t.Snapping ? new Vector3(MathF.Round(t.To.X), MathF.Round(t.To.Y), MathF.Round(t.To.Z)) : t.To);
                t.IsActive = false;
                if (t.Completion is { } done)
                {
                    var name = $"{done.Method.DeclaringType?.Name}.{done.Method.Name}";
                    _engine.Guard(name, done);
                }
            }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}

/// <summary>Starting value animations on UI objects.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(UIObject o) =>
        o.Scene?.Engine?.Tweens ?? throw new InvalidOperationException($"{o.Path} is not in a running scene");

    /// <summary>Animates the anchored X position; with snapping the value moves in whole units.</summary>
    public static Tween AnimateAnchoredX(this UIObject o, float x, float duration, bool snapping = false) =>
        Runner(o).Add(o, TweenProperty.AnchoredX, new Vector3(o.AnchoredX, 0, 0), new Vector3(x, 0, 0), duration, snapping);

    /// <summary>Animates the anchored position, both axes together.</summary>
    public static Tween AnimateAnchoredPosition(this UIObject o, Vector2 position, float duration) =>
        Runner(o).Add(o, TweenProperty.AnchoredPosition, new Vector3(o.AnchoredPosition, 0), new Vector3(position, 0), duration, false);

    /// <summary>Animates the local rotation (degrees), each axis turning the shortest way.</summary>
    public static Tween AnimateLocalRotation(this UIObject o, Vector3 euler, float duration)
    {
        var from = o.LocalEulerAngles;
        static float Shortest(float a, float b)
        {
            float d = ((b - a) % 360f + 540f) % 360f - 180f;
            return a + d;
        }
        var to = new Vector3(Shortest(from.X, euler.X), Shortest(from.Y, euler.Y), Shortest(from.Z, euler.Z));
        return Runner(o).Add(o, TweenProperty.LocalRotation, from, to, duration, false);
    }

    /// <summary>Animates the scale on all three axes to one value.</summary>
    public static Tween AnimateScale(this UIObject o, float scale, float duration) => o.AnimateScale(new Vector3(scale), duration);

    public static Tween AnimateScale(this UIObject o, Vector3 scale, float duration) =>
        Runner(o).Add(o, TweenProperty.Scale, o.LocalScale, scale, duration, false);

    public static Tween AnimateScaleX(this UIObject o, float x, float duration) =>
        Runner(o).Add(o, TweenProperty.ScaleX, new Vector3(o.LocalScale.X, 0, 0), new Vector3(x, 0, 0), duration, false);

    public static Tween AnimateScaleY(this UIObject o, float y, float duration) =>
        Runner(o).Add(o, TweenProperty.ScaleY, new Vector3(0, o.LocalScale.Y, 0), new Vector3(0, y, 0), duration, false);
}
