namespace Casus.Game;

// The information page's rule pages. The game manager hosts their build on a touch of the information
// button and removes them when the page is left; the pages themselves are the information slider's.
public sealed partial class GameManager
{
    private void BuildInformationPages() => StartRoutine(Sl.SliderCreate());

    private void RemoveInformationPages() => Sl.DeleteAllSliderPages();
}
