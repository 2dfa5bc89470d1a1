/*
 * Presses keys on a headless host and checks the touches, focus and page turns that keyboard
 * navigation makes of them. Make builds the common scene, a tagged card with two keys bound to it
 * and a controller that logs one touch entry per frame; FocusWorld adds buttons, some of which
 * cannot be pressed. Keys act on the game through touches at an object's centre, so most tests
 * compare the log or count clicks. The log is cleared just before the step under test, since
 * frames used for setting up are logged too.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class KeyboardNavigationTests
{
    /// <summary>Records the touch the engine reports in every frame, as a controller would read it.</summary>
    private sealed class TouchLog : Controller
    {
        public readonly List<string> Frames = new();

        protected override void Update()
        {
            // Adds exactly one entry per frame, "none" included, so the length of the log also
            // tells how many frames ran.
            var input = Engine.Input;
            if (input.TouchCount == 0)
            {
                Frames.Add("none");
                return;
            }
            var t = input.GetTouch(0);
            // Looks at all objects hit at the point, not just the topmost, so the mark also
            // appears when something lies over the card.
            var onCard = Engine.Scene!.HitTest(t.Position).Any(o => o.Tag == "Card");
            Frames.Add($"{t.Phase} {t.Position.X},{t.Position.Y}{(onCard ? " card" : "")}");
        }
    }

    /// <summary>
    /// Bundles the host, the navigation, the touch log and the click counts that a test needs at
    /// hand.
    /// </summary>
    private sealed class World
    {
        public required HeadlessHost Host;
        public required KeyboardNavigation Keys;
        public required TouchLog Log;
        public readonly Dictionary<string, int> Clicks = new();
        public Scene Scene => Host.Scene;

        /// <summary>
        /// Makes a button whose clicks are counted under its name. Names must differ within one
        /// world, because a second button of the same name would reset the count and share it.
        /// </summary>
        public Button AddButton(string name, float x, float y, float w = 200, float h = 100, UIObject? parent = null)
        {
            var b = TestScene.Box(Scene, name, x, y, w, h, parent).AddComponent(new Button());
            Clicks[name] = 0;
            b.AddListener(() => Clicks[name]++);
            return b;
        }

        public string? FocusedName => Keys.Focused?.Object.Name;
    }

    // A card tagged "Card" (400 x 600 at 100, 200), keyboard navigation on the root with Space and Enter
    // bound to the card, and a controller that logs touches.
    private static World Make()
    {
        var (host, scene) = TestScene.Empty();
        TestScene.Box(scene, "Card", 100, 200, 400, 600).Tag = "Card";
        var keys = scene.Root.AddComponent(new KeyboardNavigation());
        keys.Taps.Add(new KeyTap(Key.Space, "Card"));
        keys.Taps.Add(new KeyTap(Key.Enter, "Card"));
        var log = scene.AddController(scene.Create("Log"), new TouchLog());
        // The first frame brings the new controller to life, and clearing the log afterwards makes
        // its first entry belong to the test's own first step.
        host.Frame();
        log.Frames.Clear();
        return new World { Host = host, Keys = keys, Log = log };
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_bound_key_reaches_the_game_as_the_same_touches_as_a_tap_on_the_centre_of_the_tagged_object(Key key)
    {
        // Key runs two frames, one with the key down and one with it up, and the extra frame shows
        // that the touch is gone. The card's centre is 100 + 400 / 2 = 300 across and 200 + 600 /
        // 2 = 500 down, the point that the tap in the second world uses.
        var byKey = Make();
        byKey.Host.Key(key);
        byKey.Host.Frame();

        var byTap = Make();
        byTap.Host.Tap(new Vector2(300, 500));
        byTap.Host.Frame();

        Assert.Equal(new[] { "Began 300,500 card", "Ended 300,500 card", "none" }, byKey.Log.Frames);
        Assert.Equal(byTap.Log.Frames, byKey.Log.Frames);
    }

    [Theory]
    [InlineData("hidden")]        // the tagged object is not shown
    [InlineData("covered-away")]  // moved off so its centre lies outside the canvas hit (edge-on card)
    [InlineData("unbound")]       // a key with no binding
    [InlineData("held")]          // a real touch is down
    public void A_key_makes_no_touch_when_there_is_nothing_to_tap_or_a_finger_is_down(string situation)
    {
        var w = Make();
        var card = w.Scene.Find("Card")!;
        var key = Key.Space;
        switch (situation)
        {
            case "hidden": card.SetActive(false); break;
            // A width scaled to zero turns the card edge-on, so its centre can no longer be hit
            // although the object is still active.
            case "covered-away": card.LocalScale = new Vector3(0, 1, 1); break;
            case "unbound": key = Key.Left; break;
            case "held":
                w.Host.Input.PointerPosition = new Vector2(900, 1500);
                w.Host.Input.PointerDown = true;
                // The touch begins in this frame, before the log is cleared, so the two frames of
                // the key press must show it resting. A tap made by the key would show as another
                // phase or place.
                w.Host.Frame();
                break;
        }
        w.Log.Frames.Clear();
        w.Host.Key(key);
        var expected = situation == "held" ? new[] { "Stationary 900,1500", "Stationary 900,1500" } : new[] { "none", "none" };
        Assert.Equal(expected, w.Log.Frames);
    }

    [Fact]
    public void A_key_held_down_taps_once()
    {
        var w = Make();
        w.Host.Input.SetKey(Key.Space, true);
        // Holding the key gives one touch of two frames and then nothing. The release is made by
        // the navigation and does not wait for the key to come up.
        w.Host.Frames(4);
        Assert.Equal(new[] { "Began 300,500 card", "Ended 300,500 card", "none", "none" }, w.Log.Frames);
    }

    // Six buttons down the canvas: some cannot take the focus.
    private static World FocusWorld()
    {
        // Only A, B and C can be pressed. The others fail for one reason each: hidden, not
        // interactable, fully faded, covered, clipped away or scaled to no width. A tap could not
        // press them, so the focus must pass them by.
        var w = Make();
        w.AddButton("A", 600, 100);
        w.AddButton("Hidden", 600, 250).Object.SetActive(false);
        w.AddButton("Off", 600, 400).Interactable = false;
        w.AddButton("Faded", 600, 550).Object.Alpha = 0;
        w.AddButton("Covered", 600, 700);
        // Reaches from 590 to 810 across and from 690 to 810 down, ten units past the button on
        // each side, so no edge of it is left free.
        TestScene.Box(w.Scene, "Cover", 590, 690, 220, 120);
        var clipper = TestScene.Box(w.Scene, "Clipper", 600, 850, 200, 100);
        clipper.ClipChildren = true;
        // Placed 300 to the right inside a clipper only 200 wide, so the whole button is cut away.
        w.AddButton("Clipped", 300, 0, parent: clipper);
        w.AddButton("Zero", 600, 1000).Object.LocalScale = new Vector3(0, 1, 1);
        w.AddButton("B", 600, 1150);
        w.AddButton("C", 600, 1300);
        return w;
    }

    [Theory]
    [InlineData("tab tab tab tab", "A B C A")]
    [InlineData("shift+tab shift+tab shift+tab shift+tab", "C B A C")]
    [InlineData("tab tab shift+tab", "A B A")]
    public void Tab_walks_the_buttons_a_tap_could_press_in_hierarchy_order_and_wraps(string keys, string focused)
    {
        var w = FocusWorld();
        var seen = new List<string?>();
        foreach (var k in keys.Split(' '))
        {
            // Shift goes down before Tab and stays down through its frames, because the direction
            // depends on Shift being held when Tab is pressed.
            if (k == "shift+tab") w.Host.Input.SetKey(Key.Shift, true);
            w.Host.Key(Key.Tab);
            w.Host.Input.SetKey(Key.Shift, false);
            seen.Add(w.FocusedName);
        }
        Assert.Equal(focused.Split(' '), seen);
        // Moving the focus must also take the mark from the button that had it, or two would be
        // drawn as focused.
        Assert.Single(w.Scene.Root.GetComponentsInChildren<Button>(), b => b.IsFocused);
    }

    [Fact]
    public void Enter_presses_the_focused_button_by_a_touch_at_its_centre_and_keeps_the_focus()
    {
        var w = FocusWorld();
        w.Host.Key(Key.Tab);
        w.Host.Key(Key.Tab);
        // Drops the entries of the two Tab presses, so that the first one left is the touch made
        // by Enter.
        w.Log.Frames.Clear();
        w.Host.Key(Key.Enter);
        w.Host.Key(Key.Enter);
        Assert.Equal(2, w.Clicks["B"]);
        Assert.Equal(0, w.Clicks["A"]);
        // B covers 600 to 800 across and 1150 to 1250 down, so its centre is (700, 1200). The
        // focus survives this touch, although a touch by the player takes it away.
        Assert.Equal("Began 700,1200", w.Log.Frames[0]);
        Assert.Equal("B", w.FocusedName);
    }

    [Fact]
    public void Enter_with_no_focus_taps_its_bound_object_and_space_taps_it_even_with_a_focus()
    {
        var w = FocusWorld();
        w.Host.Key(Key.Enter);
        w.Host.Key(Key.Tab);
        w.Host.Key(Key.Space);
        // One of the two touches comes from Enter while nothing had the focus, the other from
        // Space after Tab had focused A. Enter goes to the focused button first and to its bound
        // object otherwise; Space has no such rule.
        Assert.Equal(2, w.Log.Frames.Count(f => f == "Began 300,500 card"));
        Assert.Equal("A", w.FocusedName);
        Assert.Equal(0, w.Clicks["A"]);
    }

    [Theory]
    [InlineData("touch")]      // a real touch begins
    [InlineData("hide")]       // the button is hidden (its page was left)
    [InlineData("disable")]    // the button is switched off
    [InlineData("cover")]      // something now lies over it
    [InlineData("shrink")]     // it closed away to nothing
    public void The_focus_goes_away_when_the_player_touches_or_the_button_can_no_longer_be_pressed(string what)
    {
        var w = FocusWorld();
        w.Host.Key(Key.Tab);
        var a = w.Keys.Focused!;
        switch (what)
        {
            // The point lies on no button, so the touch alone is what ends the focus. Tap runs its
            // own frames, while the other cases need one for the navigation to notice the change.
            case "touch": w.Host.Tap(new Vector2(50, 1800)); break;
            case "hide": a.Object.SetActive(false); w.Host.Frame(); break;
            case "disable": a.Interactable = false; w.Host.Frame(); break;
            case "cover": TestScene.Box(w.Scene, "Sheet", 0, 0, 1080, 1920); w.Host.Frame(); break;
            case "shrink": a.Object.LocalScale = Vector3.Zero; w.Host.Frame(); break;
        }
        Assert.Null(w.Keys.Focused);
        Assert.False(a.IsFocused);
        // Enter must not reach the button that lost the focus; it is free to tap the card, which
        // is not counted.
        w.Host.Key(Key.Enter);
        Assert.Equal(0, w.Clicks["A"]);
    }

    [Fact]
    public void Without_focus_navigation_tab_focuses_nothing()
    {
        var w = FocusWorld();
        w.Keys.Focus = false;
        w.Host.Key(Key.Tab);
        Assert.Null(w.Keys.Focused);
    }

    [Theory]
    [InlineData("right right right", new[] { 1, 2, 2 })]
    [InlineData("left", new[] { 0 })]
    [InlineData("right left left", new[] { 1, 0, 0 })]
    public void Left_and_right_turn_the_shown_snap_view_within_its_pages(string keys, int[] pages)
    {
        var w = Make();
        var view = TestScene.Box(w.Scene, "View", 0, 900, 1000, 500);
        view.ClipChildren = true;
        var content = w.Scene.Create("Content", view);
        // With both anchors and the pivot at zero, the content's offset starts at the edge of the
        // view, so page n comes to rest at -1000 * n.
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.AddComponent(new GridLayout { CellSize = new Vector2(1000, 500) });
        var dots = w.Scene.Create("Dots");
        for (int i = 0; i < 3; i++)
        {
            TestScene.Box(w.Scene, $"Page{i}", 0, 0, 10, 10, content);
            w.Scene.Create($"Dot{i}", dots).AddComponent(new Toggle());
        }
        var snap = view.AddComponent(new SnapView { Content = content, Pagination = dots });
        // Lets the grid place the three pages, each 1000 wide like the view, before the snap view
        // is initialised over them.
        w.Host.Frame();
        snap.Initialise(false, w.Host.Engine.Random);
        var seen = new List<int>();
        foreach (var k in keys.Split(' '))
        {
            w.Host.Key(k == "right" ? Key.Right : Key.Left);
            // Read straight after the key, while the content may still be sliding: the page number
            // changes at once and stays within 0 to 2, so a third press to the right repeats 2.
            seen.Add(snap.CurrentPage);
        }
        Assert.Equal(pages, seen);
        // The dots have to follow the page: the first toggle that is on must have the same index.
        Assert.Equal(snap.CurrentPage, snap.PageToggles.ToList().FindIndex(t => t.IsOn));
        // Waits out the slide with a little to spare before the resting place is checked. After
        // "right right right" the last page is 2, so the content must stand at -2000, within one
        // unit.
        w.Host.Wait(SnapView.SnapSeconds + 0.05);
        Assert.Equal(-1000f * pages[^1], content.AnchoredX, 1f);
    }

    [Fact]
    public void The_scene_file_sets_the_key_taps_and_switches_and_an_unknown_key_fails_the_load()
    {
        var loader = new SceneLoader([typeof(Engine).Assembly]);
        var scene = loader.Load("""
            { "root": { "name": "Canvas", "keyboard": { "taps": [ { "key": "Space", "tag": "Decide" } ], "focus": false, "paging": false } } }
            """);
        var keys = scene.Root.GetComponent<KeyboardNavigation>()!;
        // Both switches are written as false in the scene text, so reading false back shows that
        // they were taken from there if the component starts with them on.
        Assert.Equal(new[] { new KeyTap(Key.Space, "Decide") }, keys.Taps);
        Assert.False(keys.Focus);
        Assert.False(keys.Paging);

        // A misspelt key stops the load instead of being skipped, and the message repeats the word
        // so that it can be found in the scene file.
        var e = Assert.Throws<SceneLoadException>(() => loader.Load("""
            { "root": { "name": "Canvas", "keyboard": { "taps": [ { "key": "Spacebar", "tag": "Decide" } ] } } }
            """));
        Assert.Contains("Spacebar", e.Message);
    }
}
