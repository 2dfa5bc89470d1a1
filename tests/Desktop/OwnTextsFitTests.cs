/*
 * Feeds each text from TextsOf through TextLayout on the label that shows it and gathers what goes
 * wrong, so one run lists all the problems. TextsOf pairs scene paths with texts filled with long
 * names, large counts and the various failure reasons. The theory runs it for both languages and
 * both arrangements, and BadBreak then judges the lines of each text that fits. BadBreak has a
 * theory of its own with hand-made lines, since a rule that never fired would let the main test
 * pass unnoticed.
 */
using System.Text.RegularExpressions;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// Every text the game adds to its pages (the "My words" card and pages and their messages, the names page, the
/// save notice), in both languages, in the tall window and the wide one, laid out as the desktop draws it: it
/// must fit its box, and no line may break where a reader stumbles (a quoted name split, a number apart from
/// what it counts, a line that starts with the punctuation of the one before, a lone short word left over).
/// </summary>
public sealed partial class OwnTextsFitTests(ITestOutputHelper output)
{
    private static readonly FontMeasurer Measurer = new(new FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));

    private const string Home = "/home/aysel";
    /// <summary>
    /// A longer home than the one above, because a path gives few places to break and its length
    /// decides whether a message fits.
    /// </summary>
    private const string LongHome = "/home/aysel-mammadova-shahmarova/games-and-other-things";
    /// <summary>
    /// This is 39 characters long, one under the 40 given to WhyTooLong below, so it stands for
    /// about the longest word a message has to quote.
    /// </summary>
    private const string LongWord = "Yanacaq doldurma məntəqəsi işçisinin iş";

    /// <summary>Every text of a language with the label it is shown in.</summary>
    private static IEnumerable<(string Label, string Text)> TextsOf(bool english)
    {
        var t = OwnWordsTexts.For(english);
        var n = PlayerNamesTexts.For(english);
        // Formats with the invariant culture, so that the measured text does not depend on the
        // machine's settings.
        string F(string format, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

        yield return ("Canvas/MainPage/Modes/OwnMode/Name", t.ListName);
        yield return ("Canvas/MainPage/Modes/OwnMode/WordCount", F(t.WordCount, 2000));
        yield return ("Canvas/SettingsPage/SettingsPanel/EditWordsButton/Caption", t.EditWords);
        yield return ("Canvas/SettingsPage/SettingsPanel/StartHint", F(t.TooFewWords, OwnWordList.MinWordsForRound));
        yield return ("Canvas/SettingsPage/SettingsPanel/NamesButton/Caption", n.Names);
        yield return ("Canvas/WordsPage/Heading", t.ListName);
        yield return ("Canvas/WordsPage/Count", F(t.ListCount, 2000, 2000));
        yield return ("Canvas/WordsPage/Field/Text", t.NewWord);
        yield return ("Canvas/WordsPage/AddButton/Caption", t.Add);
        yield return ("Canvas/WordsPage/SaveButton/Caption", t.Export);
        yield return ("Canvas/WordsPage/DropHint", t.DropHint);
        yield return ("Canvas/NamesPage/Heading", n.Names);
        yield return ("Canvas/NamesPage/Note", n.SameNames);
        yield return ("Canvas/NamesPage/FieldTemplate/Text", F(n.Player, 16));

        const string message = "Canvas/WordsPage/Message";
        yield return (message, F(t.Added, LongWord));
        yield return (message, F(t.AddedForNow, LongWord));
        yield return (message, F(t.Removed, LongWord));
        yield return (message, t.TypeAWord);
        yield return (message, F(t.AlreadyInList, LongWord));
        // A refusal is a sentence within a sentence: each reason is filled in first, then placed
        // in NotAdded, and only the whole is measured.
        foreach (var why in new[] { t.WhyDuplicate, F(t.WhyTooLong, 40), t.WhyEmpty, t.WhyUndrawable, F(t.WhyListFull, 2000) }) yield return (message, F(t.NotAdded, why));
        yield return (message, t.NothingToExport);
        yield return (message, F(t.Exported, t.Words(2000), Home + "/Documents/casus-words-2026-12-25 (2).txt"));
        // Going through the enum means that a newly added FileTrouble is measured without a change
        // here.
        foreach (var trouble in Enum.GetValues<FileTrouble>()) yield return (message, F(t.NotExported, t.Cause(trouble)));
        foreach (var home in new[] { Home, LongHome })
        {
            var list = home + "/.local/share/casus/words.json";
            yield return (message, OwnWords.SetAsideLine(list, list + ".broken-20261225-221500", english));
        }

        // Import reports: the longest of each kind, with a long file name.
        const string file = "bizim-sozlerimiz-2026.txt";
        // Six refusals of four kinds, with two repeated kinds and six-digit line numbers, so that
        // the report has both grouping and long numbers to cope with.
        var refused = new List<RefusedLine>
        {
            new(3, "a", WordRefusal.Duplicate), new(4, "b", WordRefusal.Duplicate), new(104_857, "c", WordRefusal.TooLong),
            new(104_858, "d", WordRefusal.Undrawable), new(104_859, "e", WordRefusal.ListFull), new(104_860, "f", WordRefusal.ListFull),
        };
        yield return (message, OwnWords.ReportLine(new ImportReport(file, 1998, refused, null), english));
        yield return (message, OwnWords.ReportLine(new ImportReport(file, 1, refused.Take(1).ToList(), null), english));
        // The problems are put together in English even when the Azerbaijani texts are being
        // listed. ReportLine is given the language separately, so in that run the check for
        // English words catches a problem it passes on untranslated, as long as it holds one of
        // the listed words.
        var english_ = OwnWordsTexts.English;
        var problems = new List<string> { english_.NotUtf8, english_.NotText, F(english_.TooLarge, english_.Mebibytes(987_654_321), 1) };
        // NotAFile is left out of the Unreadable sentence, as its cause is a full message by
        // itself and is added alone on the next line.
        problems.AddRange(Enum.GetValues<FileTrouble>().Where(trouble => trouble != FileTrouble.NotAFile).Select(trouble => F(english_.Unreadable, english_.Cause(trouble))));
        problems.Add(english_.CauseNotAFile);
        // These two repeat the reports already yielded for the message label. They must stay first
        // in the list, because Skip(2) below leaves them out there, while the notice panel gets
        // the whole list.
        var reports = new List<ImportReport> { new(file, 1998, refused, null), new(file, 1, refused.Take(1).ToList(), null) };
        reports.AddRange(problems.Select(problem => new ImportReport(file, 0, [], problem)));
        // What the reader found where a file was expected: each is said on its own.
        var unread = new (ReadOutcome, FileKind, string)[]
        {
            (ReadOutcome.Missing, FileKind.Missing, "is missing"), (ReadOutcome.NotAFile, FileKind.Directory, ""), (ReadOutcome.NotAFile, FileKind.Fifo, ""),
            (ReadOutcome.NotAFile, FileKind.CharacterDevice, ""), (ReadOutcome.NotAFile, FileKind.Socket, ""), (ReadOutcome.NotAFile, FileKind.LinkLoop, ""),
            (ReadOutcome.NotAFile, FileKind.Other, ""), (ReadOutcome.Unreadable, FileKind.Regular, "cannot be read (Permission denied)"),
        };
        foreach (var (outcome, kind, said) in unread)
        {
            // The outcomes are built by hand, so no device, socket or link loop has to exist on
            // the machine.
            var read = new FileRead(outcome, null, 0, WordImport.MaxBytes, kind, said);
            reports.Add(new ImportReport(file, 0, [], english_.Unread(read), read));
        }
        foreach (var report in reports.Skip(2)) yield return (message, OwnWords.ReportLine(report, english));
        // The same reports in the bar over a round or the rules.
        foreach (var report in reports) yield return ("Canvas/DropNotice/Panel/Text", OwnWords.ReportLine(report, english));

        foreach (var folder in new[] { Home + "/.config/casus", LongHome + "/.config/casus" })
        {
            // Each kind of save problem is tried with the short and the long folder, in the panel
            // that shows the notice.
            foreach (var kind in Enum.GetValues<SaveProblemKind>()) yield return ("Canvas/SaveNotice/Panel/Text", SaveNotice.Text(new SaveProblem(kind, folder, ""), english));
        }
    }

    /// <summary>
    /// The pairs are (english, wide), in the order of the test's parameters.
    /// </summary>
    public static TheoryData<bool, bool> Windows => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_text_the_game_adds_fits_its_box_in_both_windows_without_a_bad_break(bool english, bool wide)
    {
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        // Arrange must come before UpdateLayout, as the box sizes read below are those of the
        // arrangement in force. The assertion keeps a scene without a wide arrangement from being
        // measured as tall and passing.
        if (wide) Assert.True(scene.Arrange(Arrangement.Wide));
        scene.UpdateLayout();
        var problems = new List<string>();
        float smallest = float.MaxValue;
        string smallestWhere = "";
        foreach (var (path, text) in TextsOf(english))
        {
            // A wrong path throws at once instead of joining the list: nothing could be measured,
            // and a skipped text would look like one that fits.
            var label = (scene.Find(path) ?? throw new InvalidOperationException($"no object {path}")).GetComponent<Label>()
                        ?? throw new InvalidOperationException($"{path} has no label");
            // Paths and file names are removed first, because they stay the same in both
            // languages: the "words" in /home/aysel/Documents/casus-words-2026-12-25 would
            // otherwise count as English.
            if (!english && EnglishWords().IsMatch(PathsAndFiles().Replace(text, "")))
            {
                problems.Add($"{path}: \"{text}\" holds English words in the Azerbaijani text");
            }
            label.Text = text;
            var box = scene.SizeOf(label.Object);
            var laid = TextLayout.Layout(label, box, Measurer);
            // Kept for the output line only; a small size alone is not a failure.
            if (laid.FontSize < smallest) (smallest, smallestWhere) = (laid.FontSize, $"{path} \"{text}\"");
            if (laid.Overflows)
            {
                problems.Add($"{path}: \"{text}\" runs over its {box.X}x{box.Y} box even at {laid.FontSize}");
                // The lines of a text that does not fit are not judged as well, so it is reported
                // once.
                continue;
            }
            if (BadBreak(laid.Lines) is { } bad) problems.Add($"{path}: \"{text}\" breaks badly ({bad}): {string.Join(" | ", laid.Lines)}");
        }
        output.WriteLine($"{(english ? "English" : "Azerbaijani")} {(wide ? "1920x1080" : "540x960")}: smallest size {smallest} ({smallestWhere})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Why the break between these lines reads badly; null when it reads well.</summary>
    internal static string? BadBreak(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Compares counts within one line: “Mənim with its closing mark on the next line gives
            // 1 against 0, while a name quoted whole gives 1 against 1.
            if (line.Count(c => c == '“') != line.Count(c => c == '”')) return "a quoted name split over two lines";
            // The last line is exempt, as nothing follows the number there.
            if (i + 1 < lines.Count && BareNumber().IsMatch(line)) return "a number apart from what it counts";
            if (i > 0 && line.Length > 0 && ":;,.·—–)”".Contains(line[0])) return "a line starts with the punctuation of the one before";
        }
        // The marks are trimmed before counting, so "it." counts 2 and "6…" counts 1, both too
        // short, while "atın" counts 4 and passes. A last line with an ordinary space holds more
        // than one word and is let through, as is a text of a single line.
        if (lines.Count > 1 && lines[^1].Trim(' ', '.', ',', ')', '”', '…').Length is > 0 and < 4 && !lines[^1].Contains(' ')) return "a lone short word on the last line";
        return null;
    }

    // The English words a translation would most likely leave behind.
    [GeneratedRegex(@"\b(the|and|file|words?|line|lines|list|not|cannot|could|saved|error|denied)\b")]
    private static partial Regex EnglishWords();

    /// <summary>
    /// Matches a whole run of non-space characters that has a slash or dot followed by a word
    /// character. A full stop at the end of a sentence does not match, so the word before it is
    /// still checked.
    /// </summary>
    [GeneratedRegex(@"\S*[/.]\w\S*")]
    private static partial Regex PathsAndFiles();

    [GeneratedRegex(@"(^|\s)\d+([.,]\d+)?$")]
    private static partial Regex BareNumber();

    /// <summary>
    /// A null reason marks lines that must pass. The third case holds its numbers to their units
    /// with no-break spaces, which is how a text avoids the break in the second.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Oynamaq üçün “Mənim", "sözlərim” siyahısında" }, "a quoted name split over two lines")]
    [InlineData(new[] { "fayl 1,5", "MiB-dır" }, "a number apart from what it counts")]
    [InlineData(new[] { "fayl 1,5\u00A0MiB-dır,", "1\u00A0MiB-dan böyükdür" }, null)]
    [InlineData(new[] { "Casuslar", ": İlkin" }, "a line starts with the punctuation of the one before")]
    [InlineData(new[] { "Sözləri əlavə etmək üçün mətn faylını", "atın" }, null)]
    [InlineData(new[] { "Hər sətirdə bir söz olan faylı", "seçin." }, null)]
    [InlineData(new[] { "Some names are the same. That's allowed, but", "it." }, "a lone short word on the last line")]
    [InlineData(new[] { "lines 3, 4, 5,", "6…" }, "a lone short word on the last line")]
    public void A_bad_break_is_told_apart_from_a_good_one(string[] lines, string? why) => Assert.Equal(why, BadBreak(lines));
}
