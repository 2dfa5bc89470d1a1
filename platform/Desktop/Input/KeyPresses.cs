namespace Casus.Desktop;

/// <summary>
/// The keys a frame reports as held, from the keys held when the window was read and the presses it queued
/// since the last read. A key pressed and let go between two reads is held for one frame, so the frame sees
/// it go down; a key that was held, let go and pressed again between two reads is first reported up for a
/// frame and then down, so that press is an edge too. Keys are bits of a mask (bit n for the key numbered n).
/// </summary>
internal sealed class KeyPresses
{
    // More presses of one key than this between two frames are one burst, not a backlog to replay.
    private const int MostWaiting = 3;
    private readonly int[] _waiting = new int[32];
    private int _last;

    /// <summary>A press of the key numbered <paramref name="bit"/> came since the last read.</summary>
    public void Press(int bit) => _waiting[bit] = Math.Min(MostWaiting, _waiting[bit] + 1);

    /// <summary>The mask the frame reports, given the keys held now.</summary>
    public int Frame(int held)
    {
        int mask = held;
        for (int bit = 0; bit < _waiting.Length; bit++)
        {
            if (_waiting[bit] == 0) continue;
            int b = 1 << bit;
            if ((_last & b) != 0)
            {
                mask &= ~b;
            }
            else
            {
                mask |= b;
                _waiting[bit]--;
            }
        }
        _last = mask;
        return mask;
    }
}
