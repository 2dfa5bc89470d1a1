/*
 * Starts the walks of PageScreenshotTests, one class for each combination of walk, language and
 * window shape. The base class does the work: a class here hands it the test output and calls one
 * walk with a language number and a window size. xUnit runs the tests of one class in sequence and
 * by default treats separate classes as separate collections, so merging classes would make their
 * walks wait for each other.
 */
using Xunit.Abstractions;

namespace Casus.Tests;

// Each walk, in each language and window shape, is a class of its own, so that the walks, each a game process in
// its own window, run side by side instead of one after another.

public sealed class PagesInAzerbaijaniTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    /// <summary>
    /// The language number is written to the preferences before the game starts: 0 for Azerbaijani,
    /// 1 for English. A window of 540x960 shows the 1080x1920 canvas at half scale.
    /// </summary>
    [WindowFact]
    public void Every_page_is_drawn_with_its_text_fitting_in_glyphs_the_font_has() => WalkEveryPage(0, 540, 960);
}

public sealed class PagesInEnglishTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void Every_page_is_drawn_with_its_text_fitting_in_glyphs_the_font_has() => WalkEveryPage(1, 540, 960);
}

[TakesLong]
public sealed class PagesInAzerbaijaniWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    /// <summary>
    /// With the width above the height, WalkEveryPage expects the 1920x1080 canvas and also checks
    /// that each full page spans at least 70% of the width, here 1344 pixels.
    /// </summary>
    [WindowFact]
    public void Every_page_is_drawn_with_its_text_fitting_in_glyphs_the_font_has() => WalkEveryPage(0, 1920, 1080);
}

[TakesLong]
public sealed class PagesInEnglishWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void Every_page_is_drawn_with_its_text_fitting_in_glyphs_the_font_has() => WalkEveryPage(1, 1920, 1080);
}

public sealed class RoundTableInAzerbaijaniTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_rounds_table_features_are_drawn_with_their_text_fitting() => WalkTheRoundTable(0, 540, 960);
}

public sealed class RoundTableInEnglishTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_rounds_table_features_are_drawn_with_their_text_fitting() => WalkTheRoundTable(1, 540, 960);
}

public sealed class RoundTableInAzerbaijaniWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    /// <summary>
    /// The arguments are in the same order as for the page walks: language, width, height.
    /// </summary>
    [WindowFact]
    public void The_rounds_table_features_are_drawn_with_their_text_fitting() => WalkTheRoundTable(0, 1920, 1080);
}

public sealed class RoundTableInEnglishWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_rounds_table_features_are_drawn_with_their_text_fitting() => WalkTheRoundTable(1, 1920, 1080);
}

public sealed class VerdictInAzerbaijaniTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_verdict_pages_are_drawn_with_their_text_fitting_and_tiles_a_finger_can_tap() => WalkTheVerdict(0, 540, 960);
}

public sealed class VerdictInEnglishTall(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_verdict_pages_are_drawn_with_their_text_fitting_and_tiles_a_finger_can_tap() => WalkTheVerdict(1, 540, 960);
}

[TakesLong]
public sealed class VerdictInAzerbaijaniWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    [WindowFact]
    public void The_verdict_pages_are_drawn_with_their_text_fitting_and_tiles_a_finger_can_tap() => WalkTheVerdict(0, 1920, 1080);
}

[TakesLong]
public sealed class VerdictInEnglishWide(ITestOutputHelper output) : PageScreenshotTests(output)
{
    /// <summary>
    /// Language and size must agree with the class name, which is what tells a failed run apart
    /// from the other three.
    /// </summary>
    [WindowFact]
    public void The_verdict_pages_are_drawn_with_their_text_fitting_and_tiles_a_finger_can_tap() => WalkTheVerdict(1, 1920, 1080);
}
