using System.Numerics;
using Casus.Desktop;
using static Casus.Desktop.ButtonMessageEdges;

namespace Casus.Tests;

/// <summary>The left button's edges as the window's messages on Windows give them, fed here by hand.</summary>
public sealed class ButtonMessageEdgesTests
{
    private static nint At(int x, int y) => (nint)(((y & 0xFFFF) << 16) | (x & 0xFFFF));

    // Each read: the messages that came before it (d down, u up, 2 double-click, c capture lost), then the
    // presses, releases and whether the button is left down.
    [Theory]
    // A click between two frames: one press and one release, the button up again.
    [InlineData("du", "1 1 up")]
    // Held over two reads, let go in the third.
    [InlineData("d . u", "1 0 down|0 0 down|0 1 up")]
    // A double click: the second press comes as a double-click message.
    [InlineData("du2u", "2 2 up")]
    // A release of a press that began in another window, and a second down without an up between.
    [InlineData("u . dd", "0 0 up|0 0 up|1 0 down")]
    // The capture lost while held (switched to another window): a release, and the up that never comes is not waited for.
    [InlineData("dc . d", "1 1 up|0 0 up|1 0 down")]
    public void Presses_and_releases_between_two_reads_are_counted_in_order(string feed, string reads)
    {
        var edges = new ButtonMessageEdges();
        var got = new List<string>();
        foreach (var read in feed.Split(' '))
        {
            foreach (var m in read)
            {
                uint message = m switch { 'd' => LeftButtonDown, 'u' => LeftButtonUp, '2' => LeftButtonDoubleClick, 'c' => CaptureChanged, _ => 0x0200 };
                edges.Message(message, At(10, 20));
            }
            var (presses, releases) = edges.Read();
            got.Add($"{presses} {releases} {(edges.IsDown ? "down" : "up")}");
        }
        Assert.Equal(reads, string.Join('|', got));
    }

    [Fact]
    public void The_edge_is_where_the_message_says_also_left_of_and_above_the_window()
    {
        var edges = new ButtonMessageEdges();
        edges.Message(0x0200, At(5, 5));
        Assert.Equal(Vector2.Zero, edges.EdgePosition);
        edges.Message(LeftButtonDown, At(270, 408));
        Assert.Equal(new Vector2(270, 408), edges.EdgePosition);
        // Dragged out past the top-left corner while held: the coordinates are signed.
        edges.Message(LeftButtonUp, At(-12, -3));
        Assert.Equal(new Vector2(-12, -3), edges.EdgePosition);
    }
}
