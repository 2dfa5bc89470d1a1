/*
 * Drives the language panel of the main page with simulated touches and checks the panel's scale,
 * the open state kept by ChangeLanguage, the stored language and the texts shown. The scale tells
 * the state: zero is closed and Open is where the opening animation ends. That animation takes 0.4
 * seconds, so tests wait a little longer after a tap before they compare. OnMainPage supplies the
 * starting state, and where the length of a press matters the pointer is set frame by frame
 * instead of through Tap.
 */
using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The language drop-down of the main page, opened, closed and picked from by taps.</summary>
[Collection(GameManagerCollection.Name)]
public class DropDownTests
{
    private const string LanguageButton = "Canvas/MainPage/BottomRow/LanguageButton";
    private const string Panel = LanguageButton + "/Dropdown";
    private const string AzButton = Panel + "/AzButton";
    private const string UkButton = Panel + "/UkButton";
    // Between the logo and the title: nothing there takes touches.
    private static readonly Vector2 Elsewhere = new(540, 520);
    /// <summary>
    /// Compared for exact equality, so the animation has to end on this value and not merely close
    /// to it.
    /// </summary>
    private static readonly Vector3 Open = new(1.3f, 1.3f, 1.0f);

    /// <summary>
    /// The language is stored before the intro runs, so the game's first frames already see it. The
    /// controller can be looked up just after that, because frames create it.
    /// </summary>
    private static (GameWorld World, ChangeLanguage Language) OnMainPage(int storedLanguage = 0)
    {
        var w = new GameWorld();
        w.Prefs.SetInt("Language", storedLanguage);
        w.PastIntro();
        return (w, w.Scene.FindController<ChangeLanguage>()!);
    }

    private static Vector3 PanelScale(GameWorld w) => w.Obj(Panel).LocalScale;

    [Fact]
    public void The_panel_starts_closed_and_a_tap_on_the_language_button_opens_it_over_0_4_seconds()
    {
        var (w, language) = OnMainPage();
        Assert.Equal(Vector3.Zero, PanelScale(w));
        Assert.False(language._isOpenLanguageDropdown);

        w.Tap(LanguageButton);
        Assert.True(language._isOpenLanguageDropdown);
        // One frame less than 0.2 seconds, as the tap has already used one: the first look comes
        // about 0.2 seconds into the animation and the second about 0.4.
        w.Wait(0.2 - 1.0 / 60);
        var halfway = PanelScale(w);
        w.Wait(0.2);

        // A wide range that accepts different easing curves, yet rules out a panel that jumps
        // straight to 1.3 or has hardly begun to grow.
        Assert.InRange(halfway.X, 0.5f, 1.25f);
        Assert.Equal(halfway.X, halfway.Y);
        Assert.Equal(Open, PanelScale(w));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_open_panel_keeps_a_margin_from_the_canvas_s_edges_and_sets_both_languages_at_one_size(bool wide)
    {
        var (w, _) = OnMainPage();
        if (wide) w.Scene.Arrange(Arrangement.Wide);
        w.Tap(LanguageButton);
        w.Wait(0.5);
        var canvas = w.Scene.CanvasRect(w.Scene.Root);
        var panel = w.Scene.CanvasRect(w.Obj(Panel + "/Panel"));
        // X is the left edge and Z the width, so X + Z is the right edge. On a canvas 1080 wide
        // the panel has to lie between 32 and 1048.
        Assert.True(panel.X >= 32 && panel.X + panel.Z <= canvas.Z - 32, $"the panel at {panel} comes closer than 32 to the edges of {canvas}");

        // Measures with the font files in the output folder, because the size a label is set at
        // depends on the real widths of its letters.
        var measurer = new Casus.Desktop.Text.FontMeasurer(new Casus.Desktop.Text.FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));
        float SetSize(string button)
        {
            var label = w.Obj(button + "/Name").GetComponent<Label>()!;
            return TextLayout.Layout(label, w.Scene.SizeOf(label.Object), measurer).FontSize;
        }
        Assert.Equal(SetSize(AzButton), SetSize(UkButton));
    }

