using Casus.Desktop.Rendering;
using Casus.Platform;
using Casus.Platform.Automation;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>The window of an automation run: each frame is drawn into it, screenshots are taken from it, F11 toggles full screen.</summary>
internal sealed class AutomationWindow : IAutomationWindow
{
    private readonly SceneRenderer _renderer;
    private readonly DebugLog _log;
    private Scene? _last;

    public AutomationWindow(SceneRenderer renderer, DebugLog log)
    {
        _renderer = renderer;
        _log = log;
    }

    public void Render(Scene scene)
    {
        _last = scene;
        if (scene.Engine?.Input.GetKeyDown(Key.F11) == true) GameWindow.ToggleFullScreen(_log);
        GameWindow.BeginDrawing();
        DrawScene(scene);
        Raylib.EndDrawing();
    }

    public void SaveScreenshot(string path)
    {
        if (_last == null) throw new InvalidOperationException("no frame has been drawn yet; run a frame first");
        var full = Path.GetFullPath(path);
        // Once a frame is shown the back buffer's content is undefined, so the frame (unchanged since) is
        // drawn again and read back before it is shown.
        GameWindow.BeginDrawing();
        DrawScene(_last);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"cannot write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void DrawScene(Scene scene)
    {
        GameWindow.Arrange(scene);
        _renderer.Draw(scene, GameWindow.Viewport(scene.CanvasSize), GameWindow.PixelsPerUnit());
    }
}
