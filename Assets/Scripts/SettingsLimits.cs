using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Shows which setting steppers can act now: a plus or minus that would change nothing (players at 16 or 3,
/// spies at half the players or at 1, minutes at 9 or 1) is switched off, so it is drawn as disabled and a
/// keyboard passes it by. The bounds are the steppers' own; the game manager still decides every step.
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
        int players = Manager.PlayerCount, spies = Manager.SpyCount, minutes = Manager.TimeCount;
        Set(PlayersPlus, players >= 3 && players <= 15);
        Set(PlayersMinus, players >= 4);
        Set(SpiesPlus, spies < players / 2);
        Set(SpiesMinus, spies >= 2);
        Set(TimePlus, minutes >= 1 && minutes <= 8);
        Set(TimeMinus, minutes >= 2);
    }

    private static void Set(Button button, bool canAct)
    {
        if (button.Interactable != canAct) button.Interactable = canAct;
    }
}
