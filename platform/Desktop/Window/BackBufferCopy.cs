using System.Runtime.InteropServices;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Shows a frame by copying the back buffer, or a part of it, into the window (GLX_MESA_copy_sub_buffer) instead
/// of swapping the buffers. A swap leaves the back buffer's contents undefined; a copy leaves them as they are, so
/// the back buffer always holds the picture on screen and the next frame need draw and copy only what changed
/// (a card turning over at 3840 x 2160 is about a third of the window). Only where the window's GL layer is GLX and has
/// the extension (Mesa's drivers, software GL); elsewhere there is none and frames are swapped whole.
/// </summary>
internal sealed class BackBufferCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private readonly nint _display, _drawable;
    private readonly CopySubBuffer _copy;

    private delegate void CopySubBuffer(nint display, nint drawable, int x, int y, int width, int height);

    private BackBufferCopy(nint display, nint drawable, CopySubBuffer copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The copy for the window whose GL context is current on this thread; null where it cannot be had.</summary>
    public static BackBufferCopy? Open(DebugLog log)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            nint display = GlxGetCurrentDisplay(), drawable = GlxGetCurrentDrawable();
            // No GLX context: the window draws through EGL (Wayland), which has no such copy.
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringUTF8(GlxQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(Extension) || !NativeLibrary.TryGetExport(gl, "glXCopySubBufferMESA", out var at)) return null;
            log.Write($"Window: frames are shown by copying the back buffer ({Extension}), so a frame draws only where it differs from the last");
            return new BackBufferCopy(display, drawable, Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(at));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Copies a rectangle of the back buffer, in framebuffer pixels from the top left, into the window.</summary>
    /// <param name="framebufferHeight">The back buffer's height in pixels (the GL layer counts rows from the bottom).</param>
    public void Copy(int x, int y, int width, int height, int framebufferHeight) =>
        _copy(_display, _drawable, x, framebufferHeight - y - height, width, height);

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static extern nint GlxGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static extern nint GlxGetCurrentDrawable();

    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static extern nint GlxQueryExtensionsString(nint display, int screen);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static extern int XDefaultScreen(nint display);
}
