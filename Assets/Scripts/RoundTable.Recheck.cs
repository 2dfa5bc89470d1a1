using System.Collections;
using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

// "See my card": a player who forgot turns their own card up again for a few seconds while the time runs on.
public sealed partial class RoundTable
{
    public const float RecheckSeconds = 3f;

    /// <summary>The seat chosen in the picker of "see my card".</summary>
    internal int _pickedPlayer;
    /// <summary>The seat whose card is being seen again, or -1.</summary>
    internal int _recheckPlayer = -1;

    /// <summary>The seats whose cards were seen again this round, in that order: each seat may look once.</summary>
    internal readonly List<int> _lookedAgain = new();
    private Routine? _recheckTimer;
    /// <summary>A turn of the card made by a re-check or the reveal; leaving the round kills it.</summary>
    private Tween? _tableFlip;

    /// <summary>"See my card": opens the picker of players.</summary>
    public void SeeMyCard()
    {
        if (!_manager._isGameStart || IsRevealed || !_seats.IsDealt || _recheckPlayer >= 0 || RevealConfirm.ActiveSelf || _verdict.IsOpen) return;
        if (_lookedAgain.Count >= _seats.Count) return;
        _pickedPlayer = Math.Clamp(_pickedPlayer, 0, _seats.Count - 1);
        WritePick();
        PickPanel.SetActive(true);
    }

    /// <summary>The picker's stepper: true the next player, false the one before; a step at either end changes nothing.</summary>
    public void PickPlayer(bool IncreaseOrDecre)
    {
        _pickedPlayer = Math.Clamp(_pickedPlayer + (IncreaseOrDecre ? 1 : -1), 0, Math.Max(0, _seats.Count - 1));
        WritePick();
    }

    // The picked player, and its stepper's ends switched off as the settings steppers' are.
    private void WritePick()
    {
        PickValue.Text = PlayerName(_pickedPlayer);
        PickMinus.Interactable = _pickedPlayer > 0;
        PickPlus.Interactable = _pickedPlayer < _seats.Count - 1;
        // A seat that has looked once this round cannot look again.
        PickShow.Interactable = !_lookedAgain.Contains(_pickedPlayer);
    }

    /// <summary>"Looked again: Aysel, Tom", or nothing when no card was seen again.</summary>
    internal string LookedAgainLine() => _lookedAgain.Count == 0 ? ""
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.LookedAgain, string.Join(Texts.NameSeparator, _lookedAgain.Select(PlayerName)));

    public void CancelPick() => PickPanel.SetActive(false);

    /// <summary>Turns the card to the picked player's face for a few seconds (or until tapped); the countdown runs on.</summary>
    public void ShowMyCard()
    {
        if (!PickPanel.ActiveSelf || IsRevealed || !_seats.IsDealt || _lookedAgain.Contains(_pickedPlayer)) return;
        PickPanel.SetActive(false);
        int player = _pickedPlayer;
        _recheckPlayer = player;
        _lookedAgain.Add(player);
        SeeMyCardButton.Interactable = _lookedAgain.Count < _seats.Count;
        RecheckCover.SetActive(true);
        // Whose card is up stands large above it, where the whole table sees it.
        RecheckNameText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.WhoseCard, PlayerName(player));
        FirstAsker.SetActive(false);
        RecheckName.SetActive(true);
        // The card is not passed on after a look: the hint to pass the device stays away.
        foreach (var hint in CardHints) hint.SetActive(false);
        TurnCard(() =>
        {
            _manager.ClickWhatAreYou.SetActive(false);
            // A spy sees the spy face only: the word stays hidden from them.
            (_seats.IsSpy(player) ? _manager.SpyObj : _manager.WordObj).SetActive(true);
            _recheckTimer = StartRoutine(RecheckTimer());
        });
    }

    private IEnumerator RecheckTimer()
    {
        yield return new WaitSeconds(RecheckSeconds);
        _recheckTimer = null;
        HideMyCard();
    }

    /// <summary>Turns a re-checked card back to the prompt (a tap on the card, or its time is up).</summary>
    public void HideMyCard()
    {
        if (_recheckPlayer < 0 || _tableFlip is { IsActive: true }) return;
        StopRecheckTimer();
        TurnCard(() =>
        {
            ShowPromptFace();
            _recheckPlayer = -1;
        });
    }

    /// <summary>Ends a re-check on the spot, with no turn: its face is gone in this frame.</summary>
    private void EndRecheckAtOnce()
    {
        if (_recheckPlayer < 0) return;
        KillTableFlip();
        StopRecheckTimer();
        ShowPromptFace();
        _manager.InGameTest.LocalEulerAngles = Vector3.Zero;
        _recheckPlayer = -1;
    }

    private void ShowPromptFace()
    {
        _manager.SpyObj.SetActive(false);
        _manager.WordObj.SetActive(false);
        _manager.ClickWhatAreYou.SetActive(true);
        RecheckCover.SetActive(false);
        RecheckName.SetActive(false);
        if (_firstAsker >= 0 && !IsRevealed) FirstAsker.SetActive(true);
        foreach (var hint in CardHints) hint.SetActive(true);
    }

    private void StopRecheckTimer()
    {
        _recheckTimer?.Stop();
        _recheckTimer = null;
    }

    private void KillTableFlip()
    {
        if (_tableFlip is { IsActive: true } flip) flip.Kill();
        _tableFlip = null;
    }

    /// <summary>Turns the card edge-on, changes what it shows, and turns it over the rest of the way, as a flip does.</summary>
    private void TurnCard(Action change)
    {
        KillTableFlip();
        var card = _manager.InGameTest;
        _tableFlip = card.AnimateLocalRotation(CardFlip.EdgeOn, CardFlip.HalfSeconds).OnComplete(() =>
        {
            change();
            _tableFlip = CardFlip.TurnOver(card);
        });
    }
}
