/*
 * Checks the page where players' names are typed, from key strokes through the stored preferences
 * to the turn line of a round. World opens a game on the settings page, SetPlayers sets how many
 * fields there will be, OpenNames enters the page and Type feeds the focused field one character
 * at a time. A restart is played by building a second world over the same MemoryPreferences. Most
 * expected texts are Azerbaijani, the language these worlds start in.
 */
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

[Collection(GameManagerCollection.Name)]
public class PlayerNamesTests
{
    /// <summary>
    /// Ends in a slash, so a field's path is this plus "Name" and the player's number, counted from
    /// 1.
    /// </summary>
    private const string Grid = "Canvas/NamesPage/Grid/";

    /// <summary>
    /// Leaves the game on the settings page. Without prefs the caller has no hold on the store, so
    /// tests that seed it, read it or restart pass their own.
    /// </summary>
    private static GameWorld World(MemoryPreferences? prefs = null)
    {
        var w = new GameWorld(prefs: prefs);
        w.Engine.DrawableCharacters = GlyphSet.CodePoints.ToHashSet();
        w.PastIntro();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        w.Wait(0.6);
        return w;
    }

    private static void OpenNames(GameWorld w) => w.Tap("Canvas/SettingsPage/SettingsPanel/NamesButton");

    private static TextField Field(GameWorld w, int player) => w.Obj(Grid + "Name" + player).GetComponent<TextField>()!;

