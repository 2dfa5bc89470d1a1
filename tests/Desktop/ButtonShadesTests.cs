using Casus.Desktop.Rendering;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// A pressed button is a darker shade of its own colour, never a grey that reads as disabled; a light
/// button under the pointer is outlined, since lightening it further would not show.
/// </summary>
public sealed class ButtonShadesTests
{
    [Theory]
    [InlineData("#F3EDE2", true)]   // the cream mode cards
    [InlineData("#F2B33D", false)]  // amber actions
    [InlineData("#243056", false)]  // the dark back buttons
    [InlineData("#FFFFFF", true)]   // white
    public void Pressed_keeps_the_hue_and_darkens_and_a_light_button_is_outlined_under_the_pointer(string colour, bool light)
    {
        var c = Rgba.Parse(colour);
        var pressed = ButtonShades.Pressed(c);
        var (h, s, l) = ButtonShades.ToHsl(c);
        var (ph, ps, pl) = ButtonShades.ToHsl(pressed);

        Assert.InRange(l - pl, ButtonShades.PressedDarker - 0.01f, ButtonShades.PressedDarker + 0.01f);
        Assert.InRange(ps, s - 0.03f, s + 0.03f);
        if (s > 0.05f) Assert.InRange(MathF.Abs(ph - h), 0f, 4f);
        // Darker by a step that shows: at least 1.25 : 1 in contrast.
        Assert.True(Contrast(c, pressed) >= 1.25, $"{colour} pressed is {pressed}: contrast {Contrast(c, pressed):F2}");

        Assert.Equal(light, ButtonShades.IsLight(c));
        var hovered = ButtonShades.Hovered(c);
        if (light) Assert.Equal(c, hovered);
        else Assert.True(Luminance(hovered) > Luminance(c), $"{colour} hovered is {hovered}");
    }

    [Fact]
    public void Cream_pressed_stays_warm_and_does_not_turn_grey()
    {
        var pressed = ButtonShades.Pressed(Rgba.Parse("#F3EDE2"));
        // Red well above blue: a tan, where the old multiply by 0.82 gave a near-neutral grey.
        Assert.True(pressed.R - pressed.B >= 25, $"pressed cream is {pressed}");
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(38f, 0.42f, 0.92f)]
    [InlineData(200f, 0.8f, 0.2f)]
    [InlineData(300f, 1f, 0.5f)]
    public void Hsl_round_trips(float h, float s, float l)
    {
        var (h2, s2, l2) = ButtonShades.ToHsl(ButtonShades.FromHsl(h, s, l));
        Assert.InRange(h2, h - 2, h + 2);
        Assert.InRange(s2, s - 0.02f, s + 0.02f);
        Assert.InRange(l2, l - 0.01f, l + 0.01f);
    }

    private static double Luminance(Rgba c)
    {
        static double Lin(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
