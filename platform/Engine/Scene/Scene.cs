using System.Numerics;

namespace Casus.Platform;

/// <summary>
/// The tree of UI objects on a canvas of fixed size, with layout, hit testing, copying and deferred destruction.
/// </summary>
public sealed class Scene
{
    private readonly List<UIObject> _pendingDestroy = new();
    private readonly Dictionary<UIObject, (Vector2 Size, Matrix3x2 World, Vector4? Clip)> _layout = new();
    private readonly List<Controller> _controllers = new();
    private long _changes;
    // The count of changes the layout in _layout was computed at; none yet.
    private long _laidOutAt = -1;

    public Scene(Vector2 canvasSize, string name = "Scene")
    {
        CanvasSize = _tallCanvas = canvasSize;
        Root = new UIObject(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = Vector2.Zero, SizeDelta = Vector2.Zero };
        Root.Scene = this;
    }

    public static readonly Vector2 DefaultCanvas = new(1080, 1920);

    /// <summary>The canvas of the arrangement in force.</summary>
    public Vector2 CanvasSize { get; private set; }
    /// <summary>The canvas of a wide window, when the scene has an arrangement for one.</summary>
    public Vector2? WideCanvas { get; set; }
    public Arrangement Arrangement { get; private set; } = Arrangement.Tall;
    private Vector2 _tallCanvas;
    public UIObject Root { get; }
    public Engine? Engine { get; internal set; }
    /// <summary>Where this scene came from, for messages.</summary>
    public string Source { get; set; } = "(built in code)";

    /// <summary>
    /// A counter that moves whenever anything drawn changes: an object shown, hidden, added or removed, moved,
    /// sized, scaled, turned or faded; an image's sprite, colour, shape or fill; a label's text or look; a
    /// button's hover, press, focus or interactable switch; a toggle switched. A value set to what it already
    /// was does not move it. While it stands still every frame would draw the same picture.
    /// </summary>
    public long Changes => _changes;

    /// <summary>Notes a change to what is drawn (components call it through their own setters).</summary>
    public void MarkChanged() => _changes++;

    /// <summary>Every controller in scene order, including those not yet created.</summary>
    public IReadOnlyList<Controller> Controllers => _controllers;

    internal void Adopt(UIObject o)
    {
        MarkChanged();
        foreach (var d in o.DepthFirst())
        {
            d.Scene = this;
            foreach (var c in d.Components)
            {
                if (c is Controller ctl && !_controllers.Contains(ctl))
                {
                    _controllers.Add(ctl);
                    Engine?.Register(ctl);
                }
            }
        }
    }

    /// <summary>Adds a controller to an object of this scene; the engine creates it in its next frame.</summary>
    public T AddController<T>(UIObject o, T controller) where T : Controller
    {
        o.AddComponent(controller);
        if (o.Scene == this) Adopt(o);
        return controller;
    }

    /// <summary>Creates an empty object as the last child of a parent (the root when none is given).</summary>
    public UIObject Create(string name, UIObject? parent = null)
    {
        var o = new UIObject(name);
        (parent ?? Root).AddChild(o);
        return o;
    }

    /// <summary>Finds an object by its path from the root ("Canvas/MainPage/Start"); the root's own name may lead.</summary>
    public UIObject? Find(string path)
    {
        var trimmed = path.Trim('/');
        if (trimmed == Root.Name) return Root;
        if (trimmed.StartsWith(Root.Name + "/", StringComparison.Ordinal)) trimmed = trimmed[(Root.Name.Length + 1)..];
        return Root.Find(trimmed);
    }

    /// <summary>Finds an object by path, or else the first shown object of that name.</summary>
    public UIObject? FindByPathOrName(string pathOrName) =>
        Find(pathOrName) ?? Root.DepthFirst().FirstOrDefault(o => o.Name == pathOrName && o.ShownInTree)
        ?? Root.DepthFirst().FirstOrDefault(o => o.Name == pathOrName);

    public T? FindController<T>() where T : class => _controllers.OfType<T>().FirstOrDefault();

