using System.Globalization;
using Casus.Desktop;

namespace Casus.Tests;

/// <summary>
/// The window as it first opens on a screen: fully on it, on laptop screens shorter than the usual window,
/// with and without a window manager, and drawn at the size the window really has. The tests with a window
/// manager and the one at two pixels a unit are classes of their own, so that their windows open side by side
/// with these.
/// </summary>
[TakesLong]
public sealed class FirstWindowTests
{
    [Theory]
    // Usable width, height (window units) -> the first window.
    [InlineData(1366, 768, 387, 688)]
    [InlineData(1280, 720, 360, 640)]
    [InlineData(1920, 1080, 540, 960)]
    // A 3840 x 2160 screen at two pixels a unit is 1920 x 1080 units.
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(1024, 600, 297, 528)]
    // A screen on its side, narrower than the window would be tall.
    [InlineData(300, 1900, 297, 528)]
    public void The_first_window_is_the_largest_9_by_16_window_in_90_percent_of_the_usable_height(int width, int height, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.FirstSize(width, height));
        Assert.Equal(w * 16, h * 9);
    }

    [Theory]
    // A placement kept on a 3840 x 2160 screen (at two pixels a unit), opened on 1280 x 720 at one.
    [InlineData(3000, 200, 540, 960, 1f, 0, 0, 1280, 720, 875, 0, 405, 720)]
    // The same window on its own screen again, on the right half of a pair of screens: kept as it was.
    [InlineData(3000, 200, 540, 960, 2f, 1920, 0, 3840, 2160, 3000, 200, 540, 960)]
    // Reaching past the left and the bottom edge of the usable area (a panel at the top of 40 pixels).
    [InlineData(-200, 500, 540, 960, 1f, 0, 40, 1920, 1040, 0, 120, 540, 960)]
    public void A_kept_placement_that_does_not_fit_is_brought_inside(int x, int y, int w, int h, float pixelsPerUnit,
        int ax, int ay, int aw, int ah, int ex, int ey, int ew, int eh)
    {
        var area = new ScreenArea(ax, ay, aw, ah);
        var inside = new WindowPlacement(x, y, w, h).Inside(area, pixelsPerUnit);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), inside);
        Assert.True(inside.Overlap(area, pixelsPerUnit) == (long)Math.Round(ew * pixelsPerUnit) * (long)Math.Round(eh * pixelsPerUnit), "not wholly inside");
    }

    [WindowTheory]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    public void On_a_laptop_screen_the_first_window_opens_fully_on_it(int width, int height) => OpensFullyOnScreen(width, height, false);

    // Fully on the screen, at the first window's size, and drawn as a window opened at that size directly.
    internal static void OpensFullyOnScreen(int width, int height, bool windowManager)
    {
        using var dir = new TempDir("first");
        using var x = PrivateDisplay.Start(width, height);
        if (windowManager) x.StartWindowManager();
        // The pointer away from where the window opens, so no button is lit under it.
        x.Tool("xdotool", "mousemove", "0", "0");

        var (at, picture) = OpenAndCapture(x, dir["prefs"]);
        Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= width && at.Y + at.Height <= height,
            $"the window {at.Width}x{at.Height} at {at.X},{at.Y} is not all on the {width}x{height} screen");
        Assert.Equal(WindowPlacement.FirstSize(width, height), (at.Width, at.Height));

        var (_, direct) = OpenAndCapture(x, dir["direct"], "--window-size", $"{at.Width}x{at.Height}");
        AssertSamePicture(direct, picture);
    }

    [WindowFact]
    public void A_placement_kept_on_a_large_screen_is_brought_inside_a_small_one()
    {
        using var dir = new TempDir("first");
        using var x = PrivateDisplay.Start(1280, 720);
        Directory.CreateDirectory(dir["prefs"]);
        // Where the window was on the right of a 3840 x 2160 screen.
        File.WriteAllText(Path.Combine(dir["prefs"], WindowPlacement.FileName), "{ \"x\": 3000, \"y\": 1100, \"width\": 540, \"height\": 960 }\n");

        using var game = new WindowedGame(x, dir["prefs"]);
        game.WaitForLog("Window: first frame shown");
        var at = game.Geometry();
        Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= 1280 && at.Y + at.Height <= 720,
            $"the window {at.Width}x{at.Height} at {at.X},{at.Y} is not all on the 1280x720 screen");
        Assert.Contains("brought it inside", game.WaitForLog("Window: the kept place"));
    }

    /// <summary>Opens the game, waits until its menu stands still, and returns where the window is and what it shows.</summary>
    internal static ((int X, int Y, int Width, int Height) At, Screenshot Picture) OpenAndCapture(PrivateDisplay x, string prefs, params string[] args)
    {
        using var game = new WindowedGame(x, prefs, args);
        game.WaitForLog("Window: first frame shown");
        // Both ends of the first mode card, once the cards have slid in.
        var picture = game.WaitFor("the main page", s => IsCardColour(OnCanvas(s, 80, 816)) && IsCardColour(OnCanvas(s, 1000, 816)));
        return (game.Geometry(), picture);
    }

    // The pixel at a point of the 1080 x 1920 canvas, scaled to fit the window and centred.
    internal static Casus.Platform.Rgba OnCanvas(Screenshot s, float x, float y)
    {
        var viewport = CanvasViewport.Fit(new System.Numerics.Vector2(1080, 1920), s.Width, s.Height);
        var at = viewport.ToScreen(new System.Numerics.Vector2(x, y));
        return s.At(at.X, at.Y);
    }

    internal static bool IsCardColour(Casus.Platform.Rgba c) => c.R > 200 && c.G > 190 && c.B > 180;

    internal static bool IsAmber(Casus.Platform.Rgba c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 120;

    internal static void AssertSamePicture(Screenshot expected, Screenshot actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        double difference = WindowedGame.MeanDifference(expected, actual, (0, 0, expected.Width, expected.Height));
        Assert.True(difference < 1.0, $"the pictures differ by {difference.ToString("0.00", CultureInfo.InvariantCulture)} on average");
    }
}

