using System.Numerics;
using System.Reflection;

namespace Casus.Platform;

/// <summary>
/// Runs an engine without a window on a virtual clock: each frame takes at least one step of
/// <see cref="FrameSeconds"/> of virtual time (more if the game itself slept or spun), and due
/// notifications are delivered on the device clock (UTC). Used by tests and by the automation harness.
/// The input steps (wait, tap, drag, key press) are the one way scripted callers play; each runs the frames
/// it needs and stops early once the game has asked to quit, as a program that has ended takes no input.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;
    private double _lastFrameStart;

    public HeadlessHost(Scene scene, IPreferences? prefs = null, int? seed = 1, bool rethrow = true, INotificationService? notifications = null,
        IUrlOpener? opener = null, DebugLog? log = null, StoreWriter? writer = null, IUserFiles? files = null)
    {
        Clock = new VirtualClock();
        Input = new ScriptedInput();
        Log = log ?? new DebugLog(null);
        Urls = opener as RecordingUrlOpener ?? new RecordingUrlOpener();
        Notifications = notifications ?? new NotificationScheduler(new NotificationRecorder(), Clock);
        if (Notifications is NotificationScheduler { Clock: null } scheduler) scheduler.Clock = Clock;
        Engine = new Engine(new EngineServices
        {
            Clock = Clock,
            Preferences = prefs ?? new MemoryPreferences(),
            Log = Log,
            Input = Input,
            Random = new RandomService(seed),
            UrlOpener = opener ?? Urls,
            Notifications = Notifications,
            Writer = writer ?? StoreWriter.Inline(),
            Files = files ?? new MemoryUserFiles(),
        })
        { RethrowExceptions = rethrow };
        Engine.Load(scene);
        _lastFrameStart = Clock.Peek;
    }

    public Engine Engine { get; }
    public VirtualClock Clock { get; }
    public ScriptedInput Input { get; }
    public DebugLog Log { get; }
    public RecordingUrlOpener Urls { get; }
    /// <summary>The notifications the game schedules; unless a test gave its own, a scheduler that hands what falls due to a recorder.</summary>
    public INotificationService Notifications { get; }
    /// <summary>The sounds the game started; nothing is played headless.</summary>
    public RecordingSoundService Sounds => (RecordingSoundService)Engine.Sounds;
    public Scene Scene => Engine.Scene!;

    private bool Quitting => Engine.App.QuitRequested;

    /// <summary>Runs one frame (or, in the background, lets one frame's worth of time pass).</summary>
    public void Frame(Action? render = null)
    {
        if (Engine.FrameCount > 0 || Engine.IsPaused) Clock.AdvanceTo(Math.Max(Clock.Peek, _lastFrameStart + FrameSeconds));
        _lastFrameStart = Clock.Peek;
        Engine.Notifications.Update(Clock.UtcNow);
        if (!Engine.IsPaused) Engine.RunFrame(render);
    }

    /// <summary>Runs frames one by one, stopping early once the game asks to quit.</summary>
    public void Frames(int n, Action? render = null)
    {
        for (int i = 0; i < n && !Quitting; i++) Frame(render);
    }

    /// <summary>
    /// Runs frames until the given seconds of game time have passed, stopping early once the game asks to
    /// quit; in the background, until the seconds of real time have passed.
    /// </summary>
    public void Wait(double seconds, Action? render = null)
    {
        if (Engine.IsPaused)
        {
            var until = Clock.Peek + seconds - 1e-9;
            while (Clock.Peek < until) Frame(render);
            return;
        }
        var end = Engine.Time + seconds - 1e-9;
        while (Engine.Time < end && !Quitting) Frame(render);
    }

    /// <summary>A tap: the touch begins in the next frame at the point and ends in the frame after.</summary>
    public void Tap(Vector2 point, Action? render = null)
    {
        Input.PointerPosition = point;
        Input.PointerDown = true;
        Frames(1, render);
        Input.PointerDown = false;
        Frames(1, render);
    }

    /// <summary>A tap at the centre of an object's rectangle (see <see cref="Scene.Centre"/>).</summary>
    public void Tap(UIObject target, Action? render = null) => Tap(Scene.Centre(target), render);

    /// <summary>
    /// A touch that begins at <paramref name="from"/> in the next frame, moves evenly to <paramref name="to"/>
    /// over <paramref name="steps"/> frames, and ends there in the frame after.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps, Action? render = null)
    {
        Input.PointerPosition = from;
        Input.PointerDown = true;
        Frames(1, render);
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerPosition = Vector2.Lerp(from, to, i / (float)steps);
            Frames(1, render);
        }
        Input.PointerDown = false;
        Frames(1, render);
    }

    /// <summary>A key press: the key goes down in the next frame and up in the frame after.</summary>
    public void Key(Key key, Action? render = null) => Keys([key], render);

    /// <summary>Keys pressed together (Shift and Tab): all go down in the next frame and up in the frame after.</summary>
    public void Keys(IReadOnlyList<Key> keys, Action? render = null)
    {
        foreach (var key in keys) Input.SetKey(key, true);
        Frames(1, render);
        foreach (var key in keys) Input.SetKey(key, false);
        Frames(1, render);
    }

    /// <summary>The controller types of the game assembly plus the engine's, for loading scenes.</summary>
    public static Assembly[] DefaultAssemblies(params Assembly[] game) => game.Append(typeof(Engine).Assembly).ToArray();
}
