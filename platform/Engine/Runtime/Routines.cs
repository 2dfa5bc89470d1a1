using System.Collections;

namespace Casus.Platform;

/// <summary>Yielded by a routine: resume once this many seconds of game time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume after the current frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>A running routine; <c>yield return null</c> resumes it in the next frame.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Seconds, NextFrame, EndOfFrame }

    internal Routine(Controller owner, IEnumerator body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Controller Owner { get; }
    public string Name { get; }
    internal IEnumerator Body { get; }
    internal WaitKind Kind { get; set; }
    internal double Due { get; set; }
    /// <summary>When the routine last nominally resumed; a seconds wait counts from here.</summary>
    internal double Anchor { get; set; }
    internal long Frame { get; set; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>Held routines do not resume until released (<see cref="RoutineScheduler.Hold"/>).</summary>
    public bool IsHeld { get; internal set; }
    internal double HeldAt { get; set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Hosts routines. A wait of N seconds counts from the moment the previous wait of the same routine was
/// due (or from its start), not from the frame that happened to end that wait, so successive waits do not
/// drift by a frame each.
/// </summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pass = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _routines.Count(r => r.IsRunning);

    public IEnumerable<Routine> Of(Controller owner) => _routines.Where(r => r.IsRunning && r.Owner == owner);

    internal Routine Start(Controller owner, IEnumerator body, string name)
    {
        var r = new Routine(owner, body, name) { Anchor = _engine.Time };
        _routines.Add(r);
        Step(r);
        return r;
    }

    // Guarded in place: a delegate for the step would be made for every routine, every frame.
    private bool StepGuarded(Routine r)
    {
        // A faulted controller's routines are stopped; one that is resumed all the same does nothing.
        if (r.Owner.Faulted) return false;
        try
        {
            return r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _engine.Caught(r.Owner, r.Name, e);
            return false;
        }
    }

    /// <summary>
    /// Holds a routine where it stands: it does not resume until <see cref="Release"/>, and a wait of
    /// seconds it is in the middle of keeps what was left of it, so the routine runs on as if the held
    /// time had not been.
    /// </summary>
    public void Hold(Routine r)
    {
        if (!r.IsRunning || r.IsHeld) return;
        r.IsHeld = true;
        r.HeldAt = _engine.Time;
    }

    /// <summary>Lets a held routine go on; its waits are moved on by the time it was held.</summary>
    public void Release(Routine r)
    {
        if (!r.IsHeld) return;
        r.IsHeld = false;
        double held = _engine.Time - r.HeldAt;
        r.Due += held;
        r.Anchor += held;
    }

    internal void StopAll(Controller owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.IsRunning = false;
        }
    }

    /// <summary>Resumes routines waiting on game time or on the next frame.</summary>
    internal void RunDue()
    {
        _pass.Clear();
        _pass.AddRange(_routines);
        foreach (var r in _pass)
        {
            if (!r.IsRunning || r.IsHeld) continue;
            if (r.Kind == Routine.WaitKind.Seconds && _engine.Time + Epsilon >= r.Due)
            {
                r.Anchor = r.Due;
                Step(r);
            }
            else if (r.Kind == Routine.WaitKind.NextFrame && r.Frame < _engine.FrameCount)
            {
                r.Anchor = _engine.Time;
                Step(r);
            }
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        _pass.Clear();
        _pass.AddRange(_routines);
        foreach (var r in _pass)
        {
            if (r.IsRunning && !r.IsHeld && r.Kind == Routine.WaitKind.EndOfFrame && r.Frame <= _engine.FrameCount)
            {
                r.Anchor = _engine.Time;
                Step(r);
            }
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        bool more = _engine.RethrowExceptions ? r.Body.MoveNext() : StepGuarded(r);
        if (!r.IsRunning) return;
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.Kind = Routine.WaitKind.Seconds;
                r.Due = r.Anchor + w.Seconds;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass itself: wait for the next frame's end.
                r.Frame = _engine.Phase == FramePhase.EndOfFrame ? _engine.FrameCount + 1 : _engine.FrameCount;
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                r.Frame = _engine.FrameCount;
                break;
        }
    }
}
