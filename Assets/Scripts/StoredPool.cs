using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Casus.Game;

/// <summary>The stored form of a word pool, <c>{"list":[...]}</c>: written and read here, nowhere else.</summary>
public static class StoredPool
{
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
