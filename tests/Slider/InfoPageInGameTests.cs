/*
 * Plays the information page inside the whole game world, going in by the main page's button and
 * out by the back button or the back key. OpenInfoPage makes a new world, stores the language if
 * one is given, passes the intro, taps the button and returns the world with the manager's slider.
 * The tests then tap by scene path or canvas point, run frames, and compare the slider's pages,
 * toggles and current page with what the scene shows.
 */
using System.Numerics;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>The information page of the game's own scene, reached from the main page as a player does.</summary>
[Collection(GameManagerCollection.Name)]
public class InfoPageInGameTests
{
    private const string InfoButton = "Canvas/MainPage/BottomRow/InfoButton";
    private const string Readme = "https://github.com/casus-game/casus#readme";
    private static readonly Vector4 PageInView = new(64, 300, 952, 595);
    /// <summary>
    /// Centre of PageInView: 64 + 952 / 2 = 540 across, and 300 + 595 / 2 = 597.5 down, cut to 597.
    /// </summary>
    private static readonly Vector2 Picture = new(540, 597);

    /// <summary>
    /// With null nothing is stored, so the build meets a missing language. The value has to be
    /// stored before the tap, because the build reads it once, when it starts.
    /// </summary>
    private static (GameWorld World, SliderC Slider) OpenInfoPage(int? language = null)
    {
        var w = new GameWorld();
        if (language is { } l) w.Prefs.SetInt("Language", l);
        w.PastIntro();
        w.Tap(InfoButton);
        w.Wait(0.3);
        return (w, w.Manager.Sl);
    }

    /// <summary>
    /// The heading is the first label of a page in depth-first order, so First() finds it.
    /// </summary>
    private static List<string> Heads(SliderC s) =>
        s.BannerGrid.Children.Select(p => p.GetComponentsInChildren<Label>().First().Text).ToList();

    [Theory]
    [InlineData(null, "Kateqoriya seçimi")]
    [InlineData(1, "Choosing categories")]
    public void The_information_button_opens_the_page_with_the_five_rule_pages_in_the_stored_language(int? language, string firstHead)
    {
        var (w, s) = OpenInfoPage(language);

        Assert.True(w.Shown("Canvas/InfoPage"));
        Assert.Equal(5, s.BannerGrid.Children.Count);
        Assert.Equal(firstHead, Heads(s)[0]);
        Assert.Equal(5, s.PaginationGrid.Children.Count);
        Assert.Equal(new[] { true, false, false, false, false }, s.Toogle.Select(t => t.IsOn));
        w.Scene.UpdateLayout();
        Assert.Equal(PageInView, w.Scene.CanvasRect(s.BannerGrid.Children[0]));
    }

    [Fact]
    public void An_arrow_shows_only_where_there_is_a_page_to_go_to()
    {
        var (w, s) = OpenInfoPage();
        const string grid = "Canvas/InfoPage/GridHolder/Grid/";
        (bool, bool) Arrows()
        {
            w.Host.Frame();
            return (w.Shown(grid + "Previous"), w.Shown(grid + "Next"));
        }
        Assert.Equal((false, true), Arrows());
        w.Tap(grid + "Next");
        Assert.Equal(1, s.ScrollSnap.CurrentPage);
        Assert.Equal((true, true), Arrows());
        // Three more taps lead from page 1 to page 4, the last of five.
        for (int i = 0; i < 3; i++) w.Tap(grid + "Next");
        w.Wait(0.5);
        Assert.Equal(4, s.ScrollSnap.CurrentPage);
        Assert.Equal((true, false), Arrows());
        w.Tap(grid + "Previous");
        Assert.Equal(3, s.ScrollSnap.CurrentPage);
        Assert.Equal((true, true), Arrows());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_by_the_back_button_or_the_back_key_removes_the_pages(bool key)
    {
        var (w, s) = OpenInfoPage();
        // Leaves from a page other than the first, so that the final check for page 0 shows a real
        // reset.
        s.ScrollSnap.CurrentPage = 3;
        w.Wait(0.5);

        if (key) w.Back();
        else w.Tap("Canvas/InfoPage/BackButton");

        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.False(w.Shown("Canvas/InfoPage"));
        Assert.Empty(s.BannerGrid.Children);
        Assert.Empty(s.PaginationGrid.Children);
        Assert.Equal(0, s.Test.CurrentPage);
    }

    [Fact]
    public void The_first_page_opens_the_read_me_and_a_swipe_to_the_next_page_opens_nothing()
    {
        var (w, s) = OpenInfoPage();

        w.Host.Tap(Picture);
        Assert.Equal(new[] { Readme }, w.Host.Urls.Opened);

        var input = w.Host.Input;
        input.PointerPosition = Picture;
        input.PointerDown = true;
        w.Host.Frame();
        // Ten frames of 30 px make 300 px, about 0.32 of the 952 px page. That is less than half a
        // page, so the speed of the swipe is what carries it on.
        for (int i = 1; i <= 10; i++)
        {
            input.PointerPosition = Picture - new Vector2(30 * i, 0);
            w.Host.Frame();
        }
        input.PointerDown = false;
        w.Wait(0.5);
        // Lands on the second page, which has no link, so the list of opened addresses must still
        // hold the one entry from the first tap.
        w.Host.Tap(Picture);

        Assert.Equal(1, s.ScrollSnap.CurrentPage);
        Assert.Equal(new[] { false, true, false, false, false }, s.Toogle.Select(t => t.IsOn));
        Assert.Equal(new[] { Readme }, w.Host.Urls.Opened);
    }

    [Fact]
    public void Visiting_the_page_again_and_again_leaves_the_scene_as_it_was()
    {
        var (w, s) = OpenInfoPage();
        w.Tap("Canvas/InfoPage/BackButton");
        w.Wait(0.2);
        // Counted after one full visit, so anything made once on the first visit is part of the
        // baseline.
        int objects = w.Scene.Root.DepthFirst().Count();

        for (int i = 0; i < 20; i++)
        {
            w.Tap(InfoButton);
            w.Wait(0.3);
            Assert.Equal(5, s.BannerGrid.Children.Count);
            w.Tap("Canvas/InfoPage/BackButton");
            w.Wait(0.2);
        }

        Assert.Equal(objects, w.Scene.Root.DepthFirst().Count());
    }
}
