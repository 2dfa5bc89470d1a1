using System.Globalization;
using System.Text;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The texts of the "My words" category in one language: its card, its settings line, its list page and the
/// messages there (imports, exports, files that could not be used). A "{0}" stands for what the comment says;
/// a number and what it counts are joined by a no-break space (\u00A0), so a line never ends between them.
/// </summary>
public sealed record OwnWordsTexts
{
    public required string ListName { get; init; }
    /// <summary>{0} the number of words in the list.</summary>
    public required string WordCount { get; init; }
    public required string EditWords { get; init; }
    public required string NewWord { get; init; }
    public required string Add { get; init; }
    public required string Export { get; init; }
    public required string DropHint { get; init; }
    /// <summary>Where the rows would be, while the list is empty.</summary>
    public required string EmptyList { get; init; }
    /// <summary>Over the start button while the list is too short; {0} the fewest words a round takes.</summary>
    public required string TooFewWords { get; init; }
    /// <summary>{0} the words in the list, {1} the most it may hold.</summary>
    public required string ListCount { get; init; }

    /// <summary>{0} the word.</summary>
    public required string Added { get; init; }
    /// <summary>While the list cannot be saved; {0} the word.</summary>
    public required string AddedForNow { get; init; }
    /// <summary>{0} the word.</summary>
    public required string Removed { get; init; }
    public required string TypeAWord { get; init; }
    /// <summary>{0} the word.</summary>
    public required string AlreadyInList { get; init; }
    /// <summary>{0} why (one of the Why… texts).</summary>
    public required string NotAdded { get; init; }
    public required string WhyDuplicate { get; init; }
    /// <summary>{0} the longest a word may be.</summary>
    public required string WhyTooLong { get; init; }
    public required string WhyEmpty { get; init; }
    public required string WhyUndrawable { get; init; }
    /// <summary>{0} the most words the list may hold.</summary>
    public required string WhyListFull { get; init; }

    public required string NothingToExport { get; init; }
    /// <summary>{0} how many words (see <see cref="Words"/>), {1} the file.</summary>
    public required string Exported { get; init; }
    /// <summary>{0} the cause (one of the Cause… texts).</summary>
    public required string NotExported { get; init; }
    /// <summary>The first line of an exported file; {0} the date.</summary>
    public required string FileComment { get; init; }
    /// <summary>{0} the list's file, {1} the name of the copy set aside beside it.</summary>
    public required string SetAside { get; init; }

    /// <summary>{0} the file's name, {1} how many words (see <see cref="Words"/>), {2} how many lines were refused.</summary>
    public required string ImportAdded { get; init; }
    /// <summary>{0} the file's name, {1} why nothing could be taken from it.</summary>
    public required string ImportNothing { get; init; }
    /// <summary>How many lines were refused for each reason; {0} the count.</summary>
    public required string RefusedDuplicate { get; init; }
    public required string RefusedDuplicates { get; init; }
    public required string RefusedTooLong { get; init; }
    public required string RefusedEmpty { get; init; }
    public required string RefusedUndrawable { get; init; }
    /// <summary>{0} the count, {1} the most words the list may hold.</summary>
    public required string RefusedListFull { get; init; }
    /// <summary>{0} the line's number.</summary>
    public required string OneLine { get; init; }
    /// <summary>{0} the lines' numbers, as <see cref="LineNumbers"/> joins them.</summary>
    public required string SomeLines { get; init; }
    /// <summary>After the lines named when more were refused than are named.</summary>
    public required string MoreLines { get; init; }
    /// <summary>The last of the numbers named takes the ordinal ending ("3, 4, 6-cı").</summary>
    public bool OrdinalLineNumbers { get; init; }

    public required string NotUtf8 { get; init; }
    public required string NotText { get; init; }
    /// <summary>{0} the file's size in MiB, one decimal, {1} the most a word file may be in MiB.</summary>
    public required string TooLarge { get; init; }
    /// <summary>{0} the cause (one of the Cause… texts but the one of what is not a file, which is said on its own).</summary>
    public required string Unreadable { get; init; }

