/*
 * Checks how a scene written as JSON becomes live objects, and how loading fails when something in
 * it does not resolve. The valid scene is loaded, its objects, fields and bindings are compared,
 * and a click then shows that the bindings reach the controller. The failing cases splice one
 * wrong fragment into a small scene and compare the exception message, which must name the file
 * and, where there is one, the object. Controllers are found by type name in this test assembly,
 * so renaming one of those classes or its fields also means changing the JSON strings.
 */
using System.Collections;
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>A controller with fields of every kind a scene can set.</summary>
internal sealed class Fielded : Controller
{
    public int PlayerCount = 3;
    public float Duration = 0.5f;
    public bool Flag;
    public string Word = "";
    public UIObject? Page;
    public Label? Caption;
    public Label[] Labels = Array.Empty<Label>();
    public List<Item> Items = new();
    public Probe? Other;
    public Sprite? Picture;
    /// <summary>
    /// Private, yet the scene sets it to 9 under its own name; Hidden exists so that a test can
    /// read the result.
    /// </summary>
    private int _hidden = 1;
    public int Hidden => _hidden;

    /// <summary>
    /// Element type of Items. The loader builds one from each JSON object in the array and matches
    /// its properties to these field names.
    /// </summary>
    public sealed class Item
    {
        public string Head = "";
        public Sprite? Sprite;
    }
}

/// <summary>A controller that starts a routine by a name it has no routine for.</summary>
[StartsRoutine("WaitForNextFrame")]
internal sealed class Misspelt : Controller
{
    /// <summary>
    /// The name differs by one letter from the one in the attribute. The compiler does not compare
    /// that string with the methods, so only the check at load time catches the difference.
    /// </summary>
    private IEnumerator WaitForNextFrme()
    {
        yield break;
    }

    public void Go() => StartRoutine(WaitForNextFrme());
}

