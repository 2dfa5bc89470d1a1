namespace Casus.Game;

/// <summary>
/// The seats of one round's deal. A seat counts from 0 in the order the cards are shown, so the player who
/// saw the first card sits at seat 0 ("Player 1"); cards are taken from the end of the role array, so seat s
/// holds entry <c>Count - 1 - s</c>. Every mapping between seats and entries goes through here.
/// </summary>
public readonly struct RoundSeats
{
    private readonly int[]? _roles;

    public RoundSeats(int[]? roles) => _roles = roles;

    /// <summary>The players of the round; 0 when there is no deal.</summary>
    public int Count => _roles?.Length ?? 0;

    public bool IsDealt => _roles != null;

    /// <summary>The role-array entry of a seat (and, the mapping being its own inverse, the seat of an entry).</summary>
    public int EntryOf(int seat) => Count - 1 - seat;

    /// <summary>The seat whose card comes next while <paramref name="cardsLeft"/> cards are still to be shown.</summary>
    public int NextSeat(int cardsLeft) => Count - cardsLeft;

    public bool IsSpy(int seat) => _roles![EntryOf(seat)] == 2;

    /// <summary>The seats holding the spy card, in seat order.</summary>
    public List<int> Spies()
    {
        var spies = new List<int>();
        for (int s = 0; s < Count; s++)
        {
            if (IsSpy(s)) spies.Add(s);
        }
        return spies;
    }
}
