using System.Numerics;
using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Stands in for the game manager's per-frame step: when asked, it starts the slider's build as a routine
/// hosted by itself, from inside a frame, as a touch on the information button does.
/// </summary>
internal sealed class InfoButton : Controller
{
    public SliderC Slider = null!;
    public bool Pressed;

    protected override void Update()
    {
        if (!Pressed) return;
        Pressed = false;
        StartRoutine(Slider.SliderCreate());
    }
}

/// <summary>Files of the repository, found from the test's output directory.</summary>
internal static class RepoFiles
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Casus.slnx"))) return dir.FullName;
            }
            throw new InvalidOperationException("the repository root (Casus.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));
}

/// <summary>The information page of tests/Slider/InfoPage.scene.json running headless, with helpers to build and touch it.</summary>
internal sealed class InfoPageFixture
{
    public const string SliderPath = "Canvas/InfoPage/GridHolder/Grid/Viewport/Slider";
    /// <summary>Where the slider (one page's picture) lies on the canvas once the strip is in place: [x, y, w, h].</summary>
    public static readonly Vector4 ViewRect = new(64, 300, 952, 595);
    public static readonly Vector2 ViewCentre = new(540, 597);
    /// <summary>A point on the text of the page in view, below its picture.</summary>
    public static readonly Vector2 OnText = new(540, 1100);

    private InfoPageFixture(HeadlessHost host, MemoryPreferences prefs)
    {
        Host = host;
        Prefs = prefs;
        Slider = Scene.FindController<SliderC>()!;
        View = Slider.ScrollSnap;
        Starter = Scene.AddController(Scene.Create("InfoButton"), new InfoButton { Slider = Slider });
        Host.Frame(); // creation
    }

    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; }
    public Scene Scene => Host.Scene;
    public SliderC Slider { get; }
    public SnapView View { get; }
    public InfoButton Starter { get; }

    /// <summary>
    /// Loads the fixture. Page lists given here replace the scene's; with <paramref name="rulePages"/> the
    /// lists of slider/info-pages.json are put into the scene file as they stand there.
    /// </summary>
    public static InfoPageFixture Load(List<Banner>? az = null, List<Banner>? en = null, int? language = null,
        bool rulePages = false, Action<JsonObject>? edit = null, int seed = 1)
    {
        var root = JsonNode.Parse(RepoFiles.Read("tests/Slider/InfoPage.scene.json"))!.AsObject();
        if (rulePages)
        {
            var pages = JsonNode.Parse(RepoFiles.Read("slider/info-pages.json"))!.AsObject();
            var fields = SliderFields(root);
            fields["Banners"] = pages["Banners"]!.DeepClone();
            fields["BannersEng"] = pages["BannersEng"]!.DeepClone();
        }
        edit?.Invoke(root);
        var scene = new SceneLoader(new[] { typeof(SliderC).Assembly }).Load(root.ToJsonString(), "InfoPage.scene.json");
        var prefs = new MemoryPreferences();
        if (language is { } l) prefs.SetInt("Language", l);
        var f = new InfoPageFixture(new HeadlessHost(scene, prefs, seed), prefs);
        if (az != null) f.Slider.Banners = az;
        if (en != null) f.Slider.BannersEng = en;
        return f;
    }

    /// <summary>The "fields" object of the SliderC entry in a scene file.</summary>
    public static JsonObject SliderFields(JsonObject sceneFile) => Node(sceneFile, SliderPath)["controllers"]![0]!["fields"]!.AsObject();

    /// <summary>The object of a scene file at a path.</summary>
    public static JsonObject Node(JsonObject sceneFile, string path)
    {
        var node = sceneFile["root"]!.AsObject();
        foreach (var name in path.Split('/').Skip(1))
        {
            node = node["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();
        }
        return node;
    }

    public static Banner Page(string head, string tag = "text", string url = "", string? sprite = null) =>
        new() { Name = head, Head = head, Tag = tag, Url = url, Sprite = sprite == null ? null : new Sprite(sprite) };

    public static List<Banner> Pages(int n, string prefix) => Enumerable.Range(0, n).Select(i => Page($"{prefix}{i}")).ToList();

    /// <summary>Runs the frame in which the build's first step runs.</summary>
    public void StartBuild()
    {
        Starter.Pressed = true;
        Host.Frame();
    }

    /// <summary>Builds and lets the strip slide in and settle.</summary>
    public void Build()
    {
        StartBuild();
        Host.Wait(0.5);
    }

    /// <summary>Removes the pages and runs the frame that takes them out of the tree.</summary>
    public void Delete()
    {
        Slider.DeleteAllSliderPages();
        Host.Frame();
    }

    public UIObject BannerGrid => Slider.BannerGrid;
    public UIObject Pagination => Slider.PaginationGrid;
    public List<UIObject> PageObjects => BannerGrid.Children.ToList();
    public List<string> Heads => PageObjects.Select(p => p.GetComponentsInChildren<Label>().First().Text).ToList();

    /// <summary>Where page i lies on the canvas.</summary>
    public Vector4 RectOfPage(int i)
    {
        Scene.UpdateLayout();
        return Scene.CanvasRect(PageObjects[i]);
    }

    /// <summary>
    /// A touch that begins at a point, moves evenly by dx over the given seconds of frames and ends there;
    /// returns the strip position (in pages) after every frame of it.
    /// </summary>
    public List<float> Drag(Vector2 from, float dx, double seconds)
    {
        var positions = new List<float>();
        int steps = Math.Max(1, (int)Math.Round(seconds / HeadlessHost.FrameSeconds));
        var to = from + new Vector2(dx, 0);
        Host.Input.PointerPosition = from;
        Host.Input.PointerDown = true;
        Host.Frame();
        positions.Add(View.PagePosition);
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Host.Frame();
            positions.Add(View.PagePosition);
        }
        Host.Input.PointerDown = false;
        Host.Frame();
        positions.Add(View.PagePosition);
        return positions;
    }

    /// <summary>Runs frames until the strip has settled, recording its position after each.</summary>
    public List<float> Settle(double seconds = 0.5)
    {
        var positions = new List<float>();
        var end = Host.Engine.Time + seconds;
        while (Host.Engine.Time < end)
        {
            Host.Frame();
            positions.Add(View.PagePosition);
        }
        return positions;
    }

    /// <summary>Index of every toggle that is on, in pagination order.</summary>
    public List<int> TogglesOn => Slider.Toogle.Where(t => !t.Object.IsDestroyed).Select((t, i) => (t, i)).Where(x => x.t.IsOn).Select(x => x.i).ToList();

    public int ObjectCount => Scene.Root.DepthFirst().Count();
}
