using System.Text;
using Casus.Platform;

namespace Casus.Tests;

public class UserFilesTests : IDisposable
{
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
        var error = Assert.Throws<IOException>(() => files.Read("words.json"));
        Assert.Contains("named pipe", error.Message);
        var aside = files.SetAside("words.json", new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));
        Assert.False(File.Exists(path) || Directory.Exists(path));
        Assert.StartsWith(path + ".broken-", aside);
        Assert.Null(files.Read("words.json"));
    }

    [Fact]
    public void Saved_files_never_replace_one_there_and_a_cut_short_write_is_cleared_at_the_next_read()
    {
        var files = new DirectoryUserFiles(Path.Combine(_root, "data"), Path.Combine(_root, "docs"));
        Directory.CreateDirectory(Path.Combine(_root, "docs"));
        File.WriteAllText(Path.Combine(_root, "docs", "list.txt"), "mine");
        var first = files.Export("list", ".txt", "a"u8);
        var second = files.Export("list", ".txt", "b"u8);
        Assert.Equal(["list (2).txt", "list (3).txt"], new[] { first, second }.Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_root, "docs", "list.txt")));

        Assert.Null(files.Read("words.json"));
        Exception? failure = new();
        files.Write("words.json", Encoding.UTF8.GetBytes("{}"), StoreWriter.Inline(), e => failure = e);
        Assert.Null(failure);
        File.WriteAllText(Path.Combine(_root, "data", "words.json.tmp" + int.MaxValue), "{\"wo");
        Assert.Equal("{}", Encoding.UTF8.GetString(files.Read("words.json")!));
        Assert.Equal(["words.json"], Directory.GetFiles(Path.Combine(_root, "data")).Select(Path.GetFileName));
        var aside = files.SetAside("words.json", new DateTime(2026, 12, 24, 13, 0, 0, DateTimeKind.Utc));
        Assert.Equal("words.json.broken-20261224-130000", Path.GetFileName(aside));
        Assert.Null(files.Read("words.json"));
        Assert.Throws<ArgumentException>(() => files.Read("../prefs.json"));
    }

    [Fact]
    public void A_file_handed_in_is_read_only_up_to_the_size_asked()
    {
        var files = new DirectoryUserFiles(_root, _root);
        var path = Path.Combine(_root, "in.txt");
        File.WriteAllBytes(path, new byte[2048]);
        Assert.Null(files.ReadHandedIn(path, 1024, out var size));
        Assert.Equal(2048, size);
        Assert.Equal(2048, files.ReadHandedIn(path, 4096, out _)!.Length);
        Assert.Throws<FileNotFoundException>(() => files.ReadHandedIn(Path.Combine(_root, "none.txt"), 1024, out _));
        Assert.ThrowsAny<IOException>(() => files.ReadHandedIn(_root, 1024, out _));
    }
}
