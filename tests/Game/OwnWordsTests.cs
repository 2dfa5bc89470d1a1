using System.Text;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

[Collection(GameManagerCollection.Name)]
public class OwnWordsTests
{
    private static readonly IReadOnlySet<int> Drawable = GlyphSet.CodePoints.ToHashSet();
    private const string OwnCard = "Canvas/MainPage/Modes/OwnMode";
    private const string EditButton = "Canvas/SettingsPage/SettingsPanel/EditWordsButton";
    private const string WordsField = "Canvas/WordsPage/Field";

    private static GameWorld World(MemoryPreferences? prefs = null, MemoryUserFiles? files = null, IUserFiles? disk = null, StoreWriter? writer = null)
    {
        var w = new GameWorld(prefs: prefs, files: files, disk: disk, writer: writer);
        w.Engine.DrawableCharacters = Drawable;
        w.PastIntro();
        return w;
    }

    private static OwnWords Own(GameWorld w) => w.Scene.FindController<OwnWords>()!;

    private static string Text(GameWorld w, string path) => w.Obj(path).GetComponent<Label>()!.Text;

    /// <summary>Main page → "My words" → its settings → the list page.</summary>
    private static void OpenList(GameWorld w)
    {
        w.Tap(OwnCard);
        w.Wait(0.6);
        w.Tap(EditButton);
        Assert.True(w.Shown("Canvas/WordsPage"));
    }

    private static void TypeWord(GameWorld w, string word)
    {
        w.Tap(WordsField);
        foreach (var rune in word.EnumerateRunes())
        {
            w.Host.Input.Type(TextInputEvent.Character(rune.Value));
            w.Host.Frame();
        }
        w.Host.Key(Key.Enter);
    }

    private static void Import(GameWorld w, string name, byte[] bytes)
    {
        w.Files.HandedIn[name] = bytes;
        w.Engine.App.DropFiles([name]);
        w.Host.Frame();
    }

    [Theory]
    [InlineData("İstanbul", "istanbul", true, true)]
    [InlineData("Istanbul", "ıstanbul", true, true)]
    [InlineData("Istanbul", "istanbul", true, false)]
    [InlineData("Istanbul", "istanbul", false, true)]
    [InlineData("ŞƏKİ", "şəki", true, true)]
    [InlineData("Quba", "Qəbələ", true, false)]
    public void Letter_case_is_compared_by_the_rules_of_the_list_language(string a, string b, bool azerbaijani, bool same)
    {
        Assert.Equal(same, OwnWordList.CaseKey(a, azerbaijani) == OwnWordList.CaseKey(b, azerbaijani));
    }

    [Fact]
    public void A_word_of_forty_characters_goes_in_and_one_of_forty_one_does_not_nor_a_word_past_two_thousand()
    {
        var list = new OwnWordList();
        Assert.Equal(WordRefusal.None, list.Add(new string('ə', 40), _ => true));
        Assert.Equal(WordRefusal.TooLong, list.Add(new string('ş', 41), _ => true));
        Assert.Equal(WordRefusal.Undrawable, list.Add("Tokyo", c => c != 'k'));
        for (int i = 2; i <= OwnWordList.MaxWords; i++) Assert.Equal(WordRefusal.None, list.Add("söz " + i, _ => true));
        Assert.Equal(OwnWordList.MaxWords, list.Count);
        Assert.Equal(WordRefusal.ListFull, list.Add("bir daha", _ => true));
        // A duplicate is named as such even when the list is full.
        Assert.Equal(WordRefusal.Duplicate, list.Add("SÖZ 7", _ => true));
    }

    [Fact]
    public void Each_file_form_handed_over_stays_as_it_was_when_later_saves_follow()
    {
        var list = new OwnWordList();
        foreach (var word in new[] { "Bakı", "Şəki", "Gəncə", "Quba" }) list.Add(word, _ => true);
        var first = list.ToFile();
        var copy = first.ToArray();
        list.Draw(_ => 0);
        list.Add("Lənkəran", _ => true);
        var second = list.ToFile();
        // The writer may still be writing the first bytes on its own thread while the second are made.
        Assert.Equal(copy, first);
        Assert.True(OwnWordList.TryParse(first, true, out var before, out _));
        Assert.True(OwnWordList.TryParse(second, true, out var after, out _));
        Assert.Equal(["Bakı", "Şəki", "Gəncə", "Quba"], before.Pool);
        Assert.Equal(["Şəki", "Gəncə", "Quba", "Lənkəran"], after.Pool);
        Assert.Equal(5, after.Count);
    }

