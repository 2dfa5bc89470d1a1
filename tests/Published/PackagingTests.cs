/*
 * Runs the packaging scripts as real bash processes and inspects the files they leave behind.
 * PackagingTests builds a fake published game under a temporary root, points XDG_DATA_HOME and
 * HOME into that root, and checks exit codes, files and the menu entry. DesktopEntry reads the
 * entry back in two steps, first the string escapes and then the Exec quoting, so odd folder names
 * can be compared as plain paths. The tool attributes skip a test where a program it starts is not
 * installed. One test checks the real publish output instead of the fake.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;

namespace Casus.Tests;

/// <summary>
/// packaging/install.sh and uninstall.sh run against a throwaway data folder, installing a fake published game
/// (a stub casus script, an icon and a few files) with --from, so no real publish is needed.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PackagingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own root, which Dispose
    /// deletes with all that was installed.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("casus-pack-");

    /// <summary>Data folder names: plain, with a space, and with characters the Exec key has to escape.</summary>
    public static TheoryData<string> DataHomes => new()
    {
        "data",
        "my data",
        "odd $HOME %f \\back \"q\" `x` & ;",
    };

    [ToolTheory("bash")]
    [MemberData(nameof(DataHomes))]
    public void Install_places_game_menu_entry_and_icon_and_uninstall_removes_them(string dataName)
    {
        var data = Path.Combine(_root.FullName, dataName);
        // The extra library file shows later that subfolders are copied, not only the top level.
        var published = FakePublish("first", "lib/first.so");

        RunScript("install.sh", data, "--from", published).AssertSucceeded();

        var game = Path.Combine(data, "casus", "casus");
        var entryFile = Path.Combine(data, "applications", "casus.desktop");
        var iconFile = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "casus.png");
        Assert.True(File.Exists(Path.Combine(data, "casus", "lib", "first.so")), "the published files are copied");
        Assert.True(File.GetUnixFileMode(game).HasFlag(UnixFileMode.UserExecute), "casus stays executable");
        // The icon's bytes contain the build name, so equality shows that this build's icon was
        // copied.
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "Assets", "Sprites", "app_icon.png")), File.ReadAllBytes(iconFile));

        var entry = DesktopEntry.Read(entryFile);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Casus", entry["Name"]);
        Assert.Equal("casus", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("Game;", entry["Categories"]);
        Assert.Equal("Casus", entry["StartupWMClass"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));
        Assert.False(string.IsNullOrWhiteSpace(entry["GenericName"]));
        // The menu shows the Azerbaijani name and comment, and finds the game by words of either language.
        Assert.Equal("Casus", entry["Name[az]"]);
        Assert.Contains("casusdan başqa", entry["Comment[az]"]);
        Assert.Contains("spy;", entry["Keywords"]);
        Assert.Contains("casus;", entry["Keywords[az]"]);
        // Expects a single argument equal to the real path. For the odd folder name this fails if
        // a space splits the path, or if $HOME or %f is not escaped.
        Assert.Equal([game], DesktopEntry.ExecArguments(entry["Exec"]));
        // TryExec holds a plain path without the Exec quoting, so the string unescaping done by
        // Read is enough.
        Assert.Equal(game, entry["TryExec"]);

        // What a launcher would start is the installed stub itself.
        var started = Run(game, [], new Dictionary<string, string>());
        started.AssertSucceeded();
        Assert.Equal("casus stub first", started.Output.Trim());

        RunScript("uninstall.sh", data).AssertSucceeded();

        Assert.False(Directory.Exists(Path.Combine(data, "casus")), "the game folder is removed");
        Assert.False(File.Exists(entryFile), "the menu entry is removed");
        Assert.False(File.Exists(iconFile), "the icon is removed");
    }

    [ToolTheory("bash", "desktop-file-validate")]
    [MemberData(nameof(DataHomes))]
    public void Installed_menu_entry_passes_desktop_file_validate(string dataName)
    {
        var data = Path.Combine(_root.FullName, dataName);
        RunScript("install.sh", data, "--from", FakePublish("first")).AssertSucceeded();

        var validate = Run("desktop-file-validate", [Path.Combine(data, "applications", "casus.desktop")], new Dictionary<string, string>());

        validate.AssertSucceeded();
        // The validator can print remarks and still exit with 0, so its output has to be empty as
        // well.
        Assert.Equal("", validate.Output.Trim());
    }

    [ToolFact("bash")]
    public void Installing_again_replaces_the_game_folder_and_uninstalling_twice_is_harmless()
    {
        var data = Path.Combine(_root.FullName, "data");
        RunScript("install.sh", data, "--from", FakePublish("first", "lib/first.so")).AssertSucceeded();
        // Installs over the first build in the same data folder. Each build brings a library the
        // other lacks, so a merge of the two would leave first.so behind.
        RunScript("install.sh", data, "--from", FakePublish("second", "lib/second.so")).AssertSucceeded();

        Assert.False(File.Exists(Path.Combine(data, "casus", "lib", "first.so")), "a file the new build lacks is gone");
        Assert.True(File.Exists(Path.Combine(data, "casus", "lib", "second.so")));
        var game = Path.Combine(data, "casus", "casus");
        Assert.Equal("casus stub second", Run(game, [], new Dictionary<string, string>()).Output.Trim());
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "casus.desktop"));
        // A second install has to rewrite the entry, not append to it.
        Assert.Single(entry, line => line.StartsWith("Exec=", StringComparison.Ordinal));

        RunScript("uninstall.sh", data).AssertSucceeded();
        // The second run finds nothing to remove and must still exit with 0.
        RunScript("uninstall.sh", data).AssertSucceeded();
        Assert.False(Directory.Exists(Path.Combine(data, "casus")));
    }

    public static TheoryData<string> BrokenPublishes => new()
    {
        "missing folder",
        "no casus",
        "casus not executable",
        "no icon",
    };

    [ToolTheory("bash")]
    [MemberData(nameof(BrokenPublishes))]
    public void Install_refuses_a_folder_that_is_not_a_published_game_and_installs_nothing(string broken)
    {
        var data = Path.Combine(_root.FullName, "data");
        // Starts from a complete folder and damages one thing per case, so a refusal can only be
        // due to that.
        var published = FakePublish("first");
        switch (broken)
        {
            case "missing folder":
                Directory.Delete(published, recursive: true);
                break;
            case "no casus":
                File.Delete(Path.Combine(published, "casus"));
                break;
            case "casus not executable":
                // Leaves the script in place but without its execute bit, which separates this
                // case from the missing file.
                File.SetUnixFileMode(Path.Combine(published, "casus"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                break;
            case "no icon":
                File.Delete(Path.Combine(published, "Assets", "Sprites", "app_icon.png"));
                break;
        }

        var result = RunScript("install.sh", data, "--from", published);

        Assert.NotEqual(0, result.ExitCode);
        // The error has to name the rejected folder; publish-first is the name FakePublish gives
        // it.
        Assert.Contains("publish-first", result.Error);
        // Not even the data folder may exist, so the script has to check the source before it
        // creates anything.
        Assert.False(Directory.Exists(data), $"nothing is installed; found {string.Join(", ", Directory.Exists(data) ? Directory.GetFileSystemEntries(data) : [])}");
    }

    /// <summary>
    /// The publish script's folders: each holds its platform's native window library and executable (told by
    /// their file headers, not only their names), the .NET runtime itself and the bundled files; the Linux one
    /// plays a few frames and quits with no .NET on PATH.
    /// </summary>
    [ToolFact("bash", "dotnet")]
    public void Publish_makes_a_self_contained_folder_for_each_platform()
    {
        var output = PublishedGame.Folder;

        (string Rid, string Executable, string Native, string Runtime, byte[] Magic)[] platforms =
        [
            ("linux-x64", "casus", "libraylib.so", "libcoreclr.so", [0x7F, (byte)'E', (byte)'L', (byte)'F']),
            ("win-x64", "casus.exe", "raylib.dll", "coreclr.dll", [(byte)'M', (byte)'Z']),
            ("osx-arm64", "casus", "libraylib.dylib", "libcoreclr.dylib", [0xCF, 0xFA, 0xED, 0xFE]),
        ];
        foreach (var (rid, executable, native, runtime, magic) in platforms)
        {
            var dir = Path.Combine(output, rid);
            foreach (var binary in new[] { executable, native, runtime })
            {
                // Compares only as many leading bytes as the platform's header has. A file shorter
                // than that throws here, which fails the test as well.
                var head = File.ReadAllBytes(Path.Combine(dir, binary)).AsSpan(0, magic.Length).ToArray();
                Assert.True(head.SequenceEqual(magic), $"{rid}/{binary} is not a binary of its platform");
            }
            foreach (var bundled in new[] { "Fonts/NotoSans-Regular.ttf", "Fonts/NotoSans-Bold.ttf", "Scenes/Main.scene.json", "Sprites/card_back.png", "Sounds/chime.wav" })
                Assert.True(File.Exists(Path.Combine(dir, "Assets", bundled)), $"{rid} lacks Assets/{bundled}");
        }

        var linux = Path.Combine(output, "linux-x64", "casus");
        var prefs = Path.Combine(_root.FullName, "prefs");
        // Points PATH and DOTNET_ROOT at folders this test does not create, so that an installed
        // runtime cannot be found through them.
        var noDotnet = new Dictionary<string, string>
        {
            ["PATH"] = Path.Combine(_root.FullName, "empty-path"),
            ["DOTNET_ROOT"] = Path.Combine(_root.FullName, "no-dotnet"),
            ["HOME"] = Path.Combine(_root.FullName, "home"),
        };
        // With bash -c, the first argument after the command text becomes $0, here the game, and
        // the next $1, the preference folder. Passing them this way avoids quoting the paths
        // inside the command. printf is built into bash, so it works without a usable PATH, and
        // sends one JSON command per line to the game's input.
        var played = Run("bash", ["-c", "printf '%s\\n' '{\"cmd\":\"frames\",\"n\":30}' '{\"cmd\":\"quit\"}' | \"$0\" --automation --prefs-dir \"$1\"", linux, prefs], noDotnet);
        played.AssertSucceeded();
        Assert.Contains("\"exited\":0", played.Output);
    }

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>A folder shaped like a published game: a casus script that names its build, the icon,
    /// the fonts folder and the given extra files.</summary>
    private string FakePublish(string build, params string[] extraFiles)
    {
        // The build name goes into the folder, the script's output and the icon's bytes, so a test
        // can tell which build it is looking at.
        var dir = Path.Combine(_root.FullName, "publish-" + build);
        Directory.CreateDirectory(Path.Combine(dir, "Assets", "Sprites"));
        Directory.CreateDirectory(Path.Combine(dir, "Assets", "Fonts"));
        var game = Path.Combine(dir, "casus");
        File.WriteAllText(game, $"#!/bin/sh\necho 'casus stub {build}'\n");
        // A newly written file has no execute bit, and the installer refuses a casus that cannot
        // be executed.
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllBytes(Path.Combine(dir, "Assets", "Sprites", "app_icon.png"), Encoding.ASCII.GetBytes("icon of " + build));
        File.WriteAllText(Path.Combine(dir, "Assets", "Fonts", "OFL.txt"), "licence");
        foreach (var extra in extraFiles)
        {
            var path = Path.Combine(dir, extra);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file holds its own relative path; the tests look only at whether it exists.
            File.WriteAllText(path, extra);
        }
        return dir;
    }

    private ProcessResult RunScript(string script, string dataHome, params string[] args)
    {
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = dataHome,
            // A home of the test's own, so that nothing can land in the real one.
            ["HOME"] = Path.Combine(_root.FullName, "home"),
        };
        // The script is run through bash by full path, so it needs no execute bit of its own and
        // does not depend on the current folder.
        return Run("bash", [Path.Combine(PackagingFolder, script), .. args], env);
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code and both streams. A non-zero code is not
    /// an error here, since some tests expect one; callers use AssertSucceeded where it matters.
    /// Without a given timeout the limit is one minute.
    /// </summary>
    internal static ProcessResult Run(string program, string[] args, Dictionary<string, string> env, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each argument whole, so folder names with spaces or quotes need no
        // escaping.
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        // These values are laid over the inherited environment, so PATH and the rest stay as they
        // are unless a caller sets them.
        foreach (var (key, value) in env) psi.Environment[key] = value;
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        // Both reads start before the wait. Otherwise a child that fills one pipe would block on
        // writing while this side waits for it to exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
        {
            // Ends the children as well, since a script may have started programs that would
            // outlive it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Looked up once, when the class is first used.
    /// </summary>
    internal static string PackagingFolder { get; } = FindPackagingFolder();

    private static string FindPackagingFolder()
    {
        // Climbs from the folder of the test binaries towards the root, so it does not depend on
        // build configuration or on the current folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "packaging");
            // Asks for the script itself, so an unrelated folder named packaging is passed over.
            if (File.Exists(Path.Combine(candidate, "install.sh"))) return candidate;
        }
        throw new InvalidOperationException($"no packaging/install.sh above {AppContext.BaseDirectory}");
    }

    internal sealed record ProcessResult(int ExitCode, string Output, string Error)
    {
        /// <summary>
        /// Puts both streams in the message, because the exit code alone would not tell why a
        /// script failed.
        /// </summary>
        public void AssertSucceeded() =>
            Assert.True(ExitCode == 0, $"exit code {ExitCode}\nstdout:\n{Output}\nstderr:\n{Error}");
    }
}

/// <summary>Reads the main group of a freedesktop menu entry and undoes its escaping.</summary>
internal static class DesktopEntry
{
    /// <summary>
    /// Returns the keys of the [Desktop Entry] group with their values unescaped. Other groups are
    /// skipped, while a malformed line or a repeated key inside the group fails the test. A
    /// localized key keeps its suffix, as in Name[az].
    /// </summary>
    public static Dictionary<string, string> Read(string path)
    {
        var keys = new Dictionary<string, string>();
        var inMain = false;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (line.StartsWith('['))
            {
                // Each header switches reading on or off, so keys of a later group cannot
                // overwrite those of the main one.
                inMain = line == "[Desktop Entry]";
                continue;
            }
            if (!inMain || line.Length == 0 || line.StartsWith('#')) continue;
            // Splits at the first equals sign, so a value may contain more of them; a line that
            // starts with one has no key and fails.
            var eq = line.IndexOf('=');
            Assert.True(eq > 0, $"not a key line: {line}");
            var key = line[..eq].TrimEnd();
            // Without this check the assignment below would silently keep the last of two values.
            Assert.False(keys.ContainsKey(key), $"{key} appears twice");
            keys[key] = UnescapeString(line[(eq + 1)..].TrimStart());
        }
        return keys;
    }

    /// <summary>The escapes of a string value: \s \n \t \r \\.</summary>
    private static string UnescapeString(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                text.Append(value[i]);
                continue;
            }
            // Takes the pair in one pass, so an escaped backslash followed by s gives a backslash
            // and an s, not a space. Any other escape throws, which keeps mistakes in the entry
            // visible.
            text.Append(value[++i] switch
            {
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '\\' => '\\',
                var other => throw new FormatException($"unknown escape \\{other} in {value}"),
            });
        }
        return text.ToString();
    }

    /// <summary>Splits an Exec value into the program and its arguments: double-quoted arguments with
    /// \" \` \$ \\ inside, %% for a literal percent sign, and no other field code allowed here.</summary>
    public static List<string> ExecArguments(string exec)
    {
        // Expects a value that Read has already unescaped. A dollar sign in the path shows both
        // layers: the file holds \\$, Read turns it into \$, and this method into $.
        var args = new List<string>();
        var current = new StringBuilder();
        // Kept apart from the collected text so that an empty pair of quotes still counts as an
        // argument, while repeated spaces add none.
        var inArg = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == ' ')
            {
                if (inArg) args.Add(current.ToString());
                current.Clear();
                inArg = false;
            }
            else if (c == '"')
            {
                inArg = true;
                // Leaves i on the closing quote, which the outer loop then steps over. The quote
                // does not end the argument; only a space or the end of the value does. A missing
                // closing quote runs past the end and throws.
                for (i++; exec[i] != '"'; i++)
                {
                    if (exec[i] == '\\')
                    {
                        i++;
                        // After a backslash, only the four characters that need escaping may
                        // follow.
                        Assert.True("\"`$\\".Contains(exec[i]), $"\\{exec[i]} is not allowed inside quotes: {exec}");
                    }
                    else
                    {
                        // A bare backtick or dollar sign would mean that the installer forgot to
                        // escape it, so it fails instead of being taken literally.
                        Assert.False("`$".Contains(exec[i]), $"unescaped {exec[i]} inside quotes: {exec}");
                    }
                    i = AppendChar(exec, i, current);
                }
            }
            else
            {
                // Outside quotes these characters have to be quoted. A percent sign is not in the
                // list because AppendChar checks it.
                Assert.False(" \t\n\"'\\><~|&;$*?#()`".Contains(c), $"reserved {c} outside quotes: {exec}");
                inArg = true;
                i = AppendChar(exec, i, current);
            }
        }
        // The last argument has no space after it to close it.
        if (inArg) args.Add(current.ToString());
        return args;
    }

    /// <summary>
    /// Appends one character and returns the index of the last one it read. For a%%b at index 1 it
    /// appends a single % and returns 2, so the caller's loop goes on at b. A lone % or a code such
    /// as %f fails the test.
    /// </summary>
    private static int AppendChar(string exec, int i, StringBuilder current)
    {
        if (exec[i] == '%')
        {
            Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"field code {exec.Substring(i, Math.Min(2, exec.Length - i))} in {exec}");
            i++;
        }
        current.Append(exec[i]);
        return i;
    }
}

/// <summary>A fact that needs the given programs on PATH; skipped with their names where one is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// Decided when the attribute is created; a null Skip lets the test run.
    /// </summary>
    public ToolFactAttribute(params string[] tools) => Skip = ToolCheck.SkipReason(tools);
}

/// <summary>A theory that needs the given programs on PATH; skipped with their names where one is missing.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools) => Skip = ToolCheck.SkipReason(tools);
}

/// <summary>
/// Shared by both attributes, so facts and theories are skipped by the same rule and with the same
/// message.
/// </summary>
internal static class ToolCheck
{
    /// <summary>
    /// Returns null when every tool is found, and otherwise a reason that names all the missing
    /// ones at once.
    /// </summary>
    public static string? SkipReason(string[] tools)
    {
        var missing = tools.Where(tool => !OnPath(tool)).ToList();
        return missing.Count == 0 ? null : $"not installed: {string.Join(", ", missing)} (desktop-file-validate is in Debian's desktop-file-utils)";
    }

    /// <summary>
    /// Looks for a file of exactly this name in each PATH folder, without trying extensions or
    /// checking that it can be executed. An unset PATH counts as empty, so every tool is then
    /// missing.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
