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

    private static TextLines Filled(string text, float boxHeight = 360) =>
        TextLayout.Layout(new Label { Text = text, FontSize = 140, MinFontSize = 48, ShrinkToFit = true, FillsWidth = true, MaxLetterSpacing = 0.25f },
            new Vector2(540, boxHeight), new ApproximateTextMeasurer());

    // A filling label takes the largest step of the shrinking sizes its one line fits at, then opens its letters
    // toward the box's width, by no more than a quarter of its size.
    [Theory]
    [InlineData("Gold", 360, 140, 35, 413)]             // short: full size, the letters opened by the limit
    [InlineData("Thermometer", 360, 82, 4.39, 540)]     // long: a smaller step, the letters fill the rest exactly
    [InlineData("You are spy!", 360, 75, 4.09, 540)]    // the word spaces count as characters
    [InlineData("A", 360, 140, 0, 77)]                  // one character has nothing to open
    [InlineData("Gold", 100, 98, 24.5, 289.1)]          // a low box brings the size down first
    public void A_filling_label_is_one_line_as_wide_as_its_box_allows(string text, float boxHeight, float size, float spacing, float drawnWidth)
    {
        var laid = Filled(text, boxHeight);
        Assert.Equal([text], laid.Lines);
        Assert.False(laid.Overflows);
        Assert.Equal(size, laid.FontSize);
        Assert.Equal(spacing, laid.LetterSpacing, 0.01f);
        Assert.Equal(drawnWidth, laid.WidthOf(text, false, new ApproximateTextMeasurer()), 0.1f);
    }

    [Fact]
    public void A_filling_label_too_long_for_one_line_at_its_smallest_is_broken_into_lines_as_any_label()
    {
        var laid = Filled("Yanacaq Doldurma Məntəqəsi və Təhlükəsizlik");
        Assert.True(laid.Lines.Count > 1);
        Assert.Equal(0, laid.LetterSpacing);
        Assert.False(laid.Overflows);
    }

    [Fact]
    public void One_long_word_that_no_space_breaks_shrinks_below_the_minimum_until_it_fits()
    {
        // Forty letters, the longest own word the list takes: 22 units wide at size 1 in the rough measurer.
        var word = new string('x', 40);
        var laid = Filled(word);
        Assert.Equal([word], laid.Lines);
        Assert.False(laid.Overflows);
        Assert.InRange(laid.FontSize, TextLayout.SmallestFillingSize, 540f / 22);
        Assert.True(laid.FontSize > 540f / 22 * 0.9f, $"shrank further than it needed to: {laid.FontSize}");
    }
}
