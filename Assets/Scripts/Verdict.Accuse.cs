using System.Collections;
using System.Globalization;
using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

// The accuse page: one tile per seat, as many chosen as there are spies; then each accused card turned over.
public sealed partial class Verdict
{
    private static readonly Rgba TileColour = Rgba.Parse("#F3EDE2");
    private static readonly Rgba ChosenColour = Rgba.Parse("#F2B33D");

    /// <summary>The accused seats, in the order they were chosen.</summary>
    internal readonly List<int> _accused = new();
    private readonly List<UIObject> _tiles = new();
    private readonly List<UIObject> _cards = new();
    /// <summary>Every spy was accused and the last guess is on: the word stays hidden until the spies have guessed.</summary>
    internal bool _guessPending;

    private int SpiesToFind => _table.Seats.Spies().Count;

    /// <summary>"Accuse": after the end at once; before it, behind a question, as it stops the time.</summary>
    public void Accuse()
    {
        var gm = _manager;
        if (!gm.IsStartGame || !gm._isGameStart || !_table.Seats.IsDealt || _table.IsRevealed || IsOpen || _settled) return;
        _table.CloseTableDialogs();
        if (gm.IsGameEnded)
        {
            OpenAccusePage();
            return;
        }
        AccuseConfirm.SetActive(true);
    }

    /// <summary>Confirms the early accusation: the countdown ends as at its end, and the accuse page opens.</summary>
    public void ConfirmAccuse()
    {
        if (!AccuseConfirm.ActiveSelf) return;
        AccuseConfirm.SetActive(false);
        _table.EndCountdownEarly();
        OpenAccusePage();
    }

    public void CancelAccuse() => AccuseConfirm.SetActive(false);

    private void OpenAccusePage()
    {
        MakeTiles();
        _accused.Clear();
        for (int s = 0; s < _tiles.Count; s++)
        {
            _tiles[s].SetActive(s < _table.Seats.Count);
            _tiles[s].Find("Name")!.GetComponent<Label>()!.Text = _table.PlayerName(s);
        }
        ShowPanel(AccusePanel);
        WriteAccuse();
    }

    // A tile per seat the players setting allows, made on the first accusation.
    private void MakeTiles()
    {
        if (_tiles.Count > 0) return;
        for (int s = 0; s < SettingBounds.MaxPlayers; s++)
        {
            var tile = Engine.Scene!.Instantiate(TileTemplate, AccuseTiles);
            tile.Name = "Seat" + Number(s + 1);
            // The digits 1 to 9 pick seats 1 to 9 by a tap on the tile with their tag.
            if (s < 9) tile.Tag = "Seat" + Number(s + 1);
            tile.Find("Number")!.GetComponent<Label>()!.Text = Number(s + 1);
            int seat = s;
            tile.GetComponent<Button>()!.AddListener(() => ToggleSeat(seat), $"Verdict.ToggleSeat({Number(seat)})");
            _tiles.Add(tile);
        }
    }

    /// <summary>A tap on a seat's tile: chosen, or no longer. With the choice full, the first chosen gives way.</summary>
    public void ToggleSeat(int seat)
    {
        if (!AccusePanel.ShownInTree || seat < 0 || seat >= _table.Seats.Count) return;
        if (!_accused.Remove(seat))
        {
            if (_accused.Count >= SpiesToFind) _accused.RemoveAt(0);
            _accused.Add(seat);
        }
        WriteAccuse();
    }

    private void WriteAccuse()
    {
        var t = Texts;
        int spies = SpiesToFind;
        AccuseHeading.Text = spies == 1 ? t.WhoIsSpy : t.WhoAreSpies;
        AccuseCount.Text = string.Format(CultureInfo.InvariantCulture, t.Chosen, _accused.Count, spies);
        for (int s = 0; s < _tiles.Count; s++) _tiles[s].GetComponent<Image>()!.Color = _accused.Contains(s) ? ChosenColour : TileColour;
        RevealButton.Interactable = _accused.Count == spies;
    }

    /// <summary>Back from the accuse page to the table; the time stays stopped.</summary>
    public void CloseAccuse()
    {
        _accused.Clear();
        VerdictPage.SetActive(false);
    }

    /// <summary>"Reveal": the accused cards turn over one after another, each with its verdict below.</summary>
    public void RevealVerdict()
    {
        if (!AccusePanel.ShownInTree || _accused.Count != SpiesToFind) return;
        var seats = _table.Seats;
        bool everyCaught = _accused.All(seats.IsSpy);
        _guessPending = everyCaught && LastGuessOn;
        ShowPanel(VerdictPanel);
        foreach (var c in _cards) Engine.Scene!.Destroy(c);
        _cards.Clear();
        var t = Texts;
        var spyText = _manager.SpyObj.Find("SpyText")?.GetComponent<Label>()?.Text ?? t.IsSpy;
        for (int i = 0; i < _accused.Count; i++)
        {
            int seat = _accused[i];
            var card = Engine.Scene!.Instantiate(CardTemplate, VerdictCards);
            card.Name = "Accused" + Number(i + 1);
            card.SetActive(true);
            bool spy = seats.IsSpy(seat);
            card.Find("Name")!.GetComponent<Label>()!.Text = _table.PlayerName(seat);
            card.Find("Card/Face/Text")!.GetComponent<Label>()!.Text = spy ? spyText : _table._revealWord;
            card.Find("Card/Face/Emblem")!.SetActive(spy);
            var verdict = card.Find("Verdict")!;
            verdict.GetComponent<Label>()!.Text = spy ? t.IsSpy : t.NotSpy;
            verdict.SetActive(false);
            _cards.Add(card);
            StartRoutine(TurnOver(card, i));
        }
        VerdictWordCaption.Text = TableTexts.Word;
        VerdictWord.Text = _table._revealWord;
        VerdictWordBlock.SetActive(!_guessPending);
        VerdictLooked.Text = _table.LookedAgainLine();
        ContinueCaption.Text = _guessPending ? t.ToLastGuess : t.ToOutcome;
    }

    // The same flip as the round's card: edge-on, the face changed, back; one card after another.
    private IEnumerator TurnOver(UIObject card, int index)
    {
        yield return new WaitSeconds(0.2f + 0.35f * index);
        var body = card.Find("Card")!;
        body.AnimateLocalRotation(CardFlip.EdgeOn, CardFlip.HalfSeconds).OnComplete(() =>
        {
            body.Find("Back")!.SetActive(false);
            body.Find("Face")!.SetActive(true);
            card.Find("Verdict")!.SetActive(true);
            body.AnimateLocalRotation(Vector3.Zero, CardFlip.HalfSeconds);
        });
    }

    /// <summary>On from the verdict page: to the spies' last guess, or to the outcome.</summary>
    public void Continue()
    {
        if (!VerdictPanel.ShownInTree) return;
        if (_guessPending) OpenGuess();
        else ShowOutcome(wordGuessed: false);
    }
}