    /// <summary>
    /// The panel ends open when the number of button taps since the last tap elsewhere is odd.
    /// Button, elsewhere, button, button leaves two, so it is closed.
    /// </summary>
    public static TheoryData<string[], bool> TapSequences => new()
    {
        { ["button"], true },
        { ["button", "button"], false },
        { ["button", "button", "button"], true },
        { ["button", "elsewhere"], false },
        // A tap elsewhere leaves the panel counting as closed, so the next tap on the button opens it.
        { ["button", "elsewhere", "button"], true },
        { ["elsewhere"], false },
        { ["elsewhere", "button"], true },
        { ["button", "elsewhere", "elsewhere", "button"], true },
        { ["button", "elsewhere", "button", "button"], false },
    };

    [Theory]
    [MemberData(nameof(TapSequences))]
    public void Taps_on_the_button_toggle_the_panel_and_a_tap_anywhere_else_closes_it(string[] taps, bool open)
    {
        var (w, language) = OnMainPage();

        foreach (var tap in taps)
        {
            if (tap == "button") w.Tap(LanguageButton);
            else w.Host.Tap(Elsewhere);
            // Lets each animation finish before the next tap, so the sequences test the toggling
            // and not a tap in mid-movement.
            w.Wait(0.45);
        }

        Assert.Equal(open, language._isOpenLanguageDropdown);
        Assert.Equal(open ? Open : Vector3.Zero, PanelScale(w));
        Assert.True(w.Shown("Canvas/MainPage"));
    }

    [Fact]
    public void Only_the_frame_a_touch_begins_in_counts_a_press_held_and_moved_toggles_once()
    {
        var (w, language) = OnMainPage();
        var start = w.Centre(LanguageButton);

        w.Host.Input.PointerPosition = start;
        w.Host.Input.PointerDown = true;
        // Holds the press for 40 frames, longer than the animation, while the pointer shifts by 0
        // to 2 units. If each held frame toggled, 40 toggles would leave the panel closed.
        for (int i = 0; i < 40; i++)
        {
            w.Host.Frame();
            w.Host.Input.PointerPosition = start + new Vector2(i % 3, 0);
        }
        w.Host.Input.PointerDown = false;
        w.Host.Frame();
        w.Wait(0.45);

        Assert.True(language._isOpenLanguageDropdown);
        Assert.Equal(Open, PanelScale(w));
    }

    /// <summary>A press that is held for <paramref name="frames"/> frames (the press frame included) and then released.</summary>
    private static void Press(GameWorld w, Vector2 point, int frames)
    {
        w.Host.Input.PointerPosition = point;
        w.Host.Input.PointerDown = true;
        // The release takes a further frame, so a press of 6 frames runs 7 in all.
        w.Host.Frames(frames);
        w.Host.Input.PointerDown = false;
        w.Host.Frame();
    }

    // Every press on the main page starts the panel's closing animation, so a flag must stay under the
    // pointer while the panel shrinks: presses of up to a tenth of a second pick the language.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(false, 6)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(true, 6)]
    public void A_quick_tap_on_a_flag_picks_its_language_and_closes_the_panel(bool english, int frames)
    {
        // Starts in the other language, so that the pick has to change the stored number, the
        // texts and the flag.
        var (w, language) = OnMainPage(storedLanguage: english ? 0 : 1);
        w.Tap(LanguageButton);
        w.Wait(0.45);
        // Measured while the panel is fully open. The pointer then stays at this point although
        // the flag shrinks away beneath it.
        var flag = w.Centre(english ? UkButton : AzButton);

        Press(w, flag, frames);
        w.Wait(0.45);

        // The default of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(english ? 1 : 0, w.Prefs.GetInt("Language", -1));
        Assert.Equal(english ? "Categories" : "Kateqoriyalar", w.Obj("Canvas/MainPage/Category").GetComponent<Label>()!.Text);
        Assert.Equal(english, w.Shown(LanguageButton + "/FlagUk"));
        Assert.Equal(!english, w.Shown(LanguageButton + "/FlagAz"));
        Assert.False(language._isOpenLanguageDropdown);
        Assert.Equal(Vector3.Zero, PanelScale(w));

        // The panel counts as closed: the next tap on the button opens it.
        w.Tap(LanguageButton);
        w.Wait(0.45);
        Assert.Equal(Open, PanelScale(w));
    }

