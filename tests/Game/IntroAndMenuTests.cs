/*
 * Runs the real scene in a GameWorld on virtual time and checks the start of the game moment by
 * moment: input held off until the manager is enabled, the menu's slide, and the intro's logo
 * handing over to the menu's. Tests aim at a moment by waiting for its difference from w.Time, so
 * the checks within a test must stay in rising order of time. The class belongs to the GameManager
 * collection because building a world resets class-wide draw pools.
 */
using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

[Collection(GameManagerCollection.Name)]
public class IntroAndMenuTests
{
    /// <summary>
    /// Resting AnchoredX of each sliding object. Start and end positions are matched to these rows
    /// by index, so arrays compared with them must be built in this order.
    /// </summary>
    private static readonly (string Path, float Target)[] MenuTargets =
    [
        ("Canvas/MainPage/Modes/StandartMode", 0),
        ("Canvas/MainPage/Modes/PremiumMode", 0),
        ("Canvas/MainPage/Modes/ChildMode", 0),
        ("Canvas/MainPage/BottomRow/InfoButton", 1),
        ("Canvas/MainPage/BottomRow/LanguageButton", -6),
    ];

    // Puts the menu in place at once, so that taps during the intro land on the buttons themselves.
    private static Vector2[] MenuInPlace(GameWorld w)
    {
        // All objects are moved before any centre is read, so the returned points belong to the
        // finished menu.
        foreach (var (path, target) in MenuTargets) w.Obj(path).AnchoredX = target;
        return MenuTargets.Select(t => w.Centre(t.Path)).ToArray();
    }

