/*
 * Checks which folders are picked for settings, data, logs and documents on Linux, Windows and
 * macOS, and the reason given when none is found. The table tests run on a faked system built by
 * Folders from a short text, so any system's rules can be checked on any machine. The last two
 * tests use the real disk and the real account database instead, and need Linux tools.
 */
using Casus.Platform;

namespace Casus.Tests;

/// <summary>Where the game keeps its files on each system, chosen on a faked system: its kind, environment, folders and account.</summary>
public sealed class UserFoldersTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casus-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The folders the faked system says exist. "relative" is among them on purpose: a HOME of that
    /// value is then turned down for not being absolute, not for being missing.
    /// "/home/ana/Documents" is absent, so Linux rows fall back to the home folder.
    /// </summary>
    private static readonly HashSet<string> Existing = ["/home/ana", "/home/ana-pw", "/Users/ana", "/Users/ana/Documents", "/Users/bo", "relative"];

    private static readonly Dictionary<Environment.SpecialFolder, string> WindowsNames = new()
    {
        [Environment.SpecialFolder.ApplicationData] = @"C:\Users\ana\AppData\Roaming",
        [Environment.SpecialFolder.LocalApplicationData] = @"C:\Users\ana\AppData\Local",
        [Environment.SpecialFolder.MyDocuments] = @"C:\Users\ana\Documents",
        [Environment.SpecialFolder.UserProfile] = @"C:\Users\ana",
    };

    /// <summary>
    /// A faked system. <paramref name="env"/> is "NAME=value" pairs split by "|"; "@account=PATH" is the home of the
    /// user's account entry and "@named" makes Windows name its known folders.
    /// </summary>
    private static UserFolders Folders(string system, string? chosen, string env)
    {
        var vars = env.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        return new UserFolders(chosen, new FolderSystem
        {
            Kind = Enum.Parse<SystemKind>(system),
            Environment = name => vars.GetValueOrDefault(name),
            FolderExists = Existing.Contains,
            AccountHome = () => vars.GetValueOrDefault("@account"),
            KnownFolder = f => vars.ContainsKey("@named") ? WindowsNames.GetValueOrDefault(f) : null,
        });
    }

    /// <summary>
    /// Rows worth knowing: relative or empty XDG values are passed over for the defaults under the
    /// home; a HOME that is missing or relative gives way to the account's home; a chosen folder
    /// moves settings and data but leaves logs and documents where they were, and the argument
    /// beats CASUS_PREFS_DIR. On Windows "/tmp" does not count as absolute, so the known folder is
    /// used, and "D:\Roam\" joins without a doubled separator. On macOS the XDG variables have no
    /// effect.
    /// </summary>
    [Theory]
    // system, --prefs-dir, environment -> settings (preferences, window, lock) | data (word list) | log folder | documents; "-" is none
    [InlineData("Linux", null, "HOME=/home/ana", "/home/ana/.config/casus", "/home/ana/.local/share/casus", "/home/ana/.local/state/casus", "/home/ana")]
    [InlineData("Linux", null, "HOME=/home/ana|XDG_CONFIG_HOME=/cfg|XDG_DATA_HOME=/data|XDG_STATE_HOME=/state", "/cfg/casus", "/data/casus", "/state/casus", "/home/ana")]
    [InlineData("Linux", null, "HOME=/home/ana|XDG_CONFIG_HOME=cfg|XDG_DATA_HOME=data|XDG_STATE_HOME=", "/home/ana/.config/casus", "/home/ana/.local/share/casus", "/home/ana/.local/state/casus", "/home/ana")]
    [InlineData("Linux", null, "HOME=/gone|@account=/home/ana-pw", "/home/ana-pw/.config/casus", "/home/ana-pw/.local/share/casus", "/home/ana-pw/.local/state/casus", "/home/ana-pw")]
    [InlineData("Linux", null, "HOME=relative|@account=/home/ana-pw", "/home/ana-pw/.config/casus", "/home/ana-pw/.local/share/casus", "/home/ana-pw/.local/state/casus", "/home/ana-pw")]
    [InlineData("Linux", null, "HOME=relative|@account=relative", "-", "-", "-", "-")]
    [InlineData("Linux", null, "XDG_CONFIG_HOME=/cfg|XDG_DATA_HOME=/data|XDG_STATE_HOME=/state", "/cfg/casus", "/data/casus", "/state/casus", "-")]
    [InlineData("Linux", "/chosen", "HOME=/home/ana|CASUS_PREFS_DIR=/from-env", "/chosen", "/chosen", "/home/ana/.local/state/casus", "/home/ana")]
    [InlineData("Linux", null, "HOME=/home/ana|CASUS_PREFS_DIR=/from-env", "/from-env", "/from-env", "/home/ana/.local/state/casus", "/home/ana")]
    [InlineData("Windows", null, @"APPDATA=C:\Users\ana\AppData\Roaming|LOCALAPPDATA=C:\Users\ana\AppData\Local|@named", @"C:\Users\ana\AppData\Roaming\Casus", @"C:\Users\ana\AppData\Roaming\Casus", @"C:\Users\ana\AppData\Local\Casus", @"C:\Users\ana\Documents")]
    [InlineData("Windows", null, @"APPDATA=D:\Roam\|LOCALAPPDATA=\\server\local|USERPROFILE=D:\ana", @"D:\Roam\Casus", @"D:\Roam\Casus", @"\\server\local\Casus", @"D:\ana")]
    [InlineData("Windows", null, "APPDATA=Roaming|LOCALAPPDATA=/tmp|HOME=/home/ana|XDG_CONFIG_HOME=/cfg|@named", @"C:\Users\ana\AppData\Roaming\Casus", @"C:\Users\ana\AppData\Roaming\Casus", @"C:\Users\ana\AppData\Local\Casus", @"C:\Users\ana\Documents")]
    [InlineData("Windows", null, "HOME=/home/ana", "-", "-", "-", "-")]
    [InlineData("Windows", "/chosen", "@named", "/chosen", "/chosen", @"C:\Users\ana\AppData\Local\Casus", @"C:\Users\ana\Documents")]
    [InlineData("MacOS", null, "HOME=/Users/ana|XDG_CONFIG_HOME=/cfg|XDG_STATE_HOME=/state", "/Users/ana/Library/Application Support/Casus", "/Users/ana/Library/Application Support/Casus", "/Users/ana/Library/Logs/Casus", "/Users/ana/Documents")]
    [InlineData("MacOS", null, "HOME=/Users/bo", "/Users/bo/Library/Application Support/Casus", "/Users/bo/Library/Application Support/Casus", "/Users/bo/Library/Logs/Casus", "/Users/bo")]
    [InlineData("MacOS", null, "@account=/Users/ana", "/Users/ana/Library/Application Support/Casus", "/Users/ana/Library/Application Support/Casus", "/Users/ana/Library/Logs/Casus", "/Users/ana/Documents")]
    [InlineData("MacOS", null, "HOME=/gone", "-", "-", "-", "-")]
    [InlineData("MacOS", null, "HOME=/Users/ana|CASUS_PREFS_DIR=/from-env", "/from-env", "/from-env", "/Users/ana/Library/Logs/Casus", "/Users/ana/Documents")]
    public void Each_system_keeps_each_file_in_its_own_folder_and_a_chosen_folder_wins_everywhere(
        string system, string? chosen, string env, string settings, string data, string log, string documents)
    {
        var folders = Folders(system, chosen, env);

        string? None(string expected) => expected == "-" ? null : expected;
        Assert.Equal(None(settings), folders.Settings);
        Assert.Equal(None(data), folders.Data);
        Assert.Equal(None(log), folders.LogFolder);
        // Documents says "none" with an empty text, while the other three folders use null.
        Assert.Equal(None(documents) ?? "", folders.Documents);
        // A reason is present exactly when its folder is missing; these three lines hold that in
        // both directions.
        Assert.Equal(folders.Settings == null, folders.NoSettings != null);
        Assert.Equal(folders.LogFolder == null, folders.NoLogFolder != null);
        Assert.Equal(folders.Documents.Length == 0, folders.NoDocuments != null);
        // Either way of choosing counts, the argument or the environment variable.
        Assert.Equal(chosen != null || env.Contains("CASUS_PREFS_DIR", StringComparison.Ordinal), folders.Chosen);
    }

    /// <summary>
    /// The settings reason is compared whole, the log reason only by its beginning. Each row also
    /// sets or omits variables so that a hint from another system would show: on Windows HOME is
    /// set, yet no reason may mention it.
    /// </summary>
    [Theory]
    // system, environment -> what the reasons name, and what they never name
    [InlineData("Linux", "HOME=relative", "HOME (relative) is not an absolute path and the user's passwd entry gives no home; set XDG_CONFIG_HOME or pass --prefs-dir DIR", "set XDG_STATE_HOME, or HOME to a folder that exists", "APPDATA")]
    [InlineData("Linux", "@account=/gone", "HOME is not set and the user's passwd entry gives the home /gone, which does not exist; set XDG_CONFIG_HOME or pass --prefs-dir DIR", "set XDG_STATE_HOME", "APPDATA")]
    [InlineData("Windows", "HOME=/home/ana", "APPDATA is not set to an absolute folder and Windows names no application data folder; pass --prefs-dir DIR or set CASUS_PREFS_DIR", "LOCALAPPDATA is not set", "HOME")]
    [InlineData("MacOS", "HOME=/gone", "HOME (/gone) does not exist and the user's account gives no home; pass --prefs-dir DIR or set CASUS_PREFS_DIR", "HOME (/gone) does not exist", "XDG")]
    public void A_folder_that_cannot_be_found_is_said_in_the_system_s_own_terms(string system, string env, string noSettings, string noLog, string never)
    {
        var folders = Folders(system, null, env);

        Assert.Equal(noSettings, folders.NoSettings);
        Assert.StartsWith(noLog, folders.NoLogFolder);
        Assert.DoesNotContain(never, folders.NoSettings + folders.NoLogFolder + folders.NoDocuments, StringComparison.Ordinal);
        if (system != "Linux") Assert.DoesNotContain("XDG", folders.NoSettings + folders.NoLogFolder + folders.NoDocuments, StringComparison.Ordinal);
    }

    [Fact]
    public async Task On_Linux_the_documents_folder_comes_from_the_user_dirs_file_and_falls_back_to_home()
    {
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // Builds a new UserFolders on each call, so each result reflects the disk at that moment.
        // No folder check is supplied, so the folders really created below decide.
        string Documents(string env = "") =>
            new UserFolders(null, new FolderSystem { Kind = SystemKind.Linux, Environment = n => n == "HOME" ? home : n == "XDG_DOCUMENTS_DIR" && env.Length > 0 ? env : null }).Documents;

        Assert.Equal(home, Documents());
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by the desktop\nXDG_DOCUMENTS_DIR=\"$HOME/Belgələr\"\n");
        // A folder named there that does not exist does not count.
        Assert.Equal(home, Documents());
        Directory.CreateDirectory(Path.Combine(home, "Belgələr"));
        // The file's "$HOME" is replaced by the home folder, and the entry counts now that the
        // folder exists.
        Assert.Equal(Path.Combine(home, "Belgələr"), Documents());
        // A documents folder given in the environment goes before the one the file names.
        Assert.Equal(_root, Documents(_root));
        // A named pipe in its place would hold up the start for ever: it is passed over unopened.
        File.Delete(Path.Combine(home, ".config", "user-dirs.dirs"));
        Assert.Equal(0, StoreEntries.Mkfifo(Path.Combine(home, ".config", "user-dirs.dirs")));
        // Runs on another thread with a limit of ten seconds, so a lookup stuck on the pipe fails
        // the test instead of hanging the whole run.
        var lookup = Task.Run(() => Documents());
        Assert.True(await Task.WhenAny(lookup, Task.Delay(TimeSpan.FromSeconds(10))) == lookup, "the lookup hung on a named pipe");
        // With the pipe passed over nothing names the documents folder any more, so the answer is
        // the home even though "Belgələr" still exists.
        Assert.Equal(home, await lookup);
    }

    [Fact]
    public void The_passwd_entry_s_home_is_the_one_the_account_database_gives()
    {
        // getent reads the same database, by the user's number.
        var psi = new System.Diagnostics.ProcessStartInfo("getent", ["passwd", Environment.UserName]) { RedirectStandardOutput = true };
        using var getent = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before the wait, so the child cannot block on a full pipe.
        var fields = getent.StandardOutput.ReadToEnd().Trim().Split(':');
        getent.WaitForExit();
        // A passwd line has seven fields split by colons; the sixth, at index 5, is the home
        // folder.
        Assert.Equal(fields[5], UserAccount.HomeFromPasswd());
    }
}
