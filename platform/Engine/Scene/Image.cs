namespace Casus.Platform;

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
