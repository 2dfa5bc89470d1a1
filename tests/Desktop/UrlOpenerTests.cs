/*
 * Uses a real shell script as the opener to show how a link arrives on the other side of a process
 * start. The script records what it was given, and the test reads that record back; a second test
 * names a program that does not exist and checks the log instead.
 */
using Casus.Desktop;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The desktop's link opener gets the link as one argument, with no shell that could read it.</summary>
public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("https://example.com/a b?q=1&r=2;x=$(touch PWNED)`touch PWNED`|cat 'q' \"r\"")]
    public void The_link_reaches_the_opener_as_exactly_one_argument(string url)
    {
        using var dir = new TempDir("open");
        var script = dir["opener.sh"];
        // Writes the argument count first, then each argument on its own line, so a link split at
        // its space would give a count above 1.
        File.WriteAllText(script, $"#!/bin/sh\ncd '{dir.Path}'\necho \"$#\" > args.txt\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> args.txt; done\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new DebugLog(null);

        using var process = new DesktopUrlOpener(log, script).Start(url);

        Assert.NotNull(process);
        process.WaitForExit();
        var lines = File.ReadAllLines(dir["args.txt"]);
        // Read only after the process has exited, when the record is complete.
        Assert.Equal(["1", url], lines);
        Assert.False(File.Exists(dir["PWNED"]));
        Assert.Empty(log.TakeLines());
    }

    [Fact]
    public void An_opener_that_cannot_run_is_logged_and_the_game_goes_on()
    {
        var log = new DebugLog(null);
        var opener = new DesktopUrlOpener(log, "/nonexistent/casus-opener");

        opener.Open("https://example.com/");

        var line = Assert.Single(log.TakeLines());
        Assert.Contains("could not run /nonexistent/casus-opener", line);
        Assert.Contains("https://example.com/", line);
    }
}
