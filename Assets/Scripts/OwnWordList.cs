using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Casus.Game;

/// <summary>Why a word was not taken into the list.</summary>
public enum WordRefusal { None, Empty, TooLong, Duplicate, Undrawable, ListFull }

/// <summary>
/// The group's own word list and its draw pool. Words are trimmed; an empty word, one of more than
/// <see cref="MaxWordLength"/> characters, one with a character the fonts cannot draw, and one already in the
/// list (letter case aside, by the rules of the list's language) are refused, as is any word past
/// <see cref="MaxWords"/>. The draw pool holds the words not yet dealt: a draw takes a word out of it, and an
/// empty pool is filled again with the whole list, so no word comes twice before every word has come once.
/// </summary>
public sealed class OwnWordList
{
    public const int MaxWordLength = 40;
    public const int MaxWords = 2000;
    public const int MinWordsForRound = 3;

    /// <summary>
    /// The largest list file the game reads: what <see cref="MaxWords"/> words of <see cref="MaxWordLength"/>
    /// characters take twice (the words and the pool), at three bytes a character (a letter outside the
    /// Basic Multilingual Plane is two characters of four bytes) and with the quotes, commas and indent of
    /// each line; a file past it was not written by the game.
    /// </summary>
    public const long MaxFileBytes = 2L * MaxWords * (MaxWordLength * 3 + 16) + 256;

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly List<string> _words = new();
    private readonly List<string> _pool = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Words => _words;
    public IReadOnlyList<string> Pool => _pool;
    public int Count => _words.Count;

    /// <summary>Compare words by Azerbaijani letter case (İ with i, I with ı); false: by English letter case (I with i).</summary>
    public bool Azerbaijani
    {
        get => _azerbaijani;
        set
        {
            if (_azerbaijani == value) return;
            _azerbaijani = value;
            RebuildKeys();
        }
    }

    private bool _azerbaijani = true;

    /// <summary>The form two words share when they differ only in letter case, in the given language.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string CaseKey(string word, bool azerbaijani) =>
        string.Create(word.Length, (word, azerbaijani), [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (span, state) =>
        {
            var (w, az) = state;
            for (int i = 0; i < w.Length; i++)
            {
                span[i] = w[i] switch
                {
                    'İ' => 'i',
                    'I' => az ? 'ı' : 'i',
                    var c => char.ToLowerInvariant(c),
                };
            }
        });

    /// <summary>Checks a word (already trimmed) against the list; <see cref="WordRefusal.None"/> when it can go in.</summary>
    public WordRefusal Check(string word, Func<int, bool> drawable) => Check(word, drawable, out _);

    // The key is made once, for the check and for keeping the word. An import checks a file's every word
    // in one frame: compiled optimised at once (see WordImport).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private WordRefusal Check(string word, Func<int, bool> drawable, out string? key)
    {
        key = null;
        if (word.Length == 0) return WordRefusal.Empty;
        if (word.Length > MaxWordLength) return WordRefusal.TooLong;
        foreach (var rune in word.EnumerateRunes())
        {
            if (rune.Value < 0x20 || !drawable(rune.Value)) return WordRefusal.Undrawable;
        }
        key = CaseKey(word, Azerbaijani);
        if (_keys.Contains(key)) return WordRefusal.Duplicate;
        if (_words.Count >= MaxWords) return WordRefusal.ListFull;
        return WordRefusal.None;
    }

    /// <summary>Makes room for that many more words at once, before a file's words are added one by one.</summary>
    public void Reserve(int more)
    {
        int room = Math.Min(MaxWords, _words.Count + Math.Max(0, more));
        _words.EnsureCapacity(room);
        _pool.EnsureCapacity(room);
        _keys.EnsureCapacity(room);
    }

    /// <summary>Adds a word (trimmed) at the end of the list and to the draw pool, unless it is refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public WordRefusal Add(string word, Func<int, bool> drawable)
    {
        word = word.Trim();
        var refusal = Check(word, drawable, out var key);
        if (refusal != WordRefusal.None) return refusal;
        _words.Add(word);
        _keys.Add(key!);
        _pool.Add(word);
        return WordRefusal.None;
    }

    /// <summary>Takes a word out of the list and out of the draw pool.</summary>
    public bool Remove(string word)
    {
        int i = _words.IndexOf(word);
        if (i < 0) return false;
        _words.RemoveAt(i);
        _pool.Remove(word);
        RebuildKeys();
        return true;
    }

    private void RebuildKeys()
    {
        _keys.Clear();
        foreach (var w in _words) _keys.Add(CaseKey(w, Azerbaijani));
    }

    /// <summary>The round's word: a uniformly chosen word of the pool, taken out; an empty pool is filled with the whole list first.</summary>
    public string? Draw(Func<int, int> below)
    {
        if (_words.Count == 0) return null;
        if (_pool.Count == 0) _pool.AddRange(_words);
        int i = below(_pool.Count);
        var word = _pool[i];
        _pool.RemoveAt(i);
        return word;
    }

    /// <summary>The file form: <c>{"words":[...],"pool":[...]}</c>, UTF-8.</summary>
    public byte[] ToFile()
    {
        // Written into one buffer kept from save to save, which has grown to the list's size: a buffer grown
        // from nothing at every save copied the file over and over (most of a deal's time with 2000 words).
        // Only the bytes handed over are new.
        _file.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_file, WriteOptions);
        else _json.Reset(_file);
        var w = _json;
        w.WriteStartObject();
        w.WriteStartArray("words");
        foreach (var word in _words) w.WriteStringValue(word);
        w.WriteEndArray();
        w.WriteStartArray("pool");
        foreach (var word in _pool) w.WriteStringValue(word);
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return _file.WrittenSpan.ToArray();
    }

