/*
 * Covers building and deleting the slider's pages on the headless fixture: which list is used,
 * which objects are made, and what remains afterwards. A build is a routine in two steps. In its
 * first frame it makes the pages and toggles and removes those of an earlier build; in the next it
 * hands the new ones to the snap view. Tests about that boundary call StartBuild and count frames,
 * while the others call Build, which also waits for the strip to settle. Delete runs one more
 * frame, which takes the removed objects out of the tree.
 */
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

public class SliderBuildTests
{
    private static readonly string[] AzerbaijaniHeads =
        { "Kateqoriya seçimi", "Tənzimləmə", "Kartların açılması", "Gizlilik və sorğulamaq", "Casusu aşkar etmək" };
    private static readonly string[] EnglishHeads =
        { "Choosing categories", "Setting rules", "Card disclosing", "Secrecy and Inquiry", "Casus Identification" };

    [Theory]
    [InlineData(null, true)]  // nothing stored yet reads as 0
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]    // any value other than 0 is English
    [InlineData(-1, false)]
    public void The_stored_language_picks_the_page_list(int? stored, bool azerbaijani)
    {
        var f = InfoPageFixture.Load(language: stored, rulePages: true);
        // Starts from the opposite value, so the check after the build proves that the build
        // itself sets the flag. True means Azerbaijani.
        f.Slider.WhatIsLanguage = !azerbaijani;

        f.Build();

        Assert.Equal(azerbaijani, f.Slider.WhatIsLanguage);
        Assert.Equal(azerbaijani ? AzerbaijaniHeads : EnglishHeads, f.Heads);
        Assert.Equal(new[] { "rule1", "rule2", "rule3", "rule4", "rule5" },
            f.PageObjects.Select(p => p.GetComponent<Image>()!.Sprite?.Name));
    }

    /// <summary>
    /// Changing the preference alone does not touch pages already built; the new language shows
    /// only after the next build.
    /// </summary>
    [Fact]
    public void Each_build_reads_the_language_again_and_pages_on_screen_keep_theirs()
    {
        var f = InfoPageFixture.Load(language: 0, rulePages: true);
        f.Build();
        f.Prefs.SetInt("Language", 1);
        Assert.Equal(AzerbaijaniHeads, f.Heads);

        f.Delete();
        f.Build();
        Assert.Equal(EnglishHeads, f.Heads);
    }

    [Theory]
    // language, pages of that language (the other language always has 3)
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    public void A_build_makes_one_page_per_entry_and_a_toggle_per_page_only_from_two_pages_on(int language, int count)
    {
        var mine = InfoPageFixture.Pages(count, "mine");
        var other = InfoPageFixture.Pages(3, "other");
        // The other list has 3 pages with another prefix, so taking the wrong list shows up in the
        // headings and, as no case uses 3, in the count too.
        var f = InfoPageFixture.Load(az: language == 0 ? mine : other, en: language == 0 ? other : mine, language: language);

        f.Build();

        Assert.Equal(mine.Select(b => b.Head), f.Heads);
        // Buttons are listed in page order, so btns[i] belongs to page i.
        Assert.Equal(f.PageObjects, f.Slider.btns.Select(b => b.Object));
        // A single page gets no toggle at all, while two pages get two; the smallest number of
        // toggles above zero is therefore 2.
        int toggles = count >= 2 ? count : 0;
        Assert.Equal(toggles, f.Pagination.Children.Count);
        Assert.Equal(f.Pagination.Children, f.Slider.Toogle.Select(t => t.Object));
        var group = f.Pagination.GetComponent<ToggleGroup>()!;
        // The toggles only display the current page: a touch cannot switch them, and sharing one
        // group ties them together.
        Assert.All(f.Slider.Toogle, t =>
        {
            Assert.False(t.Interactable);
            Assert.Same(group, t.Group);
        });
        Assert.Equal(f.Slider.Toogle, group.Toggles);
        Assert.Equal(f.Slider.Toogle, f.View.PageToggles);
        Assert.Equal(count, f.View.PageCount);
        // Without toggles none can be on, so one page gives an empty list; otherwise the first
        // page's toggle is on.
        Assert.Equal(toggles == 0 ? new int[0] : new[] { 0 }, f.TogglesOn);
    }

    /// <summary>
    /// The search starts at the button object itself. With a label there, that label takes the
    /// heading, Caption the text, and Body keeps "body". Without it, Caption takes the heading and
    /// Body the text. Labels after the second keep the template's own text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Heading_and_text_go_to_the_first_two_labels_of_a_depth_first_search(bool labelOnButton)
    {
        var f = InfoPageFixture.Load(az: new() { InfoPageFixture.Page("HEAD", "TAG") });
        // Template/Picture/Caption lies deeper than Template/Body but comes first depth-first;
        // a label on the button object itself comes before both.
        var template = f.Scene.Create("Template", f.Scene.Find("Canvas/InfoPage/Templates"));
        template.AddComponent(new Image());
        template.AddComponent(new Button());
        if (labelOnButton) template.AddComponent(new Label { Text = "own" });
        var picture = f.Scene.Create("Picture", template);
        picture.AddComponent(new Image());
        f.Scene.Create("Caption", picture).AddComponent(new Label { Text = "caption" });
        f.Scene.Create("Body", template).AddComponent(new Label { Text = "body" });
        f.Scene.Create("Footer", template).AddComponent(new Label { Text = "footer" });
        // Has to be set before the build, which makes the pages from this template.
        f.Slider.BannerTemplate = template.GetComponent<Button>()!;

        f.Build();

        var page = f.PageObjects.Single();
        // An empty path means the page object itself; other paths are looked up below it.
        string Text(string path) => (path == "" ? page : page.Find(path)!).GetComponent<Label>()!.Text;
        var expected = labelOnButton
            ? new[] { ("", "HEAD"), ("Picture/Caption", "TAG"), ("Body", "body"), ("Footer", "footer") }
            : new[] { ("Picture/Caption", "HEAD"), ("Body", "TAG"), ("Footer", "footer") };
        foreach (var (path, text) in expected) Assert.Equal(text, Text(path));
    }

    [Fact]
    public void The_snap_view_is_initialised_in_the_next_frame_and_counts_only_the_new_pages()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(5, "az"), en: InfoPageFixture.Pages(3, "en"), language: 0);
        f.Build();
        var oldPages = f.PageObjects;
        // Copied, because the slider's own list grows when the second build adds its toggles.
        var oldToggles = f.Slider.Toogle.ToList();
        f.Prefs.SetInt("Language", 1);

        f.StartBuild();
        // The build's first frame: the old pages are gone at its end, the snap view still has the old toggles.
        Assert.All(oldPages, p => Assert.True(p.IsDestroyed));
        Assert.Equal(oldToggles, f.View.PageToggles);

        f.Host.Frame();
        Assert.Equal(3, f.View.PageCount);
        // No deletion came between the builds, so the slider's list holds 5 old and 3 new toggles.
        // The view must get only the last 3.
        Assert.Equal(f.Slider.Toogle.Skip(5), f.View.PageToggles);
        Assert.Equal(new[] { "en0", "en1", "en2" }, f.Heads);
    }

    [Fact]
    public void Building_again_without_deleting_leaves_only_the_new_pages_and_deleting_then_removes_them()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(4, "p"), language: 0);
        f.Build();
        var first = f.PageObjects;

        f.Build();

        Assert.Equal(4, f.PageObjects.Count);
        // The page count is the same after both builds, so only comparing the objects shows that
        // the pages are new ones.
        Assert.Empty(f.PageObjects.Intersect(first));
        Assert.Equal(4, f.Pagination.Children.Count);
        // The lists keep the entries of both builds; the earlier ones refer to destroyed objects.
        Assert.Equal(8, f.Slider.btns.Count);
        Assert.Equal(8, f.Slider.Toogle.Count);
        Assert.Equal(f.Slider.Toogle.Skip(4), f.View.PageToggles);

        f.Delete();

        Assert.Empty(f.BannerGrid.Children);
        Assert.Empty(f.Pagination.Children);
        Assert.Empty(f.Slider.btns);
        Assert.Empty(f.Slider.Toogle);
        // The group keeps its own list, so it must let go of the removed toggles as well.
        Assert.Empty(f.Pagination.GetComponent<ToggleGroup>()!.Toggles);
    }

    /// <summary>
    /// With no pages there is nothing to remove, so the lists stay the same instances and the
    /// current page stays 2. A deletion that does remove pages replaces the lists and goes back to
    /// page 0.
    /// </summary>
    [Fact]
    public void Deleting_with_no_pages_built_changes_nothing_not_even_the_current_page()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(3, "p"), language: 0);
        f.View.CurrentPage = 2;
        var btns = f.Slider.btns;
        var toggles = f.Slider.Toogle;
        int objects = f.ObjectCount;

        f.Delete();

        Assert.Equal(2, f.Slider.Test.CurrentPage);
        Assert.Same(btns, f.Slider.btns);
        Assert.Same(toggles, f.Slider.Toogle);
        Assert.Equal(objects, f.ObjectCount);
    }

    [Fact]
    public void Deleting_removes_the_pages_and_sends_the_view_back_to_the_first_page()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(3, "p"), language: 0);
        f.Build();
        f.View.CurrentPage = 2;
        f.Host.Wait(0.5);
        // Holds the list instances from before the deletion. The slider gets new lists, so code
        // that keeps a reference to an old one does not see later builds.
        var lists = (f.Slider.btns, f.Slider.Toogle);

        f.Delete();

        Assert.Equal(0, f.Slider.Test.CurrentPage);
        Assert.Empty(f.BannerGrid.Children);
        Assert.Empty(f.Pagination.Children);
        Assert.NotSame(lists.btns, f.Slider.btns);
        Assert.NotSame(lists.Toogle, f.Slider.Toogle);

        // The next build starts on the first page again.
        f.Build();
        Assert.Equal(0, f.View.CurrentPage);
        Assert.Equal(0, f.View.PagePosition);
    }

    /// <summary>
    /// The routine is hosted by Starter and not by the slider, so stopping Starter's routines ends
    /// the build. The three pages from the first step remain, but the step that initialises the
    /// view is never reached, however many frames follow.
    /// </summary>
    [Fact]
    public void A_build_whose_host_stops_its_routines_before_the_second_step_leaves_the_view_uninitialised()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(3, "p"), language: 0);

        f.StartBuild();
        f.Starter.StopRoutines();
        f.Host.Frames(3);

        Assert.Equal(3, f.PageObjects.Count);
        Assert.False(f.View.IsInitialised);
        Assert.Empty(f.View.PageToggles);
    }

    [Fact]
    public void A_hundred_builds_and_deletions_leave_the_scene_as_it_was()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(5, "p"), language: 0);
        var group = f.Pagination.GetComponent<ToggleGroup>()!;
        // Objects, controllers, grouped toggles and running routines are counted together, so one
        // comparison finds a leftover of any of these kinds.
        var before = (f.ObjectCount, f.Scene.Controllers.Count, group.Toggles.Count, f.Host.Engine.Routines.Count);

        for (int i = 0; i < 100; i++)
        {
            f.StartBuild();
            // Two frames are enough for the second step to run, so each deletion meets an
            // initialised view without waiting for the strip to settle.
            f.Host.Frames(2);
            f.Delete();
        }
        // Gives running tweens time to end before the final check that none is active.
        f.Host.Wait(0.5);

        Assert.Equal(before, (f.ObjectCount, f.Scene.Controllers.Count, group.Toggles.Count, f.Host.Engine.Routines.Count));
        Assert.Empty(f.Host.Engine.Tweens.Active);
    }
}
