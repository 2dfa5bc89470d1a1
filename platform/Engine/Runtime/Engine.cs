using System.Numerics;

namespace Casus.Platform;

public enum FramePhase { Idle, Input, Creation, Update, Routines, Animation, Render, EndOfFrame, Cleanup }

/// <summary>The services an engine runs with; hosts and tests fill it in.</summary>
public sealed class EngineServices
{
    public required IClock Clock { get; init; }
    public required IPreferences Preferences { get; init; }
    public required DebugLog Log { get; init; }
    public required IInputSource Input { get; init; }
    public RandomService Random { get; init; } = new();
    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();
    public IScreenKeeper? ScreenKeeper { get; init; }
    public IUserFiles Files { get; init; } = new MemoryUserFiles();
    public INotificationService Notifications { get; init; } = new NotificationScheduler(new NotificationRecorder());
    /// <summary>Where store files (the preferences and any other file the game keeps) are written; at once unless the host gives a background one.</summary>
    public StoreWriter Writer { get; init; } = StoreWriter.Inline();
    public ISoundService Sounds { get; init; } = new RecordingSoundService();
}

/// <summary>
/// Runs a scene frame by frame. One frame:
/// 1 input (<see cref="PointerDispatch"/>), 2 creation and first start of new controllers, 3 per-frame steps, 4 routines due,
/// 5 value animations and animation players, 6 render (by the host), 7 end-of-frame routines,
/// 8 removal of destroyed objects and saving changed preferences.
/// While the app is in the background the host runs no frame, so game time stands still.
/// </summary>
public sealed class Engine
{
    /// <summary>The longest step of game time one frame may take (a stall does not jump the game ahead).</summary>
    public const double MaxDeltaTime = 1.0 / 3.0;

    private readonly List<Controller> _controllers = new();
    // Reused every frame so that a frame allocates little.
    private readonly List<Controller> _controllerPass = new();
    private readonly List<Controller> _created = new();
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<SnapView> _views = new();
    // The change count at which the shown players and views were collected: what is shown moves the count.
    private long _playersAt = -1, _viewsAt = -1;
    private readonly Queue<Controller> _toCreate = new();
    private double _lastFrameStart = double.NaN;
    private FramePhase _phase;

    public Engine(EngineServices services)
    {
        Clock = services.Clock;
        Preferences = services.Preferences;
        Log = services.Log;
        InputSource = services.Input;
        Random = services.Random;
        Notifications = services.Notifications;
        Writer = services.Writer;
        Files = services.Files;
        Sounds = services.Sounds;
        App = new AppServices(Log, services.UrlOpener, services.ScreenKeeper);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Input = new Input();
        Text = new TextInput(this);
        Pointer = new PointerDispatch(this);
    }

    public IClock Clock { get; }
    public IPreferences Preferences { get; }
    public DebugLog Log { get; }
    public IInputSource InputSource { get; }
    public Input Input { get; }

    /// <summary>The event system: keys turned into touches, hover, press and click (see <see cref="PointerDispatch"/>).</summary>
    public PointerDispatch Pointer { get; }
    public RandomService Random { get; }
    public INotificationService Notifications { get; }

