using System.Numerics;

namespace Casus.Platform;

/// <summary>
/// A horizontal scroll view whose pages are the children of its content object, laid out in one row (the
/// content carries a one-line <see cref="GridLayout"/>; a page is one cell plus the spacing wide, or the
/// view's width without a grid). Page i lies at horizontal position i / (count - 1).
/// <para>
/// A touch that begins on the view or on a page drags the strip; once it has moved further than
/// <see cref="DragThreshold"/> the button it began on is no longer clicked by its release. On release the
/// strip snaps to the nearest page, and a quick flick that did not get past half a page goes on to the next
/// page in the flick's direction. Past the first and last page the strip either stretches with growing
/// resistance and springs back (elastic) or stops (clamped). The toggle of the page in view, under the
/// pagination row, is on and the others are off.
/// </para>
/// The content's anchored X is owned by the view: anchor and pivot it at the view's left edge.
/// </summary>
public sealed class SnapView : Component
{
    /// <summary>Seconds the strip takes to settle on a page.</summary>
    public const float SnapSeconds = 0.25f;
    /// <summary>Finger speed (canvas pixels per second) at release from which a short drag turns the page.</summary>
    public const float FlickSpeed = 900f;
    /// <summary>Canvas pixels a touch moves before it counts as a drag rather than a tap.</summary>
    public const float DragThreshold = 20f;
    /// <summary>How far, in pages, an elastic strip can be pulled past an end at most.</summary>
    public const float MaxOvershoot = 0.3f;

    private bool _initialised;
    private bool _dragging;
    private bool _isDrag;
    private float _dragStartX;
    private float _pageAtDragStart;
    private float _lastX;
    private double _lastTime;
    private float _velocity;
    private float _page; // strip position in pages: 0 at the first page, count - 1 at the last
    private float _snapFrom;
    private float _snapTo;
    private double _snapStart = double.NaN;
    private int _currentPage;
    private List<Toggle> _toggles = new();

    public UIObject? Content { get; set; }
    public UIObject? Pagination { get; set; }
    /// <summary>Movement at the ends: elastic when true, clamped when false.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>The content's children.</summary>
    public int PageCount => Content?.Children.Count(c => !c.IsDestroyed) ?? 0;

    /// <summary>Horizontal position from 0 (first page) to 1 (last page); beyond while an elastic strip is pulled past an end.</summary>
    public float HorizontalPosition => PageCount <= 1 ? _page : _page / (PageCount - 1);

    /// <summary>The strip's position in pages (0 the first page), fractional while it moves.</summary>
    public float PagePosition => _page;

    /// <summary>A touch that began on the view is moving the strip.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The page in view, 0 first. Setting it marks that page's toggle and scrolls there.</summary>
    public int CurrentPage
    {
        get => _currentPage;
        set
        {
            _currentPage = Math.Max(0, value);
            MarkToggle();
            if (IsAttached) SnapTo(Math.Min(_currentPage, Math.Max(0, PageCount - 1)));
        }
    }

    /// <summary>Turns by a number of pages, from the last page round to the first and back; not while dragged.</summary>
    public void Turn(int step)
    {
        int n = PageCount;
        if (!_initialised || n == 0 || _dragging) return;
        CurrentPage = ((Math.Min(_currentPage, n - 1) + step) % n + n) % n;
    }

    /// <summary>The toggles of pages 0, 1, 2 and so on, as collected by the last <see cref="Initialise"/>.</summary>
    public IReadOnlyList<Toggle> PageToggles => _toggles;

    public bool IsInitialised => _initialised;

    /// <summary>
    /// Scrolls to the first page; collects the toggles under the pagination row (hidden ones included) in
    /// hierarchy order as the toggles of pages 0, 1, 2 and so on; when <paramref name="random"/> is set and there
    /// are at least two pages, jumps without animation to a page drawn uniformly from all pages (drawn again
    /// while it is the current page) and makes it current; switches on the current page's toggle; and starts
    /// snapping, so the strip settles on the current page.
    /// </summary>
    public void Initialise(bool random, RandomService rng)
    {
        _page = 0;
        _dragging = false;
        _snapStart = double.NaN;
        _toggles = Pagination == null ? new() : Pagination.DepthFirst().Skip(1).Where(o => !o.IsDestroyed)
            .SelectMany(o => o.Components.OfType<Toggle>()).ToList();
        int n = PageCount;
        if (random && n >= 2)
        {
            int page;
            do page = rng.Range(0, n); while (page == _currentPage);
            _currentPage = page;
            _page = page;
        }
        MarkToggle();
        _initialised = true;
        int settle = Math.Min(_currentPage, Math.Max(0, n - 1));
        if (settle != 0) SnapTo(settle);
        Place();
    }

