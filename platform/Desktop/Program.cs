using System.Reflection;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>Starts the game: in its window, or under automation (headless, or drawing into a window).</summary>
public static class Program
{
    private const int ExitStartupProblem = 2;
    private const int ExitNoDisplay = 1;

    public static int Main(string[] args)
    {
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

        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var fontsDir = Path.Combine(assets, "Fonts");
        var spritesDir = Path.Combine(assets, "Sprites");
        const string rebuild = "rebuild the game (dotnet build platform/Desktop) so that Assets/Fonts holds the bundled fonts";
        foreach (var font in new[] { FontFace.RegularFile, FontFace.BoldFile })
        {
            var path = Path.Combine(fontsDir, font);
            if (Directory.Exists(path)) return Fail($"font file {path} is a directory, not a font; {rebuild}");
            if (!File.Exists(path)) return Fail($"font file {path} is missing; {rebuild}");
        }
        // Read in every mode: the automation driver's checks need to know which characters can be drawn.
        FontFaces faces;
        try
        {
            faces = new FontFaces(fontsDir);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Fail($"a font cannot be read: {OneLine(e.Message)}; {rebuild}");
        }

        var scenePath = Path.GetFullPath(options.Scene ?? Path.Combine(assets, "Scenes", "Main.scene.json"));
        if (Directory.Exists(scenePath)) return Fail($"scene file {scenePath} is a directory; pass a scene file with --scene FILE");
        if (!File.Exists(scenePath)) return Fail($"scene file {scenePath} not found; pass an existing scene with --scene FILE");
        var log = new DebugLog(Console.Error);
        Scene scene;
        try
        {
            scene = new SceneLoader(new[] { Assembly.Load("Casus.Game"), typeof(Engine).Assembly }, spritesDir).LoadFile(scenePath);
        }
        catch (SceneLoadException e)
        {
            return Fail($"cannot load the scene: {OneLine(e.Message)}; fix the scene file or pass another with --scene FILE");
        }

        JsonFilePreferences prefs;
        var prefsDir = JsonFilePreferences.ResolveDirectory(options.PrefsDir);
        try
        {
            prefs = new JsonFilePreferences(prefsDir, log, Casus.Game.StoredKeys.Kinds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot use the preferences in {prefsDir} ({OneLine(e.Message)}); choose another directory with --prefs-dir DIR or CASUS_PREFS_DIR");
        }

        return options.Automation
            ? RunAutomation(options, scene, prefs, log, faces, spritesDir)
            : RunWindow(options, scene, prefs, prefsDir, log, faces, spritesDir);
    }

    private static int RunAutomation(Options options, Scene scene, IPreferences prefs, DebugLog log, FontFaces faces, string spritesDir)
    {
        var host = new HeadlessHost(scene, prefs, seed: null, rethrow: false, log: log);
        host.Engine.DrawableCharacters = faces.Drawable;
        if (!options.Window) return new AutomationDriver(host, null).Run(Console.In, Console.Out);
        // Automation windows always open at the size asked for and leave the saved placement alone.
        return WithWindow(options, null, log, faces, spritesDir,
            renderer => new AutomationDriver(host, new AutomationWindow(renderer, log)).Run(Console.In, Console.Out));
    }

    private static int RunWindow(Options options, Scene scene, IPreferences prefs, string prefsDir, DebugLog log, FontFaces faces, string spritesDir)
    {
        var saved = options.SizeGiven ? null : WindowPlacement.Load(prefsDir, log);
        return WithWindow(options, saved, log, faces, spritesDir, renderer =>
        {
            using var host = new WindowHost(scene, prefs, log, renderer);
            var code = host.Run();
            try
            {
                GameWindow.Placement().Save(prefsDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"Window: could not keep the window's size and place ({OneLine(e.Message)})");
            }
            return code;
        });
    }

    private static int WithWindow(Options options, WindowPlacement? placement, DebugLog log, FontFaces faces, string spritesDir, Func<SceneRenderer, int> run)
    {
        var failure = GameWindow.Open(options.Width, options.Height, Path.Combine(spritesDir, "app_icon.png"), placement);
        if (failure != null)
        {
            Console.Error.WriteLine(failure);
            return ExitNoDisplay;
        }
        var renderer = new SceneRenderer(faces, spritesDir, log);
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

    private static int Fail(string message)
    {
        Console.Error.WriteLine("casus: " + message);
        return ExitStartupProblem;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
