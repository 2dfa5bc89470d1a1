using System.Collections;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Holds the frame rate steady by pacing frames itself: vertical sync off, the platform's cap far above any
/// reachable rate, and at the end of every frame the main thread sleeps and then spins until the real-time
/// moment at which the next frame is due. The schedule moves by exactly one period per frame and is never
/// reset, so after a stall frames run without waiting until it has caught up with real time.
/// </summary>
[StartsRoutine("WaitForNextFrame")]
public sealed class FrameRate : Controller
{
    /// <summary>The last part of the wait before a due moment is spun, not slept, so that a late wake-up cannot miss it.</summary>
    private const double SpinMargin = 0.01;

    private const float DefaultRate = 60f;

    /// <summary>The frame-rate cap handed to the platform: far above any rate a frame can reach.</summary>
    private int MaxRate = 9999;

    /// <summary>Frames per second to pace at; the scene may set another value.</summary>
    public float TargetFrameRate = DefaultRate;

    /// <summary>
    /// Seconds of real time since start-up at which the current frame is due to end. Kept in double
    /// precision: in single precision the step of 1/60 s rounds to the float spacing near the current
    /// time, and after nine hours every frame would be held about 17.6 ms instead of 16.7 ms.
    /// </summary>
    internal double currentFrameTime;

    private bool _invalidRateLogged;

    protected override void OnCreate()
    {
        Engine.App.VSyncCount = 0;
        Engine.App.TargetFrameRate = MaxRate;
        currentFrameTime = Engine.Clock.RealSeconds;
        StartRoutine("WaitForNextFrame");
    }

    private IEnumerator WaitForNextFrame()
    {
        var endOfFrame = WaitEndOfFrame.Instance;
        yield return endOfFrame;
        while (true)
        {
            currentFrameTime += 1.0 / Rate();
            var clock = Engine.Clock;
            double t = clock.RealSeconds;
            double sleep = currentFrameTime - t - SpinMargin;
            if (sleep > 0) clock.Sleep((int)(sleep * 1000));
            // The reading from before the sleep decides whether to spin at all.
            while (t < currentFrameTime) t = clock.RealSeconds;
            yield return endOfFrame;
        }
    }

    /// <summary>The rate to pace at: the scene's value, or 60 when that is not a positive number (said once in the log).</summary>
    private float Rate()
    {
        float rate = TargetFrameRate;
        if (rate > 0 && float.IsFinite(rate))
        {
            _invalidRateLogged = false;
            return rate;
        }
        if (!_invalidRateLogged)
        {
            _invalidRateLogged = true;
            Log($"FrameRate: TargetFrameRate {rate.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a valid rate, pacing at 60");
        }
        return DefaultRate;
    }
}
