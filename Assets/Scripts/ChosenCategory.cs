using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Shows on the settings page which category was chosen on the menu: its card's name, in the language shown,
/// beside the stripe of its card's colour. What the cards say and how they look stays theirs; this only repeats it.
/// </summary>
public sealed class ChosenCategory : Controller
{
    public GameManager Manager = null!;
    /// <summary>The menu's mode cards, each tagged with its mode and carrying a "Name" label and an "Accent" stripe.</summary>
    public UIObject Modes = null!;
    public Label Name = null!;
    public Image Accent = null!;
    /// <summary>The pill around the stripe and the name, fitted to the name (it grows to the left, from the page's edge).</summary>
    public UIObject Chip = null!;
    /// <summary>The pill's room before the name (the stripe's) and after it, and its widest.</summary>
    public float Before = 56, After = 28, Widest = 380;

    private string? _fittedTo;
    private GameManager.Mode? _shownMode;
    private Label? _name;

    protected override void Update()
    {
        if (!Name.Object.ShownInTree) return;
        if (Manager.GameMode == _shownMode && ReferenceEquals(_name?.Text, _fittedTo)) return;
        _shownMode = Manager.GameMode;
        var card = CardOf(Manager.GameMode);
        if (card == null) return;
        _name = card.Find("Name")?.GetComponent<Label>();
        if (_name is { } name && name.Text != _fittedTo)
        {
            _fittedTo = name.Text;
            Name.Text = name.Text;
            float width = MathF.Min(Engine.TextMeasurer.Measure(name.Text, Name.FontSize, Name.Bold).X + 4, Widest - Before - After);
            Name.Object.SizeDelta = Name.Object.SizeDelta with { X = width };
            Chip.SizeDelta = Chip.SizeDelta with { X = Before + width + After };
        }
        if (card.Find("Accent")?.GetComponent<Image>() is { } accent && accent.Color != Accent.Color) Accent.Color = accent.Color;
    }

    private UIObject? CardOf(GameManager.Mode mode)
    {
        string tag = mode switch { GameManager.Mode.Premium => "Premium", GameManager.Mode.Child => "Child", GameManager.Mode.Own => "Own", _ => "Standart" };
        foreach (var card in Modes.Children) if (card.Tag == tag) return card;
        return null;
    }
}
