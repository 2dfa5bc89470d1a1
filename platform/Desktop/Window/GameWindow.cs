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
    public static string? Open(int width, int height, string? iconPath, WindowPlacement? placement = null, DebugLog? log = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set");
        }
        RaylibLog.Install(log);
        // No multisampling: every shape is cut from an anti-aliased texture already, and MSAA more than
        // doubles the cost of a frame under software GL.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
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
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // A position on a monitor that is no longer there would open the window out of sight.
        if (placement != null && OnAMonitor(placement)) Raylib.SetWindowPosition(placement.X, placement.Y);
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

    /// <summary>The canvas's place in the window as it is now.</summary>
    /// <summary>
    /// Lays the scene out for the window's shape (wide when it is wider than tall) before it is drawn; the
    /// scene keeps the old arrangement while a card is turning and switches once it is square again.
    /// </summary>
    public static bool Arrange(Scene scene) =>
        scene.Arrange(Raylib.GetScreenWidth() > Raylib.GetScreenHeight() ? Arrangement.Wide : Arrangement.Tall);

    public static CanvasViewport Viewport(Vector2 canvas) => CanvasViewport.Fit(canvas, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Framebuffer pixels per window unit: 1, or more on a high-density screen.</summary>
    public static float PixelsPerUnit()
    {
        int screen = Raylib.GetScreenWidth();
        return screen > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)screen) : 1f;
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
        return new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // The window's top strip, where its title bar is, lies on some monitor.
    private static bool OnAMonitor(WindowPlacement p)
    {
        const int strip = 48;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            int mx = (int)m.X, my = (int)m.Y, mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            if (p.X + p.Width > mx + strip && p.X < mx + mw - strip && p.Y + strip > my && p.Y < my + mh - strip) return true;
        }
        return false;
    }

    public static void Close() => Raylib.CloseWindow();
}
