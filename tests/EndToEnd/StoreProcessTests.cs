using System.Text.Json.Nodes;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Tests that need root: a small file system mounted for them, or the game run as the nobody user.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!StoreEntries.IsRoot) Skip = "needs root (to mount a small tmpfs and to run the game as nobody through setpriv)";
        else if (!File.Exists("/usr/bin/setpriv")) Skip = "needs setpriv (util-linux) to run the game as nobody";
    }
}

/// <summary>
/// The store in the ways users' machines go wrong, through the real program: two copies on one folder, a disk
/// that fills up, a folder it may not write, something that is not a file where the store belongs, no home.
/// </summary>
public class StoreProcessTests
{
    private const string Standart = "Canvas/MainPage/Modes/StandartMode";
    private const string Start = "Canvas/SettingsPage/SettingsPanel/StartButton";
    private const string NewGame = "Canvas/InGamePage/NewGameButton";
    private const string NoticeText = "Canvas/SaveNotice/Panel/Text";

    private static void Ok(JsonObject answer) => Assert.True((bool)answer["ok"]!, answer.ToJsonString());

    /// <summary>Past the intro, into a round of the Standart mode: one word dealt.</summary>
    private static void FirstRound(GameProcess game)
    {
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
        Ok(game.Send($"{{\"cmd\":\"tap\",\"target\":\"{Standart}\"}}"));
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":0.6}"));
        Ok(game.Send($"{{\"cmd\":\"tap\",\"target\":\"{Start}\"}}"));
    }

    private static void NextRound(GameProcess game) => Ok(game.Send($"{{\"cmd\":\"tap\",\"target\":\"{NewGame}\"}}"));

    private static List<string> Pool(JsonObject prefs, string key = "_standartWord") =>
        JsonNode.Parse((string)prefs[key]!)!["list"]!.AsArray().Select(w => (string)w!).ToList();

    private static List<string> MemoryPool(GameProcess game) => Pool(game.Send("{\"cmd\":\"prefs\"}")["prefs"]!.AsObject());

    private static List<string> DiskPool(string dir) => Pool(JsonNode.Parse(File.ReadAllText(Path.Combine(dir, JsonFilePreferences.FileName)))!.AsObject());

    private static List<string> Log(GameProcess game) => game.Send("{\"cmd\":\"log\"}")["lines"]!.AsArray().Select(l => (string)l!).ToList();

    /// <summary>The save notice's text when it is shown, else null.</summary>
    private static string? Notice(GameProcess game) =>
        game.Send("{\"cmd\":\"tree\"}")["objects"]!.AsArray().FirstOrDefault(o => (string)o!["path"]! == NoticeText)?["text"]?.GetValue<string>();

    /// <summary>The buttons the shown save notice lies over, by path.</summary>
    private static List<string> UnderNotice(GameProcess game)
    {
        var objects = game.Send("{\"cmd\":\"tree\"}")["objects"]!.AsArray().Select(o => o!.AsObject()).ToList();
        static double[] Rect(JsonObject o) => o["rect"]!.AsArray().Select(v => (double)v!).ToArray();
        var panel = Rect(Assert.Single(objects, o => (string)o["path"]! == "Canvas/SaveNotice/Panel"));
        return objects.Where(o => o["interactable"] is not null && !((string)o["path"]!).StartsWith("Canvas/SaveNotice", StringComparison.Ordinal))
            .Where(o => Rect(o) is var r && r[0] < panel[0] + panel[2] && panel[0] < r[0] + r[2] && r[1] < panel[1] + panel[3] && panel[1] < r[1] + r[3])
            .Select(o => (string)o["path"]!).ToList();
    }

    /// <summary>Runs a frame at a time until the condition holds (a background write finishes in real time); false after five seconds.</summary>
    private static bool Within(GameProcess game, Func<bool> condition)
    {
        for (int i = 0; i < 50; i++)
        {
            if (condition()) return true;
            Thread.Sleep(100);
            Ok(game.Send("{\"cmd\":\"frames\",\"n\":1}"));
        }
        return condition();
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_leaves_the_first_one_s_progress_whole()
    {
        using var dir = new TempDir("two");
        using var first = new GameProcess(dir.Path);
        FirstRound(first);
        // A temporary file a live copy could own: a second start must not take it away.
        var tmp = Path.Combine(dir.Path, JsonFilePreferences.FileName + ".tmp999999");
        File.WriteAllText(tmp, "{");

        var second = DesktopProgram.Run(["--automation", "--prefs-dir", dir.Path]);

        Assert.Equal(0, second.ExitCode);
        Assert.Equal("", second.StandardOutput);
        var line = Assert.Single(second.ErrorLines);
        Assert.Equal($"casus: already running with the preferences in {dir.Path} (process {first.Id}); asked it to come to the front", line);
        Assert.True(File.Exists(tmp));
        Assert.True(Within(first, () => Log(first).Contains("Instance: another start on the same preferences was turned away")));

        var dealt = new List<string>();
        var before = MemoryPool(first);
        for (int round = 0; round < 10; round++)
        {
            NextRound(first);
            var after = MemoryPool(first);
            dealt.AddRange(before.Except(after));
            before = after;
        }
        Assert.Equal(0, first.CloseAndWait());
        Assert.Equal(10, dealt.Distinct().Count());
        var onDisk = DiskPool(dir.Path);
        Assert.Equal(before, onDisk);
        Assert.Empty(dealt.Intersect(onDisk));
        // The copy that held the folder removed every temporary file only at its own start; a killed copy blocks nothing.
        using var third = new GameProcess(dir.Path);
        Ok(third.Send("{\"cmd\":\"frames\",\"n\":1}"));
        third.Kill();
        using var fourth = new GameProcess(dir.Path);
        Ok(fourth.Send("{\"cmd\":\"frames\",\"n\":1}"));
        Assert.False(File.Exists(tmp));
        Assert.Equal(0, fourth.CloseAndWait());
    }

    [Fact]
    public void With_the_lock_file_deleted_under_a_running_copy_a_second_start_still_hands_over_and_ends()
    {
        using var dir = new TempDir("deleted");
        using var first = new GameProcess(dir.Path);
        FirstRound(first);
        File.Delete(dir[InstanceLock.FileName]);

        var second = DesktopProgram.Run(["--automation", "--prefs-dir", dir.Path]);

        Assert.Equal(0, second.ExitCode);
        Assert.StartsWith($"casus: already running with the preferences in {dir.Path}", Assert.Single(second.ErrorLines));
        Assert.EndsWith("; asked it to come to the front", second.ErrorLines[0]);
        Assert.True(Within(first, () => Log(first).Contains("Instance: another start on the same preferences was turned away")));
        Assert.Equal(0, first.CloseAndWait());
    }

    [Fact]
    public void A_second_start_hands_its_word_file_to_the_running_copy_which_takes_it_in_and_shows_its_report()
    {
        using var dir = new TempDir("handover");
        using var first = new GameProcess(dir.Path);
        Ok(first.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
        var list = dir["words from the second start.txt"];
        File.WriteAllText(list, "Quba\nŞəki\n");
        var cwd = Directory.GetCurrentDirectory();

        // Named relative to where the second start runs: the running copy is given the absolute path.
        var second = DesktopProgram.Run(["--automation", "--prefs-dir", dir.Path, "--import-words", Path.GetRelativePath(cwd, list)]);

        Assert.Equal(0, second.ExitCode);
        Assert.Equal($"casus: already running with the preferences in {dir.Path} (process {first.Id}); asked it to come to the front and to add the words of {list}",
            Assert.Single(second.ErrorLines));
        string? Report() => first.Send("{\"cmd\":\"tree\"}")["objects"]!.AsArray().FirstOrDefault(o => (string)o!["path"]! == "Canvas/WordsPage/Message")?["text"]?.GetValue<string>();
        Assert.True(Within(first, () => Report()?.StartsWith("words from the second start.txt: 2\u00A0söz əlavə edildi", StringComparison.Ordinal) == true), Report());
        Assert.Contains($"Instance: another start on the same preferences handed over the word file {list}", Log(first));
        // A path the running copy would not take is not sent, and the start says it failed.
        var odd = DesktopProgram.Run(["--automation", "--prefs-dir", dir.Path, "--import-words", dir["two\nlines.txt"]]);
        Assert.Equal(2, odd.ExitCode);
        Assert.DoesNotContain("; asked it", odd.StandardError);
        Assert.Equal(0, first.CloseAndWait());
        Assert.Contains("Şəki", File.ReadAllText(dir["words.json"]));
    }

    [WindowFact]
    public void A_second_start_beside_the_game_in_its_window_brings_that_window_forward_and_ends()
    {
        using var dir = new TempDir("front");
        using var state = new TempDir("state");
        // An X server of the test's own: no other test's window comes between the two it stacks.
        using var x = PrivateDisplay.Start();
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state.Path, ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null };
        var logFile = Path.Combine(state.Path, "casus", "casus.log");
        string Logged() => File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameProcess.ProgramPath, "--scene", DesktopProgram.FixtureScene, "--prefs-dir", dir.Path }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var first = System.Diagnostics.Process.Start(psi)!;
        System.Diagnostics.Process? cover = null;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains("Window: first frame shown"), TimeSpan.FromSeconds(60)), "the window never showed a frame");
            // Another window over the game's, as a player would have it when starting the game again.
            var other = $"cover{first.Id}";
            // Its report of events is not read: a full pipe only stops it reporting.
            var xev = new System.Diagnostics.ProcessStartInfo("xev", ["-geometry", "800x800+0+0", "-name", other])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            xev.Environment["DISPLAY"] = x.Display;
            cover = System.Diagnostics.Process.Start(xev)!;
            other = $"\"{other}\": ()";
            string? game = null;
            Assert.True(SpinWait.SpinUntil(() => (game = WindowStack.LineOf(first.Id, "Casus", x.Display)) != null, TimeSpan.FromSeconds(20)), "the game's window was not found");
            Assert.True(SpinWait.SpinUntil(() => WindowStack.Above(other, game!, x.Display) == true, TimeSpan.FromSeconds(20)), "the other window never came over the game's");

            var second = DesktopProgram.Run(["--prefs-dir", dir.Path], env: env);

            Assert.Equal(0, second.ExitCode);
            Assert.Equal($"casus: already running with the preferences in {dir.Path} (process {first.Id}); asked it to come to the front", Assert.Single(second.ErrorLines));
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains("Window: another start on the same preferences asked for the window; brought it to the front"), TimeSpan.FromSeconds(10)));
            Assert.True(SpinWait.SpinUntil(() => WindowStack.Above(game!, other, x.Display) == true, TimeSpan.FromSeconds(10)), $"the game's window ({game}) stayed under the other one ({other}):\n{WindowStack.Listing(x.Display)}");
            var list = dir["handed.txt"];
            File.WriteAllText(list, "Quba\nŞəki\n");
            var third = DesktopProgram.Run(["--prefs-dir", dir.Path, "--import-words", list], env: env);
            Assert.Equal(0, third.ExitCode);
            // The small scene has no word list to take it in; the drop itself is the automation test's.
            Assert.True(SpinWait.SpinUntil(() => Logged().Contains($"Instance: another start on the same preferences handed over the word file {list}"), TimeSpan.FromSeconds(10)), Logged());
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(first.WaitForExit(60_000));
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            if (cover is { HasExited: false }) cover.Kill();
            cover?.Dispose();
        }
    }

    public static TheoryData<string, string> NotFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var (kind, says) in StoreEntries.NotFiles) data.Add(kind, says.Replace("{name}", JsonFilePreferences.FileName, StringComparison.Ordinal)
            .Replace("{more}", "more than a store of preferences ever holds", StringComparison.Ordinal));
        return data;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Anything_but_a_file_in_the_store_s_place_is_named_moved_aside_unopened_and_the_game_starts_afresh(string kind, string says)
    {
        using var dir = new TempDir("notfile");
        var file = dir[JsonFilePreferences.FileName];
        using var made = StoreEntries.Make(kind, file);

        using var game = new GameProcess(dir.Path);
        Ok(game.Send("{\"cmd\":\"frames\",\"n\":1}"));
        var line = Assert.Single(Log(game), l => l.StartsWith("Preferences:", StringComparison.Ordinal));
        Assert.StartsWith($"Preferences: {file} {says}; moved it to {file}.broken-", line);
        FirstRound(game);
        Assert.Equal(0, game.CloseAndWait());

        // What stood there is kept as it was, beside a new store of the round just played.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, JsonFilePreferences.FileName + ".broken-*"));
        Assert.Contains(aside, line);
        Assert.Equal(File.GetAttributes(aside).HasFlag(FileAttributes.ReparsePoint), kind.StartsWith("link", StringComparison.Ordinal) || kind.StartsWith("dangling", StringComparison.Ordinal));
        Assert.Equal(39, DiskPool(dir.Path).Count);
        Assert.Null(new FileInfo(file).LinkTarget);
    }

    [Fact]
    public void A_store_kept_elsewhere_behind_a_link_is_read_and_written_there_and_the_link_stays()
    {
        using var dir = new TempDir("link");
        using var elsewhere = new TempDir("dotfiles");
        var target = elsewhere["casus-preferences.json"];
        File.WriteAllText(target, "{ \"Language\": 1, \"_standartWord\": \"{\\\"list\\\":[\\\"Rabbit\\\",\\\"Laser\\\",\\\"Gold\\\"]}\" }");
        var link = dir[JsonFilePreferences.FileName];
        File.CreateSymbolicLink(link, Path.GetRelativePath(dir.Path, target));
        var unmade = elsewhere["later.json"];

        using var game = new GameProcess(dir.Path);
        FirstRound(game);
        Assert.Equal(2, MemoryPool(game).Count);
        Assert.DoesNotContain(Log(game), l => l.StartsWith("Preferences:", StringComparison.Ordinal));
        Assert.Equal(0, game.CloseAndWait());

        Assert.Equal(Path.GetRelativePath(dir.Path, target), new FileInfo(link).LinkTarget);
        Assert.Equal(2, DiskPool(dir.Path).Count);
        Assert.Equal(2, Pool(JsonNode.Parse(File.ReadAllText(target))!.AsObject()).Count);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*").Concat(Directory.GetFiles(elsewhere.Path, "*.tmp*")));

        File.Delete(target);
        File.CreateSymbolicLink(target, unmade);
        using var again = new GameProcess(dir.Path);
        Ok(again.Send("{\"cmd\":\"frames\",\"n\":1}"));
        Assert.Contains(Log(again), l => l == $"Preferences: {link} is a dangling link (to {unmade}, which does not exist); started with empty preferences, which the first save writes there");
        Assert.Equal(0, again.CloseAndWait());
        // A link whose target is not there yet: the first save makes the target, and the links stay.
        Assert.Equal(40, Pool(JsonNode.Parse(File.ReadAllText(unmade))!.AsObject()).Count);
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    /// <summary>A tmpfs of 24 KiB: room for the store twice over, and not much more.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private readonly TempDir _mount = new("small");

        public SmallDisk()
        {
            Run("mount", "-t", "tmpfs", "-o", "size=24k", "tmpfs", _mount.Path);
            Directory.CreateDirectory(Prefs);
        }

        public string Prefs => _mount["prefs"];
        private string Filler => _mount["filler"];

        /// <summary>Fills what room is left.</summary>
        public void Fill()
        {
            using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
            var block = new byte[512];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
            }
        }

        public void Free() => File.Delete(Filler);

        private static void Run(params string[] args)
        {
            using var p = System.Diagnostics.Process.Start(args[0], args[1..])!;
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }

        public void Dispose()
        {
            Run("umount", "-l", _mount.Path);
            _mount.Dispose();
        }
    }

    [RootFact]
    public void A_full_disk_shows_a_notice_and_what_was_dealt_is_saved_once_there_is_room_again()
    {
        using var disk = new SmallDisk();
        using var game = new GameProcess(disk.Prefs);
        FirstRound(game);
        // The first deal is written off the game's thread: on disk before the disk fills.
        Assert.True(Within(game, () => DiskPool(disk.Prefs).Count == 39));

        // Filled mid-game: the round goes on, the notice says why progress is not kept.
        disk.Fill();
        NextRound(game);
        NextRound(game);
        Assert.True(Within(game, () => Notice(game) != null));
        Assert.Equal($"Tənzimləmələr və söz hovuzları yadda saxlanıla bilmir.\n{Casus.Game.ShownPath.Of(disk.Prefs, Casus.Game.SaveNotice.FolderCharacters)} qovluğunun diski doludur.", Notice(game));
        var failed = Assert.Single(Log(game), l => l.StartsWith("Preferences: could not save", StringComparison.Ordinal));
        Assert.Contains("needs room for both", failed);
        Assert.Equal(39, DiskPool(disk.Prefs).Count);

        // Room again: a retry on the back-off saves it and the notice goes, with nothing else changing.
        disk.Free();
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":8}"));
        Assert.True(Within(game, () => Notice(game) == null));
        Assert.Equal(MemoryPool(game), DiskPool(disk.Prefs));
        Assert.Contains("Preferences: saved again", Log(game));

        // Full again, freed just before quitting: the quit saves it.
        disk.Fill();
        NextRound(game);
        NextRound(game);
        var dealt = MemoryPool(game);
        Assert.Equal(35, dealt.Count);
        disk.Free();
        Assert.Equal(0, (int)game.Send("{\"cmd\":\"quit\"}")["exited"]!);
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(dealt, DiskPool(disk.Prefs));

        // And at SIGTERM the same.
        using var second = new GameProcess(disk.Prefs);
        FirstRound(second);
        disk.Fill();
        NextRound(second);
        var last = MemoryPool(second);
        Assert.Equal(33, last.Count);
        disk.Free();
        second.Terminate();
        second.WaitForExit();
        Assert.Equal(last, DiskPool(disk.Prefs));
    }

    [RootFact]
    public void A_folder_the_player_may_not_write_shows_the_notice_in_the_stored_language_and_the_game_plays_on()
    {
        using var dir = new TempDir("readonly");
        File.WriteAllText(dir[JsonFilePreferences.FileName], "{ \"Language\": 1 }");
        // Owned by root, so the nobody user may read it but not write.
        using var game = new GameProcess(dir.Path, asNobody: true);
        FirstRound(game);
        Assert.True(Within(game, () => Notice(game) != null));
        Assert.Equal($"Settings and word pools cannot be saved.\nThe game may not write to {Casus.Game.ShownPath.Of(dir.Path, Casus.Game.SaveNotice.FolderCharacters)}.", Notice(game));
        Assert.Contains(Log(game), l => l.StartsWith($"Preferences: could not save ({dir.Path} cannot be written", StringComparison.Ordinal));
        // Every card seen: the countdown's buttons at the foot of the page stay in sight beside the notice.
        int players = (int)game.Send("{\"cmd\":\"get\",\"controller\":\"GameManager\",\"field\":\"PlayerCount\"}")["value"]!;
        for (int i = 0; i < 2 * players; i++)
        {
            Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/InGamePage/Card\"}"));
            Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":0.35}"));
        }
        Assert.Empty(UnderNotice(game));
        NextRound(game);
        Assert.Equal(0, game.CloseAndWait());
        Assert.Equal("{ \"Language\": 1 }", File.ReadAllText(dir[JsonFilePreferences.FileName]));
    }

    [RootFact]
    public void With_no_home_to_find_the_game_plays_without_saving_says_so_and_never_writes_where_it_was_started()
    {
        // nobody's passwd home is /nonexistent, so neither HOME nor the passwd entry gives a folder.
        using var cwd = new TempDir("cwd");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(cwd.Path, (UnixFileMode)0x1FF);
        foreach (var home in new[] { "/nonexistent-casus-home", "relative-home" })
        {
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["CASUS_PREFS_DIR"] = null };
            using var game = new GameProcess(null, env: env, asNobody: true, workingDirectory: cwd.Path);
            FirstRound(game);
            Assert.Equal("Tənzimləmələr və söz hovuzları yadda saxlanıla bilmir.\nOnları saxlamaq üçün qovluq tapılmadı.", Notice(game));
            Assert.Contains(Log(game), l => l.StartsWith("Preferences: no folder to keep them in (HOME (" + home, StringComparison.Ordinal));
            Assert.Equal(0, game.CloseAndWait());
            Assert.Empty(Directory.GetFileSystemEntries(cwd.Path));
        }
    }
}
