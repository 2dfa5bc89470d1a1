namespace Casus.Platform;

/// <summary>
/// Files the game keeps for the player besides its preferences (by a plain file name in the game's data
/// folder), files the player hands in, and files it saves for the player to take away.
/// </summary>
public interface IUserFiles
{
    /// <summary>Where a data file lives, for messages.</summary>
    string PathOf(string name);

    /// <summary>
    /// A data file of at most <paramref name="maxBytes"/>, read without waiting on what stands in its place: its
    /// bytes, or <see cref="ReadOutcome.Missing"/> when there is none (or a link that the first write makes the
    /// target of), or why it cannot be used.
    /// </summary>
    FileRead Read(string name, long maxBytes);

    /// <summary>
    /// Hands a data file to <paramref name="writer"/>, which replaces it as a whole (a reader sees the old bytes
    /// or the new, never a mixture), in order with the other files handed to it; nothing of it touches the disk
    /// on the calling thread. <paramref name="done"/> is told the outcome (null, or the IOException or
    /// UnauthorizedAccessException) on the writer's thread; a failed write is tried again on the writer's
    /// back-off and once more when it is drained at exit. <paramref name="bytes"/> must not change afterwards.
    /// </summary>
    void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done);

    /// <summary>Moves a data file that cannot be used out of the way, under a new name stamped with <paramref name="utc"/>; returns where it went.</summary>
    string SetAside(string name, DateTime utc);

    /// <summary>A file the player handed in, read as <see cref="Read"/> reads a data file (no more than <paramref name="maxBytes"/>).</summary>
    FileRead ReadHandedIn(string path, long maxBytes);

    /// <summary>Saves a file for the player under a name not yet taken (<paramref name="stem"/>, then " (2)" and on); returns its path.</summary>
    string Export(string stem, string extension, ReadOnlySpan<byte> bytes);
}

/// <summary>The game's files in one directory; saved files go to the documents folder (or else the home folder).</summary>
public sealed class DirectoryUserFiles : IUserFiles
{
    private readonly string _directory;
    private readonly string _exportDirectory;

    public DirectoryUserFiles(string directory, string exportDirectory)
    {
        _directory = Path.GetFullPath(directory);
        // Without a home folder (HOME unset) there is nowhere to save to; saving then says so.
        _exportDirectory = exportDirectory.Length == 0 ? "" : Path.GetFullPath(exportDirectory);
    }

    public string Directory => _directory;

    /// <summary>
    /// The data folder: the preferences' folder when one was chosen (option or CASUS_PREFS_DIR), else
    /// $XDG_DATA_HOME/casus (a relative value is ignored), else ~/.local/share/casus; null when there is no
    /// home folder to be found (see <see cref="JsonFilePreferences.UserHome"/>): never a relative path.
    /// </summary>
    public static string? ResolveDirectory(string? explicitPrefsDir) => ResolveDirectory(explicitPrefsDir, Environment.GetEnvironmentVariable, Home);

