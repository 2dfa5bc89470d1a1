using System.Collections;
using Casus.Platform;

namespace Casus.Game;

// A round ended by mistake ("New game", the back button, Escape during the deal or the countdown) can be had
// back for a few seconds, exactly as it stood: the same deal and word, whose turn, the cards turned and the
// time left, held until a tap. Nothing is dealt or drawn for it, and the word pools are left alone.
public sealed partial class RoundTable
{
    public const float UndoSeconds = 8f;

    /// <summary>A round as it stood when it was left.</summary>
    internal sealed record LeftRound(int[] Roles, string Word, int Spies, int CardsLeft, bool CountdownStarted,
        int SecondsShown, int FirstAsker, int[] LookedAgain);

    internal LeftRound? _leftRound;
    private Routine? _undoTimer;
    private bool _restoring;

    // Called as the round is left: a round under way is kept for the undo bar; a round already ended is not.
    private void KeepForUndo()
    {
        var gm = _manager;
        if (_restoring || !gm.IsStartGame || gm.oglandliq == null || gm.IsGameEnded || IsRevealed || _verdict.IsOpen)
        {
            return;
        }
        // A card left face up is turned down again: it comes back as that player's turn to look.
        int cardsLeft = gm._inlinePlayerCount + (gm.IsShow && !gm._isGameStart ? 1 : 0);
        // The countdown had already taken the second shown off what it keeps.
        _leftRound = new LeftRound((int[])gm.oglandliq.Clone(), gm.WordUi.Text, gm._inlineSpyCount, cardsLeft,
            gm._isGameStart, gm._remainingDuration + 1, _firstAsker, _lookedAgain.ToArray());
        UndoText.Text = Texts.Undo;
        UndoBar.SetActive(true);
        _undoTimer?.Stop();
        _undoTimer = StartRoutine(UndoTimer());
    }

    private IEnumerator UndoTimer()
    {
        yield return new WaitSeconds(UndoSeconds);
        _undoTimer = null;
        HideUndo();
    }

    private void HideUndo()
    {
        _undoTimer?.Stop();
        _undoTimer = null;
        _leftRound = null;
        UndoBar.SetActive(false);
    }

    /// <summary>"Undo" on the bar (or Ctrl+Z): the round left a moment ago comes back, paused until a tap.</summary>
    public void UndoLeave()
    {
        if (_leftRound is not { } left) return;
        HideUndo();
        var gm = _manager;
        // A round dealt since ("New game") goes the way it came, without a chance of its own to come back.
        _restoring = true;
        if (gm.IsStartGame) gm.GoBack();
        _restoring = false;

        gm.ChangePage(gm.InGamePage);
        gm.IsStartGame = true;
        gm.oglandliq = (int[])left.Roles.Clone();
        gm._inlineSpyCount = left.Spies;
        gm._inlinePlayerCount = left.CardsLeft;
        gm.IsShow = false;
        gm.WordUi.Text = left.Word;
        BeginTable();
        _lookedAgain.AddRange(left.LookedAgain);
        SeeMyCardButton.Interactable = _lookedAgain.Count < _seats.Count;
        if (!left.CountdownStarted) return;
        gm.ResumeCountdown(left.SecondsShown);
        ShowCountdownTable(left.FirstAsker);
        _isCountdownPaused = true;
        WritePauseButton();
    }
}
