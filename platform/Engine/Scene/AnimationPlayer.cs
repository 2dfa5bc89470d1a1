using System.Numerics;

namespace Casus.Platform;

public enum ClipProperty { Alpha, Scale, ScaleX, ScaleY, X, Y, RotationZ, Shown }

/// <summary>One animated property of one object, keyed in seconds from the clip's start; linear between keys.</summary>
public sealed record ClipTrack(string Path, ClipProperty Property, IReadOnlyList<(float Time, float Value)> Keys)
{
    public float Sample(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].Time)
            {
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>At a time of the clip, calls a public operation of a controller on the player's own object.</summary>
public sealed record ClipEvent(float Time, string ControllerType, string Operation);

public sealed record AnimationClip(string Name, float Duration, IReadOnlyList<ClipTrack> Tracks, IReadOnlyList<ClipEvent> Events);

/// <summary>Plays named clips held in the scene data.</summary>
public sealed class AnimationPlayer : Component
{
    private AnimationClip? _playing;
    private double _start;
    private float _last;

    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

    public string? CurrentState => _playing?.Name;
    public bool IsPlaying => _playing != null;

    /// <summary>Plays the state of that name from its start; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        var engine = Object.Scene?.Engine;
        if (!Clips.TryGetValue(state, out var clip))
        {
            engine?.Log.Write($"AnimationPlayer on {Object.Path}: no state named \"{state}\"");
            return;
        }
        _playing = clip;
        _start = engine?.Time ?? 0;
        _last = -1;
    }

    internal void Advance(Engine engine)
    {
        if (_playing is not { } clip) return;
        float t = (float)(engine.Time - _start);
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Object : Object.Find(track.Path);
            if (target != null) Apply(target, track.Property, track.Sample(t));
        }
        foreach (var e in clip.Events)
        {
            if (e.Time > _last && e.Time <= t) Fire(engine, e);
        }
        _last = t;
        if (t >= clip.Duration) _playing = null;
    }

    private void Fire(Engine engine, ClipEvent e)
    {
        var target = Object.Components.OfType<Controller>().FirstOrDefault(c => c.GetType().Name == e.ControllerType);
        var method = target?.GetType().GetMethod(e.Operation, Type.EmptyTypes);
        if (target == null || method == null)
        {
            engine.Log.Write($"AnimationPlayer on {Object.Path}: event {e.ControllerType}.{e.Operation} has no receiver");
            return;
        }
        engine.Guard(target, e.Operation, () => method.Invoke(target, null));
    }

    private static void Apply(UIObject o, ClipProperty p, float v)
    {
        switch (p)
        {
            case ClipProperty.Alpha: o.Alpha = v; break;
            case ClipProperty.Scale: o.LocalScale = new Vector3(v); break;
            case ClipProperty.ScaleX: o.LocalScale = o.LocalScale with { X = v }; break;
            case ClipProperty.ScaleY: o.LocalScale = o.LocalScale with { Y = v }; break;
            case ClipProperty.X: o.AnchoredPosition = o.AnchoredPosition with { X = v }; break;
            case ClipProperty.Y: o.AnchoredPosition = o.AnchoredPosition with { Y = v }; break;
            case ClipProperty.RotationZ: o.LocalEulerAngles = o.LocalEulerAngles with { Z = v }; break;
            case ClipProperty.Shown: o.SetActive(v >= 0.5f); break;
        }
    }
}
