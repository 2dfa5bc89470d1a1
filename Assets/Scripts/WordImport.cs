using System.Runtime.CompilerServices;
using System.Text;

namespace Casus.Game;

/// <summary>One line of a word file that was not taken, with why.</summary>
public sealed record RefusedLine(int Line, string Text, WordRefusal Why);

/// <summary>
/// What an import did: the words added and each line refused; or, when the file could not be used at all, the
/// problem (and nothing was added). <see cref="Unread"/> is the read, when the file was not read at all (not a
/// file, too large, missing, refused by the system).
/// </summary>
public sealed record ImportReport(string File, int Added, IReadOnlyList<RefusedLine> Refused, string? Problem, Casus.Platform.FileRead? Unread = null)
{
    public int CountOf(WordRefusal why) => Refused.Count(r => r.Why == why);
}

/// <summary>
/// Reads a word file into a list: UTF-8 text, one word a line, blank lines skipped, a line whose first
/// character (after blanks) is <c>#</c> is a comment. A file over <see cref="MaxBytes"/>, or one that is not UTF-8 text (a byte
/// sequence that is not UTF-8, or control characters a text file does not hold), adds nothing.
/// </summary>
public static class WordImport
{
    public const long MaxBytes = 1 << 20;

    /// <summary>Why a file cannot be used as a whole, in English; null when it is UTF-8 text, with its text.</summary>
    // A file is taken in within one frame: its loops are compiled optimised at once, not first as the quick
    // unoptimised code a method starts with (which took a frame's quarter for 2000 lines).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? ReadText(byte[] bytes, out string text)
    {
        text = "";
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return OwnWordsTexts.English.NotUtf8;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t')) return OwnWordsTexts.English.NotText;
        }
        return null;
    }

    /// <summary>Adds the words of a file's bytes to the list, line by line; the report names every line refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ImportReport Import(string file, byte[] bytes, OwnWordList list, Func<int, bool> drawable)
    {
        if (ReadText(bytes, out var text) is { } problem) return new ImportReport(file, 0, [], problem);
        if (text.Contains('\r')) text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        var lines = text.Split('\n');
        // The break after the last line ends that line; it does not start an empty one.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        int added = 0;
        var refused = new List<RefusedLine>();
        list.Reserve(count);
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            var word = (line.Contains('\t') ? line.Replace('\t', ' ') : line).Trim();
            // A blank line only spaces the words out, and a comment is for the reader: neither is a word refused.
            if (word.Length == 0 || word.StartsWith('#')) continue;
            var why = list.Add(word, drawable);
            if (why == WordRefusal.None) added++;
            else refused.Add(new RefusedLine(i + 1, word, why));
        }
        return new ImportReport(file, added, refused, null);
    }
}