    [Fact]
    public void Words_typed_on_the_list_page_are_trimmed_and_refused_when_empty_or_already_there()
    {
        var w = World();
        OpenList(w);
        TypeWord(w, "  Bakı  ");
        TypeWord(w, "İstanbul");
        TypeWord(w, "istanbul");
        Assert.Equal("“istanbul” artıq siyahıdadır", Text(w, "Canvas/WordsPage/Message"));
        // The refused word stays in the field to be mended.
        Assert.Equal("istanbul", w.Obj(WordsField).GetComponent<TextField>()!.Text);
        w.Obj(WordsField).GetComponent<TextField>()!.SetText("   ");
        w.Tap("Canvas/WordsPage/AddButton");
        Assert.Equal("Əvvəlcə söz yazın", Text(w, "Canvas/WordsPage/Message"));
        Assert.Equal(["Bakı", "İstanbul"], Own(w)._list.Words);
        // The newest word is on top; removing it leaves the other.
        Assert.Equal("İstanbul", Text(w, "Canvas/WordsPage/Rows/Row0/Word"));
        w.Tap("Canvas/WordsPage/Rows/Row0/Remove");
        Assert.Equal(["Bakı"], Own(w)._list.Words);
        Assert.Equal("Sözlər: 1 / 2000", Text(w, "Canvas/WordsPage/Count"));
        // Back to the settings page, then to the main page: the card counts the list.
        w.Back();
        Assert.True(w.Shown("Canvas/SettingsPage"));
        w.Back();
        Assert.Equal("Söz sayı: 1", Text(w, OwnCard + "/WordCount"));
    }

