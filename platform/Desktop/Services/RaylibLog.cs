using System.Runtime.CompilerServices;
using Casus.Platform;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// Routes the window library's own messages to the debug log, or to standard error where there is none
/// (standard output belongs to the automation protocol). Only warnings and errors are passed on. While the
/// window opens, messages are held back, so that a failure to open can be reported as one line.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object Gate = new();
    private static List<string>? _held;
    // The thread whose messages are held, or none for every thread's.
    private static int _heldThread;
    private static DebugLog? _log;

    public static void Install(DebugLog? log)
    {
        lock (Gate) _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>From now on, keep messages instead of printing them (with <paramref name="thisThreadOnly"/>, only those of the calling thread).</summary>
    public static void Hold(bool thisThreadOnly = false)
    {
        lock (Gate)
        {
            _held = new List<string>();
            _heldThread = thisThreadOnly ? Environment.CurrentManagedThreadId : 0;
        }
    }

    /// <summary>Stops holding messages; returns those held. With <paramref name="print"/> they are passed on now.</summary>
    public static IReadOnlyList<string> Release(bool print)
    {
        List<string> held;
        lock (Gate)
        {
            held = _held ?? new List<string>();
            _held = null;
            _heldThread = 0;
        }
        if (print)
        {
            foreach (var line in held) PassOn(line);
        }
        return held;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        string line;
        try
        {
            line = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        }
        catch (Exception)
        {
            line = "raylib: " + new string(text);
        }
        lock (Gate)
        {
            if (_held != null && (_heldThread == 0 || _heldThread == Environment.CurrentManagedThreadId))
            {
                _held.Add(line);
                return;
            }
        }
        PassOn(line);
    }

    private static void PassOn(string line)
    {
        DebugLog? log;
        lock (Gate) log = _log;
        if (log != null) log.Write(line);
        else Console.Error.WriteLine(line);
    }
}
