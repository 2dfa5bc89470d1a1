using System.Collections;
using System.Globalization;
using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

// What a table of players needs around the round: whose turn it is, who asks first, pausing the countdown,
// revealing the spies and the word, seeing one's own card again, and the sounds of the last seconds.
public sealed partial class GameManager
{
    // The scene fills these in; they come after the round's own fields.
    public UIObject TurnLine = null!;
    public Label TurnLineText = null!;
    public UIObject FirstAsker = null!;
    public Label FirstAskerText = null!;
    public UIObject PauseButton = null!;
    public Label PauseButtonText = null!;
    public Image PauseButtonImage = null!;
    public UIObject TableButtons = null!;
    public UIObject RevealFace = null!;
    public Label RevealText = null!;
    public UIObject RevealConfirm = null!;
    public UIObject PickPanel = null!;
    public Label PickValue = null!;
    public Button PickMinus = null!;
    public Button PickPlus = null!;
    public UIObject RecheckCover = null!;

    /// <summary>The roles of the round as dealt, kept for the reveal: the role array itself is cleared by the reset.</summary>
    internal int[]? _revealRoles;
    internal string _revealWord = "";
    /// <summary>The player drawn to ask the first question (index in the order the cards were shown), or -1.</summary>
    internal int _firstAsker = -1;
    internal bool _isCountdownPaused;
    /// <summary>The countdown was ended early by a reveal: it stands still without having run out.</summary>
    internal bool _isCountdownCut;
    internal bool IsRevealed;
    /// <summary>The player chosen in the picker of "see my card".</summary>
    internal int _pickedPlayer;
    /// <summary>The player whose card is being seen again, or -1.</summary>
    internal int _recheckPlayer = -1;

    private Routine? _countdown;
    private Routine? _recheckTimer;
    /// <summary>A turn of the card made by a re-check or the reveal; leaving the round kills it.</summary>
    private Tween? _tableFlip;

    public const int TickSeconds = 5;
    public const float RecheckSeconds = 3f;
    public const string SoundKey = "Sound";
    private static readonly Rgba PauseColour = Rgba.Parse("#2E3A66");
    private static readonly Rgba ResumeColour = Rgba.Parse("#F2B33D");
    private static readonly Rgba PauseTextColour = Rgba.Parse("#F3EDE2");
    private static readonly Rgba ResumeTextColour = Rgba.Parse("#1E2233");

    private RoundTexts Texts => RoundTexts.For(Engine.Preferences);

    private int RoundPlayers => _revealRoles?.Length ?? 0;

    /// <summary>
    /// The name a player goes by on the table lines: the whose-turn line, the first asker, the reveal and
    /// the re-check picker. <paramref name="index"/> counts from 0 in the order the cards are shown, so the
    /// player who saw the first card is index 0, "Player 1". A name typed on the names page for that seat
    /// shows instead.
    /// </summary>
    public string PlayerName(int index) =>
        Engine.Scene?.FindController<PlayerNames>()?.NameOf(index + 1)
        ?? string.Format(CultureInfo.InvariantCulture, Texts.Player, index + 1);

    /// <summary>The role of a player by <see cref="PlayerName"/> index: cards are taken from the end of the role array.</summary>
    private bool IsSpy(int index) => _revealRoles![_revealRoles.Length - 1 - index] == 2;

    /// <summary>A new round: the deal kept for the reveal, the turn line on the first player, nothing else of the last round.</summary>
    private void BeginTable()
    {
        HideTable();
        _revealRoles = (int[]?)oglandliq?.Clone();
        _revealWord = WordUi.Text;
        WriteTurnLine();
        TurnLine.SetActive(true);
    }

    /// <summary>The round is left: nothing of its table features stays behind.</summary>
    private void LeaveTable()
    {
        HideTable();
        _revealRoles = null;
        _revealWord = "";
    }