/// <summary>The first window under a window manager, which may place and cut it as it opens.</summary>
[TakesLong]
public sealed class FirstWindowUnderWindowManagerTests
{
    [WindowManagerTheory]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    public void On_a_laptop_screen_with_a_window_manager_the_first_window_opens_fully_on_it(int width, int height) => FirstWindowTests.OpensFullyOnScreen(width, height, true);

    [WindowManagerFact]
    public void A_window_the_window_manager_shrinks_as_it_opens_draws_as_one_opened_at_that_size()
    {
        using var dir = new TempDir("first");
        using var x = PrivateDisplay.Start(1366, 768);
        x.StartWindowManager();
        x.Tool("xdotool", "mousemove", "0", "0");

        // Asked for a window taller than the screen, which openbox cuts to what fits under its title bar.
        var (at, shrunk) = FirstWindowTests.OpenAndCapture(x, dir["prefs"], "--window-size", "540x960");
        Assert.True(at.Height < 960, $"openbox left the window at {at.Width}x{at.Height}");
        var (_, direct) = FirstWindowTests.OpenAndCapture(x, dir["direct"], "--window-size", $"{at.Width}x{at.Height}");
        FirstWindowTests.AssertSamePicture(direct, shrunk);
    }
}

/// <summary>The first window on a screen of two pixels a unit.</summary>
public sealed class FirstWindowAtTwoPixelsAUnitTests
{
    [WindowToolFact("xrdb", "xdotool", "import")]
    public void At_two_pixels_a_unit_the_first_window_is_the_default_size_in_twice_the_pixels_and_a_quick_click_lands_where_it_was()
    {
        using var dir = new TempDir("first");
        // The server keeps the resource database when its last client leaves, so the setting holds for the game.
        using var x = PrivateDisplay.Start(3840, 2160);
        x.ToolWithInput("xrdb", "Xft.dpi: 192\n", "-nocpp", "-merge");

        using var game = new WindowedGame(x, dir["prefs"]);
        Assert.Contains("first frame shown at 540x960", game.WaitForLog("Window: first frame shown"));
        var at = game.Geometry();
        Assert.Equal((1080, 1920), (at.Width, at.Height));
        Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= 3840 && at.Y + at.Height <= 2160, $"the window at {at.X},{at.Y} is not all on the screen");

        // The window's pixels are the canvas's here. The raw click's place, in the X server's pixels, is
        // taken as the window's units over two: it lands on the first mode card, not twice as far.
        game.WaitFor("the main page", s => FirstWindowTests.IsCardColour(s.At(80, 816)) && FirstWindowTests.IsCardColour(s.At(1000, 816)));
        game.Click((540, 816));
        game.WaitFor("the settings page", s => FirstWindowTests.IsAmber(s.At(940, 340)), still: false);
    }
}
