using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Where lines break (every character 0.55 of the size wide, so a line of 10 at size 10 holds 18 characters).</summary>
public class TextLayoutTests
{
    private static IReadOnlyList<string> Lines(string text, float width) =>
        TextLayout.Layout(new Label { Text = text, FontSize = 10, Wrap = true }, new Vector2(width, 1000), new ApproximateTextMeasurer()).Lines;

    [Theory]
    [InlineData("Spies: Aysel Word: Soba", 100, "Spies: Aysel|Word: Soba")]       // the label goes down with its value
    [InlineData("Casuslar: aysel · Söz: Soba", 130, "Casuslar: aysel ·|Söz: Soba")]
    [InlineData("one two three four five", 100, "one two three four|five")]     // no label: as before
    [InlineData("Word: Soba", 30, "Word:|Soba")]                                 // alone on its line, a label may end it
    [InlineData("Count: 12 Word: Extraordinarily", 100, "Count: 12 Word:|Extraordinarily")] // a value too long to join it
    public void A_label_ending_in_a_colon_stays_on_the_line_of_its_value(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Lines(text, width)));
}
