namespace Casus.Platform;

public enum HAlign { Left, Center, Right }

public enum VAlign { Top, Middle, Bottom }

/// <summary>A text label drawn with the bundled font.</summary>
public sealed class Label : Component
{
    private string _text = "";

    /// <summary>The text shown: the label's own, or with <see cref="TextSource"/> that label's text.</summary>
    public string Text { get => TextSource?.Text ?? _text; set => SetDrawn(ref _text, value); }

    /// <summary>
    /// Another label whose text this one shows (a page's title that reads as the button leading to it does,
    /// in the language the game has set there).
    /// </summary>
    public Label? TextSource { get => _textSource; set => SetDrawn(ref _textSource, value); }

    private Label? _textSource;
    private float _fontSize = 36;
    private bool _bold;
    private Rgba _color = Rgba.Black;
    private HAlign _hAlign = HAlign.Center;
    private VAlign _vAlign = VAlign.Middle;
    private bool _wrap = true;
    private bool _shrinkToFit;
    private float _minFontSize = 18;
    private float _lineSpacing = 1.2f;
    private bool _fillsWidth;
    private float _maxLetterSpacing;

    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public Rgba Color { get => _color; set => SetDrawn(ref _color, value); }
    public HAlign HAlign { get => _hAlign; set => SetDrawn(ref _hAlign, value); }
    public VAlign VAlign { get => _vAlign; set => SetDrawn(ref _vAlign, value); }
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }
    /// <summary>Shrink the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => SetDrawn(ref _shrinkToFit, value); }
    public float MinFontSize { get => _minFontSize; set => SetDrawn(ref _minFontSize, value); }
    public float LineSpacing { get => _lineSpacing; set => SetDrawn(ref _lineSpacing, value); }
    /// <summary>
    /// Set as one line as nearly the box's width as it goes: the largest size (from <see cref="FontSize"/> down)
    /// at which it fits, its letters then opened by up to <see cref="MaxLetterSpacing"/> for the rest. Texts
    /// of any length then take about the same width, which is what makes two such labels alike from afar.
    /// </summary>
    public bool FillsWidth { get => _fillsWidth; set => SetDrawn(ref _fillsWidth, value); }
    /// <summary>The most a filling label opens its letters, in ems of its size.</summary>
    public float MaxLetterSpacing { get => _maxLetterSpacing; set => SetDrawn(ref _maxLetterSpacing, value); }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map) => new Label
    {
        Text = _text, TextSource = TextSource, FontSize = FontSize, Bold = Bold, Color = Color, HAlign = HAlign, VAlign = VAlign,
        Wrap = Wrap, ShrinkToFit = ShrinkToFit, MinFontSize = MinFontSize, LineSpacing = LineSpacing,
        FillsWidth = FillsWidth, MaxLetterSpacing = MaxLetterSpacing,
    };
}
