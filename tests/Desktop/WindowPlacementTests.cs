/*
 * Checks that the window's place is written to and read from its own file in the preferences
 * folder, and that the game opens by it. Most tests call WindowPlacement.Save and Load directly on
 * a temporary folder and judge the result by the returned value, the files left behind and the
 * lines in a DebugLog, which TakeLines hands out and clears. The last test starts the real program
 * through RunUntilShown, which reads the shown geometry from standard error and ends the process
 * with SIGTERM, so that one run's Shown can be compared with the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Casus.Desktop;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The window's size and place, kept between runs beside the preferences but not among them.</summary>
public sealed class WindowPlacementTests
{
    /// <summary>
    /// A negative x, as on a monitor left of the main one, and the exact minimum size must both
    /// load: the lower limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(660, 100, 540, 960)]
    [InlineData(-1200, 0, 1080, 1920)]
    [InlineData(0, 0, GameWindow.MinWidth, GameWindow.MinHeight)]
    public void A_saved_placement_reads_back_the_same_and_leaves_the_game_keys_alone(int x, int y, int w, int h)
    {
        using var dir = new TempDir("place");
        var log = new DebugLog(null);
        var prefs = new JsonFilePreferences(dir.Path, log);
        prefs.SetInt("Language", 1);
        prefs.Save();
        var before = File.ReadAllText(prefs.FilePath!);

        new WindowPlacement(x, y, w, h).Save(dir.Path);
        new WindowPlacement(x, y, w, h).Save(dir.Path);

        Assert.Equal(new WindowPlacement(x, y, w, h), WindowPlacement.Load(dir.Path, log));
        Assert.Empty(log.TakeLines());
        Assert.Equal(before, File.ReadAllText(prefs.FilePath!));
        Assert.Equal(new Dictionary<string, object> { ["Language"] = 1 }, new JsonFilePreferences(dir.Path, log).Snapshot());
        // The exact listing also shows that no temporary file outlives a save; it is sorted
        // because GetFiles promises no order.
        Assert.Equal(new[] { "preferences.json", "window.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Without_a_file_there_is_no_placement_and_nothing_is_logged()
    {
        using var dir = new TempDir("place");
        var log = new DebugLog(null);
        Assert.Null(WindowPlacement.Load(dir.Path, log));
        Assert.Empty(log.TakeLines());
    }

    [Fact]
    public void A_temporary_file_of_a_copy_that_is_gone_is_removed_and_one_of_a_live_copy_is_left()
    {
        using var dir = new TempDir("place");
        // The number after .tmp is the writer's process id. Linux gives out none above 4194304, so
        // 99999999 can't be running, while the test's own id below surely is.
        var gone = WindowPlacement.PathIn(dir.Path) + ".tmp99999999";
        var live = WindowPlacement.PathIn(dir.Path) + ".tmp" + Environment.ProcessId;
        File.WriteAllText(gone, "{");
        File.WriteAllText(live, "{");
        Assert.Null(WindowPlacement.Load(dir.Path, new DebugLog(null)));
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(live));
    }

    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540")]                            // cut off
    [InlineData("[540, 960]")]                                                        // not an object
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540 }")]                           // no height
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": \"540\", \"height\": 960 }")]      // a string
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540.5, \"height\": 960 }")]        // not whole
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 100, \"height\": 960 }")]          // below the minimum
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540, \"height\": 99999 }")]        // absurdly tall
    [InlineData("{ \"x\": 9000000, \"y\": 2, \"width\": 540, \"height\": 960 }")]    // far away
    [InlineData("\u00FF\u00FE garbage")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540, \"height\": 960, \"x\": 5 }")] // a key twice
    public void A_broken_file_is_ignored_with_one_log_line(string text)
    {
        using var dir = new TempDir("place");
        File.WriteAllText(WindowPlacement.PathIn(dir.Path), text);
        var log = new DebugLog(null);
        Assert.Null(WindowPlacement.Load(dir.Path, log));
        var line = Assert.Single(log.TakeLines());
        Assert.StartsWith("Window: ignored " + WindowPlacement.PathIn(dir.Path), line);
        // A regular file with bad content stays where it is, unlike the entries of the NotFiles
        // test, which are moved aside.
        Assert.Equal(text, File.ReadAllText(WindowPlacement.PathIn(dir.Path)));
    }

    public static TheoryData<string, string> NotFiles()
    {
        var data = new TheoryData<string, string>();
        // Each text is a template: {name} becomes the file name and {more} the size limit, so the
        // expected wording follows the constants. Texts without a placeholder pass through
        // unchanged.
        foreach (var (kind, says) in StoreEntries.NotFiles) data.Add(kind, says.Replace("{name}", WindowPlacement.FileName, StringComparison.Ordinal)
            .Replace("{more}", $"more than the {WindowPlacement.MaxFileBytes} bytes a window's place takes", StringComparison.Ordinal));
        return data;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Anything_but_a_file_in_its_place_is_named_moved_aside_unopened_and_the_window_opens_at_the_default_size(string kind, string says)
    {
        using var dir = new TempDir("place");
        var path = WindowPlacement.PathIn(dir.Path);
        using var made = StoreEntries.Make(kind, path);
        var log = new DebugLog(null);

        // Opening a named pipe would wait for ever: the load is given a few seconds.
        var load = Task.Run(() => WindowPlacement.Load(dir.Path, log));
        // WhenAny returns whichever task ends first, so a blocked load fails the test after ten
        // seconds instead of stalling the run.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the load hung on " + kind);

        Assert.Null(await load);
        var line = Assert.Single(log.TakeLines());
        Assert.StartsWith($"Window: ignored {path}, which {says}; moved it to {path}.broken-", line);
        Assert.EndsWith("; opening at the default size", line);
        Assert.False(Path.Exists(path) || File.Exists(path) && new FileInfo(path).LinkTarget != null);
        new WindowPlacement(1, 2, 540, 960).Save(dir.Path);
        Assert.Equal(new WindowPlacement(1, 2, 540, 960), WindowPlacement.Load(dir.Path, log));
    }

    [Fact]
    public void A_link_to_a_placement_not_made_yet_is_kept_and_the_placement_written_through_it()
    {
        using var dir = new TempDir("place");
        using var elsewhere = new TempDir("dotfiles");
        var path = WindowPlacement.PathIn(dir.Path);
        File.CreateSymbolicLink(path, elsewhere["window.json"]);
        var log = new DebugLog(null);

        Assert.Null(WindowPlacement.Load(dir.Path, log));
        // The one line reports the dangling link, but nothing is moved. Taking it here empties the
        // log, so the last check covers the second load alone.
        Assert.Contains("is a dangling link", Assert.Single(log.TakeLines()));
        new WindowPlacement(1, 2, 540, 960).Save(dir.Path);

        // A save that replaced the link with a regular file would leave LinkTarget null.
        Assert.Equal(elsewhere["window.json"], new FileInfo(path).LinkTarget);
        Assert.Equal(new WindowPlacement(1, 2, 540, 960), WindowPlacement.Load(dir.Path, log));
        Assert.Empty(log.TakeLines());
    }

    [WindowFact]
    public void The_second_run_opens_at_the_size_and_place_the_first_run_ended_with()
    {
        using var dir = new TempDir("place");
        var prefs = dir["prefs"];
        var first = RunUntilShown("--window-size", "620x1010", "--prefs-dir", prefs);
        Assert.Equal((620, 1010), (first.Width, first.Height));
        var saved = File.ReadAllText(WindowPlacement.PathIn(prefs));
        Assert.Contains("\"width\": 620", saved);

        var second = RunUntilShown("--prefs-dir", prefs);
        Assert.Equal(first, second);

        File.WriteAllText(WindowPlacement.PathIn(prefs), "{ broken");
        // With the file unreadable the game chooses a size itself. The ratio check multiplies
        // instead of dividing to stay exact: 540x960 gives 8640 on both sides.
        var third = RunUntilShown("--prefs-dir", prefs);
        // The first window of a screen with nothing kept: 9 : 16, at most the default size.
        Assert.True(third.Width * 16 == third.Height * 9 && third.Height <= GameWindow.DefaultHeight, $"opened at {third.Width}x{third.Height}");
        Assert.Contains("Window: ignored", third.Log);
    }

    private sealed record Shown(int Width, int Height, int X, int Y)
    {
        public string Log { get; init; } = "";
        /// <summary>
        /// A record would compare Log as well, and the logs of two runs may differ; leaving it out
        /// lets Assert.Equal compare size and place only. GetHashCode uses the same four values to
        /// stay in step.
        /// </summary>
        public bool Equals(Shown? other) => other != null && (Width, Height, X, Y) == (other.Width, other.Height, other.X, other.Y);
        public override int GetHashCode() => HashCode.Combine(Width, Height, X, Y);
    }

    /// <summary>
    /// Groups 1 to 4 are width, height, x and y, and only the position may be negative: "620x1010,
    /// position -5,30" gives 620, 1010, -5 and 30.
    /// </summary>
    private static readonly Regex ShownLine = new(@"^Window: first frame shown at (\d+)x(\d+), position (-?\d+),(-?\d+)");

    /// <summary>Starts the game in its window, waits for its first frame, ends it with SIGTERM; returns the size and place it showed.</summary>
    private static Shown RunUntilShown(params string[] args)
    {
        // The debug log is read on standard error here.
        var psi = ProgramStart.Info(["--scene", DesktopProgram.FixtureScene, "--verbose", .. args]);
        using var process = Process.Start(psi)!;
        var stderr = new StringBuilder();
        try
        {
            Match? match = null;
            while (match == null)
            {
                var task = process.StandardError.ReadLineAsync();
                // Null means either no line for 60 seconds or the end of the stream, as when the
                // game died early; both fail with the output so far. The limit starts anew with
                // each line.
                var line = task.Wait(TimeSpan.FromSeconds(60)) ? task.Result : null;
                Assert.True(line != null, "the window never showed a frame; stderr:\n" + stderr);
                stderr.AppendLine(line);
                var m = ShownLine.Match(line!);
                if (m.Success) match = m;
            }
            // Process.Kill would send SIGKILL, which leaves a program no chance to save; SIGTERM
            // lets it shut down by itself, and the exit code 0 asserted below shows that it did.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(60_000), "the game did not end after SIGTERM");
            stderr.Append(process.StandardError.ReadToEnd());
            Assert.Equal(0, process.ExitCode);
            int N(int g) => int.Parse(match.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Shown(N(1), N(2), N(3), N(4)) { Log = stderr.ToString() };
        }
        finally
        {
            // A failed assertion above can leave the game running; after a normal end this does
            // nothing.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
