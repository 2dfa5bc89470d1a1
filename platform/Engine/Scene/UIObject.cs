using System.Numerics;

namespace Casus.Platform;

/// <summary>The look of an object that answers the pointer: as it is, under the pointer, or held down.</summary>
public enum PointerLook { None, Hovered, Pressed }

/// <summary>
/// One object of the UI tree: a name, a tag, a shown switch, a rectangle and its components.
/// Coordinates are canvas pixels with the origin at the top-left and Y pointing down.
/// </summary>
public sealed class UIObject
{
    private readonly List<UIObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEulerAngles;
    private float _alpha = 1f;
    private bool _clipChildren;

    public UIObject(string name) => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public UIObject? Parent { get; private set; }
    public IReadOnlyList<UIObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    // Rectangle, in the manner of an anchored layout: anchors and pivot are fractions of the parent.
    // Every setter of what is drawn tells the scene when the value really changes (see Scene.Changes).
    public Vector2 AnchorMin { get => _anchorMin; set => Drawn.Set(ref _anchorMin, value, Scene); }
    public Vector2 AnchorMax { get => _anchorMax; set => Drawn.Set(ref _anchorMax, value, Scene); }
    public Vector2 Pivot { get => _pivot; set => Drawn.Set(ref _pivot, value, Scene); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Drawn.Set(ref _anchoredPosition, value, Scene); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Drawn.Set(ref _sizeDelta, value, Scene); }
    public Vector3 LocalScale { get => _localScale; set => Drawn.Set(ref _localScale, value, Scene); }
    /// <summary>Euler angles in degrees: X and Y turn the object in depth (drawn foreshortened), Z in the plane.</summary>
    public Vector3 LocalEulerAngles { get => _localEulerAngles; set => Drawn.Set(ref _localEulerAngles, value, Scene); }

    /// <summary>Opacity that multiplies into every descendant.</summary>
    public float Alpha { get => _alpha; set => Drawn.Set(ref _alpha, value, Scene); }
    /// <summary>Children are drawn and hit only inside this object's rectangle.</summary>
    public bool ClipChildren { get => _clipChildren; set => Drawn.Set(ref _clipChildren, value, Scene); }
    /// <summary>Whether the hit test sees this object (it must also carry an image, label or button).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>
    /// The object answers the pointer with a look of its own, as a button does, though it is no button: it
    /// lifts a little under the pointer and sinks while pressed (a card touched by its tag).
    /// </summary>
    public bool Feedback { get; set; }
    /// <summary>
    /// The object's image reaches to the window's edges when the window's shape is not the canvas's (the
    /// page's background, the shade behind a dialog): drawn over the bars beside the canvas too, so they
    /// continue the page instead of framing it. Its children and its hit test keep to the canvas.
    /// </summary>
    public bool Bleed { get; set; }

    /// <summary>
    /// How an object with <see cref="Feedback"/> is drawn now, as the window found the pointer over it; a drawn
    /// value, so a still window is drawn again when it changes.
    /// </summary>
    public PointerLook Look { get => _look; set => Drawn.Set(ref _look, value, Scene); }
    private PointerLook _look;

    /// <summary>
    /// The rectangle in each arrangement, for an object the scene lays out differently in a wide window;
    /// null for one that keeps its rectangle in both.
    /// </summary>
    public (RectValues Tall, RectValues Wide)? Arrangements { get; set; }

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = new Vector2(value, AnchoredPosition.Y);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ShownInTree
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._activeSelf || o.IsDestroyed) return false;
            }
            return true;
        }
    }

    public void SetActive(bool shown) => Drawn.Set(ref _activeSelf, shown, Scene);

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = true) where T : class
    {
        foreach (var o in DepthFirst())
        {
            if (!includeHidden && !o.ShownInTree) continue;
            foreach (var c in o._components)
            {
                if (c is T t) yield return t;
            }
        }
    }

    /// <summary>This object, then its descendants, in hierarchy order (a snapshot taken now).</summary>
    public IEnumerable<UIObject> DepthFirst()
    {
        var all = new List<UIObject>();
        CollectDepthFirst(all);
        return all;
    }

    private void CollectDepthFirst(List<UIObject> into)
    {
        into.Add(this);
        foreach (var child in _children) child.CollectDepthFirst(into);
    }

    /// <summary>Adds every component of type T on this object and its shown descendants, in hierarchy order.</summary>
    internal void CollectShown<T>(List<T> into) where T : class
    {
        if (!_activeSelf || IsDestroyed) return;
        foreach (var c in _components)
        {
            if (c is T t) into.Add(t);
        }
        foreach (var child in _children) child.CollectShown(into);
    }

    public UIObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    public void AddChild(UIObject child)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        if (Scene != null) Scene.Adopt(child);
    }

    internal void RemoveChild(UIObject child)
    {
        _children.Remove(child);
        child.Parent = null;
        Scene?.MarkChanged();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public override string ToString() => Path;
}