    [Fact]
    public void The_flags_are_bound_to_the_word_pools_emptying_and_then_their_language()
    {
        var w = new GameWorld();
        // The order matters: a build keeps lists that still hold words, so the pools must be
        // emptied before the language method builds, or the old language's words would stay.
        Assert.Equal(["ChangeLanguage.ClickLanguage", "ChangeLanguage.ChangeLanguageAze"], Bindings(w, AzButton));
        Assert.Equal(["ChangeLanguage.ClickLanguage", "ChangeLanguage.ChangeLanguageEnglish"], Bindings(w, UkButton));
    }

    /// <summary>
    /// Keeps the part before the first bracket, so the tests compare names and ignore any
    /// arguments.
    /// </summary>
    private static string[] Bindings(GameWorld w, string path) =>
        w.Obj(path).GetComponent<Button>()!.Bindings.Select(b => b.Split('(')[0]).ToArray();

    [Fact]
    public void A_closed_panel_takes_no_taps()
    {
        var (w, _) = OnMainPage();
        w.Scene.UpdateLayout();
        // Where the English flag lies when the panel is open.
        var flag = OpenFlagCentre(w, UkButton);

        w.Host.Tap(flag);
        w.Wait(0.45);

        Assert.Equal(0, w.Prefs.GetInt("Language", -1));
        Assert.Equal("Kateqoriyalar", w.Obj("Canvas/MainPage/Category").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Opens the panel by scale alone, measures, then puts the old scale back. The layout update at
    /// the end is needed so that a following tap meets the closed panel and not the one opened for
    /// measuring.
    /// </summary>
    private static Vector2 OpenFlagCentre(GameWorld w, string path)
    {
        var panel = w.Obj(Panel);
        var scale = panel.LocalScale;
        panel.LocalScale = Open;
        var centre = w.Centre(path);
        panel.LocalScale = scale;
        w.Scene.UpdateLayout();
        return centre;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Picking_a_language_refills_all_three_pools_in_it_and_the_next_round_deals_from_them(bool english)
    {
        var (w, _) = OnMainPage(storedLanguage: english ? 0 : 1);
        w.StartRound(3, 1);
        w.Back();
        // One word of 40 is gone, so the full lists expected after the pick can come only from a
        // refill.
        Assert.Equal(39, w.Manager._standartWord.Count);

        w.Tap(LanguageButton);
        w.Wait(0.45);
        w.Tap(english ? UkButton : AzButton);
        w.Wait(0.45);

        Assert.Equal(WordCatalogue.DistinctFor(english, 0), w.Manager._standartWord);
        Assert.Equal(WordCatalogue.DistinctFor(english, 1), w.Manager._proModeWord);
        Assert.Equal(WordCatalogue.DistinctFor(english, 2), w.Manager._childModeWord);

        // Plays a mode other than the one before the pick, which shows that the new language
        // reaches a pool that had not been drawn from.
        w.StartRound(3, 1, mode: "PremiumMode");
        Assert.Contains(w.Manager.WordUi.Text, english ? WordCatalogue.EnglishPremium : WordCatalogue.AzerbaijaniPremium);
        Assert.Equal(english ? "Game Started" : "Oyun Başladı", w.Manager._uiEndGameTxt.Text);
    }
}
