namespace Casus.Platform;

/// <summary>The window an automation run may draw into (with --window).</summary>
public interface IAutomationWindow
{
    /// <summary>Draws the scene as it stands into the window and handles window events.</summary>
    void Render(Scene scene);

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}

/// <summary>
/// Reads JSON commands, one per line, and answers each with one JSON line; runs the game on a virtual clock
/// at 60 frames per virtual second.
/// </summary>
public sealed partial class AutomationDriver
{
    private readonly HeadlessHost _host;
    private readonly IAutomationWindow? _window;

    public AutomationDriver(HeadlessHost host, IAutomationWindow? window)
    {
        _host = host;
        _window = window;
    }
}
