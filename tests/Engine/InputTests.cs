/*
 * Feeds pointer and key states to a headless host and checks the touches, clicks and tag hits the
 * engine makes of them. A test sets the host's input, runs a frame, then reads the engine's input
 * or a click count, because the engine turns raw state into phases while a frame runs. The
 * queued-edge tests also give counts of presses and releases, for input that changed more than
 * once between two frames. The tagged-hit tests ask the engine's pointer directly and run no
 * frame.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class InputTests
{
    [Fact]
    public void A_touch_begins_rests_moves_and_ends_then_is_gone()
    {
        var (host, _) = TestScene.Empty();
        var phases = new List<string>();
        var input = host.Input;
        // Sets the pointer, runs one frame and notes the phase seen in it, so each call adds one
        // entry.
        void Step(bool down, float x)
        {
            input.PointerDown = down;
            input.PointerPosition = new Vector2(x, 10);
            host.Frame();
            var i = host.Engine.Input;
            phases.Add(i.TouchCount == 0 ? "none" : i.GetTouch(0).Phase.ToString());
        }
        // The phase follows from comparing this frame with the last: down after up begins, the
        // same place rests, x from 5 to 9 moves, and up after down ends. The ended touch is still
        // reported for one frame, and the fifth step finds none.
        Step(true, 5);
        Step(true, 5);
        Step(true, 9);
        Step(false, 9);
        Step(false, 9);
        Assert.Equal(new[] { "Began", "Stationary", "Moved", "Ended", "none" }, phases);
    }

    [Fact]
    public void The_back_key_counts_only_in_the_frame_it_goes_down()
    {
        var (host, _) = TestScene.Empty();
        var seen = new List<bool>();
        // The key is never let go, so the two later frames show that holding it does not count as
        // pressing it again.
        host.Input.SetKey(Key.Back, true);
        for (int i = 0; i < 3; i++)
        {
            host.Frame();
            seen.Add(host.Engine.Input.BackKeyDown);
        }
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Theory]
    [InlineData(500, 500, 500, 500, true)]    // press and release on the button
    [InlineData(500, 500, 900, 900, false)]   // released elsewhere
    [InlineData(900, 900, 500, 500, false)]   // pressed elsewhere, released on it
    public void A_click_is_a_press_and_a_release_on_the_button(float px, float py, float rx, float ry, bool clicks)
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "Btn", 400, 400, 200, 200);
        var button = o.AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        host.Input.PointerPosition = new Vector2(px, py);
        host.Input.PointerDown = true;
        host.Frame();
        // In the rows, x = 500 stands for a point on the button, which covers 400 to 600, and 900
        // for one beside it.
        Assert.Equal(px == 500, button.IsPressed);
        // The pointer travels while still down and gets a frame there before the release, so the
        // second row is a press dragged off the button, not a jump in the frame of the release.
        host.Input.PointerPosition = new Vector2(rx, ry);
        host.Frame();
        host.Input.PointerDown = false;
        host.Frame();
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void A_disabled_button_does_not_click_and_removing_handlers_silences_it()
    {
        var (host, scene) = TestScene.Empty();
        // Three taps at the same spot meet the button switched off, switched on and without
        // listeners. Only the middle one may count, which gives the total of 1.
        var button = TestScene.Box(scene, "Btn", 0, 0, 200, 200).AddComponent(new Button { Interactable = false });
        int clicked = 0;
        button.AddListener(() => clicked++);
        host.Tap(new Vector2(100, 100));
        button.Interactable = true;
        host.Tap(new Vector2(100, 100));
        button.RemoveAllListeners();
        host.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_button_under_a_panel_that_covers_it_is_not_clicked()
    {
        var (host, scene) = TestScene.Empty();
        var button = TestScene.Box(scene, "Btn", 0, 0, 200, 200).AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        // Made after the button under the same parent, so it lies on top. It has no button of its
        // own and still stops the tap.
        TestScene.Box(scene, "Cover", 0, 0, 400, 400);
        host.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicked);
    }
}

/// <summary>
/// Presses and releases that a source read from the window's events between two frames: each edge is
/// handed on in a frame of its own, so a click shorter than a frame is still a touch that begins and ends.
/// </summary>
public class QueuedEdgeTests
{
    // Each poll: pointer down at the poll, presses and releases since the previous poll.
    public static TheoryData<string, (bool Down, int Presses, int Releases)[], string[], int> Cases() => new()
    {
        { "a click inside one frame", [(false, 1, 1), (false, 0, 0), (false, 0, 0)], ["Began", "Ended", "none"], 1 },
        { "two clicks inside one frame", [(false, 2, 2), (false, 0, 0), (false, 0, 0), (false, 0, 0), (false, 0, 0)],
            ["Began", "Ended", "Began", "Ended", "none"], 2 },
        { "a click, then a press held", [(true, 2, 1), (true, 0, 0), (true, 0, 0), (false, 0, 1), (false, 0, 0)],
            ["Began", "Ended", "Began", "Ended", "none"], 2 },
        { "a release and a new press while held", [(true, 1, 0), (true, 1, 1), (true, 0, 0), (false, 0, 1)],
            ["Began", "Ended", "Began", "Ended"], 2 },
        { "a click while the next one is read", [(false, 1, 1), (false, 1, 1), (false, 0, 0), (false, 0, 0), (false, 0, 0)],
            ["Began", "Ended", "Began", "Ended", "none"], 2 },
        { "counts that do not fit the button are read as its change alone", [(false, 3, 0), (false, 0, 0)], ["none", "none"], 0 },
    };

    /// <summary>
    /// Runs one frame per poll and compares the phases in order. In the row with (true, 2, 1), the
    /// pointer was up and is now down after two presses and one release, so the edges are down, up,
    /// down. They fill the first three frames as Began, Ended, Began, and the release in the fourth
    /// poll ends the second touch. Three presses without a release cannot leave the pointer up, so
    /// that row falls back on comparing up with up and gives no touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_edge_reaches_the_game_in_a_frame_of_its_own(string what, (bool Down, int Presses, int Releases)[] polls, string[] phases, int clicks)
    {
        var (host, scene) = TestScene.Empty();
        var button = TestScene.Box(scene, "Btn", 400, 400, 200, 200).AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        var seen = new List<string>();
        host.Input.PointerPosition = new Vector2(500, 500);
        // All three values are set for each poll, so counts from the previous one cannot be read
        // twice.
        foreach (var (down, presses, releases) in polls)
        {
            host.Input.PointerDown = down;
            host.Input.PointerPresses = presses;
            host.Input.PointerReleases = releases;
            host.Frame();
            var input = host.Engine.Input;
            seen.Add(input.TouchCount == 0 ? "none" : input.GetTouch(0).Phase.ToString());
        }
        // The message carries the row's description and the phases seen, which a bare comparison
        // of the sequences would not show.
        Assert.True(phases.SequenceEqual(seen), $"{what}: {string.Join(", ", seen)}");
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_click_read_in_one_frame_ends_where_it_was_made_though_the_pointer_has_moved_on()
    {
        var (host, scene) = TestScene.Empty();
        var button = TestScene.Box(scene, "Btn", 400, 400, 200, 200).AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        host.Input.PointerPosition = new Vector2(500, 500);
        // PointerDown stays false throughout, so the click is known from the counts alone.
        host.Input.PointerPresses = host.Input.PointerReleases = 1;
        host.Frame();
        host.Input.PointerPosition = new Vector2(900, 900);
        host.Frame();
        // The second frame hands on the release, and by then the pointer is at (900, 900), off the
        // button. The touch must keep the place of its press, or a quick click followed by a move
        // would be lost.
        Assert.Equal(new Vector2(500, 500), host.Engine.Input.GetTouch(0).Position);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_key_makes_no_touch_while_a_click_is_still_being_handed_on()
    {
        var (host, scene) = TestScene.Empty();
        var nav = scene.Root.AddComponent(new KeyboardNavigation());
        nav.Taps.Add(new KeyTap(Key.Space, "Target"));
        var target = TestScene.Box(scene, "Target", 0, 0, 100, 100);
        target.Tag = "Target";
        host.Input.PointerPosition = new Vector2(500, 500);
        // Two clicks make four edges. The two frames below hand on the first click, so the second
        // is due to begin in the very frame in which the key goes down.
        host.Input.PointerPresses = host.Input.PointerReleases = 2;
        host.Frame();
        host.Frame();
        host.Input.SetKey(Key.Space, true);
        host.Frame();
        // The second click begins where it was made, not at the key's target.
        Assert.Equal(TouchPhase.Began, host.Engine.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(500, 500), host.Engine.Input.GetTouch(0).Position);
    }
}

public class TaggedHitTests
{
    /// <summary>
    /// Unlike a click, the search by tag looks through whatever lies on top: the covered row still
    /// finds the card. A hidden object is not found, and without an event system nothing is.
    /// </summary>
    [Theory]
    [InlineData("under the point", 50, true, true, true)]
    [InlineData("under another object on top", 50, true, true, true)]
    [InlineData("beside the point", 300, true, true, false)]
    [InlineData("hidden", 50, false, true, false)]
    [InlineData("without an event system", 50, true, false, false)]
    public void An_object_with_the_tag_is_found_under_a_point(string what, float x, bool shown, bool eventSystem, bool found)
    {
        var (host, scene) = TestScene.Empty();
        var tagged = TestScene.Box(scene, "Card", 0, 0, 200, 200);
        tagged.Tag = "Decide";
        tagged.SetActive(shown);
        // The row's description decides whether the cover is made, so rewording it without the
        // word "another" would quietly drop the cover from the test.
        if (what.Contains("another")) TestScene.Box(scene, "Cover", 0, 0, 400, 400);
        host.Engine.HasEventSystem = eventSystem;
        Assert.Equal(found, host.Engine.Pointer.IsOverObjectTagged(new Vector2(x, 50), "Decide"));
        // Holds for each row, and shows that the tag itself is compared and not merely whether
        // something was hit.
        Assert.False(host.Engine.Pointer.IsOverObjectTagged(new Vector2(x, 50), "InfoTag"));
    }
}
