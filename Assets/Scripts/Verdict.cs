using System.Globalization;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The round's verdict, after the countdown (or earlier, on purpose): the table accuses as many players as
/// there are spies (<c>Verdict.Accuse.cs</c>), the accused cards are turned over, caught spies get one last
/// guess at the word (<c>Verdict.Guess.cs</c>), and the outcome gives the points (<c>Verdict.Outcome.cs</c>).
/// It reads the round from the table (<see cref="RoundTable"/>), which tells it when the round is left.
/// </summary>
public sealed partial class Verdict : Controller
{
    public const string LastGuessKey = "LastGuess";

    // The scene fills in every reference.
    public GameManager _manager = null!;
    public RoundTable _table = null!;
    public Scores _scores = null!;
    public Label AccuseCaption = null!;
    public UIObject AccuseConfirm = null!;
    public Label AccuseQuestion = null!;
    public Label AccuseYes = null!;
    public Label AccuseCancel = null!;
    public UIObject VerdictPage = null!;
    public UIObject AccusePanel = null!;
    public Label AccuseHeading = null!;
    public Label AccuseCount = null!;
    public UIObject AccuseTiles = null!;
    public UIObject TileTemplate = null!;
    public Button RevealButton = null!;
    public Label RevealCaption = null!;
    public Label AccuseBack = null!;
    public UIObject VerdictPanel = null!;
    public Label VerdictHeading = null!;
    public UIObject VerdictCards = null!;
    public UIObject CardTemplate = null!;
    public UIObject VerdictWordBlock = null!;
    public Label VerdictWordCaption = null!;
    public Label VerdictWord = null!;
    public Label VerdictLooked = null!;
    public Label ContinueCaption = null!;
    public UIObject GuessPanel = null!;
    public Label GuessHeading = null!;
    public Label GuessHint = null!;
    public UIObject GuessTiles = null!;
    public UIObject GuessTemplate = null!;
    public UIObject OutcomePanel = null!;
    public Label Winner = null!;
    public Label Why = null!;
    public Label OutcomeWordCaption = null!;
    public Label OutcomeWord = null!;
    public Label OutcomeSpies = null!;
    public Label OutcomePoints = null!;
    public Label OutcomeRule = null!;
    public UIObject OutcomeRows = null!;
    public Label NextRoundCaption = null!;
    public Label MenuCaption = null!;

    private int _language = -1;

    private GameLanguage? _gameLanguage;

    private bool English => (_gameLanguage ??= GameLanguage.Of(Engine.Scene)).English;

    private VerdictTexts Texts => VerdictTexts.For(English);

    private RoundTexts TableTexts => RoundTexts.For(English);

    /// <summary>Whether caught spies get a last guess: the settings page's switch, on unless turned off.</summary>
    public bool LastGuessOn => Engine.Preferences.GetInt(LastGuessKey, 1) != 0;

    /// <summary>The settings page's switch of the spy's last guess.</summary>
    public void ToggleLastGuess() => Engine.Preferences.SetInt(LastGuessKey, LastGuessOn ? 0 : 1);

    protected override void Update()
    {
        int language = English ? 1 : 0;
        if (language == _language) return;
        _language = language;
        var t = Texts;
        AccuseCaption.Text = t.Accuse;
        AccuseQuestion.Text = t.AccuseConfirm;
        AccuseYes.Text = t.AccuseYes;
        AccuseCancel.Text = t.Cancel;
        AccuseBack.Text = t.Cancel;
        RevealCaption.Text = t.Reveal;
        VerdictHeading.Text = t.VerdictHeading;
        NextRoundCaption.Text = t.NextRound;
        MenuCaption.Text = t.Menu;
        // A page already open keeps its texts in step too.
        if (AccusePanel.ActiveSelf) WriteAccuse();
    }

    /// <summary>Closes a dialog of the verdict (the accuse page or its question); false when none is open.</summary>
    internal bool CloseDialog()
    {
        if (AccuseConfirm.ActiveSelf)
        {
            CancelAccuse();
            return true;
        }
        if (VerdictPage.ActiveSelf && AccusePanel.ActiveSelf)
        {
            CloseAccuse();
            return true;
        }
        return false;
    }

    /// <summary>The verdict is open, in any of its pages: the table stays shut meanwhile.</summary>
    internal bool IsOpen => VerdictPage.ActiveSelf || AccuseConfirm.ActiveSelf;

    /// <summary>The round is left: no page of the verdict stays.</summary>
    internal void Leave()
    {
        StopRoutines();
        _accused.Clear();
        _guessPending = false;
        _settled = false;
        AccuseConfirm.SetActive(false);
        VerdictPage.SetActive(false);
    }

    private void ShowPanel(UIObject panel)
    {
        VerdictPage.SetActive(true);
        foreach (var p in new[] { AccusePanel, VerdictPanel, GuessPanel, OutcomePanel }) p.SetActive(p == panel);
        Engine.Keyboard?.SetFocus(null);
    }

    /// <summary>"Aysel, Tom": names of seats in the order given.</summary>
    private string NamesOf(IEnumerable<int> seats) => string.Join(TableTexts.NameSeparator, seats.Select(_table.PlayerName));

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
