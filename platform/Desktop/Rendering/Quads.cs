using System.Numerics;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop.Rendering;

/// <summary>A colour with its alpha already multiplied into red, green and blue, as the blend mode expects.</summary>
internal readonly record struct Premultiplied(byte R, byte G, byte B, byte A)
{
    public static Premultiplied From(Rgba c, float alpha)
    {
        float a = Math.Clamp(c.A / 255f * alpha, 0f, 1f);
        return new Premultiplied((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(255 * a));
    }

    public bool IsInvisible => A == 0;
}

/// <summary>
/// The only place that feeds vertices to the GL batch: textured quads with four arbitrary corners, so
/// every transform of the scene (scale, squash of a turning card, rotation) is drawn exactly.
/// Consecutive quads with the same texture end up in one draw call.
/// </summary>
internal static class Quads
{
    /// <summary>A local rectangle mapped through a transform, with a texture rectangle (uv from the top-left).</summary>
    public static void Draw(uint texture, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        var tl = Vector2.Transform(new Vector2(x0, y0), m);
        var bl = Vector2.Transform(new Vector2(x0, y1), m);
        var br = Vector2.Transform(new Vector2(x1, y1), m);
        var tr = Vector2.Transform(new Vector2(x1, y0), m);
        Draw(texture, tl, bl, br, tr, u0, v0, u1, v1, c);
    }

    /// <summary>A quad by its corners in screen units: top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Draw(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Premultiplied c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }
}
