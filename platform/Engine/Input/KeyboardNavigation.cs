using System.Numerics;

namespace Casus.Platform;

/// <summary>
/// A key that, when it goes down, touches the shown object carrying a tag at its centre; with
/// <paramref name="With"/>, only while that key is held too (Control for Ctrl+Z).
/// </summary>
public sealed record KeyTap(Key Key, string Tag, Key? With = null);

/// <summary>
/// Keyboard play for a scene, set on any shown object (usually the root). Keys never call game code
/// directly: what they do enters as a touch, the same input a finger or the mouse gives, so the game sees a
/// tap it already knows.
/// <list type="bullet">
/// <item>A key of <see cref="Taps"/> touches the first shown object with its tag: the touch begins in the
/// frame the key goes down, at the object's centre, and ends there in the next frame.</item>
/// <item>With <see cref="Focus"/>, Tab moves a focus over the buttons a tap could press now (shown,
/// interactable, visible and on top at their centre), in hierarchy order and wrapping; Shift+Tab goes
/// backwards; a focus that can no longer be pressed so goes away. Enter presses the focused button by a
/// touch at its centre; with no button focused Enter falls back to its entry in <see cref="Taps"/>. A real
/// touch takes the focus away.</item>
/// <item>With <see cref="Paging"/>, Left and Right turn the first shown snap view one page back or on,
/// within its pages.</item>
/// </list>
/// No key makes a touch while a real touch is down.
/// </summary>
public sealed class KeyboardNavigation : Component
{
    private readonly List<Button> _buttons = new();
    private readonly List<SnapView> _views = new();

    public List<KeyTap> Taps { get; } = new();
    public bool Focus { get; set; } = true;
    public bool Paging { get; set; } = true;

    /// <summary>The button that has the focus, if any; it carries <see cref="Button.IsFocused"/>.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Moves the focus to a button (or nowhere).</summary>
    public void SetFocus(Button? button)
    {
        if (Focused == button) return;
        if (Focused != null) Focused.IsFocused = false;
        Focused = button;
        if (button != null) button.IsFocused = true;
    }

    /// <summary>
    /// The buttons the focus can go to now, in hierarchy order: shown, interactable, not faded out, and
    /// the button a tap at their centre would press.
    /// </summary>
    public IReadOnlyList<Button> Focusable(Scene scene)
    {
        _buttons.Clear();
        scene.Root.CollectShown(_buttons);
        _buttons.RemoveAll(b => !CanFocus(scene, b));
        return _buttons;
    }

    private static bool CanFocus(Scene scene, Button b)
    {
        if (!b.Interactable || !b.Object.ShownInTree || OpacityOf(b.Object) <= 0.01f) return false;
        var r = scene.CanvasRect(b.Object);
        if (r.Z < 1 || r.W < 1) return false;
        return scene.ButtonAt(Scene.CentreOf(r)) == b;
    }

    private static float OpacityOf(UIObject o)
    {
        float a = 1;
        for (var x = o; x != null; x = x.Parent) a *= x.Alpha;
        return a;
    }

    /// <summary>
    /// Forgets a focus that can no longer be used: its button was hidden, switched off, removed, closed
    /// away or covered, or scrolled out of view.
    /// </summary>
    internal void DropStaleFocus(Scene scene)
    {
        if (Focused is { } f && !CanFocus(scene, f)) SetFocus(null);
    }

    /// <summary>
    /// Acts on the keys that went down this frame; returns the canvas point a touch should begin at, if
    /// any. <paramref name="touchFree"/> is false while a real touch is down.
    /// </summary>
    internal Vector2? OnKeysDown(Scene scene, IReadOnlySet<Key> down, IReadOnlySet<Key> held, bool touchFree)
    {
        DropStaleFocus(scene);
        if (Focus && down.Contains(Key.Tab)) MoveFocus(scene, backwards: held.Contains(Key.Shift));
        if (Paging && (down.Contains(Key.Left) || down.Contains(Key.Right)))
        {
            TurnPage(scene, down.Contains(Key.Right) ? 1 : -1);
        }
        if (!touchFree) return null;
        if (Focus && down.Contains(Key.Enter) && Focused is { } focused)
        {
            return Scene.CentreOf(scene.CanvasRect(focused.Object));
        }
        foreach (var tap in Taps)
        {
            if (!down.Contains(tap.Key) || (tap.With is { } with && !held.Contains(with))) continue;
            if (TapPoint(scene, tap.Tag) is { } p) return p;
        }
        return null;
    }

    private void MoveFocus(Scene scene, bool backwards)
    {
        var list = Focusable(scene);
        if (list.Count == 0)
        {
            SetFocus(null);
            return;
        }
        int at = Focused == null ? -1 : IndexOf(list, Focused);
        int next = at < 0
            ? (backwards ? list.Count - 1 : 0)
            : (at + (backwards ? -1 : 1) + list.Count) % list.Count;
        SetFocus(list[next]);
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == b) return i;
        }
        return -1;
    }

    private void TurnPage(Scene scene, int step)
    {
        _views.Clear();
        scene.Root.CollectShown(_views);
        foreach (var view in _views)
        {
            if (!view.IsInitialised || view.PageCount == 0 || view.IsDragging) continue;
            int page = Math.Clamp(view.CurrentPage + step, 0, view.PageCount - 1);
            if (page != view.CurrentPage) view.CurrentPage = page;
            return;
        }
    }

    // The centre of the first shown object with the tag, when a touch there lands on it.
    private static Vector2? TapPoint(Scene scene, string tag)
    {
        foreach (var o in scene.Root.DepthFirst())
        {
            if (o.Tag != tag || !o.ShownInTree) continue;
            var centre = Scene.CentreOf(scene.CanvasRect(o));
            if (scene.HitTest(centre).Contains(o)) return centre;
        }
        return null;
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map)
    {
        var k = new KeyboardNavigation { Focus = Focus, Paging = Paging };
        k.Taps.AddRange(Taps);
        return k;
    }
}
