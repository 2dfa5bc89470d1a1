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

/// <summary>What stands at a path handed in is not a file (a folder, a device, a pipe, a broken link).</summary>