    /// <summary>As <see cref="ResolveDirectory(string?)"/>, with the environment and the home folder given.</summary>
    public static string? ResolveDirectory(string? explicitPrefsDir, Func<string, string?> env, string? home)
    {
        if (!string.IsNullOrEmpty(explicitPrefsDir)) return Path.GetFullPath(explicitPrefsDir);
        var chosen = env("CASUS_PREFS_DIR");
        if (!string.IsNullOrEmpty(chosen)) return Path.GetFullPath(chosen);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "casus");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", "casus");
    }

    /// <summary>
    /// The documents folder: $XDG_DOCUMENTS_DIR, else the one named in the user-dirs file of the config
    /// folder, when it exists; else the home folder.
    /// </summary>
    public static string ResolveDocuments() => ResolveDocuments(Environment.GetEnvironmentVariable, Home ?? "");

    /// <summary>As <see cref="ResolveDocuments()"/>, with the environment and the home folder given.</summary>
    public static string ResolveDocuments(Func<string, string?> env, string home)
    {
        var documents = env("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(documents) && Path.IsPathRooted(documents) && System.IO.Directory.Exists(documents)) return documents;
        var xdgConfig = env("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdgConfig) && Path.IsPathRooted(xdgConfig) ? xdgConfig : Path.Combine(home, ".config");
        // Read as the game's own files are, so a pipe or a huge file in its place cannot hold up the start;
        // an unreadable user-dirs file means the home folder will do.
        var dirs = SmallFile.Read(Path.Combine(config, "user-dirs.dirs"), 64 << 10);
        if (dirs.Outcome != ReadOutcome.Read) return home;
        foreach (var line in System.Text.Encoding.UTF8.GetString(dirs.Bytes!).Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
            var value = t["XDG_DOCUMENTS_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
            if (Path.IsPathRooted(value) && System.IO.Directory.Exists(value)) return value;
        }
        return home;
    }

    private static string? Home => JsonFilePreferences.UserHome(out _);

    public string PathOf(string name) => Path.Combine(_directory, CheckedName(name));

    /// <summary>Also removes what a write cut short (by a crash or a kill) left beside the file.</summary>
    public FileRead Read(string name, long maxBytes)
    {
        var path = PathOf(name);
        // Only what a copy that no longer runs left behind: a live copy may be writing its own.
        if (System.IO.Directory.Exists(_directory)) StoreFile.RemoveStaleTemporaries(path, all: false);
        var read = SmallFile.Read(path, maxBytes);
        if (read.Outcome != ReadOutcome.Missing || read.Kind == FileKind.Missing) return read;
        // A dangling link: kept when its target can be made by the first write, else in the way like any other odd entry.
        return StoreFile.IsLinkToBeMade(path) || StoreFile.Refusal(path) is not { } dangling
            ? read with { Kind = FileKind.Missing }
            : read with { Outcome = ReadOutcome.NotAFile, Problem = dangling };
    }

    /// <summary>The data folder is made by the writer, when it is missing.</summary>
    public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done) =>
        writer.Write(PathOf(name), bytes, done, makeFolder: true, retry: true);

    public string SetAside(string name, DateTime utc)
    {
        return StoreFile.SetAside(PathOf(name), utc, out var failure) ?? throw new IOException(failure);
    }

    public FileRead ReadHandedIn(string path, long maxBytes) => SmallFile.Read(path, maxBytes);

    public string Export(string stem, string extension, ReadOnlySpan<byte> bytes)
    {
        if (_exportDirectory.Length == 0) throw new IOException("there is no documents or home folder to save to (HOME is not set)");
        System.IO.Directory.CreateDirectory(_exportDirectory);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(_exportDirectory, CheckedName(n == 1 ? $"{stem}{extension}" : $"{stem} ({n}){extension}"));
            try
            {
                // CreateNew fails when the name is taken, so an existing file is never written over.
                using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) || System.IO.Directory.Exists(path))
            {
                if (n >= 1000) throw;
            }
        }
    }

    // A file name only: no folder part, nothing that leads out of the folder.
    private static string CheckedName(string name)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\0'))
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(name));
        }
        return name;
    }
}

/// <summary>The game's files in memory (tests, and runs that keep nothing).</summary>
public sealed class MemoryUserFiles : IUserFiles
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, byte[]> HandedIn { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, byte[]> Exported { get; } = new(StringComparer.Ordinal);
    public List<string> SetAsideNames { get; } = new();

    public string PathOf(string name) => "memory:" + name;

    public FileRead Read(string name, long maxBytes) => InMemory(Files, name, maxBytes);

    /// <summary>Kept at once, on the calling thread, and told so: memory needs no writer.</summary>
    public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done)
    {
        Files[name] = bytes;
        done(null);
    }

    public string SetAside(string name, DateTime utc)
    {
        var aside = $"{name}.broken-{SetAsideNames.Count + 1}";
        if (Files.Remove(name, out var b)) Files[aside] = b;
        SetAsideNames.Add(aside);
        return PathOf(aside);
    }

    public FileRead ReadHandedIn(string path, long maxBytes) => InMemory(HandedIn, path, maxBytes);

    private static FileRead InMemory(Dictionary<string, byte[]> files, string name, long maxBytes)
    {
        if (!files.TryGetValue(name, out var b)) return new FileRead(ReadOutcome.Missing, null, 0, maxBytes, FileKind.Missing, "is missing");
        return b.Length > maxBytes
            ? new FileRead(ReadOutcome.TooLarge, null, b.Length, maxBytes, FileKind.Regular, SmallFile.TooLargeProblem(b.Length, maxBytes))
            : new FileRead(ReadOutcome.Read, b, b.Length, maxBytes, FileKind.Regular, null);
    }

    public string Export(string stem, string extension, ReadOnlySpan<byte> bytes)
    {
        for (int n = 1; ; n++)
        {
            var name = n == 1 ? $"{stem}{extension}" : $"{stem} ({n}){extension}";
            if (Exported.ContainsKey(name)) continue;
            Exported[name] = bytes.ToArray();
            return name;
        }
    }
}
