using System.Numerics;

namespace Casus.Platform;

public enum ClipProperty { Alpha, Scale, ScaleX, ScaleY, X, Y, RotationZ, Shown, Color }

/// <summary>
/// One animated property of one object, keyed in seconds from the clip's start; linear between keys.
/// A colour track's keys run from 0 (<see cref="From"/>) to 1 (<see cref="To"/>) and colour the object's
/// image and label.
/// </summary>
public sealed record ClipTrack(string Path, ClipProperty Property, IReadOnlyList<(float Time, float Value)> Keys)
{
    public Rgba From { get; init; }
    public Rgba To { get; init; }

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

/// <summary>
/// A switch of the game the player watches: when it turns on the <see cref="On"/> clip plays, when it
/// turns off the <see cref="Off"/> clip (either may be absent). It starts as off.
/// </summary>
public sealed class ClipCue(string description, Func<bool> read, string? on, string? off)
{
    public string Description { get; } = description;
    public string? On { get; } = on;
    public string? Off { get; } = off;
    internal Func<bool> Read { get; } = read;
    internal bool Last { get; set; }
}

/// <summary>Plays named clips held in the scene data, on request or when a watched switch of the game turns.</summary>
public sealed class AnimationPlayer : Component
{
    private AnimationClip? _playing;
    private double _start;
    private float _last;

    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

    public List<ClipCue> Cues { get; } = new();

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
        foreach (var cue in Cues)
        {
            bool now = cue.Read();
            if (now == cue.Last) continue;
            cue.Last = now;
            if ((now ? cue.On : cue.Off) is { } state) Play(state);
        }
        if (_playing is not { } clip) return;
        float t = (float)(engine.Time - _start);
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Object : Object.Find(track.Path);
            if (target != null) Apply(target, track, track.Sample(t));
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

    private static void Apply(UIObject o, ClipTrack track, float v)
    {
        switch (track.Property)
        {
            case ClipProperty.Color:
                var c = Mix(track.From, track.To, v);
                if (o.GetComponent<Image>() is { } image) image.Color = c;
                if (o.GetComponent<Label>() is { } label) label.Color = c;
                break;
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

    private static Rgba Mix(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte Lerp(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Rgba(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
    }
}
