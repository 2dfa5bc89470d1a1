using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// A mode's word pool in the preference store: its key, and its stored form <c>{"list":[...]}</c>. Pools are
/// written and read here, nowhere else.
/// </summary>
public static class StoredPool
{
    /// <summary>The key of a mode's pool; a mode outside the three counts as Standart, as its draw pool does.</summary>
    public static string Key(GameManager.Mode mode) => mode switch
    {
        GameManager.Mode.Premium => "_proModeWord",
        GameManager.Mode.Child => "_childModeWord",
        _ => "_standartWord",
    };

    /// <summary>Stores a mode's pool, its words in list order.</summary>
    public static void Write(IPreferences store, GameManager.Mode mode, List<string> words) => store.SetString(Key(mode), Text(words));

    /// <summary>
    /// A new list with the words of a mode's stored pool; an absent key reads as an empty pool. A value that is
    /// not a stored pool (see <see cref="TryParse"/>) also reads as an empty pool, with one log line, so the
    /// build that follows puts a full pool in its place. An entry that no catalogue of the mode holds was not
    /// written by the game: it is left out, with one log line. Repeats are kept: a pool stored before pools
    /// were built of different words plays on as it was.
    /// </summary>
    public static List<string> Read(IPreferences store, GameManager.Mode mode, DebugLog log)
    {
        string key = Key(mode);
        if (!TryParse(store.GetString(key, Text([])), out var words, out var problem))
        {
            log.Write($"Word pool \"{key}\" in the preferences is not a word list ({problem}); building it anew");
            return new List<string>();
        }
        var strangers = words.Where(w => !WordCatalogue.HasWord((int)mode, w)).ToList();
        if (strangers.Count == 0) return words;
        words.RemoveAll(w => !WordCatalogue.HasWord((int)mode, w));
        log.Write($"Word pool \"{key}\" in the preferences: left out {strangers.Count} entries no catalogue of the mode holds ({string.Join(", ", strangers.Take(6).Select(OwnWordList.Quoted))}{(strangers.Count > 6 ? ", …" : "")})");
        return words;
    }

    // Compact, with letters outside ASCII written as they are, so the stored pools stay readable.
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Text(IEnumerable<string> words)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("list");
            foreach (var word in words) writer.WriteStringValue(word);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a stored pool. A value that is not one (not JSON, not an object whose one member "list" is an
    /// array of strings) gives false with an empty list and the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool TryParse(string text, out List<string> words, out string problem)
    {
        words = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            int members = 0;
            JsonElement list = default;
            foreach (var member in root.EnumerateObject())
            {
                members++;
                if (member.NameEquals("list")) list = member.Value;
            }
            if (members != 1 || list.ValueKind == JsonValueKind.Undefined)
            {
                problem = "not an object with the one member \"list\"";
                return false;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                problem = "\"list\" is not an array";
                return false;
            }
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    words.Clear();
                    problem = "an entry of \"list\" is not a string";
                    return false;
                }
                words.Add(item.GetString()!);
            }
            problem = "";
            return true;
        }
        // Not JSON at all, text that cannot be turned into UTF-8, or a string escape that is half a character.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            words.Clear();
            problem = "not JSON text";
            return false;
        }
    }
}
