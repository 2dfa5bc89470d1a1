using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The game's draw pools are class-wide, so the tests that run a game manager take turns with each other;
/// the collection as a whole runs beside the rest of the tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameManagerCollection
{
    public const string Name = "GameManager";
}

/// <summary>
/// The real scene file, loaded into a headless host on the virtual clock, with the few moves a player makes:
/// tapping an object, pressing the back key, waiting.
/// </summary>
internal sealed class GameWorld
{
    public const string StartText = "Oyun Başladı";
    public const string EndText = "Oyun bitti, casusu təxmin edin";

    public static string ScenePath => Path.Combine(AppContext.BaseDirectory, "Assets", "Scenes", "Main.scene.json");

    /// <summary>
    /// An edit that leaves the frame pacer out of the scene, for tests that give every frame its own length
    /// (the pacer would even them out); fails when the scene has no pacer object to leave out.
    /// </summary>
    public static string WithoutPacer(string sceneText)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(sceneText)!;
        var children = root["root"]!["children"]!.AsArray();
        var pacer = children.Single(c => (string?)c!["name"] == "FrameRate");
        children.Remove(pacer);
        return root.ToJsonString();
    }

    /// <param name="edit">Changes the scene text before it is loaded (for start values the scene supplies).</param>
    /// <param name="prefs">The store the game starts with; passing the store of an earlier world is a restart.</param>
    /// <param name="rethrow">False: an exception in game code is logged and counted, as in the real program.</param>
    /// <param name="files">The player's files the game starts with (the own word list); passing those of an earlier world is a restart.</param>
    /// <param name="disk">The player's files kept elsewhere instead (a real folder), written by <paramref name="writer"/> (inline unless given).</param>
    public GameWorld(Func<string, string>? edit = null, bool seedTexts = true, MemoryPreferences? prefs = null, bool rethrow = true,
        MemoryUserFiles? files = null, IUserFiles? disk = null, StoreWriter? writer = null)
    {
        ResetDrawPools();
        var loader = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly));
        Scene = edit == null ? loader.LoadFile(ScenePath) : loader.Load(edit(File.ReadAllText(ScenePath)), ScenePath + " (edited)");
        Prefs = prefs ?? new MemoryPreferences();
        if (seedTexts)
        {
            // The status texts that the language controller keeps in the store.
            Prefs.SetString("StartGame", StartText);
            Prefs.SetString("EndGame", EndText);
        }
        Recorder = new NotificationRecorder();
        Notifications = new NotificationScheduler(Recorder);
        Files = files ?? new MemoryUserFiles();
        Host = new HeadlessHost(Scene, Prefs, rethrow: rethrow, notifications: Notifications, writer: writer, files: disk ?? Files);
        Manager = Scene.FindController<GameManager>() ?? throw new InvalidOperationException("the scene has no GameManager");
    }

    /// <summary>Forgets the class-wide draw pools, as a new process starts with pools linked to no mode list.</summary>
    public static void ResetDrawPools()
    {
        GameManager._emptyStd = new();
        GameManager._emptyPrd = new();
        GameManager._emptyCHLD = new();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferences Prefs { get; }
    public NotificationScheduler Notifications { get; }
    /// <summary>What the scheduler delivered and how often everything was cancelled.</summary>
    public NotificationRecorder Recorder { get; }
    public MemoryUserFiles Files { get; }
    public GameManager Manager { get; }
    public RoundTable Table => Manager.Table;
    public Engine Engine => Host.Engine;
    public double Time => Host.Engine.Time;

    public UIObject Obj(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    public Vector2 Centre(string path) => Scene.Centre(Obj(path));

    public void Tap(string path) => Host.Tap(Centre(path));

    public void Back() => Host.Key(Key.Back);

    public void Wait(double seconds) => Host.Wait(seconds);

    /// <summary>Runs until the intro has gone and the menu stands in place.</summary>
    public void PastIntro() => Host.Wait(2.6);

    public const string Card = "Canvas/InGamePage/Card";
    public const string StartButton = "Canvas/SettingsPage/SettingsPanel/StartButton";

    // The card's centre, taken once while it lies flat: edge-on it has no width to aim at.
    private Vector2? _cardCentre;

    public void TapCard()
    {
        _cardCentre ??= Centre(Card);
        Host.Tap(_cardCentre.Value);
    }

    /// <summary>A tap on the card and the whole flip that follows it.</summary>
    public void Flip()
    {
        TapCard();
        Host.Wait(0.35);
    }

    /// <summary>From the main page: pick the mode, set the round and start it.</summary>
    public void StartRound(int players, int spies, int minutes = 1, string mode = "StandartMode")
    {
        Tap("Canvas/MainPage/Modes/" + mode);
        Host.Wait(0.6);
        Manager.PlayerCount = players;
        Manager.SpyCount = spies;
        Manager.TimeCount = minutes;
        Tap(StartButton);
    }

    /// <summary>
    /// From the main page, with the settings as they stand: the Standart mode, the round started, every card
    /// turned over and back by taps half a second apart, and the countdown running for a moment.
    /// </summary>
    public void PlayToCountdown()
    {
        Tap("Canvas/MainPage/Modes/StandartMode");
        Host.Wait(1);
        Tap(StartButton);
        Host.Wait(1);
        // Hiding the last card starts the countdown.
        for (int i = 0; i < 2 * Manager.PlayerCount; i++)
        {
            Tap(Card);
            Host.Wait(0.5);
        }
        Assert.True(Manager._isGameTimeCounterStart, "the countdown did not start");
        Host.Wait(1.5);
    }

    /// <summary>Turns every card over and back; returns the faces seen, "spy" or "word", in order.</summary>
    public List<string> RevealAll()
    {
        var faces = new List<string>();
        int cards = Manager._inlinePlayerCount;
        for (int i = 0; i < cards; i++)
        {
            Flip();
            faces.Add(FaceShown());
            Flip();
        }
        return faces;
    }

    /// <summary>
    /// The face of the card that is switched on, "spy", "word", "prompt" or "none" (whether or not the
    /// in-game page itself is shown); fails when more than one is on.
    /// </summary>
    public string FaceShown()
    {
        var shown = new List<string>();
        if (Manager.SpyObj.ActiveSelf) shown.Add("spy");
        if (Manager.WordObj.ActiveSelf) shown.Add("word");
        if (Manager.ClickWhatAreYou.ActiveSelf) shown.Add("prompt");
        Assert.True(shown.Count <= 1, "faces shown at once: " + string.Join(", ", shown));
        return shown.Count == 0 ? "none" : shown[0];
    }

    public bool Shown(string path) => Obj(path).ShownInTree;
}
