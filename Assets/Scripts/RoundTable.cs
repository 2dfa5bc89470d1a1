using System.Globalization;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// What a table of players needs around the round that the game manager runs: whose turn it is, who asks
/// first, pausing the countdown, revealing the spies and the word (<c>RoundTable.Reveal.cs</c>), seeing one's
/// own card again (<c>RoundTable.Recheck.cs</c>) and the sounds of the last seconds. The game manager tells it
/// where the round stands through its hooks (<see cref="BeginTable"/>, <see cref="WriteTurnLine"/>,
/// <see cref="OnCountdownStarted"/>, <see cref="OnCountdownStep"/>, <see cref="OnCountdownEnded"/>,
/// <see cref="LeaveTable"/>); the table never deals, draws or times anything itself.
/// </summary>
public sealed partial class RoundTable : Controller
{
    // The scene fills in every reference.
    public GameManager _manager = null!;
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
    public Verdict _verdict = null!;
    public Button SeeMyCardButton = null!;
    public Button PickShow = null!;
    public UIObject RecheckName = null!;
    public Label RecheckNameText = null!;
    public UIObject[] CardHints = [];
    public Label RevealWordCaption = null!;
    public Label RevealWord = null!;
    public Label RevealLooked = null!;
    public UIObject PausedMark = null!;
    public Label PausedMarkText = null!;
    public UIObject UndoBar = null!;
    public Label UndoText = null!;

    /// <summary>The roles of the round as dealt, kept for the reveal: the role array itself is cleared by the reset.</summary>
    internal RoundSeats _seats;
    internal string _revealWord = "";
    /// <summary>The seat drawn to ask the first question, or -1.</summary>
    internal int _firstAsker = -1;
    internal bool _isCountdownPaused;
    /// <summary>The countdown was ended early by a reveal: it stands still without having run out.</summary>
    internal bool _isCountdownCut;
    internal bool IsRevealed;

    public const int TickSeconds = 5;
    public const string SoundKey = "Sound";
    private static readonly Rgba PauseColour = Rgba.Parse("#2E3A66");
    private static readonly Rgba ResumeColour = Rgba.Parse("#F2B33D");
    private static readonly Rgba PauseTextColour = Rgba.Parse("#F3EDE2");
    private static readonly Rgba ResumeTextColour = Rgba.Parse("#1E2233");
    private static readonly Rgba DigitsColour = Rgba.Parse("#F3EDE2");
    // Dim, yet still easy to read against the panel.
    private static readonly Rgba PausedDigitsColour = Rgba.Parse("#A09C95");

    private GameLanguage? _language;

    /// <summary>Whether the table is shown in English, asked of the game's language rather than the store.</summary>
    private bool English => (_language ??= GameLanguage.Of(Engine.Scene)).English;

    private RoundTexts Texts => RoundTexts.For(English);

    /// <summary>The seats of the round under way (none between rounds).</summary>
    public RoundSeats Seats => _seats;

    /// <summary>
    /// The name a player goes by on the table lines: the whose-turn line, the first asker, the reveal and
    /// the re-check picker. A name typed on the names page for that seat shows instead of "Player N".
    /// </summary>
    public string PlayerName(int seat) =>
        TypedName(seat) ?? string.Format(CultureInfo.InvariantCulture, Texts.Player, seat + 1);

    private string? TypedName(int seat) => Engine.Scene?.FindController<PlayerNames>()?.NameOf(seat + 1);

    /// <summary>
    /// Only a card that a tap would turn reacts to the pointer: during the deal, or while a card seen again
    /// waits to be turned back; never during the countdown, after the end or under a dialog.
    /// </summary>
    protected override void Update()
    {
        var gm = _manager;
        bool turnable = gm.IsStartGame && (!gm._isGameStart || _recheckPlayer >= 0) && !IsRevealed && !_verdict.IsOpen;
        if (gm.InGameTest.Feedback != turnable) gm.InGameTest.Feedback = turnable;
    }

    /// <summary>Closes the dialog of the round that is open (the reveal's question, the picker, the accuse page); false when none is.</summary>
    internal bool CloseDialog()
    {
        if (RevealConfirm.ActiveSelf)
        {
            CancelReveal();
            return true;
        }
        if (PickPanel.ActiveSelf)
        {
            CancelPick();
            return true;
        }
        return _verdict.CloseDialog();
    }

