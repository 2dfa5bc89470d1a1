using Casus.Desktop;

namespace Casus.Tests;

/// <summary>The keys a frame reports, from the window's held keys and its queue of presses.</summary>
public sealed class KeyPressesTests
{
    // Each frame: the keys held when the window was read, and the presses it queued since the last read.
    // What the frames report is written as the held mask of each frame.
    [Theory]
    // Held over three frames, pressed in the first: down, down, down, then up.
    [InlineData("1:1 1: 1: 0:", "1 1 1 0")]
    // Pressed and let go between two reads: down for one frame.
    [InlineData("0:1 0: 0:", "1 0 0")]
    // Two quick taps in successive reads: down, up, down, up — two edges.
    [InlineData("0:1 0:1 0: 0:", "1 0 1 0")]
    // Two quick taps between the same two reads: the second waits a frame up and comes in the next.
    [InlineData("0:11 0: 0: 0:", "1 0 1 0")]
    // Held, let go and pressed again between two reads: up for a frame, then down.
    [InlineData("1:1 1: 1:1 1: 0:", "1 1 0 1 0")]
    // Shift and Tab tapped together between two reads arrive in the same frame (Shift+Tab).
    [InlineData("0:12 0:", "3 0")]
    // A burst of presses of one key is replayed at most three times.
    [InlineData("0:11111 0: 0: 0: 0: 0: 0: 0:", "1 0 1 0 1 0 0 0")]
    public void A_press_between_two_reads_goes_down_in_one_frame(string frames, string reported)
    {
        var presses = new KeyPresses();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var (held, queued) = (frame.Split(':')[0], frame.Split(':')[1]);
            // Keys are named by their mask: 1 is bit 0, 2 is bit 1.
            foreach (var k in queued) presses.Press(k == '1' ? 0 : 1);
            got.Add(presses.Frame(int.Parse(held)).ToString());
        }
        Assert.Equal(reported, string.Join(' ', got));
    }
}