    [Fact]
    public void An_import_reports_every_refused_line_with_why_and_adds_the_rest()
    {
        var lines = new List<string> { "# Our words", "İstanbul", "istanbul", "", "   ", "  # a comment after blanks" };
        for (int i = 1; i <= 44; i++) lines.Add("Söz " + i);
        lines.Add(new string('a', 80));
        lines.Add("Tokyo 東京");
        lines.Add("SÖZ 7");
        lines.Add("  Gəncə  ");
        var w = World();
        Import(w, "words.txt", Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\n"));
        var report = Own(w)._lastImport!;
        Assert.Null(report.Problem);
        Assert.Equal(46, report.Added);
        Assert.Equal(
            [(3, WordRefusal.Duplicate), (4, WordRefusal.Empty), (5, WordRefusal.Empty), (51, WordRefusal.TooLong), (52, WordRefusal.Undrawable), (53, WordRefusal.Duplicate)],
            report.Refused.Select(r => (r.Line, r.Why)));
        Assert.Equal(46, Own(w)._list.Count);
        Assert.Contains("Gəncə", Own(w)._list.Words);
        // The list page opens with the report, and the log names each line refused.
        Assert.True(w.Shown("Canvas/WordsPage"));
        Assert.Equal("words.txt: 46 söz əlavə edildi, 6 rədd edildi (2 təkrar, 1 çox uzun, 2 boş, 1 şriftdə olmayan simvollu): sətir 3, sətir 4, sətir 5, sətir 51…",
            Text(w, "Canvas/WordsPage/Message"));
        var log = w.Engine.Log.TakeLines();
        Assert.Contains(log, l => l.Contains("words.txt line 52: \"Tokyo 東京\" refused, it has a character the fonts lack", StringComparison.Ordinal));
        // The list was kept in its file.
        Assert.True(OwnWordList.TryParse(w.Files.Files[OwnWords.FileName], true, out var kept, out _));
        Assert.Equal(46, kept.Count);
    }

    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "binary.dat", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00, 0x41], "it is not a text file" },
        { "latin1.txt", Encoding.Latin1.GetBytes("Gänc\nMünhen\n"), "it is not UTF-8 text" },
        { "big.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("söz\n", 2 * 1024 * 1024 / 5 + 1))), "2.0 MiB, more than the 1 MiB" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_is_not_UTF8_text_or_is_too_large_adds_nothing(string name, byte[] bytes, string why)
    {
        var files = new MemoryUserFiles();
        var w = World(files: files);
        Import(w, "first.txt", Encoding.UTF8.GetBytes("Bakı\nQuba\n"));
        var before = files.Files[OwnWords.FileName].ToArray();
        Import(w, name, bytes);
        var report = Own(w)._lastImport!;
        Assert.Contains(why, report.Problem);
        Assert.Equal(0, report.Added);
        Assert.Equal(["Bakı", "Quba"], Own(w)._list.Words);
        Assert.Equal(before, files.Files[OwnWords.FileName]);
        Assert.StartsWith(name + ": heç nə əlavə edilmədi", Text(w, "Canvas/WordsPage/Message"));
    }

    [Fact]
    public void Fifty_rounds_deal_no_word_twice_before_the_pool_is_used_up_across_a_restart()
    {
        var words = Enumerable.Range(1, 50).Select(i => "Söz " + i).ToList();
        var prefs = new MemoryPreferences();
        var files = new MemoryUserFiles();
        var w = World(prefs, files);
        Import(w, "list.txt", Encoding.UTF8.GetBytes(string.Join("\n", words)));
        w.Back();
        w.Back();
        var builtIn = StoredPools(prefs);
        var dealt = new List<string>();
        for (int round = 0; round < 60; round++)
        {
            if (round == 25)
            {
                w = World(prefs, files);
            }
            w.StartRound(players: 3, spies: 1, mode: "OwnMode");
            Assert.True(w.Manager.IsStartGame);
            dealt.Add(w.Manager.WordUi.Text);
            w.Tap("Canvas/InGamePage/BackButton");
        }
        Assert.Equal(words.Order(), dealt.Take(50).Order());
        // The pool filled again after the fiftieth, and the new pass again repeats nothing.
        Assert.Equal(10, dealt.Skip(50).Distinct().Count());
        // The built-in pools were not touched.
        Assert.Equal(builtIn, StoredPools(prefs));
        Assert.Equal(GameManager.Mode.Own, w.Manager.GameMode);
    }

    private static string[] StoredPools(MemoryPreferences prefs) =>
        new[] { "_standartWord", "_proModeWord", "_childModeWord" }.Select(k => prefs.GetString(k)).ToArray();

    [Fact]
    public void With_fewer_than_three_words_the_start_button_says_why_and_starts_nothing()
    {
        var w = World();
        Import(w, "two.txt", Encoding.UTF8.GetBytes("Bakı\nQuba\n"));
        w.Back();
        Assert.True(w.Shown("Canvas/SettingsPage"));
        Assert.True(w.Shown(EditButton));
        Assert.True(w.Shown("Canvas/SettingsPage/SettingsPanel/StartHint"));
        Assert.Equal("Oynamaq üçün Mənim sözlərim siyahısına ən azı 3 söz əlavə edin", Text(w, "Canvas/SettingsPage/SettingsPanel/StartHint"));
        w.Tap(GameWorld.StartButton);
        Assert.False(w.Manager.IsStartGame);
        w.Manager.StartGame();
        Assert.False(w.Manager.IsStartGame);
        Assert.True(w.Shown("Canvas/SettingsPage"));
        // A built-in mode starts as before, and its settings page has no list button.
        w.Back();
        w.StartRound(players: 3, spies: 1);
        Assert.True(w.Manager.IsStartGame);
        w.Tap("Canvas/InGamePage/BackButton");
        w.Tap("Canvas/MainPage/Modes/ChildMode");
        Assert.False(w.Shown(EditButton));
        Assert.False(w.Shown("Canvas/SettingsPage/SettingsPanel/StartHint"));
    }

    [Fact]
    public void An_unreadable_list_file_is_set_aside_and_named_and_nothing_else_is_lost()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerNames", "[\"Aysel\"]");
        var files = new MemoryUserFiles();
        files.Files[OwnWords.FileName] = Encoding.UTF8.GetBytes("{\"words\": [\"Bakı\", ");
        var w = World(prefs, files);
        Assert.Equal(0, Own(w)._list.Count);
        Assert.Equal([OwnWords.FileName + ".broken-1"], files.SetAsideNames);
        Assert.Equal("{\"words\": [\"Bakı\", ", Encoding.UTF8.GetString(files.Files[OwnWords.FileName + ".broken-1"]));
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains("memory:words.json is not a word list (it is not JSON text); moved it to memory:words.json.broken-1", StringComparison.Ordinal));
        OpenList(w);
        Assert.Contains("words.json.broken-1", Text(w, "Canvas/WordsPage/Message"));
        Assert.Equal("Aysel", w.Scene.FindController<PlayerNames>()!.NameOf(1));
    }

    [Fact]
    public void Save_list_writes_the_words_as_a_word_file_named_with_the_date_and_never_over_another()
    {
        var w = World();
        Import(w, "in.txt", Encoding.UTF8.GetBytes("Bakı\nŞəki\n"));
        w.Tap("Canvas/WordsPage/SaveButton");
        w.Tap("Canvas/WordsPage/SaveButton");
        var date = w.Host.Clock.LocalNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([$"casus-words-{date}.txt", $"casus-words-{date} (2).txt"], w.Files.Exported.Keys);
        var text = Encoding.UTF8.GetString(w.Files.Exported[$"casus-words-{date}.txt"]);
        Assert.Equal($"# Casus söz siyahısı, {date}\nBakı\nŞəki\n", text);
        // The saved file reads back as the same list.
        var again = new OwnWordList();
        Assert.Equal(2, WordImport.Import("again", Encoding.UTF8.GetBytes(text), again, _ => true).Added);
        Assert.Equal(["Bakı", "Şəki"], again.Words);
    }

    /// <summary>A data folder of the list in a temporary folder, with a background writer as in the game.</summary>
    private sealed class OnDisk : IDisposable
    {
        public readonly string Root = Directory.CreateTempSubdirectory("casus-own-").FullName;
        public readonly StoreWriter Writer = StoreWriter.Background();
        public readonly DirectoryUserFiles Files;

        public OnDisk() => Files = new DirectoryUserFiles(DataFolder, Root);

        public string DataFolder => Path.Combine(Root, "data");
        public string ListFile => Files.PathOf(OwnWords.FileName);

        /// <summary>Drops a word file on the game and lets the writer finish and the next frame hear how it went.</summary>
        public void Import(GameWorld w, params string[] words)
        {
            var path = Path.Combine(Root, "in.txt");
            File.WriteAllText(path, string.Join("\n", words));
            w.Engine.App.DropFiles([path]);
            w.Host.Frame();
            Settle(w);
        }

        public void Settle(GameWorld w)
        {
            Assert.True(Writer.Drain(TimeSpan.FromSeconds(10)));
            w.Host.Frame();
        }

        public OwnWordList Kept()
        {
            Assert.True(OwnWordList.TryParse(File.ReadAllBytes(ListFile), true, out var kept, out var problem), problem);
            return kept;
        }

        public void Dispose()
        {
            Writer.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }

    [Fact]
    public void Through_the_background_writer_the_list_lands_in_a_folder_it_makes_and_the_last_of_many_saves_wins()
    {
        using var disk = new OnDisk();
        var w = World(disk: disk.Files, writer: disk.Writer);
        disk.Import(w, Enumerable.Range(1, 30).Select(i => "Söz " + i).ToArray());
        Assert.Equal(30, disk.Kept().Count);
        w.Back();
        w.Back();
        // Every round draws a word and hands the shortened pool over; the frames go on meanwhile.
        for (int round = 0; round < 12; round++)
        {
            w.StartRound(players: 3, spies: 1, mode: "OwnMode");
            Assert.True(w.Manager.IsStartGame);
            w.Tap("Canvas/InGamePage/BackButton");
        }
        disk.Settle(w);
        Assert.Equal(18, Own(w)._pool.Count);
        Assert.Equal(Own(w)._pool, disk.Kept().Pool);
        Assert.Equal(Own(w)._words, disk.Kept().Words);
        Assert.Equal([OwnWords.FileName], Directory.GetFiles(disk.DataFolder).Select(Path.GetFileName));
        Assert.DoesNotContain(w.Engine.Log.TakeLines(), l => l.StartsWith("Word list: could not", StringComparison.Ordinal));
        // The next start reads what the last save left.
        var again = World(disk: disk.Files, writer: disk.Writer);
        Assert.Equal(Own(w)._pool, Own(again)._pool);
    }

    [Fact]
    public void A_list_that_cannot_be_written_is_said_once_saved_again_after_the_next_change_and_tried_once_more_at_quit()
    {
        using var disk = new OnDisk();
        // A plain file where the data folder goes: the folder cannot be made.
        File.WriteAllText(disk.DataFolder, "not a folder");
        var w = World(disk: disk.Files, writer: disk.Writer);
        disk.Import(w, "Bakı", "Quba", "Şəki");
        var lines = w.Engine.Log.TakeLines();
        var failed = Assert.Single(lines, l => l.StartsWith("Word list: could not save", StringComparison.Ordinal));
        Assert.StartsWith($"Word list: could not save {disk.ListFile} (", failed);
        Assert.EndsWith("); will try again after the next change", failed);
        Assert.DoesNotContain("Word list: saved again", lines);

        File.Delete(disk.DataFolder);
        disk.Import(w, "Gəncə");
        lines = w.Engine.Log.TakeLines();
        Assert.Single(lines, l => l == "Word list: saved again");
        Assert.DoesNotContain(lines, l => l.StartsWith("Word list: could not save", StringComparison.Ordinal));
        Assert.Equal(4, disk.Kept().Count);

        // A write that fails again (a folder in the file's place) is tried once more when the game quits.
        File.Delete(disk.ListFile);
        Directory.CreateDirectory(Path.Combine(disk.ListFile, "inside"));
        disk.Import(w, "Lənkəran");
        Assert.Single(w.Engine.Log.TakeLines(), l => l.StartsWith("Word list: could not save", StringComparison.Ordinal));
        Directory.Delete(disk.ListFile, recursive: true);
        w.Engine.FlushPreferences();
        Assert.Equal(5, disk.Kept().Count);
        Assert.Empty(Directory.GetFiles(disk.DataFolder, "*.tmp*"));
    }

    /// <summary>A list file that is not a word list and cannot be moved aside (a read-only folder).</summary>
    private sealed class StuckListFile : IUserFiles
    {
        public readonly MemoryUserFiles Inner = new();
        public int Writes;

        public string PathOf(string name) => Inner.PathOf(name);
        public byte[]? Read(string name) => "{\"words\": [\"Bak"u8.ToArray();
        public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done) => Writes++;
        public string SetAside(string name, DateTime utc) => throw new IOException("the folder is read-only");
        public byte[]? ReadHandedIn(string path, long maxBytes, out long size) => Inner.ReadHandedIn(path, maxBytes, out size);
        public string Export(string stem, string extension, ReadOnlySpan<byte> bytes) => Inner.Export(stem, extension, bytes);
    }

    [Fact]
    public void A_list_file_that_could_not_be_moved_aside_is_never_written_over_while_the_words_of_this_run_play()
    {
        var stuck = new StuckListFile();
        var w = World(disk: stuck);
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains("could not be moved aside (the folder is read-only); starting with an empty list that is not kept", StringComparison.Ordinal));
        stuck.Inner.HandedIn["list.txt"] = Encoding.UTF8.GetBytes("Bakı\nQuba\nŞəki\n");
        w.Engine.App.DropFiles(["list.txt"]);
        w.Host.Frame();
        w.Back();
        w.Back();
        w.StartRound(players: 3, spies: 1, mode: "OwnMode");
        Assert.True(w.Manager.IsStartGame);
        Assert.Equal(2, Own(w)._pool.Count);
        Assert.Equal(0, stuck.Writes);
    }

    [Fact]
    public void The_fourth_card_slides_in_after_the_built_in_cards_and_shows_the_list_length_in_either_language()
    {
        var w = new GameWorld();
        var card = w.Obj(OwnCard);
        var standart = w.Obj("Canvas/MainPage/Modes/StandartMode");
        w.Wait(2.1);
        // The built-in cards set off at 2.0 s; the fourth waits a little longer where it started.
        Assert.NotEqual(-1100, standart.AnchoredX);
        Assert.Equal(1100, card.AnchoredX);
        w.Wait(1.0);
        Assert.Equal(0, card.AnchoredX);
        Assert.Equal(0, standart.AnchoredX);
        Assert.Equal("Mənim sözlərim", Text(w, OwnCard + "/Name"));
        w.Prefs.SetInt("Language", 1);
        w.Host.Frame();
        Assert.Equal("My words", Text(w, OwnCard + "/Name"));
        Assert.Equal("Word count: 0", Text(w, OwnCard + "/WordCount"));
    }
}