    /// <summary>
    /// The writer of store files: each written atomically, in the order handed over, off the main thread when
    /// the host runs a background one. Drained at quit with the preferences.
    /// </summary>
    public StoreWriter Writer { get; }
    /// <summary>The player's own files: kept data, files handed in, files saved for the player.</summary>
    public IUserFiles Files { get; }
    public ISoundService Sounds { get; }
    public AppServices App { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    /// <summary>The text field that has the typing focus, and the keys it takes from the game.</summary>
    public TextInput Text { get; }
    /// <summary>Measures text as the backend draws it (for the caret of a text field); a rough measure headless.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    public Scene? Scene { get; private set; }

    /// <summary>Game time in seconds: the sum of frame steps; it does not move while the app is in the background.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public FramePhase Phase
    {
        get => _phase;
        private set
        {
            _phase = value;
            PhaseStarted?.Invoke(value);
        }
    }

    /// <summary>
    /// Told each time a frame enters a phase (<see cref="FramePhase.Idle"/> when it is over), on the thread
    /// that runs the frame; for measuring where a frame's time goes.
    /// </summary>
    public event Action<FramePhase>? PhaseStarted;

    public bool IsPaused { get; private set; }

    /// <summary>Starts a short sound by name, stamped with the game time now.</summary>
    public void PlaySound(string name) => Sounds.Play(name, Time);

    /// <summary>Whether the scene has a UI event system (touch hit tests answer false without one).</summary>
    public bool HasEventSystem { get; set; } = true;

    /// <summary>Tests set this so that an exception in game code fails the test instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// The characters the backend draws with a glyph of their own (any other is drawn as a stand-in); null
    /// when no backend has said, as in a bare headless run.
    /// </summary>
    public IReadOnlySet<int>? DrawableCharacters { get; set; }

    /// <summary>Exceptions caught from game code so far.</summary>
    public int CaughtExceptions { get; private set; }

    public void Load(Scene scene)
    {
        if (Scene != null) throw new InvalidOperationException("a scene is already loaded");
        Scene = scene;
        scene.Engine = this;
        foreach (var c in scene.Controllers) Register(c);
    }

    internal void Register(Controller c)
    {
        if (_controllers.Contains(c)) return;
        _controllers.Add(c);
        _toCreate.Enqueue(c);
    }

    internal void Unregister(Controller c)
    {
        _controllers.Remove(c);
        Routines.StopAll(c);
    }

    /// <summary>Runs one frame; <paramref name="render"/> draws it between the animation and end-of-frame phases.</summary>
    public void RunFrame(Action? render = null)
    {
        if (Scene == null) throw new InvalidOperationException("no scene loaded");
        double now = Clock.RealSeconds;
        double delta = double.IsNaN(_lastFrameStart) ? 0 : Math.Clamp(now - _lastFrameStart, 0, MaxDeltaTime);
        _lastFrameStart = now;
        FrameCount++;
        Time += delta;
        DeltaTime = (float)delta;

        Phase = FramePhase.Input;
        // Hit tests see what the last frame drew, and what changed after it was drawn (end-of-frame routines).
        // The layout is made again only when the change counter has moved: a still frame makes none.
        Scene.UpdateLayout();
        Pointer.Run(InputSource.Poll());

        Phase = FramePhase.Creation;
        CreatePending();

        Phase = FramePhase.Update;
        _controllerPass.Clear();
        _controllerPass.AddRange(_controllers);
        foreach (var c in _controllerPass)
        {
            if (c.Created && c.Started && c.IsActiveAndEnabled && _controllers.Contains(c)) Guard(c, "Update", c.UpdateStep);
        }

        Phase = FramePhase.Routines;
        Routines.RunDue();

        Phase = FramePhase.Animation;
        Tweens.Advance();
        if (_playersAt != Scene.Changes)
        {
            _players.Clear();
            Scene.Root.CollectShown(_players);
            _playersAt = Scene.Changes;
        }
        foreach (var player in _players) player.Advance(this);
        if (_viewsAt != Scene.Changes)
        {
            _views.Clear();
            Scene.Root.CollectShown(_views);
            _viewsAt = Scene.Changes;
        }
        foreach (var view in _views) Advance(view);
        // What this frame changed, laid out once for drawing.
        Scene.UpdateLayout();
        // The caret and the shake follow the text as laid out; what they moved is laid out again before drawing.
        if (Text.Refresh(TextMeasurer)) Scene.UpdateLayout();

        Phase = FramePhase.Render;
        render?.Invoke();

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();

        Phase = FramePhase.Cleanup;
        Scene.RemoveDestroyed();
        SavePreferences();
        Phase = FramePhase.Idle;
    }

    private void CreatePending()
    {
        _created.Clear();
        while (_toCreate.Count > 0)
        {
            var c = _toCreate.Dequeue();
            if (!_controllers.Contains(c) || c.Created) continue;
            c.Created = true;
            Guard(c, "OnCreate", c.RunCreate);
            if (c.Enabled && !c.Faulted) Guard(c, "OnEnable", c.RunOnEnable);
            _created.Add(c);
        }
        foreach (var c in _created)
        {
            if (c.Enabled) c.StartPending = true;
        }
        // A snapshot, as a start may add controllers; the per-frame step takes its own right after.
        _controllerPass.Clear();
        _controllerPass.AddRange(_controllers);
        foreach (var c in _controllerPass)
        {
            if (c.StartPending && c.Enabled && !c.Started)
            {
                c.StartPending = false;
                c.Started = true;
                Guard(c, "Start", c.RunStart);
            }
        }
    }

    /// <summary>The scene's keyboard navigation: the first one on a shown object.</summary>
    public KeyboardNavigation? Keyboard => Pointer.Keyboard;

    /// <summary>The app goes to the background (true) or comes back (false); controllers are told at once.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (!paused)
        {
            // Time away is not game time: the next frame's step starts from the moment of return.
            _lastFrameStart = double.NaN;
            Input.Reset();
            Pointer.Reset();
        }
        foreach (var c in _controllers.ToArray())
        {
            if (c.Created && !c.Faulted && c.Object.ShownInTree) Guard(c, "OnBackground", () => c.RunBackground(paused));
        }
        SavePreferences();
    }

