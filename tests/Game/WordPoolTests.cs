/*
 * Launches the game world on a preference store and checks what the three word pools hold after
 * launches, rounds, mode choices and language picks. Each mode has a mode list on the manager, a
 * static draw pool on GameManager and a JSON text stored under its key, and the tests compare the
 * three by content and, where it matters, by object identity. A restart is a second world launched
 * on the same stored values. Store, Launch and Round make up the usual path; Round calls the
 * manager directly, while tests that tap buttons run PastIntro first. The draw pools outlive a
 * world because they are static, and the shared collection keeps these tests from running in
 * parallel with others that touch them.
 */
using System.Text;
using System.Text.Json;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The word pools of the three modes on the real scene: what is stored at start-up, after a round and after
/// a language pick, what a restart brings back, and how a stored pool that is not a word list is replaced.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class WordPoolTests
{
    private const string StandartKey = "_standartWord";
    private const string PremiumKey = "_proModeWord";
    private const string ChildKey = "_childModeWord";
    /// <summary>
    /// The position in this array is the mode number that WordCatalogue.DistinctFor takes: 0
    /// Standart, 1 Premium, 2 Child. Expected arrays of counts follow the same order, so reordering
    /// the keys breaks both.
    /// </summary>
    private static readonly string[] Keys = [StandartKey, PremiumKey, ChildKey];

    private const string StandartButton = "Canvas/MainPage/Modes/StandartMode";
    private const string PremiumButton = "Canvas/MainPage/Modes/PremiumMode";
    private const string ChildButton = "Canvas/MainPage/Modes/ChildMode";
    private const string NewGameButton = "Canvas/InGamePage/NewGameButton";

    /// <summary>A store that counts its writes, so a test can tell "wrote the same text again" from "wrote nothing".</summary>
    private sealed class CountingPreferences : MemoryPreferences
    {
        /// <summary>
        /// Runs from construction, so the filling in Store and the writes of a launch are in it
        /// too. Tests therefore compare a value taken before a step with one taken after it, not
        /// with a fixed number.
        /// </summary>
        public int Writes { get; private set; }

        protected override void Changed() => Writes++;
    }

    /// <summary>
    /// Any key other than the first two falls through to Child, here and in ModeList and DrawPool,
    /// so a mistyped key would quietly test the Child mode.
    /// </summary>
    private static string Button(string key) => key switch
    {
        StandartKey => StandartButton,
        PremiumKey => PremiumButton,
        _ => ChildButton,
    };

    /// <summary>
    /// PremiumKey gives 1, for example. A key missing from Keys gives -1, which is no mode number.
    /// </summary>
    private static int ModeOf(string key) => Array.IndexOf(Keys, key);

    // What a fresh pool holds: each word of the catalogue once, in its order.
    private static IReadOnlyList<string> Catalogue(string key, bool english = false) => WordCatalogue.DistinctFor(english, ModeOf(key));

    // Two words of the key's own catalogue, for a pool stored part way through.
    private static string[] Sample(string key) => [.. Catalogue(key).Skip(3).Take(2)];

    // The stored form spelled out by hand: compact, words as they are (none of the test words needs an escape).
    private static string Stored(IEnumerable<string> words) => "{\"list\":[" + string.Join(",", words.Select(w => "\"" + w + "\"")) + "]}";

    // The same words with every letter outside ASCII written as a \u escape.
    private static string StoredEscaped(IEnumerable<string> words)
    {
        var sb = new StringBuilder("{\"list\":[");
        sb.AppendJoin(",", words.Select(w => "\"" + string.Concat(w.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:x4}")) + "\""));
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Looks the member up by its exact name, so text that is not JSON, or has no "list", throws
    /// and fails the test at this point.
    /// </summary>
    private static List<string> Decode(string stored) =>
        JsonSerializer.Deserialize<Dictionary<string, List<string>>>(stored)!["list"];

    /// <summary>
    /// Reads the stored text, not the list in memory. Use ModeList for the live one.
    /// </summary>
    private static List<string> Pool(GameWorld w, string key) => Decode(w.Prefs.GetString(key));

    /// <summary>
    /// Returns the list object the manager holds at this moment. A build can put a new object in
    /// its place, so ask again after one instead of keeping the result, unless the old object is
    /// what the test is about.
    /// </summary>
    private static List<string> ModeList(GameWorld w, string key) => key switch
    {
        StandartKey => w.Manager._standartWord,
        PremiumKey => w.Manager._proModeWord,
        _ => w.Manager._childModeWord,
    };

    /// <summary>
    /// After a mode is chosen this is the same object as its mode list, so a draw shortens both.
    /// After a build it can still be the older, emptied list.
    /// </summary>
    private static List<string> DrawPool(string key) => key switch
    {
        StandartKey => GameManager._emptyStd,
        PremiumKey => GameManager._emptyPrd,
        _ => GameManager._emptyCHLD,
    };

    private static MemoryPreferences Store(params (string Key, string Value)[] values)
    {
        var prefs = new CountingPreferences();
        foreach (var (key, value) in values) prefs.SetString(key, value);
        return prefs;
    }

    /// <summary>One round by calling the operations the buttons call: choose the mode, start, go back. Returns the word.</summary>
    private static string Round(GameWorld w, string key)
    {
        // The mode must be chosen before the start, because that choice ties the draw pool to the
        // mode list and rebuilds it if it has run out. The word is read before going back, while
        // its round is still on.
        w.Manager.WhatIsMode(w.Obj(Button(key)));
        w.Manager.StartGame();
        var word = w.Manager.WordUi.Text;
        w.Manager.GoBack();
        return word;
    }

    /// <summary>A start of the app on the given store: the scene is loaded and its first frame creates the controllers.</summary>
    private static GameWorld Launch(MemoryPreferences prefs)
    {
        var w = new GameWorld(prefs: prefs);
        w.Host.Frame();
        return w;
    }

    /// <summary>
    /// Works just for worlds launched on a store made by Store; any other preferences object fails
    /// the cast.
    /// </summary>
    private static int Writes(GameWorld w) => ((CountingPreferences)w.Prefs).Writes;

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_first_launch_stores_all_three_pools_in_full_in_the_stored_language_before_the_first_round(int? language, bool english)
    {
        var prefs = Store();
        // With null the key stays unset, which has to act like a stored 0. Of the stored numbers
        // just 1 means English, so 2 and -1 give Azerbaijani.
        if (language is { } stored) prefs.SetInt("Language", stored);

        var w = Launch(prefs);

        foreach (var key in Keys)
        {
            Assert.Equal(Stored(Catalogue(key, english)), w.Prefs.GetString(key));
            Assert.Equal(Catalogue(key, english), ModeList(w, key));
        }
        Assert.Equal(english ? 1 : 0, w.Host.Log.TakeLines().Count(l => l == "Create Word English"));
        // Sizes without repeats, in the order of Keys. They are written out as numbers, so a word
        // added to or taken from a catalogue has to be followed here.
        Assert.Equal(
            english ? new[] { 40, 93, 43 } : new[] { 40, 283, 50 },
            Keys.Select(k => Pool(w, k).Count).ToArray());
    }

    [Fact]
    public void A_round_removes_its_word_from_the_stored_pool_and_a_restart_brings_back_the_rest_in_stored_order()
    {
        var w = Launch(Store());
        w.PastIntro();
        w.StartRound(players: 4, spies: 1);
        var first = w.Manager.WordUi.Text;
        w.Back();
        var second = Round(w, StandartKey);

        var expected = WordCatalogue.AzerbaijaniStandart.ToList();
        // Remove returns false for a word that is not in the list. Since each Standart word stands
        // there once, this also proves that the two rounds dealt different words.
        Assert.True(expected.Remove(first) && expected.Remove(second));
        Assert.Equal(expected, Pool(w, StandartKey));
        // Rounds in Standart must leave the pools of the other modes as they were.
        Assert.Equal(Stored(WordCatalogue.DistinctFor(false, 1)), w.Prefs.GetString(PremiumKey));

        // The new world gets the store and nothing else from the old one, so the shortened pool
        // can only come from the stored text.
        var again = Launch(w.Prefs);
        Assert.Equal(expected, again.Manager._standartWord);
        Assert.Equal(Stored(expected), again.Prefs.GetString(StandartKey));
    }

    [Fact]
    public void Across_restarts_no_word_comes_back_before_the_whole_pool_has_been_dealt()
    {
        var prefs = Store();
        var dealt = new List<string>();
        // Restarts after 7, 20 and 33 rounds: 40 rounds deal every entry of the catalogue exactly once.
        foreach (var rounds in new[] { 7, 13, 13, 7 })
        {
            var w = Launch(prefs);
            for (int i = 0; i < rounds; i++) dealt.Add(Round(w, StandartKey));
        }
        // Both sides are sorted because the order of dealing is not fixed. Equal sorted lists mean
        // that no word was missed and none was dealt twice.
        Assert.Equal(WordCatalogue.AzerbaijaniStandart.Order(StringComparer.Ordinal), dealt.Order(StringComparer.Ordinal));
        Assert.Equal("{\"list\":[]}", prefs.GetString(StandartKey));

        // The fortieth round left an empty list in the store. The launch alone refills it, with no
        // mode chosen.
        var next = Launch(prefs);
        Assert.Equal(Stored(WordCatalogue.DistinctFor(false, 0)), next.Prefs.GetString(StandartKey));
    }

    [Fact]
    public void Drawing_the_last_word_stores_an_empty_list_and_choosing_the_mode_again_rebuilds_it_and_stores_all_three()
    {
        // Standart has one word left and Premium two, while Child has nothing stored and so gets
        // its full catalogue at launch.
        var w = Launch(Store((StandartKey, Stored(["Su"])), (PremiumKey, Stored(["Kitab", "Qələm"]))));
        w.PastIntro();
        w.StartRound(players: 3, spies: 1);
        Assert.Equal("Su", w.Manager.WordUi.Text);
        Assert.Equal("{\"list\":[]}", w.Prefs.GetString(StandartKey));
        // Kept so that the end of the test can tell a new list from the old one filled again.
        var drawnOut = w.Manager._standartWord;
        Assert.Same(drawnOut, GameManager._emptyStd);
        w.Back();

        // Stand-ins that only a fresh write of each pool replaces.
        foreach (var key in Keys) w.Prefs.SetString(key, "stale");
        w.Tap(StandartButton);

        Assert.Equal(Stored(WordCatalogue.DistinctFor(false, 0)), w.Prefs.GetString(StandartKey));
        // A build refills the lists that are empty but stores all three. Premium still had its two
        // words in memory, so these, and not the catalogue, replace "stale".
        Assert.Equal(Stored(["Kitab", "Qələm"]), w.Prefs.GetString(PremiumKey));
        Assert.Equal(Stored(WordCatalogue.DistinctFor(false, 2)), w.Prefs.GetString(ChildKey));
        Assert.Same(w.Manager._standartWord, GameManager._emptyStd);
        Assert.NotSame(drawnOut, w.Manager._standartWord);
        // The rebuild made a new list and left the old object empty, so code that still holds the
        // old one sees no new words.
        Assert.Empty(drawnOut);
    }

    [Fact]
    public void A_drawn_out_pool_stays_empty_when_another_mode_rebuilds_its_mode_list_until_its_mode_is_chosen()
    {
        var w = Launch(Store((StandartKey, Stored(["Su"]))));
        Assert.Equal("Su", Round(w, StandartKey));
        var drawnOut = GameManager._emptyStd;

        // Choosing Child builds, which replaces the drawn-out Standart list; the Standart draw pool keeps the old one.
        w.Manager.WhatIsMode(w.Obj(ChildButton));
        Assert.Same(drawnOut, GameManager._emptyStd);
        Assert.Empty(GameManager._emptyStd);
        Assert.Equal(WordCatalogue.DistinctFor(false, 0), w.Manager._standartWord);

        // Choosing Standart joins its draw pool to its mode list again. Until then the pool would
        // have had nothing to draw, although the mode list was full.
        w.Manager.WhatIsMode(w.Obj(StandartButton));
        Assert.Same(w.Manager._standartWord, GameManager._emptyStd);
    }

    [Fact]
    public void A_word_that_stands_twice_in_the_catalogue_is_one_entry_of_a_new_pool_and_a_stored_pool_with_it_twice_plays_on()
    {
        var full = Launch(Store());
        Assert.Equal(2, WordCatalogue.AzerbaijaniPremium.Count(x => x == "Çanta"));
        Assert.Equal(1, Pool(full, PremiumKey).Count(x => x == "Çanta"));
        Assert.Equal(Pool(full, PremiumKey).Count, Pool(full, PremiumKey).Distinct().Count());

        // Repeats are dropped when a pool is built from the catalogue, not when a stored one is
        // read. Each draw takes out one occurrence: two entries, then one, then an empty list.
        var w = Launch(Store((PremiumKey, Stored(["Çanta", "Çanta"]))));
        Assert.Equal("Çanta", Round(w, PremiumKey));
        Assert.Equal(Stored(["Çanta"]), w.Prefs.GetString(PremiumKey));
        Assert.Equal("Çanta", Round(w, PremiumKey));
        Assert.Equal("{\"list\":[]}", w.Prefs.GetString(PremiumKey));
    }

    [Theory]
    [InlineData(StandartKey)]
    [InlineData(PremiumKey)]
    [InlineData(ChildKey)]
    public void Choosing_a_mode_whose_draw_pool_holds_words_builds_nothing_and_stores_nothing(string key)
    {
        var w = Launch(Store());
        // The round ties the draw pool to the mode list and leaves words in it, which is the state
        // in which choosing the mode again must change nothing.
        Round(w, key);
        var list = ModeList(w, key);
        var before = Writes(w);

        w.Manager.WhatIsMode(w.Obj(Button(key)));

        Assert.Equal(before, Writes(w));
        Assert.Same(list, ModeList(w, key));
        Assert.Same(list, DrawPool(key));
        // One less than the catalogue: the word of the round is gone and was not put back.
        Assert.Equal(Catalogue(key).Count - 1, list.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public void A_language_pick_refills_all_three_pools_in_the_chosen_language_and_stores_them(int active, bool pickEnglish)
    {
        var prefs = Store();
        prefs.SetInt("Language", active);
        var w = Launch(prefs);
        // Playing each mode once makes its draw pool the same object as its mode list and leaves
        // each pool one word short, so a refill can be seen even when the active language is
        // picked again.
        foreach (var key in Keys) Round(w, key);
        // ToArray fixes the references now. A lazy query would fetch the draw pools after the pick
        // and compare them with themselves.
        var emptied = Keys.Select(DrawPool).ToArray();

        // What the language controller does on a pick: empty the pools, store the language, build.
        w.Manager.ClearArrays();
        w.Prefs.SetInt("Language", pickEnglish ? 1 : 0);
        if (pickEnglish) w.Manager.CreateWordEnglish();
        else w.Manager.CreateWords();

        foreach (var (key, i) in Keys.Select((k, i) => (k, i)))
        {
            Assert.Equal(Stored(Catalogue(key, pickEnglish)), w.Prefs.GetString(key));
            Assert.Equal(Catalogue(key, pickEnglish), ModeList(w, key));
            // Each draw pool keeps the emptied list until its mode is chosen again.
            Assert.Same(emptied[i], DrawPool(key));
            Assert.Empty(DrawPool(key));
            w.Manager.WhatIsMode(w.Obj(Button(key)));
            Assert.Same(ModeList(w, key), DrawPool(key));
        }
    }

    /// <summary>
    /// The Standart pool starts with 40 words, so the first draw leaves 39. Premium and Child draws
    /// must log no such line, which null stands for.
    /// </summary>
    [Theory]
    [InlineData(StandartKey, "EmptyCount:39")]
    [InlineData(PremiumKey, null)]
    [InlineData(ChildKey, null)]
    public void Only_a_Standart_draw_logs_the_number_of_words_left(string key, string? line)
    {
        var w = Launch(Store());
        // Drops the lines of the launch, so that the ones counted below come from the round.
        w.Host.Log.TakeLines();

        Round(w, key);

        var counts = w.Host.Log.TakeLines().Where(l => l.StartsWith("EmptyCount", StringComparison.Ordinal)).ToArray();
        if (line == null) Assert.Empty(counts);
        else Assert.Equal([line], counts);
    }

    // Counts of the mode lists when ClearArrays runs; the draw pools each hold a word of their own.
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 0, 1, true)]
    public void ClearArrays_empties_every_list_unless_all_three_mode_lists_are_empty_already(int standart, int premium, int child, bool clears)
    {
        var w = Launch(Store());
        // Assigning the lists directly makes six separate objects, so a mode list and its draw
        // pool can have different sizes, which normal play would not give.
        w.Manager._standartWord = [.. Enumerable.Repeat("Su", standart)];
        w.Manager._proModeWord = [.. Enumerable.Repeat("Kitab", premium)];
        w.Manager._childModeWord = [.. Enumerable.Repeat("Sarı", child)];
        GameManager._emptyStd = ["Lazer"];
        GameManager._emptyPrd = ["Qələm"];
        GameManager._emptyCHLD = ["Alma"];
        // The three mode lists come first and the three draw pools after them, the order of the
        // six counts expected below.
        var lists = Keys.Select(k => ModeList(w, k)).Concat(Keys.Select(DrawPool)).ToArray();
        var before = Writes(w);

        w.Manager.ClearArrays();

        // Emptying stores nothing. The store keeps the old words until the build that follows a
        // pick writes the new ones.
        Assert.Equal(before, Writes(w));
        Assert.Equal(lists, Keys.Select(k => ModeList(w, k)).Concat(Keys.Select(DrawPool)));
        // Counted on the objects captured before the call, so zeros mean that these very lists
        // were emptied in place. With mode counts 1, 0, 0 all six end at 0; with 0, 0, 0 the call
        // does nothing and the draw pools keep their one word each.
        Assert.Equal(
            clears ? new[] { 0, 0, 0, 0, 0, 0 } : new[] { 0, 0, 0, 1, 1, 1 },
            lists.Select(l => l.Count).ToArray());

        // In each case the mode lists are empty by now, so the build takes the full catalogue for
        // all of them.
        w.Manager.CreateWords();
        foreach (var key in Keys) Assert.Equal(Stored(Catalogue(key)), w.Prefs.GetString(key));
    }

    public static TheoryData<string> Readable => new()
    {
        Stored(["Köynək", "İşıqfor", "Əhməd hardadır?", "Yanacaq Doldurma Məntəqəsi"]),
        StoredEscaped(["Köynək", "İşıqfor", "Əhməd hardadır?", "Yanacaq Doldurma Məntəqəsi"]),
        " { \"list\" : [ \"Köynək\" ,\n\"İşıqfor\", \"Əhməd hardadır?\", \"Yanacaq Doldurma Məntəqəsi\" ] } ",
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Words_outside_ASCII_read_back_unchanged_whether_stored_raw_or_escaped_and_are_stored_raw(string stored)
    {
        // These have to be words of a Premium catalogue, because a launch leaves out stored
        // entries that the mode's catalogues do not hold.
        string[] words = ["Köynək", "İşıqfor", "Əhməd hardadır?", "Yanacaq Doldurma Məntəqəsi"];
        var w = Launch(Store((PremiumKey, stored)));

        Assert.Equal(words, w.Manager._proModeWord);
        // The launch writes the pool back in the compact raw form, whichever spelling it read.
        Assert.Equal(Stored(words), w.Prefs.GetString(PremiumKey));
        Assert.DoesNotContain(w.Host.Log.TakeLines(), l => l.Contains(PremiumKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Pools_survive_a_restart_through_the_preferences_file_with_their_letters_intact()
    {
        // A new folder for each run, so that neither an earlier run nor a parallel one can supply
        // the words.
        var dir = Path.Combine(Path.GetTempPath(), "casus-pools-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DebugLog(null);
            var first = Launch(new JsonFilePreferences(dir, log));
            first.Manager._standartWord.Clear();
            first.Manager._standartWord.AddRange(["Dovşan", "Qızılgül", "Dəmir"]);
            // The Standart list is not empty, so the build keeps its three words and just stores
            // them.
            first.Manager.CreateWords();
            first.Host.Frame();
            // The pool is JSON text kept as a string inside a JSON file, so its quotes are escaped
            // once more there, while the letters stay readable.
            Assert.Contains("\"{\\\"list\\\":[\\\"Dovşan\\\",\\\"Qızılgül\\\",\\\"Dəmir\\\"]}\"",
                File.ReadAllText(Path.Combine(dir, JsonFilePreferences.FileName)), StringComparison.Ordinal);

            // A second preferences object on the same folder shares no memory with the first, so
            // the words must come from the file.
            var second = Launch(new JsonFilePreferences(dir, log));
            Assert.Equal(["Dovşan", "Qızılgül", "Dəmir"], second.Manager._standartWord);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Stored values that are not a word list: each reads as an empty pool, so the mode gets its full catalogue.
    private static readonly string[] Broken =
    [
        "",
        "Su, Lazer",
        "null",
        "\"{\\\"list\\\":[]}\"",
        "[\"Su\"]",
        "{}",
        "{\"List\":[\"Su\"]}",
        "{\"list\":\"Su\"}",
        "{\"list\":{\"0\":\"Su\"}}",
        "{\"list\":null}",
        "{\"list\":[1]}",
        "{\"list\":[\"Su\",null]}",
        "{\"list\":[[\"Su\"]]}",
        "{\"list\":[\"Su\"],\"count\":1}",
        "{\"list\":[\"Su\"],\"list\":[\"Lazer\"]}",
        "{\"list\":[\"Su\"]",
        "{\"list\":[\"Su\"]}{}",
        "{\"list\":[\"Su\",]}",
        "{'list':['Su']}",
        "{\"list\":[\"\\uD800\"]}",
        "{\"list\":[\"Su\"]} // words",
    ];

    /// <summary>
    /// Pairs 21 texts with 3 keys, which makes 63 cases. Together they pin a strict format: one
    /// object whose single member is spelled "list" and holds an array of strings, with no trailing
    /// comma, comment or further text.
    /// </summary>
    public static TheoryData<string, string> BrokenCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var value in Broken)
        {
            foreach (var key in Keys) data.Add(key, value);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_stored_pool_that_is_not_a_word_list_logs_one_line_naming_its_key_and_is_rebuilt_in_full(string key, string value)
    {
        var others = Keys.Where(k => k != key).ToArray();
        // The other two pools get two catalogue words each. That they survive shows that one
        // unreadable pool does not cause its neighbours to be rebuilt.
        var prefs = Store([(key, value), .. others.Select(k => (k, Stored(Sample(k))))]);

        var w = Launch(prefs);

        var lines = w.Host.Log.TakeLines();
        // Found by searching for the key in the line, which works because none of the three keys
        // is part of another.
        Assert.Single(lines, l => l.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => others.Any(o => l.Contains(o, StringComparison.Ordinal)));
        Assert.Equal(Stored(Catalogue(key)), w.Prefs.GetString(key));
        foreach (var other in others) Assert.Equal(Stored(Sample(other)), w.Prefs.GetString(other));

        // The game goes on: a round in that mode deals a catalogue word.
        Assert.Contains(Round(w, key), Catalogue(key));
    }

    [Fact]
    public void A_stored_entry_no_catalogue_of_its_mode_holds_is_left_out_with_one_log_line_and_the_rest_plays_in_order()
    {
        // "Kitab" is a Premium word, "Rabbit" the English Standart one: a pool of either language is the mode's own.
        var w = Launch(Store((StandartKey, Stored(["Su", "Kitab", "Rabbit", "Nowhere", "Lazer"]))));

        // Unlike a malformed text, which costs the whole pool, an unknown word costs just its own
        // entry. "Rabbit" stays although the active language is Azerbaijani.
        Assert.Equal(["Su", "Rabbit", "Lazer"], w.Manager._standartWord);
        var line = Assert.Single(w.Host.Log.TakeLines(), l => l.Contains(StandartKey, StringComparison.Ordinal));
        Assert.Contains("left out 2 entries no catalogue of the mode holds (\"Kitab\", \"Nowhere\")", line);
        // The shortened list is stored again at once, so the entries left out are gone from the
        // store as well.
        Assert.Equal(Stored(["Su", "Rabbit", "Lazer"]), w.Prefs.GetString(StandartKey));
    }

    [Fact]
    public void The_new_game_button_right_after_a_pool_ran_out_deals_from_a_rebuilt_pool()
    {
        var w = Launch(Store((StandartKey, Stored(["Su"]))));
        w.PastIntro();
        w.StartRound(players: 3, spies: 1);
        Assert.Equal("Su", w.Manager.WordUi.Text);
        Assert.Empty(GameManager._emptyStd);

        // This button starts a round without a mode being chosen, so the path behind it has to
        // deal with the empty draw pool itself.
        w.Tap(NewGameButton);

        Assert.True(w.Shown("Canvas/InGamePage"));
        var word = w.Manager.WordUi.Text;
        var rest = WordCatalogue.DistinctFor(false, 0).ToList();
        // Taking the dealt word out of the full catalogue must leave exactly the stored pool,
        // which proves one draw from a complete rebuild. The word may be "Su" again.
        Assert.True(rest.Remove(word));
        Assert.Equal(rest, Pool(w, StandartKey));
        Assert.Same(w.Manager._standartWord, GameManager._emptyStd);
        Assert.Equal(3, w.Manager.oglandliq!.Length);
    }

    [Theory]
    [InlineData(StandartKey, false)]
    [InlineData(PremiumKey, true)]
    [InlineData(ChildKey, true)]
    public void The_new_game_button_right_after_a_language_pick_deals_a_word_of_the_new_language(string key, bool english)
    {
        var w = Launch(Store());
        w.PastIntro();
        w.Tap(Button(key));
        w.Wait(0.6);
        w.Tap(GameWorld.StartButton);
        // Used just in the failure message below, to show whether a word of the old pool was
        // dealt.
        var before = w.Manager.WordUi.Text;

        w.Manager.ClearArrays();
        w.Prefs.SetInt("Language", english ? 1 : 0);
        if (english) w.Manager.CreateWordEnglish();
        else w.Manager.CreateWords();
        // No mode has been chosen since the build, so the draw pool is still the emptied list when
        // the button is tapped. The round must switch to the new mode list first.
        w.Tap(NewGameButton);

        var word = w.Manager.WordUi.Text;
        var rest = Catalogue(key, english).ToList();
        Assert.True(rest.Remove(word), $"{word} is not in the catalogue (the round before dealt {before})");
        Assert.Equal(rest, Pool(w, key));
        Assert.Same(ModeList(w, key), DrawPool(key));
    }
}
