namespace Casus.Desktop.Rendering;

/// <summary>
/// Counts every change to what the window's textures hold or how they are sampled (one made, one let go, a
/// filter switched): a frame that draws only what changed may do so only while this stands still, as a quad
/// drawn the same from a texture that changed would come out otherwise. Only the window's thread makes them.
/// </summary>
internal static class TextureChanges
{
    public static long Count { get; private set; }

    public static void Note() => Count++;
}
