using Casus.Desktop;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Where X raw button events cannot be read, the window falls back to reading the button once a frame, and says so once.</summary>
public sealed class RawButtonEventsTests
{
    [Theory]
    [InlineData(null, "no X display (DISPLAY is unset)")]
    [InlineData(":4097", "the X display :4097 cannot be opened a second time")]
    public void Without_an_X_display_to_read_there_is_one_log_line_and_no_reader(string? display, string reason)
    {
        var log = new DebugLog(null);
        using var events = RawButtonEvents.Open(log, display);
        Assert.Null(events);
        var line = Assert.Single(log.TakeLines());
        Assert.Equal($"Input: {reason}; the mouse button is read from the window once a frame, so a click shorter than a frame can be missed", line);
    }

    [WindowFact]
    public void On_an_X_display_the_reader_opens_quietly_and_has_read_no_click()
    {
        var log = new DebugLog(null);
        using var events = RawButtonEvents.Open(log, Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.NotNull(events);
        Assert.Empty(log.TakeLines());
        Assert.Equal((0, 0), events.Read());
        Assert.False(events.IsDown);
    }
}
