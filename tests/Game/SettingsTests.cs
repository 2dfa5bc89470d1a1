/*
 * Checks how the player, spy and minute settings are stepped, kept in range and shown, and how a
 * mode is picked. The limits are 3 to 16 players, 1 to 9 minutes, and from 1 spy to half the
 * players rounded down, so losing a player can also cost a spy. The stepper tests set values on
 * the manager through At and call its methods directly. Others change the scene's start numbers
 * through StartValues, or pass the intro and tap the scene's own buttons. Labels are compared
 * along with values, because a step that changes nothing must not write its label.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

[Collection(GameManagerCollection.Name)]
public class SettingsTests
{
    private const string Untouched = "-";

    // A created game manager with the settings set directly and every setting label blanked, so that a
    // label that a step does not write still reads "-".
    private static GameWorld At(int players, int spies, int minutes)
    {
        var w = new GameWorld();
        // One frame has to run before the assignments below: the start values from the scene are
        // in place after it and do not overwrite what is set here.
        w.Host.Frame();
        var gm = w.Manager;
        gm.PlayerCount = players;
        gm.SpyCount = spies;
        gm.TimeCount = minutes;
        gm.PlayerCountLimitTMP.Text = Untouched;
        gm.SpyCountLimitTMP.Text = Untouched;
        gm.TimerCountTXT.Text = Untouched;
        return w;
    }

    /// <summary>
    /// Going from 4 to 3 players allows 3 / 2 = 1 spy, so 2 spies become 1 and both labels are
    /// written. Going from 5 to 4 still allows 2, so the spy label keeps its "-".
    /// </summary>
    [Theory]
    [InlineData(16, 1, true, 16, 1, "-", "-")]
    [InlineData(15, 1, true, 16, 1, "16", "-")]
    [InlineData(3, 1, true, 4, 1, "4", "-")]
    [InlineData(3, 1, false, 3, 1, "-", "-")]
    [InlineData(4, 2, false, 3, 1, "3", "1")]
    [InlineData(5, 2, false, 4, 2, "4", "-")]
    [InlineData(16, 8, false, 15, 7, "15", "7")]
    [InlineData(16, 7, false, 15, 7, "15", "-")]
    public void The_players_stepper(int players, int spies, bool up, int playersAfter, int spiesAfter, string playerLabel, string spyLabel)
    {
        var w = At(players, spies, 1);

        w.Manager.IncreaseOrDecreasePlayer(up);

        Assert.Equal((playersAfter, spiesAfter), (w.Manager.PlayerCount, w.Manager.SpyCount));
        Assert.Equal((playerLabel, spyLabel), (w.Manager.PlayerCountLimitTMP.Text, w.Manager.SpyCountLimitTMP.Text));
    }

    /// <summary>
    /// The upper limit follows the players: with 7 of them it is 7 / 2 = 3, so 2 spies step up to 3
    /// and 3 stay at 3. The lower limit is 1.
    /// </summary>
    [Theory]
    [InlineData(7, 3, true, 3, "-")]
    [InlineData(7, 2, true, 3, "3")]
    [InlineData(3, 1, true, 1, "-")]
    [InlineData(16, 8, true, 8, "-")]
    [InlineData(16, 7, true, 8, "8")]
    [InlineData(5, 1, false, 1, "-")]
    [InlineData(6, 3, false, 2, "2")]
    public void The_spies_stepper(int players, int spies, bool up, int spiesAfter, string spyLabel)
    {
        var w = At(players, spies, 1);

        w.Manager.IncreaseOrDecreaseSpy(up);

        Assert.Equal((players, spiesAfter), (w.Manager.PlayerCount, w.Manager.SpyCount));
        // The player label is checked as well, since a step of the spies must leave the players
        // alone.
        Assert.Equal((spyLabel, Untouched), (w.Manager.SpyCountLimitTMP.Text, w.Manager.PlayerCountLimitTMP.Text));
    }

    /// <summary>
    /// At 9 and at 1 the step is dropped: the value does not wrap round to the other end, and the
    /// label is not written again.
    /// </summary>
    [Theory]
    [InlineData(9, true, 9, "-")]
    [InlineData(8, true, 9, "09:00")]
    [InlineData(1, true, 2, "02:00")]
    [InlineData(1, false, 1, "-")]
    [InlineData(2, false, 1, "01:00")]
    [InlineData(5, false, 4, "04:00")]
    public void The_minutes_stepper(int minutes, bool up, int minutesAfter, string label)
    {
        var w = At(4, 1, minutes);

        w.Manager.IncreaseOrDecreaseTimer(up);

        Assert.Equal((minutesAfter, label), (w.Manager.TimeCount, w.Manager.TimerCountTXT.Text));
    }

    /// <summary>
    /// Returns an edit of the scene's text. Each pattern has to match that text exactly, with its
    /// spacing, start number and comma. If the scene started with 5 players, the first Replace
    /// would find nothing and the players argument would have no effect.
    /// </summary>
    private static Func<string, string> StartValues(int players, int spies, int minutes) => text => text
        .Replace("\"PlayerCount\": 4,", $"\"PlayerCount\": {players},", StringComparison.Ordinal)
        .Replace("\"SpyCount\": 1,", $"\"SpyCount\": {spies},", StringComparison.Ordinal)
        .Replace("\"TimeCount\": 1,", $"\"TimeCount\": {minutes},", StringComparison.Ordinal);

    /// <summary>
    /// The spies are held to half the corrected number of players: 4 spies among 4 players become
    /// 2, and 3 among 3 become 1. The log line carries the value as it stood in the scene, not the
    /// corrected one. In the last row all three values are wrong, but just the line for the players
    /// is looked for.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, 3, 1, 1, "PlayerCount 2")]
    [InlineData(20, 3, 1, 16, 3, 1, "PlayerCount 20")]
    [InlineData(4, 4, 1, 4, 2, 1, "SpyCount 4")]
    [InlineData(3, 3, 1, 3, 1, 1, "SpyCount 3")]
    [InlineData(5, 0, 1, 5, 1, 1, "SpyCount 0")]
    [InlineData(6, 1, 0, 6, 1, 1, "TimeCount 0")]
    [InlineData(6, 1, 12, 6, 1, 9, "TimeCount 12")]
    [InlineData(-1, -1, -1, 3, 1, 1, "PlayerCount -1")]
    public void Start_values_from_the_scene_outside_the_bounds_are_brought_into_range_with_a_log_line(
        int players, int spies, int minutes, int playersAfter, int spiesAfter, int minutesAfter, string logged)
    {
        var w = new GameWorld(StartValues(players, spies, minutes));
        w.Host.Frame();

        Assert.Equal((playersAfter, spiesAfter, minutesAfter), (w.Manager.PlayerCount, w.Manager.SpyCount, w.Manager.TimeCount));
        Assert.Contains(w.Host.Log.TakeLines(), line => line.StartsWith(logged + " from the scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_values_within_the_bounds_are_kept_and_the_labels_show_them_once_the_intro_is_over()
    {
        // These are the highest values allowed, so the test also shows that the limits themselves
        // count as in range: 16 / 2 = 8 spies.
        var w = new GameWorld(StartValues(16, 8, 9));
        w.PastIntro();

        Assert.Equal((16, 8, 9), (w.Manager.PlayerCount, w.Manager.SpyCount, w.Manager.TimeCount));
        Assert.Equal(("16", "8", "09:00"), (w.Manager.PlayerCountLimitTMP.Text, w.Manager.SpyCountLimitTMP.Text, w.Manager.TimerCountTXT.Text));
        Assert.DoesNotContain(w.Host.Log.TakeLines(), line => line.Contains("from the scene", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_with_as_many_spies_as_players_still_deals_a_round()
    {
        var w = new GameWorld(StartValues(3, 3, 1));
        w.PastIntro();

        // Started with the counts the manager holds after the correction, 3 players and 1 spy, not
        // with the 3 and 3 written in the scene.
        w.StartRound(w.Manager.PlayerCount, w.Manager.SpyCount);

        // Both roles have to occur, since a deal of three spies would leave nobody with the word.
        Assert.Equal(new[] { 1, 2 }, w.Manager.oglandliq!.Distinct().Order().ToArray());
        Assert.Equal(1, w.Manager.oglandliq!.Count(r => r == 2));
    }

    [Theory]
    [InlineData("Canvas/MainPage/Modes/StandartMode", GameManager.Mode.Standart)]
    [InlineData("Canvas/MainPage/Modes/PremiumMode", GameManager.Mode.Premium)]
    [InlineData("Canvas/MainPage/Modes/ChildMode", GameManager.Mode.Child)]
    public void A_mode_card_picks_its_mode_and_opens_the_settings_page(string card, GameManager.Mode mode)
    {
        var w = new GameWorld();
        w.PastIntro();
        // Starts from a mode other than the expected one, so a tap that picks nothing cannot pass:
        // Child before the Premium card, Premium before the other two.
        w.Manager.GameMode = mode == GameManager.Mode.Premium ? GameManager.Mode.Child : GameManager.Mode.Premium;

        w.Tap(card);

        Assert.Equal(mode, w.Manager.GameMode);
        Assert.True(w.Shown("Canvas/SettingsPage"));
        Assert.False(w.Shown("Canvas/MainPage"));
        Assert.Same(w.Manager.SettingsPage, w.Manager.CurrentPage);
    }

    [Theory]
    [InlineData("")]
    [InlineData("standart")]
    [InlineData("Decide")]
    public void An_object_without_a_mode_tag_picks_Standart(string tag)
    {
        var w = new GameWorld();
        w.Host.Frame();
        // Set to Premium first, so that Standart has to come from the call below. An unknown tag
        // does not leave the mode as it was.
        w.Manager.GameMode = GameManager.Mode.Premium;

        w.Manager.WhatIsMode(new UIObject("Stray") { Tag = tag });

        Assert.Equal(GameManager.Mode.Standart, w.Manager.GameMode);
    }

    [Fact]
    public void The_settings_panel_slides_in_on_the_first_visit_only()
    {
        var w = new GameWorld();
        w.PastIntro();
        var panel = w.Obj("Canvas/SettingsPage/SettingsPanel");
        var offScreen = panel.AnchoredX;
        // Makes sure that the panel starts well off to the side, or the check for a position in
        // between would have no room.
        Assert.True(offScreen >= 1080);

        w.Tap("Canvas/MainPage/Modes/PremiumMode");
        w.Wait(0.25);
        // A quarter of a second in, the panel must be strictly between its two ends, which shows
        // that it slides and does not jump.
        Assert.InRange(panel.AnchoredX, 1, offScreen - 1);
        // With this, 0.55 seconds have passed since the tap, and the slide must be over.
        w.Wait(0.3);
        Assert.Equal(0, panel.AnchoredX);
        Assert.False(w.Manager.FirstTime);

        w.Tap("Canvas/SettingsPage/BackButton");
        Assert.True(w.Shown("Canvas/MainPage"));
        // A chosen position that a second slide would overwrite. It is still 300 a full second
        // after the next visit, so no slide ran.
        panel.AnchoredX = 300;
        w.Tap("Canvas/MainPage/Modes/ChildMode");
        w.Wait(1);
        Assert.True(w.Shown("Canvas/SettingsPage"));
        Assert.Equal(300, panel.AnchoredX);
    }

    [Fact]
    public void The_scene_buttons_step_the_settings_and_the_labels_follow()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        // The first visit slides the panel in, and its buttons have to be in place before they are
        // tapped.
        w.Wait(0.6);
        const string panel = "Canvas/SettingsPage/SettingsPanel/";

        // Three taps take the scene's 4 players to 7, which allows 3 spies. The third tap on the
        // spies' plus is therefore one too many, and the spies go 1, 2, 3, 3. The minutes go 1, 2,
        // 3 and back to 2.
        for (int i = 0; i < 3; i++) w.Tap(panel + "PlayersRow/Plus");
        w.Tap(panel + "SpiesRow/Plus");
        w.Tap(panel + "SpiesRow/Plus");
        w.Tap(panel + "SpiesRow/Plus");
        w.Tap(panel + "TimeRow/Plus");
        w.Tap(panel + "TimeRow/Plus");
        w.Tap(panel + "TimeRow/Minus");

        Assert.Equal((7, 3, 2), (w.Manager.PlayerCount, w.Manager.SpyCount, w.Manager.TimeCount));
        Assert.Equal(("7", "3", "02:00"), (w.Manager.PlayerCountLimitTMP.Text, w.Manager.SpyCountLimitTMP.Text, w.Manager.TimerCountTXT.Text));

        // With 6 players 3 spies are still allowed, so the first tap leaves them alone. With 5 the
        // limit is 2, and the second tap takes a spy away too.
        w.Tap(panel + "PlayersRow/Minus");
        Assert.Equal((6, 3), (w.Manager.PlayerCount, w.Manager.SpyCount));
        w.Tap(panel + "PlayersRow/Minus");
        Assert.Equal((5, 2), (w.Manager.PlayerCount, w.Manager.SpyCount));
        Assert.Equal(("5", "2"), (w.Manager.PlayerCountLimitTMP.Text, w.Manager.SpyCountLimitTMP.Text));
    }

    /// <summary>
    /// A button is off when its value already stands at that limit. With 3 players, 1 spy is both
    /// the least and the most, so both spy buttons are off in that row.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, "Spies- Time-")]           // the scene's start: one spy, one minute
    [InlineData(16, 1, 5, "Players+ Spies-")]
    [InlineData(3, 1, 9, "Players- Spies+ Spies- Time+")]
    [InlineData(16, 8, 9, "Players+ Spies+ Time+")]
    [InlineData(7, 3, 2, "Spies+")]                   // 7 / 2 = 3 spies at most
    [InlineData(8, 2, 5, "")]
    public void A_stepper_that_would_change_nothing_is_switched_off(int players, int spies, int minutes, string off)
    {
        var w = new GameWorld();
        w.PastIntro();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        w.Manager.PlayerCount = players;
        w.Manager.SpyCount = spies;
        w.Manager.TimeCount = minutes;
        // The values were set on the manager and not by taps, so a frame has to run for the
        // buttons to take up the new state.
        w.Host.Frame();

        var switchedOff = new List<string>();
        foreach (var row in new[] { "Players", "Spies", "Time" })
        {
            foreach (var (button, sign) in new[] { ("Plus", "+"), ("Minus", "-") })
            {
                var b = w.Obj($"Canvas/SettingsPage/SettingsPanel/{row}Row/{button}").GetComponent<Button>()!;
                if (!b.Interactable) switchedOff.Add(row + sign);
            }
        }
        // Both lists are sorted, so the order in which a row names its buttons does not matter.
        Assert.Equal(off.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), switchedOff.Order());
    }

    [Fact]
    public void Stepping_up_to_a_limit_switches_its_button_off_and_stepping_back_switches_it_on()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.Tap("Canvas/MainPage/Modes/StandartMode");
        w.Wait(0.6);
        const string plus = "Canvas/SettingsPage/SettingsPanel/PlayersRow/Plus";
        var button = w.Obj(plus).GetComponent<Button>()!;

        while (w.Manager.PlayerCount < 16) w.Tap(plus);
        // From 4 players the loop above taps twelve times. One more frame lets the button follow
        // the count of 16 before it is read.
        w.Host.Frame();
        Assert.False(button.Interactable);
        Assert.Equal("16", w.Manager.PlayerCountLimitTMP.Text);

        w.Tap("Canvas/SettingsPage/SettingsPanel/PlayersRow/Minus");
        w.Host.Frame();
        Assert.True(button.Interactable);
        Assert.Equal(15, w.Manager.PlayerCount);
    }

    [Theory]
    [InlineData("StandartMode", false, "Standart")]
    [InlineData("PremiumMode", false, "Premium")]
    [InlineData("ChildMode", false, "Uşaq")]
    [InlineData("OwnMode", false, "Mənim sözlərim")]
    [InlineData("ChildMode", true, "Child")]
    [InlineData("OwnMode", true, "My words")]
    public void The_settings_page_names_the_chosen_category_in_its_card_s_colour(string mode, bool english, string name)
    {
        var w = new GameWorld();
        w.PastIntro();
        // The language is switched on the main page, before the card is tapped, so the settings
        // page has to show the name in the language of that moment: Child and not Uşaq.
        if (english) w.Scene.FindController<ChangeLanguage>()!.ChangeLanguageEnglish();
        w.Tap("Canvas/MainPage/Modes/" + mode);
        w.Wait(0.6);

        var chip = w.Obj("Canvas/SettingsPage/SettingsPanel/Category");
        Assert.True(chip.ShownInTree);
        Assert.Equal(name, chip.Find("Name")!.GetComponent<Label>()!.Text);
        // Compared with the accent of the tapped card and not with a fixed colour, so the scene
        // may be recoloured as long as the two agree.
        Assert.Equal(w.Obj($"Canvas/MainPage/Modes/{mode}/Accent").GetComponent<Image>()!.Color, chip.Find("Accent")!.GetComponent<Image>()!.Color);
    }
}
