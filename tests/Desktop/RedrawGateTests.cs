using Casus.Desktop.Rendering;

namespace Casus.Tests;

/// <summary>When the window draws a frame again: the scene changed, the window asked, or the last drawing is a quarter second old.</summary>
public sealed class RedrawGateTests
{
    [Fact]
    public void A_still_scene_is_drawn_first_then_only_on_a_change_a_request_or_every_quarter_second()
    {
        var gate = new RedrawGate();
        Assert.True(gate.ShouldDraw(changes: 7, now: 10.0));
        Assert.True(gate.WholeAsked);
        // Nothing changed, time moves on by frames: not drawn until the repair is due.
        Assert.False(gate.ShouldDraw(7, 10.0 + 1 / 60.0));
        Assert.False(gate.ShouldDraw(7, 10.0 + RedrawGate.RepairSeconds - 0.001));
        Assert.True(gate.ShouldDraw(7, 10.0 + RedrawGate.RepairSeconds));
        // A repair, or a frame the window asks for, is drawn whole; a change of the scene may be drawn where it changed.
        Assert.True(gate.WholeAsked);
        Assert.False(gate.ShouldDraw(7, 10.26));
        // A change is drawn at once, and only once.
        Assert.True(gate.ShouldDraw(8, 10.27));
        Assert.False(gate.WholeAsked);
        Assert.False(gate.ShouldDraw(8, 10.28));
        // Resize, focus, restore, full screen: the window asks.
        gate.Force();
        Assert.True(gate.ShouldDraw(9, 10.29));
        Assert.True(gate.WholeAsked);
        Assert.False(gate.ShouldDraw(9, 10.30));
        Assert.Equal((9L, 4L), (gate.Frames, gate.Drawn));
    }

    [Fact]
    public void A_window_told_of_its_damage_is_not_drawn_again_on_a_timer_but_at_once_when_asked()
    {
        var gate = new RedrawGate { RepairByTimer = false };
        Assert.True(gate.ShouldDraw(changes: 3, now: 1.0));
        for (double t = 1.0; t < 61.0; t += 1 / 60.0) Assert.False(gate.ShouldDraw(3, t + 1 / 60.0));
        // Uncovered or painted over: the window asks.
        gate.Force();
        Assert.True(gate.ShouldDraw(3, 61.1));
        Assert.True(gate.ShouldDraw(4, 61.2));
        // Where damage can no longer be told, the timer is back.
        gate.RepairByTimer = true;
        Assert.True(gate.ShouldDraw(4, 61.2 + RedrawGate.RepairSeconds));
    }
}
