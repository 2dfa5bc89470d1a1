using Casus.Desktop;

namespace Casus.Tests;

/// <summary>
/// What the program says when it cannot start: one line on standard error that names the file and the
/// fix, no stack trace, and its exit code.
/// </summary>
public sealed class StartupTests
{
    /// <summary>
    /// Both variables are overridden, since the desktop session running the tests may have either
    /// one set.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// No display being named at all gives exit code 1; a display that is named but dead gives 2,
    /// as a later test checks.
    /// </summary>
    [Theory]
    [InlineData("window")]
    [InlineData("automation-window")]
    public void Without_a_display_the_window_does_not_open_and_says_how_to_run_headless(string mode)
    {
        using var prefs = new TempDir("prefs");
        var args = new List<string> { "--scene", DesktopProgram.FixtureScene, "--prefs-dir", prefs.Path };
        // The switches go in front so that each option already in the list stays next to its
        // value. With --window, automation needs a display too, so both modes must fail alike.
        if (mode == "automation-window") args.InsertRange(0, ["--automation", "--window"]);
        var run = DesktopProgram.Run(args, ["{\"cmd\":\"quit\"}"], NoDisplay);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("casus: no display found", line);
        Assert.Contains("xvfb-run -a dotnet run --project platform/Desktop", line);
        Assert.Equal("", run.StandardOutput);
    }

