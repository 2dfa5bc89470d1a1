using System.Runtime.InteropServices;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Platform;
using Casus.Platform.Automation;

namespace Casus.Desktop;

/// <summary>Starts the game: in its window, or under automation (headless, or drawing into a window).</summary>
public static class Program
{
    private const int ExitStartupProblem = 2;
    private const int ExitNoDisplay = 1;

    public static int Main(string[] args)
    {
        NativeHeap.KeepLargeBlocksApart();
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            return Fail($"{e.Message} (see casus --help)");
        }
        if (options.Help)
        {
            Console.Out.Write(Options.Usage);
            return 0;
        }

        // One copy per preferences folder: a second start hands its request to the first and ends.
        var folders = UserFolders.Current(options.PrefsDir);
        var prefsDir = folders.Settings;
        InstanceLock? instance = null;
        if (prefsDir != null)
        {
            try
            {
                Directory.CreateDirectory(prefsDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder asked for by name is a mistake to mend; one found from the user's environment is
                // said in the log and on the page, and the game plays on without saving.
                if (folders.Chosen)
                {
                    return Fail($"cannot use the preferences in {prefsDir} ({OneLine(e.Message)}); choose another directory with --prefs-dir DIR or CASUS_PREFS_DIR");
                }
            }
            instance = InstanceLock.Acquire(prefsDir);
            if (instance.HeldByAnother)
            {
                var who = instance.Holder is { } pid ? $" (process {pid})" : "";
                var asked = options.ImportWords is { } words ? $"to come to the front and to add the words of {words}" : "to come to the front";
                if (instance.Holder is { } holder) ForegroundPermission.GiveTo(holder);
                if (instance.AskHolderToComeForward(options.ImportWords, out var failure))
                {
                    Console.Error.WriteLine($"casus: already running with the preferences in {prefsDir}{who}; asked it {asked}");
                    return 0;
                }
                Console.Error.WriteLine($"casus: already running with the preferences in {prefsDir}{who}; could not ask it {asked} ({failure})");
                // Words that were not handed over are not added: that is not a success.
                return options.ImportWords != null ? ExitStartupProblem : 0;
            }
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var fontsDir = Path.Combine(assets, "Fonts");
        var spritesDir = Path.Combine(assets, "Sprites");
        var soundsDir = Path.Combine(assets, "Sounds");
        foreach (var font in new[] { FontFace.RegularFile, FontFace.BoldFile })
        {
            var path = Path.Combine(fontsDir, font);
            if (Directory.Exists(path)) return Fail($"font file {path} is a directory, not a font; {GameParts.Rebuild}");
            if (!File.Exists(path)) return Fail($"font file {path} is missing; {GameParts.Rebuild}");
        }
        var scenePath = Path.GetFullPath(options.Scene ?? Path.Combine(assets, "Scenes", "Main.scene.json"));
        if (Directory.Exists(scenePath)) return Fail($"scene file {scenePath} is a directory; pass a scene file with --scene FILE");
        if (!File.Exists(scenePath)) return Fail($"scene file {scenePath} not found; pass an existing scene with --scene FILE");
        using var logFile = OpenLogFile(folders, out var logProblem);
        // In automation standard error is where a tester reads the log; otherwise only when asked for.
        var echo = options.Verbose || options.Automation || logFile == null ? Console.Error : null;
        var log = new DebugLog(echo, logFile, alerts: Console.Error);
        if (logProblem != null) Console.Error.WriteLine("casus: " + logProblem);
        if (instance?.Problem is { } lockProblem) log.Write($"Instance: {lockProblem}; another copy on the same preferences would not be noticed");
        // Without a window there is nothing to bring forward: the request is only noted.
        instance?.WatchForRequests(log, options.Automation && !options.Window
            ? () => log.Write("Instance: another start on the same preferences was turned away")
            : null);
        using var writer = StoreWriter.Background();
        var parts = new GameParts(fontsDir, spritesDir, scenePath, prefsDir, folders.NoSettings, log, writer, instance?.Held == true)
        {
            Files = folders.Data is { } filesDir
                ? new DirectoryUserFiles(filesDir, folders.Documents, folders.NoDocuments)
                : new MemoryUserFiles(),
        };
        // However the process ends, what was handed to the writer is written first.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => parts.DrainAtExit();

        if (options.Automation && !options.Window)
        {
            parts.Read();
            return parts.Failure is { } failure ? Fail(failure) : RunAutomation(options, parts, instance);
        }
        // The window library ends the process without a word when DISPLAY names a server that is not there.
        if (DisplayProbe.Problem() is { } gone)
        {
            Console.Error.WriteLine(GameWindow.NoDisplay(gone));
            return ExitStartupProblem;
        }
        // Opening the window takes the longest part of start-up; the fonts, the scene and the preferences are
        // read meanwhile on another thread. A problem with them is still the one reported, window or not.
        var reader = new Thread(parts.Read) { Name = "start-up reader", IsBackground = true };
        reader.Start();
        var saved = options.Automation || options.SizeGiven || prefsDir == null ? null : WindowPlacement.Load(prefsDir, log);
        // The game's code compiled while the window opens, rather than by the first frames that run it.
        CompileAhead.Start(log, [typeof(Program).Assembly, typeof(Engine).Assembly, typeof(Casus.Game.GameManager).Assembly]);
        var noDisplay = GameWindow.Open(options.Width, options.Height, Path.Combine(spritesDir, "app_icon.png"), saved, log,
            sizeGiven: options.SizeGiven || options.Automation);
        reader.Join();
        if (parts.Failure is { } problem)
        {
            if (noDisplay == null) GameWindow.Close();
            return Fail(problem);
        }
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitNoDisplay;
        }
        return options.Automation ? RunAutomation(options, parts, instance) : RunWindow(parts, instance, soundsDir, options.ImportWords);
    }

