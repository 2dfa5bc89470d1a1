/*
 * Starts the game in automation mode, sends it commands as JSON lines and checks the "ok" and
 * "error" members of each answer. After a refusal a harmless "frames" command shows that the
 * process still reads its input. Every test has its own process and preferences folder, and the
 * using declarations end the process before the folder is disposed. Most tests finish with
 * CloseAndWait, which must return exit code 0.
 */
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>Commands that are no use, given to the real program: each is refused with its reason, and the run goes on.</summary>
public class AutomationInputProcessTests
{
    /// <summary>
    /// The second text is only a piece of the error, matched with Contains. The numbers sit on
    /// different sides of type limits: 1e300 is a finite double but far past the canvas limit,
    /// while 1e400 is too large for a double and so gets the "finite number" refusal. 3e38 still
    /// fits a float and -3.5e38 does not, yet both are refused as beyond the limit. 2147483648 is
    /// one more than the largest int.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        // the command, what the refusal says
        { "{\"cmd\":\"tap\",\"x\":1e300,\"y\":5}", "\"x\" is 1E+300, beyond the 1000000 canvas pixels" },
        { "{\"cmd\":\"tap\",\"x\":5,\"y\":-3.5e38}", "\"y\" is -3.5E+38, beyond" },
        { "{\"cmd\":\"tap\",\"x\":1e400,\"y\":5}", "\"x\" must be a finite number" },
        { "{\"cmd\":\"drag\",\"x\":0,\"y\":0,\"x2\":3e38,\"y2\":0,\"seconds\":0.1}", "\"x2\" is 3E+38, beyond" },
        { "{\"cmd\":\"monkey\",\"seed\":2147483648,\"events\":5}", "\"seed\" must be a whole number from -2147483648 to 2147483647" },
        { "{\"cmd\":\"monkey\",\"seed\":1.5,\"events\":5}", "\"seed\" must be a whole number" },
        { "{\"cmd\":\"screenshot\",\"path\":\"x.png\"}", "screenshot needs --window" },
    };

    [Fact]
    public void Every_refusal_names_its_reason_and_the_run_goes_on()
    {
        using var prefs = new TempDir("input");
        using var game = new GameProcess(prefs.Path);
        // One process takes all the rows in turn, so damage left by one refusal would show in the
        // commands after it.
        foreach (var row in Refused())
        {
            var (line, says) = ((string)row[0], (string)row[1]);
            var answer = game.Send(line);
            Assert.False((bool)answer["ok"]!, line);
            Assert.Contains(says, (string)answer["error"]!);
            Assert.True((bool)game.Send("{\"cmd\":\"frames\",\"n\":1}")["ok"]!, "after " + line);
        }
        Assert.Equal(0, game.CloseAndWait());
        Assert.DoesNotContain("Unhandled", game.StandardError);
    }

    [Theory]
    [InlineData(10_100_000)]
    [InlineData(2_147_483_647)]
    [InlineData(-5)]
    public void A_monkey_seed_past_ten_million_is_taken_as_it_is(int seed)
    {
        using var prefs = new TempDir("input");
        using var game = new GameProcess(prefs.Path);
        var answer = game.Send($"{{\"cmd\":\"monkey\",\"seed\":{seed},\"events\":20}}");
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        Assert.Equal(seed, (int)answer["seed"]!);
    }

    [Fact]
    public void A_line_over_a_mebibyte_is_refused_and_skipped_without_being_held_in_memory()
    {
        using var prefs = new TempDir("input");
        using var game = new GameProcess(prefs.Path);
        Assert.True((bool)game.Send("{\"cmd\":\"frames\",\"n\":1}")["ok"]!);
        // 100 million characters: held whole, as a string, it would take 200 MB.
        var chunk = new string('x', 1 << 20);
        // Write adds no line end, so this opening, the 100 chunks and the closing text passed to
        // Send reach the game as one line. The game must keep reading while it discards, or these
        // writes would block on a full pipe.
        game.Write("{\"cmd\":\"tap\",\"target\":\"");
        for (int i = 0; i < 100; i++) game.Write(chunk);
        var answer = game.Send("\"}");
        Assert.False((bool)answer["ok"]!);
        Assert.Contains("longer than 1048576 characters (1 MiB); it was skipped unread", (string)answer["error"]!);
        Assert.True((bool)game.Send("{\"cmd\":\"frames\",\"n\":1}")["ok"]!);
        // VmHWM is the kernel's record of the most resident memory the process has had, in kB, so
        // reading it after the long line still shows the peak. The second piece of the split line
        // is the number.
        long peakKb = long.Parse(File.ReadAllLines($"/proc/{game.Id}/status").Single(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(peakKb, 0, 180_000);
        // A line just under the limit is still read and answered.
        Assert.Contains("no object", (string)game.Send("{\"cmd\":\"tap\",\"target\":\"" + new string('y', (1 << 20) - 40) + "\"}")["error"]!);
        Assert.Equal(0, game.CloseAndWait());
    }

    [WindowFact]
    public void A_screenshot_goes_only_into_a_folder_that_exists_and_only_as_png()
    {
        using var dir = new TempDir("shot");
        using var prefs = new TempDir("input");
        Directory.CreateDirectory(dir["folder.png"]);
        // Both this pipe and the folder above have a valid .png name, so only a check of what
        // stands at the path can refuse them. Opening a pipe for writing would normally wait for a
        // reader, and Send would run out of time.
        StoreEntries.Make("fifo", dir["pipe.png"]);
        using var game = new GameProcess(prefs.Path, window: true);
        Assert.True((bool)game.Send("{\"cmd\":\"frames\",\"n\":2}")["ok"]!);

        (string Path, string Says)[] refused =
        [
            (dir["escape/deeper/x.png"], $"the folder {dir["escape/deeper"]} does not exist"),
            (dir["shot.jpg"], "must be named NAME.png"),
            (dir["shot"], "must be named NAME.png"),
            (dir["folder.png"], "is a directory, not a file"),
            (dir["pipe.png"], "is a named pipe (FIFO), not a file"),
        ];
        foreach (var (path, says) in refused)
        {
            var answer = game.Send(new { cmd = "screenshot", path });
            Assert.False((bool)answer["ok"]!, path);
            Assert.Contains(says, (string)answer["error"]!);
        }
        // A refused path must leave nothing behind, not even the first of its missing folders.
        Assert.False(Directory.Exists(dir["escape"]));

        var shot = game.Send(new { cmd = "screenshot", path = dir["menu.png"] });
        Assert.True((bool)shot["ok"]!, shot.ToJsonString());
        // These four bytes open the PNG signature, so the file holds a PNG and not just the name
        // of one.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(dir["menu.png"])[..4]);
        Assert.Equal(0, game.CloseAndWait());
    }
}
