/*
 * Loads small scenes from inline JSON and checks how the scene code treats them, with no window
 * involved. The layout tests call Scene.Arrange directly and compare rectangles before and after;
 * the cue tests wrap the scene in a HeadlessHost, because cues and clips advance only as frames
 * run. A further theory feeds in layouts that must be refused and checks the message. Each test
 * loads its own scene, so changes made to objects in one do not reach another.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// A scene laid out for a tall and for a wide window: the "wide" blocks of the file, the switch between them,
/// which values follow it and which stay the game's, and the animator cues and colour tracks the pages use.
/// </summary>
[Collection("Scenes")]
public class ArrangementTests
{
    /// <summary>
    /// The loader is given this test assembly so that controller types named in the JSON, such as
    /// Fielded, can be found. The file name is only a label here, and load errors begin with it.
    /// </summary>
    private static Scene Load(string json) => new SceneLoader(new[] { typeof(ArrangementTests).Assembly }).Load(json, "test.scene.json");

    /// <summary>
    /// Each child covers one case: Card changes anchor, position and scale, Slide starts off to the
    /// left in both arrangements, Strip changes its grid as well as its size, and Plain has no wide
    /// block at all.
    /// </summary>
    private const string TwoWays = """
    { "canvas": [1080, 1920], "wideCanvas": [1920, 1080],
      "root": { "name": "Canvas", "children": [
        { "name": "Card", "anchor": [0.5, 0], "pos": [0, 900], "size": [760, 1060], "image": {},
          "wide": { "anchor": [0, 0], "pos": [620, 540], "scale": 0.8 } },
        { "name": "Slide", "anchor": [0, 0], "pivot": [0, 0], "pos": [-1100, 100], "size": [500, 200], "image": {},
          "wide": { "pos": [-1900, 60] } },
        { "name": "Strip", "anchor": [0, 0], "pivot": [0, 0], "size": [952, 595],
          "grid": { "cell": [952, 595] },
          "wide": { "size": [1792, 560], "cell": [880, 550], "spacing": [912, 0] } },
        { "name": "Plain", "anchor": [0, 0], "pivot": [0, 0], "pos": [64, 72], "size": [120, 120], "image": {} }
      ] } }
    """;

    [Fact]
    public void The_wide_arrangement_gives_the_canvas_and_the_blocks_rectangles_and_the_tall_one_gives_them_back()
    {
        var scene = Load(TwoWays);
        var card = scene.Find("Canvas/Card")!;
        var strip = scene.Find("Canvas/Strip")!.GetComponent<GridLayout>()!;
        // The card is placed by its centre: x is 0.5 * 1080 - 760 / 2 = 160 and y is 900 - 1060 /
        // 2 = 370.
        Assert.Equal(new Vector4(160, 370, 760, 1060), scene.CanvasRect(card));

        Assert.True(scene.Arrange(Arrangement.Wide));
        Assert.Equal(new Vector2(1920, 1080), scene.CanvasSize);
        // Scale 0.8 turns 760 x 1060 into 608 x 848, and half of each is taken off the position to
        // reach the corner, which gives (316, 116).
        Assert.Equal(new Vector4(620 - 304, 540 - 424, 608, 848), scene.CanvasRect(card));
        Assert.Equal((new Vector2(880, 550), new Vector2(912, 0)), (strip.CellSize, strip.Spacing));
        // Without a wide block an object keeps its numbers, even though the canvas around it has
        // changed shape.
        Assert.Equal(new Vector4(64, 72, 120, 120), scene.CanvasRect(scene.Find("Canvas/Plain")!));
        // Arrange returns whether it switched, so asking for the arrangement already in place
        // gives false.
        Assert.False(scene.Arrange(Arrangement.Wide));

        Assert.True(scene.Arrange(Arrangement.Tall));
        Assert.Equal(new Vector2(1080, 1920), scene.CanvasSize);
        Assert.Equal(new Vector4(160, 370, 760, 1060), scene.CanvasRect(card));
        // Spacing is named only in the wide block, so the way back has to restore the default of
        // zero and not just values written in the file.
        Assert.Equal((new Vector2(952, 595), Vector2.Zero), (strip.CellSize, strip.Spacing));
    }

    [Fact]
    public void A_value_the_game_has_moved_stays_through_the_switch_and_an_untouched_one_follows_it()
    {
        var scene = Load(TwoWays);
        var slide = scene.Find("Canvas/Slide")!;
        var waiting = scene.Find("Canvas/Card")!;
        // Only x is changed, so the two axes of one position must be tracked separately: x now
        // belongs to the game while y still follows the layout.
        slide.AnchoredX = 0;    // slid into place, as the menu's entrance does

        scene.Arrange(Arrangement.Wide);
        // x is the game's; y still stood as the tall arrangement set it.
        Assert.Equal(new Vector2(0, 60), slide.AnchoredPosition);
        // The card was not touched, so both of its coordinates move to the wide values.
        Assert.Equal(new Vector2(620, 540), waiting.AnchoredPosition);

        scene.Arrange(Arrangement.Tall);
        // Going back does not return x to -1100 either: the game's 0 survives both switches, while
        // y returns from 60 to 100.
        Assert.Equal(new Vector2(0, 100), slide.AnchoredPosition);
    }

    [Fact]
    public void The_switch_waits_while_an_object_is_turned_in_depth_and_happens_once_it_is_square()
    {
        var scene = Load(TwoWays);
        var card = scene.Find("Canvas/Card")!;
        // A turn about the y axis tilts the object out of the canvas plane. While it lasts,
        // Arrange returns false and leaves both the arrangement and the canvas size alone, so no
        // half-made switch can be seen.
        card.LocalEulerAngles = new Vector3(0, 45, 0);
        Assert.False(scene.Arrange(Arrangement.Wide));
        Assert.Equal(Arrangement.Tall, scene.Arrangement);
        Assert.Equal(new Vector2(1080, 1920), scene.CanvasSize);

        card.LocalEulerAngles = Vector3.Zero;
        // The caller has to ask again after a refusal, and this call returning true shows that the
        // switch is made here and not when the angle was reset.
        Assert.True(scene.Arrange(Arrangement.Wide));
        Assert.Equal(Arrangement.Wide, scene.Arrangement);
    }

    [Fact]
    public void A_copy_of_a_template_carries_both_rectangles()
    {
        var scene = Load(TwoWays);
        // The copy is made while the scene is still tall, so it can reach the wide position only
        // if the template's other rectangle was copied along with the current one.
        var copy = scene.Instantiate(scene.Find("Canvas/Card")!, scene.Root);
        scene.Arrange(Arrangement.Wide);
        Assert.Equal(new Vector2(620, 540), copy.AnchoredPosition);
    }

    /// <summary>
    /// Each case holds one mistake in an otherwise small scene. Some depend on context: "cell" is
    /// refused here because A has no grid, while Strip above may use it, and Fielded.Word fails
    /// because a cue can watch only a bool.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"wide\": { \"pos\": [0, 0] } } ] } }", "object \"C/A\": a \"wide\" block needs \"wideCanvas\"")]
    [InlineData("{ \"wideCanvas\": [1920, 1080], \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"wide\": { \"colour\": 1 } } ] } }", "object \"C/A\": the wide block has no property \"colour\"")]
    [InlineData("{ \"wideCanvas\": [1920, 1080], \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"wide\": { \"cell\": [1, 1] } } ] } }", "object \"C/A\": the wide block has no property \"cell\"")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"image\": { \"tile\": [0, 60] } } ] } }", "object \"C/A\": image tile must be wider and taller than 0")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"animator\": { \"clips\": [], \"cues\": [ { \"when\": \"Fielded.Flag\", \"on\": \"Gone\" } ] } } ] } }", "object \"C/A\": cue Fielded.Flag: the animator has no clip \"Gone\"")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"controllers\": [ { \"type\": \"Fielded\" } ], \"children\": [ { \"name\": \"A\", \"animator\": { \"clips\": [], \"cues\": [ { \"when\": \"Fielded.Word\" } ] } } ] } }", "object \"C/A\": cue Fielded.Word: Fielded has no public bool field or property Word")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"animator\": { \"clips\": [ { \"name\": \"X\", \"tracks\": [ { \"property\": \"color\", \"keys\": [[0, 0]] } ] } ] } } ] } }", "a color track needs \"from\" and \"to\" colours")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"button\": { \"turn\": { \"view\": \"C/A\" } } } ] } }", "object \"C/A\": button turn: \"C/A\" is no snap view")]
    [InlineData("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"A\", \"label\": { \"textOf\": \"C/B\" } }, { \"name\": \"B\" } ] } }", "object \"C/A\": label textOf: \"C/B\" is no label")]
    public void A_layout_block_cue_or_look_that_does_not_make_sense_fails_the_load_naming_the_object(string json, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        // The message must start with the file and then name the fault, so that a layout author
        // can find the place without a stack trace.
        Assert.StartsWith("test.scene.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_cue_plays_its_clips_when_the_watched_switch_turns_and_a_colour_track_blends_its_two_colours()
    {
        // "End" blends over one second, while "Rest" has no duration and sets its colour at once.
        // The path "Panel" is relative to the object that carries the animator.
        var scene = Load("""
        { "root": { "name": "Canvas", "controllers": [ { "type": "Fielded" } ], "children": [
            { "name": "Page",
              "animator": {
                "clips": [
                  { "name": "End", "duration": 1, "tracks": [
                      { "path": "Panel", "property": "color", "from": "#000000", "to": "#C86420", "keys": [[0, 0], [1, 1]] } ] },
                  { "name": "Rest", "duration": 0, "tracks": [
                      { "path": "Panel", "property": "color", "from": "#000000", "to": "#C86420", "keys": [[0, 0]] } ] } ],
                "cues": [ { "when": "Fielded.Flag", "on": "End", "off": "Rest" } ] },
              "children": [ { "name": "Panel", "image": { "color": "#000000" }, "label": { "text": "00 : 00", "color": "#000000" } } ] } ] } }
        """);
        var host = new HeadlessHost(scene);
        var flag = scene.FindController<Fielded>()!;
        var panel = scene.Find("Canvas/Page/Panel")!;
        host.Frame();
        // A cue reacts to a change and not to the starting value: the flag is false on the first
        // frame, yet the "off" clip is not played.
        Assert.Null(scene.Find("Canvas/Page")!.GetComponent<AnimationPlayer>()!.CurrentState);

        flag.Flag = true;
        host.Frame();
        host.Wait(0.5);
        var half = panel.GetComponent<Image>()!.Color;
        // Halfway from black to #C86420, red is near 100 of 200 (0x64) and green near 50 of 100
        // (0x32). The ranges leave room for the frames run before and during the wait.
        Assert.InRange(half.R, 0x58, 0x6C);
        Assert.InRange(half.G, 0x2A, 0x36);
        // One colour track drives both the image and the label on the object, so the two must be
        // equal at the same moment.
        Assert.Equal(half, panel.GetComponent<Label>()!.Color);
        // With the 0.5 seconds before it, this passes the clip's one-second length, so the end
        // colour must be reached exactly and held.
        host.Wait(0.6);
        Assert.Equal(Rgba.Parse("#C86420"), panel.GetComponent<Image>()!.Color);

        flag.Flag = false;
        // One frame is enough here because "Rest" has zero duration.
        host.Frame();
        Assert.Equal(Rgba.Parse("#000000"), panel.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_shown_cue_follows_an_object_the_game_shows_and_hides()
    {
        // FlagUk starts hidden and Mark starts with alpha 0, so the first check below can pass
        // only if the cue has played "MarkUk".
        var scene = Load("""
        { "root": { "name": "Canvas", "children": [
            { "name": "FlagUk", "shown": false },
            { "name": "Drop",
              "animator": {
                "clips": [
                  { "name": "MarkUk", "duration": 0, "tracks": [ { "path": "Mark", "property": "alpha", "keys": [[0, 1]] } ] },
                  { "name": "MarkAz", "duration": 0, "tracks": [ { "path": "Mark", "property": "alpha", "keys": [[0, 0]] } ] } ],
                "cues": [ { "whenShown": "Canvas/FlagUk", "on": "MarkUk", "off": "MarkAz" } ] },
              "children": [ { "name": "Mark", "alpha": 0 } ] } ] } }
        """);
        var host = new HeadlessHost(scene);
        var mark = scene.Find("Canvas/Drop/Mark")!;
        // A frame with FlagUk still hidden comes first, so that showing it afterwards is a change
        // the cue can notice.
        host.Frame();
        scene.Find("Canvas/FlagUk")!.SetActive(true);
        host.Frame();
        Assert.Equal(1f, mark.Alpha);
        scene.Find("Canvas/FlagUk")!.SetActive(false);
        host.Frame();
        Assert.Equal(0f, mark.Alpha);
    }

    [Fact]
    public void A_label_showing_another_labels_text_follows_it_as_the_game_sets_it()
    {
        var scene = Load("""
        { "root": { "name": "Canvas", "children": [
            { "name": "Button", "label": { "text": "Informasiya" } },
            { "name": "Title", "label": { "text": "CASUS", "textOf": "Canvas/Button" } } ] } }
        """);
        var title = scene.Find("Canvas/Title")!.GetComponent<Label>()!;
        // The text taken through textOf wins over the label's own "CASUS".
        Assert.Equal("Informasiya", title.Text);
        scene.Find("Canvas/Button")!.GetComponent<Label>()!.Text = "Information";
        // No host exists and no frame is run between setting and reading, so the link has to hold
        // at the moment of reading.
        Assert.Equal("Information", title.Text);
    }
}