    /// <summary>Why a file handed in was not read at all: what stands at its path instead of a file.</summary>
    public required string IsFolder { get; init; }
    public required string IsPipe { get; init; }
    public required string IsDevice { get; init; }
    public required string IsSocket { get; init; }
    public required string IsLinkLoop { get; init; }

    public required string CauseAccessDenied { get; init; }
    public required string CauseDiskFull { get; init; }
    public required string CauseReadOnly { get; init; }
    public required string CauseNotFound { get; init; }
    public required string CauseNotAFile { get; init; }
    public required string CauseOther { get; init; }

    /// <summary>{0} one word; {0} more words.</summary>
    public required string OneWord { get; init; }
    public required string ManyWords { get; init; }

    /// <summary>The mark between the whole and the decimal part of a number.</summary>
    public required string DecimalMark { get; init; }

    public static readonly OwnWordsTexts English = new()
    {
        ListName = "My words",
        WordCount = "Word count: {0}",
        EditWords = "Edit words",
        NewWord = "New word",
        Add = "Add",
        Export = "Export to file",
        DropHint = "Drop a text file here (one word per line) to add its words",
        EmptyList = "No words yet: type one above and press “Add”",
        TooFewWords = "Add at least {0}\u00A0words to “My words” to play",
        ListCount = "Words: {0} / {1}",
        Added = "Added “{0}”",
        AddedForNow = "Added “{0}” for now: the list cannot be saved, so it is gone after a restart unless saving works again",
        Removed = "Removed “{0}”",
        TypeAWord = "Type a word first",
        AlreadyInList = "“{0}” is already in the list",
        NotAdded = "Not added: {0}",
        WhyDuplicate = "it is already in the list",
        WhyTooLong = "it is longer than {0}\u00A0characters",
        WhyEmpty = "it is empty",
        WhyUndrawable = "it has a letter the game can't show",
        WhyListFull = "the list holds at most {0}\u00A0words",
        NothingToExport = "The list is empty: there is nothing to export",
        Exported = "Exported {0} to {1}",
        NotExported = "The list could not be exported: {0}",
        FileComment = "Casus word list, {0}",
        SetAside = "{0} could not be read as a word list. It was set aside as {1}, and the list starts empty.",
        ImportAdded = "{0}: {1} added, {2}\u00A0refused",
        ImportNothing = "{0}: nothing was added because {1}. Use a UTF-8 text file of at most 1\u00A0MiB, one word per line.",
        RefusedDuplicate = "{0}\u00A0duplicate",
        RefusedDuplicates = "{0}\u00A0duplicates",
        RefusedTooLong = "{0}\u00A0too long",
        RefusedEmpty = "{0}\u00A0empty",
        RefusedUndrawable = "{0}\u00A0with letters the game can't show",
        RefusedListFull = "{0}\u00A0over the limit of {1}\u00A0words",
        OneLine = "line {0}",
        SomeLines = "lines {0}",
        MoreLines = "…",
        NotUtf8 = "it is not UTF-8 text",
        NotText = "it is not a text file (it holds control characters)",
        TooLarge = "the file is {0}\u00A0MiB, larger than the {1}\u00A0MiB a word file may be",
        Unreadable = "the file could not be read: {0}",
        IsFolder = "it is a folder, not a file",
        IsPipe = "it is a named pipe, not a file",
        IsDevice = "it is a device, not a file",
        IsSocket = "it is a socket, not a file",
        IsLinkLoop = "it is a link that leads back to itself",
        CauseAccessDenied = "permission was denied",
        CauseDiskFull = "the disk is full",
        CauseReadOnly = "the disk is read-only",
        CauseNotFound = "there is no such file or folder",
        CauseNotAFile = "it is not a file but a folder, a device or a broken link",
        CauseOther = "the system reported an error",
        OneWord = "{0}\u00A0word",
        ManyWords = "{0}\u00A0words",
        DecimalMark = ".",
    };

