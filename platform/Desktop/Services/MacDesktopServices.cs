using System.Diagnostics;
using System.ComponentModel;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Shows notifications on macOS through the system's scripting host (osascript's "display notification"),
/// the title and the text handed over as arguments of the script, never as script text. The system offers
/// no way to take such a notification back: <see cref="WithdrawAll"/> says so once in the debug log. Where
/// osascript cannot be started, one line says so and nothing is shown.
/// </summary>
internal sealed class ScriptNotificationSender : INotificationSender
{
    public const string Program = "/usr/bin/osascript";
    private readonly DebugLog _log;
    private bool _failed;
    private bool _toldWithdraw;

    public ScriptNotificationSender(DebugLog log) => _log = log;

    /// <summary>The script's arguments: a fixed script that reads the title and the text from its argument list.</summary>
    internal static IReadOnlyList<string> Arguments(string title, string text) =>
    [
        "-e", "on run argv",
        "-e", "display notification (item 2 of argv) with title (item 1 of argv)",
        "-e", "end run",
        title, text,
    ];

    public void Show(ScheduledNotification notification, NotificationChannel? channel)
    {
        if (_failed) return;
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Arguments(notification.Request.Title, notification.Request.Text)) psi.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(psi);
            if (process == null) throw new Win32Exception("not started");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _failed = true;
            _log.Write($"Notifications: {Program} cannot be started ({e.Message}); notifications stay inside the game");
        }
    }

    public void WithdrawAll()
    {
        if (_toldWithdraw) return;
        _toldWithdraw = true;
        _log.Write("Notifications: macOS cannot take back a notification shown by osascript; a reminder already shown stays in the Notification Centre");
    }
}

/// <summary>
/// Keeps the display awake on macOS while the game asks for it: caffeinate -d, told to end by itself when
/// the game's process does (-w), so it never outlives the game. Where it cannot be started, one log line.
/// </summary>
internal sealed class CaffeinateScreenKeeper : IScreenKeeper, IDisposable
{
    public const string Program = "/usr/bin/caffeinate";
    private readonly DebugLog _log;
    private Process? _running;
    private bool _failed;

    public CaffeinateScreenKeeper(DebugLog log) => _log = log;

    internal static IReadOnlyList<string> Arguments(int processId) => ["-d", "-w", processId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    public void KeepScreenOn(bool on)
    {
        if (on == (_running != null) || _failed) return;
        if (!on)
        {
            Stop();
            return;
        }
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false };
        foreach (var a in Arguments(Environment.ProcessId)) psi.ArgumentList.Add(a);
        try
        {
            _running = Process.Start(psi) ?? throw new Win32Exception("not started");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _failed = true;
            _log.Write($"Screen saver: {Program} cannot be started ({e.Message}); the screen may dim while Casus is open");
        }
    }

    private void Stop()
    {
        if (_running == null) return;
        try
        {
            if (!_running.HasExited) _running.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _running.Dispose();
        _running = null;
    }

    public void Dispose() => Stop();
}
