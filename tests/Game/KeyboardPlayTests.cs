/*
 * Plays the game through simulated key presses and checks focus, pages and round state afterwards.
 * Each test builds a fresh GameWorld, calls PastIntro, sends keys through Press and waits for
 * slides and flips before it reads the scene. Focused turns the keyboard focus into a scene path,
 * and TabRound and TabBack combine it with Press. Buttons are reached by counting tabs, so adding
 * or moving a button on a page changes both the expected paths and the key strings in the tests.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The game played from the keyboard on the real scene: keys reach it as the taps it already knows.</summary>
[Collection(GameManagerCollection.Name)]
public class KeyboardPlayTests
{
    private const string Main = "Canvas/MainPage/";
    private const string Settings = "Canvas/SettingsPage/";
    private const string LanguageButton = Main + "BottomRow/LanguageButton";

    /// <summary>
    /// Null means either that the engine has no keyboard or that nothing has focus.
    /// </summary>
    private static string? Focused(GameWorld w) => w.Engine.Keyboard?.Focused?.Object.Path;

    /// <summary>
    /// Takes key names separated by spaces, such as "tab shift+tab enter", and sends them one at a
    /// time. Names match Key without regard to case, but the prefix must be lower-case "shift+"; an
    /// unknown name makes Enum.Parse throw.
    /// </summary>
    private static void Press(GameWorld w, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool shift = k.StartsWith("shift+", StringComparison.Ordinal);
            var key = Enum.Parse<Key>(shift ? k[6..] : k, ignoreCase: true);
            if (shift) w.Host.Input.SetKey(Key.Shift, true);
            w.Host.Key(key);
            // Released after each key, held or not, so shift cannot carry over to the next one.
            w.Host.Input.SetKey(Key.Shift, false);
        }
    }

    /// <summary>Tab from no focus, once per button and once more: every button of the page in order, then the first again.</summary>
    private static List<string?> TabRound(GameWorld w, int count)
    {
        var seen = new List<string?>();
        // The bound is inclusive to get the extra press that shows the wrap: two buttons give
        // three entries, A, B, A.
        for (int i = 0; i <= count; i++)
        {
            Press(w, "tab");
            seen.Add(Focused(w));
        }
        return seen;
    }

    /// <summary>
    /// The order within each array is the expected tab order, and the tests below count their tabs
    /// by it.
    /// </summary>
    public static TheoryData<string, string[]> PageButtons => new()
    {
        { "main", [Main + "Modes/StandartMode", Main + "Modes/PremiumMode", Main + "Modes/ChildMode", Main + "Modes/OwnMode", Main + "BottomRow/InfoButton", LanguageButton] },
        {
            "settings",
            [
                Settings + "BackButton", Settings + "SettingsPanel/ScoresButton",
                // One spy and one minute at the start: their minus buttons cannot act and are passed by.
                Settings + "SettingsPanel/PlayersRow/Minus", Settings + "SettingsPanel/PlayersRow/Plus",
                Settings + "SettingsPanel/SpiesRow/Plus", Settings + "SettingsPanel/TimeRow/Plus",
                Settings + "SettingsPanel/SoundRow/SoundSwitch", Settings + "SettingsPanel/LastGuessRow/LastGuessSwitch",
                Settings + "SettingsPanel/NamesButton",
                Settings + "SettingsPanel/StartButton",
            ]
        },
        { "in-game", ["Canvas/InGamePage/BackButton", "Canvas/InGamePage/NewGameButton"] },
    };

    [Theory]
    [MemberData(nameof(PageButtons))]
    public void Tab_walks_the_buttons_of_the_page_in_view_top_to_bottom_and_wraps(string page, string[] buttons)
    {
        var w = new GameWorld();
        w.PastIntro();
        // The round page is reached through the settings page, so both cases other than "main"
        // begin with this tap.
        if (page != "main") w.Tap(Main + "Modes/StandartMode");
        // The start button is tapped once its panel has slid onto the canvas.
        if (page == "in-game") w.Wait(0.6);
        if (page == "in-game") w.Tap(GameWorld.StartButton);
        w.Wait(0.6);
        Assert.Equal(buttons.Append(buttons[0]), TabRound(w, buttons.Length));
    }

    /// <summary>
    /// Plays the same round in two worlds, five players and two spies, and compares roles, faces
    /// and timer state. This relies on two fresh worlds dealing alike when given the same settings.
    /// </summary>
    [Fact]
    public void A_whole_round_from_the_keyboard_deals_and_shows_the_same_cards_as_one_played_by_taps()
    {
        var byTaps = new GameWorld();
        byTaps.PastIntro();
        byTaps.StartRound(players: 5, spies: 2);
        var tapped = byTaps.RevealAll();

        var byKeys = new GameWorld();
        byKeys.PastIntro();
        // The first tab lands on StandartMode, the first button of the main page, and enter opens
        // its settings.
        Press(byKeys, "tab enter");
        byKeys.Wait(0.6);
        Assert.True(byKeys.Shown(Settings.TrimEnd('/')));
        // Four players by default: one press of Plus (past the back and scores buttons); then the spies' Plus,
        // the next button that can act.
        Press(byKeys, "tab tab tab tab enter tab enter");
        Assert.Equal(5, byKeys.Manager.PlayerCount);
        Assert.Equal(2, byKeys.Manager.SpyCount);
        // TabBack also leaves the focus on the start button, which the enter on the next line then
        // presses.
        Assert.Equal(Settings + "SettingsPanel/StartButton", TabBack(byKeys));
        Press(byKeys, "enter");
        Assert.True(byKeys.Shown("Canvas/InGamePage"));
        Assert.Equal(byTaps.Manager.oglandliq, byKeys.Manager.oglandliq);

        // Space and Enter (nothing focused on this page now) each do what a tap on the card does.
        var keyed = new List<string>();
        // Each pass shows one card and hides it again. The waits let a flip finish, because a key
        // pressed during a flip is ignored.
        for (int i = 0; i < tapped.Count; i++)
        {
            Press(byKeys, i % 2 == 0 ? "space" : "enter");
            byKeys.Wait(0.35);
            keyed.Add(byKeys.FaceShown());
            Press(byKeys, "space");
            byKeys.Wait(0.35);
        }
        Assert.Equal(tapped, keyed);
        Assert.Equal(byTaps.Manager._isGameTimeCounterStart, byKeys.Manager._isGameTimeCounterStart);
        Assert.True(byKeys.Shown("Canvas/InGamePage/Timer"));
    }

    // Shift+Tab from no focus lands on the last button of the page.
    private static string? TabBack(GameWorld w)
    {
        // Focus is dropped first; otherwise shift+tab would step back from the button focused
        // last.
        w.Engine.Keyboard!.SetFocus(null);
        Press(w, "shift+tab");
        return Focused(w);
    }

    /// <summary>
    /// _inlinePlayerCount starts at the number of players and drops by one when a card is shown,
    /// not when it is hidden. Here it goes from 3 to 2 and stays there.
    /// </summary>
    [Fact]
    public void Holding_space_flips_the_card_once_and_space_during_a_flip_changes_nothing()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.StartRound(players: 3, spies: 1);
        w.Host.Input.SetKey(Key.Space, true);
        w.Wait(1);
        w.Host.Input.SetKey(Key.Space, false);
        Assert.True(w.Manager.IsShow);
        Assert.Equal(2, w.Manager._inlinePlayerCount);

        Press(w, "space");
        w.Wait(0.05);
        // Comes 0.05 s into the flip that hides the card. Were it accepted, the card would be
        // showing again at the end.
        Press(w, "enter");
        w.Wait(0.4);
        Assert.False(w.Manager.IsShow);
        Assert.Equal(2, w.Manager._inlinePlayerCount);
    }

    [Fact]
    public void Enter_on_a_focused_button_of_the_in_game_page_presses_it_instead_of_flipping_and_escape_stays_the_back_key()
    {
        var w = new GameWorld();
        w.PastIntro();
        w.StartRound(players: 3, spies: 1);
        // Two tabs reach NewGameButton, past BackButton. A flip would have left a card showing and
        // the count at 2; a new game leaves 3.
        Press(w, "tab tab enter");
        w.Wait(0.4);
        Assert.False(w.Manager.IsShow);
        Assert.Equal(3, w.Manager._inlinePlayerCount);
        Press(w, "back");
        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.False(w.Shown("Canvas/InGamePage"));
    }

    [Fact]
    public void The_information_button_pressed_by_enter_builds_the_rule_pages_and_left_and_right_turn_them()
    {
        var w = new GameWorld();
        w.PastIntro();
        Press(w, "tab tab tab tab tab enter");
        w.Wait(0.5);
        Assert.True(w.Shown("Canvas/InfoPage"));
        var slider = w.Scene.FindController<SliderC>()!;
        var view = slider.ScrollSnap;
        int pages = view.PageCount;
        // With fewer than two pages the index pages - 2 used below would be negative.
        Assert.True(pages >= 2, $"the rule pages were not built ({pages})");

        var seen = new List<int>();
        // Presses right once more than there are pages to move to, to show that the last page
        // holds. With four pages the list is 1, 2, 3, 3, and the left press adds 2.
        for (int i = 0; i < pages; i++)
        {
            Press(w, "right");
            seen.Add(view.CurrentPage);
        }
        Press(w, "left");
        seen.Add(view.CurrentPage);
        var expected = Enumerable.Range(1, pages - 1).Append(pages - 1).Append(pages - 2);
        Assert.Equal(expected, seen);
        Assert.True(slider.Toogle[pages - 2].IsOn);
    }

    [Fact]
    public void The_language_drop_down_opens_and_picks_english_from_the_keyboard()
    {
        var w = new GameWorld();
        w.PastIntro();
        // From no focus this goes straight to the last button of the main page, the language
        // button.
        Press(w, "shift+tab");
        Assert.Equal(LanguageButton, Focused(w));
        Press(w, "enter");
        w.Wait(0.5);
        Assert.True(w.Scene.FindController<ChangeLanguage>()!._isOpenLanguageDropdown);
        // The open drop-down's own buttons now follow the language button in the tab order, and
        // UkButton is the second.
        Press(w, "tab tab");
        Assert.Equal(LanguageButton + "/Dropdown/UkButton", Focused(w));
        Press(w, "enter");
        w.Wait(1.5);
        Assert.Equal(1, w.Prefs.GetInt("Language", 0));
        Assert.Equal("Word count: 40", w.Obj(Main + "Modes/StandartMode/WordCount").GetComponent<Label>()!.Text);
    }
}
