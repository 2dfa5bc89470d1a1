/*
 * Measures in milliseconds how long frames take that only clear the window, and optionally frames
 * that clear a centred part and copy just that to the screen. Run opens the window, passes each
 * kind of frame as a lambda to Time, closes the window and prints one JSON line after the marker.
 * The part copy goes through a function looked up in the GL library at run time, and it needs the
 * display and drawable that are current only while the window is open.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;

namespace Casus.Bench.Bare;

/// <summary>
/// The least a frame of the window library costs at a size: a clear and a swap, nothing drawn. And, to hold a
/// partial frame against it, a clear of a part (through a scissor) copied alone to the screen by
/// GLX_MESA_copy_sub_buffer, which leaves the back buffer as it is.
/// </summary>
internal static class ClearFrames
{
    private static readonly Color Background = new(0x14, 0x1A, 0x2E, 0xFF);

    public static int Run((int W, int H) size, (int W, int H) part, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(size.W, size.H, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("casus-bare: the window could not be opened");
            return 1;
        }
        // Zero turns the limiter off; otherwise EndDrawing would wait and the wait would be timed
        // as cost.
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var whole = Time(frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Raylib.EndDrawing();
        });
        double[]? partTimes = null;
        string? missing = null;
        // A part of 0x0 leaves both the times and the reason null: not asked for, as opposed to
        // not available.
        if (part.W > 0 && part.H > 0)
        {
            var copy = CopySubBuffer();
            if (copy == null) missing = "glXCopySubBufferMESA is not there";
            else
            {
                nint display = GlxGetCurrentDisplay(), drawable = GlxGetCurrentDrawable();
                // In a 540x961 window a 200x100 part gets x = 170, y = 430, and the copy starts at
                // row 961 - 430 - 100 = 431 from the bottom.
                int x = (w - part.W) / 2, y = (h - part.H) / 2;
                partTimes = Time(frames, () =>
                {
                    Raylib.BeginDrawing();
                    Raylib.BeginScissorMode(x, y, part.W, part.H);
                    Raylib.ClearBackground(Background);
                    Raylib.EndScissorMode();
                    Rlgl.DrawRenderBatchActive();
                    // The GL layer counts rows from the bottom.
                    copy(display, drawable, x, h - y - part.H, part.W, part.H);
                    // EndDrawing, which swaps and polls events, is not called here, so events are
                    // polled by hand.
                    Raylib.PollInputEvents();
                });
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine(BareResult.Marker + JsonSerializer.Serialize(new ClearResult(w, h, whole, part.W, part.H, partTimes, missing), BenchJson.Options));
        return 0;
    }

    private static double[] Time(int frames, Action frame)
    {
        // Twenty untimed frames first, so start-up costs stay out of the samples.
        for (int i = 0; i < 20; i++) frame();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    private delegate void CopySub(nint display, nint drawable, int x, int y, int width, int height);

    /// <summary>
    /// Gives null when the library or the export is absent, which Run reports as missing while
    /// still returning 0.
    /// </summary>
    private static CopySub? CopySubBuffer()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        return NativeLibrary.TryGetExport(gl, "glXCopySubBufferMESA", out var at) ? Marshal.GetDelegateForFunctionPointer<CopySub>(at) : null;
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static extern nint GlxGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static extern nint GlxGetCurrentDrawable();
}
