using System.Numerics;
using Casus.Desktop.Rendering;

namespace Casus.Tests;

/// <summary>
/// The order the renderer sends its quads in: a quad joins an earlier run of its texture and scissor only
/// when nothing queued since covers it, so the picture is the one of drawing in order.
/// </summary>
public sealed class QuadQueueTests
{
    /// <summary>
    /// Quads as "texture:x0-x1", all from y 0 to 10, "@" after a quad giving it a scissor; the runs as the
    /// numbers of the queued quads, "|" between runs.
    /// </summary>
    [Theory]
    [InlineData("1:0-10 2:20-30 1:40-50", "0 2|1")] // a label's glyphs join the label before across a button beside them
    [InlineData("1:0-10 2:20-30 1:25-35", "0|1|2")] // the button lies under the second label: it stays on top of it
    [InlineData("1:0-10 2:20-30 1:30-40", "0|1|2")] // edges that meet count as touching
    [InlineData("1:0-10 1:5-15 2:20-30", "0 1|2")] // one texture in a row is one run, whatever overlaps within it
    [InlineData("1:0-10 2:20-20 1:40-50", "0 1")] // a quad of no width covers nothing and is not queued
    [InlineData("1:0-10@ 1:20-30 1:40-50@", "0 2|1")] // a scissor is part of the run
    [InlineData("1:300-310 2:0-10 2:100-110 1:50-60", "0 3|1 2")] // the gap between a run's quads does not block
    [InlineData("1:0-10 2:50-60 3:80-90 1:20-30", "0 3|1|2")] // several runs that do not cover it are passed over
    [InlineData("1:0-10 2:50-60 3:15-25 1:20-30", "0|1|2|3")] // the nearest that covers it stops the search
    public void Quads_join_an_earlier_run_only_when_nothing_since_covers_them(string quads, string expected)
    {
        var queue = new QuadQueue();
        var clip = new Scissor(true, 0, 0, 500, 500);
        foreach (var q in quads.Split(' '))
        {
            var parts = q.TrimEnd('@').Split(':', '-');
            queue.Scissor = q.EndsWith('@') ? clip : Scissor.None;
            queue.Add(uint.Parse(parts[0]), Matrix3x2.Identity, float.Parse(parts[1]), 0, float.Parse(parts[2]), 10, 0, 0, 1, 1, default);
        }
        Assert.Equal(expected, string.Join('|', queue.Runs().Select(r => string.Join(' ', r))));
        queue.Clear();
        Assert.Empty(queue.Runs());
    }

    /// <summary>
    /// The frame sent last and the frame queued, in the notation above (a colour after "#", 0 when none), and where
    /// they differ as "x0-x1" (every quad lies from y 0 to 10), or "none".
    /// </summary>
    [Theory]
    [InlineData("1:0-10 2:20-30", "1:0-10 2:20-30", "none")] // the same quads in the same order
    [InlineData("1:0-10 2:20-30 1:40-50", "1:0-10 2:22-32 1:40-50", "20-32")] // one moved: where it was and where it is
    [InlineData("1:0-10 2:20-30", "1:0-10 3:20-30", "20-30")] // another texture at the same place
    [InlineData("1:0-10 2:20-30", "1:0-10 2:20-30#9", "20-30")] // another colour
    [InlineData("1:0-10 2:20-30", "1:0-10 2:20-30@", "20-30")] // another scissor
    [InlineData("1:0-10 2:20-30", "1:0-10 2:20-30 1:60-70", "60-70")] // one more on top
    [InlineData("1:0-10 2:20-30 1:60-70", "1:0-10 2:20-30", "60-70")] // one gone
    [InlineData("1:0-10 2:20-30 1:60-70", "1:0-10 4:40-45 2:20-30 1:60-70", "20-70")] // one put between: those after it are held at new places
    public void A_frame_differs_from_the_last_where_a_quad_at_its_place_in_the_order_is_not_the_same(string sent, string queued, string expected)
    {
        var queue = new QuadQueue();
        Queue(queue, sent);
        queue.KeepAsSent();
        queue.Clear();
        Queue(queue, queued);
        string got = queue.Changed(out var area) ? $"{area.X}-{area.Z}" : "none";
        Assert.Equal(expected, got);
        if (got != "none") Assert.Equal((0f, 10f), (area.Y, area.W));
    }