    /// <summary>
    /// Sends whole runes rather than UTF-16 units, and runs a frame after each so that one
    /// character is handled before the next arrives. The text goes to whichever field has the
    /// focus, so tap a field or press Enter first.
    /// </summary>
    private static void Type(GameWorld w, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            w.Host.Input.Type(TextInputEvent.Character(rune.Value));
            w.Host.Frame();
        }
    }

    /// <summary>
    /// At most one of the loops does anything. Each relies on a tap changing PlayerCount, so a
    /// count the buttons cannot reach would keep it going for ever.
    /// </summary>
    private static void SetPlayers(GameWorld w, int count)
    {
        while (w.Manager.PlayerCount < count) w.Tap("Canvas/SettingsPage/SettingsPanel/PlayersRow/Plus");
        while (w.Manager.PlayerCount > count) w.Tap("Canvas/SettingsPage/SettingsPanel/PlayersRow/Minus");
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(16, false)]
    [InlineData(7, true)]
    [InlineData(16, true)]
    public void The_note_sits_just_under_the_last_row_of_fields_saying_what_to_do_until_a_name_is_typed(int players, bool wide)
    {
        var w = World();
        if (wide) w.Scene.Arrange(Arrangement.Wide);
        SetPlayers(w, players);
        OpenNames(w);
        w.Host.Frame();
        // The lowest bottom edge among the active fields. In a canvas rectangle Y is the top and W
        // the height, with Y growing downwards, and fields of players not taking part are inactive
        // and must not count.
        float RowsEnd() => w.Obj("Canvas/NamesPage/Grid").Children.Where(c => c.ActiveSelf).Max(c => w.Scene.CanvasRect(c) is var r ? r.Y + r.W : 0);
        var note = w.Obj("Canvas/NamesPage/Note");
        Assert.True(note.ShownInTree);
        Assert.Equal("Sahəyə klikləyin və hər oyunçunun adını yazın", note.GetComponent<Label>()!.Text);
        Assert.False(w.Shown("Canvas/NamesPage/Note/Mark"));
        float gap = w.Scene.CanvasRect(note).Y - RowsEnd();
        Assert.InRange(gap, 8, 60);
        Assert.True(w.Scene.CanvasRect(note) is var n && n.Y + n.W <= w.Scene.CanvasRect(w.Scene.Root).W, "the note runs off the page");
        if (wide)
        {
            // In a wide window the fields and the note stand in the middle of the room under the heading.
            float above = w.Scene.CanvasRect(w.Obj("Canvas/NamesPage/Grid")).Y - 220;
            // The space above runs from 220 down to the grid, and this one from the note's bottom
            // edge to 64 short of the canvas's end. Equal within 2 units means centred.
            float below = w.Scene.CanvasRect(w.Scene.Root).W - 64 - (w.Scene.CanvasRect(note).Y + w.Scene.CanvasRect(note).W);
            Assert.InRange(above - below, -2, 2);
        }

        // A name typed: nothing to say; the same name twice: the note on marks, with a mark beside it.
        w.Tap(Grid + "Name1");
        Type(w, "Aysel");
        w.Host.Key(Key.Enter);
        Assert.False(note.ShownInTree);
        // Enter has moved the focus to the second field, so no tap is needed. "aysel" differs from
        // "Aysel" only in case and still counts as the same name.
        Type(w, "aysel");
        w.Host.Frame();
        Assert.True(note.ShownInTree);
        Assert.True(w.Shown("Canvas/NamesPage/Note/Mark"));
        Assert.Equal(PlayerNamesTexts.Azerbaijani.SameNames, note.GetComponent<Label>()!.Text);
        Assert.InRange(w.Scene.CanvasRect(note).Y - RowsEnd(), 8, 60);
    }

    [Fact]
    public void One_field_per_player_with_the_seat_as_placeholder_and_names_capped_at_sixteen()
    {
        var w = World();
        OpenNames(w);
        Assert.True(w.Shown("Canvas/NamesPage"));
        var shown = w.Obj("Canvas/NamesPage/Grid").Children.Where(c => c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(["Name1", "Name2", "Name3", "Name4"], shown);
        Assert.Equal("Oyunçu 3", Field(w, 3).TextLabel!.Text);
        w.Tap(Grid + "Name1");
        Type(w, "İLKİN Əliyev Şükürov Çingiz Öz");
        Assert.Equal("İLKİN Əliyev Şük", Field(w, 1).Text);
        // Thirty characters are typed and the first 16 kept, so each of the other 14 must be
        // counted as refused.
        Assert.Equal(30 - 16, Field(w, 1).RefusedCount);
        // Enter goes on to the next player's field.
        w.Host.Key(Key.Enter);
        Type(w, "ığ");
        Assert.Equal("ığ", Field(w, 2).Text);
        var names = w.Scene.FindController<PlayerNames>()!;
        Assert.Equal("İLKİN Əliyev Şük", names.NameOf(1));
        // A seat nobody named gives null, not its placeholder text.
        Assert.Null(names.NameOf(3));
        // The back key lets the field go first, then leaves the page.
        w.Back();
        Assert.True(w.Shown("Canvas/NamesPage"));
        w.Back();
        Assert.True(w.Shown("Canvas/SettingsPage"));
        // The page is not reopened: one frame after the preference changes, the placeholders and
        // the button caption must already be in the new language.
        w.Prefs.SetInt("Language", 1);
        w.Host.Frame();
        Assert.Equal("Player 3", Field(w, 3).TextLabel!.Text);
        Assert.Equal("Names", w.Obj("Canvas/SettingsPage/SettingsPanel/NamesButton/Caption").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Names_survive_a_restart_and_a_count_going_from_six_to_three_and_back()
    {
        var prefs = new MemoryPreferences();
        var w = World(prefs);
        SetPlayers(w, 6);
        OpenNames(w);
        string[] typed = ["Aysel", "Murad", "Günay", "Elçin", "İlahə", "Orxan"];
        for (int i = 0; i < 6; i++)
        {
            // Tapping the next field also keeps the name typed in the one before, so only the last
            // field needs Enter.
            w.Tap(Grid + "Name" + (i + 1));
            Type(w, typed[i]);
        }
        // Enter keeps the last name (Escape would put the field back as it was).
        w.Host.Key(Key.Enter);
        w.Back();

        w = World(prefs);
        // The names of seats 4 to 6 have no field now, but must stay stored until the count rises
        // again.
        SetPlayers(w, 3);
        OpenNames(w);
        Assert.Equal(3, w.Obj("Canvas/NamesPage/Grid").Children.Count(c => c.ActiveSelf));
        w.Back();
        SetPlayers(w, 6);
        OpenNames(w);
        Assert.Equal(typed, Enumerable.Range(1, 6).Select(i => Field(w, i).Text));
        var names = w.Scene.FindController<PlayerNames>()!;
        Assert.Equal(typed, Enumerable.Range(1, 6).Select(i => names.NameOf(i)!));
    }

    [Fact]
    public void The_same_name_twice_is_allowed_and_both_fields_are_marked()
    {
        var w = World();
        OpenNames(w);
        w.Tap(Grid + "Name1");
        Type(w, "Səbinə");
        w.Tap(Grid + "Name3");
        // Differs from the first name in case and by a trailing space. İ has to match i here,
        // which an ordinal comparison ignoring case does not do.
        Type(w, "SƏBİNƏ ");
        bool Marked(int player) => w.Obj(Grid + "Name" + player + "/Same").ActiveSelf;
        Assert.Equal([true, false, true, false], Enumerable.Range(1, 4).Select(Marked));
        Assert.True(w.Shown("Canvas/NamesPage/Note"));
        w.Host.Input.Type(new TextInputEvent(TextEdit.Backspace));
        // The first backspace removes only the trailing space, which leaves the names equal. The
        // second takes the last letter, leaving "SƏBİN", and both marks go.
        w.Host.Input.Type(new TextInputEvent(TextEdit.Backspace));
        w.Host.Frame();
        Assert.Equal([false, false, false, false], Enumerable.Range(1, 4).Select(Marked));
        Assert.False(w.Shown("Canvas/NamesPage/Note"));
    }

    [Fact]
    public void Spaces_around_a_name_go_and_a_field_of_spaces_shows_its_placeholder_again()
    {
        var prefs = new MemoryPreferences();
        var w = World(prefs);
        OpenNames(w);
        w.Tap(Grid + "Name1");
        Type(w, "   ");
        w.Host.Key(Key.Enter);
        Type(w, "  Əli ");
        w.Host.Key(Key.Enter);
        w.Back();
        w.Back();
        Assert.True(w.Shown("Canvas/SettingsPage"));
        OpenNames(w);
        Assert.Equal("", Field(w, 1).Text);
        Assert.Equal("Oyunçu 1", Field(w, 1).TextLabel!.Text);
        Assert.Equal("Əli", Field(w, 2).Text);
        // The store is a JSON list by seat. The nameless first seat keeps an empty entry so that
        // the second name stays in its place, and Ə is written unescaped.
        Assert.StartsWith("[\"\",\"Əli\",", prefs.GetString(PlayerNames.StoreKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// Broken JSON, an object, a list with a number in it and a bare string. In the third case the
    /// first entry is a proper name, yet one bad entry makes the whole list read as none.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"0\": \"Aysel\"}")]
    [InlineData("[\"Aysel\", 2]")]
    [InlineData("\"Aysel\"")]
    public void A_stored_value_that_is_not_a_list_of_names_reads_as_none(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerNames.StoreKey, stored);
        var w = World(prefs);
        Assert.Null(w.Scene.FindController<PlayerNames>()!.NameOf(1));
        Assert.Contains(w.Engine.Log.TakeLines(), l => l.StartsWith("Player names: \"PlayerNames\" in the preferences is not a list of names", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_given_shows_on_the_turn_line_and_a_seat_without_one_keeps_its_number()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerNames.StoreKey, "[\"Aysel\", \"\", \"  Murad  \"]");
        var w = World(prefs);
        // World stops on the settings page, so this goes back to the main page before the round is
        // started.
        w.Back();
        w.StartRound(players: 3, spies: 1);
        var lines = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Read before the two flips that show and hide a card, so each pass sees the next
            // player's turn.
            lines.Add(w.Obj("Canvas/InGamePage/TurnLine/Text").GetComponent<Label>()!.Text);
            w.Flip();
            w.Flip();
        }
        // A name is followed by its place in brackets, while a nameless seat keeps the plain
        // numbered form. The spaces stored around "Murad" are gone.
        Assert.Equal(["Aysel (1/3)", "Oyunçu 2 / 3", "Murad (3/3)"], lines);
        // PlayerName counts seats from 0, whereas NameOf counts from 1.
        Assert.Equal(["Aysel", "Oyunçu 2", "Murad"], Enumerable.Range(0, 3).Select(w.Table.PlayerName));
    }
}