    private void HideTable()
    {
        if (_tableFlip is { IsActive: true } flip) flip.Kill();
        _tableFlip = null;
        _recheckTimer?.Stop();
        _recheckTimer = null;
        _countdown = null;
        _firstAsker = -1;
        _isCountdownPaused = false;
        _isCountdownCut = false;
        IsRevealed = false;
        _pickedPlayer = 0;
        _recheckPlayer = -1;
        foreach (var o in new[] { TurnLine, FirstAsker, TableButtons, RevealFace, RevealConfirm, PickPanel, RecheckCover }) o.SetActive(false);
        PauseButton.SetActive(true);
        WritePauseButton();
    }

    /// <summary>"Player 3 of 5": the player whose card is showing, or whose card is next.</summary>
    private void WriteTurnLine()
    {
        int n = RoundPlayers;
        int index = IsShow ? n - _inlinePlayerCount - 1 : n - _inlinePlayerCount;
        TurnLineText.Text = string.Format(CultureInfo.InvariantCulture, Texts.Turn, PlayerName(Math.Clamp(index, 0, Math.Max(0, n - 1))), n);
    }

    /// <summary>The countdown has begun: the turn line gives way to the first asker, the table buttons appear.</summary>
    private void OnCountdownStarted()
    {
        TurnLine.SetActive(false);
        _firstAsker = Engine.Random.Range(0, RoundPlayers);
        FirstAskerText.Text = string.Format(CultureInfo.InvariantCulture, Texts.FirstToAsk, PlayerName(_firstAsker));
        FirstAsker.SetActive(true);
        TableButtons.SetActive(true);
        PauseButton.SetActive(true);
        WritePauseButton();
    }

    /// <summary>A tick in each of the last seconds before the end: at 00 : 04 down to 00 : 00, the end following a second later.</summary>
    private void OnCountdownStep(int secondsLeft)
    {
        if (secondsLeft >= 0 && secondsLeft < TickSeconds) PlayRoundSound("tick");
    }

    private void OnCountdownEnded()
    {
        PlayRoundSound("chime");
        _isCountdownPaused = false;
        PauseButton.SetActive(false);
    }

    /// <summary>Whether the countdown stands still by the players' doing: paused, or cut short by a reveal.</summary>
    internal bool CountdownStandsStill => _isCountdownPaused || _isCountdownCut;

    private void PlayRoundSound(string name)
    {
        if (Engine.Preferences.GetInt(SoundKey, 1) != 0) Engine.PlaySound(name);
    }

    /// <summary>The sound switch of the settings page: on by default, remembered.</summary>
    public void ToggleSound() => Engine.Preferences.SetInt(SoundKey, Engine.Preferences.GetInt(SoundKey, 1) != 0 ? 0 : 1);

    /// <summary>
    /// Pauses the running countdown, or lets it go on from the second shown. While paused the label and the
    /// bar stand still and the countdown's routine does not step; it keeps the part of a second it was in.
    /// </summary>
    public void PauseOrResume()
    {
        if (!_isGameStart || IsGameEnded || _isCountdownCut || _countdown is not { IsRunning: true } countdown) return;
        _isCountdownPaused = !_isCountdownPaused;
        if (_isCountdownPaused) Engine.Routines.Hold(countdown);
        else Engine.Routines.Release(countdown);
        WritePauseButton();
    }

    private void WritePauseButton()
    {
        PauseButtonText.Text = _isCountdownPaused ? Texts.Resume : Texts.Pause;
        PauseButtonText.Color = _isCountdownPaused ? ResumeTextColour : PauseTextColour;
        PauseButtonImage.Color = _isCountdownPaused ? ResumeColour : PauseColour;
    }

    /// <summary>"Show the spies": after the end at once; before it, behind a confirmation, as it ends the round.</summary>
    public void ShowTheSpies()
    {
        if (!IsStartGame || !_isGameStart || _revealRoles == null || IsRevealed) return;
        if (IsGameEnded)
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
        if (!IsGameEnded)
        {
            _countdown?.Stop();
            _isCountdownPaused = false;
            _isCountdownCut = true;
        }
        Reveal();
    }

    public void CancelReveal() => RevealConfirm.SetActive(false);