    public static readonly OwnWordsTexts Azerbaijani = new()
    {
        ListName = "Mənim sözlərim",
        WordCount = "Söz sayı: {0}",
        EditWords = "Sözləri redaktə et",
        NewWord = "Yeni söz",
        Add = "Əlavə et",
        Export = "Fayla yaz",
        DropHint = "Mətn faylını pəncərəyə sürükləyin (hər sətirdə bir söz)",
        EmptyList = "Hələ söz yoxdur: yuxarıda söz yazıb “Əlavə et” basın",
        TooFewWords = "“Mənim sözlərim” siyahısında ən azı {0}\u00A0söz olmalıdır",
        ListCount = "Sözlər: {0} / {1}",
        Added = "“{0}” əlavə edildi",
        AddedForNow = "“{0}” hələlik əlavə edildi: siyahı yadda saxlanıla bilmir, yadda saxlama yenidən alınmasa, oyun yenidən açılanda itəcək",
        Removed = "“{0}” silindi",
        TypeAWord = "Əvvəlcə söz yazın",
        AlreadyInList = "“{0}” artıq siyahıdadır",
        NotAdded = "Əlavə edilmədi: {0}",
        WhyDuplicate = "artıq siyahıdadır",
        WhyTooLong = "{0}\u00A0simvoldan uzundur",
        WhyEmpty = "boşdur",
        WhyUndrawable = "oyunun göstərə bilmədiyi hərf var",
        WhyListFull = "siyahıda ən çoxu {0}\u00A0söz ola bilər",
        NothingToExport = "Siyahı boşdur: fayla yazılacaq söz yoxdur",
        Exported = "{0} fayla yazıldı: {1}",
        NotExported = "Siyahı fayla yazıla bilmədi: {0}",
        FileComment = "Casus söz siyahısı, {0}",
        SetAside = "{0} söz siyahısı kimi oxuna bilmədi. Fayl {1} adı ilə kənara qoyuldu və siyahı boş başlayır.",
        ImportAdded = "{0}: {1} əlavə edildi, {2}\u00A0rədd edildi",
        ImportNothing = "{0}: heç nə əlavə edilmədi, çünki {1}. Ən çoxu 1\u00A0MiB olan, hər sətirdə bir söz yazılmış UTF-8 mətn faylı seçin.",
        RefusedDuplicate = "{0}\u00A0təkrar",
        RefusedDuplicates = "{0}\u00A0təkrar",
        RefusedTooLong = "{0}\u00A0çox uzun",
        RefusedEmpty = "{0}\u00A0boş",
        RefusedUndrawable = "{0}\u00A0göstərilə bilməyən hərfli",
        RefusedListFull = "{1}\u00A0söz həddini aşan {0}",
        OneLine = "{0} sətir",
        SomeLines = "{0} sətirlər",
        MoreLines = " və s.",
        OrdinalLineNumbers = true,
        NotUtf8 = "fayl UTF-8 mətni deyil",
        NotText = "bu, mətn faylı deyil (içində idarəetmə simvolları var)",
        TooLarge = "fayl {0}\u00A0MiB-dır, {1}\u00A0MiB-dan böyükdür",
        Unreadable = "fayl oxuna bilmədi: {0}",
        IsFolder = "bu, fayl deyil, qovluqdur",
        IsPipe = "bu, fayl deyil, adlı kanaldır",
        IsDevice = "bu, fayl deyil, qurğudur",
        IsSocket = "bu, fayl deyil, soketdir",
        IsLinkLoop = "bu keçid dövrə vurub özünə qayıdır",
        CauseAccessDenied = "buna icazə verilmədi",
        CauseDiskFull = "disk doludur",
        CauseReadOnly = "disk yalnız oxumaq üçündür",
        CauseNotFound = "belə fayl və ya qovluq yoxdur",
        CauseNotAFile = "bu, fayl deyil: qovluq, qurğu və ya qırıq keçiddir",
        CauseOther = "sistem xəta bildirdi",
        OneWord = "{0}\u00A0söz",
        ManyWords = "{0}\u00A0söz",
        DecimalMark = ",",
    };

    /// <summary>The texts of a language: English or Azerbaijani.</summary>
    public static OwnWordsTexts For(bool english) => english ? English : Azerbaijani;

