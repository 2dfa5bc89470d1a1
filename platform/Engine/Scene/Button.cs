namespace Casus.Platform;

/// <summary>
/// A clickable object. A click is a touch that begins and ends on the button while it is interactable;
/// its handlers then run in the order they were added.
/// </summary>
public sealed class Button : Component
{
    private readonly List<(Action Handler, string Description)> _onClick = new();

    private bool _interactable = true;
    private bool _isHovered;
    private bool _isPressed;
    private bool _isFocused;

    // Each of these changes how the button is drawn.
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    /// <summary>
    /// A control that a player could press, were it not switched off now (a stepper at its limit): drawn
    /// dimmed. A button with nothing bound to it that cannot be pressed (a picture that opens no link) is no
    /// control at all and is drawn as it is.
    /// </summary>
    public bool IsDisabledControl => !Interactable && _onClick.Count > 0;

    /// <summary>Set by the event system: the pointer is over the button.</summary>
    public bool IsHovered { get => _isHovered; internal set => SetDrawn(ref _isHovered, value); }
    /// <summary>Set by the event system: a touch that began on the button is still down.</summary>
    public bool IsPressed { get => _isPressed; internal set => SetDrawn(ref _isPressed, value); }
    /// <summary>Set by keyboard navigation: Enter presses this button.</summary>
    public bool IsFocused { get => _isFocused; internal set => SetDrawn(ref _isFocused, value); }

    /// <summary>What each handler calls, as "Type.Operation(arg)", in call order.</summary>
    public IEnumerable<string> Bindings => _onClick.Select(h => h.Description);

    public void AddListener(Action handler, string? description = null)
    {
        _onClick.Add((handler, description ?? Describe(handler)));
    }

    public void RemoveAllListeners() => _onClick.Clear();

    public int ListenerCount => _onClick.Count;

    /// <summary>Runs every handler, as a click does.</summary>
    public void Click(Engine engine)
    {
        foreach (var (handler, description) in _onClick.ToArray())
        {
            engine.Guard(description, handler);
        }
    }

    private static string Describe(Action handler)
    {
        var type = handler.Method.DeclaringType?.Name ?? "Action";
        return $"{type}.{handler.Method.Name}()";
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map)
    {
        var b = new Button { Interactable = Interactable };
        b._onClick.AddRange(_onClick);
        return b;
    }
}

/// <summary>A switch that may belong to a group in which at most one is on.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    private ToggleGroup? _group;

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            // A toggle that is off is drawn faded.
            MarkChanged();
            if (value) _group?.TurnOffOthers(this);
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.TurnOffOthers(this);
        }
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map)
    {
        // The copy joins the same group only when it is set again; a copied template starts on its own.
        return new Toggle { Interactable = Interactable, _isOn = _isOn };
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnOffOthers(Toggle on)
    {
        foreach (var t in _toggles)
        {
            if (t != on) t.IsOn = false;
        }
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map) => new ToggleGroup();
}
