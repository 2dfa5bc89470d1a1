using Casus.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Sprite textures by name, loaded once from the sprites directory: alpha premultiplied (so edges stay
/// clean when filtered), with mipmaps and trilinear filtering so downscaled pictures stay smooth. A picture
/// drawn at or above its own size samples only its full-size level, where trilinear filtering gives the same
/// pixels as bilinear; it is switched to bilinear for the frame, which software GL draws far faster.
/// </summary>
internal sealed unsafe class SpriteCache : IDisposable
{
    /// <summary>Texels per pixel up to which a picture counts as not made smaller: 1 % over one, for rounding (the
    /// level below would weigh in by 1.4 % at most).</summary>
    public const float NotMinified = 1.01f;

    private readonly string _directory;
    private readonly DebugLog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    // Per texture: whether it is set to trilinear, and the frame in which it was last drawn.
    private readonly Dictionary<string, (bool Trilinear, long Frame)> _filters = new(StringComparer.Ordinal);
    private long _frame;
    private readonly Dictionary<string, Task<(Image Image, string? Problem)>> _preparing = new(StringComparer.Ordinal);

    private readonly LoadingQueue _loading;

    public SpriteCache(string directory, DebugLog log, LoadingQueue loading)
    {
        _loading = loading;
        _directory = directory;
        _log = log;
    }

    // Per sprite: the sizes of its file and of its larger renderings ("name@2x", "name@4x"), read from their headers.
    private readonly Dictionary<string, (string Name, int Width, int Height)[]> _renderings = new(StringComparer.Ordinal);
    private static readonly int[] LargerScales = [2, 4];

    /// <summary>
    /// The sprite's rendering to draw at a size in framebuffer pixels: the smallest that is not stretched there,
    /// or the largest there is. A picture with no larger renderings beside it is always its own name.
    /// </summary>
    public string Sharpest(string name, float width, float height)
    {
        var renderings = RenderingsOf(name);
        if (renderings.Length == 1) return name;
        foreach (var r in renderings)
        {
            if (r.Width * NotMinified >= width && r.Height * NotMinified >= height) return r.Name;
        }
        return renderings[^1].Name;
    }

    /// <summary>The size of the sprite's own file (0 x 0 when it cannot be read).</summary>
    public (int Width, int Height) FileSizeOf(string name) => RenderingsOf(name)[0] is var r ? (r.Width, r.Height) : default;

    private (string Name, int Width, int Height)[] RenderingsOf(string name)
    {
        if (_renderings.TryGetValue(name, out var known)) return known;
        var found = new List<(string, int, int)>();
        if (PngSize(name) is { } own)
        {
            found.Add((name, own.Width, own.Height));
            foreach (int scale in LargerScales)
            {
                var larger = $"{name}@{scale}x";
                if (PngSize(larger) is { } size) found.Add((larger, size.Width, size.Height));
            }
        }
        else found.Add((name, 0, 0));
        return _renderings[name] = found.ToArray();
    }

    // A PNG's width and height from its header, or null when there is no such file or it is no PNG.
    private (int Width, int Height)? PngSize(string name)
    {
        try
        {
            using var file = File.OpenRead(Path.Combine(_directory, name + ".png"));
            Span<byte> header = stackalloc byte[24];
            if (file.Read(header) < 24 || header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R') return null;
            return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The texture of a sprite, or null when its file cannot be loaded (logged once).</summary>
    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        bool ahead = _preparing.Remove(name, out var prepared);
        if (!ahead) MadeInFrame++;
        var decoded = ahead ? prepared!.GetAwaiter().GetResult() : Decode(name);
        var texture = Upload(name, decoded);
        _textures[name] = texture;
        return texture;
    }

    /// <summary>
    /// Has a sprite's file read and decoded, and its smaller levels made, on another thread now, so that its
    /// first frame only uploads it; <paramref name="atOnce"/> as for font atlases.
    /// </summary>
    public void Prepare(string name, bool atOnce = false)
    {
        if (_textures.ContainsKey(name) || _preparing.ContainsKey(name)) return;
        Func<(Image Image, string? Problem)> work = () => Decode(name);
        _preparing[name] = atOnce ? Task.Run(work) : _loading.Add(work);
    }

    /// <summary>Uploads one prepared sprite that has been decoded, if there is one (on the window's thread).</summary>
    public bool UploadOneFinished()
    {
        foreach (var (name, task) in _preparing)
        {
            if (!task.IsCompleted) continue;
            Get(name);
            return true;
        }
        return false;
    }

    /// <summary>Sprites read and decoded in the frame that first drew them (none prepared ahead).</summary>
    public long MadeInFrame { get; private set; }

    /// <summary>Sprites prepared and not yet uploaded.</summary>
    public int PreparingCount => _preparing.Count;

    // The picture premultiplied with all its levels, or why it cannot be drawn; any thread.
    private (Image Image, string? Problem) Decode(string name)
    {
        var path = Path.Combine(_directory, name + ".png");
        if (!File.Exists(path)) return (default, $"Renderer: sprite \"{name}\" not found at {path}; it is not drawn");
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return (default, $"Renderer: sprite \"{name}\" at {path} cannot be decoded; it is not drawn");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref image);
            return (MipChain.Make((byte*)image.Data, image.Width, image.Height), null);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private Texture2D? Upload(string name, (Image Image, string? Problem) decoded)
    {
        if (decoded.Problem is { } problem)
        {
            _log.Write(problem);
            return null;
        }
        var image = decoded.Image;
        var texture = Raylib.LoadTextureFromImage(image);
        TextureChanges.Note();
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Sets the filter a draw of the picture needs. The first draw of a frame decides; a later one in the same
    /// frame can only switch it to trilinear, which is right for every draw, since the frame's earlier draws may
    /// still be waiting in the batch.
    /// </summary>
    public void Filter(string name, Texture2D texture, bool minified)
    {
        bool known = _filters.TryGetValue(name, out var state);
        bool trilinear = known && state.Frame == _frame ? state.Trilinear || minified : minified;
        if (!known || trilinear != state.Trilinear)
        {
            Raylib.SetTextureFilter(texture, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            TextureChanges.Note();
        }
        _filters[name] = (trilinear, _frame);
    }

    /// <summary>Called once per drawn frame.</summary>
    public void EndFrame() => _frame++;

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } texture) Raylib.UnloadTexture(texture);
            TextureChanges.Note();
        }
        _textures.Clear();
        _filters.Clear();
        foreach (var task in _preparing.Values)
        {
            var (image, problem) = task.GetAwaiter().GetResult();
            if (problem == null) Raylib.UnloadImage(image);
        }
        _preparing.Clear();
    }
}
