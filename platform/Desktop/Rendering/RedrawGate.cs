namespace Casus.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, whether the window is drawn again: only when the scene's change counter has moved
/// since the frame last shown, when something outside the scene asked for it (the window resized, focused,
/// restored or switched to or from full screen), or when the last drawing is <see cref="RepairSeconds"/> old, so
/// that a window damaged without the scene changing (uncovered after another window lay over it, its buffer
/// dropped by a compositor) is repaired soon. The first frame is always drawn.
/// </summary>
internal sealed class RedrawGate
{
    /// <summary>The longest a still window goes without being drawn again.</summary>
    public const double RepairSeconds = 0.25;

    private long _drawnChanges;
    private double _drawnAt = double.NegativeInfinity;
    private bool _forced = true;

    /// <summary>Frames asked about, and of those the frames drawn.</summary>
    public long Frames { get; private set; }
    public long Drawn { get; private set; }

    /// <summary>The next frame is drawn whatever the scene says.</summary>
    public void Force() => _forced = true;

    /// <summary>Whether this frame is drawn; when it is, it counts as the frame last shown.</summary>
    /// <param name="changes">The scene's change counter now.</param>
    /// <param name="now">Real time in seconds.</param>
    public bool ShouldDraw(long changes, double now)
    {
        Frames++;
        if (!_forced && changes == _drawnChanges && now - _drawnAt < RepairSeconds) return false;
        _forced = false;
        _drawnChanges = changes;
        _drawnAt = now;
        Drawn++;
        return true;
    }
}
