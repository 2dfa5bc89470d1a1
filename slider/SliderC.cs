using System.Collections;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The information slider: builds one page button per rule page and one pagination toggle per page from the
/// page list of the stored language, and hands them to the snap view, which scrolls, snaps and marks the page
/// in view. The game manager runs <see cref="SliderCreate"/> when the information button is touched and calls
/// <see cref="DeleteAllSliderPages"/> when the information page is left.
/// </summary>
public sealed class SliderC : Controller
{
    /// <summary>Pages shown when the stored language is Azerbaijani (0).</summary>
    public List<Banner> Banners = new();
    /// <summary>Pages shown for any other stored language.</summary>
    public List<Banner> BannersEng = new();
    /// <summary>Start each build on a random page other than the current one.</summary>
    public bool Random;
    /// <summary>The strip stretches past its ends and springs back (true) or stops at them (false).</summary>
    public bool Elastic = true;
    /// <summary>Parent of the page buttons: the snap view's content.</summary>
    public UIObject BannerGrid = null!;
    /// <summary>Copied once per page.</summary>
    public Button BannerTemplate = null!;
    /// <summary>Parent of the pagination toggles; carries their toggle group.</summary>
    public UIObject PaginationGrid = null!;
    /// <summary>Copied once per pagination toggle.</summary>
    public Toggle PageTemplate = null!;
    /// <summary>The snap view every build initialises.</summary>
    public SnapView ScrollSnap = null!;
    /// <summary>Page buttons made by builds.</summary>
    public List<Button> btns = new();
    /// <summary>Pagination toggles made by builds.</summary>
    public List<Toggle> Toogle = new();
    /// <summary>The language controller, held for the scene; nothing here uses it.</summary>
    public ChangeLanguage? cg;
    /// <summary>Set by each build: the stored language was Azerbaijani.</summary>
    public bool WhatIsLanguage;
    /// <summary>Held for the scene; nothing here uses it.</summary>
    public bool FirstTime;
    /// <summary>The page strip, slid to its place by each build.</summary>
    public UIObject Grid = null!;
    /// <summary>The snap view sent back to the first page when the pages are removed.</summary>
    public SnapView Test = null!;

    /// <summary>Anchored X of <see cref="Grid"/> where the strip is in view.</summary>
    private const float GridInPlaceX = 1878f;
    private const float GridSlideSeconds = 0.1f;

    private Scene Scene => Object.Scene!;

    protected override void OnCreate() => SizePages();

    /// <summary>
    /// Gives every page the size of the view: the grid layout of the snap view's content on this object gets a
    /// cell as large as this object's rectangle. Run when the slider is created.
    /// </summary>
    public void SizePages()
    {
        var grid = Object.GetComponent<SnapView>()?.Content?.GetComponent<GridLayout>();
        if (grid != null) grid.CellSize = Scene.SizeOf(Object);
    }

    /// <summary>
    /// Builds the pages of the stored language. The snap view is initialised one frame later, once the pages
    /// of the previous build (destroyed here) have left the tree, so it counts exactly the new ones.
    /// </summary>
    public IEnumerator SliderCreate()
    {
        WhatIsLanguage = Engine.Preferences.GetInt("Language", 0) == 0;
        foreach (var child in BannerGrid.Children.ToArray()) Scene.Destroy(child);
        foreach (var child in PaginationGrid.Children.ToArray()) Scene.Destroy(child);

        var pages = WhatIsLanguage ? Banners : BannersEng;
        foreach (var banner in pages)
        {
            var page = Scene.Instantiate(BannerTemplate.Object, BannerGrid);
            var button = page.GetComponent<Button>()!;
            btns.Add(button);
            button.RemoveAllListeners();
            if (string.IsNullOrEmpty(banner.Url))
            {
                button.Interactable = false;
            }
            else
            {
                button.AddListener(() => Engine.App.OpenUrl(banner.Url), $"SliderC.OpenUrl({banner.Url})");
            }
            page.GetComponent<Image>()!.Sprite = banner.Sprite;
            var labels = page.GetComponentsInChildren<Label>().Take(2).ToArray();
            labels[0].Text = banner.Head;
            labels[1].Text = banner.Tag;

            if (pages.Count >= 2)
            {
                var toggle = Scene.Instantiate(PageTemplate.Object, PaginationGrid).GetComponent<Toggle>()!;
                Toogle.Add(toggle);
                toggle.Interactable = false;
                toggle.Group = PaginationGrid.GetComponent<ToggleGroup>();
            }
        }
        Grid.AnimateAnchoredX(GridInPlaceX, GridSlideSeconds);

        yield return null;

        ScrollSnap.Initialise(Random, Engine.Random);
        ScrollSnap.Elastic = Elastic;
    }

    /// <summary>
    /// Removes the pages and toggles of the builds so far and sends <see cref="Test"/> back to the first page.
    /// With no pages built nothing happens. Entries whose objects a later build has already destroyed are
    /// skipped.
    /// </summary>
    public void DeleteAllSliderPages()
    {
        if (btns.Count == 0) return;
        foreach (var button in btns) DestroyUnlessGone(button.Object);
        foreach (var toggle in Toogle) DestroyUnlessGone(toggle.Object);
        Test.CurrentPage = 0;
        btns = new();
        Toogle = new();
    }

    private void DestroyUnlessGone(UIObject o)
    {
        if (!o.IsDestroyed) Scene.Destroy(o);
    }
}
