using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The language every room's own texts are shown in: read from the store when it is set there, not each frame.</summary>
[Collection(GameManagerCollection.Name)]
public class GameLanguageTests
{
    /// <summary>A store that counts how often "Language" is read.</summary>
    private sealed class CountingPreferences : MemoryPreferences, IPreferences
    {
        public int LanguageReads;

        public new int GetInt(string key, int defaultValue = 0)
        {
            if (key == GameLanguage.Key) LanguageReads++;
            return base.GetInt(key, defaultValue);
        }
    }

    private static string Text(GameWorld w, string path) => w.Obj(path).GetComponent<Label>()!.Text;

    private static readonly (string Path, string Azerbaijani, string English)[] RoomTexts =
    [
        ("Canvas/MainPage/Modes/OwnMode/Name", "Mənim sözlərim", "My words"),
        ("Canvas/SettingsPage/SettingsPanel/NamesButton/Caption", "Adlar", "Names"),
        ("Canvas/SettingsPage/SettingsPanel/EditWordsButton/Caption", "Sözləri redaktə et", "Edit words"),
        ("Canvas/SettingsPage/SettingsPanel/SoundRow/Caption", "Səs", "Sound"),
        ("Canvas/WordsPage/SaveButton/Caption", "Fayla yaz", "Export to file"),
    ];

    [Fact]
    public void Every_room_s_texts_follow_a_language_pick_and_no_frame_reads_the_store_for_them()
    {
        var prefs = new CountingPreferences();
        var w = new GameWorld(prefs: prefs);
        w.PastIntro();
        foreach (var (path, azerbaijani, _) in RoomTexts) Assert.Equal(azerbaijani, Text(w, path));

        prefs.LanguageReads = 0;
        for (int i = 0; i < 120; i++) w.Host.Frame();
        Assert.Equal(0, prefs.LanguageReads);

        // A pick of the drop-down: the language controller stores it, and each room writes its texts in the next frame.
        w.Scene.FindController<ChangeLanguage>()!.ChangeLanguageEnglish();
        w.Host.Frame();
        foreach (var (path, _, english) in RoomTexts) Assert.Equal(english, Text(w, path));
        // The pick itself was read back (so the count sees the reads the game makes).
        Assert.True(prefs.LanguageReads > 0);
        prefs.LanguageReads = 0;
        for (int i = 0; i < 120; i++) w.Host.Frame();
        Assert.Equal(0, prefs.LanguageReads);

        w.Scene.FindController<ChangeLanguage>()!.ChangeLanguageAze();
        w.Host.Frame();
        foreach (var (path, azerbaijani, _) in RoomTexts) Assert.Equal(azerbaijani, Text(w, path));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void A_stored_language_other_than_1_shows_Azerbaijani_from_the_first_frame(int stored, bool english)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameLanguage.Key, stored);
        var w = new GameWorld(prefs: prefs);
        w.Host.Frame();
        Assert.Equal(english ? "My words" : "Mənim sözlərim", Text(w, "Canvas/MainPage/Modes/OwnMode/Name"));
    }
}
