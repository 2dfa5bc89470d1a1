using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Casus.Tests;

/// <summary>
/// A session bus of the test's own: a dbus-daemon on a socket in a fresh temporary folder, with no service
/// files, so a name is served only when a test's fake server owns it.
/// </summary>
internal sealed class PrivateBus : IAsyncDisposable
{
    /// <summary>How long a test waits for the bus or a reply before it fails.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(10);

    public static string? DaemonPath { get; } = FindOnPath("dbus-daemon");

    public const string SkipReason = "dbus-daemon is not installed (Debian package dbus-daemon)";

    private readonly Process _daemon;
    private readonly DirectoryInfo _folder;

    private PrivateBus(Process daemon, DirectoryInfo folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    /// <summary>An address where nothing listens.</summary>
    public static string MissingAddress => $"unix:path={Path.Combine(Path.GetTempPath(), "casus-no-bus-" + Guid.NewGuid().ToString("N"))}";

    /// <summary>The address a service under test is given: "unset" none, "nothing listens" a socket nobody
    /// serves, anything else this bus.</summary>
    public string? AddressFor(string desktop) => desktop switch
    {
        "unset" => null,
        "nothing listens" => MissingAddress,
        _ => Address,
    };

    public static async Task<PrivateBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("casus-bus-");
        var config = Path.Combine(folder.FullName, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder.FullName, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(DaemonPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add($"--config-file={config}");
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address");
        var daemon = Process.Start(start)!;
        // Its complaints are read as they come, so that a full pipe never stops the daemon.
        var complaints = new System.Collections.Concurrent.ConcurrentQueue<string>();
        daemon.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) complaints.Enqueue(e.Data);
        };
        daemon.BeginErrorReadLine();
        var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(ReplyTimeout);
        if (string.IsNullOrEmpty(address))
        {
            await daemon.WaitForExitAsync().WaitAsync(ReplyTimeout);
            throw new InvalidOperationException($"dbus-daemon gave no address: {string.Join(" / ", complaints)}");
        }
        return new PrivateBus(daemon, folder, address.Trim());
    }

    /// <summary>Connects, serves <paramref name="handler"/> and takes the well-known name.</summary>
    public async Task<DBusConnection> ServeAsync(string busName, IPathMethodHandler handler)
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync().AsTask().WaitAsync(ReplyTimeout);
        connection.AddMethodHandler(handler);
        await connection.RequestNameAsync(busName, RequestNameOptions.Default).WaitAsync(ReplyTimeout);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_daemon.HasExited) _daemon.Kill();
        await _daemon.WaitForExitAsync().WaitAsync(ReplyTimeout);
        _daemon.Dispose();
        _folder.Delete(recursive: true);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}

/// <summary>A fact that needs dbus-daemon; skipped with the reason where it is not installed.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (PrivateBus.DaemonPath is null) Skip = PrivateBus.SkipReason;
    }
}

/// <summary>A theory that needs dbus-daemon; skipped with the reason where it is not installed.</summary>
public sealed class BusTheoryAttribute : TheoryAttribute
{
    public BusTheoryAttribute()
    {
        if (PrivateBus.DaemonPath is null) Skip = PrivateBus.SkipReason;
    }
}
