using System.Runtime.InteropServices;
using Casus.Desktop;

namespace Casus.Tests;

/// <summary>
/// What the game hands to Windows' notification area and to macOS's scripting host, built here where neither
/// system runs: the balloon's fields as the shell reads them, and the argument vector of osascript.
/// </summary>
public sealed unsafe class SystemNotificationTests
{
    [Fact]
    public void The_icon_data_is_laid_out_as_the_shell_reads_NOTIFYICONDATAW()
    {
        Assert.True(Environment.Is64BitProcess, "the offsets below are those of a 64-bit process, as the game ships");
        // The offsets of the Windows headers' NOTIFYICONDATAW on x64.
        var expected = new (string Field, int Offset)[]
        {
            ("Size", 0), ("Window", 8), ("Id", 16), ("Flags", 20), ("CallbackMessage", 24), ("Icon", 32), ("Tip", 40),
            ("State", 296), ("StateMask", 300), ("Info", 304), ("TimeoutOrVersion", 816), ("InfoTitle", 820), ("InfoFlags", 948),
            ("Item", 952), ("BalloonIcon", 968),
        };
        foreach (var (field, offset) in expected)
        {
            Assert.Equal((field, offset), (field, (int)Marshal.OffsetOf<NotificationAreaBalloon.NotifyIconData>(field)));
        }
        Assert.Equal(976, sizeof(NotificationAreaBalloon.NotifyIconData));
        Assert.Equal(976u, NotificationAreaBalloon.IconData(1, 2).Size);
    }

    [Theory]
    // Title, text, importance -> the title and text the balloon holds, and whether quiet hours hold it back.
    [InlineData("Casus", "Oyun davam edir", 3, "Casus", "Oyun davam edir", true)]
    [InlineData("Casus", "The round goes on", 4, "Casus", "The round goes on", false)]
    [InlineData("", "", 0, "", "", true)]
    public void The_balloon_carries_the_reminders_title_and_text_on_the_games_icon(string title, string text, int importance,
        string shownTitle, string shownText, bool quiet)
    {
        var icon = NotificationAreaBalloon.IconData(0x1234, 0x99);
        var b = NotificationAreaBalloon.Balloon(0x1234, 0x99, title, text, importance);
        // The same icon as the one added (window and id), and only the balloon's fields are changed.
        Assert.Equal((icon.Window, icon.Id), (b.Window, b.Id));
        Assert.Equal(NotificationAreaBalloon.InfoFlag, b.Flags);
        Assert.Equal(shownTitle, Read(b.InfoTitle, 64));
        Assert.Equal(shownText, Read(b.Info, 256));
        Assert.Equal(NotificationAreaBalloon.InfoIcon | (quiet ? NotificationAreaBalloon.RespectQuietTime : 0), b.InfoFlags);
        Assert.Equal("Casus", Read(icon.Tip, 128));
        Assert.Equal(NotificationAreaBalloon.IconFlag | NotificationAreaBalloon.TipFlag, icon.Flags);
    }

    [Fact]
    public void Texts_longer_than_the_shell_keeps_are_cut_and_ended_without_splitting_a_character()
    {
        var longText = new string('ə', 254) + "😀" + "tail";
        var b = NotificationAreaBalloon.Balloon(1, 2, new string('T', 80), longText, 0);
        Assert.Equal(new string('T', 63), Read(b.InfoTitle, 64));
        // 255 characters would end in the first half of the emoji: it is left out whole.
        Assert.Equal(new string('ə', 254), Read(b.Info, 256));
    }

    [Fact]
    public void Osascript_gets_a_fixed_script_and_the_title_and_text_as_arguments_of_their_own()
    {
        const string title = "\"; do shell script \"touch /tmp/x\" --";
        const string text = "end run\n-e 'beep'";
        var args = ScriptNotificationSender.Arguments(title, text);
        Assert.Equal(
            ["-e", "on run argv", "-e", "display notification (item 2 of argv) with title (item 1 of argv)", "-e", "end run", title, text],
            args);
        Assert.Equal(["-d", "-w", "4321"], CaffeinateScreenKeeper.Arguments(4321));
    }

    private static string Read(char* chars, int size)
    {
        int n = 0;
        while (n < size && chars[n] != '\0') n++;
        Assert.True(n < size, "the text is not ended within its field");
        return new string(chars, 0, n);
    }
}