    private readonly ArrayBufferWriter<byte> _file = new(4096);
    private Utf8JsonWriter? _json;

    /// <summary>
    /// Reads the file form; false with the problem when it is not one. What the game would never have written
    /// is left out and named in <paramref name="dropped"/>: a word an import refuses (empty, too long, a
    /// character that is not <paramref name="drawable"/>, one already in the list, one past
    /// <see cref="MaxWords"/>) and a pool entry that is no word of the list (so a draw never deals a word the
    /// list no longer holds).
    /// </summary>
    public static bool TryParse(byte[] bytes, bool azerbaijani, Func<int, bool> drawable, out OwnWordList list, out string problem, out List<string> dropped)
    {
        list = new OwnWordList { Azerbaijani = azerbaijani };
        dropped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("words", out var words) || words.ValueKind != JsonValueKind.Array)
            {
                problem = "it is not an object with a \"words\" array";
                return false;
            }
            foreach (var w in words.EnumerateArray())
            {
                if (w.ValueKind != JsonValueKind.String)
                {
                    problem = "an entry of \"words\" is not text";
                    return false;
                }
                var word = w.GetString()!;
                var why = list.Add(word, drawable);
                if (why != WordRefusal.None) dropped.Add($"word {Quoted(word)}: {Describe(why)}");
            }
            if (root.TryGetProperty("pool", out var pool) && pool.ValueKind == JsonValueKind.Array)
            {
                list._pool.Clear();
                var left = new HashSet<string>(list._words, StringComparer.Ordinal);
                foreach (var p in pool.EnumerateArray())
                {
                    var entry = p.ValueKind == JsonValueKind.String ? p.GetString()! : null;
                    if (entry != null && left.Remove(entry.Trim())) list._pool.Add(entry.Trim());
                    else dropped.Add($"pool entry {(entry == null ? "that is not text" : Quoted(entry))}: not a word of the list, or there twice");
                }
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "it is not JSON text";
            return false;
        }
    }

    /// <summary>Takes out every word <paramref name="keep"/> refuses (from the list and its pool); returns them.</summary>
    public List<string> RemoveWhere(Func<string, bool> keep)
    {
        var gone = _words.Where(w => !keep(w)).ToList();
        if (gone.Count == 0) return gone;
        var set = new HashSet<string>(gone, StringComparer.Ordinal);
        _words.RemoveAll(set.Contains);
        _pool.RemoveAll(set.Contains);
        RebuildKeys();
        return gone;
    }

    private static string Describe(WordRefusal why) => why switch
    {
        WordRefusal.Empty => "empty",
        WordRefusal.TooLong => $"longer than {MaxWordLength} characters",
        WordRefusal.Undrawable => "a control character or one the fonts lack",
        WordRefusal.Duplicate => "already in the list",
        _ => $"past the {MaxWords} words the list holds",
    };

    /// <summary>A stored word as a log line shows it: the first characters, in quotes, control characters as "?".</summary>
    internal static string Quoted(string word)
    {
        var shown = word.Length <= 24 ? word : word[..21] + "…";
        var sb = new StringBuilder(shown.Length + 2).Append('"');
        foreach (var c in shown) sb.Append(char.IsControl(c) || char.IsSurrogate(c) || c is '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') ? '?' : c);
        return sb.Append('"').ToString();
    }

    /// <summary>The words as a word file: one a line, after a comment line.</summary>
    public string ToText(string comment)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(comment).Append('\n');
        foreach (var w in _words) sb.Append(w).Append('\n');
        return sb.ToString();
    }
}
