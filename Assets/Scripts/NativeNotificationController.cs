using System.Globalization;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// Reminds the players of a running round while the app is in the background, and takes the time spent
/// away off the countdown when it comes back. The countdown's state lives in the game manager.
/// </summary>
public sealed class NativeNotificationController : Controller
{
    public AndroidNotificationController _androidNotificationController = null!;
    public IosNotificationController _iosNotificationController = null!;
    public GameManager _gameManager = null!;

    protected override void Start()
    {
        _androidNotificationController.RequestAutohorization();
        _androidNotificationController.RegisterNotificationChannel();
    }

    /// <summary>Going to the background (true) stamps the time and schedules the reminder; coming back (false) corrects the countdown and cancels.</summary>
    protected override void OnBackground(bool pause)
    {
        var gm = _gameManager;
        // A countdown the players paused (or cut short by the reveal) is not running: nothing is stamped or
        // scheduled while it stands still, and no time is taken off it on return.
        bool running = gm._isGameTimeCounterStart && !gm.IsGameEnded && !gm.Table.CountdownStandsStill;
        if (pause)
        {
            if (running)
            {
                Log("Else If");
                gm._currentTime = Engine.Clock.LocalNow;
                gm._currentTimeBoot = Engine.Clock.BootSeconds;
            }
            // No reminder while no countdown runs, once its time is up, or during the hidden warm-up.
            if (!running || gm.FirstTimerStart) return;
            Log("pause Start");
            Log("Remaining Duration: " + gm._remainingDuration.ToString(CultureInfo.InvariantCulture));
            var title = Engine.Preferences.GetString("Header");
            var text = Engine.Preferences.GetString("Body");
            // Halfway through what is left of the round, not when it runs out.
            _androidNotificationController.SendNotification(title, text, gm._remainingDuration / 2);
        }
        else
        {
            if (running)
            {
                Log("DateTime Test:" + SecondsAway().ToString(CultureInfo.InvariantCulture));
                long left = (long)gm._remainingDuration - SecondsAway();
                gm._remainingDuration = (int)Math.Clamp(left, int.MinValue, int.MaxValue);
                if (gm._remainingDuration <= 0) gm._remainingDuration = 0;
                // The label shows the corrected time at once; the bar catches up at the countdown's next step.
                gm._uiFillText.Text = GameManager.CountdownText(gm._remainingDuration);
            }
            Log("cancel notification");
            Engine.Notifications.CancelAll();
        }
    }

    /// <summary>
    /// Whole seconds since the countdown's stamp, truncated toward zero, on the boot-time clock: setting the
    /// date-time or a daylight-saving change while away adds or takes nothing, a machine asleep counts. Never
    /// below zero, so a countdown never grows past its round.
    /// </summary>
    private int SecondsAway()
    {
        double seconds = Engine.Clock.BootSeconds - _gameManager._currentTimeBoot;
        return (int)Math.Clamp(Math.Truncate(seconds), 0, int.MaxValue);
    }
}
