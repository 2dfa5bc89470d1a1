using Casus.Platform;
using Tmds.DBus.Protocol;

namespace Casus.Desktop;

/// <summary>
/// One connection to the session bus for one desktop service, used by a single chain of steps: each step starts
/// after the one queued before it has finished, on a pool thread, so the main thread only queues and never waits,
/// and a call's answer is known before the next call goes out.
/// When the bus or the service on it cannot be had, one line goes to the debug log and every later step is skipped;
/// a session bus that is missing altogether is also said on standard error, where someone starting the game sees it.
/// </summary>
internal sealed class SessionBusLink : IDisposable
{
    public const string ServiceUnknown = "org.freedesktop.DBus.Error.ServiceUnknown";

    /// <summary>How long one step may wait for the bus before the chain moves on without its answer.</summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(10);

    private readonly DebugLog _log;
    private readonly string _label;
    private readonly string _busName;
    private readonly string _fallback;
    private readonly string? _address;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private DBusConnection? _connection;
    private int _unavailable;
    private bool _disposed;

    /// <param name="label">Starts every log line ("Notifications").</param>
    /// <param name="busName">The well-known name the steps talk to.</param>
    /// <param name="fallback">Ends the one log line: what the game does instead.</param>
    /// <param name="address">The bus address; null or empty when there is no session bus.</param>
    public SessionBusLink(DebugLog log, string label, string busName, string fallback, string? address)
    {
        _log = log;
        _label = label;
        _busName = busName;
        _fallback = fallback;
        _address = address;
        if (string.IsNullOrEmpty(address))
            GiveUp("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)", busMissing: true);
    }

    /// <summary>True once the bus or the service was found missing; it stays so for the life of the link.</summary>
    public bool Unavailable => Volatile.Read(ref _unavailable) != 0;

    /// <summary>Completes when every step queued so far has finished (never faults).</summary>
    public Task Idle
    {
        get
        {
            lock (_gate) return _tail;
        }
    }

    /// <summary>Queues a step; any thread, returns at once. Nothing is queued once the link is unavailable or disposed.</summary>
    public void Enqueue(Func<DBusConnection, Task> step)
    {
        if (Unavailable) return;
        Chain(() => RunAsync(step));
    }

    /// <summary>Writes the one log line and skips every later step; later calls write nothing.</summary>
    /// <param name="busMissing">The session bus itself is not there: the line is an alert, not only a log line.</param>
    public void GiveUp(string reason, bool busMissing = false)
    {
        if (Interlocked.Exchange(ref _unavailable, 1) != 0) return;
        var line = $"{_label}: {reason}; {_fallback}";
        if (busMissing) _log.Alert(line);
        else _log.Write(line);
    }

    /// <summary>Closes the connection after the steps queued before it; returns at once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _tail = _tail.ContinueWith(_ =>
            {
                _connection?.Dispose();
                _connection = null;
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            _disposed = true;
        }
    }

    private void Chain(Func<Task> run)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _tail = _tail.ContinueWith(_ => run(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach,
                TaskScheduler.Default).Unwrap();
        }
    }

    private async Task RunAsync(Func<DBusConnection, Task> step)
    {
        if (Unavailable) return;
        try
        {
            var connection = await ConnectAsync().WaitAsync(StepTimeout);
            await step(connection).WaitAsync(StepTimeout);
        }
        catch (DBusConnectFailedException e)
        {
            GiveUp($"cannot connect to the session bus at {_address} ({e.Message})", busMissing: true);
        }
        catch (DBusConnectionClosedException e)
        {
            GiveUp($"the session bus closed the connection ({e.Message})", busMissing: true);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == ServiceUnknown)
        {
            GiveUp($"no {_busName} on the session bus");
        }
        catch (TimeoutException)
        {
            _log.Write($"{_label}: the session bus did not answer within {StepTimeout.TotalSeconds:0} s");
        }
        catch (Exception e)
        {
            // Whatever else goes wrong stays out of the game: it is logged and the next step runs.
            _log.Write($"{_label}: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_connection is not null) return _connection;
        var connection = new DBusConnection(_address!);
        try
        {
            await connection.ConnectAsync();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        return connection;
    }
}
