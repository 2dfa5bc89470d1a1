using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The "My words" category: the group's own word list, kept in its own file (<see cref="FileName"/>) with its
/// draw pool. The main page's fourth card picks it; its settings page adds the button to the list page, where
/// words are added through a text field, removed, imported from a dropped file and saved as a file. A round
/// of "My words" needs <see cref="OwnWordList.MinWordsForRound"/> words; with fewer the start button is off
/// and a line above it says why.
/// </summary>
public sealed partial class OwnWords : Controller
{
    public const string FileName = "words.json";
    private const int RowsPerPage = 8;

    // The scene fills in every reference.
    public GameManager _manager = null!;
    public GameAnimationsController _menu = null!;
    public UIObject Card = null!;
    public Label CardName = null!;
    public Label CardCount = null!;
    public UIObject EditButton = null!;
    public Label EditCaption = null!;
    public Button StartButton = null!;
    public Label StartHint = null!;
    public UIObject WordsPage = null!;
    public Label Heading = null!;
    public Label CountLabel = null!;
    public TextField Field = null!;
    public Label AddCaption = null!;
    public Label Message = null!;
    public UIObject Rows = null!;
    public UIObject RowTemplate = null!;
    public Label PageLabel = null!;
    public Label SaveCaption = null!;
    public Label DropHint = null!;
    /// <summary>Where the rows would be, while the list is empty: what to do to fill it.</summary>
    public Label EmptyNote = null!;
    public Button PreviousButton = null!;
    public Button NextButton = null!;
    /// <summary>The message's colour when it says what went wrong (when all went well it keeps the scene's).</summary>
    public Rgba ProblemColour = Rgba.Parse("#F47C74");
    /// <summary>The short bar that shows an import's report over a page the list page may not take the place of (a round, the rules).</summary>
    public UIObject? DropBar;
    public Label? DropBarText;

    internal OwnWordList _list = new();
    /// <summary>The list's words and what is left of its draw pool, for the automation's get command (the same lists as <see cref="_list"/>'s).</summary>
    internal IReadOnlyList<string> _words = [];
    internal IReadOnlyList<string> _pool = [];
    /// <summary>The last import's report, said again on the list page in the language shown.</summary>
    internal ImportReport? _lastImport;
    /// <summary>The file the list was kept in was set aside here at start; null when it was read (or absent).</summary>
    internal string? _setAside;
    /// <summary>The last message shown on the list page.</summary>
    internal string _message = "";
    /// <summary>Whether the last message says something went wrong (a word refused, a file not read, a save that failed).</summary>
    internal bool _messageIsProblem;
    private Rgba _doneColour;
    private readonly List<(UIObject Row, Label Word)> _rows = new();
    private int _page;
    private GameLanguage? _language;
    private bool? _shownEnglish;
    private bool _menuSeenEnabled;
    private bool _saveFailed;
    // Set by the writer's thread, taken by Update: null, an exception, or SavedOutcome.
    private object? _saveOutcome;
    private static readonly object SavedOutcome = new();
    private Action<Exception?>? _written;
    private bool _keepOffFile;
    private bool _showingSetAside;
    private bool _fontsChecked;
    private string? _lastAdded;
    // What reading the list left out, until the first frame says it.
    private List<string>? _leftOut;

    private GameLanguage Language => _language ??= GameLanguage.Of(Engine.Scene);

    private bool English => Language.English;

    private OwnWordsTexts Texts => OwnWordsTexts.For(English);

    /// <summary>Creation: the list from its file, the field's events.</summary>
    protected override void OnCreate()
    {
        ReadList();
        _words = _list.Words;
        _pool = _list.Pool;
        Field.MaxLength = OwnWordList.MaxWordLength;
        Field.Accepted += _ => AddWord();
        _doneColour = Message.Color;
    }

    // The rows of the list page, made when it first opens: until then they would only add to every frame's layout.
    private void MakeRows()
    {
        if (_rows.Count > 0) return;
        for (int i = 0; i < RowsPerPage; i++)
        {
            var row = Engine.Scene!.Instantiate(RowTemplate, Rows);
            row.Name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            int at = i;
            row.Find("Remove")!.GetComponent<Button>()!.AddListener(() => RemoveRow(at), $"OwnWords.RemoveRow({at})");
            _rows.Add((row, row.Find("Word")!.GetComponent<Label>()!));
        }
    }

    /// <summary>Per-frame step: texts of the language, the card's entrance, dropped files, the start button, the back key.</summary>
    protected override void Update()
    {
        if (!_fontsChecked) LeaveOutUndrawable();
        TakeSaveOutcome();
        if (English != _shownEnglish)
        {
            _shownEnglish = English;
            _list.Azerbaijani = !English;
            WriteTexts();
        }
        if (_menu.Enabled && !_menuSeenEnabled) StartRoutine(SlideIn());
        _menuSeenEnabled = _menu.Enabled;
        if (_manager.Enabled)
        {
            while (Engine.App.TakeDroppedFile() is { } path) ImportFile(path);
        }
        // Written only when they change, so a still page stays still.
        bool own = _manager.GameMode == GameManager.Mode.Own;
        if (EditButton.ActiveSelf != own) EditButton.SetActive(own);
        bool ready = !own || CanStartRound;
        if (StartButton.Interactable != ready) StartButton.Interactable = ready;
        if (StartHint.Object.ActiveSelf == ready) StartHint.Object.SetActive(!ready);
        if (Engine.Input.BackKeyDown && WordsPage.ShownInTree) Close();
    }

