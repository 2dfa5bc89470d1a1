using System.Collections;
using System.Globalization;
using System.Text;
using Casus.Platform;

namespace Casus.Game;

// The list's file, imports and the texts of both languages.
public sealed partial class OwnWords
{
    /// <summary>
    /// Reads the list and its pool from their file. No file is an empty list; a file that cannot be read or is
    /// not a word list is set aside (named in the log and on the list page) and the list starts empty.
    /// </summary>
    private void ReadList()
    {
        var files = Engine.Files;
        string problem;
        var file = files.Read(FileName, OwnWordList.MaxFileBytes);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.Read:
                if (OwnWordList.TryParse(file.Bytes!, azerbaijani: Engine.Preferences.GetInt("Language", 0) != 1, Drawable, out var list, out problem, out var dropped))
                {
                    _list = list;
                    // Said in one line with the words of letters the fonts lack, once the fonts are known.
                    _leftOut = dropped;
                    return;
                }
                break;
            default:
                problem = "it " + file.Problem;
                break;
        }
        try
        {
            _setAside = files.SetAside(FileName, Engine.Clock.UtcNow);
            Log($"Word list: {files.PathOf(FileName)} is not a word list ({problem}); moved it to {_setAside} and started with an empty list");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepOffFile = true;
            Log($"Word list: {files.PathOf(FileName)} is not a word list ({problem}) and could not be moved aside ({e.Message}); starting with an empty list that is not kept, the file is left as it is");
        }
    }

    /// <summary>
    /// The fonts are known from the first frame on: a stored word with a letter they lack is left out as an
    /// import would refuse it, and said in one log line with what the reading left out (a word an import
    /// refuses, a pool entry that is no word of the list); the list is then kept without them.
    /// </summary>
    private void LeaveOutUndrawable()
    {
        _fontsChecked = true;
        var dropped = _leftOut ?? [];
        _leftOut = null;
        if (Engine.DrawableCharacters != null)
        {
            foreach (var word in _list.RemoveWhere(w => w.EnumerateRunes().All(r => Drawable(r.Value)))) dropped.Add($"word {OwnWordList.Quoted(word)}: a letter the fonts lack");
        }
        if (dropped.Count == 0) return;
        Log($"Word list: {Engine.Files.PathOf(FileName)}: left out {dropped.Count} stored entries the game would not have written ({string.Join("; ", dropped.Take(6))}{(dropped.Count > 6 ? "; …" : "")})");
        Save();
    }

    /// <summary>
    /// Keeps the list and its pool in their file, replaced as a whole by the engine's writer, in order with the
    /// preferences and off this thread; the outcome comes back through <see cref="Written"/> and is said by
    /// <see cref="TakeSaveOutcome"/>. A failure is logged, shown by the save notice and tried again by the writer
    /// (now and then, and once more at exit).
    /// </summary>
    private void Save()
    {
        // A file that could not be read and could not be moved aside is never written over.
        if (_keepOffFile) return;
        Engine.Files.Write(FileName, _list.ToFile(), Engine.Writer, _written ??= Written);
    }

    // On the writer's thread: only the outcome is left for the next frame, the last one replacing any before.
    private void Written(Exception? error) => Interlocked.Exchange(ref _saveOutcome, (object?)error ?? SavedOutcome);

    /// <summary>Says what became of the last writes of the list since the previous frame: a failure, or a save after one.</summary>
    private void TakeSaveOutcome()
    {
        if (Volatile.Read(ref _saveOutcome) == null) return;
        var outcome = Interlocked.Exchange(ref _saveOutcome, null);
        if (outcome is Exception e)
        {
            if (!_saveFailed) Log($"Word list: could not save {Engine.Files.PathOf(FileName)} ({e.Message.ReplaceLineEndings(" ")}); trying again now and then and at quit");
            _saveFailed = true;
            // A word just said to be added is not kept yet: the page says so.
            if (_lastAdded is { } word && _message == Added(word, English)) Say(AddedForNow(word, English));
        }
        else if (outcome != null)
        {
            if (_saveFailed) Log("Word list: saved again");
            _saveFailed = false;
        }
    }

    /// <summary>
    /// Adds the words of a file handed in (dropped on the window, or named with --import-words) and shows what
    /// happened: how many were added and each line refused with why; a file that is too large or not UTF-8
    /// text adds nothing. The list page opens unless a round or another page is in the way.
    /// </summary>
    public void ImportFile(string path)
    {
        var name = Path.GetFileName(path);
        var file = Engine.Files.ReadHandedIn(path, WordImport.MaxBytes);
        var report = file.Outcome switch
        {
            ReadOutcome.Read => WordImport.Import(path, file.Bytes!, _list, Drawable),
            ReadOutcome.TooLarge => new ImportReport(path, 0, [], $"it is {(file.Size / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture)} MiB, more than the 1 MiB a word file may be"),
            ReadOutcome.Missing => new ImportReport(path, 0, [], "there is no such file", file),
            _ => new ImportReport(path, 0, [], "it " + file.Problem, file),
        };
        _lastImport = report;
        if (report.Added > 0) Save();
        Log("Word list: " + ReportLine(report, english: true));
        foreach (var r in report.Refused) Log($"Word list: {name} line {r.Line}: \"{Shorten(r.Text)}\" refused, {Why(r.Why, english: true)}");
        _page = 0;
        Say(ReportLine(report, English));
        bool free = _manager.MainPage.ShownInTree || _manager.SettingsPage.ShownInTree || WordsPage.ShownInTree;
        if (free && !WordsPage.ShownInTree) Open();
        // Elsewhere the page stays, and a bar says what the file did for a few seconds.
        else if (!free) ShowDropBar(ReportLine(report, English));
    }

    /// <summary>How long the bar with an import's report stays.</summary>
    public const float DropBarSeconds = 6f;
    private int _dropBarShown;

    private void ShowDropBar(string text)
    {
        if (DropBar == null || DropBarText == null) return;
        DropBarText.Text = text;
        DropBar.SetActive(true);
        StartRoutine(HideDropBar(++_dropBarShown));
    }

    private IEnumerator HideDropBar(int shown)
    {
        yield return new WaitSeconds(DropBarSeconds);
        // A later report keeps the bar for its own time.
        if (shown == _dropBarShown) DropBar!.SetActive(false);
    }

    private static string Shorten(string text) => text.Length <= 48 ? text : text[..45] + "…";

    /// <summary>The report of an import in one paragraph: the count added, the count refused by reason and the first lines refused.</summary>
    internal static string ReportLine(ImportReport report, bool english)
    {
        var name = Path.GetFileName(report.File);
        if (report.Problem != null)
        {
            return english
                ? $"{name}: nothing added, {report.Problem}. Use a UTF-8 text file of at most 1 MiB with one word a line."
                : $"{name}: heç nə əlavə edilmədi, {(report.Unread is { } unread ? AzUnread(unread) : AzProblem(report.Problem))}. Hər sətirdə bir söz olan, ən çoxu 1 MiB UTF-8 mətn faylı istifadə edin.";
        }
        var sb = new StringBuilder();
        sb.Append(english ? $"{name}: {report.Added} added, {report.Refused.Count} refused" : $"{name}: {report.Added} söz əlavə edildi, {report.Refused.Count} rədd edildi");
        var parts = new List<string>();
        foreach (var why in new[] { WordRefusal.Duplicate, WordRefusal.TooLong, WordRefusal.Empty, WordRefusal.Undrawable, WordRefusal.ListFull })
        {
            int n = report.CountOf(why);
            if (n > 0) parts.Add($"{n} {Reason(why, english)}");
        }
        if (parts.Count > 0) sb.Append(" (").Append(string.Join(", ", parts)).Append(')');
        var lines = report.Refused.Take(4).Select(r => (english ? "line " : "sətir ") + r.Line.ToString(CultureInfo.InvariantCulture));
        if (report.Refused.Count > 0) sb.Append(": ").Append(string.Join(", ", lines)).Append(report.Refused.Count > 4 ? "…" : "");
        return sb.ToString();
    }

    private static string AzProblem(string problem) => problem switch
    {
        "it is not UTF-8 text" => "bu UTF-8 mətn deyil",
        "it is not a text file (it holds control characters)" => "bu mətn faylı deyil",
        _ when problem.StartsWith("it is ", StringComparison.Ordinal) && problem.Contains("MiB") =>
            "fayl " + problem["it is ".Length..problem.IndexOf(',')] + "-dir, 1 MiB-dan böyükdür",
        _ => "faylı oxumaq olmur",
    };

    // Why a file handed in was not read at all, in Azerbaijani (the English words are the reader's own).
    private static string AzUnread(FileRead read) => (read.Outcome, read.Kind) switch
    {
        (ReadOutcome.Missing, _) => "belə fayl yoxdur",
        (ReadOutcome.NotAFile, FileKind.Directory) => "bu fayl deyil, qovluqdur",
        (ReadOutcome.NotAFile, FileKind.Fifo) => "bu fayl deyil, adlı kanaldır (FIFO)",
        (ReadOutcome.NotAFile, FileKind.CharacterDevice or FileKind.BlockDevice) => "bu fayl deyil, qurğudur",
        (ReadOutcome.NotAFile, FileKind.Socket) => "bu fayl deyil, soketdir",
        (ReadOutcome.NotAFile, FileKind.LinkLoop) => "bu keçid dövrə vurub özünə qayıdır",
        (ReadOutcome.NotAFile, _) => "bu adi fayl deyil",
        (ReadOutcome.Unreadable, _) => "sistem faylı oxumağa icazə vermir",
        _ => "faylı oxumaq olmur",
    };

    private static string Reason(WordRefusal why, bool english) => why switch
    {
        WordRefusal.Duplicate => english ? "duplicate" : "təkrar",
        WordRefusal.TooLong => english ? "too long" : "çox uzun",
        WordRefusal.Empty => english ? "empty" : "boş",
        WordRefusal.Undrawable => english ? "with characters the fonts lack" : "şriftdə olmayan simvollu",
        _ => english ? "over the limit of 2000 words" : "2000 söz həddindən artıq",
    };

    private static string Why(WordRefusal why, bool english) => why switch
    {
        WordRefusal.Duplicate => english ? "already in the list" : "artıq siyahıdadır",
        WordRefusal.TooLong => english ? $"longer than {OwnWordList.MaxWordLength} characters" : $"{OwnWordList.MaxWordLength} simvoldan uzundur",
        WordRefusal.Empty => english ? "empty" : "boşdur",
        WordRefusal.Undrawable => english ? "it has a character the fonts lack" : "şriftdə olmayan simvol var",
        _ => english ? $"the list holds at most {OwnWordList.MaxWords} words" : $"siyahıda ən çoxu {OwnWordList.MaxWords} söz ola bilər",
    };

    private string Refusal(WordRefusal why, string word) => why switch
    {
        WordRefusal.Empty => English ? "Type a word first" : "Əvvəlcə söz yazın",
        WordRefusal.Duplicate => English ? $"“{word}” is already in the list" : $"“{word}” artıq siyahıdadır",
        _ => (English ? "Not added: " : "Əlavə edilmədi: ") + Why(why, English),
    };

    // Until another message takes its place, the list page says which file was set aside and where it went.
    private void ShowSetAside()
    {
        var path = Engine.Files.PathOf(FileName);
        _message = English
            ? $"{path} could not be read as a word list; it was moved to {_setAside} and the list starts empty"
            : $"{path} söz siyahısı kimi oxunmadı; fayl {_setAside} adı ilə kənara qoyuldu, siyahı boş başlayır";
        _showingSetAside = true;
    }

    /// <summary>Every text of this category in the language shown.</summary>
    private void WriteTexts()
    {
        CardName.Text = English ? "My words" : "Mənim sözlərim";
        EditCaption.Text = English ? "Edit words" : "Sözləri düzəlt";
        Heading.Text = English ? "My words" : "Mənim sözlərim";
        Field.Placeholder = English ? "New word" : "Yeni söz";
        AddCaption.Text = English ? "Add" : "Əlavə et";
        SaveCaption.Text = English ? "Save list" : "Siyahını saxla";
        DropHint.Text = English ? "Drop a text file on the window to add its words, one a line" : "Sözləri əlavə etmək üçün mətn faylını pəncərəyə atın: hər sətirdə bir söz";
        StartHint.Text = English
            ? $"Add at least {OwnWordList.MinWordsForRound} words to My words to play"
            : $"Oynamaq üçün Mənim sözlərim siyahısına ən azı {OwnWordList.MinWordsForRound} söz əlavə edin";
        if (_setAside != null && _message.Length == 0 || _showingSetAside) ShowSetAside();
        else if (_lastImport != null) _message = ReportLine(_lastImport, English);
        ShowList();
    }
}
