namespace Casus.Platform;

/// <summary>The kinds of system the game finds its folders on.</summary>
public enum SystemKind { Linux, Windows, MacOS }

/// <summary>
/// What the user's folders are chosen from: the kind of system, its environment, a test for folders, the home
/// of the user's account entry (Unix) and the folders the system itself names (Windows' known folders). The
/// running machine's are <see cref="Real"/>; a test gives its own, so every system's choices can be tried on one.
/// </summary>
public sealed class FolderSystem
{
    public required SystemKind Kind { get; init; }
    public required Func<string, string?> Environment { get; init; }
    public Func<string, bool> FolderExists { get; init; } = Directory.Exists;
    public Func<string?> AccountHome { get; init; } = () => null;
    public Func<Environment.SpecialFolder, string?> KnownFolder { get; init; } = _ => null;

    public static SystemKind RunningKind =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;

    /// <summary>The machine the game runs on.</summary>
    public static FolderSystem Real() => new()
    {
        Kind = RunningKind,
        Environment = System.Environment.GetEnvironmentVariable,
        AccountHome = UserAccount.HomeFromPasswd,
        KnownFolder = f =>
        {
            var path = System.Environment.GetFolderPath(f, System.Environment.SpecialFolderOption.DoNotVerify);
            return path.Length == 0 ? null : path;
        },
    };
}

/// <summary>
/// The one place that knows where the game keeps its files for the user on each system: the settings folder
/// (preferences, window placement, the one-copy lock), the data folder (the own word list), the log folder and
/// the documents folder a saved list goes to. A folder chosen with <c>--prefs-dir</c> or <c>CASUS_PREFS_DIR</c>
/// holds the settings and the data on every system.
/// <list type="bullet">
/// <item>Linux: <c>$XDG_CONFIG_HOME/casus</c>, <c>$XDG_DATA_HOME/casus</c>, <c>$XDG_STATE_HOME/casus</c> (each
/// ignored unless absolute; else <c>~/.config</c>, <c>~/.local/share</c>, <c>~/.local/state</c>), documents from
/// <c>XDG_DOCUMENTS_DIR</c> or the user-dirs file, else home. Home is HOME when it is an absolute folder that
/// exists, else the account entry's.</item>
/// <item>Windows: <c>%APPDATA%\Casus</c> for settings and data, <c>%LOCALAPPDATA%\Casus</c> for the log (the
/// variables when absolute, else the folders Windows names), Documents (else the user's profile).</item>
/// <item>macOS: <c>~/Library/Application Support/Casus</c> for settings and data, <c>~/Library/Logs/Casus</c>,
/// <c>~/Documents</c> (else home).</item>
/// </list>
/// Never a relative path: a folder that cannot be found is null, with the reason in the system's own terms.
/// </summary>
public sealed class UserFolders
{
    public const string ChosenVariable = "CASUS_PREFS_DIR";

    private readonly FolderSystem _system;

