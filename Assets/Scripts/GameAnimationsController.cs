using System.Collections;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The main menu's entrance: each time it is enabled, the mode buttons, the information button and the
/// language button slide to their places. It also owns the settings panel's slide and its duration.
/// </summary>
public sealed class GameAnimationsController : Controller
{
    public UIObject StandartModeRect = null!;
    public UIObject ProModeModeRect = null!;
    public UIObject ChildModeRect = null!;
    public float Duration = 0.5f;
    public UIObject InfoBtn = null!;
    public UIObject LanguageBtn = null!;
    public UIObject Powered = null!;
    public UIObject SettingsPanel = null!;

    // The entrance plays first when the intro enables this controller.
    protected override void OnCreate() => Enabled = false;

    protected override void OnEnable() => StartRoutine(StartGame());

    private IEnumerator StartGame()
    {
        yield return new WaitSeconds(0.3f);
        StandartModeRect.AnimateAnchoredX(0, Duration, snapping: true);
        ProModeModeRect.AnimateAnchoredX(0, Duration, snapping: true);
        ChildModeRect.AnimateAnchoredX(0, Duration, snapping: true);
        InfoBtn.AnimateAnchoredX(1, Duration, snapping: true);
        LanguageBtn.AnimateAnchoredX(-6, Duration, snapping: true);
    }

    public void SettingsAnimations() => SettingsPanel.AnimateAnchoredX(0, Duration, snapping: true);
}
