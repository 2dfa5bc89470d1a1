/*
 * Checks the scene tree without drawing anything: layout from anchors and grids, clipping, hit
 * testing, copying and destroying objects, and toggle groups. Most tests build objects directly on
 * a Scene, call UpdateLayout and compare canvas rectangles or the list of objects under a point.
 * Only the copy test needs a host, because destruction takes effect at the end of a frame.
 * Coordinates are canvas units, with y growing downwards from the top-left corner.
 */
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class SceneTests
{
    /// <summary>
    /// When the anchors differ, the size is added to the span between them. In the fourth row the
    /// width is 1080 - 128 = 952 and the centred pivot puts x at 540 - 476 = 64. In the third, the
    /// pivot lies at the far corner, so x is 1080 - 64 - 100 = 916.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, pos, size -> [x, y, w, h] inside a 1080 x 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 64f, 32f, 100f, 50f, 64f, 32f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -64f, -64f, 100f, 50f, 916f, 1806f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -128f, -128f, 64f, 64f, 952f, 1792f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -40f, -128f, 200f, 64f, 1680f, 952f, 200f)]
    public void Rectangles_follow_anchors_pivot_position_and_size(float aminX, float aminY, float amaxX, float amaxY,
        float pivX, float pivY, float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var o = scene.Create("O");
        o.AnchorMin = new Vector2(aminX, aminY);
        o.AnchorMax = new Vector2(amaxX, amaxY);
        o.Pivot = new Vector2(pivX, pivY);
        o.AnchoredPosition = new Vector2(posX, posY);
        o.SizeDelta = new Vector2(w, h);
        scene.UpdateLayout();
        Assert.Equal(new Vector4(ex, ey, ew, eh), scene.CanvasRect(o));
    }

    [Fact]
    public void What_lies_under_a_hidden_object_is_laid_out_when_asked_for_as_it_would_be_shown()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var page = TestScene.Box(scene, "Page", 100, 200, 600, 800);
        page.ClipChildren = true;
        var grid = TestScene.Box(scene, "Grid", 10, 20, 500, 700, page);
        grid.AddComponent(new GridLayout { CellSize = new Vector2(200, 100), Spacing = new Vector2(10, 10), ConstraintCount = 2 });
        var cells = Enumerable.Range(0, 3).Select(i => TestScene.Box(scene, "Cell" + i, 0, 0, 1, 1, grid)).ToList();
        var inside = TestScene.Box(scene, "Inside", 5, 5, 50, 50, cells[2]);
        scene.UpdateLayout();
        // ToList takes the rectangles now. Left lazy, the query would run only in the comparison,
        // after the page is hidden, and would compare the hidden layout with itself.
        var shown = cells.Append(inside).Select(scene.CanvasRect).ToList();
        var clip = scene.ClipOf(inside);

        page.SetActive(false);
        scene.UpdateLayout();
        Assert.Equal(shown, cells.Append(inside).Select(scene.CanvasRect));
        Assert.Equal(clip, scene.ClipOf(inside));
        // With two columns the third cell starts the second row: x is 100 + 10 + 5 = 115 and y is
        // 200 + 20 + 110 + 5 = 335, where 110 is the cell height plus spacing.
        Assert.Equal(new Vector4(115, 335, 50, 50), scene.CanvasRect(inside));
    }

    [Fact]
    public void Scale_and_turning_about_the_vertical_axis_shrink_the_drawn_and_touched_area()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var card = TestScene.Box(scene, "Card", 140, 400, 800, 1000);
        // Box puts the pivot at the top-left corner. Moving it to the centre and the position to
        // (540, 900) keeps the same rectangle but makes the card turn about its middle.
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = new Vector2(540, 900);
        card.LocalEulerAngles = new Vector3(0, 60, 0);
        scene.UpdateLayout();
        // The cosine of 60 degrees is 0.5, so the width drops from 800 to 400 and the left edge
        // moves to 540 - 200 = 340. The point at x = 200 lay on the unturned card and now misses
        // it.
        var r = scene.CanvasRect(card);
        Assert.Equal(400, r.Z, 0.5f);
        Assert.Equal(340, r.X, 0.5f);
        Assert.Empty(scene.HitTest(new Vector2(200, 900)));
        Assert.Single(scene.HitTest(new Vector2(540, 900)));

        // Seen edge-on the card has no width, so even its centre cannot be touched.
        card.LocalEulerAngles = new Vector3(0, 90, 0);
        card.LocalScale = Vector3.One;
        Assert.Empty(scene.HitTest(new Vector2(540, 900)));
    }

    [Fact]
    public void The_hit_test_lists_every_shown_object_under_the_point_top_most_first_and_never_hidden_ones()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var page = TestScene.Box(scene, "Page", 0, 0, 1080, 1920);
        var card = TestScene.Box(scene, "Card", 100, 100, 500, 500, page);
        card.Tag = "Decide";
        var hint = TestScene.Box(scene, "Hint", 0, 0, 100, 100, card);
        var hidden = TestScene.Box(scene, "Hidden", 0, 0, 1080, 1920);
        hidden.SetActive(false);
        // Covers the whole canvas and is created last, yet must not appear among the hits because
        // it has no image.
        var container = scene.Create("NoGraphic");
        container.AnchorMin = Vector2.Zero;
        container.AnchorMax = Vector2.One;
        container.SizeDelta = Vector2.Zero;

        var hits = scene.HitTest(new Vector2(150, 150));
        Assert.Equal(new[] { hint, card, page }, hits);
        Assert.Contains(hits, h => h.Tag == "Decide");

        page.SetActive(false);
        Assert.Empty(scene.HitTest(new Vector2(150, 150)));
        // Hiding the page leaves the hint's own flag alone; whether it is shown depends on its
        // ancestors too.
        Assert.False(hint.ShownInTree);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Clipped_children_are_touched_only_inside_their_parent()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var view = TestScene.Box(scene, "View", 0, 0, 500, 500);
        view.ClipChildren = true;
        // Keeps the view itself out of the hits, so the results speak only of the child.
        view.RaycastTarget = false;
        // Starts exactly at the view's right edge. The point (700, 100) lies within the page's
        // rectangle but outside the clip.
        var page = TestScene.Box(scene, "Page2", 500, 0, 500, 500, view);
        Assert.Empty(scene.HitTest(new Vector2(700, 100)));
        page.AnchoredX = 0;
        Assert.Equal(new[] { page }, scene.HitTest(new Vector2(100, 100)));
    }

    [Fact]
    public void A_copy_of_a_template_becomes_the_last_child_and_destroyed_objects_leave_at_the_end_of_the_frame()
    {
        var (host, scene) = TestScene.Empty();
        var grid = scene.Create("Grid");
        var template = TestScene.Box(scene, "Page", 0, 0, 10, 10);
        template.Tag = "T";
        template.AddComponent(new Label { Text = "Head" });
        TestScene.Box(scene, "Sub", 0, 0, 5, 5, template).AddComponent(new Label { Text = "Body" });
        var first = scene.Instantiate(template, grid);
        var second = scene.Instantiate(template, grid);

        Assert.Equal(new[] { first, second }, grid.Children);
        Assert.NotEqual(first.Name, second.Name);
        Assert.Equal("T", second.Tag);
        // An object's own label comes before those of its children.
        Assert.Equal(new[] { "Head", "Body" }, second.GetComponentsInChildren<Label>().Select(l => l.Text));
        // The copy must own its label; a component shared with the template would change both.
        second.GetComponent<Label>()!.Text = "Changed";
        Assert.Equal("Head", template.GetComponent<Label>()!.Text);

        bool seenDuringFrame = false;
        // Destroys the first copy from inside the second frame's update and looks again at once:
        // the object must still be a child and not yet marked destroyed. The checks after the
        // frames show that it has gone.
        scene.AddController(scene.Create("P"), new Probe { OnUpdate = () =>
        {
            if (grid.Children.Count == 2 && host.Engine.FrameCount == 2)
            {
                scene.Destroy(first);
                seenDuringFrame = grid.Children.Count == 2 && !first.IsDestroyed;
            }
        } });
        host.Frames(2);
        Assert.True(seenDuringFrame);
        Assert.Equal(new[] { second }, grid.Children);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_grid_places_children_in_cells_row_by_row_or_centred()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var row = TestScene.Box(scene, "Row", 0, 0, 1000, 100);
        var grid = row.AddComponent(new GridLayout { CellSize = new Vector2(40, 40), Spacing = new Vector2(20, 0), Centered = true });
        var dots = Enumerable.Range(0, 3).Select(i => TestScene.Box(scene, $"Dot{i}", 0, 0, 1, 1, row)).ToList();
        scene.UpdateLayout();
        // Three cells of 40 and two gaps of 20 make 160, so the row starts at (1000 - 160) / 2 =
        // 420. Vertically it is (100 - 40) / 2 = 30.
        Assert.Equal(new[] { 420f, 480f, 540f }, dots.Select(d => scene.CanvasRect(d).X));
        Assert.All(dots, d => Assert.Equal(30, scene.CanvasRect(d).Y));

        grid.Centered = false;
        grid.ConstraintCount = 2;
        grid.Padding = new Vector2(10, 5);
        scene.UpdateLayout();
        // The padding moves the first cell to (10, 5). The second is at 10 + 40 + 20 = 70, and the
        // third wraps to y = 5 + 40, as the vertical spacing is 0.
        Assert.Equal(new Vector4(10, 5, 40, 40), scene.CanvasRect(dots[0]));
        Assert.Equal(new Vector4(70, 5, 40, 40), scene.CanvasRect(dots[1]));
        Assert.Equal(new Vector4(10, 45, 40, 40), scene.CanvasRect(dots[2]));
    }

    [Fact]
    public void Toggles_of_one_group_are_on_one_at_a_time()
    {
        var scene = new Scene(Scene.DefaultCanvas);
        var group = scene.Create("G").AddComponent(new ToggleGroup());
        var toggles = Enumerable.Range(0, 3).Select(i => scene.Create($"T{i}").AddComponent(new Toggle { Group = group })).ToList();
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Has no group, so switching it on must leave the others as they are.
        var loner = scene.Create("L").AddComponent(new Toggle { IsOn = true });
        Assert.True(loner.IsOn && toggles[2].IsOn);
    }
}
