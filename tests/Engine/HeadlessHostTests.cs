/*
 * Drives a headless host through its input steps and checks how many frames each runs and what the
 * engine sees in them. The quit test compares the frame count around a step, while the other two
 * listen to the engine's phases and note the input once a frame, at Creation.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The headless host's input steps, the one way tests, the automation driver and the monkey play.</summary>
public class HeadlessHostTests
{
    [Theory]
    [InlineData("frames")]
    [InlineData("wait")]
    [InlineData("tap")]
    [InlineData("drag")]
    [InlineData("key")]
    public void No_step_runs_a_frame_once_the_game_has_asked_to_quit(string step)
    {
        var (host, scene) = TestScene.Empty();
        var quit = TestScene.Box(scene, "Quit", 0, 0, 200, 200).AddComponent(new Button());
        quit.AddListener(() => host.Engine.App.Quit());
        host.Tap(quit.Object);
        Assert.True(host.Engine.App.QuitRequested);
        // Read after the tap that quits, whose own frames do count.
        long frames = host.Engine.FrameCount;

        switch (step)
        {
            case "frames": host.Frames(10); break;
            case "wait": host.Wait(1); break;
            case "tap": host.Tap(new Vector2(500, 500)); break;
            case "drag": host.Drag(new Vector2(0, 0), new Vector2(500, 500), 10); break;
            case "key": host.Keys([Key.Shift, Key.Tab]); break;
        }
        Assert.Equal(frames, host.Engine.FrameCount);
        // A tap or drag cut short by the quit must not leave the pointer held down.
        Assert.False(host.Input.PointerDown);
    }

    [Fact]
    public void Keys_pressed_together_go_down_in_one_frame_and_up_in_the_next()
    {
        var (host, _) = TestScene.Empty();
        var seen = new List<string>();
        // Keys runs two frames and Frame a third, hence three entries; both keys are already up in
        // the second.
        host.Engine.PhaseStarted += phase =>
        {
            if (phase != FramePhase.Creation) return;
            var input = host.Engine.Input;
            seen.Add($"{input.GetKeyDown(Key.Shift)}/{input.GetKeyDown(Key.Tab)}/{input.HeldKeys.Count}");
        };
        host.Keys([Key.Shift, Key.Tab]);
        host.Frame();
        Assert.Equal(["True/True/2", "False/False/0", "False/False/0"], seen);
    }

    [Fact]
    public void A_drag_moves_evenly_and_ends_where_it_was_going()
    {
        var (host, _) = TestScene.Empty();
        var points = new List<(TouchPhase, float)>();
        host.Engine.PhaseStarted += phase =>
        {
            if (phase == FramePhase.Creation && host.Engine.Input.TouchCount == 1)
            {
                var t = host.Engine.Input.GetTouch(0);
                points.Add((t.Phase, MathF.Round(t.Position.X, 2)));
            }
        };
        // Three steps over 300 units move 100 each, from 100 to 400. The release takes a frame of
        // its own at the end point, which makes five touches.
        host.Drag(new Vector2(100, 50), new Vector2(400, 50), 3);
        Assert.Equal([(TouchPhase.Began, 100f), (TouchPhase.Moved, 200f), (TouchPhase.Moved, 300f), (TouchPhase.Moved, 400f), (TouchPhase.Ended, 400f)], points);
    }
}
