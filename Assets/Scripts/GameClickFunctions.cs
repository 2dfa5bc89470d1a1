using Casus.Platform;

namespace Casus.Game;

/// <summary>A small click effect for buttons of the scene: one object folds away while another unfolds.</summary>
public sealed class GameClickFunctions : Controller
{
    public UIObject FirstClick = null!;
    public UIObject SecondClick = null!;

    public void Click1()
    {
        FirstClick.AnimateScaleX(0, 0.5f);
        SecondClick.AnimateScaleY(1, 0.5f);
        Log("Test");
    }

    public void Click2() { }
}