    public UserFolders(string? chosenFolder, FolderSystem system)
    {
        _system = system;
        var env = system.Environment;
        var home = Home(out var noHome);
        var chosen = !string.IsNullOrEmpty(chosenFolder) ? chosenFolder : env(ChosenVariable);
        Chosen = !string.IsNullOrEmpty(chosen);
        switch (system.Kind)
        {
            case SystemKind.Windows:
                var roaming = WindowsFolder("APPDATA", Environment.SpecialFolder.ApplicationData);
                var local = WindowsFolder("LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData);
                Settings = roaming == null ? null : Join(roaming, "Casus");
                NoSettings = roaming == null ? "APPDATA is not set to an absolute folder and Windows names no application data folder; pass --prefs-dir DIR or set CASUS_PREFS_DIR" : null;
                Data = Settings;
                LogFolder = local == null ? null : Join(local, "Casus");
                NoLogFolder = local == null ? "LOCALAPPDATA is not set to an absolute folder and Windows names no local application data folder" : null;
                var documents = WindowsFolder(null, Environment.SpecialFolder.MyDocuments) ?? WindowsFolder("USERPROFILE", Environment.SpecialFolder.UserProfile);
                Documents = documents ?? "";
                NoDocuments = documents == null ? "Windows names no Documents folder and USERPROFILE is not set" : null;
                break;
            case SystemKind.MacOS:
                Settings = home == null ? null : Join(home, "Library", "Application Support", "Casus");
                NoSettings = home == null ? $"{noHome}; pass --prefs-dir DIR or set CASUS_PREFS_DIR" : null;
                Data = Settings;
                LogFolder = home == null ? null : Join(home, "Library", "Logs", "Casus");
                NoLogFolder = home == null ? noHome : null;
                Documents = home == null ? "" : Existing(Join(home, "Documents")) ?? home;
                NoDocuments = home == null ? noHome : null;
                break;
            default:
                Settings = Xdg("XDG_CONFIG_HOME", home, ".config");
                NoSettings = Settings == null ? $"{noHome}; set XDG_CONFIG_HOME or pass --prefs-dir DIR" : null;
                Data = Xdg("XDG_DATA_HOME", home, ".local", "share");
                LogFolder = Xdg("XDG_STATE_HOME", home, ".local", "state");
                NoLogFolder = LogFolder == null ? "set XDG_STATE_HOME, or HOME to a folder that exists" : null;
                Documents = home == null ? "" : LinuxDocuments(home);
                NoDocuments = home == null ? noHome : null;
                break;
        }
        if (Chosen)
        {
            Settings = Data = Path.GetFullPath(chosen!);
            NoSettings = null;
        }
    }

    /// <summary>The folders of the machine the game runs on.</summary>
    public static UserFolders Current(string? chosenFolder) => new(chosenFolder, FolderSystem.Real());

    public SystemKind Kind => _system.Kind;

    /// <summary>Whether the settings folder was chosen by name (the option or the variable) rather than found.</summary>
    public bool Chosen { get; }

    /// <summary>The preferences, the window's placement and the lock of the one running copy; null when there is none (see <see cref="NoSettings"/>).</summary>
    public string? Settings { get; }
    public string? NoSettings { get; }

    /// <summary>The game's own word list; the settings folder when one was chosen.</summary>
    public string? Data { get; }

    /// <summary>The debug log's folder; null when there is none (see <see cref="NoLogFolder"/>).</summary>
    public string? LogFolder { get; }
    public string? NoLogFolder { get; }

    /// <summary>Where a saved list goes; "" when there is nowhere (see <see cref="NoDocuments"/>).</summary>
    public string Documents { get; }
    public string? NoDocuments { get; }

    /// <summary>
    /// The user's home on a Unix system: HOME when it is an absolute path to a folder that exists, else the home
    /// of the user's account entry when that is; never a relative path. Null, with the reason, when neither is;
    /// on Windows the user's profile folder.
    /// </summary>
    public string? Home(out string? why)
    {
        why = null;
        if (_system.Kind == SystemKind.Windows)
        {
            var profile = WindowsFolder("USERPROFILE", Environment.SpecialFolder.UserProfile);
            if (profile == null) why = "USERPROFILE is not set and Windows names no profile folder";
            return profile;
        }
        var home = _system.Environment("HOME");
        var entry = _system.AccountHome();
        if (!string.IsNullOrEmpty(home) && IsAbsolute(home) && _system.FolderExists(home)) return home;
        if (!string.IsNullOrEmpty(entry) && IsAbsolute(entry) && _system.FolderExists(entry)) return entry;
        var said = string.IsNullOrEmpty(home) ? "HOME is not set" : IsAbsolute(home) ? $"HOME ({home}) does not exist" : $"HOME ({home}) is not an absolute path";
        var account = _system.Kind == SystemKind.MacOS ? "the user's account" : "the user's passwd entry";
        why = $"{said} and {account} gives {(string.IsNullOrEmpty(entry) ? "no home" : $"the home {entry}, which does not exist")}";
        return null;
    }

    private string? Xdg(string variable, string? home, params string[] underHome)
    {
        var value = _system.Environment(variable);
        if (!string.IsNullOrEmpty(value) && IsAbsolute(value)) return Join(value, "casus");
        return home == null ? null : Join([home, .. underHome, "casus"]);
    }

    // The variable when it holds an absolute folder, else the folder Windows itself names.
    private string? WindowsFolder(string? variable, Environment.SpecialFolder known)
    {
        var value = variable == null ? null : _system.Environment(variable);
        if (!string.IsNullOrEmpty(value) && IsAbsolute(value)) return value;
        var named = _system.KnownFolder(known);
        return !string.IsNullOrEmpty(named) && IsAbsolute(named) ? named : null;
    }

    private string? Existing(string folder) => _system.FolderExists(folder) ? folder : null;

    /// <summary>$XDG_DOCUMENTS_DIR, else the folder named in the user-dirs file of the config folder, when it exists; else home.</summary>
    private string LinuxDocuments(string home)
    {
        var documents = _system.Environment("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(documents) && IsAbsolute(documents) && _system.FolderExists(documents)) return documents;
        var xdgConfig = _system.Environment("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdgConfig) && IsAbsolute(xdgConfig) ? xdgConfig : Join(home, ".config");
        // Read as the game's own files are, so a pipe or a huge file in its place cannot hold up the start;
        // an unreadable user-dirs file means the home folder will do.
        var dirs = SmallFile.Read(Join(config, "user-dirs.dirs"), 64 << 10);
        if (dirs.Outcome != ReadOutcome.Read) return home;
        foreach (var line in System.Text.Encoding.UTF8.GetString(dirs.Bytes!).Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
            var value = t["XDG_DOCUMENTS_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
            if (IsAbsolute(value) && _system.FolderExists(value)) return value;
        }
        return home;
    }

    /// <summary>Whether the path is absolute on this system (a drive or a share on Windows, a leading slash elsewhere).</summary>
    public bool IsAbsolute(string path)
    {
        if (_system.Kind != SystemKind.Windows) return path.StartsWith('/');
        if (path.StartsWith(@"\\", StringComparison.Ordinal)) return true;
        return path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
    }

    private string Join(params string[] parts)
    {
        char separator = _system.Kind == SystemKind.Windows ? '\\' : '/';
        var joined = parts[0];
        foreach (var part in parts.Skip(1))
        {
            joined = joined.Length > 0 && joined[^1] is '/' or '\\' ? joined + part : joined + separator + part;
        }
        return joined;
    }
}
