/*
 * Turns the command line into one immutable record that start-up reads to choose between help, a
 * window and automation. Parsing starts from a record of defaults and walks the arguments once,
 * replacing the record with a changed copy for each option it recognises. Anything it cannot
 * accept ends the walk with a UsageException, which the entry point turns into a one-line message
 * and a failure exit code. Only the form of the arguments is checked here; whether the named files
 * and folders exist is left to the code that uses them.
 */
using System.Globalization;

namespace Casus.Desktop;

/// <summary>A command line that cannot be understood.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>The command-line options of the game.</summary>
internal sealed record Options
{
    public bool Automation { get; init; }
    /// <summary>
    /// Has an effect only together with Automation: the entry point tests the two as a pair, and
    /// without automation a window opens anyway.
    /// </summary>
    public bool Window { get; init; }
    public bool Help { get; init; }
    /// <summary>The debug log's lines go to standard error as well as to its file.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// Null when not given; the folder is then looked up from the environment.
    /// </summary>
    public string? PrefsDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>A word file to add to the game's own word list at start.</summary>
    public string? ImportWords { get; init; }
    public int Width { get; init; } = GameWindow.DefaultWidth;
    public int Height { get; init; } = GameWindow.DefaultHeight;
    /// <summary>The size was given on the command line: it wins over the size the window had last time.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// The blank line before the closing quotes makes the text end in a line break, which matters
    /// because it is printed with Write, not WriteLine.
    /// </summary>
    public const string Usage = """
        Usage: casus [options]

          --automation         run on a virtual clock and read JSON commands, one per line, from
                               standard input (answers on standard output); no window unless --window
          --window             with --automation: also draw every frame into a window (for screenshots)
          --prefs-dir DIR      keep the preferences and the word list in DIR (default:
                               $CASUS_PREFS_DIR, else the system's settings folder: on Linux
                               $XDG_CONFIG_HOME/casus or ~/.config/casus, on Windows
                               %APPDATA%\Casus, on macOS ~/Library/Application Support/Casus)
          --scene FILE         load this scene instead of Assets/Scenes/Main.scene.json
          --import-words FILE  add the words of a UTF-8 text file (one a line, # starts a comment
                               line) to the "My words" list, as dropping it on the window does
                               (handed to the copy that runs already, if one does)
          --window-size WxH    open the window at this size (default: as large and where it was last
                               time, kept in window.json in the preference directory; else the
                               largest 9:16 window in 90% of the screen's height, at most 540x960)
          --verbose            also print the debug log on standard error (it is always kept in
                               casus.log: on Linux in $XDG_STATE_HOME/casus or ~/.local/state/casus,
                               on Windows in %LOCALAPPDATA%\Casus, on macOS in ~/Library/Logs/Casus;
                               under --automation it is printed anyway)
          --help               show this text

        """;

    /// <summary>
    /// Options may come in any order, and a repeated one overrides its earlier value. Help does not
    /// stop the walk, so "--help --nonsense" is still an error.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            // Shares the loop's index: for "--scene a.json --verbose" it moves i from 0 to 1, and
            // the loop's own step then lands on "--verbose". Call it once per option, since each
            // call consumes an argument.
            string Value()
            {
                // A following option is not swallowed as a value; one starting with a single dash
                // is accepted.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{args[i]} needs a value");
                }
                // An empty value (a variable that was not set, in a script) names no file or folder.
                if (args[i + 1].Trim().Length == 0) throw new UsageException($"{args[i]} needs a value, not an empty one");
                return args[++i];
            }

            switch (args[i])
            {
                case "--automation": o = o with { Automation = true }; break;
                case "--window": o = o with { Window = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--prefs-dir": o = o with { PrefsDir = Value() }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                // Made absolute here because the path may be handed to a copy already running,
                // whose current directory can differ.
                case "--import-words": o = o with { ImportWords = Path.GetFullPath(Value()) }; break;
                case "--window-size":
                    var text = Value();
                    var parts = text.Split('x');
                    // The length test must come first, as it guards parts[1]. NumberStyles.None
                    // admits digits only, so "540x960" passes while "+540x960", "540 x 960" and
                    // "540X960" fail; a number too large for an int fails too.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < GameWindow.MinWidth || h < GameWindow.MinHeight || w > 16384 || h > 16384)
                    {
                        throw new UsageException($"--window-size {text}: expected WIDTHxHEIGHT of at least {GameWindow.MinWidth}x{GameWindow.MinHeight}");
                    }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                default: throw new UsageException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
