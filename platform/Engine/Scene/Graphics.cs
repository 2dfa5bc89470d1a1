using System.Globalization;

namespace Casus.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Parse(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        }
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>A picture by name; the backend loads it from Assets/Sprites/NAME.png.</summary>
public sealed record Sprite(string Name);

public enum ImageShape { Rectangle, Rounded, Circle }

public enum FillMethod { None, Horizontal }

/// <summary>A sprite or a plain shape, tinted by a colour, optionally filled only in part.</summary>
public sealed class Image : Component
{
    private Sprite? _sprite;
    private Rgba _color = Rgba.White;
    private ImageShape _shape = ImageShape.Rectangle;
    private float _cornerRadius;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private float _outlineWidth;
    private System.Numerics.Vector2? _tile;

    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    public Rgba Color { get => _color; set => SetDrawn(ref _color, value); }
    public ImageShape Shape { get => _shape; set => SetDrawn(ref _shape, value); }
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }
    public FillMethod FillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    /// <summary>0 to 1; with a horizontal fill, the part from the left edge that is drawn.</summary>
    public float FillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, value); }
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
    /// <summary>Above 0: only the shape's edge is drawn, a line this wide inside the rectangle.</summary>
    public float OutlineWidth { get => _outlineWidth; set => SetDrawn(ref _outlineWidth, value); }
    /// <summary>
    /// When set, the sprite is repeated at this size (canvas units) over the rectangle, centred, instead of
    /// stretched to it; a pattern keeps its proportions on a rectangle of any shape.
    /// </summary>
    public System.Numerics.Vector2? Tile { get => _tile; set => SetDrawn(ref _tile, value); }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map) => new Image
    {
        Sprite = Sprite, Color = Color, Shape = Shape, CornerRadius = CornerRadius,
        FillMethod = FillMethod, FillAmount = FillAmount, PreserveAspect = PreserveAspect,
        OutlineWidth = OutlineWidth, Tile = Tile,
    };
}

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
