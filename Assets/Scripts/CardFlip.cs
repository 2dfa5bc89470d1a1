using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// How a card turns over: edge-on first, where what it shows is changed unseen, then on through its far side
/// to flat, as a card turned over on a table does. The round's taps, the table's own turns of the card and the
/// accused players' cards all turn at this pace.
/// </summary>
public sealed class CardFlip
{
    internal const float HalfSeconds = 0.15f;
    internal static readonly Vector3 EdgeOn = new(0, 90, 0);
    /// <summary>Edge-on the other way round; from one edge the turn back runs on through the other.</summary>
    internal static readonly Vector3 FarEdgeOn = new(0, -90, 0);

    /// <summary>
    /// The turn to edge-on, if any. While it runs, further taps are dropped, so one tap leads to exactly one
    /// completion step; <see cref="Cancel"/> kills it, so its completion step never runs late.
    /// </summary>
    private Tween? _toEdge;
    /// <summary>The turn back after a completion step; a tap during it starts the next flip from where the card stands.</summary>
    private Tween? _turnBack;

    /// <summary>Turns <paramref name="card"/> edge-on and then runs <paramref name="atEdge"/>; nothing while a turn to edge-on runs.</summary>
    public void Start(UIObject card, Action atEdge)
    {
        if (_toEdge is { IsActive: true }) return;
        float seconds = HalfSeconds;
        var edge = EdgeOn;
        if (_turnBack is { IsActive: true } turnBack)
        {
            // Part-way back already: the card turns edge-on again at the flip's own pace, from its current
            // angle, to the edge it is nearer.
            turnBack.Kill();
            float angle = Math.Clamp(card.LocalEulerAngles.Y, FarEdgeOn.Y, EdgeOn.Y);
            if (angle < 0) edge = FarEdgeOn;
            seconds *= (EdgeOn.Y - MathF.Abs(angle)) / EdgeOn.Y;
        }
        _turnBack = null;
        _toEdge = card.AnimateLocalRotation(edge, seconds).OnComplete(atEdge);
    }

    /// <summary>The second half of the flip, from the completion step once the face has been changed.</summary>
    public void TurnBack(UIObject card) => _turnBack = TurnOver(card);

    /// <summary>A flip cut short leaves no completion step behind and the card square to the viewer.</summary>
    public void Cancel(UIObject card)
    {
        if (_toEdge is { IsActive: true } toEdge) toEdge.Kill();
        if (_turnBack is { IsActive: true } turnBack) turnBack.Kill();
        _toEdge = null;
        _turnBack = null;
        card.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// From edge-on, the turn on through the far side to flat rather than back the way it came. Edge-on at +90
    /// and at -90 look the same, so standing the card on the other edge is not seen; from there the shortest
    /// way to flat goes on the same way round.
    /// </summary>
    public static Tween TurnOver(UIObject card)
    {
        card.LocalEulerAngles = card.LocalEulerAngles.Y < 0 ? EdgeOn : FarEdgeOn;
        return card.AnimateLocalRotation(Vector3.Zero, HalfSeconds);
    }
}
