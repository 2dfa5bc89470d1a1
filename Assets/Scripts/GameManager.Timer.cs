using System.Collections;
using System.Globalization;
using Casus.Platform;

namespace Casus.Game;

// The round's countdown, and the hidden one-second warm-up of it at creation.
public sealed partial class GameManager
{
    private Routine? _countdown;

    /// <summary>The routine of the round's countdown, while one was started; the table pauses it.</summary>
    internal Routine? Countdown => _countdown;

    /// <summary>Starts the countdown of the round: minutes and seconds and an emptying bar, one step a second.</summary>
    public void StartTimer() => _countdown = RunCountdown(Duration * TimeCount);

    /// <summary>Ends the countdown before its time, as its end would (the status line, the ended state), but silently.</summary>
    internal void EndCountdownNow()
    {
        _countdown?.Stop();
        OnEndTime();
    }

    /// <summary>Starts the countdown again from the seconds shown when its round was left, held until the table lets it go.</summary>
    internal void ResumeCountdown(int secondsShown)
    {
        _countdown = RunCountdown(secondsShown);
        Engine.Routines.Hold(_countdown);
    }

    // The start shared by a round's countdown, one brought back and the warm-up: the panel shown, the
    // reference time taken, the seconds set, and the first step run at once.
    private Routine RunCountdown(int seconds)
    {
        _isGameStart = true;
        Timer.SetActive(true);
        _currentTime = Engine.Clock.LocalNow;
        _currentTimeBoot = Engine.Clock.BootSeconds;
        _isGameTimeCounterStart = true;
        _remainingDuration = seconds;
        return StartRoutine(GameTimer());
    }

    private IEnumerator GameTimer()
    {
        while (true)
        {
            if (_remainingDuration < 0)
            {
                // The warm-up runs out unannounced; every later countdown announces its end.
                if (!FirstTimerStart)
                {
                    OnEndTime();
                    Table.OnCountdownEnded();
                }
                FirstTimerStart = false;
                yield break;
            }
            _uiFillText.Text = CountdownText(_remainingDuration);
            int total = Duration * TimeCount;
            _uiFill.FillAmount = total == 0 ? 0f : Math.Clamp((float)_remainingDuration / total, 0f, 1f);
            if (!FirstTimerStart) Table.OnCountdownStep(_remainingDuration);
            _remainingDuration--;
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>"MM : SS", each part at least two digits.</summary>
    internal static string CountdownText(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00}", seconds / 60, seconds % 60);

    private void OnEndTime()
    {
        IsGameEnded = true;
        _uiEndGameTxt.Text = Engine.Preferences.GetString("EndGame");
    }

    /// <summary>
    /// The warm-up: one hidden countdown of one second, reset half a second later. Its routine runs out about
    /// two seconds after creation and clears <see cref="FirstTimerStart"/> without announcing an end.
    /// </summary>
    private IEnumerator Test()
    {
        RunCountdown(1);
        yield return new WaitSeconds(0.5f);
        RestartGame();
    }
}
