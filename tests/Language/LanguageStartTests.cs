/*
 * Checks what a start does to the preference store and when the stored language takes effect. The
 * first frame fills in missing texts and resets an unknown language to 0; about one second later
 * the language is applied to labels, flags, word pools and stored texts. WithStore builds a world
 * from chosen pairs, and SixValues reads the six keys back in a fixed order for comparison.
 * Several tests wait 0.95 and then 0.1 seconds, to look just before and just after that moment.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The language at start: the seeded store texts, and the stored language applied one second later.</summary>
[Collection(GameManagerCollection.Name)]
public class LanguageStartTests
{
    private const string FlagAz = "Canvas/MainPage/BottomRow/LanguageButton/FlagAz";
    private const string FlagUk = "Canvas/MainPage/BottomRow/LanguageButton/FlagUk";

    /// <summary>A game on a store that holds exactly <paramref name="stored"/> (key, value) pairs.</summary>
    internal static GameWorld WithStore(params (string Key, object Value)[] stored)
    {
        // Turns off the world's own seeding, so that a key absent from the pairs is really absent
        // when the game starts.
        var w = new GameWorld(seedTexts: false);
        foreach (var (key, value) in stored)
        {
            // Only int and string values fit; a value of another type fails at the cast below.
            if (value is int i) w.Prefs.SetInt(key, i);
            else w.Prefs.SetString(key, (string)value);
        }
        return w;
    }

    /// <summary>
    /// The order matches the columns of Seeds and the rows of LanguageTexts.Stored, which are
    /// compared by position. A change to one needs the same change in the others.
    /// </summary>
    private static readonly string[] SixKeys = ["Language", "Header", "Body", "SubTitle", "StartGame", "EndGame"];

    private static object?[] SixValues(MemoryPreferences prefs)
    {
        var all = prefs.Snapshot();
        // A missing key becomes null instead of being dropped, so the later values keep their
        // positions.
        return SixKeys.Select(k => all.TryGetValue(k, out var v) ? v : null).ToArray();
    }

    /// <summary>
    /// Each row holds a description, the stored pairs and the six expected values in SixKeys order.
    /// Header, Body and SubTitle act as one group: in these rows, a gap in the group rewrites all
    /// three, even those present. StartGame and EndGame are filled in one by one.
    /// </summary>
    public static TheoryData<string, (string, object)[], object[]> Seeds => new()
    {
        {
            "an empty store gets every seed",
            [],
            [0, "Hey", "Zaman Bitdi", "Casusu təxmin edin", "Oyun Başladı", "Oyun bitti, casusu təxmin edin"]
        },
        {
            "Header and SubTitle without Body: all three rewritten",
            [("Language", 1), ("Header", "Hi"), ("SubTitle", "Guess the spy!")],
            [1, "Hey", "Zaman Bitdi", "Casusu təxmin edin", "Oyun Başladı", "Oyun bitti, casusu təxmin edin"]
        },
        {
            "Body and Header without SubTitle: all three rewritten",
            [("Body", "Time's Up"), ("Header", "Hi")],
            [0, "Hey", "Zaman Bitdi", "Casusu təxmin edin", "Oyun Başladı", "Oyun bitti, casusu təxmin edin"]
        },
        {
            "Body alone: all three rewritten",
            [("Body", "Time's Up")],
            [0, "Hey", "Zaman Bitdi", "Casusu təxmin edin", "Oyun Başladı", "Oyun bitti, casusu təxmin edin"]
        },
        {
            "StartGame without EndGame: only EndGame seeded",
            [("Language", 1), ("StartGame", "Game Started"), ("Header", "Hi"), ("Body", "Time's Up"), ("SubTitle", "Guess the spy!")],
            [1, "Hi", "Time's Up", "Guess the spy!", "Game Started", "Oyun bitti, casusu təxmin edin"]
        },
        {
            "EndGame without StartGame: only StartGame seeded",
            [("EndGame", "Game ended, guess the spy")],
            [0, "Hey", "Zaman Bitdi", "Casusu təxmin edin", "Oyun Başladı", "Game ended, guess the spy"]
        },
        {
            "a full store is left as it is",
            [("Language", 1), ("Header", "A"), ("Body", "B"), ("SubTitle", "C"), ("StartGame", "D"), ("EndGame", "E")],
            [1, "A", "B", "C", "D", "E"]
        },
        {
            "a language that is neither 0 nor 1 reads as the default, the rest is left as it is",
            [("Language", 7), ("Header", "A"), ("Body", "B"), ("SubTitle", "C"), ("StartGame", "D"), ("EndGame", "E")],
            [0, "A", "B", "C", "D", "E"]
        },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_first_frame_seeds_what_the_store_lacks(string what, (string, object)[] stored, object[] expected)
    {
        var w = WithStore(stored);

        w.Host.Frame();

        // Values are compared as boxed objects, so the number 0 and the string "0" would differ.
        // The message names the row and shows what was found.
        Assert.True(expected.SequenceEqual(SixValues(w.Prefs)), what + ": " + string.Join(" | ", SixValues(w.Prefs)));
    }

    [Fact]
    public void On_a_first_start_the_seeded_Body_turns_into_the_Azerbaijani_text_one_second_later()
    {
        var w = WithStore();
        w.Wait(0.95);
        // Body is the one stored text whose seed ("Bitdi") differs from the applied Azerbaijani
        // text ("Bitti"), so it tells whether the language has been applied yet.
        Assert.Equal("Zaman Bitdi", w.Prefs.GetString("Body"));

        w.Wait(0.1);

        Assert.Equal("Zaman Bitti", w.Prefs.GetString("Body"));
        Assert.Equal(LanguageTexts.Stored.Select(t => t.Azerbaijani), SixValues(w.Prefs));
    }

    [Fact]
    public void Header_and_SubTitle_without_Body_are_seeded_then_rewritten_in_the_stored_language()
    {
        var w = WithStore(("Language", 1), ("Header", "Hi"), ("SubTitle", "Guess the spy!"));
        w.Host.Frame();
        // The English SubTitle was replaced by the Azerbaijani seed although Language is 1; the
        // English text comes back only when the language is applied.
        Assert.Equal("Casusu təxmin edin", w.Prefs.GetString("SubTitle"));

        w.Wait(1.05);

        Assert.Equal(LanguageTexts.Stored.Select(t => t.English), SixValues(w.Prefs));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void One_second_after_start_the_stored_language_is_applied_and_a_value_other_than_0_or_1_is_the_default(int? stored, bool english)
    {
        // Null stands for a store without the Language key, which is a different case from a
        // stored 0.
        var w = stored is { } language ? WithStore(("Language", language)) : WithStore();
        w.Wait(0.95);
        // Just before the second is up the scene still shows Azerbaijani, even where 1 is stored.
        Assert.Equal("Kateqoriyalar", w.Obj("Canvas/MainPage/Category").GetComponent<Label>()!.Text);
        Assert.True(w.Shown(FlagAz));
        Assert.False(w.Shown(FlagUk));
        // Drops the lines of the start, so the log checked below covers only the moment of
        // applying.
        w.Host.Log.TakeLines();

        w.Wait(0.1);

        var log = w.Host.Log.TakeLines();
        Assert.Equal(english ? "Categories" : "Kateqoriyalar", w.Obj("Canvas/MainPage/Category").GetComponent<Label>()!.Text);
        // The fallback -99 is not an expected value, so this also proves that the key exists.
        Assert.Equal(english ? 1 : 0, w.Prefs.GetInt("Language", -99));
        Assert.Equal(!english, w.Shown(FlagAz));
        Assert.Equal(english, w.Shown(FlagUk));
        Assert.Equal(english, log.Contains("Create Word English"));
        Assert.Equal(english, log.Contains("TEst"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_stored_language_other_than_0_or_1_gives_Azerbaijani_throughout_and_one_log_line_naming_it(int stored)
    {
        // A pool left from English play, and an Azerbaijani one part-way through its catalogue.
        var childLeft = WordCatalogue.AzerbaijaniChild.Take(2).ToList();
        var w = WithStore(("Language", stored), ("_proModeWord", "{\"list\":[\"Artificial Intelligence\"]}"),
            ("_childModeWord", System.Text.Json.JsonSerializer.Serialize(new { list = childLeft })));
        w.Host.Frame();
        var first = w.Host.Log.TakeLines();
        w.PastIntro();
        var later = w.Host.Log.TakeLines();

        // Joins both parts of the log, so the single line may come in the first frame or later,
        // but not in both.
        var notes = first.Concat(later).Where(l => l.Contains("Language", StringComparison.Ordinal)).ToList();
        Assert.Single(notes);
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), notes[0]);
        Assert.DoesNotContain("Create Word English", later);
        Assert.Equal(0, w.Prefs.GetInt("Language", -99));
        // Texts, pools and rule pages all in the one language.
        Assert.Equal("Kateqoriyalar", w.Obj("Canvas/MainPage/Category").GetComponent<Label>()!.Text);
        Assert.Equal("Söz sayı: 283", w.Obj("Canvas/MainPage/Modes/PremiumMode/WordCount").GetComponent<Label>()!.Text);
        Assert.True(w.Shown(FlagAz));
        // No standard pool was stored, so it is filled from the Azerbaijani catalogue. The English
        // premium pool is replaced as a whole, while the child pool, already Azerbaijani, keeps
        // its two words.
        Assert.Equal(WordCatalogue.DistinctFor(false, 0), w.Manager._standartWord);
        Assert.Equal(WordCatalogue.DistinctFor(false, 1), w.Manager._proModeWord);
        Assert.Equal(childLeft, w.Manager._childModeWord);
        w.Tap("Canvas/MainPage/BottomRow/InfoButton");
        w.Wait(0.3);
        // Opening the rule pages and playing a round show that they follow the corrected language
        // too, not the number first stored.
        Assert.Equal("Kateqoriya seçimi", w.Manager.Sl.BannerGrid.Children[0].GetComponentsInChildren<Label>().First().Text);
        w.Tap("Canvas/InfoPage/BackButton");
        w.StartRound(4, 1);
        Assert.Contains(w.Manager.WordUi.Text, WordCatalogue.AzerbaijaniStandart);
        Assert.Equal("Casus", w.Obj("Canvas/InGamePage/Card/SpyFace/SpyText").GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picked_language_survives_a_restart(bool english)
    {
        // Starts in the opposite language, so the texts found after the restart can only come from
        // the pick.
        var first = WithStore(("Language", english ? 0 : 1));
        first.Wait(1.05);
        var language = first.Scene.FindController<ChangeLanguage>()!;
        language.ClickLanguage();
        if (english) language.ChangeLanguageEnglish();
        else language.ChangeLanguageAze();
        first.Host.Frame();

        // Stands for a restart: a new world gets a copy of everything the first one stored, and
        // nothing else carries over.
        var again = WithStore(first.Prefs.Snapshot().Select(kv => (kv.Key, kv.Value)).ToArray());
        again.Wait(1.05);

        foreach (var label in LanguageTexts.Labels)
        {
            Assert.Equal(LanguageTexts.Of(label, english), again.Obj(label.Path).GetComponent<Label>()!.Text);
        }
        Assert.Equal(LanguageTexts.Stored.Select(t => LanguageTexts.Of(t, english)), SixValues(again.Prefs));
        Assert.Equal(WordCatalogue.DistinctFor(english, 0), again.Manager._standartWord);
    }
}
