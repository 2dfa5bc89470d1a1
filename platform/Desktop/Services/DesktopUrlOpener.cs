using System.Diagnostics;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Hands a link to the desktop's opener as one argument, with no shell in between. A failure is logged;
/// the game goes on.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly DebugLog _log;
    private readonly string _command;

    public DesktopUrlOpener(DebugLog log, string command = "xdg-open")
    {
        _log = log;
        _command = command;
    }

    public void Open(string url) => Start(url);

    /// <summary>Starts the opener; returns its process, or null when it could not be started.</summary>
    internal Process? Start(string url)
    {
        var info = new ProcessStartInfo(_command) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            var process = Process.Start(info);
            if (process == null)
            {
                _log.Write($"OpenUrl: {_command} did not start for \"{url}\"");
                return null;
            }
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) _log.Write($"OpenUrl: {_command} exited with {process.ExitCode} for \"{url}\"");
            };
            return process;
        }
        catch (Exception e)
        {
            // Whatever goes wrong with the desktop's opener must not take the game down.
            _log.Write($"OpenUrl: could not run {_command} for \"{url}\" ({e.Message})");
            return null;
        }
    }
}