    /// <summary>Copies a template with its components and children as the last child of a parent.</summary>
    public UIObject Instantiate(UIObject template, UIObject parent)
    {
        var copies = new Dictionary<UIObject, UIObject>();
        var copy = CopyTree(template, copies);
        // Components once the whole tree stands, so a reference to an object inside the template points at its
        // copy; the deepest objects first, so a component that refers to one of a child finds it made.
        UIObject Map(UIObject o) => copies.TryGetValue(o, out var c) ? c : o;
        foreach (var (original, made) in copies.Reverse())
        {
            foreach (var c in original.Components)
            {
                var cc = c.CloneFor(made, Map);
                if (cc != null) made.AddComponent(cc);
            }
        }
        var baseName = template.Name;
        var name = baseName;
        for (int i = 1; parent.Children.Any(c => c.Name == name && !c.IsDestroyed); i++) name = $"{baseName} ({i})";
        copy.Name = name;
        parent.AddChild(copy);
        return copy;
    }

    private static UIObject CopyTree(UIObject t, Dictionary<UIObject, UIObject> copies)
    {
        var o = new UIObject(t.Name)
        {
            Tag = t.Tag, AnchorMin = t.AnchorMin, AnchorMax = t.AnchorMax, Pivot = t.Pivot,
            AnchoredPosition = t.AnchoredPosition, SizeDelta = t.SizeDelta, LocalScale = t.LocalScale,
            LocalEulerAngles = t.LocalEulerAngles, Alpha = t.Alpha, ClipChildren = t.ClipChildren, RaycastTarget = t.RaycastTarget,
            Feedback = t.Feedback, Arrangements = t.Arrangements,
        };
        o.SetActive(t.ActiveSelf);
        copies[t] = o;
        foreach (var child in t.Children)
        {
            if (!child.IsDestroyed) o.AddChild(CopyTree(child, copies));
        }
        return o;
    }

