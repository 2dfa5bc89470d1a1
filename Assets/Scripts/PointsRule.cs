namespace Casus.Game;

/// <summary>Why a round was won: every spy accused and the word missed, a spy not accused, or the word guessed.</summary>
public enum VerdictReason { Caught, Escaped, Guessed }

/// <summary>How a round ended and the points each winner gets.</summary>
public readonly record struct RoundOutcome(VerdictReason Reason, int Points)
{
    public bool SpiesWin => Reason != VerdictReason.Caught;
}

/// <summary>
/// The points of a round, written once: the table catching every spy (with the last guess wrong or off)
/// gives each player who is not a spy 1; a spy left unaccused gives each spy 2; spies caught who guess the
/// word get 1 each.
/// </summary>
public static class PointsRule
{
    public const int TableCatches = 1;
    public const int SpyEscapes = 2;
    public const int SpiesGuess = 1;

    /// <param name="everySpyAccused">The table's choice held every spy.</param>
    /// <param name="wordGuessed">The spies' last guess was the word (false when there was none).</param>
    public static RoundOutcome Outcome(bool everySpyAccused, bool wordGuessed) =>
        !everySpyAccused ? new(VerdictReason.Escaped, SpyEscapes)
        : wordGuessed ? new(VerdictReason.Guessed, SpiesGuess)
        : new(VerdictReason.Caught, TableCatches);

    /// <summary>Whether a seat is on the winning side of the outcome.</summary>
    public static bool Wins(RoundSeats seats, int seat, RoundOutcome outcome) => seats.IsSpy(seat) == outcome.SpiesWin;
}