    /// <summary>Turns the card over to the spies of this round's deal and its word.</summary>
    private void Reveal()
    {
        EndRecheckAtOnce();
        IsRevealed = true;
        var spies = new List<string>();
        for (int i = 0; i < RoundPlayers; i++)
        {
            if (IsSpy(i)) spies.Add(PlayerName(i));
        }
        RevealText.Text = string.Format(CultureInfo.InvariantCulture, Texts.Reveal, string.Join(Texts.NameSeparator, spies), _revealWord);
        TableButtons.SetActive(false);
        PauseButton.SetActive(false);
        PickPanel.SetActive(false);
        TurnCard(() =>
        {
            ClickWhatAreYou.SetActive(false);
            RevealFace.SetActive(true);
        });
    }

    /// <summary>"See my card": opens the picker of players.</summary>
    public void SeeMyCard()
    {
        if (!_isGameStart || IsRevealed || _revealRoles == null || _recheckPlayer >= 0 || RevealConfirm.ActiveSelf) return;
        _pickedPlayer = Math.Clamp(_pickedPlayer, 0, RoundPlayers - 1);
        WritePick();
        PickPanel.SetActive(true);
    }

    /// <summary>The picker's stepper: true the next player, false the one before; a step at either end changes nothing.</summary>
    public void PickPlayer(bool IncreaseOrDecre)
    {
        _pickedPlayer = Math.Clamp(_pickedPlayer + (IncreaseOrDecre ? 1 : -1), 0, Math.Max(0, RoundPlayers - 1));
        WritePick();
    }

    // The picked player, and its stepper's ends switched off as the settings steppers' are.
    private void WritePick()
    {
        PickValue.Text = PlayerName(_pickedPlayer);
        PickMinus.Interactable = _pickedPlayer > 0;
        PickPlus.Interactable = _pickedPlayer < RoundPlayers - 1;
    }

    public void CancelPick() => PickPanel.SetActive(false);

    /// <summary>Turns the card to the picked player's face for a few seconds (or until tapped); the countdown runs on.</summary>
    public void ShowMyCard()
    {
        if (!PickPanel.ActiveSelf || IsRevealed || _revealRoles == null) return;
        PickPanel.SetActive(false);
        int player = _pickedPlayer;
        _recheckPlayer = player;
        RecheckCover.SetActive(true);
        TurnCard(() =>
        {
            ClickWhatAreYou.SetActive(false);
            // A spy sees the spy face only: the word stays hidden from them.
            (IsSpy(player) ? SpyObj : WordObj).SetActive(true);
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
        _recheckTimer?.Stop();
        _recheckTimer = null;
        TurnCard(() =>
        {
            SpyObj.SetActive(false);
            WordObj.SetActive(false);
            ClickWhatAreYou.SetActive(true);
            RecheckCover.SetActive(false);
            _recheckPlayer = -1;
        });
    }

    /// <summary>Ends a re-check on the spot, with no turn: its face is gone in this frame.</summary>
    private void EndRecheckAtOnce()
    {
        if (_recheckPlayer < 0) return;
        if (_tableFlip is { IsActive: true } flip) flip.Kill();
        _tableFlip = null;
        _recheckTimer?.Stop();
        _recheckTimer = null;
        SpyObj.SetActive(false);
        WordObj.SetActive(false);
        ClickWhatAreYou.SetActive(true);
        RecheckCover.SetActive(false);
        InGameTest.LocalEulerAngles = Vector3.Zero;
        _recheckPlayer = -1;
    }

    /// <summary>Turns the card edge-on, changes what it shows, and turns it back, as a flip does.</summary>
    private void TurnCard(Action change)
    {
        if (_tableFlip is { IsActive: true } flip) flip.Kill();
        _tableFlip = InGameTest.AnimateLocalRotation(EdgeOn, HalfFlipSeconds).OnComplete(() =>
        {
            change();
            _tableFlip = InGameTest.AnimateLocalRotation(Vector3.Zero, HalfFlipSeconds);
        });
    }
}