    private SaveProblem? _reportedProblem;
    private Func<double>? _realClock;
    // The savers the stores write through: the engine's own, and the preferences' when they keep another.
    private StoreWriter[] Savers => _savers ??= Preferences.Saver is { } own && own != Writer ? [Writer, own] : [Writer];
    private StoreWriter[]? _savers;

    /// <summary>
    /// Hands changed preferences to the store (at the end of every frame; the store writes in the
    /// background) and lets the saver try failed writes again on its back-off. While the preferences cannot
    /// be saved, says so once in the log; says so again when a save succeeds.
    /// </summary>
    public void SavePreferences()
    {
        try
        {
            Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences: could not save ({e.Message})");
        }
        foreach (var saver in Savers) saver.RetryDue(_realClock ??= () => Clock.RealSeconds);
        var problem = Preferences.SaveProblem;
        if (problem == _reportedProblem) return;
        // Having no folder at all is said once by the store itself; there is nothing to try again.
        if (problem is { Kind: not SaveProblemKind.NoFolder }) Log.Write($"Preferences: could not save ({problem.Message}); trying again now and then and at quit");
        else Log.Write("Preferences: saved again");
        _reportedProblem = problem;
    }

    /// <summary>At quit, on a termination signal: saves what changed and waits until every store is written, each failed write tried once more.</summary>
    public void FlushPreferences()
    {
        try
        {
            Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences: could not save ({e.Message})");
        }
        foreach (var saver in Savers) saver.DrainAtExit(TimeSpan.FromSeconds(10));
        if (Preferences.SaveProblem is { Kind: not SaveProblemKind.NoFolder } problem) Log.Write($"Preferences: could not save at quit ({problem.Message}); the changes since the last save are lost");
        else if (_reportedProblem != null) Log.Write("Preferences: saved again");
        _reportedProblem = Preferences.SaveProblem;
    }

    /// <summary>
    /// Runs game code of a controller. An exception is logged once, with the controller, the operation and its
    /// stack trace; the controller is then disabled for good (its routines stopped, the engine calls it no more)
    /// and the game goes on. Tests rethrow instead (<see cref="RethrowExceptions"/>).
    /// </summary>
    public void Guard(Controller c, string operation, Action action)
    {
        if (c.Faulted) return;
        if (RethrowExceptions)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Caught(c, operation, e);
        }
    }

    /// <summary>
    /// An exception from game code of a controller: logged once with its stack trace, and the controller
    /// disabled for good (its routines stopped, the engine calls it no more).
    /// </summary>
    internal void Caught(Controller c, string operation, Exception e)
    {
        // The texts are made only now: the guard runs for every controller every frame.
        Report($"{c.GetType().Name}.{operation}", e, $"; {c.GetType().Name} on {c.Object.Path} is disabled");
        c.MarkFaulted();
        Routines.StopAll(c);
    }

    /// <summary>Runs game code that belongs to no one controller (a button's handler, a completion action); an exception is logged with its stack trace.</summary>
    public void Guard(string what, Action action)
    {
        if (RethrowExceptions)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(what, e, "");
        }
    }

    // Without a delegate made for it every frame.
    private void Advance(SnapView view)
    {
        if (RethrowExceptions)
        {
            view.Advance(this);
            return;
        }
        try
        {
            view.Advance(this);
        }
        catch (Exception e)
        {
            Report("SnapView.Advance", e, "");
        }
    }

    private void Report(string what, Exception caught, string consequence)
    {
        CaughtExceptions++;
        // An operation called by name (a button binding, an animation event) arrives wrapped.
        var e = caught is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : caught;
        Log.Write($"Exception in {what}: {e.GetType().Name}: {e.Message}{consequence}{Environment.NewLine}{e.StackTrace}");
    }

    /// <summary>A canvas point for a touch, clamped to the canvas.</summary>
    public Vector2 ClampToCanvas(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, Scene?.CanvasSize ?? p);
}
