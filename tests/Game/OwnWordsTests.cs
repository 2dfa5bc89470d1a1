/*
 * Tests the player's own word list, from the list, import and text classes called directly up to
 * rounds played with it on the scene. World builds a game on memory files or on a given
 * IUserFiles; OpenList, TypeWord and Import act on it, and Own and Text read the result. A second
 * World on the same stores plays the part of a restart. FailingFiles and StuckListFile force file
 * errors, while OnDisk uses a real folder and a background writer, so its Settle has to run before
 * a test reads the saved file or the outcome of a save.
 */
using System.Text;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others under the same collection name.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class OwnWordsTests
{
    /// <summary>
    /// Code points the font can draw. Words with a letter outside this set, such as "Tokyo 東京", are
    /// refused as Undrawable.
    /// </summary>
    private static readonly IReadOnlySet<int> Drawable = GlyphSet.CodePoints.ToHashSet();
    private const string OwnCard = "Canvas/MainPage/Modes/OwnMode";
    private const string EditButton = "Canvas/SettingsPage/SettingsPanel/EditWordsButton";
    private const string WordsField = "Canvas/WordsPage/Field";

    /// <summary>
    /// Returns a game that is past the intro with the main page ready. Keep hold of the prefs and
    /// files passed in to build a second world on them; pass disk for a store that fails or is a
    /// real folder.
    /// </summary>
    private static GameWorld World(MemoryPreferences? prefs = null, MemoryUserFiles? files = null, IUserFiles? disk = null, StoreWriter? writer = null)
    {
        var w = new GameWorld(prefs: prefs, files: files, disk: disk, writer: writer);
        // Has to be set before a test hands in words, since the refusals for letters the font
        // lacks depend on it.
        w.Engine.DrawableCharacters = Drawable;
        w.PastIntro();
        return w;
    }

    /// <summary>
    /// The null-forgiving mark means that a scene without this controller fails at the caller's
    /// next member access.
    /// </summary>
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

    /// <summary>
    /// Types through the real text field, one character a frame, and submits with Enter. It does
    /// not clear the field, where a refused word stays.
    /// </summary>
    private static void TypeWord(GameWorld w, string word)
    {
        w.Tap(WordsField);
        // Runes rather than chars, so that a character stored as a surrogate pair arrives as one
        // code point.
        foreach (var rune in word.EnumerateRunes())
        {
            w.Host.Input.Type(TextInputEvent.Character(rune.Value));
            w.Host.Frame();
        }
        w.Host.Key(Key.Enter);
    }

    /// <summary>
    /// Puts the bytes in the world's memory files under the given name, then drops that name on the
    /// game. The frame lets the game take the drop. Worlds built on a disk store hand in their
    /// files in other ways.
    /// </summary>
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

    /// <summary>
    /// Calls OwnWordList without a scene. The second argument of Add decides for each character
    /// whether it can be drawn, so the tests need no font.
    /// </summary>
    [Fact]
    public void A_word_of_forty_characters_goes_in_and_one_of_forty_one_does_not_nor_a_word_past_two_thousand()
    {
        var list = new OwnWordList();
        Assert.Equal(WordRefusal.None, list.Add(new string('ə', 40), _ => true));
        Assert.Equal(WordRefusal.TooLong, list.Add(new string('ş', 41), _ => true));
        Assert.Equal(WordRefusal.Undrawable, list.Add("Tokyo", c => c != 'k'));
        // Starts at 2 because the forty-letter word is already in and the two refused ones do not
        // count: 1 + 1999 makes 2000.
        for (int i = 2; i <= OwnWordList.MaxWords; i++) Assert.Equal(WordRefusal.None, list.Add("söz " + i, _ => true));
        Assert.Equal(OwnWordList.MaxWords, list.Count);
        Assert.Equal(WordRefusal.ListFull, list.Add("bir daha", _ => true));
        // A duplicate is named as such even when the list is full.
        Assert.Equal(WordRefusal.Duplicate, list.Add("SÖZ 7", _ => true));
    }

    /// <summary>
    /// ToFile has to return bytes that later changes to the list do not touch; a reused buffer
    /// would make first differ from copy.
    /// </summary>
    [Fact]
    public void Each_file_form_handed_over_stays_as_it_was_when_later_saves_follow()
    {
        var list = new OwnWordList();
        foreach (var word in new[] { "Bakı", "Şəki", "Gəncə", "Quba" }) list.Add(word, _ => true);
        var first = list.ToFile();
        var copy = first.ToArray();
        // The function picks the index to draw, so 0 takes "Bakı". A drawn word leaves Pool but
        // stays in the list, which is why the second file has five words and a pool of four.
        list.Draw(_ => 0);
        list.Add("Lənkəran", _ => true);
        var second = list.ToFile();
        // The writer may still be writing the first bytes on its own thread while the second are made.
        Assert.Equal(copy, first);
        Assert.True(OwnWordList.TryParse(first, true, _ => true, out var before, out _, out _));
        Assert.True(OwnWordList.TryParse(second, true, _ => true, out var after, out _, out _));
        Assert.Equal(["Bakı", "Şəki", "Gəncə", "Quba"], before.Pool);
        Assert.Equal(["Şəki", "Gəncə", "Quba", "Lənkəran"], after.Pool);
        Assert.Equal(5, after.Count);
    }

    /// <summary>
    /// Follows typed words from the field to the rows, the count and the card on the main page.
    /// "istanbul" is a duplicate of "İstanbul" here because the game starts with Azerbaijani rules.
    /// </summary>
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
        // Only spaces count as an empty word, since words are trimmed before they are checked.
        // This time the button submits instead of Enter.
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

    /// <summary>
    /// Uses the colour of the message label to tell success from a problem, then the Interactable
    /// flags of the two arrows at each end of the list.
    /// </summary>
    [Fact]
    public void The_list_page_says_what_to_do_while_empty_shows_problems_in_red_and_dims_an_arrow_with_no_page_that_way()
    {
        var w = World();
        OpenList(w);
        var own = Own(w);
        var message = w.Obj("Canvas/WordsPage/Message").GetComponent<Label>()!;
        // Taken before a message has been shown, so it is the ordinary colour that success
        // messages are compared with.
        var done = message.Color;
        // Looks the button up again at each call, so the asserts read its present state.
        Button Arrow(string name) => w.Obj("Canvas/WordsPage/" + name).GetComponent<Button>()!;
        Assert.True(w.Shown("Canvas/WordsPage/EmptyNote"));
        Assert.Equal("Hələ söz yoxdur: yuxarıda söz yazıb “Əlavə et” basın", Text(w, "Canvas/WordsPage/EmptyNote"));
        Assert.Equal((false, false), (Arrow("PreviousButton").Interactable, Arrow("NextButton").Interactable));

        TypeWord(w, "Bakı");
        Assert.False(w.Shown("Canvas/WordsPage/EmptyNote"));
        Assert.Equal(done, message.Color);
        TypeWord(w, "bakı");
        Assert.Equal(own.ProblemColour, message.Color);
        Assert.NotEqual(done, own.ProblemColour);

        // Nine words make two pages: on the first only the next arrow acts, on the second only the previous.
        Import(w, "ours.txt", Encoding.UTF8.GetBytes(string.Join("\n", Enumerable.Range(1, 8).Select(i => "söz" + i))));
        Assert.Equal(done, message.Color);
        Assert.Equal((false, true), (Arrow("PreviousButton").Interactable, Arrow("NextButton").Interactable));
        w.Tap("Canvas/WordsPage/NextButton");
        Assert.Equal("2 / 2", Text(w, "Canvas/WordsPage/Page"));
        Assert.Equal((true, false), (Arrow("PreviousButton").Interactable, Arrow("NextButton").Interactable));
        // A file of nothing new adds nothing: that is a problem too.
        Import(w, "again.txt", Encoding.UTF8.GetBytes("Bakı\n"));
        Assert.Equal(own.ProblemColour, message.Color);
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
        // Joined with CR LF and ended with a bare LF, so a carriage return must not end up in a
        // word.
        Import(w, "words.txt", Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\n"));
        var report = Own(w)._lastImport!;
        Assert.Null(report.Problem);
        // "İstanbul", the 44 numbered words and the trimmed "Gəncə" make 46.
        Assert.Equal(46, report.Added);
        Assert.Equal(
            [(3, WordRefusal.Duplicate), (51, WordRefusal.TooLong), (52, WordRefusal.Undrawable), (53, WordRefusal.Duplicate)],
            report.Refused.Select(r => (r.Line, r.Why)));
        Assert.Equal(46, Own(w)._list.Count);
        Assert.Contains("Gəncə", Own(w)._list.Words);
        // The list page opens with the report, and the log names each line refused.
        Assert.True(w.Shown("Canvas/WordsPage"));
        // Blank lines are skipped without a word, as comments are.
        Assert.Equal("words.txt: 46\u00A0söz əlavə edildi, 4\u00A0rədd edildi (2\u00A0təkrar, 1\u00A0çox uzun, 1\u00A0göstərilə bilməyən hərfli): 3, 51, 52, 53-cü sətirlər",
            Text(w, "Canvas/WordsPage/Message"));
        // The page gives only line numbers and reasons; the log also quotes the refused word.
        var log = w.Engine.Log.TakeLines();
        Assert.Contains(log, l => l.Contains("words.txt line 52: \"Tokyo 東京\" refused, it has a letter the game can't show", StringComparison.Ordinal));
        // The list was kept in its file.
        Assert.True(OwnWordList.TryParse(w.Files.Files[OwnWords.FileName], true, _ => true, out var kept, out _, out _));
        Assert.Equal(46, kept.Count);
    }

    /// <summary>
    /// File name, content and the English reason expected in the report. Latin-1 writes ä and ü as
    /// single bytes that are not valid UTF-8. "söz\n" takes 5 bytes, so the big file has 419431 × 5
    /// = 2097155 bytes, just over 2 MiB.
    /// </summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "binary.dat", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00, 0x41], "it is not a text file" },
        { "latin1.txt", Encoding.Latin1.GetBytes("Gänc\nMünhen\n"), "it is not UTF-8 text" },
        { "big.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("söz\n", 2 * 1024 * 1024 / 5 + 1))), "the file is 2.0\u00A0MiB, larger than the 1\u00A0MiB a word file may be" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_is_not_UTF8_text_or_is_too_large_adds_nothing(string name, byte[] bytes, string why)
    {
        var files = new MemoryUserFiles();
        var w = World(files: files);
        Import(w, "first.txt", Encoding.UTF8.GetBytes("Bakı\nQuba\n"));
        // A copy of the stored file, to show that a failed import leaves it byte for byte as it
        // was.
        var before = files.Files[OwnWords.FileName].ToArray();
        Import(w, name, bytes);
        var report = Own(w)._lastImport!;
        Assert.Contains(why, report.Problem);
        Assert.Equal(0, report.Added);
        Assert.Equal(["Bakı", "Quba"], Own(w)._list.Words);
        Assert.Equal(before, files.Files[OwnWords.FileName]);
        Assert.StartsWith(name + ": heç nə əlavə edilmədi", Text(w, "Canvas/WordsPage/Message"));
    }

    /// <summary>
    /// Deals 60 rounds from 50 words with a restart after 25. Sorted, the first 50 dealt must equal
    /// the whole list, which rules out both a repeat and a word left over.
    /// </summary>
    [Fact]
    public void Fifty_rounds_deal_no_word_twice_before_the_pool_is_used_up_across_a_restart()
    {
        var words = Enumerable.Range(1, 50).Select(i => "Söz " + i).ToList();
        var prefs = new MemoryPreferences();
        var files = new MemoryUserFiles();
        var w = World(prefs, files);
        Import(w, "list.txt", Encoding.UTF8.GetBytes(string.Join("\n", words)));
        // An import opens the list page, so two steps back lead through the settings page to the
        // main page.
        w.Back();
        w.Back();
        var builtIn = StoredPools(prefs);
        var dealt = new List<string>();
        for (int round = 0; round < 60; round++)
        {
            if (round == 25)
            {
                // A new game on the same stores. It has to go on with the 25 words left in the
                // saved pool; a refilled pool would repeat some.
                w = World(prefs, files);
            }
            w.StartRound(players: 3, spies: 1, mode: "OwnMode");
            Assert.True(w.Manager.IsStartGame);
            // Read while the round is on, before the back button leaves it.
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

    /// <summary>
    /// The stored word pools of the built-in modes, read as raw strings so that a change to one
    /// shows.
    /// </summary>
    private static string[] StoredPools(MemoryPreferences prefs) =>
        new[] { "_standartWord", "_proModeWord", "_childModeWord" }.Select(k => prefs.GetString(k)).ToArray();

    /// <summary>
    /// The limit is checked twice, at the start button and in GameManager.StartGame, because a
    /// caller can reach the method without the button.
    /// </summary>
    [Fact]
    public void With_fewer_than_three_words_the_start_button_says_why_and_starts_nothing()
    {
        var w = World();
        Import(w, "two.txt", Encoding.UTF8.GetBytes("Bakı\nQuba\n"));
        // One step back from the list page gives the settings page of the own-words mode, as the
        // edit button there shows.
        w.Back();
        Assert.True(w.Shown("Canvas/SettingsPage"));
        Assert.True(w.Shown(EditButton));
        Assert.True(w.Shown("Canvas/SettingsPage/SettingsPanel/StartHint"));
        Assert.Equal("“Mənim sözlərim” siyahısında ən azı 3\u00A0söz olmalıdır", Text(w, "Canvas/SettingsPage/SettingsPanel/StartHint"));
        w.Tap(GameWorld.StartButton);
        Assert.False(w.Manager.IsStartGame);
        // Goes round the button to show that StartGame itself refuses.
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
        // Names saved in the preferences must survive the broken word file. The first entry
        // belongs to player 1.
        prefs.SetString("PlayerNames", "[\"Aysel\"]");
        var files = new MemoryUserFiles();
        // JSON cut off in the middle, so it cannot be parsed. The same text must turn up unchanged
        // under the new name.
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

    /// <summary>
    /// Saving twice on one day must give two files, the second with " (2)" after the date.
    /// </summary>
    [Fact]
    public void Export_to_file_writes_the_words_as_a_word_file_named_with_the_date_and_never_over_another()
    {
        var w = World();
        Import(w, "in.txt", Encoding.UTF8.GetBytes("Bakı\nŞəki\n"));
        w.Tap("Canvas/WordsPage/SaveButton");
        w.Tap("Canvas/WordsPage/SaveButton");
        // Uses the host's clock rather than the machine's. The invariant culture fixes the digits
        // and calendar whatever the machine is set to.
        var date = w.Host.Clock.LocalNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([$"casus-words-{date}.txt", $"casus-words-{date} (2).txt"], w.Files.Exported.Keys);
        var text = Encoding.UTF8.GetString(w.Files.Exported[$"casus-words-{date}.txt"]);
        Assert.Equal($"# Casus söz siyahısı, {date}\nBakı\nŞəki\n", text);
        // The saved file reads back as the same list.
        var again = new OwnWordList();
        // Only two words are added, because the first line of the export starts with # and is
        // skipped as a comment.
        Assert.Equal(2, WordImport.Import("again", Encoding.UTF8.GetBytes(text), again, _ => true).Added);
        Assert.Equal(["Bakı", "Şəki"], again.Words);
    }

    /// <summary>The player's files, where every export fails with one exception and every file handed in with one read.</summary>
    private sealed class FailingFiles(Exception failure, FileRead? read = null) : IUserFiles
    {
        /// <summary>
        /// Takes the calls this class does not override, so the list itself loads and saves
        /// normally while exports fail.
        /// </summary>
        public readonly MemoryUserFiles Inner = new();

        public string PathOf(string name) => Inner.PathOf(name);
        public FileRead Read(string name, long maxBytes) => Inner.Read(name, maxBytes);
        public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done) => Inner.Write(name, bytes, writer, done);
        public string SetAside(string name, DateTime utc) => Inner.SetAside(name, utc);
        /// <summary>
        /// With a prepared result, the path and the size limit are ignored; without one, the memory
        /// files answer.
        /// </summary>
        public FileRead ReadHandedIn(string path, long maxBytes) => read ?? Inner.ReadHandedIn(path, maxBytes);
        /// <summary>
        /// Throws the same exception instance at each call, so a test can export again in another
        /// language and meet the same failure.
        /// </summary>
        public string Export(string stem, string extension, ReadOnlySpan<byte> bytes) => throw failure;
    }

    /// <summary>
    /// The exception, then the Azerbaijani and the English cause. The plain IOException rows share
    /// one type; they differ in the message and in the second constructor argument, which sets
    /// HResult.
    /// </summary>
    public static TheoryData<Exception, string, string> FileFailures => new()
    {
        { new UnauthorizedAccessException("Access to the path '/home/a/w.txt' is denied."), "buna icazə verilmədi", "permission was denied" },
        { new IOException("No space left on device : '/home/a/w.txt'", 28), "disk doludur", "the disk is full" },
        { new IOException("Read-only file system : '/media/a/w.txt'", 30), "disk yalnız oxumaq üçündür", "the disk is read-only" },
        { new FileNotFoundException("Could not find file '/home/a/w.txt'."), "belə fayl və ya qovluq yoxdur", "there is no such file or folder" },
        { new DirectoryNotFoundException("Could not find a part of the path '/home/a'."), "belə fayl və ya qovluq yoxdur", "there is no such file or folder" },
        { new IOException("Input/output error : '/home/a/w.txt'", 5), "sistem xəta bildirdi", "the system reported an error" },
    };

    /// <summary>
    /// Exports once in each language. The page must give a cause in the player's language, while
    /// the exception's own text, which holds a path, goes to the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileFailures))]
    public void An_export_that_fails_is_said_with_its_cause_in_each_language_and_the_system_s_words_only_in_the_log(
        Exception failure, string azerbaijani, string english)
    {
        var files = new FailingFiles(failure);
        var w = World(disk: files);
        OpenList(w);
        TypeWord(w, "Bakı");
        // Language 1 is English and 0 Azerbaijani. The frame after each change lets the game take
        // up the new language before the next step.
        w.Prefs.SetInt("Language", 1);
        w.Host.Frame();
        w.Tap("Canvas/WordsPage/SaveButton");
        Assert.Equal($"The list could not be exported: {english}", Text(w, "Canvas/WordsPage/Message"));
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains(failure.Message, StringComparison.Ordinal));
        w.Prefs.SetInt("Language", 0);
        w.Host.Frame();
        w.Tap("Canvas/WordsPage/SaveButton");
        Assert.Equal($"Siyahı fayla yazıla bilmədi: {azerbaijani}", Text(w, "Canvas/WordsPage/Message"));
        Assert.DoesNotContain(failure.Message, Text(w, "Canvas/WordsPage/Message"));
    }

    /// <summary>
    /// The failure comes as a FileRead result instead of an exception. Its system wording belongs
    /// in the log, and the page puts the cause in its own words.
    /// </summary>
    [Theory]
    [InlineData("cannot be read (Permission denied)", "fayl oxuna bilmədi: buna icazə verilmədi", "the file could not be read: permission was denied")]
    [InlineData("cannot be read (Input/output error)", "fayl oxuna bilmədi: sistem xəta bildirdi", "the file could not be read: the system reported an error")]
    public void A_file_handed_in_that_the_system_will_not_read_is_said_in_each_language_and_the_system_s_words_only_in_the_log(
        string said, string azerbaijani, string english)
    {
        var read = new FileRead(ReadOutcome.Unreadable, null, 0, WordImport.MaxBytes, FileKind.Regular, said);
        // The exception is never thrown here because the test exports nothing; only the prepared
        // read matters.
        var w = World(disk: new FailingFiles(new IOException("unused"), read));
        w.Engine.App.DropFiles(["/home/a/w.txt"]);
        w.Host.Frame();
        Assert.StartsWith($"w.txt: heç nə əlavə edilmədi, çünki {azerbaijani}. ", Text(w, "Canvas/WordsPage/Message"));
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains("w.txt " + said, StringComparison.Ordinal));
        // The report already on the page is put into the new language without a second drop.
        w.Prefs.SetInt("Language", 1);
        w.Host.Frame();
        Assert.StartsWith($"w.txt: nothing was added because {english}. ", Text(w, "Canvas/WordsPage/Message"));
        // The system's words are in brackets in the read result, so a bracket on the page would
        // mean they had leaked through.
        Assert.DoesNotContain("(", Text(w, "Canvas/WordsPage/Message"));
    }

    /// <summary>
    /// Only the last number carries the Azerbaijani ending: 3, 4, 5, 6 takes "cı" from the 6. The
    /// flag says that more lines were refused than are listed, which adds "…" in English and "və
    /// s." in Azerbaijani.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, false, "line 3", "3-cü sətir")]
    [InlineData(new[] { 3, 4, 5, 6 }, false, "lines 3, 4, 5, 6", "3, 4, 5, 6-cı sətirlər")]
    [InlineData(new[] { 2, 9, 10, 51 }, true, "lines 2, 9, 10, 51…", "2, 9, 10, 51-ci sətirlər və s.")]
    [InlineData(new[] { 40 }, false, "line 40", "40-cı sətir")]
    public void Refused_lines_are_named_once_with_the_number_list_and_the_Azerbaijani_ordinal_ending(int[] lines, bool more, string english, string azerbaijani)
    {
        Assert.Equal(english, OwnWordsTexts.English.LineNumbers(lines, more));
        Assert.Equal(azerbaijani, OwnWordsTexts.Azerbaijani.LineNumbers(lines, more));
    }

    /// <summary>
    /// The ending agrees with the last vowel of the number as spoken. So 123 ends in "üç" and takes
    /// "cü" like 3, 40 is "qırx" and takes "cı", and 1000 is "min" and takes "ci".
    /// </summary>
    [Theory]
    [InlineData(1, "ci"), InlineData(2, "ci"), InlineData(3, "cü"), InlineData(4, "cü"), InlineData(5, "ci"), InlineData(6, "cı")]
    [InlineData(7, "ci"), InlineData(8, "ci"), InlineData(9, "cu"), InlineData(10, "cu"), InlineData(20, "ci"), InlineData(30, "cu")]
    [InlineData(40, "cı"), InlineData(50, "ci"), InlineData(60, "cı"), InlineData(70, "ci"), InlineData(80, "ci"), InlineData(90, "cı")]
    [InlineData(100, "cü"), InlineData(300, "cü"), InlineData(1000, "ci"), InlineData(2000, "ci"), InlineData(1_000_000, "cu"), InlineData(123, "cü")]
    public void The_Azerbaijani_ordinal_ending_follows_the_last_vowel_of_the_number_s_last_word(int n, string ending) =>
        Assert.Equal(ending, OwnWordsTexts.AzerbaijaniOrdinalEnding(n));

    [Fact]
    public void A_file_too_large_is_said_with_the_decimal_mark_and_the_vowel_harmony_of_each_language()
    {
        var w = World();
        // One byte over 1.5 MiB: 3 × 1024 × 1024 / 2 + 1 = 1572865. The bytes are zeros, yet the
        // size is the reason reported.
        Import(w, "big.txt", new byte[3 * 1024 * 1024 / 2 + 1]);
        Assert.Equal("big.txt: heç nə əlavə edilmədi, çünki fayl 1,5\u00A0MiB-dır, 1\u00A0MiB-dan böyükdür. Ən çoxu 1\u00A0MiB olan, hər sətirdə bir söz yazılmış UTF-8 mətn faylı seçin.",
            Text(w, "Canvas/WordsPage/Message"));
        w.Prefs.SetInt("Language", 1);
        w.Host.Frame();
        Assert.Equal("big.txt: nothing was added because the file is 1.5\u00A0MiB, larger than the 1\u00A0MiB a word file may be. Use a UTF-8 text file of at most 1\u00A0MiB, one word per line.",
            Text(w, "Canvas/WordsPage/Message"));
    }

    /// <summary>
    /// A stored list is held to the same rules as an import. Six words go: too long, two with
    /// control characters, one with a direction mark, one undrawable and one duplicate. Three pool
    /// entries go: two that name no kept word and the second "Şəki". That makes the nine in the log
    /// line.
    /// </summary>
    [Fact]
    public void Stored_words_an_import_would_refuse_and_pool_entries_of_no_word_are_left_out_in_one_log_line()
    {
        var files = new MemoryUserFiles();
        // The doubled backslashes put JSON escapes in the file, so the control characters appear
        // only once the JSON has been parsed.
        var json = "{\"words\": [\"Bakı\", \"" + new string('a', 100) + "\", \"Qu\\u0000ba\", \"Zəng\\u0007\", \"\\u202Elive\", \"Tokyo 東京\", \"bakı\", \"Şəki\", \"Quba\"],"
            + " \"pool\": [\"Şəki\", \"Nowhere\", \"Tokyo 東京\", \"Şəki\", \"Quba\"]}";
        files.Files[OwnWords.FileName] = Encoding.UTF8.GetBytes(json);
        var w = World(files: files);

        Assert.Equal(["Bakı", "Şəki", "Quba"], Own(w)._list.Words);
        Assert.Equal(["Şəki", "Quba"], Own(w)._list.Pool);
        var line = Assert.Single(w.Engine.Log.TakeLines(), l => l.StartsWith("Word list:", StringComparison.Ordinal));
        Assert.Contains("left out 9 stored entries the game would not have written", line);
        // The log must not carry the raw control or direction characters of the words it reports.
        Assert.DoesNotContain('\0', line);
        Assert.DoesNotContain('\u202E', line);
        // Kept without them: the next start reads the list as it plays.
        Assert.True(OwnWordList.TryParse(files.Files[OwnWords.FileName], true, _ => true, out var kept, out _, out var dropped));
        // Parsing the saved file again drops nothing, so the cleaned list was written back at the
        // start.
        Assert.Equal(["Bakı", "Şəki", "Quba"], kept.Words);
        Assert.Empty(dropped);
    }

    [Fact]
    public void A_list_file_larger_than_the_game_ever_writes_is_set_aside_unread()
    {
        var files = new MemoryUserFiles();
        // Three strings of 1 MiB each in well-formed JSON, so that the size is the only ground for
        // setting the file aside.
        var bytes = Encoding.UTF8.GetBytes("{\"words\": [" + string.Join(",", Enumerable.Repeat("\"" + new string('a', 1 << 20) + "\"", 3)) + "]}");
        files.Files[OwnWords.FileName] = bytes;
        var w = World(files: files);

        Assert.Equal(0, Own(w)._list.Count);
        Assert.Equal([OwnWords.FileName + ".broken-1"], files.SetAsideNames);
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains($"it is {bytes.Length} bytes, more than the {OwnWordList.MaxFileBytes} bytes", StringComparison.Ordinal));
        // The largest list the game writes is well inside the cap.
        var full = new OwnWordList();
        // Builds the largest words allowed: 36 letters and 4 digits make 40 characters, and each ə
        // takes two bytes in UTF-8. The padded number keeps the words distinct and equally long.
        for (int i = 0; full.Count < OwnWordList.MaxWords; i++) full.Add(string.Concat(Enumerable.Repeat("ə", 36)) + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), _ => true);
        // The lower bound keeps the cap honest too: a full list has to use at least half of it.
        Assert.InRange(full.ToFile().Length, OwnWordList.MaxFileBytes / 2, OwnWordList.MaxFileBytes);
    }

    public static TheoryData<string, string, string> NotFiles => new()
    {
        // what is dropped, the English reason, the Azerbaijani reason
        { "folder", "it is a folder, not a file", "bu, fayl deyil, qovluqdur" },
        { "fifo", "it is a named pipe, not a file", "bu, fayl deyil, adlı kanaldır" },
        { "device", "it is a device, not a file", "bu, fayl deyil, qurğudur" },
        { "missing", "the file could not be read: there is no such file or folder", "fayl oxuna bilmədi: belə fayl və ya qovluq yoxdur" },
        { "link loop", "it is a link that leads back to itself", "bu keçid dövrə vurub özünə qayıdır" },
    };

    /// <summary>
    /// Makes the named kind of entry on a real disk and drops its path. It needs a Unix system,
    /// because of the named pipe and /dev/null.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_drop_of_no_file_adds_nothing_and_says_why_in_either_language(string kind, string english, string azerbaijani)
    {
        using var disk = new OnDisk();
        var w = World(disk: disk.Files, writer: disk.Writer);
        var path = Path.Combine(disk.Root, "dropped");
        // "missing" has no case here: the path is simply left without an entry.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Assert.Equal(0, StoreEntries.Mkfifo(path)); break;
            case "device": path = "/dev/null"; break;
            case "link loop": StoreEntries.Make("link loop", path); break;
        }
        w.Engine.App.DropFiles([path]);
        w.Host.Frame();

        var report = Own(w)._lastImport!;
        Assert.Equal(0, report.Added);
        Assert.Equal(english, report.Problem);
        // ReportLine is asked for English directly, so both languages are checked from one report
        // while the game stays in Azerbaijani.
        Assert.Contains("nothing was added because " + english + ".", OwnWords.ReportLine(report, english: true));
        Assert.Contains("heç nə əlavə edilmədi, çünki " + azerbaijani + ".", Text(w, "Canvas/WordsPage/Message"));
    }

    /// <summary>
    /// A drop elsewhere opens the list page; during a round that would take the players away from
    /// their cards, so the report goes into a bar. The third line repeats the first, which gives
    /// two words added and one refused.
    /// </summary>
    [Fact]
    public void A_drop_on_the_round_page_leaves_the_round_and_shows_its_report_in_a_bar_for_a_while()
    {
        var w = World();
        w.StartRound(players: 3, spies: 1);
        Assert.True(w.Shown("Canvas/InGamePage"));
        Import(w, "list.txt", Encoding.UTF8.GetBytes("Bakı\nQuba\nBakı\n"));

        Assert.True(w.Shown("Canvas/InGamePage"));
        Assert.True(w.Shown("Canvas/DropNotice/Panel"));
        Assert.Equal("list.txt: 2\u00A0söz əlavə edildi, 1\u00A0rədd edildi (1\u00A0təkrar): 3-cü sətir", Text(w, "Canvas/DropNotice/Panel/Text"));
        Assert.Equal(2, Own(w)._list.Count);
        // Looks half a second before the bar's time is up, then half a second after it.
        w.Wait(OwnWords.DropBarSeconds - 0.5);
        Assert.True(w.Shown("Canvas/DropNotice/Panel"));
        w.Wait(1);
        Assert.False(w.Shown("Canvas/DropNotice/Panel"));
    }

    /// <summary>
    /// Covers both orders of events: "Nar" is typed before the failed save is known and its message
    /// changes afterwards, while "Alma" is typed when the game already knows.
    /// </summary>
    [Fact]
    public void A_list_that_cannot_be_kept_shows_the_save_notice_and_a_word_typed_then_is_added_for_now()
    {
        using var disk = new OnDisk();
        // A plain file where the data folder goes: the folder cannot be made, while the preferences are fine.
        File.WriteAllText(disk.DataFolder, "not a folder");
        var w = World(disk: disk.Files, writer: disk.Writer);
        OpenList(w);
        TypeWord(w, "Nar");
        // The failure happens on the writer's thread and reaches the game only in a later frame.
        disk.Settle(w);
        w.Host.Frame();

        Assert.True(w.Shown("Canvas/SaveNotice/Panel"));
        Assert.Contains(disk.Root, Text(w, "Canvas/SaveNotice/Panel/Text"));
        Assert.StartsWith("“Nar” hələlik əlavə edildi", Text(w, "Canvas/WordsPage/Message"));
        TypeWord(w, "Alma");
        Assert.StartsWith("“Alma” hələlik əlavə edildi", Text(w, "Canvas/WordsPage/Message"));

        // Room again: the next retry keeps the list and the notice goes.
        File.Delete(disk.DataFolder);
        // Waits longer than the longest pause between retries, so a retry falls due without a
        // further change to the list.
        w.Wait(StoreWriter.MaxRetrySeconds + 1);
        disk.Settle(w);
        w.Host.Frame();
        Assert.False(w.Shown("Canvas/SaveNotice/Panel"));
        Assert.Equal(["Nar", "Alma"], disk.Kept().Words);
    }

    /// <summary>A data folder of the list in a temporary folder, with a background writer as in the game.</summary>
    private sealed class OnDisk : IDisposable
    {
        /// <summary>
        /// A fresh folder for each instance, so tests cannot meet each other's files. Dispose
        /// removes it with its contents.
        /// </summary>
        public readonly string Root = Directory.CreateTempSubdirectory("casus-own-").FullName;
        /// <summary>
        /// Writes on its own thread, so a file is not certain to be there until Settle has run.
        /// </summary>
        public readonly StoreWriter Writer = StoreWriter.Background();
        public readonly DirectoryUserFiles Files;

        /// <summary>
        /// Field initialisers run before the constructor body, so Root already has its value when
        /// DataFolder is worked out from it.
        /// </summary>
        public OnDisk() => Files = new DirectoryUserFiles(DataFolder, Root);

        /// <summary>
        /// Only a path: the folder is not created here, so tests can see the game make it or put a
        /// plain file in its way.
        /// </summary>
        public string DataFolder => Path.Combine(Root, "data");
        public string ListFile => Files.PathOf(OwnWords.FileName);

        /// <summary>Drops a word file on the game and lets the writer finish and the next frame hear how it went.</summary>
        public void Import(GameWorld w, params string[] words)
        {
            var path = Path.Combine(Root, "in.txt");
            File.WriteAllText(path, string.Join("\n", words));
            w.Engine.App.DropFiles([path]);
            // The game takes the drop and hands over the save in this frame. Draining the writer
            // any earlier could find nothing to wait for.
            w.Host.Frame();
            Settle(w);
        }

        /// <summary>
        /// Waits up to ten seconds for the writer to finish and fails the test if it does not. The
        /// frame after that delivers the outcome of the save to the game.
        /// </summary>
        public void Settle(GameWorld w)
        {
            Assert.True(Writer.Drain(TimeSpan.FromSeconds(10)));
            w.Host.Frame();
        }

        /// <summary>
        /// Reads the list back from the disk, not from the game, so call Settle first. If the file
        /// does not parse, the parser's reason becomes the failure message.
        /// </summary>
        public OwnWordList Kept()
        {
            Assert.True(OwnWordList.TryParse(File.ReadAllBytes(ListFile), true, _ => true, out var kept, out var problem, out _), problem);
            return kept;
        }

        public void Dispose()
        {
            // The writer goes first, so that no write is under way in the folder while it is being
            // deleted.
            Writer.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// Checks that saves handed over in quick succession leave the newest state on disk. Twelve
    /// rounds draw 12 of the 30 words, so 18 must remain both in memory and in the file.
    /// </summary>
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
        Assert.Equal(18, Own(w)._list.Pool.Count);
        Assert.Equal(Own(w)._list.Pool, disk.Kept().Pool);
        Assert.Equal(Own(w)._list.Words, disk.Kept().Words);
        // The list file must be alone in the folder, so no temporary file of an earlier save may
        // be left behind.
        Assert.Equal([OwnWords.FileName], Directory.GetFiles(disk.DataFolder).Select(Path.GetFileName));
        Assert.DoesNotContain(w.Engine.Log.TakeLines(), l => l.StartsWith("Word list: could not", StringComparison.Ordinal));
        // The next start reads what the last save left.
        var again = World(disk: disk.Files, writer: disk.Writer);
        Assert.Equal(Own(w)._list.Pool, Own(again)._list.Pool);
    }

    /// <summary>
    /// Takes one list through three stages: a save that fails, one that succeeds after the next
    /// change, and one that fails again and is made good at quit. The word count grows from 3 to 4
    /// to 5, which shows that words added during a failure are kept.
    /// </summary>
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
        Assert.EndsWith("); trying again now and then and at quit", failed);
        Assert.DoesNotContain("Word list: saved again", lines);

        File.Delete(disk.DataFolder);
        // This change sets off the new save. The file then holds four words, so the three from the
        // failed save are written as well.
        disk.Import(w, "Gəncə");
        lines = w.Engine.Log.TakeLines();
        Assert.Single(lines, l => l == "Word list: saved again");
        Assert.DoesNotContain(lines, l => l.StartsWith("Word list: could not save", StringComparison.Ordinal));
        Assert.Equal(4, disk.Kept().Count);

        // A write that fails again (a folder in the file's place) is tried once more when the game quits.
        File.Delete(disk.ListFile);
        // Creates the list file's own path as a folder with another inside it, so a file cannot
        // take its place.
        Directory.CreateDirectory(Path.Combine(disk.ListFile, "inside"));
        disk.Import(w, "Lənkəran");
        Assert.Single(w.Engine.Log.TakeLines(), l => l.StartsWith("Word list: could not save", StringComparison.Ordinal));
        Directory.Delete(disk.ListFile, recursive: true);
        // The file is read straight after this call without Settle, so the flush has to have
        // finished the write by the time it returns.
        w.Engine.FlushPreferences();
        Assert.Equal(5, disk.Kept().Count);
        Assert.Empty(Directory.GetFiles(disk.DataFolder, "*.tmp*"));
    }

    /// <summary>A list file that is not a word list and cannot be moved aside (a read-only folder).</summary>
    private sealed class StuckListFile : IUserFiles
    {
        public readonly MemoryUserFiles Inner = new();
        /// <summary>
        /// Counts the write requests. Write neither stores the bytes nor calls done, so the count
        /// is the only trace of an attempt.
        /// </summary>
        public int Writes;

        public string PathOf(string name) => Inner.PathOf(name);
        /// <summary>
        /// Returns JSON that breaks off inside a word, whatever name is asked for, so the game
        /// finds an unreadable list at the start.
        /// </summary>
        public FileRead Read(string name, long maxBytes) => new(ReadOutcome.Read, "{\"words\": [\"Bak"u8.ToArray(), 14, maxBytes, FileKind.Regular, null);
        public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done) => Writes++;
        public string SetAside(string name, DateTime utc) => throw new IOException("the folder is read-only");
        public FileRead ReadHandedIn(string path, long maxBytes) => Inner.ReadHandedIn(path, maxBytes);
        public string Export(string stem, string extension, ReadOnlySpan<byte> bytes) => Inner.Export(stem, extension, bytes);
    }

    /// <summary>
    /// When the broken file can be neither read nor moved, saving would destroy what it holds. The
    /// import and the draw both change the list, yet Writes must stay at 0.
    /// </summary>
    [Fact]
    public void A_list_file_that_could_not_be_moved_aside_is_never_written_over_while_the_words_of_this_run_play()
    {
        var stuck = new StuckListFile();
        var w = World(disk: stuck);
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.Contains("could not be moved aside (the folder is read-only); starting with an empty list that is not kept", StringComparison.Ordinal));
        // Handed in through Inner because StuckListFile passes these reads on to it.
        stuck.Inner.HandedIn["list.txt"] = Encoding.UTF8.GetBytes("Bakı\nQuba\nŞəki\n");
        w.Engine.App.DropFiles(["list.txt"]);
        w.Host.Frame();
        w.Back();
        w.Back();
        w.StartRound(players: 3, spies: 1, mode: "OwnMode");
        Assert.True(w.Manager.IsStartGame);
        // Three words less the one drawn for the round.
        Assert.Equal(2, Own(w)._list.Pool.Count);
        Assert.Equal(0, stuck.Writes);
    }

    [Fact]
    public void The_fourth_card_slides_in_after_the_built_in_cards_and_shows_the_list_length_in_either_language()
    {
        // Built directly, since World would already have run the intro that this test watches.
        var w = new GameWorld();
        var card = w.Obj(OwnCard);
        var standart = w.Obj("Canvas/MainPage/Modes/StandartMode");
        w.Wait(2.1);
        // The built-in cards set off at 2.0 s; the fourth waits a little longer where it started.
        Assert.NotEqual(-1100, standart.AnchoredX);
        Assert.Equal(1100, card.AnchoredX);
        // At 3.1 s both slides are over: the cards started at 1100 and -1100, on opposite sides,
        // and now rest at 0.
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
