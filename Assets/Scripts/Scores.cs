using System.Globalization;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The evening's scores: kept per seat under <see cref="StoreKey"/> across restarts, added to by each round's
/// outcome, shown as a table (seat, name, points, rounds won, most points first) on the outcome page and on
/// the scores page behind the settings page's "Scores" button, and cleared by "New evening" once confirmed.
/// It also writes the captions of the settings page's switch of the spy's last guess.
/// </summary>
public sealed class Scores : Controller
{
    public const string StoreKey = "Scores";

    // The scene fills in every reference.
    public GameManager _manager = null!;
    public RoundTable _table = null!;
    public Label ScoresCaption = null!;
    public Label LastGuessCaption = null!;
    public Toggle LastGuessSwitch = null!;
    public UIObject LastGuessKnob = null!;
    public UIObject ScoresPage = null!;
    public Label Heading = null!;
    public UIObject Rows = null!;
    public UIObject RowTemplate = null!;
    public Label Empty = null!;
    public Label NewEveningCaption = null!;
    public UIObject EveningConfirm = null!;
    public Label EveningQuestion = null!;
    public Label EveningYes = null!;
    public Label EveningCancel = null!;

    /// <summary>How far the switch's knob sits from the middle of its track, to the right when on.</summary>
    public float KnobTravel = 36;

    internal ScoreSheet _sheet = new();
    private readonly Dictionary<UIObject, List<UIObject>> _rows = new();
    private int _language = -1;
    private int _switchShown = -1;

    private GameLanguage? _gameLanguage;

    private bool English => (_gameLanguage ??= GameLanguage.Of(Engine.Scene)).English;

    private VerdictTexts Texts => VerdictTexts.For(English);

    /// <summary>Creation: the stored scores; a value that is not a score sheet reads as none, with one log line.</summary>
    protected override void OnCreate()
    {
        if (!Engine.Preferences.HasKey(StoreKey)) return;
        if (!ScoreSheet.TryParse(Engine.Preferences.GetString(StoreKey), out _sheet, out var problem))
            Log($"Scores: \"{StoreKey}\" in the preferences is not a score sheet ({problem}); starting the evening with none");
    }

    protected override void Update()
    {
        int language = English ? 1 : 0;
        if (language != _language)
        {
            _language = language;
            var t = Texts;
            ScoresCaption.Text = t.Scores;
            Heading.Text = t.Scores;
            LastGuessCaption.Text = t.LastGuessSwitch;
            Empty.Text = t.NoScores;
            NewEveningCaption.Text = t.NewEvening;
            EveningQuestion.Text = t.NewEveningConfirm;
            EveningYes.Text = t.Clear;
            EveningCancel.Text = t.Cancel;
            if (ScoresPage.ActiveSelf) FillTable(Rows, _manager.PlayerCount);
        }
        int on = Engine.Preferences.GetInt(Verdict.LastGuessKey, 1) != 0 ? 1 : 0;
        if (on != _switchShown)
        {
            _switchShown = on;
            LastGuessSwitch.IsOn = on == 1;
            LastGuessKnob.AnchoredPosition = new System.Numerics.Vector2(on == 1 ? KnobTravel : -KnobTravel, 0);
        }
        if (Engine.Input.BackKeyDown && ScoresPage.ShownInTree)
        {
            if (EveningConfirm.ActiveSelf) CancelNewEvening();
            else Close();
        }
    }

    /// <summary>A round's outcome, added and stored.</summary>
    internal void AddRound(RoundSeats seats, RoundOutcome outcome)
    {
        _sheet.Add(seats, outcome);
        Engine.Preferences.SetString(StoreKey, _sheet.ToStored());
    }

    /// <summary>Opens the scores page with the seats of the players setting.</summary>
    public void Open()
    {
        EveningConfirm.SetActive(false);
        FillTable(Rows, _manager.PlayerCount);
        _manager.ChangePage(ScoresPage);
    }

    /// <summary>Back to the settings page.</summary>
    public void Close()
    {
        EveningConfirm.SetActive(false);
        _manager.GoSettings();
    }

    /// <summary>"New evening": asks first.</summary>
    public void NewEvening() => EveningConfirm.SetActive(true);

    public void CancelNewEvening() => EveningConfirm.SetActive(false);

    /// <summary>Clears every score, stored too.</summary>
    public void ConfirmNewEvening()
    {
        if (!EveningConfirm.ActiveSelf) return;
        EveningConfirm.SetActive(false);
        _sheet.Clear();
        Engine.Preferences.SetString(StoreKey, _sheet.ToStored());
        FillTable(Rows, _manager.PlayerCount);
    }

    /// <summary>
    /// Fills a table of rows under <paramref name="grid"/>: a heading row, then a row per seat of a table of
    /// <paramref name="players"/>, most points first.
    /// </summary>
    internal void FillTable(UIObject grid, int players)
    {
        if (!_rows.TryGetValue(grid, out var rows)) _rows[grid] = rows = new List<UIObject>();
        int needed = 1 + Math.Clamp(players, 0, SettingBounds.MaxPlayers);
        while (rows.Count < needed)
        {
            var row = Engine.Scene!.Instantiate(RowTemplate, grid);
            row.Name = rows.Count == 0 ? "ScoreHeading" : "Score" + rows.Count.ToString(CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        var t = Texts;
        WriteRow(rows[0], t.Seat, t.Name, t.PointsColumn, t.WonColumn, heading: true);
        var ranked = _sheet.Ranked(players);
        for (int i = 1; i < rows.Count; i++)
        {
            bool shown = i < needed;
            rows[i].SetActive(shown);
            if (!shown) continue;
            int seat = ranked[i - 1];
            WriteRow(rows[i], Number(seat + 1), _table.PlayerName(seat), Number(_sheet.PointsOf(seat)), Number(_sheet.WonBy(seat)), heading: false);
        }
        rows[0].SetActive(true);
        if (grid == Rows) Empty.Object.SetActive(_sheet.IsEmpty);
    }

    private static void WriteRow(UIObject row, string seat, string name, string points, string won, bool heading)
    {
        row.SetActive(true);
        row.GetComponent<Image>()!.Color = heading ? Rgba.Parse("#00000000") : Rgba.Parse("#F3EDE2");
        foreach (var (part, text) in new[] { ("Seat", seat), ("Name", name), ("Points", points), ("Won", won) })
        {
            var label = row.Find(part)!.GetComponent<Label>()!;
            label.Text = text;
            label.Color = heading ? Rgba.Parse("#F3EDE2C0") : Rgba.Parse("#1E2233");
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
