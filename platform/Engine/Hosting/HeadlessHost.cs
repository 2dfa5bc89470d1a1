using System.Reflection;

namespace Casus.Platform;

/// <summary>
/// Runs an engine without a window on a virtual clock: each frame takes at least one step of
/// <see cref="FrameSeconds"/> of virtual time (more if the game itself slept or spun), and due
/// notifications are delivered on the device clock (UTC). Used by tests and by the automation driver.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;
    private double _lastFrameStart;

    public HeadlessHost(Scene scene, IPreferences? prefs = null, int? seed = 1, bool rethrow = true, INotificationService? notifications = null,
        IUrlOpener? opener = null, DebugLog? log = null)
    {
        Clock = new VirtualClock();
        Input = new ScriptedInput();
        Log = log ?? new DebugLog(null);
        Urls = opener as RecordingUrlOpener ?? new RecordingUrlOpener();
        Notifications = notifications ?? new NotificationScheduler(new NotificationRecorder());
        Engine = new Engine(new EngineServices
        {
            Clock = Clock,
            Preferences = prefs ?? new MemoryPreferences(),
            Log = Log,
            Input = Input,
            Random = new RandomService(seed),
            UrlOpener = opener ?? Urls,
            Notifications = Notifications,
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

    /// <summary>Runs one frame (or, in the background, lets one frame's worth of time pass).</summary>
    public void Frame(Action? render = null)
    {
        if (Engine.FrameCount > 0 || Engine.IsPaused) Clock.AdvanceTo(Math.Max(Clock.Peek, _lastFrameStart + FrameSeconds));
        _lastFrameStart = Clock.Peek;
        Engine.Notifications.Update(Clock.UtcNow);
        if (!Engine.IsPaused) Engine.RunFrame(render);
    }

    public void Frames(int n, Action? render = null)
    {
        for (int i = 0; i < n; i++) Frame(render);
    }

    /// <summary>Runs frames until the given seconds of game time (or, paused, of real time) have passed.</summary>
    public void Wait(double seconds, Action? render = null)
    {
        if (Engine.IsPaused)
        {
            var until = Clock.Peek + seconds - 1e-9;
            while (Clock.Peek < until) Frame(render);
            return;
        }
        var end = Engine.Time + seconds - 1e-9;
        while (Engine.Time < end) Frame(render);
    }

    /// <summary>A tap: the touch begins in the next frame at the point and ends in the frame after.</summary>
    public void Tap(System.Numerics.Vector2 point, Action? render = null)
    {
        Input.PointerPosition = point;
        Input.PointerDown = true;
        Frame(render);
        Input.PointerDown = false;
        Frame(render);
    }

    public void Key(Key key, Action? render = null)
    {
        Input.SetKey(key, true);
        Frame(render);
        Input.SetKey(key, false);
        Frame(render);
    }

    /// <summary>The controller types of the game assembly plus the engine's, for loading scenes.</summary>
    public static Assembly[] DefaultAssemblies(params Assembly[] game) => game.Append(typeof(Engine).Assembly).ToArray();
}
