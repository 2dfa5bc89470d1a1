namespace Casus.Platform;

/// <summary>
/// Sets the look of every object with a feedback look of its own (<see cref="UIObject.Feedback"/>) from where
/// the pointer is now: hovered when the pointer is over it and nothing lies over it there, pressed while the
/// pointer holds it down. A window runs it before it decides whether a still frame is drawn again, and before
/// drawing. It allocates nothing once it knows the scene's objects, so a pointer resting on the card costs no
/// garbage.
/// </summary>
public sealed class PointerLooks
{
    private readonly List<UIObject> _answering = new();
    private readonly List<PointerLook> _looks = new();
    private Scene? _scene;

    public void Update(Scene scene)
    {
        if (_scene != scene)
        {
            _scene = scene;
            _answering.Clear();
            foreach (var o in scene.Root.DepthFirst()) if (o.Feedback) _answering.Add(o);
        }
        // All looks found first, then set: a look set moves the change counter, which would have the next
        // object's hit test lay the scene out again for a change that moves nothing.
        _looks.Clear();
        for (int i = 0; i < _answering.Count; i++) _looks.Add(LookOf(scene, _answering[i]));
        for (int i = 0; i < _answering.Count; i++) _answering[i].Look = _looks[i];
    }

    private static PointerLook LookOf(Scene scene, UIObject o)
    {
        if (!o.ShownInTree || o.GetComponent<Button>() != null) return PointerLook.None;
        if (scene.Engine is not { HasEventSystem: true } engine || engine.Input.PointerPosition is not { } p) return PointerLook.None;
        if (!scene.Contains(o, p)) return PointerLook.None;
        // Not through what lies over it (a dialog and the shade around it).
        if (scene.TopHitAt(p) is not { } top || !IsWithin(top, o)) return PointerLook.None;
        var input = engine.Input;
        bool down = input.TouchCount > 0 && input.GetTouch(0).Phase != TouchPhase.Ended;
        return down ? PointerLook.Pressed : PointerLook.Hovered;
    }

    private static bool IsWithin(UIObject o, UIObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            if (x == ancestor) return true;
        }
        return false;
    }
}
