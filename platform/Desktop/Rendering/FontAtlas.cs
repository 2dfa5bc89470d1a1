using Casus.Desktop.Text;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// The glyphs of one font weight rasterised at one pixel size into a texture (premultiplied coverage).
/// Text drawn at that size maps atlas texels one to one onto screen pixels, so it stays sharp.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Empty texels around each glyph, so filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    private readonly GlyphBox[] _glyphs;
    private Texture2D _texture;

    /// <param name="pixelHeight">The size the rasteriser is given: ascent plus descent, in pixels.</param>
    public FontAtlas(FontFace face, byte[] fontData, int pixelHeight) : this(Rasterise(face, fontData, pixelHeight))
    {
    }

    /// <summary>Uploads glyphs rasterised beforehand (on any thread) as the atlas's texture; needs the window's thread.</summary>
    public FontAtlas(RasterisedGlyphs glyphs)
    {
        PixelHeight = glyphs.PixelHeight;
        EmPixels = glyphs.EmPixels;
        _glyphs = glyphs.Boxes;
        try
        {
            _texture = Raylib.LoadTextureFromImage(glyphs.Image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        finally
        {
            glyphs.Dispose();
        }
    }

    /// <summary>
    /// The glyphs of a weight at a pixel size, rasterised into a premultiplied picture: all the work of an
    /// atlas but its upload, and safe on any thread, so pages can have theirs made before they are shown.
    /// </summary>
    public static RasterisedGlyphs Rasterise(FontFace face, byte[] fontData, int pixelHeight)
    {
        var file = face.File;
        // The rasteriser scales the font so that ascent minus descent spans the pixel height.
        float scale = pixelHeight / (float)(file.Ascent - file.Descent);
        float emPixels = scale * file.UnitsPerEm;
        int ascentPixels = (int)(file.Ascent * scale);

        var codePoints = new int[GlyphSet.CodePoints.Count];
        for (int i = 0; i < codePoints.Length; i++) codePoints[i] = GlyphSet.CodePoints[i];
        var boxes = new GlyphBox[codePoints.Length];

        fixed (byte* data = fontData)
        fixed (int* cps = codePoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, fontData.Length, pixelHeight, cps, codePoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"{face.Path}: the font cannot be rasterised at {pixelHeight} px");
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, pixelHeight, Padding, 1);
            bool kept = false;
            try
            {
                Premultiply(atlas);
                // Glyphs are found by their code point, not by position, in case the rasteriser skipped one.
                var slotOf = new Dictionary<int, int>();
                for (int i = 0; i < codePoints.Length; i++) slotOf.TryAdd(glyphs[i].Value, i);
                int fallback = slotOf.GetValueOrDefault(GlyphSet.Fallback, 0);
                float tw = atlas.Width, th = atlas.Height;
                for (int i = 0; i < codePoints.Length; i++)
                {
                    int slot = slotOf.GetValueOrDefault(codePoints[i], fallback);
                    var r = recs[slot];
                    var g = glyphs[slot];
                    bool blank = r.Width <= 0 || r.Height <= 0 || codePoints[i] == ' ' || codePoints[i] == 0xA0;
                    boxes[i] = new GlyphBox(
                        blank,
                        g.OffsetX - Padding, g.OffsetY - ascentPixels - Padding,
                        r.Width + 2 * Padding, r.Height + 2 * Padding,
                        (r.X - Padding) / tw, (r.Y - Padding) / th,
                        (r.X + r.Width + Padding) / tw, (r.Y + r.Height + Padding) / th);
                }
                kept = true;
                return new RasterisedGlyphs(pixelHeight, emPixels, boxes, atlas);
            }
            finally
            {
                if (!kept) Raylib.UnloadImage(atlas);
                Raylib.UnloadFontData(glyphs, codePoints.Length);
                Raylib.MemFree(recs);
            }
        }
    }

    public int PixelHeight { get; }
    /// <summary>One em of the font in atlas pixels.</summary>
    public float EmPixels { get; }
    public uint TextureId => _texture.Id;
    public int Width => _texture.Width;
    public int Height => _texture.Height;
    public long LastUsedFrame { get; set; }

    /// <summary>The glyph at a <see cref="GlyphSet"/> position.</summary>
    public ref readonly GlyphBox Glyph(int glyphIndex) => ref _glyphs[glyphIndex];

    private static void Premultiply(Image atlas)
    {
        var px = (byte*)atlas.Data;
        long n = (long)atlas.Width * atlas.Height;
        switch (atlas.Format)
        {
            case PixelFormat.UncompressedGrayAlpha:
                for (long i = 0; i < n; i++) px[2 * i] = px[2 * i + 1];
                break;
            case PixelFormat.UncompressedR8G8B8A8:
                for (long i = 0; i < n; i++)
                {
                    byte a = px[4 * i + 3];
                    px[4 * i] = (byte)(px[4 * i] * a / 255);
                    px[4 * i + 1] = (byte)(px[4 * i + 1] * a / 255);
                    px[4 * i + 2] = (byte)(px[4 * i + 2] * a / 255);
                }
                break;
            default:
                throw new InvalidDataException($"unexpected font atlas format {atlas.Format}");
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}

/// <summary>An atlas's glyphs rasterised but not yet uploaded: the picture is freed by the upload or by <see cref="Dispose"/>.</summary>
internal sealed unsafe class RasterisedGlyphs(int pixelHeight, float emPixels, GlyphBox[] boxes, Image image) : IDisposable
{
    private Image _image = image;

    public int PixelHeight => pixelHeight;
    public float EmPixels => emPixels;
    public GlyphBox[] Boxes => boxes;
    public Image Image => _image;

    public void Dispose()
    {
        if (_image.Data != null) Raylib.UnloadImage(_image);
        _image = default;
    }
}

/// <summary>
/// Where a glyph sits relative to its pen position on the baseline, in atlas pixels (padding included),
/// and its texture rectangle.
/// </summary>
internal readonly record struct GlyphBox(bool Blank, float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1);

/// <summary>
/// Atlases per (weight, pixel size), made when a size is first drawn and dropped when no label has used
/// them for a while (a window being resized passes through many sizes).
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    private const int KeepFrames = 300;
    private readonly byte[] _regularData;
    private readonly byte[] _boldData;
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    // Atlases being rasterised ahead of use, on other threads; kept (never dropped as stale) once made.
    private readonly Dictionary<int, Task<RasterisedGlyphs>> _preparing = new();
    private readonly HashSet<int> _pinned = new();
    private readonly List<int> _stale = new();
    private long _frame;

    private readonly LoadingQueue _loading;

    public FontAtlases(FontFaces faces, LoadingQueue loading)
    {
        _loading = loading;
        _regularData = File.ReadAllBytes(faces.Regular.Path);
        _boldData = File.ReadAllBytes(faces.Bold.Path);
    }

    public int Count => _atlases.Count;

    /// <summary>Atlases made whole in the frame that first drew them (none prepared ahead).</summary>
    public long MadeInFrame { get; private set; }

    /// <summary>The rasteriser size for text whose em is the given number of screen pixels.</summary>
    public static int PixelHeightFor(FontFace face, float emPixels)
    {
        float height = emPixels * (face.File.Ascent - face.File.Descent) / face.File.UnitsPerEm;
        // Exact sizes where text is small and most sensitive to scaling; steps of 2 px above.
        int h = height < 64 ? (int)MathF.Round(height) : 2 * (int)MathF.Round(height / 2);
        return Math.Clamp(h, 6, 512);
    }

    private static int KeyOf(FontFace face, int height) => height * 2 + (face.Bold ? 1 : 0);

    public FontAtlas Get(FontFace face, float emPixels)
    {
        int height = PixelHeightFor(face, emPixels);
        int key = KeyOf(face, height);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            if (_preparing.Remove(key, out var prepared))
            {
                // Made ahead of use: only the upload is left (or, when asked for early, the rest of its making).
                atlas = new FontAtlas(prepared.GetAwaiter().GetResult());
            }
            else
            {
                atlas = new FontAtlas(face, face.Bold ? _boldData : _regularData, height);
                MadeInFrame++;
            }
            _atlases[key] = atlas;
        }
        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>
    /// Has the atlas for text of this size rasterised on another thread now, so that the frame that first
    /// shows it only uploads it; it is kept from then on, however long it goes unused.
    /// </summary>
    public void Prepare(FontFace face, float emPixels)
    {
        int height = PixelHeightFor(face, emPixels);
        int key = KeyOf(face, height);
        _pinned.Add(key);
        if (_atlases.ContainsKey(key) || _preparing.ContainsKey(key)) return;
        var data = face.Bold ? _boldData : _regularData;
        _preparing[key] = _loading.Add(() => FontAtlas.Rasterise(face, data, height));
    }

    /// <summary>Sizes prepared so far may be dropped again when unused (the window changed size).</summary>
    public void Unpin() => _pinned.Clear();

    /// <summary>Atlases made ahead of use and not yet asked for.</summary>
    public int PreparingCount => _preparing.Count;

    /// <summary>Uploads one prepared atlas whose rasterising has finished, if there is one (on the window's thread).</summary>
    public bool UploadOneFinished()
    {
        foreach (var (key, task) in _preparing)
        {
            if (!task.IsCompleted) continue;
            _preparing.Remove(key);
            // One that failed is made again, and fails with its message, where it is first drawn.
            if (task.IsCompletedSuccessfully) _atlases[key] = new FontAtlas(task.Result) { LastUsedFrame = _frame };
            return true;
        }
        return false;
    }

    /// <summary>Called once per drawn frame: drops atlases unused for a few seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, atlas) in _atlases)
        {
            if (_frame - atlas.LastUsedFrame > KeepFrames && !_pinned.Contains(key)) _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            _atlases[key].Dispose();
            _atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var task in _preparing.Values)
        {
            try
            {
                task.GetAwaiter().GetResult().Dispose();
            }
            catch (InvalidDataException)
            {
            }
        }
        _preparing.Clear();
    }
}
