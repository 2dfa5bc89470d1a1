using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Random play on the real scene: the monkey's taps, drags, back keys, trips to the background and clock
/// jumps, with the game's own rules checked after every event; and replays of the faults it found.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class MonkeyPlayTests
{
    private static readonly IReadOnlySet<int> Drawable = GlyphSet.CodePoints.ToHashSet();

    /// <summary>
    /// Plays until <paramref name="events"/> events have run or a rule breaks. The back key on the main page
    /// quits; the game is then started again on the same store, as a player would, and the next stretch
    /// takes the next seed.
    /// </summary>
    internal static (MonkeyResult Last, int Events, int Starts) Play(int seed, int events)
    {
        var checks = GameInvariants.All();
        var prefs = new MemoryPreferences();
        int done = 0, starts = 0;
        while (true)
        {
            var w = new GameWorld(prefs: prefs, seedTexts: starts == 0, rethrow: false);
            w.Engine.DrawableCharacters = Drawable;
            var result = new Monkey(w.Host, checks).Run(seed + starts, events - done);
            done += result.EventsRun;
            starts++;
            if (result.Broken != null || done >= events) return (result, done, starts);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_play_breaks_none_of_the_rules(int seed)
    {
        var (last, events, starts) = Play(seed * 1000, 1000);

        Assert.True(last.Broken == null, $"seed {last.Seed}, event {last.BrokenAt}: {last.Broken} (after {last.LastEvent})");
        Assert.Equal(1000, events);
        Assert.True(starts > 1, "the back key never quit, so no restart was played");
    }

    [Fact]
    public void Every_rule_the_game_defines_is_registered_for_the_monkey_once()
    {
        var defined = typeof(GameManager).Assembly.GetTypes()
            .Where(t => typeof(IInvariantCheck).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => t.Name).Order(StringComparer.Ordinal);
        var registered = GameInvariants.All().Select(c => c.GetType().Name).Order(StringComparer.Ordinal);

        Assert.Equal(["CountdownNotBelowZero", "EveryCharacterDrawable", "OnePageShown", "SpiesAsDealt"], registered);
        Assert.Equal(defined, registered);
    }

    [Theory]
    [InlineData("two pages", "2 pages shown (SettingsPage, InGamePage)")]
    [InlineData("no page", "0 pages shown ()")]
    [InlineData("a spy too many", "the role array holds 2 spies, the round has 1")]
    [InlineData("no role array", "a round runs without a role array")]
    [InlineData("countdown past its end", "the countdown's remaining seconds are -2")]
    [InlineData("negative time shown", "the countdown shows \"00 : -01\"")]
    [InlineData("a letter outside the font", "Canvas/InGamePage/Status shows U+0416 (Ж), which the font cannot draw")]
    public void Each_rule_reports_the_state_that_breaks_it(string breakage, string report)
    {
        var w = new GameWorld();
        w.Engine.DrawableCharacters = Drawable;
        w.PastIntro();
        w.StartRound(4, 1);
        w.Flip();
        var checks = GameInvariants.All();
        Assert.All(checks, c => Assert.Null(c.Check(w.Engine)));

        var gm = w.Manager;
        switch (breakage)
        {
            case "two pages": gm.SettingsPage.SetActive(true); break;
            case "no page": gm.InGamePage.SetActive(false); break;
            case "a spy too many": gm.oglandliq![Array.IndexOf(gm.oglandliq, 1)] = 2; break;
            case "no role array": gm.oglandliq = null; break;
            case "countdown past its end": gm._remainingDuration = -2; break;
            case "negative time shown": gm._uiFillText.Text = GameManager.CountdownText(-1); break;
            case "a letter outside the font": gm._uiEndGameTxt.Text = "Oyun Başladı Ж"; break;
        }

        var reports = checks.Select(c => c.Check(w.Engine)).OfType<string>().ToList();
        Assert.True(reports.SequenceEqual([report]), $"{breakage}: {string.Join(" | ", reports)}");
    }

    [Theory]
    [InlineData("StandartMode")]
    [InlineData("PremiumMode")]
    [InlineData("ChildMode")]
    public void During_the_intro_a_click_beside_the_canvas_on_a_mode_card_sliding_in_opens_nothing(string mode)
    {
        // Found by the monkey (seed 1000, event 0): the cards wait off the canvas, drawn in the bars of a
        // wide window, and a click there opened the settings page while the game manager had no current
        // page yet, so the main page stayed up beside it.
        var w = new GameWorld();
        w.Host.Frame();
        var card = w.Centre("Canvas/MainPage/Modes/" + mode);
        Assert.True(card.X < 0 || card.X > w.Scene.CanvasSize.X, $"the card is on the canvas at {card}");

        w.Host.Tap(card);
        w.PastIntro();

        Assert.Null(new OnePageShown().Check(w.Engine));
        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.Same(w.Manager.MainPage, w.Manager.CurrentPage);
    }
}
