using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// Opens the game's window and tells where the canvas sits in it; puts it where it was last time, toggles
/// full screen (borderless, over the whole monitor) and says where it is for the next run.
/// </summary>
internal static class GameWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const string Title = "Casus";

    /// <summary>Opens the window; returns null when it is open, else the one line that says why not.</summary>
    /// <param name="log">Takes the window library's warnings once the window is open (standard error without one).</param>
    /// <param name="sizeGiven">The size was asked for (on the command line): it is kept as it is, and the window centred.</param>
    public static string? Open(int width, int height, string? iconPath, WindowPlacement? placement = null, DebugLog? log = null, bool sizeGiven = true)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set");
        }
        RaylibLog.Install(log);
        // No multisampling: every shape is cut from an anti-aliased texture already, and MSAA more than
        // doubles the cost of a frame under software GL.
        // Hidden until it has its size and place, so the window manager is shown only the window it keeps.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        if (placement != null) (width, height) = (placement.Width, placement.Height);
        RaylibLog.Hold();
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            var held = RaylibLog.Release(print: false);
            var reason = held.FirstOrDefault(l => l.Contains("GLFW", StringComparison.Ordinal)) ?? held.FirstOrDefault();
            return NoDisplay(reason == null ? "the window could not be opened" : reason.Replace('\n', ' ').Trim());
        }
        RaylibLog.Release(print: true);
        Raylib.SetExitKey(KeyboardKey.Null);
        var place = PlaceFirstWindow(placement, sizeGiven ? (width, height) : null, log) ?? placement
            ?? new WindowPlacement((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y, width, height);
        // A screen too small for the usual smallest window still gets all of the game.
        Raylib.SetWindowMinSize(Math.Min(MinWidth, place.Width), Math.Min(MinHeight, place.Height));
        Resize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // What the window system made of it (a window manager may shrink or move it) is read before the first frame.
        Raylib.PollInputEvents();
        _windowed = null;
        if (iconPath != null && File.Exists(iconPath))
        {
            var icon = Raylib.LoadImage(iconPath);
            if (Raylib.IsImageValid(icon))
            {
                Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(icon);
            }
            Raylib.UnloadImage(icon);
        }
        return null;
    }

    public static string NoDisplay(string why) =>
        $"casus: no display found ({why}); run it inside a desktop session, or headless with: xvfb-run -a dotnet run --project platform/Desktop";

    /// <summary>
    /// Lays the scene out for the window's shape (wide when it is wider than tall) before it is drawn; the
    /// scene keeps the old arrangement while a card is turning and switches once it is square again.
    /// </summary>
    public static bool Arrange(Scene scene) =>
        scene.Arrange(Size().X > Size().Y ? Arrangement.Wide : Arrangement.Tall);

    /// <summary>The canvas's place in the window as it is now.</summary>
    public static CanvasViewport Viewport(Vector2 canvas) => CanvasViewport.Fit(canvas, Size().X, Size().Y);

    /// <summary>Framebuffer pixels per window unit: 1, or more on a high-density screen.</summary>
    public static float PixelsPerUnit()
    {
        if (OperatingSystem.IsMacOS())
        {
            int screen = Raylib.GetScreenWidth();
            return screen > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)screen) : 1f;
        }
        // The system's own scale: the ratio the library keeps was taken once, when the window opened, and a
        // window manager that resized the window before then leaves it wrong.
        float scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) ? MathF.Max(1f, scale) : 1f;
    }

    /// <summary>
    /// The window's inside as it is now, in window units: its framebuffer, which the window system resized
    /// last, over the pixels per unit. Whoever set the size (the game, the user, a window manager, before or
    /// after the first frame), the drawing follows it.
    /// </summary>
    public static Vector2 Size()
    {
        if (OperatingSystem.IsMacOS()) return new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float p = PixelsPerUnit();
        return new Vector2(Raylib.GetRenderWidth() / p, Raylib.GetRenderHeight() / p);
    }

    /// <summary>
    /// Begins a frame's drawing in window units. The library scales window units to framebuffer pixels by a
    /// ratio it took when the window opened; when a window manager had shrunk the window by then, that ratio
    /// squeezes every frame. It is set again here from the sizes as they are, and so is the pointer's.
    /// </summary>
    public static void BeginDrawing()
    {
        Raylib.BeginDrawing();
        if (OperatingSystem.IsMacOS()) return;
        float p = PixelsPerUnit();
        Rlgl.LoadIdentity();
        Rlgl.Scalef(p, p, 1f);
        Raylib.SetMouseScale(1f / p, 1f / p);
    }

    /// <summary>Sets the window's inside to a size in window units (the library takes the system's pixels, except on macOS).</summary>
    private static void Resize(int width, int height)
    {
        float p = OperatingSystem.IsMacOS() ? 1f : PixelsPerUnit();
        Raylib.SetWindowSize((int)MathF.Round(width * p), (int)MathF.Round(height * p));
    }

    /// <summary>
    /// The part of an area where the window's inside may go so that its title bar is on the screen too: on
    /// Windows and macOS a window's place is that of its inside, with the title bar above it; under X the
    /// window manager puts its frame where the window was asked to be.
    /// </summary>
    private static ScreenArea BelowTitleBar(ScreenArea area, float pixelsPerUnit)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) return area;
        int bar = Math.Min(area.Height / 4, (int)MathF.Ceiling(TitleBarUnits * pixelsPerUnit));
        return area with { Y = area.Y + bar, Height = area.Height - bar };
    }

    // A title bar's height, about, in window units.
    private const int TitleBarUnits = 32;

    /// <summary>
    /// Where the window opens: a kept placement brought inside the monitor it lies most on (or the first),
    /// else the largest 9 : 16 window that fits the monitor, centred in what windows may use of it.
    /// </summary>
    /// <returns>Null where the system tells of no monitor with a size: the window is left as the library opened it.</returns>
    private static WindowPlacement? PlaceFirstWindow(WindowPlacement? placement, (int Width, int Height)? asked, DebugLog? log)
    {
        float p = OperatingSystem.IsMacOS() ? 1f : PixelsPerUnit();
        int count = Math.Max(1, Raylib.GetMonitorCount());
        var monitors = new ScreenArea[count];
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        if (monitors.All(m => m.Width <= 0 || m.Height <= 0)) return null;
        if (placement != null)
        {
            var on = monitors.MaxBy(m => placement.Overlap(m, p));
            if (placement.Overlap(on, p) == 0) on = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1)];
            var usable = BelowTitleBar(WorkArea.Of(on), p);
            var inside = placement.Inside(usable, p);
            if (inside != placement) log?.Write($"Window: the kept place {placement.Width}x{placement.Height} at {placement.X},{placement.Y} lies outside the screen's {usable.Width}x{usable.Height} at {usable.X},{usable.Y}; brought it inside as {inside.Width}x{inside.Height} at {inside.X},{inside.Y}");
            return inside;
        }
        var monitor = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1)];
        var area = WorkArea.Of(monitor);
        var size = asked ?? WindowPlacement.FirstSize(area.Width / p, area.Height / p);
        return WindowPlacement.Centred(BelowTitleBar(area, p), size, p);
    }

    // Where the window was before it went full screen; null while it is a window.
    private static WindowPlacement? _windowed;

    public static bool IsFullScreen => _windowed != null;

    /// <summary>Full screen on or off (F11): the window loses its frame and covers its monitor, and comes back as it was.</summary>
    public static void ToggleFullScreen(DebugLog log)
    {
        var before = Current();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.ToggleBorderlessWindowed();
        if (_windowed == null)
        {
            _windowed = before;
            log.Write($"Window: full screen on, {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)}");
        }
        else
        {
            log.Write($"Window: full screen off, {_windowed.Width}x{_windowed.Height}");
            _windowed = null;
        }
    }

    /// <summary>Where the window is as a window (its place before full screen, while full screen).</summary>
    public static WindowPlacement Placement() => _windowed ?? Current();

    private static WindowPlacement Current()
    {
        var position = Raylib.GetWindowPosition();
        var size = Size();
        return new WindowPlacement((int)position.X, (int)position.Y, (int)MathF.Round(size.X), (int)MathF.Round(size.Y));
    }

    /// <summary>The system's handle of the open window (on Windows its HWND).</summary>
    public static unsafe IntPtr Handle => (IntPtr)Raylib.GetWindowHandle();

    public static void Close() => Raylib.CloseWindow();
}
