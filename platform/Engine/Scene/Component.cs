namespace Casus.Platform;

/// <summary>Something attached to a UI object: a graphic, a button, a controller and so on.</summary>
public abstract class Component
{
    private UIObject? _object;

    /// <summary>The object this component sits on.</summary>
    public UIObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public bool IsAttached => _object != null;

    internal void Attach(UIObject owner) => _object = owner;

    /// <summary>A copy of this component's settings, for copying a template; null when it cannot be copied.</summary>
    internal virtual Component? CloneFor(UIObject copy, Func<UIObject, UIObject> map) => null;
}