/// <summary>A controller that starts a routine by name without saying so.</summary>
internal sealed class Undeclared : Controller
{
    public IEnumerator Ticker()
    {
        yield break;
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Scenes")]
public class SceneLoaderTests
{
    /// <summary>
    /// Passes this assembly so that type names such as Probe resolve, and a fixed file name that
    /// the message checks rely on. No sprite directory is given, so sprite names load without image
    /// files behind them.
    /// </summary>
    private static Scene Load(string json) => new SceneLoader(new[] { typeof(SceneLoaderTests).Assembly }).Load(json, "test.scene.json");

    /// <summary>
    /// The button comes before the Logic object that holds Probe, and its bindings name that
    /// controller, so they can be resolved only once the whole tree is known. The arguments cover
    /// the button's own object, no argument, a boolean and an object path.
    /// </summary>
    private const string Good = """
    { "root": { "name": "Canvas", "children": [
        { "name": "Page", "tag": "Main", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "children": [
            { "name": "Caption", "label": { "text": "Kateqoriyalar", "size": 64, "bold": true, "color": "#F3EDE2" } },
            { "name": "Hint", "label": { "text": "x" } },
            { "name": "Std", "tag": "Standart", "anchor": [0.5, 0], "pos": [-900, 600], "size": [900, 200],
              "image": { "color": "#F2B33D", "radius": 28 },
              "button": { "onClick": [ { "call": "Probe.PokeObject", "arg": "$self" }, { "call": "Probe.Poke" },
                                       { "call": "Probe.PokeWith", "arg": true }, { "call": "Probe.PokeObject", "arg": "Canvas/Page" } ] } }
        ] },
        { "name": "Logic", "controllers": [
            { "type": "Probe" },
            { "type": "Fielded", "enabled": false, "fields": {
                "PlayerCount": 5, "Duration": 60, "Flag": true, "Word": "Su", "Page": "Canvas/Page",
                "Caption": "Canvas/Page/Caption", "Labels": ["Canvas/Page/Caption", "Canvas/Page/Hint"],
                "Items": [ { "Head": "Kateqoriya seçimi", "Sprite": "rule1" } ], "Other": "Canvas/Logic",
                "Picture": "logo", "_hidden": 9 } } ] }
    ] } }
    """;

    [Fact]
    public void A_scene_builds_objects_components_controller_fields_and_bindings()
    {
        var scene = Load(Good);
        var std = scene.Find("Canvas/Page/Std")!;
        Assert.Equal("Standart", std.Tag);
        Assert.Equal(new Vector2(-900, 600), std.AnchoredPosition);
        // The shape is not named in the JSON; it follows from the image having a radius.
        Assert.Equal(ImageShape.Rounded, std.GetComponent<Image>()!.Shape);
        Assert.Equal(new Rgba(0xF2, 0xB3, 0x3D), std.GetComponent<Image>()!.Color);
        // "$self" has been replaced by the path of the object that carries the button.
        Assert.Equal(new[] { "Probe.PokeObject(Canvas/Page/Std)", "Probe.Poke()", "Probe.PokeWith(true)", "Probe.PokeObject(Canvas/Page)" },
            std.GetComponent<Button>()!.Bindings);

        var f = scene.FindController<Fielded>()!;
        Assert.False(f.Enabled);
        // Duration is written as the whole number 60 and still fills a float field.
        Assert.Equal((5, 60f, true, "Su", 9), (f.PlayerCount, f.Duration, f.Flag, f.Word, f.Hidden));
        Assert.Same(scene.Find("Canvas/Page"), f.Page);
        Assert.Equal("Kateqoriyalar", f.Caption!.Text);
        Assert.Equal(new[] { "Kateqoriyalar", "x" }, f.Labels.Select(l => l.Text));
        Assert.Equal("Kateqoriya seçimi", f.Items.Single().Head);
        Assert.Equal("rule1", f.Items.Single().Sprite!.Name);
        // The JSON gives only the path of an object; the field's type decides that the Probe on
        // that object is meant.
        Assert.Same(scene.FindController<Probe>(), f.Other);

        var host = new HeadlessHost(scene);
        host.Frame();
        std.GetComponent<Button>()!.Click(host.Engine);
        // One frame gives the first four entries and the click adds the rest in the order of the
        // bindings. The flag reads "True" here because .NET formats a bool that way, while the
        // binding text above keeps the JSON spelling.
        Assert.Equal(new[] { "probe.OnCreate", "probe.OnEnable", "probe.Start", "probe.Update", "probe.Poke(Std)", "probe.Poke", "probe.Poke(True)", "probe.Poke(Page)" },
            scene.FindController<Probe>()!.Journal);
    }

    /// <summary>
    /// Each fragment is the inside of one controller entry, without its braces. The "five" case
    /// stops at the colon, so the rest of that message is left open.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Nobody\"", "object \"Canvas/Logic\": unknown controller type \"Nobody\"")]
    [InlineData("\"type\": \"Fielded\", \"fields\": { \"Nope\": 1 }", "object \"Canvas/Logic\": Fielded has no field \"Nope\"")]
    [InlineData("\"type\": \"Fielded\", \"fields\": { \"Page\": \"Canvas/Missing\" }", "object \"Canvas/Logic\": Fielded.Page: \"Canvas/Missing\" does not exist")]
    [InlineData("\"type\": \"Fielded\", \"fields\": { \"Caption\": \"Canvas/Btn\" }", "object \"Canvas/Logic\": Fielded.Caption: \"Canvas/Btn\" has no Label")]
    [InlineData("\"type\": \"Fielded\", \"fields\": { \"PlayerCount\": \"five\" }", "object \"Canvas/Logic\": Fielded.PlayerCount:")]
    [InlineData("\"type\": \"Misspelt\"", "object \"Canvas/Logic\": Misspelt starts the routine \"WaitForNextFrame\" by name, but has no such routine")]
    public void A_controller_entry_that_does_not_resolve_fails_the_load_naming_file_object_and_field(string controller, string expected)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON can stand as they are. Btn has an image and a button but no label, which the
        // Caption case needs.
        var json = $$"""
        { "root": { "name": "Canvas", "children": [
            { "name": "Btn", "image": {}, "button": {} },
            { "name": "Logic", "controllers": [ { {{controller}} } ] } ] } }
        """;
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        Assert.StartsWith("test.scene.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The message is compared in full, so a change of wording in the loader must be repeated here.
    /// Probe is the only controller in the scene, which is why Ghost cannot be found.
    /// </summary>
    [Theory]
    [InlineData("{ \"call\": \"Probe.Vanish\" }", "binding Probe.Vanish: Probe has no public operation Vanish taking no argument")]
    [InlineData("{ \"call\": \"Ghost.Poke\" }", "binding Ghost.Poke: the scene has no controller of type Ghost")]
    [InlineData("{ \"call\": \"Probe.PokeWith\", \"arg\": 3 }", "binding Probe.PokeWith: the operation takes Boolean, not a number")]
    [InlineData("{ \"call\": \"Probe.PokeObject\", \"arg\": \"Canvas/Nowhere\" }", "binding Probe.PokeObject: argument \"Canvas/Nowhere\" does not exist")]
    [InlineData("{ \"call\": \"Poke\" }", "binding \"Poke\" is not of the form Type.Operation")]
    public void A_binding_that_does_not_resolve_fails_the_load_naming_the_object_and_the_binding(string binding, string expected)
    {
        var json = $$"""
        { "root": { "name": "Canvas", "children": [
            { "name": "Logic", "controllers": [ { "type": "Probe" } ] },
            { "name": "Btn", "image": {}, "button": { "onClick": [ {{binding}} ] } } ] } }
        """;
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        Assert.Equal($"test.scene.json: object \"Canvas/Btn\": {expected}", e.Message);
    }

    /// <summary>
    /// The last two inputs never get as far as an object, so their messages can name only the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": { \"name\": \"Canvas\", \"children\": [ { \"name\": \"A\", \"wobble\": 1 } ] } }", "object \"Canvas/A\": unknown property \"wobble\"")]
    [InlineData("{ \"root\": { \"name\": \"Canvas\", \"children\": [ { \"name\": \"A\", \"image\": { \"color\": \"red\" } } ] } }", "object \"Canvas/A\": 'red' is not a colour")]
    [InlineData("{ \"nothing\": 1 }", "the file has no \"root\" object")]
    [InlineData("{ \"root\": ", "not valid JSON")]
    public void Malformed_scene_data_fails_with_a_message_naming_the_file(string json, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        Assert.StartsWith("test.scene.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_sprite_file_fails_the_load_when_a_sprite_directory_is_given()
    {
        // The new directory is empty, so logo.png cannot be found in it.
        var dir = Directory.CreateTempSubdirectory("casus-sprites-").FullName;
        try
        {
            var loader = new SceneLoader(new[] { typeof(SceneLoaderTests).Assembly }, dir);
            var e = Assert.Throws<SceneLoadException>(() => loader.Load("{ \"root\": { \"name\": \"C\", \"children\": [ { \"name\": \"Logo\", \"image\": { \"sprite\": \"logo\" } } ] } }", "m.json"));
            Assert.Contains("object \"C/Logo\": sprite \"logo\" not found", e.Message);
            Assert.Contains(Path.Combine(dir, "logo.png"), e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary directory is left behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_animation_clip_animates_its_tracks_and_calls_its_events_on_the_same_object()
    {
        // The track's empty path stands for the animated object itself. Its keys take alpha from 1
        // at 0 s to 0 at 1 s, and the event lies exactly on the clip's end.
        var scene = Load("""
        { "root": { "name": "Canvas", "children": [
            { "name": "Intro", "image": {},
              "animator": { "clips": [ { "name": "FirstGame", "duration": 1,
                  "tracks": [ { "path": "", "property": "alpha", "keys": [[0, 1], [1, 0]] } ],
                  "events": [ { "time": 1, "call": "Probe.Poke" } ] } ] },
              "controllers": [ { "type": "Probe" } ] } ] } }
        """);
        var host = new HeadlessHost(scene);
        host.Frame();
        var intro = scene.Find("Canvas/Intro")!;
        intro.GetComponent<AnimationPlayer>()!.Play("FirstGame");
        host.Wait(0.5);
        Assert.Equal(0.5f, intro.Alpha, 0.02f);
        // Brings the total to 1.1 s, past the end: alpha must rest at 0 and the event at 1 s must
        // have fired exactly once.
        host.Wait(0.6);
        Assert.Equal(0f, intro.Alpha);
        Assert.Single(scene.FindController<Probe>()!.Journal, "probe.Poke");
    }
}