    private static void Queue(QuadQueue queue, string quads)
    {
        var clip = new Scissor(true, 0, 0, 500, 500);
        foreach (var q in quads.Split(' '))
        {
            var shade = q.Split('#');
            var parts = shade[0].TrimEnd('@').Split(':', '-');
            queue.Scissor = shade[0].EndsWith('@') ? clip : Scissor.None;
            byte c = shade.Length > 1 ? byte.Parse(shade[1]) : (byte)0;
            queue.Add(uint.Parse(parts[0]), Matrix3x2.Identity, float.Parse(parts[1]), 0, float.Parse(parts[2]), 10, 0, 0, 1, 1, new Premultiplied(c, c, c, c));
        }
    }

    [Fact]
    public void A_turned_quad_blocks_by_its_corners()
    {
        // A card squashed and turned past its edge: its corners, not its local rectangle, say what it covers.
        var queue = new QuadQueue();
        queue.Add(1, Matrix3x2.Identity, 0, 0, 10, 10, 0, 0, 1, 1, default);
        var turned = Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(60, 0);
        queue.Add(2, turned, 0, 0, 30, 10, 0, 0, 1, 1, default); // lands on x 30..60
        queue.Add(1, Matrix3x2.Identity, 40, 0, 50, 10, 0, 0, 1, 1, default);
        Assert.Equal(3, queue.Runs().Count);
    }

    [Fact]
    public void A_quad_turned_in_depth_grows_on_its_near_side_shrinks_on_its_far_side_and_keeps_its_axis()
    {
        // A 200 x 300 card about its middle at (100, 150), turned 60 degrees: drawn 100 wide before perspective.
        var turn = new Perspective(true, new Vector2(100, 150), MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3), 600);
        var nearTop = turn.Project(new Vector2(50, 0));
        var nearBottom = turn.Project(new Vector2(50, 300));
        var farTop = turn.Project(new Vector2(150, 0));
        var farBottom = turn.Project(new Vector2(150, 300));
        Assert.True(nearBottom.Y - nearTop.Y > 300, $"near edge {nearBottom.Y - nearTop.Y} tall");
        Assert.True(farBottom.Y - farTop.Y < 300, $"far edge {farBottom.Y - farTop.Y} tall");
        Assert.Equal(new Vector2(100, 150), turn.Project(new Vector2(100, 150)));
        Assert.Equal(new Vector2(100, 0), turn.Project(new Vector2(100, 0)));

        // Queued under the turn, a large quad is cut into pieces whose outer corners are the projected ones.
        var queue = new QuadQueue { Perspective = turn };
        queue.Add(1, Matrix3x2.Identity, 50, 0, 150, 300, 0, 0, 1, 1, default);
        Assert.Equal(16, queue.Runs().Single().Count);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(45f)]
    [InlineData(80f)]
    [InlineData(89f)]
    [InlineData(-80f)]
    [InlineData(-30f)]
    public void A_card_turning_keeps_its_near_edge_taller_than_its_far_one_and_nothing_beyond_where_it_lies_flat(float degrees)
    {
        // A 200 x 300 card about its middle at (100, 150); the eye 2.6 heights away, as the renderer has it.
        float turn = degrees * MathF.PI / 180f, cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        var p = Perspective.Turning(new Vector2(100, 150), cos, sin, 2.6f * 300, 100);
        float left = 100 - 100 * cos, right = 100 + 100 * cos;
        Vector2 leftTop = p.Project(new(left, 0)), leftBottom = p.Project(new(left, 300));
        Vector2 rightTop = p.Project(new(right, 0)), rightBottom = p.Project(new(right, 300));
        float leftHeight = leftBottom.Y - leftTop.Y, rightHeight = rightBottom.Y - rightTop.Y;
        // A positive turn brings the left edge towards the eye, a negative one the right.
        var (near, far) = degrees > 0 ? (leftHeight, rightHeight) : (rightHeight, leftHeight);
        Assert.True(near > far * 1.02f, $"near edge {near}, far edge {far}");
        foreach (var corner in new[] { leftTop, leftBottom, rightTop, rightBottom })
        {
            Assert.InRange(corner.Y, -0.01f, 300.01f);
            Assert.InRange(corner.X, -0.01f, 200.01f);
        }
    }
}
