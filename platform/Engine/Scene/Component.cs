namespace Casus.Platform;

/// <summary>Something attached to a UI object: a graphic, a button, a controller and so on.</summary>
public abstract class Component
{
    private UIObject? _object;

    /// <summary>The object this component sits on.</summary>
    public UIObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public bool IsAttached => _object != null;

    internal void Attach(UIObject owner)
    {
        _object = owner;
        owner.Scene?.MarkChanged();
    }

    /// <summary>
    /// Tells the scene that something this component draws has changed, for a component that draws a thing
    /// of its own (a caret that blinks): a still window is drawn again only after a change.
    /// </summary>
    protected void MarkChanged() => _object?.Scene?.MarkChanged();

    /// <summary>Sets a field that is drawn, telling the scene when the value really changes.</summary>
    protected void SetDrawn<T>(ref T field, T value) => Drawn.Set(ref field, value, _object?.Scene);

    /// <summary>A copy of this component's settings, for copying a template; null when it cannot be copied.</summary>
    internal virtual Component? CloneFor(UIObject copy, Func<UIObject, UIObject> map) => null;
}

/// <summary>The setter of a drawn value: it moves the scene's change counter only when the value changes.</summary>
internal static class Drawn
{
    public static void Set<T>(ref T field, T value, Scene? scene)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        scene?.MarkChanged();
    }
}
