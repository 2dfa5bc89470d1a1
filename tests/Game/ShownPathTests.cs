using Casus.Game;

namespace Casus.Tests;

public class ShownPathTests
{
    [Theory]
    // Short enough: shown whole.
    [InlineData("/home/aysel/.local/share/casus/words.json", 44, "/home/aysel/.local/share/casus/words.json")]
    // Too long: the start, "…", and the end from a folder boundary, so the file's name and its folder are whole.
    [InlineData("/home/aysel-mammadova-shahmarova/games/.local/share/casus/words.json", 44, "/home/aysel-mammadov…/share/casus/words.json")]
    [InlineData("/home/aysel-mammadova-shahmarova/games/.config/casus", 32, "/home/aysel-mamma…/.config/casus")]
    // No folder boundary near the end: the end is cut by characters.
    [InlineData("/home/aysel/a-very-long-folder-name-that-goes-on-and-on-and-on", 32, "/home/aysel/…es-on-and-on-and-on")]
    public void A_long_path_keeps_its_start_and_its_end_within_the_most_characters(string path, int most, string shown)
    {
        Assert.Equal(shown, ShownPath.Of(path, most));
        Assert.True(ShownPath.Of(path, most).Length <= most);
    }
}
