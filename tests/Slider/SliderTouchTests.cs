/*
 * Plays touches on a built slider: taps on linked and unlinked pages, slow and quick drags, random
 * starts and the slide-in of the grid. The fixture's Drag and Settle return the strip position
 * after each frame, measured in pages, so 1 is one page width. Tests that choose a start page set
 * CurrentPage and usually wait half a second, so that the strip is at rest before the finger goes
 * down. The end state is read from the current page, the strip position, the toggle that is on and
 * the page's rectangle on the canvas.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

public class SliderTouchTests
{
    private const string LinkA = "https://example.org/a";
    private const string LinkC = "https://example.org/c";

    /// <summary>
    /// Pages 0 and 2 have links and page 1 has none. The optional edit changes the scene's JSON
    /// before it is loaded.
    /// </summary>
    private static InfoPageFixture ThreePages(Action<JsonObject>? edit = null) => InfoPageFixture.Load(
        az: new() { InfoPageFixture.Page("A", url: LinkA), InfoPageFixture.Page("B"), InfoPageFixture.Page("C", url: LinkC) },
        language: 0, edit: edit);

    [Fact]
    public void A_page_with_a_link_opens_its_own_link_and_a_page_without_one_ignores_taps()
    {
        var f = ThreePages();
        int templateClicks = 0;
        // Set before the build, to show that the pages do not take over the template's listener:
        // their bindings hold only their own link, and the count stays 0.
        f.Slider.BannerTemplate.AddListener(() => templateClicks++, "Template.Click()");
        f.Build();
        var buttons = f.Slider.btns;

        Assert.Equal(new[] { $"SliderC.OpenUrl({LinkA})" }, buttons[0].Bindings);
        Assert.Empty(buttons[1].Bindings);
        Assert.Equal(new[] { $"SliderC.OpenUrl({LinkC})" }, buttons[2].Bindings);
        Assert.Equal(new[] { true, false, true }, buttons.Select(b => b.Interactable));

        // Holds a copy of the opened links after each tap, since the host's list keeps growing.
        // Page 0 adds LinkA, page 1 adds nothing and page 2 adds LinkC.
        var opened = new List<string[]>();
        for (int page = 0; page < 3; page++)
        {
            f.View.CurrentPage = page;
            f.Host.Wait(0.5);
            f.Host.Tap(InfoPageFixture.ViewCentre);
            opened.Add(f.Host.Urls.Opened.ToArray());
        }

        Assert.Equal(new[] { LinkA }, opened[0]);
        Assert.Equal(new[] { LinkA }, opened[1]);
        Assert.Equal(new[] { LinkA, LinkC }, opened[2]);
        Assert.Equal(0, templateClicks);

        // The heading and text hang below the picture and belong to the same page.
        f.View.CurrentPage = 0;
        f.Host.Wait(0.5);
        // The picture ends at y = 300 + 595 = 895, so a point at 1100 is on the text and not on
        // the picture.
        f.Host.Tap(InfoPageFixture.OnText);
        Assert.Equal(new[] { LinkA, LinkC, LinkA }, f.Host.Urls.Opened);
    }

    /// <summary>
    /// Distances compare with the page width of 952 px: 700 px is 0.74 of a page, 300 px is 0.32
    /// and 1700 px is 1.79. The flick covers only 0.16 of a page, but at 1500 px/s against the 300
    /// px/s of the slow drag, so speed decides there.
    /// </summary>
    [Theory]
    // start page, finger movement (px, negative = to the left), seconds, page it settles on, begun on the text
    [InlineData(0, -700f, 0.5, 1, false)]   // past half a page
    [InlineData(0, -700f, 0.5, 1, true)]    // the text below the picture drags too
    [InlineData(0, -300f, 1.0, 0, false)]   // slow and short: back to where it was
    [InlineData(0, -150f, 0.1, 1, false)]   // quick flick to the left: the next page
    [InlineData(0, 150f, 0.1, 0, false)]    // flick towards before the first page: stays
    [InlineData(1, 150f, 0.1, 0, true)]     // flick to the right: the previous page
    [InlineData(0, -1700f, 1.0, 2, false)]  // one and a half pages and more: two on
    [InlineData(2, -700f, 0.5, 2, false)]   // nothing after the last page
    public void A_drag_moves_the_strip_and_release_snaps_to_a_whole_page_whose_toggle_is_on(int start, float dx, double seconds, int expected, bool onText)
    {
        var f = ThreePages();
        f.Build();
        f.View.CurrentPage = start;
        f.Host.Wait(0.5);

        var during = f.Drag(onText ? InfoPageFixture.OnText : InfoPageFixture.ViewCentre, dx, seconds);
        f.Settle();

        // The strip must follow the finger by more than a twentieth of a page, even where it ends
        // on the page it started from.
        Assert.Contains(during, p => MathF.Abs(p - start) > 0.05f);
        Assert.Equal(expected, f.View.CurrentPage);
        Assert.Equal(expected, f.View.PagePosition, 3);
        Assert.Equal(new[] { expected }, f.TogglesOn);
        Assert.Equal(InfoPageFixture.ViewRect, f.RectOfPage(expected));
        // A drag is not a tap: the link of the page it began on stays closed.
        Assert.Empty(f.Host.Urls.Opened);
    }

    [Theory]
    // elastic, start page, finger movement
    [InlineData(true, 0, 400f)]
    [InlineData(false, 0, 400f)]
    [InlineData(true, 2, -400f)]
    [InlineData(false, 2, -400f)]
    public void Past_the_ends_an_elastic_strip_stretches_and_springs_back_and_a_clamped_one_stops(bool elastic, int start, float dx)
    {
        var f = ThreePages();
        // Set before the build, which passes the setting on to the view.
        f.Slider.Elastic = elastic;
        f.Build();
        f.View.CurrentPage = start;
        f.Host.Wait(0.5);

        var positions = f.Drag(InfoPageFixture.ViewCentre, dx, 0.5);
        positions.AddRange(f.Settle());

        Assert.Equal(elastic, f.View.Elastic);
        // Greatest distance past the end, in pages. Before the first page positions are negative,
        // so -0.2 counts as 0.2; after the last page 2 is subtracted, so 2.2 counts as 0.2 too.
        // Zero or less means the end was not passed.
        float beyond = positions.Max(p => start == 0 ? -p : p - 2);
        if (elastic) Assert.InRange(beyond, 0.05f, SnapView.MaxOvershoot);
        else Assert.True(beyond <= 0, $"the clamped strip went {beyond} pages past its end");
        Assert.Equal(start, f.View.PagePosition, 3);
        Assert.Equal(start, f.View.CurrentPage);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_random_start_is_any_page_but_the_current_one_and_is_jumped_to(int current)
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(5, "p"), language: 0, seed: 7 + current);
        f.Slider.Random = true;
        var seen = new HashSet<int>();

        // Four pages are possible each time. If they are equally likely, the chance of missing a
        // given one in 80 draws is 0.75 to the power of 80, about 1 in 10 billion, and the fixed
        // seed makes the run repeatable.
        for (int i = 0; i < 80; i++)
        {
            // Set anew in each round, because the build before it moved the view to another page.
            f.View.CurrentPage = current;
            f.StartBuild();
            f.Host.Frame();
            int page = f.View.CurrentPage;
            Assert.NotEqual(current, page);
            // Compared exactly, one frame after the build's first step: the view jumps to the page
            // and does not slide there.
            Assert.Equal(page, f.View.PagePosition);
            // TogglesOn skips the destroyed toggles that earlier builds left in the list, so its
            // index equals the page number.
            Assert.Equal(new[] { page }, f.TogglesOn);
            seen.Add(page);
        }

        Assert.Equal(Enumerable.Range(0, 5).Where(p => p != current), seen.Order());
    }

    /// <summary>
    /// Leaving out the current page would leave none to choose from, so a single page has to be
    /// kept.
    /// </summary>
    [Fact]
    public void A_random_start_with_one_page_stays_on_it()
    {
        var f = InfoPageFixture.Load(az: InfoPageFixture.Pages(1, "p"), language: 0);
        f.Slider.Random = true;

        f.Build();

        Assert.Equal(0, f.View.CurrentPage);
        Assert.Equal(0, f.View.PagePosition);
        Assert.Equal(InfoPageFixture.ViewRect, f.RectOfPage(0));
    }

    [Fact]
    public void The_strip_slides_in_with_the_grid_and_the_snap_view_moves_it_inside_the_grid()
    {
        var f = ThreePages();
        var grid = f.Slider.Grid;
        Assert.Equal(0, grid.AnchoredX);

        f.StartBuild();
        f.Host.Wait(0.05);
        // Shortly after the start the grid is on its way from 0 to 1878; after 0.06 s more it has
        // arrived exactly.
        Assert.InRange(grid.AnchoredX, 1, 1877);
        f.Host.Wait(0.06);
        Assert.Equal(1878, grid.AnchoredX);
        Assert.Equal(InfoPageFixture.ViewRect, f.RectOfPage(0));

        f.Drag(InfoPageFixture.ViewCentre, -700, 0.5);
        f.Settle();
        // The drag moves the strip inside the grid, so the grid's own offset does not change.
        Assert.Equal(1878, grid.AnchoredX);
        Assert.Equal(InfoPageFixture.ViewRect, f.RectOfPage(1));
        // With page 1 in view, page 2 begins right at its edge, at 64 + 952 = 1016, so there is no
        // gap between pages.
        Assert.Equal(InfoPageFixture.ViewRect.X + InfoPageFixture.ViewRect.Z, f.RectOfPage(2).X);

        // A second visit finds the grid in place already.
        f.Delete();
        f.Build();
        Assert.Equal(1878, grid.AnchoredX);
        Assert.Equal(InfoPageFixture.ViewRect, f.RectOfPage(0));
    }

    [Fact]
    public void Every_page_takes_the_size_of_the_view()
    {
        // The size is changed in the scene data before loading, so the build already finds a view
        // of 800 by 500.
        var f = ThreePages(edit: scene => InfoPageFixture.Node(scene, InfoPageFixture.SliderPath)["size"] = new JsonArray(800, 500));
        f.Build();

        // The build takes the grid's cell size from the view. The page keeps its corner at (64,
        // 300), and only its width and height change.
        Assert.Equal(new Vector2(800, 500), f.BannerGrid.GetComponent<GridLayout>()!.CellSize);
        Assert.Equal(new Vector4(64, 300, 800, 500), f.RectOfPage(0));

        // A page is 800 wide now: 450 px is past half of it.
        f.Drag(new Vector2(500, 550), -450, 0.5);
        f.Settle();
        Assert.Equal(1, f.View.CurrentPage);
        Assert.Equal(new Vector4(64, 300, 800, 500), f.RectOfPage(1));
    }
}
