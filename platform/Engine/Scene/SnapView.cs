using System.Numerics;

namespace Casus.Platform;

/// <summary>
/// A horizontal scroll view whose pages are the children of its content object. Dragging moves the strip;
/// on release it snaps to the nearest whole page, and a quick flick goes on to the next page. At the ends the
/// strip either stretches a little and springs back (elastic) or stops (clamped). The toggle of the page in
/// view, under the pagination row, is switched on.
/// </summary>
public sealed class SnapView : Component
{
    private const float SnapSeconds = 0.25f;
    private const float FlickSpeed = 900f; // canvas pixels per second
    private bool _initialised;
    private bool _dragging;
    private float _dragStartX;
    private float _positionAtDragStart;
    private float _lastX;
    private double _lastTime;
    private float _velocity;
    private float _position; // 0 at the first page, 1 at the last
    private float _snapFrom;
    private float _snapTo;
    private double _snapStart = double.NaN;
    private int _currentPage;
    private List<Toggle> _toggles = new();

    public UIObject? Content { get; set; }
    public UIObject? Pagination { get; set; }
    public bool Elastic { get; set; } = true;

    public int PageCount => Content?.Children.Count(c => !c.IsDestroyed) ?? 0;

    /// <summary>Horizontal position from 0 (first page) to 1 (last page).</summary>
    public float HorizontalPosition => _position;

    /// <summary>The page in view, 0 first; setting it scrolls there.</summary>
    public int CurrentPage
    {
        get => _currentPage;
        set
        {
            _currentPage = Math.Max(0, value);
            SnapTo(PageCount <= 1 ? 0 : Math.Min(_currentPage, PageCount - 1) / (float)(PageCount - 1));
            MarkToggle();
        }
    }

    public IReadOnlyList<Toggle> PageToggles => _toggles;

    public bool IsInitialised => _initialised;

    /// <summary>
    /// Scrolls to the first page, collects the pagination toggles (hidden ones included) in hierarchy order,
    /// optionally jumps to a random other page, marks the current page's toggle, and starts snapping.
    /// </summary>
    public void Initialise(bool random, RandomService rng)
    {
        _position = 0;
        _snapStart = double.NaN;
        _toggles = Pagination == null ? new() : Pagination.Children.Where(c => !c.IsDestroyed)
            .SelectMany(c => c.GetComponentsInChildren<Toggle>()).ToList();
        int n = PageCount;
        if (random && n >= 2)
        {
            int page;
            do page = rng.Range(0, n); while (page == _currentPage);
            _currentPage = page;
            _position = page / (float)(n - 1);
        }
        MarkToggle();
        _initialised = true;
        Place();
    }

    private void MarkToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (i == _currentPage) _toggles[i].IsOn = true;
        }
        if (_currentPage >= _toggles.Count)
        {
            foreach (var t in _toggles) t.IsOn = false;
        }
    }

    private void SnapTo(float target)
    {
        _snapFrom = _position;
        _snapTo = target;
        _snapStart = Object.Scene?.Engine?.Time ?? 0;
    }

    /// <summary>Runs every frame from the engine while the view is shown.</summary>
    internal void Advance(Engine engine)
    {
        if (!_initialised || Content == null) return;
        int n = PageCount;
        var scene = Object.Scene!;
        var viewWidth = scene.SizeOf(Object).X;
        float span = Math.Max(1, (n - 1) * viewWidth);
        var input = engine.Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began && scene.Contains(Object, touch.Position))
            {
                _dragging = true;
                _dragStartX = touch.Position.X;
                _positionAtDragStart = _position;
                _lastX = touch.Position.X;
                _lastTime = engine.Time;
                _velocity = 0;
                _snapStart = double.NaN;
            }
            else if (_dragging && touch.Phase != TouchPhase.Ended)
            {
                float dt = (float)Math.Max(1e-4, engine.Time - _lastTime);
                _velocity = 0.6f * _velocity + 0.4f * (touch.Position.X - _lastX) / dt;
                _lastX = touch.Position.X;
                _lastTime = engine.Time;
                float p = _positionAtDragStart - (touch.Position.X - _dragStartX) / span;
                _position = Elastic ? Rubber(p, n) : Math.Clamp(p, 0, 1);
            }
            else if (_dragging && touch.Phase == TouchPhase.Ended)
            {
                _dragging = false;
                int page = n <= 1 ? 0 : (int)MathF.Round(_position * (n - 1));
                int startPage = n <= 1 ? 0 : (int)MathF.Round(_positionAtDragStart * (n - 1));
                float moved = touch.Position.X - _dragStartX;
                if (page == startPage && MathF.Abs(_velocity) > FlickSpeed && MathF.Abs(moved) > 20)
                {
                    page += _velocity < 0 ? 1 : -1;
                }
                page = Math.Clamp(page, 0, Math.Max(0, n - 1));
                _currentPage = page;
                MarkToggle();
                SnapTo(n <= 1 ? 0 : page / (float)(n - 1));
            }
        }
        if (!_dragging && !double.IsNaN(_snapStart))
        {
            float t = (float)Math.Clamp((engine.Time - _snapStart) / SnapSeconds, 0, 1);
            _position = _snapFrom + (_snapTo - _snapFrom) * Tween.Ease(t);
            if (t >= 1) _snapStart = double.NaN;
        }
        Place();
    }

    private static float Rubber(float p, int n)
    {
        if (p < 0) return -0.15f * (1 - 1 / (1 - p * 3));
        if (p > 1) return 1 + 0.15f * (1 - 1 / (1 + (p - 1) * 3));
        return p;
    }

    private void Place()
    {
        if (Content == null || Object.Scene == null) return;
        int n = PageCount;
        var viewWidth = Object.Scene.SizeOf(Object).X;
        Content.AnchoredPosition = new Vector2(-_position * Math.Max(0, n - 1) * viewWidth, Content.AnchoredPosition.Y);
    }
}
