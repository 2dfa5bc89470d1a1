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
    private readonly DesktopServices _services;
    private readonly RaylibSoundService? _sounds;
    private readonly DebugLog _log;
    private volatile bool _stopRequested;
    private readonly RaylibInput? _ownInput;
    // The X connection that reads the button's edges and tells when the window was damaged; none off X.
    private readonly RawButtonEvents? _windowEvents;
    private readonly RedrawGate _gate = new();
    private bool _focused;
    // The library's time at which its frame limiter last let the loop go on.
    private double _limiterMark;
    private const double PrepareAfterResizeSeconds = 0.5;
    private float _preparedScale = float.NaN, _preparedPixelsPerUnit = float.NaN;
    private float _seenScale = float.NaN, _seenPixelsPerUnit = float.NaN;
    private double _seenAt;
    private long _preparedChanges = -1;
    private long _madeByFirstFrame;
    private readonly InstanceLock? _instance;
    // Where frames are shown by copying the back buffer: whether it holds the frame on screen, whole, at its size.
    private readonly BackBufferCopy? _copy;
    private bool _backBufferKept;
    private (int Width, int Height) _keptSize;

    /// <param name="input">Where input comes from; the window's mouse, touch screen and keys unless given (benchmarks script it).</param>
    /// <param name="instance">The preferences folder's lock, whose requests from later starts bring the window forward.</param>
    /// <param name="writer">The writer of store files the game shares with its preferences.</param>
    /// <param name="soundsDir">Where the sounds are; without it sounds are only recorded (benchmarks).</param>
    /// <param name="files">The player's own files (the word list); kept in memory only when not given (benchmarks).</param>
    /// <param name="services">The system's notifications and screen keeping; the ones of this system for the open window unless given.</param>
    /// <param name="windowEvents">With <paramref name="input"/> given: the X events the window is told of damage by, read by that input.</param>
    public WindowHost(Scene scene, IPreferences preferences, DebugLog log, SceneRenderer renderer, IInputSource? input = null, InstanceLock? instance = null,
        StoreWriter? writer = null, string? soundsDir = null, IUserFiles? files = null,
        DesktopServices? services = null, RawButtonEvents? windowEvents = null)
    {
        // The button's edges: from the window's own messages on Windows, from X's events (which also tell of damage) under X.
        IButtonEdges? edges = input == null ? ButtonEdges.Open(log) : windowEvents;
        _windowEvents = edges as RawButtonEvents;
        _instance = instance;
        _renderer = renderer;
        _log = log;
        _services = services ?? DesktopServices.ForThisSystem(log, GameWindow.Handle);
        log.Write(_clock.BootClockName is { } clock
            ? $"Clock: time away is measured on {clock}, which runs on while the machine sleeps"
            : "Clock: no clock that runs on through sleep can be read here; time away is measured on the UTC date-time");
        if (soundsDir != null) _sounds = new RaylibSoundService(soundsDir, log);
        _engine = new Engine(new EngineServices
        {
            Clock = _clock,
            Preferences = preferences,
            Log = log,
            Input = input ?? (_ownInput = new RaylibInput(() => GameWindow.Viewport(scene.CanvasSize), edges)),
            UrlOpener = new DesktopUrlOpener(log),
            Notifications = new NotificationScheduler(_services.Notifications, _clock),
            ScreenKeeper = _services.ScreenKeeper,
            Writer = writer ?? StoreWriter.Inline(),
            Files = files ?? new MemoryUserFiles(),
            Sounds = (ISoundService?)_sounds ?? new RecordingSoundService(),
        });
        _engine.Load(scene);
        _copy = BackBufferCopy.Open(log);
    }

    /// <summary>The engine that runs the scene.</summary>
    internal Engine Engine => _engine;

    /// <summary>Runs until the window is closed or the game quits; returns the exit code.</summary>
    public int Run()
    {
        var scene = _engine.Scene!;
        // Allocated once: a lambda made inside the loop would be a new object every frame.
        Action render = () => Render(scene);

        // A signal only asks; the loop stops at the top of its next turn, so no frame is cut in half.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        bool shown = false;
        while (true)
        {
            if (_stopRequested || Raylib.WindowShouldClose())
            {
                _engine.FlushPreferences();
                LogDrawn();
                return 0;
            }
            if (_instance?.TakeRequest() is { } request)
            {
                ComeForward();
                // Its word files are taken in as files dropped on the window are, with their report on the page.
                _engine.App.DropFiles(request.Imports);
            }
            if (Raylib.IsWindowMinimized())
            {
                BackgroundTurn();
                continue;
            }
            if (_engine.IsPaused)
            {
                _engine.SetPaused(false);
                _gate.Force();
            }
            ApplyFrameRate(_engine.App);
            _engine.Notifications.Update(_clock.UtcNow);
            if (Raylib.IsFileDropped()) _engine.App.DropFiles(Raylib.GetDroppedFiles());
            _engine.RunFrame(render);
            if (_engine.Input.GetKeyDown(Key.F11))
            {
                GameWindow.ToggleFullScreen(_log);
                _gate.Force();
            }
            if (!shown)
            {
                shown = true;
                var at = Raylib.GetWindowPosition();
                var size = GameWindow.Size();
                _log.Write($"Window: first frame shown at {size.X:0}x{size.Y:0}, position {(int)at.X},{(int)at.Y}");
            }
            if (_engine.App.QuitRequested)
            {
                _engine.FlushPreferences();
                LogDrawn();
                return _engine.App.ExitCode;
            }
        }
    }

    /// <summary>Frames run and frames drawn so far (a still window is not drawn again every frame).</summary>
    internal RedrawGate Redraws => _gate;

    /// <summary>
    /// The frame's drawing: the scene drawn and shown when it has changed since the frame on screen (or the
    /// window asks for it, see <see cref="RedrawGate"/>); otherwise the picture on screen stays, and only what
    /// showing a frame does besides is done.
    /// </summary>
    private void Render(Scene scene)
    {
        if (GameWindow.Arrange(scene)) _gate.Force();
        _renderer.UpdateLooks(scene);
        bool focused = Raylib.IsWindowFocused();
        var viewport = GameWindow.Viewport(scene.CanvasSize);
        float pixelsPerUnit = GameWindow.PixelsPerUnit();
        if (Raylib.IsWindowResized() || focused != _focused) _gate.Force();
        if (_windowEvents != null)
        {
            // Where the window is told of every damage, a still window is drawn again only then.
            _gate.RepairByTimer = !_windowEvents.WatchesDamage;
            if (_windowEvents.TakeRepaint()) _gate.Force();
        }
        _focused = focused;
        double now = _clock.RealSeconds;
        // Glyphs and pictures for every page at this window's size, made on other threads before a page needs
        // them: at once for the first frame, and for a new size once the window has kept it for a moment (not
        // for every size a window passes through while it is dragged larger).
        if (viewport.Scale != _seenScale || pixelsPerUnit != _seenPixelsPerUnit)
        {
            (_seenScale, _seenPixelsPerUnit, _seenAt) = (viewport.Scale, pixelsPerUnit, now);
        }
        bool settled = viewport.Scale == _preparedScale && pixelsPerUnit == _preparedPixelsPerUnit;
        // Not before the first frame is shown: that frame has what it shows made side by side, as soon as it can.
        bool newSize = !settled && _gate.Drawn > 0 && (float.IsNaN(_preparedScale) || now - _seenAt >= PrepareAfterResizeSeconds);
        if (newSize || (settled && scene.Changes != _preparedChanges))
        {
            _renderer.Prepare(scene, viewport, pixelsPerUnit, newSize);
            (_preparedScale, _preparedPixelsPerUnit, _preparedChanges) = (viewport.Scale, pixelsPerUnit, scene.Changes);
        }
        if (_gate.ShouldDraw(scene.Changes, now))
        {
            if (_gate.Drawn == 1) _renderer.PrepareFirstFrame(scene, viewport, pixelsPerUnit);
            var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // A copy is not held to the screen's refresh as a swap is: only while the game paces itself.
            bool copies = _copy != null && _appliedVSync == false;
            bool overLast = copies && _backBufferKept && !_gate.WholeAsked && size == _keptSize;
            GameWindow.BeginDrawing();
            var part = _renderer.Draw(scene, viewport, pixelsPerUnit, overLast);
            if (copies)
            {
                var (x, y, w, h) = ShowByCopy(part, pixelsPerUnit, size);
                (_backBufferKept, _keptSize) = (true, size);
                _windowEvents?.NoteDrawn(x, y, w, h);
            }
            else
            {
                Raylib.EndDrawing();
                _backBufferKept = false;
                _windowEvents?.NoteDrawn();
            }
            // The first frame waits for what it draws; every later one should find it made.
            if (_gate.Drawn == 1) _madeByFirstFrame = _renderer.MadeInFrame;
        }
        else
        {
            StillFrame();
        }
        // After the frame is shown: one made texture uploaded a frame, well within the frame's spare time.
        if (_renderer.PreparingCount > 0) _renderer.UploadPrepared();
        _limiterMark = Raylib.GetTime();
    }

    /// <summary>
    /// Shows the frame drawn by copying the part of the back buffer it drew (the whole of it for none) into the
    /// window, then does the rest of what showing a frame does, as <see cref="StillFrame"/> does. Returns the
    /// framebuffer pixels copied (from the top left).
    /// </summary>
    private (int X, int Y, int Width, int Height) ShowByCopy(Rendering.Scissor part, float pixelsPerUnit, (int Width, int Height) size)
    {
        Rlgl.DrawRenderBatchActive();
        var copied = (X: 0, Y: 0, Width: size.Width, Height: size.Height);
        if (part.On)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(part.X * pixelsPerUnit)), y0 = Math.Max(0, (int)MathF.Floor(part.Y * pixelsPerUnit));
            int x1 = Math.Min(size.Width, (int)MathF.Ceiling((part.X + part.Width) * pixelsPerUnit));
            int y1 = Math.Min(size.Height, (int)MathF.Ceiling((part.Y + part.Height) * pixelsPerUnit));
            copied = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (copied.Width > 0 && copied.Height > 0) _copy!.Copy(copied.X, copied.Y, copied.Width, copied.Height, size.Height);
        WaitOutFrame();
        Raylib.PollInputEvents();
        return copied;
    }

    /// <summary>
    /// A frame that is not drawn does the rest of what showing one does: the library's frame limiter waits
    /// out the frame (from where it let the last one go), then window events are read.
    /// </summary>
    private void StillFrame()
    {
        WaitOutFrame();
        // The limiter measures a frame from the last beginning of drawing: one begun here, with nothing drawn,
        // makes it measure the next drawn frame from this one instead of from the last frame drawn.
        Raylib.BeginDrawing();
        Raylib.PollInputEvents();
    }

    /// <summary>What the library's frame limiter does: waits out the frame, from where it let the last one go.</summary>
    private void WaitOutFrame()
    {
        double left = 1.0 / Math.Max(1, _appliedFps) - (Raylib.GetTime() - _limiterMark);
        if (left > 0) Raylib.WaitTime(left);
    }

    private void LogDrawn() => _log.Write($"Window: drew {_gate.Drawn} of {_gate.Frames} frames; {_renderer.FontAtlasCount} font atlases held, "
                                          + $"{_renderer.MadeInFrame - _madeByFirstFrame} textures made in the frame that drew them after the first frame");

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
        _services.Dispose();
        _sounds?.Dispose();
        _ownInput?.Dispose();
    }
}
