using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Casus.Platform;

/// <summary>The persistent store of integers and strings, keyed by string.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Every key with its value (int or string), for inspection.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
}

/// <summary>A store in memory, for tests.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        Values[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        Values[key] = value;
        Changed();
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values);

    public virtual void Save() { }

    protected virtual void Changed() { }
}

/// <summary>
/// A store in one JSON file. Changes are held until <see cref="Save"/> (the engine saves at the end of every
/// frame that changed something, and on quit). A save writes a temporary file in the same directory, flushes
/// it to disk, renames it over the old file and flushes the directory, so the file is always either the old
/// or the new state. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    public const string FileName = "preferences.json";
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private bool _dirty;
    private bool _failed;
    private readonly IReadOnlyDictionary<string, Type>? _expected;
    private readonly IClock _clock;

    /// <param name="expected">Keys whose kind the game relies on (typeof(int) or typeof(string)); a stored value of
    /// another kind is set aside like a value that is neither.</param>
    /// <param name="clock">Dates the name a broken file is set aside under; the machine's clock unless given.</param>
    public JsonFilePreferences(string directory, DebugLog log, IReadOnlyDictionary<string, Type>? expected = null, IClock? clock = null)
    {
        _expected = expected;
        _clock = clock ?? new SystemClock();
        Directory.CreateDirectory(directory);
        FilePath = System.IO.Path.Combine(directory, FileName);
        foreach (var stale in Directory.GetFiles(directory, FileName + ".tmp*")) File.Delete(stale);
        Load(log);
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The preference directory: an explicit one, else $CASUS_PREFS_DIR, else $XDG_CONFIG_HOME/casus, else ~/.config/casus.</summary>
    public static string ResolveDirectory(string? explicitDir)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("CASUS_PREFS_DIR");
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "casus");
    }

    /// <summary>A file larger than this is not a store the game wrote; it is set aside unread.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>The longest string value kept, in bytes of the file (the longest the game writes, a word pool, is a few kilobytes).</summary>
    public const int MaxStringBytes = 1 << 16;

    private void Load(DebugLog log)
    {
        if (Directory.Exists(FilePath))
        {
            SetAside(log, "is a directory, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                SetAside(log, $"is {length} bytes, more than a store of preferences ever holds");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(log, $"cannot be read ({e.Message})");
            return;
        }

        var (read, skipped, problem) = Parse(bytes);
        if (problem != null && read.Count == 0)
        {
            SetAside(log, $"cannot be read ({problem})");
            return;
        }
        foreach (var (key, value) in read)
        {
            if (_expected != null && _expected.TryGetValue(key, out var kind) && value.GetType() != kind)
            {
                skipped.Add((key, value is int ? "a number where the game keeps text" : "text where the game keeps a whole number"));
            }
            else
            {
                Values[key] = value;
            }
        }
        var named = string.Join(", ", skipped.Select(k => $"\"{k.Key}\" ({k.Why})"));
        if (problem != null)
        {
            // The file breaks off or goes wrong part way: what came before the fault is kept.
            var kept = string.Join(", ", Values.Keys.Select(k => '"' + k + '"'));
            var aside = AsideName();
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            log.Write($"Preferences: {FilePath} breaks off ({problem}); kept {kept}, set aside {(named.Length > 0 ? named + " and " : "")}everything after them; moved the file to {aside}");
        }
        else if (skipped.Count > 0)
        {
            // Keep a copy of the file as it was, so nothing the user had is lost, and go on with the rest.
            var copy = AsideName();
            File.Copy(FilePath, copy);
            SetAsidePath = copy;
            log.Write($"Preferences: set aside {named} of {FilePath}; the file as it was is kept at {copy}");
        }
    }

    /// <summary>
    /// Reads the members of the top-level object one by one: whole numbers and strings are values, anything
    /// else is skipped with the reason. A fault in the text ends the reading; the members before it stand.
    /// A key that comes twice takes its last value, as the writer of the file would have meant.
    /// </summary>
    private static (Dictionary<string, object> Read, List<(string Key, string Why)> Skipped, string? Problem) Parse(byte[] bytes)
    {
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        var skipped = new List<(string Key, string Why)>();
        if (bytes.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return (read, skipped, "the file is empty");
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject) return (read, skipped, "it is not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                object? value = null;
                string? why = null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number:
                        if (reader.TryGetInt32(out var i)) value = i;
                        else why = "a number that is not a 32-bit whole number";
                        break;
                    case JsonTokenType.String:
                        if (reader.ValueSpan.Length <= MaxStringBytes) value = reader.GetString()!;
                        else why = $"text of {reader.ValueSpan.Length} bytes, more than the {MaxStringBytes} kept";
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        why = reader.TokenType == JsonTokenType.StartObject ? "an object" : "an array";
                        reader.Skip();
                        break;
                    default:
                        why = reader.TokenType switch { JsonTokenType.Null => "null", _ => "true or false" };
                        break;
                }
                read.Remove(key);
                skipped.RemoveAll(k => k.Key == key);
                if (value != null) read[key] = value;
                else skipped.Add((key, why!));
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object is not closed");
            // Nothing may follow the object but white space.
            if (reader.Read()) throw new JsonException($"more follows the object at byte {reader.TokenStartIndex}");
            return (read, skipped, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped string that is not valid text (a lone surrogate).
            return (read, skipped, OneLine(e.Message));
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private void SetAside(DebugLog log, string why)
    {
        var aside = AsideName();
        if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
        else File.Move(FilePath, aside);
        SetAsidePath = aside;
        log.Write($"Preferences: {FilePath} {why}; moved it to {aside} and started with empty preferences");
    }

    private string AsideName()
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var name = $"{FilePath}.broken-{stamp}";
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{FilePath}.broken-{stamp}-{n}";
        return name;
    }

    protected override void Changed()
    {
        _dirty = true;
        _failed = false;
    }

    public bool IsDirty => _dirty;

    /// <summary>
    /// Writes the store if it changed. When a write fails (a full disk, a directory that went away) the
    /// error is thrown once, and the next attempt waits for the next change instead of coming every frame.
    /// </summary>
    public override void Save()
    {
        if (!_dirty || _failed) return;
        _failed = true;
        var obj = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            obj[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        }
        AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(obj.ToJsonString(WriteOptions) + "\n"));
        _dirty = false;
        _failed = false;
    }
}
