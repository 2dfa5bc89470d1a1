namespace Casus.Platform;

/// <summary>
/// Files the game keeps for the player besides its preferences (by a plain file name in the game's data
/// folder), files the player hands in, and files it saves for the player to take away.
/// </summary>
public interface IUserFiles
{
    /// <summary>Where a data file lives, for messages.</summary>
    string PathOf(string name);

    /// <summary>The bytes of a data file; null when there is none. Throws <see cref="IOException"/> when it cannot be read.</summary>
    byte[]? Read(string name);

    /// <summary>
    /// Hands a data file to <paramref name="writer"/>, which replaces it as a whole (a reader sees the old bytes
    /// or the new, never a mixture), in order with the other files handed to it; nothing of it touches the disk
    /// on the calling thread. <paramref name="done"/> is told the outcome (null, or the IOException or
    /// UnauthorizedAccessException) on the writer's thread; a failed write is tried once more when the writer
    /// is drained at exit. <paramref name="bytes"/> must not change afterwards.
    /// </summary>
    void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done);

    /// <summary>Moves a data file that cannot be used out of the way, under a new name stamped with <paramref name="utc"/>; returns where it went.</summary>
    string SetAside(string name, DateTime utc);

    /// <summary>
    /// The bytes of a file the player handed in, when it is a file of at most <paramref name="maxBytes"/>;
    /// null (and the size) when it is larger. Throws <see cref="IOException"/> when it cannot be read
    /// (<see cref="NotAFileException"/> when what stands there is not a file).
    /// </summary>
    byte[]? ReadHandedIn(string path, long maxBytes, out long size);

    /// <summary>Saves a file for the player under a name not yet taken (<paramref name="stem"/>, then " (2)" and on); returns its path.</summary>
    string Export(string stem, string extension, ReadOnlySpan<byte> bytes);
}

/// <summary>The game's files in one directory; saved files go to the documents folder (or else the home folder).</summary>
public sealed class DirectoryUserFiles : IUserFiles
{
    private readonly string _directory;
    private readonly string _exportDirectory;
    private readonly string _noExportFolder;

    /// <param name="exportDirectory">Where saved files go (see <see cref="UserFolders.Documents"/>); "" when there is nowhere, and saving then says <paramref name="noExportFolder"/>.</param>
    public DirectoryUserFiles(string directory, string exportDirectory, string? noExportFolder = null)
    {
        _directory = Path.GetFullPath(directory);
        _exportDirectory = exportDirectory.Length == 0 ? "" : Path.GetFullPath(exportDirectory);
        _noExportFolder = noExportFolder ?? "no folder was found";
    }

    public string Directory => _directory;

    public string PathOf(string name) => Path.Combine(_directory, CheckedName(name));

    /// <summary>Also removes what a write cut short (by a crash or a kill) left beside the file.</summary>
    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        // Only what a copy that no longer runs left behind: a live copy may be writing its own.
        if (System.IO.Directory.Exists(_directory)) StoreFile.RemoveStaleTemporaries(path, all: false);
        // Nothing is opened before it is known to be a regular file: a named pipe would wait for a writer forever.
        if (StoreFile.IsLinkToBeMade(path)) return null;
        if (StoreFile.Refusal(path) is { } refusal) throw new IOException($"{path} {refusal}");
        if (!File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>The data folder is made by the writer, when it is missing.</summary>
    public void Write(string name, byte[] bytes, StoreWriter writer, Action<Exception?> done) =>
        writer.Write(PathOf(name), bytes, done, makeFolder: true, retryAtExit: true);

    public string SetAside(string name, DateTime utc)
    {
        return StoreFile.SetAside(PathOf(name), utc, out var failure) ?? throw new IOException(failure);
    }

    public byte[]? ReadHandedIn(string path, long maxBytes, out long size)
    {
        if (System.IO.Directory.Exists(path)) throw new NotAFileException("it is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException("there is no such file", path);
        if (StoreFile.Refusal(path) is { } refusal) throw new NotAFileException($"it {refusal}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        size = stream.Length;
        if (size > maxBytes) return null;
        var bytes = new byte[size];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public string Export(string stem, string extension, ReadOnlySpan<byte> bytes)
    {
        if (_exportDirectory.Length == 0) throw new DirectoryNotFoundException($"there is no documents or home folder to save to ({_noExportFolder})");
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

    public byte[]? Read(string name) => Files.TryGetValue(name, out var b) ? b : null;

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

    public byte[]? ReadHandedIn(string path, long maxBytes, out long size)
    {
        if (!HandedIn.TryGetValue(path, out var b)) throw new FileNotFoundException("there is no such file", path);
        size = b.Length;
        return size > maxBytes ? null : b;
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

/// <summary>What stands at a path handed in is not a file (a folder, a device, a pipe, a broken link).</summary>
public sealed class NotAFileException(string message) : IOException(message);
