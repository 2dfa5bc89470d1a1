using Casus.Desktop.Text;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// The glyphs of one font weight rasterised at one pixel size into a texture of premultiplied coverage: one
/// channel drawn through the <see cref="CoverageShader"/> where there is one, else coverage in both channels
/// of a grey-and-alpha texture. Text drawn at that size maps atlas texels one to one onto screen pixels, so
/// it stays sharp.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Empty texels around each glyph, so filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    private readonly GlyphBox[] _glyphs;
    private readonly CoverageShader? _coverage;
    private Texture2D _texture;

    /// <param name="pixelHeight">The size the rasteriser is given: ascent plus descent, in pixels.</param>
    public FontAtlas(FontFace face, byte[] fontData, int pixelHeight, CoverageShader? coverage = null)
        : this(Rasterise(face, fontData, pixelHeight, oneChannel: coverage?.Available == true), coverage)
    {
    }

    /// <summary>Uploads glyphs rasterised beforehand (on any thread) as the atlas's texture; needs the window's thread.</summary>
    public FontAtlas(RasterisedGlyphs glyphs, CoverageShader? coverage)
    {
        PixelHeight = glyphs.PixelHeight;
        EmPixels = glyphs.EmPixels;
        _glyphs = glyphs.Boxes;
        try
        {
            _texture = Raylib.LoadTextureFromImage(glyphs.Image);
            TextureChanges.Note();
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            if (glyphs.Image.Format == PixelFormat.UncompressedGrayscale)
            {
                _coverage = coverage ?? throw new InvalidOperationException("a one-channel atlas needs the coverage shader");
                _coverage.Register(_texture.Id);
            }
        }
        finally
        {
            glyphs.Dispose();
        }
    }

    /// <summary>
    /// The glyphs of a weight at a pixel size, rasterised and packed into one picture of coverage: all the
    /// work of an atlas but its upload, and safe on any thread, so pages can have theirs made before they are
    /// shown. <paramref name="oneChannel"/> gives a byte a texel (for the coverage shader), else two.
    /// </summary>
    public static RasterisedGlyphs Rasterise(FontFace face, byte[] fontData, int pixelHeight, bool oneChannel)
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
            try
            {
                // Spaces have nothing to draw and take no room.
                var sizes = new (int Width, int Height)[codePoints.Length];
                for (int i = 0; i < codePoints.Length; i++)
                {
                    var image = glyphs[i].Image;
                    bool empty = image.Data == null || glyphs[i].Value is ' ' or 0xA0;
                    sizes[i] = empty ? (0, 0) : (image.Width, image.Height);
                }
                var layout = AtlasPacking.Pack(sizes, Padding);
                var atlas = Copy(glyphs, sizes, layout, oneChannel);
                // Glyphs are found by their code point, not by position, in case the rasteriser skipped one.
                var slotOf = new Dictionary<int, int>();
                for (int i = 0; i < codePoints.Length; i++) slotOf.TryAdd(glyphs[i].Value, i);
                int fallback = slotOf.GetValueOrDefault(GlyphSet.Fallback, 0);
                float tw = layout.Width, th = layout.Height;
                for (int i = 0; i < codePoints.Length; i++)
                {
                    int slot = slotOf.GetValueOrDefault(codePoints[i], fallback);
                    var (w, h) = sizes[slot];
                    var (x, y) = layout.Positions[slot];
                    var g = glyphs[slot];
                    bool blank = w <= 0 || h <= 0 || codePoints[i] == ' ' || codePoints[i] == 0xA0;
                    boxes[i] = new GlyphBox(
                        blank,
                        g.OffsetX - Padding, g.OffsetY - ascentPixels - Padding,
                        w + 2 * Padding, h + 2 * Padding,
                        (x - Padding) / tw, (y - Padding) / th,
                        (x + w + Padding) / tw, (y + h + Padding) / th);
                }
                return new RasterisedGlyphs(pixelHeight, emPixels, boxes, atlas);
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codePoints.Length);
            }
        }
    }

    // The glyphs' coverage copied to their places in one picture; with two channels both hold it (premultiplied white).
    private static Image Copy(GlyphInfo* glyphs, (int Width, int Height)[] sizes, AtlasPacking.Layout layout, bool oneChannel)
    {
        int texel = oneChannel ? 1 : 2;
        nuint bytes = (nuint)layout.Width * (nuint)layout.Height * (nuint)texel;
        var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        NativeMemory.Clear(pixels, bytes);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) continue;
            var (x0, y0) = layout.Positions[i];
            var source = (byte*)glyphs[i].Image.Data;
            for (int y = 0; y < h; y++)
            {
                byte* from = source + (long)y * w;
                byte* to = pixels + ((long)(y0 + y) * layout.Width + x0) * texel;
                if (oneChannel)
                {
                    Buffer.MemoryCopy(from, to, w, w);
                }
                else
                {
                    for (int x = 0; x < w; x++) to[2 * x] = to[2 * x + 1] = from[x];
                }
            }
        }
        return new Image
        {
            Data = pixels,
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = 1,
            Format = oneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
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

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            _coverage?.Forget(_texture.Id);
            Raylib.UnloadTexture(_texture);
            TextureChanges.Note();
        }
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
    private readonly CoverageShader _coverage;

    public FontAtlases(FontFaces faces, LoadingQueue loading, CoverageShader coverage)
    {
        _loading = loading;
        _coverage = coverage;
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
                atlas = new FontAtlas(prepared.GetAwaiter().GetResult(), _coverage);
            }
            else
            {
                atlas = new FontAtlas(face, face.Bold ? _boldData : _regularData, height, _coverage);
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
    /// <param name="atOnce">
    /// Rasterised now beside any other, not after what the loading queue holds: for the window's first frame,
    /// which waits for the slowest of its atlases instead of for all of them one after another.
    /// </param>
    public void Prepare(FontFace face, float emPixels, bool atOnce = false)
    {
        int height = PixelHeightFor(face, emPixels);
        int key = KeyOf(face, height);
        _pinned.Add(key);
        if (_atlases.ContainsKey(key) || _preparing.ContainsKey(key)) return;
        var data = face.Bold ? _boldData : _regularData;
        bool oneChannel = _coverage.Available;
        Func<RasterisedGlyphs> work = () => FontAtlas.Rasterise(face, data, height, oneChannel);
        _preparing[key] = atOnce ? Task.Run(work) : _loading.Add(work);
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
            if (task.IsCompletedSuccessfully) _atlases[key] = new FontAtlas(task.Result, _coverage) { LastUsedFrame = _frame };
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