    /// <summary>The fourth card joins the menu's entrance a little after the three built-in cards set off.</summary>
    private IEnumerator SlideIn()
    {
        yield return new WaitSeconds(0.45f);
        Card.AnimateAnchoredX(0, _menu.Duration, snapping: true);
    }

    /// <summary>Whether a round of "My words" can start: the list holds enough words.</summary>
    public bool CanStartRound => _list.Count >= OwnWordList.MinWordsForRound;

    /// <summary>The round's word, taken out of the draw pool, which is kept at once; null with no words.</summary>
    public string? DrawWord()
    {
        var word = _list.Draw(n => Engine.Random.Range(0, n));
        Save();
        return word;
    }

    /// <summary>Opens the list page (from the "My words" settings page).</summary>
    public void Open()
    {
        MakeRows();
        _manager.ChangePage(WordsPage);
        ShowList();
    }

    /// <summary>Back to the settings page of "My words".</summary>
    public void Close()
    {
        Engine.Text.Focus(null);
        _manager.GameMode = GameManager.Mode.Own;
        _manager.GoSettings();
    }

    /// <summary>Adds the field's word; the field is emptied when it went in, and keeps it with a message when it was refused.</summary>
    public void AddWord()
    {
        var word = Field.Text.Trim();
        var why = _list.Add(word, Drawable);
        if (why != WordRefusal.None)
        {
            Say(Refusal(why, word), problem: true);
            return;
        }
        Field.SetText("");
        _page = 0;
        Save();
        _lastAdded = word;
        // While the list cannot be saved, a word added is only in this run's list.
        Say(_saveFailed || Engine.Writer.ProblemOf(Engine.Files.PathOf(FileName)) != null ? AddedForNow(word) : Added(word));
    }

    private string Added(string word) => string.Format(CultureInfo.InvariantCulture, Texts.Added, word);

    private string AddedForNow(string word) => string.Format(CultureInfo.InvariantCulture, Texts.AddedForNow, word);

    public void NextPage() => TurnPage(1);

    public void PreviousPage() => TurnPage(-1);

    private void TurnPage(int step)
    {
        _page = Math.Clamp(_page + step, 0, PageCount - 1);
        ShowList();
    }

    private int PageCount => Math.Max(1, (_list.Count + RowsPerPage - 1) / RowsPerPage);

    // Newest first: the word just added is at the top of the first page.
    private string? WordAtRow(int row)
    {
        int i = _list.Count - 1 - (_page * RowsPerPage + row);
        return i >= 0 ? _list.Words[i] : null;
    }

    private void RemoveRow(int row)
    {
        if (WordAtRow(row) is not { } word || !_list.Remove(word)) return;
        Save();
        Say(string.Format(CultureInfo.InvariantCulture, Texts.Removed, word));
    }

    /// <summary>Writes the list to a word file in the documents folder, under a name with today's date that is not yet taken.</summary>
    public void SaveList()
    {
        if (_list.Count == 0)
        {
            Say(Texts.NothingToExport, problem: true);
            return;
        }
        var date = Engine.Clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var comment = string.Format(CultureInfo.InvariantCulture, Texts.FileComment, date);
        try
        {
            var path = Engine.Files.Export("casus-words-" + date, ".txt", Encoding.UTF8.GetBytes(_list.ToText(comment)));
            Log($"Word list: saved {_list.Count} words to {path}");
            Say(string.Format(CultureInfo.InvariantCulture, Texts.Exported, Texts.Words(_list.Count), path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's own words are English whatever the language shown: the log keeps them, the page says the cause.
            Log($"Word list: could not save the list ({e.Message})");
            Say(string.Format(CultureInfo.InvariantCulture, Texts.NotExported, Texts.Cause(FileTroubles.Of(e))), problem: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Drawable(int codePoint) => TextField.CanTake(codePoint, Engine.DrawableCharacters);

    private void Say(string message, bool problem = false)
    {
        _showingSetAside = false;
        _message = message;
        _messageIsProblem = problem;
        ShowList();
    }

    /// <summary>Writes the count, the rows of the page, the pager and the message.</summary>
    private void ShowList()
    {
        _page = Math.Clamp(_page, 0, PageCount - 1);
        for (int r = 0; r < _rows.Count; r++)
        {
            var word = WordAtRow(r);
            _rows[r].Row.SetActive(word != null);
            _rows[r].Word.Text = word ?? "";
        }
        string n = _list.Count.ToString(CultureInfo.InvariantCulture);
        CardCount.Text = string.Format(CultureInfo.InvariantCulture, Texts.WordCount, n);
        CountLabel.Text = string.Format(CultureInfo.InvariantCulture, Texts.ListCount, n, OwnWordList.MaxWords);
        PageLabel.Text = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        Message.Text = _message;
        var colour = _messageIsProblem ? ProblemColour : _doneColour;
        if (Message.Color != colour) Message.Color = colour;
        if (EmptyNote.Object.ActiveSelf != (_list.Count == 0)) EmptyNote.Object.SetActive(_list.Count == 0);
        // An arrow with no page that way cannot act, and looks it.
        if (PreviousButton.Interactable != _page > 0) PreviousButton.Interactable = _page > 0;
        if (NextButton.Interactable != _page < PageCount - 1) NextButton.Interactable = _page < PageCount - 1;
    }
}
