using System.Numerics;

namespace Casus.Platform;

public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Places the shown children of its object in cells of one size, row by row (or column by column),
/// starting at the top-left corner, or centred as a block when <see cref="Centered"/> is set.
/// </summary>
public sealed class GridLayout : Component
{
    // Reused: a layout pass places every grid.
    private readonly List<UIObject> _children = new();
    private Vector2 _cellSize = new(100, 100), _spacing, _padding;
    private int _constraintCount;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private bool _centered;

    // Each setter moves the scene's change counter, as the scene lays itself out again only when it has moved.
    public Vector2 CellSize { get => _cellSize; set => SetDrawn(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetDrawn(ref _spacing, value); }
    /// <summary>Cells per line before wrapping; 0 means a single line.</summary>
    public int ConstraintCount { get => _constraintCount; set => SetDrawn(ref _constraintCount, value); }
    public GridAxis StartAxis { get => _startAxis; set => SetDrawn(ref _startAxis, value); }
    public bool Centered { get => _centered; set => SetDrawn(ref _centered, value); }
    public Vector2 Padding { get => _padding; set => SetDrawn(ref _padding, value); }

    /// <summary>Positions the children; run by the engine before hit tests and drawing.</summary>
    public void Apply(Vector2 parentSize)
    {
        var children = _children;
        children.Clear();
        var all = Object.Children;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].ActiveSelf && !all[i].IsDestroyed) children.Add(all[i]);
        }
        int n = children.Count;
        if (n == 0) return;
        int perLine = ConstraintCount > 0 ? ConstraintCount : n;
        int lines = (n + perLine - 1) / perLine;
        int cols = StartAxis == GridAxis.Horizontal ? Math.Min(perLine, n) : lines;
        int rows = StartAxis == GridAxis.Horizontal ? lines : Math.Min(perLine, n);
        var block = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var origin = Centered ? (parentSize - block) / 2 : Padding;
        for (int i = 0; i < n; i++)
        {
            int col = StartAxis == GridAxis.Horizontal ? i % perLine : i / perLine;
            int row = StartAxis == GridAxis.Horizontal ? i / perLine : i % perLine;
            var c = children[i];
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = Vector2.Zero;
            c.Pivot = Vector2.Zero;
            c.SizeDelta = CellSize;
            c.AnchoredPosition = origin + new Vector2(col * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y));
        }
    }

    internal override Component CloneFor(UIObject copy, Func<UIObject, UIObject> map) => new GridLayout
    {
        CellSize = CellSize, Spacing = Spacing, ConstraintCount = ConstraintCount, StartAxis = StartAxis,
        Centered = Centered, Padding = Padding,
    };
}
