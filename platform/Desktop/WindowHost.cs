using System.Runtime.InteropServices;
using Casus.Desktop.Rendering;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// The game in its window on the real clock. A minimised window is the app in the background: no game
/// frame runs, but window events are still read and due notifications delivered, a few times a second.
/// Closing the window, the game quitting, or a termination signal (Ctrl+C, the session ending) saves the
/// preferences and ends the loop. F11 toggles full screen.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private const int BackgroundPollMilliseconds = 30;
    private readonly Engine _engine;
    private readonly SceneRenderer _renderer;
    private readonly SystemClock _clock = new();
    private int _appliedFps = -1;
    private bool? _appliedVSync;
    private readonly DBusNotificationSender _notifications;
    private readonly DBusScreenKeeper _screenKeeper;
    private readonly RaylibSoundService? _sounds;
    private readonly DebugLog _log;
    private volatile bool _stopRequested;
    private readonly RaylibInput? _ownInput;
    private readonly InstanceLock? _instance;

    /// <param name="input">Where input comes from; the window's mouse, touch screen and keys unless given (benchmarks script it).</param>
    /// <param name="instance">The preferences folder's lock, whose requests from later starts bring the window forward.</param>
    /// <param name="writer">The writer of store files the game shares with its preferences.</param>
    /// <param name="soundsDir">Where the sounds are; without it sounds are only recorded (benchmarks).</param>
    /// <param name="files">The player's own files (the word list); kept in memory only when not given (benchmarks).</param>
    public WindowHost(Scene scene, IPreferences preferences, DebugLog log, SceneRenderer renderer, IInputSource? input = null, InstanceLock? instance = null,
        StoreWriter? writer = null, string? soundsDir = null, IUserFiles? files = null)
    {
        _instance = instance;
        _renderer = renderer;
        _log = log;
        _notifications = new DBusNotificationSender(log);
        _screenKeeper = new DBusScreenKeeper(log);
        if (soundsDir != null) _sounds = new RaylibSoundService(soundsDir, log);
        _engine = new Engine(new EngineServices
        {
            Clock = _clock,
            Preferences = preferences,
            Log = log,
            Input = input ?? (_ownInput = new RaylibInput(() => GameWindow.Viewport(scene.CanvasSize), RawButtonEvents.Open(log, Environment.GetEnvironmentVariable("DISPLAY")))),
            UrlOpener = new DesktopUrlOpener(log),
            Notifications = new NotificationScheduler(_notifications),
            ScreenKeeper = _screenKeeper,
            Writer = writer ?? StoreWriter.Inline(),
            Files = files ?? new MemoryUserFiles(),
            Sounds = (ISoundService?)_sounds ?? new RecordingSoundService(),
        });
        _engine.Load(scene);
    }

    /// <summary>The engine that runs the scene.</summary>
    internal Engine Engine => _engine;

    /// <summary>Runs until the window is closed or the game quits; returns the exit code.</summary>
    public int Run()
    {
        var scene = _engine.Scene!;
        void Render()
        {
            Raylib.BeginDrawing();
            _renderer.Draw(scene, GameWindow.Viewport(scene.CanvasSize), GameWindow.PixelsPerUnit());
            Raylib.EndDrawing();
        }

        // A signal only asks; the loop stops at the top of its next turn, so no frame is cut in half.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        bool shown = false;
        while (true)
        {
            if (_stopRequested || Raylib.WindowShouldClose())
            {
                _engine.FlushPreferences();
                return 0;
            }
            if (_instance?.TakeRequest() == true) ComeForward();
            if (Raylib.IsWindowMinimized())
            {
                BackgroundTurn();
                continue;
            }
            if (_engine.IsPaused) _engine.SetPaused(false);
            ApplyFrameRate(_engine.App);
            _engine.Notifications.Update(_clock.UtcNow);
            if (Raylib.IsFileDropped()) _engine.App.DropFiles(Raylib.GetDroppedFiles());
            _engine.RunFrame(Render);
            if (_engine.Input.GetKeyDown(Key.F11)) GameWindow.ToggleFullScreen(_log);
            if (!shown)
            {
                shown = true;
                var at = Raylib.GetWindowPosition();
                _log.Write($"Window: first frame shown at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, position {(int)at.X},{(int)at.Y}");
            }
            if (_engine.App.QuitRequested)
            {
                _engine.FlushPreferences();
                return _engine.App.ExitCode;
            }
        }
    }

    /// <summary>One turn of the loop while the window is minimised: no frame, due notifications, a short sleep, window events.</summary>
    internal void BackgroundTurn()
    {
        _engine.SetPaused(true);
        _engine.Notifications.Update(_clock.UtcNow);
        // No frame runs, but a failed save is still tried again on its back-off.
        _engine.SavePreferences();
        Thread.Sleep(BackgroundPollMilliseconds);
        Raylib.PollInputEvents();
    }

    /// <summary>Another start on the same preferences asked for this window: restored and raised, where the desktop lets it.</summary>
    private void ComeForward()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        _log.Write("Window: another start on the same preferences asked for the window; brought it to the front");
    }

    private void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    /// <summary>
    /// The frame-rate cap the game asked for (60 when it asked for none) and its vertical sync. With a
    /// sync interval above one, the cap is also held to that fraction of the monitor's refresh rate.
    /// </summary>
    private void ApplyFrameRate(AppServices app)
    {
        int fps = app.TargetFrameRate > 0 ? app.TargetFrameRate : 60;
        bool vsync = app.VSyncCount > 0;
        if (app.VSyncCount > 1)
        {
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (refresh > 0) fps = Math.Min(fps, Math.Max(1, refresh / app.VSyncCount));
        }
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
        if (vsync != _appliedVSync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    public void Dispose()
    {
        _screenKeeper.Dispose();
        _notifications.Dispose();
        _sounds?.Dispose();
        _ownInput?.Dispose();
    }
}
