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
                if (OwnWordList.TryParse(file.Bytes!, azerbaijani: !English, Drawable, out var list, out problem, out var dropped))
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
            if (_lastAdded is { } word && _message == Added(word)) Say(AddedForNow(word));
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
        var english = OwnWordsTexts.English;
        // The report keeps the English reason (the log's words); the page says it again in the language shown.
        var report = file.Outcome switch
        {
            ReadOutcome.Read => WordImport.Import(path, file.Bytes!, _list, Drawable),
            ReadOutcome.TooLarge => new ImportReport(path, 0, [], TooLarge(english, file.Size)),
            _ => new ImportReport(path, 0, [], english.Unread(file), file),
        };
        // The reader's own words (the system's message, what stands at the path) go to the log only.
        if (file.Outcome is not (ReadOutcome.Read or ReadOutcome.TooLarge)) Log($"Word list: {name} {file.Problem}");
        _lastImport = report;
        if (report.Added > 0) Save();
        Log("Word list: " + ReportLine(report, english: true));
        foreach (var r in report.Refused) Log($"Word list: {name} line {r.Line}: \"{Shorten(r.Text)}\" refused, {Why(r.Why, OwnWordsTexts.English)}");
        _page = 0;
        Say(ReportLine(report, English), problem: report.Added == 0);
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

    private static string TooLarge(OwnWordsTexts t, long size) =>
        string.Format(CultureInfo.InvariantCulture, t.TooLarge, t.Mebibytes(size), WordImport.MaxBytes >> 20);

    private static string Unreadable(OwnWordsTexts t, FileTrouble trouble) => t.CouldNotRead(trouble);

    /// <summary>The report of an import in one paragraph: the count added, the count refused by reason and the first lines refused.</summary>
    internal static string ReportLine(ImportReport report, bool english)
    {
        var t = OwnWordsTexts.For(english);
        var name = Path.GetFileName(report.File);
        if (report.Problem != null)
        {
            var why = report.Unread is { } unread ? t.Unread(unread) : Problem(report.Problem, t);
            return string.Format(CultureInfo.InvariantCulture, t.ImportNothing, name, why);
        }
        var sb = new StringBuilder(string.Format(CultureInfo.InvariantCulture, t.ImportAdded, name, t.Words(report.Added), report.Refused.Count));
        var parts = new List<string>();
        foreach (var why in new[] { WordRefusal.Duplicate, WordRefusal.TooLong, WordRefusal.Empty, WordRefusal.Undrawable, WordRefusal.ListFull })
        {
            int n = report.CountOf(why);
            if (n > 0) parts.Add(Reason(why, n, t));
        }
        if (parts.Count > 0) sb.Append(" (").Append(string.Join(", ", parts)).Append(')');
        if (report.Refused.Count > 0)
        {
            var lines = report.Refused.Take(4).Select(r => r.Line).ToList();
            sb.Append(": ").Append(t.LineNumbers(lines, more: report.Refused.Count > 4));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Why a file added nothing, in the language of <paramref name="t"/>; <paramref name="problem"/> is the
    /// English reason the report keeps (and the log shows).
    /// </summary>
    private static string Problem(string problem, OwnWordsTexts t)
    {
        var english = OwnWordsTexts.English;
        if (problem == english.NotUtf8) return t.NotUtf8;
        if (problem == english.NotText) return t.NotText;
        foreach (var trouble in Enum.GetValues<FileTrouble>())
        {
            if (problem == Unreadable(english, trouble)) return Unreadable(t, trouble);
        }
        // "the file is 1.5 MiB, larger than …": the size is said again in the language's own decimals.
        var tooLarge = english.TooLarge.Split("{0}");
        if (problem.StartsWith(tooLarge[0], StringComparison.Ordinal) && problem.IndexOf("\u00A0MiB", tooLarge[0].Length, StringComparison.Ordinal) is > 0 and var end)
        {
            var size = problem[tooLarge[0].Length..end];
            return string.Format(CultureInfo.InvariantCulture, t.TooLarge, size.Replace(english.DecimalMark, t.DecimalMark, StringComparison.Ordinal), WordImport.MaxBytes >> 20);
        }
        return t == english ? problem : Unreadable(t, FileTrouble.Other);
    }

    private static string Reason(WordRefusal why, int n, OwnWordsTexts t) => why switch
    {
        WordRefusal.Duplicate => string.Format(CultureInfo.InvariantCulture, n == 1 ? t.RefusedDuplicate : t.RefusedDuplicates, n),
        WordRefusal.TooLong => string.Format(CultureInfo.InvariantCulture, t.RefusedTooLong, n),
        WordRefusal.Empty => string.Format(CultureInfo.InvariantCulture, t.RefusedEmpty, n),
        WordRefusal.Undrawable => string.Format(CultureInfo.InvariantCulture, t.RefusedUndrawable, n),
        _ => string.Format(CultureInfo.InvariantCulture, t.RefusedListFull, n, OwnWordList.MaxWords),
    };

    private static string Why(WordRefusal why, OwnWordsTexts t) => why switch
    {
        WordRefusal.Duplicate => t.WhyDuplicate,
        WordRefusal.TooLong => string.Format(CultureInfo.InvariantCulture, t.WhyTooLong, OwnWordList.MaxWordLength),
        WordRefusal.Empty => t.WhyEmpty,
        WordRefusal.Undrawable => t.WhyUndrawable,
        _ => string.Format(CultureInfo.InvariantCulture, t.WhyListFull, OwnWordList.MaxWords),
    };

    private string Refusal(WordRefusal why, string word) => why switch
    {
        WordRefusal.Empty => Texts.TypeAWord,
        WordRefusal.Duplicate => string.Format(CultureInfo.InvariantCulture, Texts.AlreadyInList, word),
        _ => string.Format(CultureInfo.InvariantCulture, Texts.NotAdded, Why(why, Texts)),
    };

    // Until another message takes its place, the list page says which file was set aside and where it went.
    private void ShowSetAside()
    {
        _message = SetAsideLine(Engine.Files.PathOf(FileName), _setAside!, English);
        _showingSetAside = true;
        _messageIsProblem = true;
    }

    /// <summary>
    /// What became of a list file that could not be read: the copy set aside lies beside it, so its name alone
    /// says where it is, and a long path is shortened in the middle.
    /// </summary>
    internal static string SetAsideLine(string file, string setAside, bool english) =>
        string.Format(CultureInfo.InvariantCulture, OwnWordsTexts.For(english).SetAside, ShownPath.Of(file), Path.GetFileName(setAside));

    /// <summary>Every text of this category in the language shown.</summary>
    private void WriteTexts()
    {
        var t = Texts;
        CardName.Text = t.ListName;
        EditCaption.Text = t.EditWords;
        Heading.Text = t.ListName;
        Field.Placeholder = t.NewWord;
        AddCaption.Text = t.Add;
        SaveCaption.Text = t.Export;
        DropHint.Text = t.DropHint;
        EmptyNote.Text = t.EmptyList;
        StartHint.Text = string.Format(CultureInfo.InvariantCulture, t.TooFewWords, OwnWordList.MinWordsForRound);
        if (_setAside != null && _message.Length == 0 || _showingSetAside) ShowSetAside();
        else if (_lastImport != null) _message = ReportLine(_lastImport, English);
        ShowList();
    }
}