    /// <summary>What the game is made of besides its window: the fonts, the scene and the preferences, read once.</summary>
    private sealed class GameParts(string fontsDir, string spritesDir, string scenePath, string? prefsDir, string? noFolder, DebugLog log,
        StoreWriter writer, bool folderLocked)
    {
        public const string Rebuild = "rebuild the game (dotnet build platform/Desktop) so that Assets/Fonts holds the bundled fonts";

        public DebugLog Log => log;
        public string? PrefsDir => prefsDir;
        public StoreWriter Writer => writer;
        public string SpritesDir => spritesDir;
        public required IUserFiles Files { get; init; }
        public FontFaces Faces { get; private set; } = null!;
        public Scene Scene { get; private set; } = null!;
        public JsonFilePreferences Prefs { get; private set; } = null!;

        /// <summary>
        /// Waits until every file handed to the saver (the preferences, the word list) is written, each failed
        /// one tried once more; any thread, without reading the game's values (a termination signal).
        /// </summary>
        public void DrainAtExit() => writer.DrainAtExit(StallAtExit);

        private static readonly TimeSpan StallAtExit = TimeSpan.FromSeconds(10);

        /// <summary>Set by <see cref="Read"/> when a part cannot be used: what is wrong and what to do.</summary>
        public string? Failure { get; private set; }

        public void Read()
        {
            try
            {
                // Read in every mode: the automation driver's checks need to know which characters can be drawn.
                Faces = new FontFaces(fontsDir);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Failure = $"a font cannot be read: {OneLine(e.Message)}; {Rebuild}";
                return;
            }
            try
            {
                Scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(Casus.Game.GameManager).Assembly), spritesDir).LoadFile(scenePath);
            }
            catch (SceneLoadException e)
            {
                Failure = $"cannot load the scene: {OneLine(e.Message)}; fix the scene file or pass another with --scene FILE";
                return;
            }
            // A folder that cannot be used is said in the log and on the page; the game plays on without saving.
            Prefs = prefsDir == null
                ? JsonFilePreferences.WithoutFolder(noFolder!, log)
                : new JsonFilePreferences(prefsDir, log, Casus.Game.StoredKeys.Kinds, writer, folderLocked);
        }
    }

    private static int RunAutomation(Options options, GameParts parts, InstanceLock? instance)
    {
        // A termination signal ends an automation run at once (it waits for input, not in a loop of its own):
        // what was handed to the writer is written, a failed save tried once more, before it goes.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => parts.DrainAtExit());
        var host = new HeadlessHost(parts.Scene, parts.Prefs, seed: null, rethrow: false, log: parts.Log, writer: parts.Writer, files: parts.Files);
        UseFonts(host.Engine, parts);
        if (options.ImportWords != null) host.Engine.App.DropFiles([options.ImportWords]);
        // A word file handed over by a later start is taken in at the next frame, as a drop would be.
        if (instance != null)
        {
            host.Engine.PhaseStarted += phase =>
            {
                if (phase == FramePhase.Input && instance.TakeRequest() is { } request) host.Engine.App.DropFiles(request.Imports);
            };
        }
        if (!options.Window) return new AutomationDriver(host, null, Casus.Game.GameInvariants.All()).Run(Console.In, Console.Out);
        // Automation windows always open at the size asked for and leave the saved placement alone.
        return WithRenderer(parts,
            renderer => new AutomationDriver(host, new AutomationWindow(renderer, parts.Log), Casus.Game.GameInvariants.All()).Run(Console.In, Console.Out));
    }

    // Text fields take only what the fonts draw, and place their caret by the fonts' advances.
    private static void UseFonts(Engine engine, GameParts parts)
    {
        engine.DrawableCharacters = parts.Faces.Drawable;
        engine.TextMeasurer = new FontMeasurer(parts.Faces);
    }

    private static int RunWindow(GameParts parts, InstanceLock? instance, string soundsDir, string? importWords)
    {
        return WithRenderer(parts, renderer =>
        {
            using var host = new WindowHost(parts.Scene, parts.Prefs, parts.Log, renderer, instance: instance, writer: parts.Writer,
                soundsDir: soundsDir, files: parts.Files, services: DesktopServices.ForThisSystem(parts.Log, GameWindow.Handle));
            UseFonts(host.Engine, parts);
            if (importWords != null) host.Engine.App.DropFiles([importWords]);
            var code = host.Run();
            if (parts.PrefsDir == null) return code;
            try
            {
                GameWindow.Placement().Save(parts.PrefsDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                parts.Log.Write($"Window: could not keep the window's size and place ({OneLine(e.Message)})");
            }
            return code;
        });
    }

    /// <summary>Runs with a renderer for the open window, then closes the window.</summary>
    private static int WithRenderer(GameParts parts, Func<SceneRenderer, int> run)
    {
        var renderer = new SceneRenderer(parts.Faces, parts.SpritesDir, parts.Log);
        try
        {
            return run(renderer);
        }
        finally
        {
            renderer.Dispose();
            GameWindow.Close();
        }
    }

    /// <summary>The debug log's file; null, with the line that says why and where the lines go instead, when it cannot be had.</summary>
    private static LogFile? OpenLogFile(UserFolders folders, out string? problem)
    {
        problem = null;
        if (folders.LogFolder is not { } folder)
        {
            problem = $"no absolute folder for the debug log ({folders.NoLogFolder}); its lines go to standard error";
            return null;
        }
        var path = Path.Combine(folder, LogFile.FileName);
        var file = LogFile.Open(path, out var why);
        if (file == null) problem = $"the debug log cannot be kept in {path} ({why}); its lines go to standard error";
        return file;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("casus: " + message);
        return ExitStartupProblem;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
