using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The arrows under the rule pages: the one back is there from the second page on, the one on only up to the
/// page before the last, so an arrow is shown only where there is a page to go to.
/// </summary>
public sealed class RulePages : Controller
{
    public SnapView View = null!;
    public UIObject Previous = null!;
    public UIObject Next = null!;

    protected override void Update()
    {
        if (!View.Object.ShownInTree) return;
        int page = View.CurrentPage, count = View.PageCount;
        Show(Previous, page > 0);
        Show(Next, page < count - 1);
    }

    private static void Show(UIObject arrow, bool shown)
    {
        if (arrow.ActiveSelf != shown) arrow.SetActive(shown);
    }
}
