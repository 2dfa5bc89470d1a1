using Casus.Platform;

namespace Casus.Desktop.Rendering;

/// <summary>
/// The colours a button takes under the pointer and while pressed. Pressed is a darker shade of the
/// button's own colour: lightness goes down while hue and saturation stay, so cream turns a deeper cream
/// and amber a deeper amber rather than a dull grey that reads as disabled. Under the pointer a colour
/// lightens; one that is already nearly white cannot lighten visibly, so it keeps its colour and is
/// outlined in the action accent instead.
/// </summary>
public static class ButtonShades
{
    /// <summary>How far pressing lowers the lightness (0 to 1).</summary>
    public const float PressedDarker = 0.12f;
    /// <summary>How far the pointer moves a colour towards white.</summary>
    public const float HoverLighter = 0.15f;
    /// <summary>From this lightness on a colour is too light to lighten visibly and is outlined instead.</summary>
    public const float LightFrom = 0.8f;
    /// <summary>The outline of a light button under the pointer: the action accent, inside its edge, in canvas units.</summary>
    public static readonly Rgba HoverOutlineColour = new(0xF2, 0xB3, 0x3D);
    public const float HoverOutlineWidth = 6f;

    public static Rgba Pressed(Rgba c)
    {
        var (h, s, l) = ToHsl(c);
        return FromHsl(h, s, MathF.Max(0f, l - PressedDarker), c.A);
    }

    public static Rgba Hovered(Rgba c) => IsLight(c)
        ? c
        : c with { R = (byte)(c.R + (255 - c.R) * HoverLighter), G = (byte)(c.G + (255 - c.G) * HoverLighter), B = (byte)(c.B + (255 - c.B) * HoverLighter) };

    /// <summary>Whether a hovered button of this colour is outlined rather than lightened.</summary>
    public static bool IsLight(Rgba c) => ToHsl(c).L >= LightFrom;

    public static (float H, float S, float L) ToHsl(Rgba c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float l = (max + min) / 2, d = max - min;
        if (d <= 0) return (0, 0, l);
        float s = d / (1 - MathF.Abs(2 * l - 1));
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        h *= 60;
        if (h < 0) h += 360;
        return (h, s, l);
    }

    public static Rgba FromHsl(float h, float s, float l, byte alpha = 255)
    {
        float chroma = (1 - MathF.Abs(2 * l - 1)) * s;
        float x = chroma * (1 - MathF.Abs(h / 60 % 2 - 1));
        float m = l - chroma / 2;
        var (r, g, b) = (int)(h / 60) switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
        return new Rgba(Byte(r + m), Byte(g + m), Byte(b + m), alpha);
    }
}
