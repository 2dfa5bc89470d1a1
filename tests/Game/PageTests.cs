/*
 * Checks how the game moves between its pages, by tapping buttons, pressing the back key and
 * calling ChangePage directly. Each test gets a fresh GameWorld from OnPage, already past the
 * intro and on the page it needs. After the move it compares what is shown on the canvas with the
 * page the manager holds as current, because the two could drift apart.
 */
namespace Casus.Tests;

[Collection(GameManagerCollection.Name)]
public class PageTests
{
    /// <summary>
    /// "main" has no case, so the world stays where PastIntro leaves it. A misspelt name would do
    /// the same, so the back-key test first asserts that the expected page is shown.
    /// </summary>
    private static GameWorld OnPage(string page)
    {
        var w = new GameWorld();
        w.PastIntro();
        switch (page)
        {
            case "settings":
                w.Tap("Canvas/MainPage/Modes/StandartMode");
                break;
            case "info":
                w.Tap("Canvas/MainPage/BottomRow/InfoButton");
                break;
            case "in-game":
                w.StartRound(4, 1);
                break;
        }
        return w;
    }

    [Theory]
    [InlineData("main", "Canvas/MainPage", true)]
    [InlineData("settings", "Canvas/SettingsPage", false)]
    [InlineData("info", "Canvas/InfoPage", false)]
    [InlineData("in-game", "Canvas/InGamePage", false)]
    public void The_back_key_quits_on_the_main_page_and_leads_back_to_it_from_every_other(string page, string pagePath, bool quits)
    {
        var w = OnPage(page);
        Assert.True(w.Shown(pagePath));

        w.Back();

        Assert.Equal(quits, w.Engine.App.QuitRequested);
        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.Same(w.Manager.MainPage, w.Manager.CurrentPage);
        foreach (var other in new[] { "Canvas/SettingsPage", "Canvas/InfoPage", "Canvas/InGamePage" }) Assert.False(w.Shown(other));
        // Holds for the in-game row too: the back key must end the round as well as hide its page.
        Assert.False(w.Manager.IsStartGame);
    }

    [Theory]
    [InlineData("settings", "Canvas/SettingsPage/BackButton")]
    [InlineData("info", "Canvas/InfoPage/BackButton")]
    [InlineData("in-game", "Canvas/InGamePage/BackButton")]
    public void Each_back_button_returns_to_the_main_page_without_quitting(string page, string button)
    {
        var w = OnPage(page);

        w.Tap(button);

        Assert.True(w.Shown("Canvas/MainPage"));
        Assert.Same(w.Manager.MainPage, w.Manager.CurrentPage);
        Assert.False(w.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_information_button_opens_the_information_page()
    {
        var w = OnPage("info");

        Assert.True(w.Shown("Canvas/InfoPage"));
        Assert.False(w.Shown("Canvas/MainPage"));
        Assert.Same(w.Manager.InfoPage, w.Manager.CurrentPage);
    }

    [Fact]
    public void ChangePage_to_a_missing_or_destroyed_page_changes_nothing_and_to_the_current_page_keeps_it_shown()
    {
        var w = OnPage("settings");
        var stray = w.Scene.Create("Stray");
        w.Scene.Destroy(stray);
        // The frame runs between the destroy and the calls, so ChangePage gets a reference that is
        // not null but belongs to a destroyed object.
        w.Host.Frame();

        w.Manager.ChangePage(null);
        w.Manager.ChangePage(stray);
        Assert.Same(w.Manager.SettingsPage, w.Manager.CurrentPage);
        Assert.True(w.Shown("Canvas/SettingsPage"));

        w.Manager.ChangePage(w.Manager.SettingsPage);
        Assert.True(w.Shown("Canvas/SettingsPage"));
    }
}
