using System.Numerics;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>Opens the game's window and tells where the canvas sits in it.</summary>
internal static class GameWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const string Title = "Casus";

    /// <summary>Opens the window; returns null when it is open, else the one line that says why not.</summary>
    public static string? Open(int width, int height, string? iconPath)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set");
        }
        RaylibLog.Install();
        // No multisampling: every shape is cut from an anti-aliased texture already, and MSAA more than
        // doubles the cost of a frame under software GL.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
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

    private static string NoDisplay(string why) =>
        $"casus: no display found ({why}); run it inside a desktop session, or headless with: xvfb-run -a dotnet run --project platform/Desktop";

    /// <summary>The canvas's place in the window as it is now.</summary>
    public static CanvasViewport Viewport(Vector2 canvas) => CanvasViewport.Fit(canvas, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Framebuffer pixels per window unit: 1, or more on a high-density screen.</summary>
    public static float PixelsPerUnit()
    {
        int screen = Raylib.GetScreenWidth();
        return screen > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)screen) : 1f;
    }

    public static void Close() => Raylib.CloseWindow();
}