    /// <summary>"1 word", "5 words"; the number in plain digits.</summary>
    public string Words(int count) => string.Format(CultureInfo.InvariantCulture, count == 1 ? OneWord : ManyWords, count);

    /// <summary>The cause of a file that could not be read or written.</summary>
    public string Cause(FileTrouble trouble) => trouble switch
    {
        FileTrouble.AccessDenied => CauseAccessDenied,
        FileTrouble.DiskFull => CauseDiskFull,
        FileTrouble.ReadOnly => CauseReadOnly,
        FileTrouble.NotFound => CauseNotFound,
        FileTrouble.NotAFile => CauseNotAFile,
        _ => CauseOther,
    };

    /// <summary>Why a file handed in was not read at all, by what the reader found (all but a file over its cap).</summary>
    public string Unread(FileRead read) => (read.Outcome, read.Kind) switch
    {
        (ReadOutcome.Missing, _) => CouldNotRead(FileTrouble.NotFound),
        (ReadOutcome.NotAFile, FileKind.Directory) => IsFolder,
        (ReadOutcome.NotAFile, FileKind.Fifo) => IsPipe,
        (ReadOutcome.NotAFile, FileKind.CharacterDevice or FileKind.BlockDevice) => IsDevice,
        (ReadOutcome.NotAFile, FileKind.Socket) => IsSocket,
        (ReadOutcome.NotAFile, FileKind.LinkLoop) => IsLinkLoop,
        (ReadOutcome.NotAFile, _) => CauseNotAFile,
        // The system's message is English whatever the language: only whether it was a refusal is kept.
        (ReadOutcome.Unreadable, _) when read.Problem?.Contains("denied", StringComparison.OrdinalIgnoreCase) == true => CouldNotRead(FileTrouble.AccessDenied),
        _ => CouldNotRead(FileTrouble.Other),
    };

    /// <summary>"The file could not be read: …"; what is not a file is said on its own, not as a read that failed.</summary>
    public string CouldNotRead(FileTrouble trouble) => trouble == FileTrouble.NotAFile
        ? Cause(trouble)
        : string.Format(CultureInfo.InvariantCulture, Unreadable, Cause(trouble));

    /// <summary>The refused lines named: "line 3", "lines 3, 4, 6…"; in Azerbaijani "3-cü sətir", "3, 4, 6-cı sətirlər və s.".</summary>
    public string LineNumbers(IReadOnlyList<int> lines, bool more)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(lines[i].ToString(CultureInfo.InvariantCulture));
        }
        if (OrdinalLineNumbers && lines.Count > 0) sb.Append('-').Append(AzerbaijaniOrdinalEnding(lines[^1]));
        var named = string.Format(CultureInfo.InvariantCulture, lines.Count == 1 ? OneLine : SomeLines, sb.ToString());
        return more ? named + MoreLines : named;
    }

    /// <summary>A size in MiB with one decimal, as the language writes decimals ("1.5", "1,5").</summary>
    public string Mebibytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture).Replace(".", DecimalMark, StringComparison.Ordinal);

    /// <summary>
    /// The ending of an ordinal written in digits ("3-cü", "6-cı", "9-cu", "51-ci"): it follows the last vowel
    /// of the number's last spoken word.
    /// </summary>
    public static string AzerbaijaniOrdinalEnding(int n)
    {
        // The last vowel of each spoken word: bir iki üç dörd beş altı yeddi səkkiz doqquz; on iyirmi otuz
        // qırx əlli altmış yetmiş səksən doxsan; yüz; min; milyon; sıfır.
        const string units = "-iiüöeıiiu";
        const string tens = "-oiuıiıiəa";
        char vowel = n == 0 ? 'ı'
            : n % 10 != 0 ? units[n % 10]
            : n % 100 != 0 ? tens[n / 10 % 10]
            : n % 1000 != 0 ? 'ü'
            : n % 1_000_000 != 0 ? 'i'
            : 'o';
        return vowel switch
        {
            'a' or 'ı' => "cı",
            'o' or 'u' => "cu",
            'ö' or 'ü' => "cü",
            _ => "ci",
        };
    }
}
