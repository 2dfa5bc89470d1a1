using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Shows which setting steppers can act now: a plus or minus that would change nothing (players at 16 or 3,
/// spies at half the players or at 1, minutes at 9 or 1) is switched off, so it is drawn as disabled and a
/// keyboard passes it by. The game manager's steppers ask the same bounds before every step.
/// </summary>
public sealed class SettingsLimits : Controller
{
    public GameManager Manager = null!;
    public Button PlayersMinus = null!;
    public Button PlayersPlus = null!;
    public Button SpiesMinus = null!;
    public Button SpiesPlus = null!;
    public Button TimeMinus = null!;
    public Button TimePlus = null!;

    protected override void Update()
    {
        Set(PlayersPlus, SettingBounds.CanStepPlayers(Manager.PlayerCount, true));
        Set(PlayersMinus, SettingBounds.CanStepPlayers(Manager.PlayerCount, false));
        Set(SpiesPlus, SettingBounds.CanStepSpies(Manager.SpyCount, Manager.PlayerCount, true));
        Set(SpiesMinus, SettingBounds.CanStepSpies(Manager.SpyCount, Manager.PlayerCount, false));
        Set(TimePlus, SettingBounds.CanStepMinutes(Manager.TimeCount, true));
        Set(TimeMinus, SettingBounds.CanStepMinutes(Manager.TimeCount, false));
    }

    private static void Set(Button button, bool canAct)
    {
        if (button.Interactable != canAct) button.Interactable = canAct;
    }
}