    /// <summary>Marks an object for removal at the end of the frame; until then it stays in the tree.</summary>
    public void Destroy(UIObject o)
    {
        if (o == Root) throw new InvalidOperationException("the root of the scene cannot be destroyed");
        if (!o.IsDestroyed && !_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
    }

    internal int RemoveDestroyed()
    {
        int n = _pendingDestroy.Count;
        foreach (var o in _pendingDestroy)
        {
            o.Parent?.RemoveChild(o);
            foreach (var d in o.DepthFirst())
            {
                d.IsDestroyed = true;
                foreach (var c in d.Components)
                {
                    if (c is Controller ctl)
                    {
                        _controllers.Remove(ctl);
                        Engine?.Unregister(ctl);
                    }
                    // A removed toggle leaves its group, which would otherwise keep it (and switch it) forever.
                    if (c is Toggle toggle) toggle.Group = null;
                }
            }
        }
        _pendingDestroy.Clear();
        if (n > 0) MarkChanged();
        return n;
    }

    /// <summary>
    /// Lays the scene out for a window's shape: the canvas and every object that has a rectangle per
    /// arrangement take that arrangement's. Never while an object is turned in depth (a card in its flip):
    /// the switch then waits, and a later call makes it. Returns whether the arrangement changed.
    /// </summary>
    public bool Arrange(Arrangement wanted)
    {
        if (wanted == Arrangement || (wanted == Arrangement.Wide && WideCanvas == null)) return false;
        var all = Root.DepthFirst();
        foreach (var o in all)
        {
            if (o.ShownInTree && (o.LocalEulerAngles.X != 0 || o.LocalEulerAngles.Y != 0)) return false;
        }
        foreach (var o in all)
        {
            if (o.Arrangements is not { } a) continue;
            var (from, to) = wanted == Arrangement.Wide ? (a.Tall, a.Wide) : (a.Wide, a.Tall);
            from.MoveTo(o, to);
        }
        Arrangement = wanted;
        CanvasSize = wanted == Arrangement.Wide ? WideCanvas!.Value : _tallCanvas;
        MarkChanged();
        UpdateLayout();
        return true;
    }

    /// <summary>
    /// Lays out grids and computes every shown object's size and transform to canvas space, when anything has
    /// changed since the last pass (<see cref="Changes"/>); otherwise the layout stands as it is. What lies under
    /// a hidden object is laid out only when something asks for it, so hidden pages cost a pass nothing.
    /// </summary>
    public void UpdateLayout()
    {
        if (_laidOutAt == _changes) return;
        _layout.Clear();
        Visit(Root, CanvasSize, Matrix3x2.Identity, null);
        LayoutPasses++;
        // A grid places its children during the pass, which moves the counter: that much is laid out already.
        _laidOutAt = _changes;
    }

    /// <summary>Layout passes made so far: one in a frame that changed something, none in a still one.</summary>
    public long LayoutPasses { get; private set; }

    private void Visit(UIObject o, Vector2 parentSize, Matrix3x2 parentWorld, Vector4? clip)
    {
        var childClip = Place(o, parentSize, parentWorld, clip, out var size, out var world);
        if (!o.ActiveSelf && o != Root) return;
        // By index: a foreach over the read-only list would box its enumerator for every object, every pass.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], size, world, childClip);
    }

    /// <summary>Computes and keeps one object's layout under its parent's; returns the clip its children get.</summary>
    private Vector4? Place(UIObject o, Vector2 parentSize, Matrix3x2 parentWorld, Vector4? clip, out Vector2 size, out Matrix3x2 world)
    {
        size = (o.AnchorMax - o.AnchorMin) * parentSize + o.SizeDelta;
        var pivotPos = (o.AnchorMin + (o.AnchorMax - o.AnchorMin) * o.Pivot) * parentSize + o.AnchoredPosition;
        var e = o.LocalEulerAngles * (MathF.PI / 180f);
        var sx = o.LocalScale.X * EdgeOnIsZero(MathF.Cos(e.Y));
        var sy = o.LocalScale.Y * EdgeOnIsZero(MathF.Cos(e.X));
        var local = Matrix3x2.CreateTranslation(-o.Pivot * size) * Matrix3x2.CreateScale(sx, sy)
                    * Matrix3x2.CreateRotation(e.Z) * Matrix3x2.CreateTranslation(pivotPos);
        if (o == Root) local = Matrix3x2.Identity;
        if (o == Root) size = CanvasSize;
        world = local * parentWorld;
        _layout[o] = (size, world, clip);
        o.GetComponent<GridLayout>()?.Apply(size);
        return ChildClip(o, size, world, clip);
    }

    private static Vector4? ChildClip(UIObject o, Vector2 size, Matrix3x2 world, Vector4? clip)
    {
        if (!o.ClipChildren) return clip;
        var b = Bounds(size, world);
        return clip is { } c
            ? new Vector4(MathF.Max(c.X, b.X), MathF.Max(c.Y, b.Y), MathF.Min(c.Z, b.X + b.Z), MathF.Min(c.W, b.Y + b.W))
            : new Vector4(b.X, b.Y, b.X + b.Z, b.Y + b.W);
    }

    /// <summary>The layout of an object the last pass left out (it lies under a hidden one): its parent's first.</summary>
    private (Vector2 Size, Matrix3x2 World, Vector4? Clip)? PlaceOnDemand(UIObject o)
    {
        if (_layout.TryGetValue(o, out var l)) return l;
        if (o.Parent is not { } parent || PlaceOnDemand(parent) is not { } p) return null;
        Place(o, p.Size, p.World, ChildClip(parent, p.Size, p.World, p.Clip), out _, out _);
        return _layout[o];
    }

    // An object turned edge-on has no area: cos(90°) in single precision is -4e-8, not 0.
    private static float EdgeOnIsZero(float c) => MathF.Abs(c) < 1e-5f ? 0f : c;

    private static Vector4 Bounds(Vector2 size, Matrix3x2 world)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(Vector2.Zero, world);
        corners[1] = Vector2.Transform(new Vector2(size.X, 0), world);
        corners[2] = Vector2.Transform(size, world);
        corners[3] = Vector2.Transform(new Vector2(0, size.Y), world);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X); maxY = MathF.Max(maxY, c.Y);
        }
        return new Vector4(minX, minY, maxX - minX, maxY - minY);
    }

    private (Vector2 Size, Matrix3x2 World, Vector4? Clip) LayoutOf(UIObject o)
    {
        if (!_layout.TryGetValue(o, out var l))
        {
            UpdateLayout();
            if (!_layout.TryGetValue(o, out l)) return PlaceOnDemand(o) ?? (Vector2.Zero, Matrix3x2.Identity, null);
        }
        return l;
    }

    /// <summary>The object's own size in its local units (before scale).</summary>
    public Vector2 SizeOf(UIObject o) => LayoutOf(o).Size;

    /// <summary>Maps the object's local rectangle (origin top-left) to canvas space.</summary>
    public Matrix3x2 WorldOf(UIObject o) => LayoutOf(o).World;

    /// <summary>The clip rectangle (minX, minY, maxX, maxY) that applies to the object, if any.</summary>
    public Vector4? ClipOf(UIObject o) => LayoutOf(o).Clip;

    /// <summary>The axis-aligned canvas rectangle [x, y, w, h] that the object covers.</summary>
    public Vector4 CanvasRect(UIObject o)
    {
        var l = LayoutOf(o);
        return Bounds(l.Size, l.World);
    }

    /// <summary>The centre of a rectangle [x, y, w, h].</summary>
    public static Vector2 CentreOf(Vector4 rect) => new(rect.X + rect.Z / 2, rect.Y + rect.W / 2);

    /// <summary>The centre of the canvas rectangle the object covers, on the layout brought up to date: where a tap on it lands.</summary>
    public Vector2 Centre(UIObject o)
    {
        UpdateLayout();
        return CentreOf(CanvasRect(o));
    }

    /// <summary>Whether a canvas point lies on the object's (transformed, clipped) rectangle.</summary>
    public bool Contains(UIObject o, Vector2 point)
    {
        var l = LayoutOf(o);
        if (l.Clip is { } c && (point.X < c.X || point.X > c.Z || point.Y < c.Y || point.Y > c.W)) return false;
        if (!Matrix3x2.Invert(l.World, out var inv)) return false;
        var p = Vector2.Transform(point, inv);
        return p.X >= 0 && p.Y >= 0 && p.X <= l.Size.X && p.Y <= l.Size.Y;
    }

    /// <summary>
    /// Every shown object under a canvas point that can receive touches (it carries an image, a label or
    /// a button and is a raycast target), the top-most first. Hidden objects are never in the result, and
    /// nothing is under a point off the canvas.
    /// </summary>
    public List<UIObject> HitTest(Vector2 point)
    {
        UpdateLayout();
        var hits = new List<UIObject>();
        // The canvas is the game's whole screen. A window of another shape shows bars beside it, and objects
        // that slide in from off screen are drawn there too, but a touch in a bar lands on nothing.
        if (!OnCanvas(point)) return hits;
        Collect(Root, point, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>
    /// The top-most object under a canvas point that can receive touches (the first of <see cref="HitTest"/>),
    /// or null; builds no list.
    /// </summary>
    public UIObject? TopHitAt(Vector2 point)
    {
        UpdateLayout();
        return OnCanvas(point) ? TopHit(Root, point) : null;
    }

    /// <summary>
    /// Whether a shown object with the tag lies under the canvas point and can receive touches there
    /// (anywhere among the hits, not only the top-most); builds no list.
    /// </summary>
    public bool HitsTagged(Vector2 point, string tag)
    {
        UpdateLayout();
        return OnCanvas(point) && AnyTaggedHit(Root, point, tag);
    }

    private bool AnyTaggedHit(UIObject o, Vector2 point, string tag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return false;
        if (o.Tag == tag && IsHit(o, point)) return true;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (AnyTaggedHit(children[i], point, tag)) return true;
        }
        return false;
    }

    private void Collect(UIObject o, Vector2 point, List<UIObject> hits)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (IsHit(o, point)) hits.Add(o);
        foreach (var child in o.Children) Collect(child, point, hits);
    }

    /// <summary>The button a touch at this point would press: the nearest button on or above the top-most hit.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        UpdateLayout();
        return ButtonAtLaidOut(point);
    }

    /// <summary>
    /// <see cref="ButtonAt"/> on the layout as it stands, for the engine's pointer step, which has just laid
    /// the scene out; it builds no list of hits.
    /// </summary>
    internal Button? ButtonAtLaidOut(Vector2 point)
    {
        if (!OnCanvas(point)) return null;
        for (var o = TopHit(Root, point); o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    private bool OnCanvas(Vector2 point) => point.X >= 0 && point.Y >= 0 && point.X <= CanvasSize.X && point.Y <= CanvasSize.Y;

    // The last hit in hierarchy order is the top-most.
    private UIObject? TopHit(UIObject o, Vector2 point)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        UIObject? top = IsHit(o, point) ? o : null;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (TopHit(children[i], point) is { } hit) top = hit;
        }
        return top;
    }

    private bool IsHit(UIObject o, Vector2 point) =>
        o.RaycastTarget && (o.GetComponent<Image>() != null || o.GetComponent<Label>() != null || o.GetComponent<Button>() != null)
        && Contains(o, point);
}