    /// <summary>
    /// A row with null as its last value expects no problem to be reported. That includes an X
    /// check that could not be made: unknown is not treated as dead, whereas false is.
    /// </summary>
    [Theory]
    // DISPLAY, whether an X server answers there (null: libX11 cannot be loaded), WAYLAND_DISPLAY, whether its socket answers, what is said
    [InlineData(":0", true, null, false, null)]
    [InlineData(":87", false, null, false, "DISPLAY is :87, but no X server answers there")]
    // The window library speaks X only: a live Wayland beside a dead DISPLAY does not save it.
    [InlineData(":87", false, "wayland-0", true, "DISPLAY is :87")]
    [InlineData(":87", null, null, false, null)]
    [InlineData(null, false, "wayland-0", true, null)]
    [InlineData(null, false, "wayland-0", false, "WAYLAND_DISPLAY is wayland-0, but nothing answers at /run/user/1000/wayland-0")]
    public void The_display_is_tried_before_the_window_library_is_asked(string? display, bool? x, string? wayland, bool socket, string? said)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        string? asked = null;
        // The assignment inside the lambda records which socket path was tried; the comparison
        // with null is true for any real path, so the lambda's answer is simply the row's socket
        // value.
        var problem = DisplayProbe.Problem(k => env.GetValueOrDefault(k), _ => x, path => (asked = path) != null && socket);
        if (said == null) Assert.Null(problem);
        else Assert.Contains(said, problem);
        // With DISPLAY unset the Wayland socket must have been tried, at XDG_RUNTIME_DIR joined
        // with the display's name: wayland-0 gives /run/user/1000/wayland-0. Had the probe never
        // asked, the recorded path would still be null and this would fail.
        if (display == null && wayland != null) Assert.Equal("/run/user/1000/" + wayland, asked);
    }

    /// <summary>
    /// Takes the first number from 60 to 89 that has neither a socket nor a lock file under /tmp;
    /// First throws if all thirty are taken. The run leaves out --automation, so it has to open a
    /// window and reach the display check.
    /// </summary>
    [Fact]
    public void A_display_that_is_named_but_does_not_answer_is_one_line_naming_DISPLAY_with_exit_code_2()
    {
        // A display number no X server of this machine has: as a stale ssh session or an ended desktop leaves it.
        int number = Enumerable.Range(60, 30).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var prefs = new TempDir("prefs");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null };
        var run = DesktopProgram.Run(["--scene", DesktopProgram.FixtureScene, "--prefs-dir", prefs.Path], [], env);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("casus: no display found", line);
        Assert.Contains($"DISPLAY is :{number}, but no X server answers there", line);
        Assert.Equal("", run.StandardOutput);
    }

    /// <summary>
    /// The first two values also steer the test, so renaming a case can change what it does: names
    /// starting with "preferences" or "empty " and two of the option cases are matched by text. As
    /// scene content, "" means the working fixture, "-" no file, and "FIFO" and "/dev/zero" special
    /// files.
    /// </summary>
    public static TheoryData<string, string, string[]> Problems() => new()
    {
        // case, scene file content (or "-" for no file), what the one line must name
        { "missing scene", "-", ["not found", "--scene FILE"] },
        { "scene that is not JSON", "{ \"root\": ", ["not valid JSON", "--scene FILE"] },
        { "binding to an unknown controller", """
            { "root": { "name": "Canvas", "children": [
              { "name": "Go", "button": { "onClick": [ { "call": "Nobody.Start" } ] } } ] } }
            """, ["Canvas/Go", "Nobody", "--scene FILE"] },
        { "missing sprite", """
            { "root": { "name": "Canvas", "children": [ { "name": "Pic", "image": { "sprite": "no_such_picture" } } ] } }
            """, ["no_such_picture", "--scene FILE"] },
        { "unknown option", "", ["unknown option --colour", "--help"] },
        { "window size too small", "", ["--window-size 100x100", "360x640"] },
        { "preferences directory that cannot be made", "", ["preferences", "--prefs-dir DIR"] },
        { "empty --scene", "", ["--scene needs a value, not an empty one", "--help"] },
        { "empty --import-words", "", ["--import-words needs a value, not an empty one", "--help"] },
        { "empty --prefs-dir", "", ["--prefs-dir needs a value, not an empty one", "--help"] },
        { "scene that is a device", "/dev/zero", ["is a character device, not a file", "--scene FILE"] },
        { "scene that is a named pipe", "FIFO", ["is a named pipe (FIFO), not a file", "--scene FILE"] },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_startup_problem_is_one_line_naming_the_fix_with_exit_code_2(string problem, string sceneText, string[] mentions)
    {
        using var dir = new TempDir("start");
        var scene = dir["broken.scene.json"];
        // For "-" no branch applies, so the path stays in the arguments with nothing behind it.
        // Mkfifo must return 0, or the case would be testing a missing file instead of a pipe.
        if (sceneText == "") scene = DesktopProgram.FixtureScene;
        else if (sceneText == "/dev/zero") scene = sceneText;
        else if (sceneText == "FIFO") Assert.Equal(0, StoreEntries.Mkfifo(scene));
        else if (sceneText != "-") File.WriteAllText(scene, sceneText);
        var prefs = dir["prefs"];
        if (problem.StartsWith("preferences", StringComparison.Ordinal))
        {
            // A directory cannot be made under a plain file (a permission test would not hold for root).
            File.WriteAllText(dir["file"], "");
            prefs = Path.Combine(dir["file"], "prefs");
        }
        var args = new List<string> { "--automation", "--scene", scene, "--prefs-dir", prefs };
        if (problem == "unknown option") args.Add("--colour");
        if (problem == "window size too small") args.AddRange(["--window-size", "100x100"]);
        // An empty value, as a script passes a variable that was never set.
        if (problem.StartsWith("empty ", StringComparison.Ordinal))
        {
            // The option is cut from the case's name: "empty --scene" gives "--scene". That one is
            // already in the arguments, so its value is replaced by an empty one; --import-words
            // is not, so it is appended together with an empty value.
            var option = problem["empty ".Length..];
            int at = args.IndexOf(option);
            if (at >= 0) args[at + 1] = "";
            else args.AddRange([option, ""]);
        }

        var run = DesktopProgram.Run(args, ["{\"cmd\":\"quit\"}"]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("casus: ", line);
        foreach (var m in mentions) Assert.Contains(m, line);
        // The line must name the scene's path wherever the scene itself is at fault, including the
        // missing file and the pipe. The cases with "" use the working fixture, so there the path
        // is not required.
        if (sceneText is not "" and not "-" and not "FIFO" || problem is "missing scene" or "scene that is a named pipe") Assert.Contains(scene, line);
        if (problem.StartsWith("preferences", StringComparison.Ordinal)) Assert.Contains(prefs, line);
        // Lines of a .NET stack trace start with this indented "at", so the whole of standard
        // error is searched for it, not just the one line.
        Assert.DoesNotContain("   at ", run.StandardError);
        Assert.DoesNotContain("Exception", line);
        Assert.Equal("", run.StandardOutput);
    }

    /// <summary>
    /// Asking for help counts as success, so the streams are the reverse of a startup problem: text
    /// on standard output, nothing on standard error, exit code 0. A new option is checked only
    /// once it is added to the list here.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_on_standard_output()
    {
        var run = DesktopProgram.Run(["--help"]);

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--automation", "--window", "--prefs-dir DIR", "--scene FILE", "--window-size WxH", "--help" })
        {
            Assert.Contains(option, run.StandardOutput);
        }
        Assert.Equal("", run.StandardError);
    }
}
