using System.Buffers;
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
    /// <summary>
    /// Raised with the key after a value has been set (also to the value it had), on the thread that set it,
    /// so a reader can keep a value it reads often and read it again only when it was set.
    /// </summary>
    event Action<string>? KeySet;
    /// <summary>Hands the changes made since the last call to lasting storage (a file store writes them in the background).</summary>
    void Save();

    /// <summary>The saver the store hands its file to, when it keeps one: the engine retries and drains it with its own.</summary>
    StoreWriter? Saver => null;

    /// <summary>Why the changes cannot be kept, while they cannot (the last write failed, or there is nowhere to write); null otherwise. Read from any thread.</summary>
    SaveProblem? SaveProblem => null;
}

/// <summary>
/// A store in memory: the keys, their values and the notice of each change. It is the base of the game's
/// file store, which keeps its values here and writes them out; used on its own (as the tests do) it keeps
/// nothing past the process.
/// </summary>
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
        KeySet?.Invoke(key);
    }

    public void SetString(string key, string value)
    {
        Values[key] = value;
        Changed();
        KeySet?.Invoke(key);
    }

    public event Action<string>? KeySet;

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values);

    public virtual void Save() { }

    protected virtual void Changed() { }
}

/// <summary>
/// A store in one JSON file. Changes are held until <see cref="Save"/> (the engine saves at the end of every
/// frame that changed something), which hands the new text to a <see cref="StoreWriter"/>: in the game a
/// background thread, so the frame never waits for the disk. A write goes to a temporary file in the same
/// directory, is flushed to disk, renamed over the old file and the directory flushed, so the file is
/// always either the old or the new state; a link is followed and its target replaced. A file that cannot
/// be read, or anything but a regular file in its place, is moved aside and the store starts empty. While
/// writes fail, <see cref="SaveProblem"/> says why; the writer keeps the failed write and tries it again (on
/// its back-off while the game runs, and once more at exit).
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences, IPreferences
{
    public const string FileName = "preferences.json";
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly StoreWriter _writer;
    private readonly IReadOnlyDictionary<string, Type>? _expected;
    private bool _dirty;
    // Set when nothing may be written at all: no folder, or a file that could not be set aside.
    private SaveProblem? _fixedProblem;
    private readonly IClock _clock;

    /// <param name="expected">Keys whose kind the game relies on (typeof(int) or typeof(string)); a stored value of
    /// another kind is set aside like a value that is neither.</param>
    /// <param name="writer">Where writes go; at once on the saving thread unless given.</param>
    /// <param name="folderLocked">Whether this process holds the folder's <see cref="InstanceLock"/>: then every
    /// temporary file left in it is stale, else only those of processes that no longer run.</param>
    /// <param name="clock">Dates the name a broken file is set aside under; the machine's clock unless given.</param>
    public JsonFilePreferences(string directory, DebugLog log, IReadOnlyDictionary<string, Type>? expected = null,
        StoreWriter? writer = null, bool folderLocked = false, IClock? clock = null)
    {
        _expected = expected;
        _clock = clock ?? new SystemClock();
        _writer = writer ?? StoreWriter.Inline();
        FilePath = System.IO.Path.Combine(System.IO.Path.GetFullPath(directory), FileName);
        try
        {
            Directory.CreateDirectory(directory);
            StoreFile.RemoveStaleTemporaries(FilePath, all: folderLocked);
            // A store behind a link is written in its target's folder, which the lock does not cover.
            var target = StoreFile.WriteTarget(FilePath);
            if (target != FilePath) StoreFile.RemoveStaleTemporaries(target, all: false);
            Load(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fixedProblem = SaveProblem.From(e, FilePath);
            log.Write($"Preferences: cannot use {FilePath} ({_fixedProblem.Message}); playing on without saving");
        }
    }

    private JsonFilePreferences(SaveProblem problem)
    {
        _clock = new SystemClock();
        _writer = StoreWriter.Inline();
        _fixedProblem = problem;
        FilePath = null;
    }

    /// <summary>A store with no folder to live in: it holds values for this run only and says so through <see cref="SaveProblem"/>.</summary>
    public static JsonFilePreferences WithoutFolder(string why, DebugLog log)
    {
        log.Write($"Preferences: no folder to keep them in ({why}); playing on without saving");
        return new JsonFilePreferences(new SaveProblem(SaveProblemKind.NoFolder, "", why));
    }

    /// <summary>The store's file; null when there is no folder for it.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>A file larger than this is not a store the game wrote; it is set aside unread.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>The longest string value kept, in bytes of the file (the longest the game writes, a word pool, is a few kilobytes).</summary>
    public const int MaxStringBytes = 1 << 16;

    private void Load(DebugLog log)
    {
        var path = FilePath!;
        // Opened without waiting (a named pipe would wait for a writer forever) and read only when the opened
        // file is a regular one of a size the game writes.
        var file = SmallFile.Read(path, MaxFileBytes);
        switch (file.Outcome)
        {
            case ReadOutcome.Missing when StoreFile.IsLinkToBeMade(path):
                // The link stays: the first save makes its target, as a dotfile kept elsewhere means.
                log.Write($"Preferences: {path} {StoreFile.Refusal(path)}; started with empty preferences, which the first save writes there");
                return;
            case ReadOutcome.Missing:
                // A dangling link whose target could never be made is moved out of the way; nothing at all is a first start.
                if (file.Kind != FileKind.Missing && StoreFile.Refusal(path) is { } dangling) SetAside(log, dangling);
                return;
            case ReadOutcome.TooLarge:
                SetAside(log, $"is {file.Size} bytes, more than a store of preferences ever holds");
                return;
            case ReadOutcome.NotAFile or ReadOutcome.Unreadable:
                SetAside(log, file.Problem!);
                return;
        }
        var bytes = file.Bytes!;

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
            var aside = StoreFile.SetAside(path, _clock.UtcNow, out var failure);
            SetAsidePath = aside;
            log.Write($"Preferences: {path} breaks off ({problem}); kept {kept}, set aside {(named.Length > 0 ? named + " and " : "")}everything after them; "
                + (aside != null ? $"moved the file to {aside}" : NotMoved(path, failure)));
        }
        else if (skipped.Count > 0)
        {
            // Keep a copy of the file as it was, so nothing the user had is lost, and go on with the rest.
            var copy = StoreFile.AsideName(path, _clock.UtcNow);
            try
            {
                File.Copy(path, copy);
                SetAsidePath = copy;
                log.Write($"Preferences: set aside {named} of {path}; the file as it was is kept at {copy}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"Preferences: set aside {named} of {path}; " + NotMoved(path, e.Message));
            }
        }
    }

    /// <summary>What is said, and done, when a file that cannot be used cannot be moved aside either: nothing is written over it.</summary>
    private string NotMoved(string path, string? failure)
    {
        _fixedProblem = new SaveProblem(SaveProblemKind.NotWritable, System.IO.Path.GetDirectoryName(path)!, $"{path} could not be kept aside: {failure}");
        return $"could not keep it aside ({failure}), so nothing is saved over it; playing on without saving";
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
        var path = FilePath!;
        var aside = StoreFile.SetAside(path, _clock.UtcNow, out var failure);
        SetAsidePath = aside;
        log.Write(aside != null
            ? $"Preferences: {path} {why}; moved it to {aside} and started with empty preferences"
            : $"Preferences: {path} {why}; started with empty preferences and " + NotMoved(path, failure));
    }

    protected override void Changed() => _dirty = true;

    /// <summary>Whether some change is not known to be on disk yet (not handed over, being written, or failed).</summary>
    public bool IsDirty => _dirty || _writer.Pending || SaveProblem != null;

    public SaveProblem? SaveProblem => _fixedProblem ?? (FilePath == null ? null : _writer.ProblemOf(FilePath));

    public StoreWriter? Saver => _writer;

    /// <summary>Hands the store to the writer if it changed; a failed write comes back through <see cref="SaveProblem"/> and is tried again.</summary>
    public override void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        if (FilePath == null || _fixedProblem != null) return;
        _writer.Write(FilePath, Serialise(), retry: true);
    }

    private byte[] Serialise()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
