using System.Numerics;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// One texture for every curved shape: a smooth white disc (premultiplied) with mipmaps. Circles use all of
/// it, rounded rectangles are cut from it in nine pieces (their one-colour middle, like a plain rectangle,
/// comes from the white texture, which is cheaper to sample), and curved edges are smooth at any size. Made with a ring
/// width, the disc is only a ring of that fraction of its radius: cut in nine pieces it outlines a
/// rounded rectangle (the keyboard focus ring).
/// </summary>
internal sealed unsafe class ShapeTexture : IDisposable
{
    public const int Size = 512;
    /// <summary>The disc ends this many texels inside the texture, so its edge never touches the border.</summary>
    private const int Margin = 2;
    private Texture2D _texture;

    public ShapeTexture(float ringWidth = 0) : this(Make(ringWidth))
    {
    }

    /// <summary>Uploads a disc or ring made beforehand by <see cref="Make"/> (on any thread); needs the window's thread.</summary>
    public ShapeTexture(Image made)
    {
        try
        {
            _texture = Raylib.LoadTextureFromImage(made);
            TextureChanges.Note();
        }
        finally
        {
            Raylib.UnloadImage(made);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        // Sample one mip level finer than the footprint asks for: edges then fade over about one pixel
        // instead of two, and still do not stair-step.
        Rlgl.TextureParameters(_texture.Id, MipmapBiasRatio, -100);
    }

    /// <summary>
    /// The disc (or the ring of that fraction of its radius) with all its levels, as a picture not yet
    /// uploaded: all the work of the texture but its upload, and safe on any thread.
    /// </summary>
    public static Image Make(float ringWidth = 0)
    {
        var pixels = (byte*)Raylib.MemAlloc(Size * Size * 4);
        if (pixels == null) throw new OutOfMemoryException("no memory for the shape texture");
        try
        {
            float centre = Size / 2f, radius = Size / 2f - Margin, inner = ringWidth > 0 ? radius * (1 - ringWidth) : float.NegativeInfinity;
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre));
                    float coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                    byte a = (byte)MathF.Round(coverage * 255);
                    int i = (y * Size + x) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = a;
                }
            }
            return MipChain.Make(pixels, Size, Size);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>The GL layer's parameter for the mip level bias, in hundredths of a level.</summary>
    private const int MipmapBiasRatio = 0x4000;

    public uint Id => _texture.Id;

    /// <summary>Texture coordinate of the disc's left (or top) edge; the right edge is 1 minus this.</summary>
    public const float Edge = (float)Margin / Size;

    public const float Centre = 0.5f;

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        TextureChanges.Note();
        _texture = default;
    }
}
