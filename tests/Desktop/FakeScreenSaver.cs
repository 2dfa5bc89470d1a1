/*
 * Plays the screen saver service for tests, which can then check that the game asks to keep the
 * screen on and later gives back the cookie it got. StartAsync registers the object at the path
 * the test chose, and HandleMethodAsync records and answers the calls. The recorded calls and the
 * next cookie are shared between the test and the handler under one lock.
 */
using Tmds.DBus.Protocol;

namespace Casus.Tests;

/// <summary>
/// A screen saver service inside the test process: owns org.freedesktop.ScreenSaver on a private bus at one
/// object path, answers Inhibit with cookies from 7 up and records Inhibit and UnInhibit.
/// </summary>
internal sealed class FakeScreenSaver : IPathMethodHandler, IAsyncDisposable
{
    public const uint FirstCookie = 7;
    private const string Interface = "org.freedesktop.ScreenSaver";

    private readonly object _gate = new();
    private readonly List<(string Application, string Reason)> _inhibited = new();
    private readonly List<uint> _uninhibited = new();
    private uint _nextCookie = FirstCookie;
    private DBusConnection? _connection;

    private FakeScreenSaver(string path) => Path = path;

    /// <summary>
    /// Chosen by the test, as the service can be offered at different object paths; calls to child
    /// paths are not taken.
    /// </summary>
    public string Path { get; }
    public bool HandlesChildPaths => false;

    public IReadOnlyList<(string Application, string Reason)> Inhibited
    {
        get
        {
            // A copy, so the list a test holds doesn't change when another call comes in.
            lock (_gate) return _inhibited.ToArray();
        }
    }

    public IReadOnlyList<uint> Uninhibited
    {
        get
        {
            lock (_gate) return _uninhibited.ToArray();
        }
    }

    public static async Task<FakeScreenSaver> StartAsync(PrivateBus bus, string path)
    {
        var server = new FakeScreenSaver(path);
        server._connection = await bus.ServeAsync(Interface, server);
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch ((request.InterfaceAsString, request.MemberAsString, request.SignatureAsString))
        {
            case (Interface, "Inhibit", "ss"):
                var reader = request.GetBodyReader();
                var application = reader.ReadString();
                var reason = reader.ReadString();
                uint cookie;
                // Recording and numbering go together, so the cookie tells the place in the list:
                // the first Inhibit gets 7, the second 8.
                lock (_gate)
                {
                    _inhibited.Add((application, reason));
                    cookie = _nextCookie++;
                }
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                }
                return default;
            case (Interface, "UnInhibit", "u"):
                // The cookie is recorded as it came, without checking that it was handed out or is
                // still in use; comparing it with the Inhibit calls is left to the test.
                lock (_gate) _uninhibited.Add(request.GetBodyReader().ReadUInt32());
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                return default;
            // Another interface, member or signature is answered with an error, so the caller
            // isn't left waiting for a reply.
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    public ValueTask DisposeAsync()
    {
        _connection?.Dispose();
        return default;
    }
}
