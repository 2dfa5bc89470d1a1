using Casus.Desktop.Rendering;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>A picture rendered at several sizes is drawn from the smallest rendering that is not stretched.</summary>
public class SpriteRenderingsTests
{
    private static readonly string Sprites = Path.Combine(AppContext.BaseDirectory, "Assets", "Sprites");

    [Theory]
    [InlineData("rule1", 476, 297, "rule1")]          // a rule's picture in the default tall window
    [InlineData("rule1", 646, 404, "rule1")]          // one per cent over its size counts as its size
    [InlineData("rule1", 1000, 625, "rule1@2x")]      // in a 1920 x 1080 window
    [InlineData("rule3", 2000, 1250, "rule3@4x")]     // on a 3840 x 2160 screen
    [InlineData("rule5", 5000, 3125, "rule5@4x")]     // larger than any rendering: the largest
    [InlineData("logo", 2000, 2000, "logo")]          // a picture made at one size only
    [InlineData("no_such_picture", 100, 100, "no_such_picture")]
    public void The_rendering_drawn_for_a_size_on_screen(string name, float width, float height, string expected)
    {
        using var sprites = new SpriteCache(Sprites, new DebugLog(null), new LoadingQueue());
        Assert.Equal(expected, sprites.Sharpest(name, width, height));
    }
}