    [Fact]
    public void Nothing_a_player_does_acts_during_the_first_1_7_seconds_and_the_back_key_quits_right_after()
    {
        var w = new GameWorld();
        var spots = MenuInPlace(w);

        // One pass takes twelve frames (0.2 s); the last one ends before 1.7 s.
        while (w.Time < 1.45)
        {
            foreach (var spot in spots) w.Host.Tap(spot);
            w.Back();
        }

        Assert.False(w.Manager.Enabled);
        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.False(w.Shown("Canvas/SettingsPage"));
        Assert.False(w.Shown("Canvas/InfoPage"));
        Assert.False(w.Engine.App.QuitRequested);

        // The extra 0.02 s is a little more than one frame at 60 per second, so a frame past 1.7 s
        // has run.
        w.Host.Wait(1.7 - w.Time + 0.02);
        Assert.True(w.Manager.Enabled);
        // The same key that did nothing in the loop now quits, which shows that the earlier
        // presses were held back and not simply without effect.
        w.Back();
        Assert.True(w.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_menu_waits_for_the_intro_then_slides_in_from_2_0_to_2_5_seconds()
    {
        var w = new GameWorld();
        var start = MenuTargets.Select(t => w.Obj(t.Path).AnchoredX).ToArray();
        // Every object must start away from its target, or the later checks for movement would
        // prove nothing.
        Assert.All(start.Zip(MenuTargets), p => Assert.NotEqual(p.Second.Target, p.First));

        w.Host.Wait(1.99);
        Assert.True(w.Manager.Enabled);
        Assert.Equal(start, MenuTargets.Select(t => w.Obj(t.Path).AnchoredX).ToArray());

        w.Host.Wait(0.1);
        Assert.All(MenuTargets.Zip(start), p => Assert.NotEqual(p.Second, w.Obj(p.First.Path).AnchoredX));

        w.Host.Wait(2.5 - w.Time);
        // One more frame lets the slide's last step run; the comparison after it has no tolerance,
        // so the slide must end exactly on its targets.
        w.Host.Frame();
        Assert.Equal(MenuTargets.Select(t => t.Target).ToArray(), MenuTargets.Select(t => w.Obj(t.Path).AnchoredX).ToArray());
    }

    [Fact]
    public void The_intro_grows_its_logo_then_fades_and_hides_itself_and_the_main_page_becomes_current()
    {
        var w = new GameWorld();
        var logo = w.Obj("Canvas/Intro/Logo");

        w.Host.Wait(0.69);
        Assert.Equal(1f, logo.LocalScale.X);
        w.Host.Wait(1.2 - w.Time);
        Assert.InRange(logo.LocalScale.X, 1.01f, 1.49f);
        w.Host.Wait(1.75 - w.Time);
        Assert.Equal(new Vector3(1.5f), logo.LocalScale);
        Assert.Equal("FirstGame", w.Obj("Canvas/Intro").GetComponent<AnimationPlayer>()!.CurrentState);
        Assert.Same(w.Manager.MainPage, w.Manager.CurrentPage);
        Assert.True(w.Shown("Canvas/Intro"));

        // Waits a further 2.6 s from 1.75 s, so the intro is checked as hidden at about 4.35 s.
        w.PastIntro();
        Assert.False(w.Shown("Canvas/Intro"));
        Assert.True(w.Engine.App.NeverSleep);
        Assert.True(w.Engine.App.RunInBackground);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void As_the_intro_lifts_its_logo_flies_to_the_menu_s_logo_and_never_leaves_the_screen_empty(bool wide)
    {
        var w = new GameWorld();
        if (wide) w.Scene.Arrange(Arrangement.Wide);
        var logo = w.Obj("Canvas/Intro/Logo");
        // Measured after the arrangement is chosen, so the landing is compared with the layout
        // under test.
        var menuLogo = w.Scene.CanvasRect(w.Obj("Canvas/MainPage/Logo"));
        // Both alphas dim the logo: 0.5 on each gives 0.25, which would already fail the 0.3
        // limit.
        float Seen() => w.Obj("Canvas/Intro").Alpha * logo.Alpha;
        // A logo is in sight all along: the intro's, until it lies over the menu's own as the intro fades.
        for (double t = 0.1; t < 2.15; t += 0.1)
        {
            w.Host.Wait(t - w.Time);
            Assert.True(Seen() > 0.3f, $"at {t:F1} s the intro's logo is at {Seen():F2}");
        }
        w.Host.Wait(2.15 - w.Time);
        Assert.True(w.Shown("Canvas/MainPage/Logo"));
        Assert.Equal(1f, w.Obj("Canvas/MainPage/Logo").Alpha);
        var landed = w.Scene.CanvasRect(logo);
        Assert.InRange(Scene.CentreOf(landed).X - Scene.CentreOf(menuLogo).X, -2, 2);
        Assert.InRange(Scene.CentreOf(landed).Y - Scene.CentreOf(menuLogo).Y, -2, 2);
        Assert.InRange(landed.W - menuLogo.W, -2, 2);
    }

    [Fact]
    public void Enabling_the_menu_again_once_it_stands_in_place_moves_nothing()
    {
        var w = new GameWorld();
        w.PastIntro();
        var menu = w.Scene.FindController<GameAnimationsController>()!;

        menu.Enabled = false;
        menu.Enabled = true;
        w.Host.Wait(1);

        Assert.Equal(MenuTargets.Select(t => t.Target).ToArray(), MenuTargets.Select(t => w.Obj(t.Path).AnchoredX).ToArray());
    }

    [Fact]
    public void Click1_folds_one_object_unfolds_the_other_and_logs_each_time_and_Click2_does_nothing()
    {
        var w = new GameWorld();
        w.Host.Frame();
        var clicks = w.Scene.FindController<GameClickFunctions>()!;
        // Takes whatever the first frame logged, leaving only the clicks' lines to compare.
        w.Host.Log.TakeLines();

        clicks.Click1();
        clicks.Click2();
        clicks.Click1();
        w.Host.Wait(0.6);

        // Three calls but two lines: Click2 adds none.
        Assert.Equal(new[] { "Test", "Test" }, w.Host.Log.TakeLines());
        Assert.Equal(0f, clicks.FirstClick.LocalScale.X);
        Assert.Equal(1f, clicks.SecondClick.LocalScale.Y);
    }
}
