namespace Casus.Game;

// "Show the spies": the card turned over to the spies of the round's deal and its word.
public sealed partial class RoundTable
{
    /// <summary>"Show the spies": after the end at once; before it, behind a confirmation, as it ends the round.</summary>
    public void ShowTheSpies()
    {
        var gm = _manager;
        if (!gm.IsStartGame || !gm._isGameStart || !_seats.IsDealt || IsRevealed || _verdict.IsOpen) return;
        if (gm.IsGameEnded)
        {
            Reveal();
            return;
        }
        // Nobody's face stays on the card while the table decides.
        EndRecheckAtOnce();
        PickPanel.SetActive(false);
        RevealConfirm.SetActive(true);
    }

    /// <summary>Confirms the early reveal: the countdown stops as leaving the round stops it, and the page stays.</summary>
    public void ConfirmReveal()
    {
        if (!RevealConfirm.ActiveSelf) return;
        RevealConfirm.SetActive(false);
        EndCountdownEarly();
        Reveal();
    }

    public void CancelReveal() => RevealConfirm.SetActive(false);

    /// <summary>Turns the card over to the spies of this round's deal, large, and its word on a line of its own.</summary>
    private void Reveal()
    {
        EndRecheckAtOnce();
        IsRevealed = true;
        var spies = _seats.Spies();
        var t = Texts;
        RevealText.Text = (spies.Count == 1 ? t.OneSpy : t.ManySpies) + ": " + string.Join(t.NameSeparator, spies.Select(PlayerName));
        RevealWordCaption.Text = t.Word;
        RevealWord.Text = _revealWord;
        RevealLooked.Text = LookedAgainLine();
        TableButtons.SetActive(false);
        PauseButton.SetActive(false);
        PickPanel.SetActive(false);
        TurnCard(() =>
        {
            _manager.ClickWhatAreYou.SetActive(false);
            RevealFace.SetActive(true);
        });
    }
}
