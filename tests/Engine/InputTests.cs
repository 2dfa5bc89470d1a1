using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

public class InputTests
{
    [Fact]
    public void A_touch_begins_rests_moves_and_ends_then_is_gone()
    {
        var (host, _) = TestScene.Empty();
        var phases = new List<string>();
        var input = host.Input;
        void Step(bool down, float x)
        {
            input.PointerDown = down;
            input.PointerPosition = new Vector2(x, 10);
            host.Frame();
            var i = host.Engine.Input;
            phases.Add(i.TouchCount == 0 ? "none" : i.GetTouch(0).Phase.ToString());
        }
        Step(true, 5);
        Step(true, 5);
        Step(true, 9);
        Step(false, 9);
        Step(false, 9);
        Assert.Equal(new[] { "Began", "Stationary", "Moved", "Ended", "none" }, phases);
    }

    [Fact]
    public void The_back_key_counts_only_in_the_frame_it_goes_down()
    {
        var (host, _) = TestScene.Empty();
        var seen = new List<bool>();
        host.Input.SetKey(Key.Back, true);
        for (int i = 0; i < 3; i++)
        {
            host.Frame();
            seen.Add(host.Engine.Input.BackKeyDown);
        }
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Theory]
    [InlineData(500, 500, 500, 500, true)]    // press and release on the button
    [InlineData(500, 500, 900, 900, false)]   // released elsewhere
    [InlineData(900, 900, 500, 500, false)]   // pressed elsewhere, released on it
    public void A_click_is_a_press_and_a_release_on_the_button(float px, float py, float rx, float ry, bool clicks)
    {
        var (host, scene) = TestScene.Empty();
        var o = TestScene.Box(scene, "Btn", 400, 400, 200, 200);
        var button = o.AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        host.Input.PointerPosition = new Vector2(px, py);
        host.Input.PointerDown = true;
        host.Frame();
        Assert.Equal(px == 500, button.IsPressed);
        host.Input.PointerPosition = new Vector2(rx, ry);
        host.Frame();
        host.Input.PointerDown = false;
        host.Frame();
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void A_disabled_button_does_not_click_and_removing_handlers_silences_it()
    {
        var (host, scene) = TestScene.Empty();
        var button = TestScene.Box(scene, "Btn", 0, 0, 200, 200).AddComponent(new Button { Interactable = false });
        int clicked = 0;
        button.AddListener(() => clicked++);
        host.Tap(new Vector2(100, 100));
        button.Interactable = true;
        host.Tap(new Vector2(100, 100));
        button.RemoveAllListeners();
        host.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_button_under_a_panel_that_covers_it_is_not_clicked()
    {
        var (host, scene) = TestScene.Empty();
        var button = TestScene.Box(scene, "Btn", 0, 0, 200, 200).AddComponent(new Button());
        int clicked = 0;
        button.AddListener(() => clicked++);
        TestScene.Box(scene, "Cover", 0, 0, 400, 400);
        host.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicked);
    }
}
