namespace Casus.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, whether the window is drawn again: only when the scene's change counter has moved
/// since the frame last shown, when something outside the scene asked for it (the window resized, focused,
/// restored or switched to or from full screen, uncovered or drawn into by another program), or, while the window
/// cannot tell when it was damaged (<see cref="RepairByTimer"/>), when the last drawing is <see cref="RepairSeconds"/>
/// old, so that a window damaged without the scene changing is repaired soon. The first frame is always drawn.
/// </summary>
internal sealed class RedrawGate
{
    /// <summary>The longest a still window goes without being drawn again.</summary>
    public const double RepairSeconds = 0.25;

    /// <summary>
    /// Whether a still window is drawn again every <see cref="RepairSeconds"/>; off where the window is told of
    /// every damage (and asks for a frame then), which spares a still window at a large size most of its work.
    /// </summary>
    public bool RepairByTimer { get; set; } = true;

    private long _drawnChanges;
    private double _drawnAt = double.NegativeInfinity;
    private bool _forced = true;

    /// <summary>Frames asked about, and of those the frames drawn.</summary>
    public long Frames { get; private set; }
    public long Drawn { get; private set; }

    /// <summary>
    /// Whether the frame last let through was asked for from outside the scene (or by the timer): the window's
    /// picture may be lost or spoilt, so it is drawn whole, not only where the scene changed.
    /// </summary>
    public bool WholeAsked { get; private set; } = true;

    /// <summary>The next frame is drawn whatever the scene says.</summary>
    public void Force() => _forced = true;

    /// <summary>Whether this frame is drawn; when it is, it counts as the frame last shown.</summary>
    /// <param name="changes">The scene's change counter now.</param>
    /// <param name="now">Real time in seconds.</param>
    public bool ShouldDraw(long changes, double now)
    {
        Frames++;
        if (!_forced && changes == _drawnChanges && (!RepairByTimer || now - _drawnAt < RepairSeconds)) return false;
        WholeAsked = _forced || changes == _drawnChanges;
        _forced = false;
        _drawnChanges = changes;
        _drawnAt = now;
        Drawn++;
        return true;
    }
}
