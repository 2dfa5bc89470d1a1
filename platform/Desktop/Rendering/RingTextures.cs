using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Ring textures by ring width in 64ths of the radius (outlines, the pointer's outline, focus rings): each
/// made once, when first drawn or, for the widths a page is known to need, ahead of it on the loading thread.
/// </summary>
internal sealed class RingTextures : IDisposable
{
    private readonly Dictionary<int, ShapeTexture> _rings = new();
    private readonly Dictionary<int, Task<Image>> _preparing = new();
    private readonly LoadingQueue _loading;

    public RingTextures(LoadingQueue loading) => _loading = loading;

    /// <summary>Rings that should have been made ahead (outlines) made whole in the frame that first drew them instead.</summary>
    public long MadeInFrame { get; private set; }

    /// <summary>Rings prepared and not yet uploaded.</summary>
    public int PreparingCount => _preparing.Count;

    public static float WidthOf(int sixtyFourths) => sixtyFourths / 64f;

    /// <summary>The ring of the width (in 64ths of the radius); needs the window's thread.</summary>
    /// <param name="preparedAhead">The ring is one <see cref="Prepare"/> is asked for ahead of use: made here, it is counted.</param>
    public ShapeTexture Get(int sixtyFourths, bool preparedAhead = false)
    {
        if (_rings.TryGetValue(sixtyFourths, out var ring)) return ring;
        if (_preparing.Remove(sixtyFourths, out var prepared))
        {
            // Made ahead of use: only the upload is left (or, when asked for early, the rest of its making).
            ring = new ShapeTexture(prepared.GetAwaiter().GetResult());
        }
        else
        {
            ring = new ShapeTexture(WidthOf(sixtyFourths));
            if (preparedAhead) MadeInFrame++;
        }
        _rings[sixtyFourths] = ring;
        return ring;
    }

    /// <summary>Has the ring made on the loading thread now, so that the frame that first draws it only uploads it.</summary>
    public void Prepare(int sixtyFourths)
    {
        if (_rings.ContainsKey(sixtyFourths) || _preparing.ContainsKey(sixtyFourths)) return;
        _preparing[sixtyFourths] = _loading.Add(() => ShapeTexture.Make(WidthOf(sixtyFourths)));
    }

    /// <summary>Uploads one prepared ring whose making has finished, if there is one (on the window's thread).</summary>
    public bool UploadOneFinished()
    {
        foreach (var (key, task) in _preparing)
        {
            if (!task.IsCompleted) continue;
            Get(key);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var ring in _rings.Values) ring.Dispose();
        _rings.Clear();
        foreach (var task in _preparing.Values) Raylib.UnloadImage(task.GetAwaiter().GetResult());
        _preparing.Clear();
    }
}
