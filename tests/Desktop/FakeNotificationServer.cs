/*
 * Stands in for the desktop's notification service so that tests can see what the game sends and
 * decide when it is answered. StartAsync registers the object on the bus; from then on
 * HandleMethodAsync receives the calls, records them and replies. Between HoldReplies and
 * ReleaseReplies a Notify is recorded at once, but its reply waits on a shared task. The lists,
 * the next id and the held task are shared between the test and the handler, and are used under
 * one lock.
 */
using Tmds.DBus.Protocol;

namespace Casus.Tests;

/// <summary>
/// A notification server inside the test process: owns org.freedesktop.Notifications on a private bus, answers
/// Notify with ids from 41 up (unlike the game's own ids) and records every Notify and CloseNotification.
/// </summary>
internal sealed class FakeNotificationServer : IPathMethodHandler, IAsyncDisposable
{
    public const uint FirstId = 41;
    private const string Interface = "org.freedesktop.Notifications";

    private readonly object _gate = new();
    private readonly List<NotifyCall> _notified = new();
    private readonly List<uint> _closed = new();
    /// <summary>
    /// Continuations run asynchronously so that a test waiting for the first Notify doesn't go on
    /// inside the handler, before the reply is sent.
    /// </summary>
    private readonly TaskCompletionSource _firstNotify = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Null means that Notify is answered at once; otherwise replies wait for this source to
    /// complete.
    /// </summary>
    private TaskCompletionSource? _heldReplies;
    private uint _nextId = FirstId;
    private DBusConnection? _connection;

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public IReadOnlyList<NotifyCall> Notified
    {
        get
        {
            // Returns a copy, so a test can go through it while further calls are being recorded.
            lock (_gate) return _notified.ToArray();
        }
    }

    public IReadOnlyList<uint> Closed
    {
        get
        {
            lock (_gate) return _closed.ToArray();
        }
    }

    /// <summary>Completes when the first Notify has arrived (answered or not).</summary>
    public Task FirstNotify => _firstNotify.Task;

    public static async Task<FakeNotificationServer> StartAsync(PrivateBus bus)
    {
        var server = new FakeNotificationServer();
        // The server is built first because it is itself the handler to register; the connection
        // is kept so that DisposeAsync can close it.
        server._connection = await bus.ServeAsync(Interface, server);
        return server;
    }

    /// <summary>From now on Notify is recorded at once but answered only at <see cref="ReleaseReplies"/>.</summary>
    public void HoldReplies()
    {
        lock (_gate) _heldReplies = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseReplies()
    {
        TaskCompletionSource? held;
        lock (_gate)
        {
            held = _heldReplies;
            _heldReplies = null;
        }
        // Completed outside the lock, after the field is cleared, so that a Notify arriving from
        // now on is answered at once. Does nothing when no replies are held.
        held?.SetResult();
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Interface)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            // Matching the signature as well as the name means that a Notify with other argument
            // types gets an unknown method error and is not misread.
            case ("Notify", "susssasa{sv}i"):
                var reader = request.GetBodyReader();
                // The reads consume the message body in order, so these arguments must stay in the
                // order of the signature.
                var call = new NotifyCall(
                    AppName: reader.ReadString(),
                    ReplacesId: reader.ReadUInt32(),
                    AppIcon: reader.ReadString(),
                    Summary: reader.ReadString(),
                    Body: reader.ReadString(),
                    Actions: reader.ReadArrayOfString(),
                    Hints: reader.ReadDictionaryOfStringToVariantValue(),
                    ExpireTimeout: reader.ReadInt32());
                Task held;
                uint id;
                // The id, the record and the choice to hold are taken in one step, so ids follow
                // the order of the recorded calls: the first entry in Notified has id 41, the
                // second 42.
                lock (_gate)
                {
                    id = _nextId++;
                    _notified.Add(call);
                    held = _heldReplies?.Task ?? Task.CompletedTask;
                }
                // Signalled after the call is recorded, so whoever awaits FirstNotify finds it in
                // Notified. Later calls find the task already completed, which TrySetResult
                // tolerates where SetResult would throw.
                _firstNotify.TrySetResult();
                if (held.IsCompleted)
                {
                    ReplyId(context, id);
                    return default;
                }
                // Tells the library that the context outlives this method; ReplyWhenReleasedAsync
                // disposes it after replying. This must be set before returning, or the context
                // would be gone when the reply is due.
                context.DisposesAsynchronously = true;
                _ = ReplyWhenReleasedAsync(context, held, id);
                return default;
            case ("CloseNotification", "u"):
                lock (_gate) _closed.Add(request.GetBodyReader().ReadUInt32());
                // A null signature makes an empty reply, which tells the caller that the call is
                // done.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                return default;
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    public ValueTask DisposeAsync()
    {
        // Completes any held source first, so that no waiting reply task is left pending for good.
        ReleaseReplies();
        _connection?.Dispose();
        return default;
    }

    private static async Task ReplyWhenReleasedAsync(MethodContext context, Task held, uint id)
    {
        using (context)
        {
            await held;
            ReplyId(context, id);
        }
    }

    private static void ReplyId(MethodContext context, uint id)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
    }
}

/// <summary>One Notify as the server received it.</summary>
internal sealed record NotifyCall(string AppName, uint ReplacesId, string AppIcon, string Summary, string Body,
    string[] Actions, Dictionary<string, VariantValue> Hints, int ExpireTimeout);
