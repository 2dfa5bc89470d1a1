/*
 * Checks reading, writing, exporting and setting aside of user files against real folders on disk.
 * Reads report an outcome instead of throwing for a missing, oversized or unusual file, so the
 * tests compare outcomes. The named pipe test starts the mkfifo program and needs a system that
 * has it.
 */
using System.Text;
using Casus.Platform;

namespace Casus.Tests;

public class UserFilesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one works in a fresh folder
    /// that Dispose deletes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("casus-files-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void A_list_file_that_is_a_named_pipe_is_refused_unopened_and_set_aside()
    {
        var files = new DirectoryUserFiles(_root, _root);
        var path = files.PathOf("words.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // Opening a pipe for reading would wait for a writer forever; the read is refused at once instead.
        var read = files.Read("words.json", 1024);
        Assert.Equal((ReadOutcome.NotAFile, FileKind.Fifo), (read.Outcome, read.Kind));
        Assert.Contains("named pipe", read.Problem);
        // Setting aside renames the pipe without opening it, after which the name is free and
        // reads as missing.
        var aside = files.SetAside("words.json", new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));
        Assert.False(File.Exists(path) || Directory.Exists(path));
        Assert.StartsWith(path + ".broken-", aside);
        Assert.Equal(ReadOutcome.Missing, files.Read("words.json", 1024).Outcome);
    }

    [Fact]
    public void Saved_files_never_replace_one_there_and_a_cut_short_write_is_cleared_at_the_next_read()
    {
        var files = new DirectoryUserFiles(Path.Combine(_root, "data"), Path.Combine(_root, "docs"));
        Directory.CreateDirectory(Path.Combine(_root, "docs"));
        File.WriteAllText(Path.Combine(_root, "docs", "list.txt"), "mine");
        var first = files.Export("list", ".txt", "a"u8);
        var second = files.Export("list", ".txt", "b"u8);
        // The name list.txt is taken by the user's own file, so numbering starts at 2 and the
        // second export moves on to 3.
        Assert.Equal(["list (2).txt", "list (3).txt"], new[] { first, second }.Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_root, "docs", "list.txt")));

        Assert.Equal(ReadOutcome.Missing, files.Read("words.json", 1024).Outcome);
        // Starts as a non-null value, so the null check below also proves that the callback ran,
        // and ran before Write returned.
        Exception? failure = new();
        files.Write("words.json", Encoding.UTF8.GetBytes("{}"), StoreWriter.Inline(), e => failure = e);
        Assert.Null(failure);
        // A leftover of an interrupted write, holding half a text: the next read must return the
        // finished file and delete this one.
        File.WriteAllText(Path.Combine(_root, "data", "words.json.tmp" + int.MaxValue), "{\"wo");
        Assert.Equal("{}", Encoding.UTF8.GetString(files.Read("words.json", 1024).Bytes!));
        Assert.Equal(["words.json"], Directory.GetFiles(Path.Combine(_root, "data")).Select(Path.GetFileName));
        var aside = files.SetAside("words.json", new DateTime(2026, 12, 24, 13, 0, 0, DateTimeKind.Utc));
        Assert.Equal("words.json.broken-20261224-130000", Path.GetFileName(aside));
        Assert.Equal(ReadOutcome.Missing, files.Read("words.json", 1024).Outcome);
        // A name that leads out of the folder is a caller's mistake and throws, unlike the states
        // of a file, which come back as outcomes.
        Assert.Throws<ArgumentException>(() => files.Read("../prefs.json", 1024));
    }

    [Fact]
    public void A_file_handed_in_is_read_only_up_to_the_size_asked()
    {
        var files = new DirectoryUserFiles(_root, _root);
        var path = Path.Combine(_root, "in.txt");
        File.WriteAllBytes(path, new byte[2048]);
        var large = files.ReadHandedIn(path, 1024);
        // The true size is still reported when the content is withheld, so a caller can say how
        // large the file was.
        Assert.Equal((ReadOutcome.TooLarge, 2048L, (byte[]?)null), (large.Outcome, large.Size, large.Bytes));
        Assert.Equal(2048, files.ReadHandedIn(path, 4096).Bytes!.Length);
        Assert.Equal(ReadOutcome.Missing, files.ReadHandedIn(Path.Combine(_root, "none.txt"), 1024).Outcome);
        Assert.Equal((ReadOutcome.NotAFile, FileKind.Directory), (files.ReadHandedIn(_root, 1024).Outcome, files.ReadHandedIn(_root, 1024).Kind));
    }
}
