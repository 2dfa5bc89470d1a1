/*
 * Tests how preferences are kept on disk: what survives a reload, how damaged files are salvaged,
 * and how failed writes are retried. Each test works in its own temporary directory, and opening a
 * second JsonFilePreferences on that directory stands for a restart of the game. To make a write
 * fail, a test puts a non-empty directory where the file should go, and removes it to let a later
 * try succeed. The StoreWriter tests exercise the writing and retrying directly, without an
 * engine.
 */
using Casus.Platform;

namespace Casus.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the directory nor
    /// the log is shared between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("casus-prefs-").FullName;
    private readonly DebugLog _log = new(null);

    /// <summary>
    /// Recursive because tests leave set-aside files and whole directories behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, JsonFilePreferences.FileName);

    [Fact]
    public void Values_survive_a_restart_with_letters_outside_ascii_readable_in_the_file()
    {
        var prefs = new JsonFilePreferences(_dir, _log);
        prefs.SetInt("Language", 1);
        prefs.SetString("StartGame", "Oyun Başladı");
        prefs.SetString("_standartWord", "{\"list\":[\"İşıqfor\",\"Qızılgül\"]}");
        Assert.False(File.Exists(PrefsFile));   // held until the end of the frame
        prefs.Save();

        var text = File.ReadAllText(PrefsFile);
        Assert.Contains("Oyun Başladı", text);
        Assert.Contains("İşıqfor", text);
        var again = new JsonFilePreferences(_dir, _log);
        Assert.Equal(1, again.GetInt("Language"));
        Assert.Equal("Oyun Başladı", again.GetString("StartGame"));
        Assert.Equal("{\"list\":[\"İşıqfor\",\"Qızılgül\"]}", again.GetString("_standartWord"));
        // GetString gives an empty text for a missing key, so HasKey is what tells a missing key
        // from an empty value.
        Assert.False(again.HasKey("Body"));
        Assert.Equal("", again.GetString("Body"));
        Assert.Equal(7, again.GetInt("Nope", 7));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    /// <summary>
    /// Four contents from which no key can be kept: nothing at all, a break inside the first key,
    /// text that is not JSON, and an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Head")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void A_file_that_cannot_be_read_is_moved_aside_named_in_the_log_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = new JsonFilePreferences(_dir, _log);

        Assert.Empty(prefs.Snapshot());
        Assert.NotNull(prefs.SetAsidePath);
        // Moved, not rewritten: the player's bytes stay available under the new name.
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));
        var line = Assert.Single(_log.TakeLines());
        Assert.Contains(PrefsFile, line);
        Assert.Contains(prefs.SetAsidePath!, line);
        Assert.False(File.Exists(PrefsFile));
    }

    /// <summary>
    /// A key is kept when its value was complete before the break. A break inside the second key
    /// keeps only "Language", while a missing closing brace costs nothing. A second object after
    /// the first counts as a break as well, so "Language" stays 1 and does not become 0. A lone
    /// surrogate escape or an unfinished array loses "Body" but not the keys before it.
    /// </summary>
    [Theory]
    [InlineData("{\"Language\": 1, \"Head", "\"Language\"")]
    [InlineData("{\"Language\": 1, \"Header\": \"Hey\"", "\"Language\", \"Header\"")]
    [InlineData("{\"Language\": 1, \"Header\": \"Hey\"} {\"Language\": 0}", "\"Language\", \"Header\"")]
    [InlineData("{\"Language\": 1, \"Header\": \"Hey\", \"Body\": \"\\uD800\"}", "\"Language\", \"Header\"")]
    [InlineData("{\"Language\": 1, \"Header\": \"Hey\", \"Body\": [1, 2", "\"Language\", \"Header\"")]
    public void A_file_that_breaks_off_keeps_what_came_before_the_break_and_is_moved_aside(string content, string kept)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = new JsonFilePreferences(_dir, _log);

        Assert.Equal(1, prefs.GetInt("Language"));
        // The expected header follows from the case: "Hey" where the kept list names it, otherwise
        // the empty text of a missing key.
        Assert.Equal(kept.Contains("Header", StringComparison.Ordinal) ? "Hey" : "", prefs.GetString("Header"));
        Assert.False(prefs.HasKey("Body"));
        var line = Assert.Single(_log.TakeLines());
        Assert.Contains($"breaks off", line);
        Assert.Contains($"kept {kept}, set aside", line);
        Assert.Contains(prefs.SetAsidePath!, line);
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_file_with_bytes_that_are_not_utf8_keeps_what_came_before_them()
    {
        // Written as raw bytes because 0xFF and 0xFE cannot occur in UTF-8 and a text write would
        // not produce them. They fall inside the value of "Header", so that key is lost although
        // the quotes and braces around it are complete.
        File.WriteAllBytes(PrefsFile, [.. "{\"Language\": 1, \"Header\": \"H"u8, 0xFF, 0xFE, .. "\"}"u8]);
        var prefs = new JsonFilePreferences(_dir, _log);

        Assert.Equal(new Dictionary<string, object> { ["Language"] = 1 }, prefs.Snapshot());
        Assert.Contains("kept \"Language\"", Assert.Single(_log.TakeLines()));
    }

    [Fact]
    public void A_key_given_twice_takes_its_last_value()
    {
        // The first "Language" has the wrong kind and so does the first "Header". Only the last
        // value of each key is held against the expected kinds, which is why nothing is logged.
        File.WriteAllText(PrefsFile, "{\"Language\": \"English\", \"Language\": 1, \"Header\": 2, \"Header\": \"Hey\"}");
        var expected = new Dictionary<string, Type> { ["Language"] = typeof(int), ["Header"] = typeof(string) };
        var prefs = new JsonFilePreferences(_dir, _log, expected);

        Assert.Equal(new Dictionary<string, object> { ["Language"] = 1, ["Header"] = "Hey" }, prefs.Snapshot());
        Assert.Empty(_log.TakeLines());
    }

    [Fact]
    public void A_huge_text_value_is_set_aside_and_the_rest_is_kept()
    {
        // One byte past the limit. The letter takes a single byte in UTF-8, so the text's length
        // is also the byte count named in the log.
        var huge = new string('a', JsonFilePreferences.MaxStringBytes + 1);
        File.WriteAllText(PrefsFile, $"{{\"Header\": \"{huge}\", \"Body\": \"Time's Up\"}}");
        var prefs = new JsonFilePreferences(_dir, _log);

        Assert.Equal(new Dictionary<string, object> { ["Body"] = "Time's Up" }, prefs.Snapshot());
        Assert.Contains($"\"Header\" (text of {huge.Length} bytes", Assert.Single(_log.TakeLines()));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("huge file")]
    public void A_store_that_is_no_file_of_preferences_is_moved_aside_unread_and_a_new_one_is_written(string what)
    {
        // The inner directory makes the obstacle non-empty. The other case is a file one byte over
        // the size limit.
        if (what == "directory") Directory.CreateDirectory(Path.Combine(PrefsFile, "inside"));
        else File.WriteAllBytes(PrefsFile, new byte[JsonFilePreferences.MaxFileBytes + 1]);
        var prefs = new JsonFilePreferences(_dir, _log);

        Assert.Empty(prefs.Snapshot());
        var line = Assert.Single(_log.TakeLines());
        Assert.Contains(what == "directory" ? "is a directory" : $"is {JsonFilePreferences.MaxFileBytes + 1} bytes", line);
        // Path.Exists, because in one of the two cases the thing set aside is a directory, for
        // which File.Exists is false.
        Assert.True(Path.Exists(prefs.SetAsidePath));
        prefs.SetInt("Language", 1);
        prefs.Save();
        // Moving the obstacle away frees the path, so the new store can save there in the same
        // session.
        Assert.Equal(1, new JsonFilePreferences(_dir, _log).GetInt("Language"));
    }

    [Fact]
    public void A_save_that_fails_is_logged_once_tried_again_on_a_back_off_and_said_again_when_it_succeeds()
    {
        var prefs = new JsonFilePreferences(_dir, _log);
        var scene = new Scene(Scene.DefaultCanvas);
        // The host gets the store and the same log, so the saves and retries below come from the
        // engine's frames and not from calls in the test.
        var host = new HeadlessHost(scene, prefs, log: _log);
        // A directory where the file goes: the rename over it fails, as on a full or broken disk.
        var obstacle = Path.Combine(PrefsFile, "inside");
        Directory.CreateDirectory(obstacle);
        prefs.SetInt("Language", 1);
        host.Frame();
        Assert.NotNull(prefs.SaveProblem);

        // The first retry comes a second later and fails; the next waits two seconds more, whatever the frames do.
        host.Wait(1.5);
        Directory.Delete(PrefsFile, recursive: true);
        // The retries fall about 1 and 3 seconds after the failure. The obstacle goes at 1.5, so
        // at 2.8 the path is free but no try is due yet; the wait up to 3.2 takes in the second
        // retry, which succeeds.
        host.Wait(1.3);
        Assert.False(File.Exists(PrefsFile));
        Assert.NotNull(prefs.SaveProblem);
        host.Wait(0.4);
        Assert.Equal(1, new JsonFilePreferences(_dir, _log).GetInt("Language"));
        Assert.Null(prefs.SaveProblem);
        Assert.False(prefs.IsDirty);

        var lines = _log.TakeLines();
        // The first save and the first retry both fail, but only one line reports it.
        Assert.Single(lines, l => l.StartsWith("Preferences: could not save", StringComparison.Ordinal));
        Assert.Single(lines, l => l == "Preferences: saved again");
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void The_background_writer_keeps_the_order_lets_the_last_bytes_of_a_file_win_and_tells_each_outcome()
    {
        using var writer = StoreWriter.Background();
        var outcomes = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string a = Path.Combine(_dir, "a.json"), b = Path.Combine(_dir, "b.json"), blocked = Path.Combine(_dir, "blocked.json");
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        for (int i = 0; i < 200; i++)
        {
            // A copy for the callbacks, which may run later on another thread; they would
            // otherwise share the loop variable and report a number it has since moved on to.
            var n = i;
            writer.Write(a, System.Text.Encoding.UTF8.GetBytes($"a{n}"), e => outcomes.Enqueue(e == null ? $"a{n}" : "failed"));
            if (n % 50 == 0) writer.Write(b, System.Text.Encoding.UTF8.GetBytes($"b{n}"), e => outcomes.Enqueue(e == null ? $"b{n}" : "failed"));
        }
        writer.Write(blocked, [1], e => outcomes.Enqueue(e is IOException ? "blocked" : "?"));

        // True means that everything was finished within the time limit, so the files and outcomes
        // can be read without a race.
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        Assert.False(writer.Pending);
        Assert.Equal("a199", File.ReadAllText(a));
        Assert.Equal("b150", File.ReadAllText(b));
        // Every write is told, in the order handed over (writes of one file next to each other told together).
        var told = outcomes.ToList();
        // 200 writes of a, four of b (at 0, 50, 100 and 150) and the blocked one.
        Assert.Equal(205, told.Count);
        Assert.Equal("blocked", told[^1]);
        Assert.Equal(new[] { "b0", "b50", "b100", "b150" }, told.Where(t => t.StartsWith("b", StringComparison.Ordinal) && t != "blocked"));
        // In round 50 the write of a comes first, then b50, then a51 in the next round. Writes of
        // a may be merged with their neighbours, but not across a write of b.
        Assert.True(told.IndexOf("b50") > told.IndexOf("a49") && told.IndexOf("b50") < told.IndexOf("a51"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void At_exit_the_writer_tries_once_more_only_the_failed_writes_that_ask_and_no_later_write_replaced_even_once_disposed()
    {
        // Not in a using statement, because the test disposes the writer itself, ahead of the last
        // drain.
        var writer = StoreWriter.Background();
        string kept = Path.Combine(_dir, "kept.json"), replaced = Path.Combine(_dir, "replaced.json"), plain = Path.Combine(_dir, "plain.json");
        foreach (var path in new[] { kept, replaced, plain }) Directory.CreateDirectory(Path.Combine(path, "inside"));
        var outcomes = new System.Collections.Concurrent.ConcurrentQueue<string>();
        writer.Write(kept, "kept"u8.ToArray(), e => outcomes.Enqueue(e == null ? "kept" : "kept failed"), retry: true);
        writer.Write(replaced, "old"u8.ToArray(), e => outcomes.Enqueue(e == null ? "old" : "old failed"), retry: true);
        writer.Write(plain, "plain"u8.ToArray(), e => outcomes.Enqueue(e == null ? "plain" : "plain failed"));
        // Must finish before the obstacles are removed; a write still waiting would then succeed
        // and leave nothing to retry.
        Assert.True(writer.Drain(TimeSpan.FromSeconds(10)));
        foreach (var path in new[] { kept, replaced, plain }) Directory.Delete(path, recursive: true);
        writer.Write(replaced, "new"u8.ToArray(), e => outcomes.Enqueue(e == null ? "new" : "new failed"), retry: true);
        // Disposed first, as at the end of the program, before the process-exit drain comes.
        writer.Dispose();

        Assert.True(writer.DrainAtExit(TimeSpan.FromSeconds(10)));
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Equal("new", File.ReadAllText(replaced));
        Assert.False(Path.Exists(plain));
        // "old" is not tried again because "new" replaced it, and "plain" did not ask for a retry.
        // The retry of "kept" comes after the write that was still queued.
        Assert.Equal(["kept failed", "old failed", "plain failed", "new", "kept"], outcomes);
        // Tried once: nothing is left to try again.
        Assert.True(writer.DrainAtExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(5, outcomes.Count);
    }

    [Fact]
    public void The_saver_tries_a_failed_write_again_on_a_doubling_back_off_and_forgets_the_problem_once_it_is_written()
    {
        // The inline writer does its work within the call, so the problem and the count can be
        // read straight afterwards without draining.
        var writer = StoreWriter.Inline();
        var path = Path.Combine(_dir, "kept.json");
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        // Counts outcomes, failed or not, so the first write already makes it 1.
        int tries = 0;
        writer.Write(path, "kept"u8.ToArray(), _ => tries++, retry: true);
        Assert.Equal(SaveProblemKind.Other, writer.ProblemOf(path)!.Kind);
        Assert.Same(writer.ProblemOf(path), writer.Problem);

        // Seconds on the real clock at which the saver is asked, and the tries made by then.
        var asked = new (double At, int Tries)[] { (0, 1), (0.9, 1), (1.0, 2), (2.9, 2), (3.0, 3), (6.9, 3), (7.0, 4) };
        // Waits of 1, 2 and 4 seconds put the retries at 1, 3 and 7. Each is asked for just before
        // it is due, at 0.9, 2.9 and 6.9, where the count must not move, and again exactly when
        // due, where it must go up by one.
        foreach (var (at, expected) in asked)
        {
            writer.RetryDue(() => at);
            Assert.True(tries == expected, $"{tries} tries at {at} s, not {expected}");
        }
        Directory.Delete(path, recursive: true);
        // The next wait is 8 seconds, so 7 + 8 = 15 is the moment the fifth try becomes due.
        writer.RetryDue(() => 15.0);
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Null(writer.ProblemOf(path));
        Assert.Null(writer.Problem);
        // Written: nothing is tried again.
        writer.RetryDue(() => 100.0);
        // The first write, three failed retries and the one that succeeded; the call at 100 adds
        // none.
        Assert.Equal(5, tries);
    }

    [Fact]
    public void Quitting_tries_a_failed_save_once_more()
    {
        var prefs = new JsonFilePreferences(_dir, _log);
        var host = new HeadlessHost(new Scene(Scene.DefaultCanvas), prefs, log: _log);
        Directory.CreateDirectory(Path.Combine(PrefsFile, "inside"));
        prefs.SetInt("Language", 1);
        host.Frame();
        Directory.Delete(PrefsFile, recursive: true);

        // No game time has passed since the failed save, so the one-second back-off is still
        // running; the flush tries at once regardless.
        host.Engine.FlushPreferences();

        Assert.Equal(1, new JsonFilePreferences(_dir, _log).GetInt("Language"));
        Assert.Null(prefs.SaveProblem);
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_set_aside_and_the_rest_is_kept()
    {
        // An object, a number beyond the range of int (2,147,483,647 at most) and an array cannot
        // be stored values. Being well-formed JSON, they cost only their own keys, and "Body"
        // after the last of them is still read.
        File.WriteAllText(PrefsFile, "{\"Language\": {\"v\": 1}, \"Big\": 99999999999, \"Header\": \"Hey\", \"List\": [1], \"Body\": \"Time's Up\"}");
        var prefs = new JsonFilePreferences(_dir, _log);

        // Sorted before comparing, so the test does not depend on the order of the snapshot.
        Assert.Equal(new[] { "Body", "Header" }, prefs.Snapshot().Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("Hey", prefs.GetString("Header"));
        var line = Assert.Single(_log.TakeLines());
        Assert.Contains("\"Language\"", line);
        Assert.Contains("\"Big\"", line);
        Assert.Contains("\"List\"", line);
        Assert.True(File.Exists(prefs.SetAsidePath));
    }

    /// <summary>
    /// Each case pairs one good value with one of the wrong kind. "English" would be an acceptable
    /// text by itself; it is refused because the map passed in asks for an int under that key.
    /// Neither 1.5 nor true is converted to an int.
    /// </summary>
    [Theory]
    [InlineData("{\"Language\": \"English\", \"Header\": \"Hey\"}", "\"Language\"")]
    [InlineData("{\"Language\": 1, \"Header\": 5}", "\"Header\"")]
    [InlineData("{\"Language\": 1.5, \"Header\": \"Hey\"}", "\"Language\"")]
    [InlineData("{\"Language\": true, \"Header\": \"Hey\"}", "\"Language\"")]
    public void Keys_the_game_relies_on_keep_their_kind_and_a_value_of_another_kind_is_set_aside(string content, string named)
    {
        File.WriteAllText(PrefsFile, content);
        var expected = new Dictionary<string, Type> { ["Language"] = typeof(int), ["Header"] = typeof(string) };
        var prefs = new JsonFilePreferences(_dir, _log, expected);
        Assert.Single(prefs.Snapshot());
        Assert.Contains(named, Assert.Single(_log.TakeLines()));
    }

    [Fact]
    public void A_stale_temporary_file_from_an_interrupted_write_is_removed_and_the_old_state_stands()
    {
        var prefs = new JsonFilePreferences(_dir, _log);
        prefs.SetInt("Language", 1);
        prefs.Save();
        // Named for a process that cannot be running (above any process number the system hands out).
        File.WriteAllText(PrefsFile + ".tmp" + int.MaxValue, "{\"Language\": 0, \"Hea");

        // Opening the store does the cleaning up. The half-written text is not taken as newer
        // state, so "Language" stays 1 and not 0.
        var again = new JsonFilePreferences(_dir, _log);
        Assert.Equal(1, again.GetInt("Language"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void The_engine_saves_at_the_end_of_a_frame_that_changed_something()
    {
        var prefs = new JsonFilePreferences(_dir, _log);
        var scene = new Scene(Scene.DefaultCanvas);
        var host = new HeadlessHost(scene, prefs);
        scene.AddController(scene.Create("P"), new Probe { OnUpdate = () => prefs.SetInt("Language", 1) });
        host.Frame();
        // The test makes no call to Save, so a clean store after one frame shows that the engine
        // wrote it.
        Assert.False(prefs.IsDirty);
        Assert.Equal(1, new JsonFilePreferences(_dir, _log).GetInt("Language"));
    }
}
