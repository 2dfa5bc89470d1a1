using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>
/// Sprite textures by name, loaded once from the sprites directory: alpha premultiplied (so edges stay
/// clean when filtered), with mipmaps and trilinear filtering so downscaled pictures stay smooth.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private readonly string _directory;
    private readonly DebugLog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public SpriteCache(string directory, DebugLog log)
    {
        _directory = directory;
        _log = log;
    }

    /// <summary>The texture of a sprite, or null when its file cannot be loaded (logged once).</summary>
    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        var texture = Load(name);
        _textures[name] = texture;
        return texture;
    }

    private Texture2D? Load(string name)
    {
        var path = Path.Combine(_directory, name + ".png");
        if (!File.Exists(path))
        {
            _log.Write($"Renderer: sprite \"{name}\" not found at {path}; it is not drawn");
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            _log.Write($"Renderer: sprite \"{name}\" at {path} cannot be decoded; it is not drawn");
            return null;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } texture) Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }
}
