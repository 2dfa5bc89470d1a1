using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// As the intro lifts, its logo travels to the menu's logo and takes its size there, so the intro hands over
/// to the menu in one movement instead of leaving an empty screen between them. The intro's clip starts it;
/// the clip's own timing (its fade and its end) is left as it is.
/// </summary>
public sealed class IntroLogo : Controller
{
    public UIObject Logo = null!;
    public UIObject MenuLogo = null!;
    /// <summary>How long the flight takes: it lands just as the intro starts to fade, on the menu's own logo.</summary>
    public float Seconds = 0.2f;

    /// <summary>Sends the logo to the menu logo's place, in the arrangement shown.</summary>
    public void Land()
    {
        var scene = Object.Scene!;
        scene.UpdateLayout();
        var target = scene.CanvasRect(MenuLogo);
        var own = scene.SizeOf(Logo);
        var parent = scene.CanvasRect(Logo.Parent!);
        if (own.Y <= 0 || target.W <= 0) return;
        // The intro's logo is anchored at the middle of the intro and turns about its centre.
        var anchor = new Vector2(parent.X + parent.Z * Logo.AnchorMin.X, parent.Y + parent.W * Logo.AnchorMin.Y);
        var centre = Scene.CentreOf(target);
        var pivotOffset = (new Vector2(0.5f) - Logo.Pivot) * own;
        // The menu's logo waits under the fading intro until the flying one covers it, so it is never seen twice.
        float shown = MenuLogo.Alpha;
        MenuLogo.Alpha = 0;
        Logo.AnimateAnchoredPosition(centre - anchor - pivotOffset, Seconds).OnComplete(() => MenuLogo.Alpha = shown);
        Logo.AnimateScale(MathF.Min(target.Z / own.X, target.W / own.Y), Seconds);
    }
}
