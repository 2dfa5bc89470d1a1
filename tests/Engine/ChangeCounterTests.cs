/*
 * Builds small scenes on a headless host and compares the scene's change counter, or its count of
 * layout passes, before and after a step. The first theory makes a fresh Fixture for each named
 * change, hands both to Make and expects a different counter one frame later. The facts turn this
 * round: repeated values and idle frames must leave the counter alone, and layout must run once
 * for a frame that changed something. Baselines have to be read after the scene has settled, or
 * the work of building it would be counted as part of the change under test.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The scene's change counter, from which the window decides whether a frame needs drawing: it stands still
/// while nothing drawn changes, and every kind of drawn change moves it.
/// </summary>
[Collection(GameManagerCollection.Name)]
public sealed class ChangeCounterTests
{
    /// <summary>
    /// One settled scene with a part for each kind of change in Make. Each test, and each row of
    /// the theory, builds its own, so no change carries over into another case.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly Scene Scene;
        public readonly UIObject Box;
        public readonly Image Image;
        public readonly Label Label;
        public readonly Button Button;
        public readonly Toggle Toggle;
        public readonly KeyboardNavigation Keyboard;

        public Fixture()
        {
            (Host, Scene) = TestScene.Empty();
            Keyboard = Scene.Root.AddComponent(new KeyboardNavigation());
            Box = TestScene.Box(Scene, "Box", 100, 100, 300, 200);
            Image = Box.GetComponent<Image>()!;
            Button = Box.AddComponent(new Button());
            var text = Scene.Create("Text", Box);
            Label = text.AddComponent(new Label { Text = "00 : 10" });
            var toggle = TestScene.Box(Scene, "Toggle", 600, 100, 100, 100);
            Toggle = toggle.AddComponent(new Toggle());
            // The player sits on an object of its own and is not started here. A clip already
            // running would move the counter in each frame and spoil the tests that expect it to
            // stand still.
            var player = Scene.Create("Player").AddComponent(new AnimationPlayer());
            player.Clips["Grow"] = new AnimationClip("Grow", 1f, [new ClipTrack("", ClipProperty.Scale, [(0f, 1f), (1f, 2f)])], []);
            // Lets the new objects be created and laid out before a baseline is read, since those
            // first frames change the scene by themselves.
            Host.Frames(3);
        }

        public long Changes => Scene.Changes;
    }

    /// <summary>
    /// Each name must have a case in Make. A name without one makes Make throw, so a forgotten case
    /// fails instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "hidden", "shown again", "moved", "resized", "anchored", "pivoted", "scaled", "turned", "faded", "clipped",
        "recoloured", "sprite", "shape", "corner", "filled", "retexted", "text colour", "text size", "bold", "aligned",
        "hovered", "pressed", "focused", "not interactable", "toggled", "added", "destroyed", "tween running",
        "animation playing", "marked by a component",
    ];

    /// <summary>
    /// Applies the named change to the fixture. Most cases only set a value and leave the check to
    /// the calling test; those that run frames here also check here, because by then the counter
    /// has moved for other reasons.
    /// </summary>
    private static void Make(Fixture f, string change)
    {
        switch (change)
        {
            case "hidden": f.Box.SetActive(false); break;
            case "shown again":
                // Hiding has to come first and moves the counter itself, so the caller's
                // comparison would hold even if showing did nothing. A second baseline, taken once
                // the box is hidden, tests the showing alone.
                f.Box.SetActive(false);
                f.Host.Frame();
                var before = f.Changes;
                f.Box.SetActive(true);
                Assert.NotEqual(before, f.Changes);
                break;
            case "moved": f.Box.AnchoredPosition += new Vector2(1, 0); break;
            case "resized": f.Box.SizeDelta += new Vector2(0, 1); break;
            case "anchored": f.Box.AnchorMin = new Vector2(0.1f, 0); break;
            case "pivoted": f.Box.Pivot = new Vector2(0.5f, 0); break;
            case "scaled": f.Box.LocalScale = new Vector3(1.1f); break;
            case "turned": f.Box.LocalEulerAngles = new Vector3(0, 30, 0); break;
            case "faded": f.Box.Alpha = 0.5f; break;
            case "clipped": f.Box.ClipChildren = true; break;
            case "recoloured": f.Image.Color = new Rgba(1, 2, 3); break;
            case "sprite": f.Image.Sprite = new Sprite("logo"); break;
            case "shape": f.Image.Shape = ImageShape.Circle; break;
            case "corner": f.Image.CornerRadius = 28; break;
            case "filled": f.Image.FillAmount = 0.5f; break;
            case "retexted": f.Label.Text = "00 : 09"; break;
            case "text colour": f.Label.Color = Rgba.White; break;
            case "text size": f.Label.FontSize = 40; break;
            case "bold": f.Label.Bold = true; break;
            case "aligned": f.Label.HAlign = HAlign.Left; break;
            // The scripted pointer is only inside the window while it is down; the event system sets this.
            case "hovered": f.Button.IsHovered = true; break;
            // The point (200, 200) lies in the box, which covers 100 to 400 across and 100 to 300
            // down. Nothing is pressed until the caller runs the next frame, when the engine reads
            // the input.
            case "pressed": f.Host.Input.PointerPosition = new Vector2(200, 200); f.Host.Input.PointerDown = true; break;
            case "focused": f.Keyboard.SetFocus(f.Button); break;
            case "not interactable": f.Button.Interactable = false; break;
            case "toggled": f.Toggle.IsOn = true; break;
            case "added": f.Scene.Create("New", f.Box); break;
            case "destroyed": f.Scene.Destroy(f.Label.Object); break;
            case "tween running":
                // The tween lasts one second, and the six frames run by the check take about a
                // tenth of that, so it is still under way at the last comparison.
                f.Box.AnimateScale(2f, 1f);
                // Every frame of the tween changes the scale, so every frame moves the counter.
                EveryFrameMovesTheCounter(f);
                break;
            case "animation playing":
                f.Scene.Find("Player")!.GetComponent<AnimationPlayer>()!.Play("Grow");
                EveryFrameMovesTheCounter(f);
                break;
            case "marked by a component": f.Box.AddComponent(new Blinker()).Blink(); break;
            default: throw new ArgumentException(change);
        }
    }

    // Past the first frame of a running tween or clip, each frame draws something new.
    private static void EveryFrameMovesTheCounter(Fixture f)
    {
        // This first frame is left unchecked, because it may draw the starting value, which is
        // what was on screen already.
        f.Host.Frame();
        for (int i = 0; i < 5; i++)
        {
            // The baseline is read anew on each turn, so a single still frame fails the test even
            // if the frames around it changed.
            var at = f.Changes;
            f.Host.Frame();
            Assert.NotEqual(at, f.Changes);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_drawn_change_moves_the_counter(string change)
    {
        var f = new Fixture();
        // Read before Make and compared after one more frame, so a change counts whether it moves
        // the counter when it is set or only while the frame runs.
        long before = f.Changes;
        Make(f, change);
        // Pointer and tween changes land in the frame that follows.
        f.Host.Frame();
        Assert.NotEqual(before, f.Changes);
    }

    [Fact]
    public void Frames_in_which_nothing_drawn_changes_leave_it_still_even_when_values_are_set_again()
    {
        var f = new Fixture();
        long before = f.Changes;
        // The setters have to compare the new value with the old one: if one of them counted every
        // assignment, the counter would move in each of these thirty frames and the window would
        // redraw for nothing.
        for (int i = 0; i < 30; i++)
        {
            // The same values again, as a page that refreshes its labels every frame sets them.
            f.Label.Text = "00 : 10";
            f.Box.AnchoredPosition = f.Box.AnchoredPosition;
            f.Box.SetActive(true);
            f.Image.Color = f.Image.Color;
            f.Button.Interactable = true;
            f.Host.Frame();
        }
        Assert.Equal(before, f.Changes);
    }

    [Fact]
    public void The_game_standing_on_its_menu_leaves_it_still_and_its_countdown_moves_it_about_once_a_second()
    {
        var world = new GameWorld();
        // Six seconds of game time carry the start-up past its own changes, so that the baseline
        // belongs to a menu at rest.
        world.Host.Wait(6);
        long menu = world.Scene.Changes;
        world.Host.Frames(600);
        Assert.Equal(menu, world.Scene.Changes);

        world.PlayToCountdown();
        int framesWithChanges = 0;
        for (int i = 0; i < 600; i++)
        {
            long at = world.Scene.Changes;
            world.Host.Frame();
            // Counts frames, not steps of the counter, so several changes within one frame add
            // one. With 600 frames to ten seconds, a countdown that changes once a second gives
            // about 10; the range allows one either way for where the window of frames falls
            // between two steps.
            if (world.Scene.Changes != at) framesWithChanges++;
        }
        // Ten seconds of countdown: one step a second (the digits and the bar in the same frame).
        Assert.InRange(framesWithChanges, 9, 11);
    }

    [Fact]
    public void The_layout_is_made_again_only_in_frames_that_changed_something_and_then_once()
    {
        var f = new Fixture();
        long passes = f.Scene.LayoutPasses;
        // Thirty idle frames must add no layout pass; a layout made in each frame would have added
        // thirty.
        f.Host.Frames(30);
        Assert.Equal(passes, f.Scene.LayoutPasses);

        // The box starts at x = 100, so moving it by 50 must put its canvas rectangle at 150.
        // Checking the place as well as the count shows that the one pass took in the new
        // position.
        f.Box.AnchoredPosition += new Vector2(50, 0);
        f.Host.Frame();
        Assert.Equal(passes + 1, f.Scene.LayoutPasses);
        Assert.Equal(150, f.Scene.CanvasRect(f.Box).X, 3);

        // A grid set anew places its children again; its settings count as changes too.
        var grid = f.Scene.Create("Grid");
        var layout = grid.AddComponent(new GridLayout { CellSize = new Vector2(40, 40) });
        var cell = f.Scene.Create("Cell", grid);
        f.Host.Frame();
        Assert.Equal(new Vector2(40, 40), f.Scene.SizeOf(cell));
        // Set on the component after its children were placed, with no change to the cell itself.
        // If the setter did not count as a change, no new pass would run and the cell would keep
        // its size of 40 by 40.
        layout.CellSize = new Vector2(70, 30);
        f.Host.Frame();
        Assert.Equal(new Vector2(70, 30), f.Scene.SizeOf(cell));
    }

    [Fact]
    public void A_button_moved_after_the_last_frame_is_pressed_where_it_is_now()
    {
        var f = new Fixture();
        int clicks = 0;
        // No frame runs between the move and the press, so the rectangles from the last layout
        // still hold the old place, 100 to 400 across. The press at the new centre, (850, 800),
        // lies outside it and reaches the button only if the layout is brought up to date before
        // the hit test.
        f.Button.AddListener(() => clicks++);
        // Moved between frames, as an end-of-frame routine would: the next frame's input must not hit the old place.
        f.Box.AnchoredPosition = new Vector2(700, 700);
        var centre = Scene.CentreOf(new Vector4(700, 700, 300, 200));
        f.Host.Input.PointerPosition = centre;
        f.Host.Input.PointerDown = true;
        f.Host.Frame();
        Assert.True(f.Button.IsPressed);
        f.Host.Input.PointerDown = false;
        f.Host.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_game_lays_its_countdown_out_only_in_the_frames_it_changes()
    {
        var world = new GameWorld();
        world.Host.Wait(6);
        world.PlayToCountdown();
        // Runs one frame before the baselines are read, so that a change still pending from the
        // steps that reached the countdown is laid out before counting starts.
        world.Host.Frame();
        int framesWithChanges = 0;
        long passes = world.Scene.LayoutPasses;
        for (int i = 0; i < 600; i++)
        {
            long at = world.Scene.Changes;
            world.Host.Frame();
            if (world.Scene.Changes != at) framesWithChanges++;
        }
        // Equal totals rule out both a pass in a still frame and two passes in a changed one,
        // provided each changed frame has at least one.
        Assert.Equal(framesWithChanges, world.Scene.LayoutPasses - passes);
    }

    /// <summary>A component that draws something of its own and says when it changes, as a blinking caret does.</summary>
    private sealed class Blinker : Component
    {
        /// <summary>
        /// Changes no property of its object, so the mark is the component's own way of telling the
        /// scene that its drawing differs.
        /// </summary>
        public void Blink() => MarkChanged();
    }
}