    private void MarkToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (i == _currentPage) _toggles[i].IsOn = true;
        }
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (i != _currentPage) _toggles[i].IsOn = false;
        }
    }

    private void SnapTo(float page)
    {
        _snapFrom = _page;
        _snapTo = page;
        _snapStart = Object.Scene?.Engine?.Time ?? 0;
    }

    /// <summary>Runs every frame from the engine while the view is shown.</summary>
    internal void Advance(Engine engine)
    {
        var scene = Object.Scene;
        if (!_initialised || Content == null || scene == null) return;
        int n = PageCount;
        float stride = PageStride(scene);
        var input = engine.Input;
        if (input.TouchCount == 0)
        {
            // The touch went away without an end (the app went to the background): let go where it stands.
            if (_dragging) Release(n);
        }
        else
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                if (StartsOnView(scene, touch.Position)) BeginDrag(touch.Position.X, engine.Time);
            }
            else if (_dragging)
            {
                if (touch.Phase != TouchPhase.Ended) TrackVelocity(touch.Position.X, engine.Time);
                DragTo(touch.Position.X, stride, n, engine);
                if (touch.Phase == TouchPhase.Ended) Release(n);
            }
        }
        if (!_dragging && !double.IsNaN(_snapStart))
        {
            float t = (float)Math.Clamp((engine.Time - _snapStart) / SnapSeconds, 0, 1);
            _page = _snapFrom + (_snapTo - _snapFrom) * Tween.Ease(t);
            if (t >= 1) _snapStart = double.NaN;
        }
        Place(stride);
    }

    // A touch begins a drag when the top-most object under it belongs to the view (the view itself, a page, or
    // anything a page carries, even where it hangs outside the view's own rectangle), or when it lands on the
    // view where nothing at all can be touched.
    private bool StartsOnView(Scene scene, Vector2 point)
    {
        if (scene.TopHitAt(point) is not { } top) return scene.Contains(Object, point);
        for (var o = top; o != null; o = o.Parent)
        {
            if (o == Object) return true;
        }
        return false;
    }

    private void BeginDrag(float x, double time)
    {
        _dragging = true;
        _isDrag = false;
        _dragStartX = x;
        _pageAtDragStart = _page;
        _lastX = x;
        _lastTime = time;
        _velocity = 0;
        _snapStart = double.NaN;
    }

    // Finger speed, smoothed over the last frames so one uneven frame does not decide a flick; a finger that
    // holds still lets it fade.
    private void TrackVelocity(float x, double time)
    {
        float dt = (float)Math.Max(1e-4, time - _lastTime);
        _velocity = 0.6f * _velocity + 0.4f * (x - _lastX) / dt;
        _lastX = x;
        _lastTime = time;
    }

    private void DragTo(float x, float stride, int n, Engine engine)
    {
        float moved = x - _dragStartX;
        if (!_isDrag && MathF.Abs(moved) > DragThreshold)
        {
            _isDrag = true;
            engine.Pointer.CancelPress();
        }
        float last = Math.Max(0, n - 1);
        float p = _pageAtDragStart - moved / stride;
        _page = Elastic ? Rubber(p, last) : Math.Clamp(p, 0, last);
    }

    private void Release(int n)
    {
        _dragging = false;
        int last = Math.Max(0, n - 1);
        int page = Math.Clamp((int)MathF.Round(_page), 0, last);
        int startPage = Math.Clamp((int)MathF.Round(_pageAtDragStart), 0, last);
        if (page == startPage && _isDrag && MathF.Abs(_velocity) > FlickSpeed)
        {
            // A finger moving left brings the next page in.
            page = Math.Clamp(page + (_velocity < 0 ? 1 : -1), 0, last);
        }
        _currentPage = page;
        MarkToggle();
        SnapTo(page);
    }

    // Past an end the strip follows the finger less and less, approaching MaxOvershoot pages.
    private static float Rubber(float p, float last)
    {
        if (p < 0) return -Stretch(-p);
        if (p > last) return last + Stretch(p - last);
        return p;
    }

    private static float Stretch(float beyond) => MaxOvershoot * (1 - 1 / (1 + beyond / MaxOvershoot));

    private float PageStride(Scene scene)
    {
        if (Content?.GetComponent<GridLayout>() is { } grid && grid.CellSize.X + grid.Spacing.X > 0) return grid.CellSize.X + grid.Spacing.X;
        return Math.Max(1, scene.SizeOf(Object).X);
    }

    private void Place()
    {
        if (Object.Scene is { } scene) Place(PageStride(scene));
    }

    private void Place(float stride)
    {
        if (Content != null) Content.AnchoredX = -_page * stride;
    }
}