    /// <summary>Shuts the table's own dialogs and any card seen again, for the verdict to take the page.</summary>
    internal void CloseTableDialogs()
    {
        EndRecheckAtOnce();
        PickPanel.SetActive(false);
        RevealConfirm.SetActive(false);
    }

    /// <summary>The countdown ended on purpose (an early reveal or accusation): the page as at its end, with no chime.</summary>
    internal void EndCountdownEarly()
    {
        if (_manager.IsGameEnded) return;
        _manager.EndCountdownNow();
        _isCountdownPaused = false;
        _isCountdownCut = true;
        PauseButton.SetActive(false);
        WritePauseButton();
    }

    /// <summary>A new round: the deal kept for the reveal, the turn line on the first player, nothing else of the last round.</summary>
    internal void BeginTable()
    {
        HideTable();
        _seats = new RoundSeats((int[]?)_manager.oglandliq?.Clone());
        _revealWord = _manager.WordUi.Text;
        WriteTurnLine();
        TurnLine.SetActive(true);
    }

    /// <summary>The round is left: nothing of its table features stays behind.</summary>
    internal void LeaveTable()
    {
        KeepForUndo();
        _verdict.Leave();
        HideTable();
        _seats = default;
        _revealWord = "";
    }

    private void HideTable()
    {
        KillTableFlip();
        StopRecheckTimer();
        _firstAsker = -1;
        _isCountdownPaused = false;
        _isCountdownCut = false;
        IsRevealed = false;
        _pickedPlayer = 0;
        _recheckPlayer = -1;
        _lookedAgain.Clear();
        SeeMyCardButton.Interactable = true;
        foreach (var o in new[] { TurnLine, FirstAsker, TableButtons, RevealFace, RevealConfirm, PickPanel, RecheckCover, RecheckName }) o.SetActive(false);
        foreach (var hint in CardHints) hint.SetActive(true);
        PauseButton.SetActive(true);
        WritePauseButton();
    }

    /// <summary>"Aysel (1 of 6)", or "Player 1 of 6" for a seat with no name: the player whose card is showing, or whose card is next.</summary>
    internal void WriteTurnLine()
    {
        int n = _seats.Count;
        int seat = Math.Clamp(_seats.NextSeat(_manager._inlinePlayerCount) - (_manager.IsShow ? 1 : 0), 0, Math.Max(0, n - 1));
        TurnLineText.Text = TypedName(seat) is { } name
            ? string.Format(CultureInfo.InvariantCulture, Texts.Turn, name, seat + 1, n)
            : string.Format(CultureInfo.InvariantCulture, Texts.TurnUnnamed, seat + 1, n);
    }

    /// <summary>The countdown has begun: the turn line gives way to the first asker, the table buttons appear.</summary>
    internal void OnCountdownStarted() => ShowCountdownTable(Engine.Random.Range(0, _seats.Count));

    private void ShowCountdownTable(int firstAsker)
    {
        TurnLine.SetActive(false);
        _firstAsker = firstAsker;
        FirstAskerText.Text = string.Format(CultureInfo.InvariantCulture, Texts.FirstToAsk, PlayerName(_firstAsker));
        FirstAsker.SetActive(true);
        TableButtons.SetActive(true);
        PauseButton.SetActive(true);
        WritePauseButton();
    }

    /// <summary>A tick in each of the last seconds before the end: at 00 : 04 down to 00 : 00, the end following a second later.</summary>
    internal void OnCountdownStep(int secondsLeft)
    {
        if (secondsLeft >= 0 && secondsLeft < TickSeconds) PlayRoundSound("tick");
    }

    internal void OnCountdownEnded()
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
        var gm = _manager;
        if (!gm._isGameStart || gm.IsGameEnded || _isCountdownCut || _verdict.IsOpen || gm.Countdown is not { IsRunning: true } countdown) return;
        HideUndo();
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
        // Paused, the digits dim and the panel says so.
        PausedMarkText.Text = Texts.Paused;
        PausedMark.SetActive(_isCountdownPaused);
        _manager._uiFillText.Color = _isCountdownPaused ? PausedDigitsColour : DigitsColour;
    }
}
