/*
 * Runs LogFile against real files in temporary folders and reads the result back from disk. One
 * test writes enough lines to make the log move aside twice, one opens the same path twice in a
 * row, and two give Open a path it must turn down with a reason. Each test has a TempDir of its
 * own, so they share no state.
 */
using Casus.Desktop;
using Casus.Platform;

namespace Casus.Tests;

public sealed class LogFileTests
{
    [Fact]
    public void The_file_keeps_about_the_last_mebibyte_whole_lines_and_one_older_file()
    {
        using var dir = new TempDir("log");
        var path = Path.Combine(dir["state"], "casus", LogFile.FileName);
        // The block closes the log before the files are read back.
        using (var file = LogFile.Open(path, out var problem) ?? throw new InvalidOperationException(problem))
        {
            // 100-byte lines: 2.5 MiB in all, so the file moves aside twice.
            for (int i = 0; i < 26_000; i++) file.Append($"{i:D8} " + new string('x', 90));
        }

        var newest = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, LogFile.MaxBytes);
        // An older file within 100 bytes of the limit shows that the log moves aside only when the
        // next 100-byte line would not fit.
        Assert.InRange(new FileInfo(path + ".1").Length, LogFile.MaxBytes - 100, LogFile.MaxBytes);
        Assert.False(File.Exists(path + ".2"));
        // Eight digits, a space and 90 x make 99 characters; a line cut by a move would be
        // shorter.
        Assert.All(older.Concat(newest), l => Assert.Equal(99, l.Length));
        // The two files run on from each other and end with the last line written.
        Assert.Equal(int.Parse(older[^1][..8]) + 1, int.Parse(newest[0][..8]));
        Assert.Equal(25_999, int.Parse(newest[^1][..8]));
    }

    [Fact]
    public void A_second_run_appends_to_the_lines_of_the_first()
    {
        using var dir = new TempDir("log-again");
        var path = dir["casus.log"];
        foreach (var line in new[] { "first run", "second run" })
        {
            // Disposed at the end of each pass, so the second Open meets a file already written
            // and closed.
            using var file = LogFile.Open(path, out _)!;
            new DebugLog(null, file).Write(line);
        }
        Assert.Equal(["first run", "second run"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_with_its_reason()
    {
        using var dir = new TempDir("log-blocked");
        // A plain file in the parent's place makes creating the folder below it fail.
        File.WriteAllText(dir["state"], "a file where the folder should be");
        Assert.Null(LogFile.Open(Path.Combine(dir["state"], "casus", "casus.log"), out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task Something_other_than_a_plain_file_in_the_logs_place_is_refused_at_once_with_its_reason(string kind)
    {
        using var dir = new TempDir("log-odd");
        var path = dir["casus.log"];
        if (kind == "folder") Directory.CreateDirectory(path);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
            mkfifo.WaitForExit();
        }
        // Opening a fifo can block until its other end is opened, so Open runs on another thread
        // and a hang fails after ten seconds.
        var (file, problem) = await Task.Run(() => (LogFile.Open(path, out var why), why)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(file);
        Assert.Contains(path, problem);
        Assert.Contains("it must be a plain file", problem);
    }
}
