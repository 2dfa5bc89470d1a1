/*
 * Checks that one holder at a time owns a folder, and that later starts can pass it requests
 * through files in that folder. A test acquires the lock, usually starts the holder's watch, then
 * acquires again to act as the later start. The watch works in the background, so results are
 * awaited with a limit of ten seconds and not read at once. The last tests call the request parser
 * directly on bytes, without a lock or a folder.
 */
using System.Text;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The one-copy lock and the requests of later starts, in one process: each Acquire opens the folder anew, so a
/// second one meets the first's lock as another process would.
/// </summary>
public sealed class InstanceLockTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has an empty folder of its
    /// own, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("casus-lock-").FullName;
    private readonly DebugLog _log = new(null);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Polls the holder until it has a request that satisfies the condition, or ten seconds have
    /// passed. Taking a request removes it from the holder, so one that fails the condition is lost
    /// to the caller. After a timeout the last value polled is returned, which may be null or a
    /// request that did not fit.
    /// </summary>
    private static InstanceRequest? Within(InstanceLock held, Func<InstanceRequest?, bool>? until = null)
    {
        InstanceRequest? request = null;
        SpinWait.SpinUntil(() => (request = held.TakeRequest()) != null && (until?.Invoke(request) ?? true), TimeSpan.FromSeconds(10));
        return request;
    }

    [Fact]
    public void The_first_holds_the_folder_a_second_is_told_who_and_the_lock_goes_with_its_holder()
    {
        // The block ends the first holder's life before the folder is acquired again below; while
        // it lasts, the second is refused and reads the holder's process id.
        using (var first = InstanceLock.Acquire(_dir))
        {
            Assert.True(first.Held);
            Assert.Null(first.Problem);
            using var second = InstanceLock.Acquire(_dir);
            Assert.False(second.Held);
            Assert.True(second.HeldByAnother);
            Assert.Equal(Environment.ProcessId, second.Holder);
        }
        using var after = InstanceLock.Acquire(_dir);
        Assert.True(after.Held);
    }

    [Fact]
    public void Deleting_the_lock_file_under_the_holder_leaves_the_folder_held_and_the_holder_writes_its_id_again()
    {
        using var first = InstanceLock.Acquire(_dir);
        first.WatchForRequests(_log);
        var file = Path.Combine(_dir, InstanceLock.FileName);
        File.Delete(file);

        // Only the refusal is checked here, since the holder may not have written its id again
        // yet. The id is read further down, once the file is back.
        using (var second = InstanceLock.Acquire(_dir)) Assert.True(second.HeldByAnother);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(10)), "the holder never wrote its id again");
        using var third = InstanceLock.Acquire(_dir);
        Assert.Equal(Environment.ProcessId, third.Holder);
    }

    [Fact]
    public void A_folder_taken_away_under_the_holder_is_made_again_and_held()
    {
        // A folder inside the temporary one, so that it can be moved away while the parent stays
        // in place for Dispose to delete.
        var dir = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(dir);
        using var first = InstanceLock.Acquire(dir);
        first.WatchForRequests(_log);

        // Renaming takes the whole folder from under the holder, lock file included. The holder
        // has to notice the loss, make the path again and lock it before a later start could take
        // it.
        Directory.Move(dir, dir + ".old");

        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(dir, InstanceLock.FileName)), TimeSpan.FromSeconds(10)), "the folder was not made again");
        using var second = InstanceLock.Acquire(dir);
        Assert.True(second.HeldByAnother);
        Assert.Equal(Environment.ProcessId, second.Holder);
        Assert.Contains($"Instance: the folder {dir} was taken away; made it again and locked it", _log.TakeLines());
    }

    [Fact]
    public void A_later_start_s_request_brings_its_word_file_and_requests_merge_until_taken()
    {
        using var first = InstanceLock.Acquire(_dir);
        first.WatchForRequests(_log);
        using var second = InstanceLock.Acquire(_dir);
        // Spaces and letters outside ASCII show that the path survives being written to the
        // request file and read back.
        var words = Path.Combine(_dir, "söz siyahısı.txt");

        Assert.True(second.AskHolderToComeForward(words, out var failure), failure);
        Assert.Equal([words], Within(first)!.Imports);
        // A null path asks only to come forward. The result is a request without imports, which
        // differs from null, the answer when nothing is waiting.
        Assert.True(second.AskHolderToComeForward(null, out failure), failure);
        Assert.Empty(Within(first)!.Imports);
        // A request is handed out once, and its file must be gone as well, or it would be found
        // and answered again.
        Assert.Null(first.TakeRequest());
        Assert.Empty(Directory.GetFiles(_dir, "*front*", SearchOption.AllDirectories));

        // A relative path would mean another folder to the running copy: it is never sent.
        Assert.False(second.AskHolderToComeForward("words.txt", out failure));
        Assert.Equal("the word file's path is not absolute", failure);
    }

    [Fact]
    public void A_request_left_before_this_copy_started_is_dropped_and_one_made_since_it_took_the_lock_is_answered()
    {
        using var first = InstanceLock.Acquire(_dir);
        File.WriteAllText(Path.Combine(_dir, InstanceLock.RequestPrefix + "1"), "front\nimport /tmp/old.txt\n");
        // Dated a minute before this process started, because a file written during the test would
        // otherwise look like a request made to the running copy.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, InstanceLock.RequestPrefix + "1"), System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime().AddMinutes(-1));
        // A start between the lock being taken and the watch beginning.
        using (var second = InstanceLock.Acquire(_dir)) Assert.True(second.AskHolderToComeForward("/tmp/new.txt", out _));

        first.WatchForRequests(_log);

        // Only the later request's file arrives. The older one must not be merged into it, though
        // both lay in the folder when the watch began.
        Assert.Equal(["/tmp/new.txt"], Within(first)!.Imports);
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(_dir, InstanceLock.RequestPrefix + "*").Length == 0, TimeSpan.FromSeconds(10)));
        Assert.Null(first.TakeRequest());
    }

    [Fact]
    public void A_named_pipe_or_a_huge_file_under_a_request_s_name_is_dropped_without_waiting_and_later_requests_still_come()
    {
        using var first = InstanceLock.Acquire(_dir);
        first.WatchForRequests(_log);
        // Opening a named pipe for reading normally waits for a writer, and none ever comes here.
        // A watch that opened it like a plain file would hang and never reach the later requests.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(_dir, InstanceLock.RequestPrefix + "1")])!) mkfifo.WaitForExit();
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(_dir, InstanceLock.RequestPrefix + "2"), new byte[InstanceLock.MaxRequestBytes + 1]);
        using var second = InstanceLock.Acquire(_dir);

        Assert.True(second.AskHolderToComeForward("/tmp/words.txt", out var failure), failure);

        // The condition passes over a request without files, so the wait ends at the one that
        // names the word file.
        Assert.Equal(["/tmp/words.txt"], Within(first, r => r!.Imports.Count > 0)!.Imports);
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(_dir, InstanceLock.RequestPrefix + "*").Length == 0, TimeSpan.FromSeconds(10)));
    }

    [Theory]
    // what a request file holds -> why it is dropped (null: taken, with the files it names)
    [InlineData("front\n", null)]
    [InlineData("front\nimport /home/ana/words.txt\nimport /tmp/more words.txt\n", null)]
    [InlineData("", "not a request to come to the front")]
    [InlineData("front", "not a request to come to the front")]
    [InlineData("import /tmp/w.txt\nfront\n", "not a request to come to the front")]
    [InlineData("front\nimport words.txt\n", "a word file's path is not absolute")]
    [InlineData("front\nimport \n", "a word file's path is empty")]
    [InlineData("front\nimport /tmp/w.txt\r\n", "a word file's path holds a control character")]
    [InlineData("front\nimport /tmp/a\u001b[2J.txt\n", "a word file's path holds a control character")]
    [InlineData("front\nrun /bin/sh\n", "a line that is not a word file to take in")]
    [InlineData("front\nimport /tmp/w.txt\n\n", "a line that is not a word file to take in")]
    public void A_request_is_taken_only_as_a_later_start_writes_it(string text, string? why)
    {
        var request = InstanceLock.Parse(Encoding.UTF8.GetBytes(text), out var said);

        Assert.Equal(why, said);
        Assert.Equal(why == null, request != null);
        // Works out the expected paths from the text itself: the first line, "front", is skipped,
        // as is the empty piece after the last newline, and "import " is cut from the rest. For
        // "front\n" alone nothing remains, so the imports must be empty.
        if (request != null) Assert.Equal(text.Split('\n').Skip(1).SkipLast(1).Select(l => l["import ".Length..]), request.Imports);
    }

    [Fact]
    public void A_request_that_is_not_UTF_8_or_names_too_many_files_is_dropped()
    {
        // The byte 0xC3 opens a two-byte sequence in UTF-8, and 0x28 cannot continue one. The
        // first line is valid, so the refusal comes from the bad bytes and not from a missing
        // "front".
        Assert.Null(InstanceLock.Parse([(byte)'f', (byte)'r', (byte)'o', (byte)'n', (byte)'t', (byte)'\n', 0xC3, 0x28, (byte)'\n'], out var why));
        Assert.Equal("not UTF-8 text", why);
        // Seventeen files, one over the limit of 16 named in the message.
        var many = "front\n" + string.Concat(Enumerable.Range(0, 17).Select(i => $"import /tmp/{i}.txt\n"));
        Assert.Null(InstanceLock.Parse(Encoding.UTF8.GetBytes(many), out why));
        Assert.Equal("more than 16 word files", why);
        Assert.Null(InstanceLock.Parse(null, out why));
        Assert.Equal($"not a file of at most {InstanceLock.MaxRequestBytes} bytes that can be read", why);
    }
}
