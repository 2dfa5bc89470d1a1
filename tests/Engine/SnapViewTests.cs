/*
 * Checks a strip of pages that is turned by code or dragged by a finger and comes to rest on a
 * whole page. Make builds the view, its content grid and the pagination row, runs one frame and
 * initialises the view. The tests then set the page or feed pointer positions into the host's
 * input, running a frame after each move so that the view sees it. They read the result from the
 * view's page position, the content's offset, the toggles or the click count.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class SnapViewTests
{
    private sealed class Strip
    {
        public required HeadlessHost Host;
        public required SnapView View;
        public required UIObject Content;
        public required UIObject Pagination;
        public required List<UIObject> Pages;
        /// <summary>
        /// Counts clicks on the buttons of all pages together.
        /// </summary>
        public int Clicks;
    }

    // A 1000 x 500 view at (40, 200) with n pages in one row and no toggles; toggles are added by the tests.
    private static Strip Make(int n, float spacing = 0)
    {
        var (host, scene) = TestScene.Empty();
        var viewObject = TestScene.Box(scene, "View", 40, 200, 1000, 500);
        viewObject.ClipChildren = true;
        var content = scene.Create("Content", viewObject);
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.AddComponent(new GridLayout { CellSize = new Vector2(1000, 500), Spacing = new Vector2(spacing, 0) });
        var pagination = TestScene.Box(scene, "Pagination", 40, 720, 1000, 40);
        var strip = new Strip
        {
            Host = host, Content = content, Pagination = pagination, Pages = new(),
            View = viewObject.AddComponent(new SnapView { Content = content, Pagination = pagination }),
        };
        for (int i = 0; i < n; i++)
        {
            // The size given here does not matter, since the grid gives each page its 1000 x 500
            // cell.
            var page = TestScene.Box(scene, $"Page{i}", 0, 0, 10, 10, content);
            page.AddComponent(new Button()).AddListener(() => strip.Clicks++);
            strip.Pages.Add(page);
        }
        host.Frame();
        strip.View.Initialise(false, host.Engine.Random);
        return strip;
    }

    private static Toggle Dot(Scene scene, string name, UIObject parent) => scene.Create(name, parent).AddComponent(new Toggle());

    /// <summary>
    /// With three pages, 2 + 1 goes round to 0 and 0 - 1 goes round to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 0)] // the next arrow on the last page goes round to the first
    [InlineData(0, -1, 2)]
    public void Turning_moves_by_pages_round_the_ends(int from, int step, int expected)
    {
        var s = Make(3);
        s.View.CurrentPage = from;
        s.View.Turn(step);
        Assert.Equal(expected, s.View.CurrentPage);
    }

    [Fact]
    public void Initialise_takes_every_toggle_under_the_pagination_row_in_hierarchy_order_hidden_ones_too()
    {
        var s = Make(4);
        var scene = s.Host.Scene;
        var dot0 = Dot(scene, "Dot0", s.Pagination);
        var hidden = Dot(scene, "Hidden", s.Pagination);
        hidden.Object.SetActive(false);
        var row = scene.Create("Row", s.Pagination);
        var dot2 = Dot(scene, "Dot2", row);
        var dot3 = Dot(scene, "Dot3", row);

        // Make has already initialised the view while the row was empty; the toggles are found
        // only by initialising again. Row carries no toggle itself, so its two children take
        // indexes 2 and 3.
        s.View.Initialise(false, s.Host.Engine.Random);
        Assert.Equal(new[] { dot0, hidden, dot2, dot3 }, s.View.PageToggles);
        Assert.Equal(new[] { true, false, false, false }, s.View.PageToggles.Select(t => t.IsOn));

        s.View.CurrentPage = 1;
        Assert.Equal(new[] { false, true, false, false }, s.View.PageToggles.Select(t => t.IsOn));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void Setting_the_current_page_eases_the_strip_there_one_cell_and_spacing_per_page(float spacing)
    {
        var s = Make(4, spacing);
        s.View.CurrentPage = 2;

        s.Host.Wait(SnapView.SnapSeconds / 2);
        // Half the time has passed, and the strip must have covered at least half of the two pages
        // without having arrived.
        Assert.InRange(s.View.PagePosition, 1.0f, 1.9f);
        // The extra 0.02 s is more than one frame, so the snap has surely ended and exact values
        // can be compared.
        s.Host.Wait(SnapView.SnapSeconds / 2 + 0.02);

        Assert.Equal(2f, s.View.PagePosition);
        // The horizontal position runs from 0 to 1 over four pages, so page 2 of 0 to 3 is at 2/3.
        // With a spacing of 40 the offset is -2 * 1040 = -2080.
        Assert.Equal(2f / 3f, s.View.HorizontalPosition, 5);
        Assert.Equal(-2 * (1000 + spacing), s.Content.AnchoredX);
        Assert.Equal(40, s.Host.Scene.CanvasRect(s.Pages[2]).X);
    }

    [Theory]
    // farthest the finger gets from where it came down, then it comes back and lifts there
    [InlineData(0f, 1)]
    [InlineData(10f, 1)]
    [InlineData(30f, 0)]
    public void A_touch_that_moved_past_the_drag_threshold_clicks_nothing_even_when_it_ends_where_it_began(float reach, int clicks)
    {
        var s = Make(3);
        var input = s.Host.Input;
        var start = new Vector2(540, 450);
        input.PointerPosition = start;
        input.PointerDown = true;
        s.Host.Frame();
        // Goes out and back, for example 15, 30, 15, 0. The finger lifts where it came down, so
        // comparing only the two ends would wrongly count a click.
        foreach (var dx in new[] { reach / 2, reach, reach / 2, 0 })
        {
            input.PointerPosition = start + new Vector2(dx, 0);
            s.Host.Frame();
        }
        input.PointerDown = false;
        s.Host.Frame();

        Assert.Equal(clicks, s.Clicks);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_touch_that_begins_on_something_lying_over_the_view_does_not_drag_it(bool onOverlay, float page)
    {
        var s = Make(3);
        // Created after the view and so lying above it, covering x 40 to 340 and y 200 to 300. The
        // point (200, 250) is on it and (900, 450) is not.
        TestScene.Box(s.Host.Scene, "Overlay", 40, 200, 300, 100);
        var from = onOverlay ? new Vector2(200, 250) : new Vector2(900, 450);
        var input = s.Host.Input;
        input.PointerPosition = from;
        input.PointerDown = true;
        s.Host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            // Twenty steps of 35 make 700 units, 0.7 of a page, so a drag that takes hold settles
            // on page 1.
            input.PointerPosition = from - new Vector2(35 * i, 0);
            s.Host.Frame();
        }
        input.PointerDown = false;
        s.Host.Wait(0.5);

        Assert.Equal(page, s.View.PagePosition);
    }

    [Fact]
    public void A_touch_lost_while_the_app_was_away_lets_the_strip_go_to_the_nearest_page()
    {
        var s = Make(3);
        var input = s.Host.Input;
        input.PointerPosition = new Vector2(900, 450);
        input.PointerDown = true;
        s.Host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            input.PointerPosition = new Vector2(900 - 35 * i, 450);
            s.Host.Frame();
        }
        Assert.True(s.View.IsDragging);

        s.Host.Engine.SetPaused(true);
        // The finger lifts while the engine is paused and no frame runs, so the view never sees
        // the moment of release. It must still end the drag and go from 0.7 to the nearest page,
        // 1.
        input.PointerDown = false;
        s.Host.Engine.SetPaused(false);
        s.Host.Wait(0.5);

        Assert.False(s.View.IsDragging);
        Assert.Equal(1, s.View.CurrentPage);
        Assert.Equal(1f, s.View.PagePosition);
    }
}
