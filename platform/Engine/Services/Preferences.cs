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
    private readonly IReadOnlyDictionary<string, Type>? _expected;

    /// <param name="expected">Keys whose kind the game relies on (typeof(int) or typeof(string)); a stored value of
    /// another kind is set aside like a value that is neither.</param>
    public JsonFilePreferences(string directory, DebugLog log, IReadOnlyDictionary<string, Type>? expected = null)
    {
        _expected = expected;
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

    private void Load(DebugLog log)
    {
        if (!File.Exists(FilePath)) return;
        JsonObject? root = null;
        string? problem = null;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            var node = JsonNode.Parse(text);
            root = node as JsonObject;
            if (root == null) problem = "it is not a JSON object";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = e.Message;
        }
        if (root == null)
        {
            SetAside(log, $"cannot be read ({problem})");
            return;
        }
        var skipped = new List<string>();
        foreach (var (key, value) in root)
        {
            object? read = null;
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)) read = i;
            else if (value is JsonValue s && s.GetValueKind() == JsonValueKind.String) read = s.GetValue<string>();
            if (read != null && _expected != null && _expected.TryGetValue(key, out var kind) && read.GetType() != kind) read = null;
            if (read != null) Values[key] = read;
            else skipped.Add(key);
        }
        if (skipped.Count > 0)
        {
            // Keep a copy of the file as it was, so nothing the user had is lost, and go on with the rest.
            var copy = AsideName();
            File.Copy(FilePath, copy);
            SetAsidePath = copy;
            log.Write($"Preferences: set aside {string.Join(", ", skipped.Select(k => '"' + k + '"'))} of {FilePath} (not a value of the kind the game stores there); the file as it was is kept at {copy}");
        }
    }

    private void SetAside(DebugLog log, string why)
    {
        var aside = AsideName();
        File.Move(FilePath, aside);
        SetAsidePath = aside;
        log.Write($"Preferences: {FilePath} {why}; moved it to {aside} and started with empty preferences");
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var name = $"{FilePath}.broken-{stamp}";
        for (int n = 1; File.Exists(name); n++) name = $"{FilePath}.broken-{stamp}-{n}";
        return name;
    }

    protected override void Changed() => _dirty = true;

    public bool IsDirty => _dirty;

    public override void Save()
    {
        if (!_dirty) return;
        var obj = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            obj[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        }
        AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(obj.ToJsonString(WriteOptions) + "\n"));
        _dirty = false;
    }
}
