using System.Numerics;

namespace Casus.Platform;

/// <summary>The two shapes a scene can be laid out for: a window taller than wide, and one wider than tall.</summary>
public enum Arrangement { Tall, Wide }

/// <summary>
/// An object's rectangle in one arrangement, with the grid's cell, spacing and cells per line when the object
/// lays out a grid.
/// </summary>
public sealed record RectValues(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale,
    Vector2? Cell = null, Vector2? Spacing = null, int? PerLine = null)
{
    public static RectValues Of(UIObject o)
    {
        var grid = o.GetComponent<GridLayout>();
        return new(o.AnchorMin, o.AnchorMax, o.Pivot, o.AnchoredPosition, o.SizeDelta, o.LocalScale, grid?.CellSize, grid?.Spacing, grid?.ConstraintCount);
    }

    /// <summary>
    /// Moves an object from this arrangement's rectangle to another's, value by value: a value that still
    /// stands as this arrangement set it takes the other's; one the game has moved since (a card slid into
    /// place, a slider's cell sized to its view) is the game's and stays.
    /// </summary>
    public void MoveTo(UIObject o, RectValues to)
    {
        o.AnchorMin = Pick(o.AnchorMin, AnchorMin, to.AnchorMin);
        o.AnchorMax = Pick(o.AnchorMax, AnchorMax, to.AnchorMax);
        o.Pivot = Pick(o.Pivot, Pivot, to.Pivot);
        o.AnchoredPosition = new Vector2(Pick(o.AnchoredPosition.X, Position.X, to.Position.X), Pick(o.AnchoredPosition.Y, Position.Y, to.Position.Y));
        o.SizeDelta = Pick(o.SizeDelta, Size, to.Size);
        o.LocalScale = Pick(o.LocalScale, Scale, to.Scale);
        if (o.GetComponent<GridLayout>() is { } grid)
        {
            if (Cell is { } cell && to.Cell is { } toCell) grid.CellSize = Pick(grid.CellSize, cell, toCell);
            if (Spacing is { } spacing && to.Spacing is { } toSpacing) grid.Spacing = Pick(grid.Spacing, spacing, toSpacing);
            if (PerLine is { } perLine && to.PerLine is { } toPerLine) grid.ConstraintCount = Pick(grid.ConstraintCount, perLine, toPerLine);
        }
    }

    private static T Pick<T>(T now, T mine, T theirs) where T : IEquatable<T> => now.Equals(mine) ? theirs : now;
}
