using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// Routes the window library's own messages to standard error (standard output belongs to the automation
/// protocol). Only warnings and errors are shown. While the window opens, messages are held back, so that
/// a failure to open can be reported as one line.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object Gate = new();
    private static List<string>? _held;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>From now on, keep messages instead of printing them.</summary>
    public static void Hold()
    {
        lock (Gate) _held = new List<string>();
    }

    /// <summary>Stops holding messages; returns those held. With <paramref name="print"/> they are printed now.</summary>
    public static IReadOnlyList<string> Release(bool print)
    {
        List<string> held;
        lock (Gate)
        {
            held = _held ?? new List<string>();
            _held = null;
        }
        if (print)
        {
            foreach (var line in held) Console.Error.WriteLine(line);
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
            if (_held != null)
            {
                _held.Add(line);
                return;
            }
        }
        Console.Error.WriteLine(line);
    }
}
