using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Casus.Bench.Bare;
using Casus.Desktop;
using Casus.Desktop.Rendering;
using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Bench;

/// <summary>Times of one stretch of frames of the game in its window, in milliseconds per frame.</summary>
internal sealed record Segment(
    double[] Period, double[] Work, double[] Draw, double[] Wait, double[] Input, double[] Update, double[] Routines,
    double[] Animation, double[] Cleanup, double[] Loop, double[] Compiling, double CpuShare, double Seconds, double MainCpuShare, long FramesDrawn,
    long AllocatedBytes, long MadeInFrame);

/// <summary>What a run of the game in its window measured, printed as one JSON line after <see cref="BareResult.Marker"/>.</summary>
internal sealed record GameResult(
    Dictionary<string, Segment> Segments, List<Page> Pages, Dictionary<string, int> DrawCalls, int AppliedCap, int AppliedVSync, bool Minimised, double BackgroundCpuShare,
    double BackgroundSeconds, List<double>? ClickReads = null, PartCheck? Parts = null);

/// <summary>
/// Frames drawn only where they differed from the last (at 3840 x 2160): how many, the share of the window they
/// drew, and, for the frames of one turn, the back buffer after each held against the same frame drawn whole,
/// and the screen at the end held against the back buffer (pixels that differ; -1 where the screen could not be read).
/// </summary>
internal sealed record PartCheck(long PartFrames, double MeanShare, int Checked, int CheckedDiffering, long MostPixelsDiffering, long ScreenPixelsDiffering);

/// <summary>
/// The game as the desktop program runs it (the real scene, the window loop of <see cref="WindowHost"/>, the
/// renderer, preferences in a file), with the pointer scripted through the pages: the menu, settings, the
/// information page, the card, flips, a countdown, and new rounds that each draw a word and store the pool.
/// Every frame phase is timed through <see cref="Engine.PhaseStarted"/>. Started by the benchmark as its
/// own process (the window library wants a process's main thread).
/// </summary>
internal static class GameInWindow
{
    /// <param name="realClicks">
    /// The window's own input, clicked by the X test tool (xdotool) as a person's mouse would be: the raw
    /// button events and the crossings of the window read as the program reads them. Only the first visits.
    /// </param>
    /// <param name="large">A window of 3840 x 2160 (the display must hold it): the still menu and a round's card turns only.</param>
    public static int Run(bool libraryLimiter, int longFrames, int shortFrames, bool realClicks = false, bool large = false)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var fonts = Path.Combine(assets, "Fonts");
        var sprites = Path.Combine(assets, "Sprites");
        var scenePath = Path.Combine(assets, "Scenes", "Main.scene.json");
        var text = File.ReadAllText(scenePath);
        if (libraryLimiter) text = WithoutPacer(text);
        var scene = new SceneLoader([typeof(GameManager).Assembly, typeof(Engine).Assembly], sprites).Load(text, scenePath);
        var log = new DebugLog(Console.Error);
        var prefsDir = Directory.CreateTempSubdirectory("casus-bench-prefs-");
        try
        {
            // As the desktop program has it: the preferences written by a background writer.
            using var writer = StoreWriter.Background();
            var prefs = new JsonFilePreferences(prefsDir.FullName, log, StoredKeys.Kinds, writer, folderLocked: true);
            var faces = new FontFaces(fonts);
            // As the desktop program has it: the game's code compiled ahead while the window opens.
            CompileAhead.Start(log, [typeof(CompileAhead).Assembly, typeof(Engine).Assembly, typeof(GameManager).Assembly]);
            var failure = large
                ? GameWindow.Open(LargeWidth, LargeHeight, Path.Combine(sprites, "app_icon.png"))
                : GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, Path.Combine(sprites, "app_icon.png"));
            if (failure != null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            var renderer = new SceneRenderer(faces, sprites, log);
            // As the program has it: the X events that bring the button's edges and the window's damage.
            var windowEvents = RawButtonEvents.Open(log, Environment.GetEnvironmentVariable("DISPLAY"));
            var input = new ScriptedPointer(new RaylibInput(() => GameWindow.Viewport(scene.CanvasSize), windowEvents)) { PassThrough = realClicks };
            var files = new MemoryUserFiles();
            var driver = new BenchDriver(input, faces, renderer, libraryLimiter, longFrames, shortFrames, files, realClicks, large);
            // The moment the frame limiter lets the loop go on: the end of the pacer's wait, or with the
            // library's limiter the return from showing the frame, where that limiter waits.
            var released = libraryLimiter ? FramePhase.EndOfFrame : FramePhase.Cleanup;
            scene.AddController(scene.Create("BenchDriver"), driver);
            GameResult result;
            using (var host = new WindowHost(scene, prefs, log, renderer, input, writer: writer, files: files, windowEvents: windowEvents))
            {
                // As the program has it: text fields and imports take only what the fonts draw.
                host.Engine.DrawableCharacters = faces.Drawable;
                host.Engine.TextMeasurer = new FontMeasurer(faces);
                var timer = new FrameTimer(driver, released, () => host.Redraws.Drawn, () => renderer.MadeInFrame);
                host.Engine.PhaseStarted += timer.OnPhase;
                var check = large ? new WholeCheck(scene, renderer, driver) : null;
                if (check != null) host.Engine.PhaseStarted += check.OnPhase;
                host.Run();
                host.Engine.PhaseStarted -= timer.OnPhase;
                var (minimised, share, seconds) = Background(host);
                result = new GameResult(timer.Segments(), driver.Pages, driver.DrawCalls, host.Engine.App.TargetFrameRate, host.Engine.App.VSyncCount,
                    minimised, share, seconds, input.ClickReads, check?.Result());
            }
            renderer.Dispose();
            GameWindow.Close();
            Console.WriteLine(BareResult.Marker + JsonSerializer.Serialize(result, BenchJson.Options));
            return 0;
        }
        finally
        {
            prefsDir.Delete(recursive: true);
        }
    }

    public const int LargeWidth = 3840, LargeHeight = 2160;

    /// <summary>The game's scene without its pacer, for the library's own limiter to hold the rate instead.</summary>
    public static string WithoutPacer(string sceneText)
    {
        var root = JsonNode.Parse(sceneText)!;
        var children = root["root"]!["children"]!.AsArray();
        children.Remove(children.Single(c => (string?)c!["name"] == "FrameRate"));
        return root.ToJsonString();
    }

    /// <summary>
    /// The window minimised, if the display lets it be (without a window manager it cannot), then the loop's
    /// background turn run for three seconds: the processor share of the process meanwhile.
    /// </summary>
    private static (bool Minimised, double Share, double Seconds) Background(WindowHost host)
    {
        Raylib.MinimizeWindow();
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (!Raylib.IsWindowMinimized() && Stopwatch.GetTimestamp() < until)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(10);
        }
        bool minimised = Raylib.IsWindowMinimized();
        double cpu0 = ProcessCpu.Seconds();
        long start = Stopwatch.GetTimestamp();
        long end = start + 3 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < end) host.BackgroundTurn();
        double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        return (minimised, (ProcessCpu.Seconds() - cpu0) / seconds, seconds);
    }
}

/// <summary>
/// Holds frames drawn only where they changed against the same frames drawn whole: in the frames of the turn the
/// driver names <see cref="BenchDriver.Checked"/>, once each is shown, the back buffer is read, the frame drawn
/// again whole and read again (the whole drawing then stays, the same picture when all is well). After that turn,
/// the screen itself is read by the X tool (ImageMagick's import) and held against the back buffer.
/// </summary>
internal sealed class WholeCheck(Scene scene, SceneRenderer renderer, BenchDriver driver)
{
    private long _seenParts;
    private int _checked, _differing;
    private long _most, _screen = -1;
    private bool _screenRead;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        if (driver.Label == BenchDriver.Checked && renderer.PartFrames != _seenParts)
        {
            _seenParts = renderer.PartFrames;
            var kept = Raylib.LoadImageFromScreen();
            GameWindow.BeginDrawing();
            renderer.Draw(scene, GameWindow.Viewport(scene.CanvasSize), GameWindow.PixelsPerUnit());
            Rlgl.DrawRenderBatchActive();
            var whole = Raylib.LoadImageFromScreen();
            long n = Differing(Pixels(kept, 4), Pixels(whole, 4), 4);
            _checked++;
            if (n > 0) _differing++;
            _most = Math.Max(_most, n);
            Raylib.UnloadImage(kept);
            Raylib.UnloadImage(whole);
        }
        else if (driver.Label == BenchDriver.ScreenCheck && !_screenRead)
        {
            _screenRead = true;
            _screen = ScreenAgainstBackBuffer();
        }
    }

    public PartCheck Result() => new(renderer.PartFrames, renderer.PartShares / Math.Max(1, renderer.PartFrames), _checked, _differing, _most, _screen);

    private static unsafe byte[] Pixels(Raylib_cs.Image image, int bytesPerPixel)
    {
        var bytes = new byte[image.Width * image.Height * bytesPerPixel];
        System.Runtime.InteropServices.Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    // Pixels whose red, green or blue differ between two pictures of the window (rows from the top in both; the first of four bytes a pixel).
    private static long Differing(byte[] p, byte[] q, int qStride)
    {
        long count = p.Length / 4;
        if (q.Length != count * qStride) return count;
        long n = 0;
        for (long i = 0; i < count; i++)
        {
            if (p[i * 4] != q[i * qStride] || p[i * 4 + 1] != q[i * qStride + 1] || p[i * 4 + 2] != q[i * qStride + 2]) n++;
        }
        return n;
    }

    private static long ScreenAgainstBackBuffer()
    {
        var kept = Raylib.LoadImageFromScreen();
        try
        {
            var at = Raylib.GetWindowPosition();
            var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-window", "root", "-crop", $"{kept.Width}x{kept.Height}+{(int)at.X}+{(int)at.Y}", "-depth", "8", "rgb:-" }) psi.ArgumentList.Add(a);
            using var tool = Process.Start(psi);
            if (tool == null) return -1;
            using var bytes = new MemoryStream();
            tool.StandardOutput.BaseStream.CopyTo(bytes);
            tool.WaitForExit();
            var rgb = bytes.ToArray();
            if (tool.ExitCode != 0 || rgb.Length != kept.Width * kept.Height * 3) return -1;
            return Differing(Pixels(kept, 4), rgb, 3);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
        finally
        {
            Raylib.UnloadImage(kept);
        }
    }
}

/// <summary>The window's input, with the pointer (touch) replaced by the script's.</summary>
internal sealed class ScriptedPointer(IInputSource window) : IInputSource
{
    public bool Down;
    public Vector2 At;
    /// <summary>A mouse left over the window with no button held: inside though not down.</summary>
    public bool Resting;
    /// <summary>The window's pointer as it is (real clicks), the script's left out.</summary>
    public bool PassThrough;

    /// <summary>With real clicks: how long each read of the window's input took that brought a press or a release (ms).</summary>
    public List<double> ClickReads { get; } = new();

    public InputState Poll()
    {
        if (!PassThrough) return window.Poll() with { PointerDown = Down, PointerPosition = At, PointerInside = Down || Resting };
        long start = Stopwatch.GetTimestamp();
        var state = window.Poll();
        if (state.PointerPresses + state.PointerReleases > 0) ClickReads.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
        return state;
    }
}

/// <summary>
/// Notes the moment each frame enters each phase, with the name of the stretch of frames it belongs to
/// (read from the driver when the frame begins) and the process's processor time where a stretch begins.
/// </summary>
internal sealed class FrameTimer(BenchDriver driver, FramePhase released, Func<long> framesDrawn, Func<long> madeInFrame)
{
    private const int Capacity = 20000;
    private const int Phases = 9;
    private readonly long[] _at = new long[Capacity * Phases];
    private readonly string[] _labels = new string[Capacity];
    // The loop's thread's time spent compiling methods (run for the first time) up to the start of each frame.
    private readonly long[] _compiled = new long[Capacity + 1];
    // Bytes allocated on the loop's thread are read on either side of the other readings, which allocate.
    private readonly List<(int Frame, long Wall, double Cpu, double MainCpu, long Drawn, long BytesBefore, long BytesAfter, long Made)> _starts = new();
    private int _count;

    public void OnPhase(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (_count >= Capacity) return;
        if (phase == FramePhase.Input)
        {
            _compiled[_count] = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
            var label = driver.Label;
            if (_count == 0 || !ReferenceEquals(label, _labels[_count - 1]))
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var start = (_count, now, ProcessCpu.Seconds(), ProcessCpu.MainThreadSeconds(), framesDrawn(), before, 0L, madeInFrame());
                _starts.Add(start);
                _starts[^1] = start with { Item7 = GC.GetAllocatedBytesForCurrentThread() };
            }
            _labels[_count] = label;
        }
        _at[_count * Phases + (int)phase] = now;
        if (phase == FramePhase.Idle) _count++;
    }

    private long At(int frame, FramePhase phase) => _at[frame * Phases + (int)phase];

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Every stretch by name (stretches of one name put together), each frame but the last one run: its period
    /// (from the moment the previous frame was let go on by the limiter to its own), its own work (the whole turn of the loop but the pacer's wait),
    /// and the phases. The moving stretches between pages are left out.
    /// </summary>
    public Dictionary<string, Segment> Segments()
    {
        var frames = new Dictionary<string, List<int>>();
        for (int k = 1; k < _count - 1; k++)
        {
            if (_labels[k] == BenchDriver.Moving) continue;
            if (!frames.TryGetValue(_labels[k], out var list)) frames[_labels[k]] = list = new List<int>();
            list.Add(k);
        }
        var result = new Dictionary<string, Segment>();
        foreach (var (label, list) in frames)
        {
            double[] Of(Func<int, double> f) => list.Select(f).ToArray();
            double cpu = 0, mainCpu = 0, wall = 0;
            long drawn = 0, bytes = 0, made = 0;
            for (int s = 0; s < _starts.Count; s++)
            {
                if (_labels[_starts[s].Frame] != label) continue;
                var next = s + 1 < _starts.Count ? _starts[s + 1] : _starts[s];
                cpu += next.Cpu - _starts[s].Cpu;
                mainCpu += next.MainCpu - _starts[s].MainCpu;
                drawn += next.Drawn - _starts[s].Drawn;
                made += next.Made - _starts[s].Made;
                if (s + 1 < _starts.Count) bytes += next.BytesBefore - _starts[s].BytesAfter;
                wall += Ms(next.Wall - _starts[s].Wall) / 1000;
            }
            result[label] = new Segment(
                Period: Of(k => Ms(At(k, released) - At(k - 1, released))),
                Work: Of(k => Ms(At(k + 1, FramePhase.Input) - At(k, FramePhase.Input) - (At(k, FramePhase.Cleanup) - At(k, FramePhase.EndOfFrame)))),
                Draw: Of(k => Ms(At(k, FramePhase.EndOfFrame) - At(k, FramePhase.Render))),
                Wait: Of(k => Ms(At(k, FramePhase.Cleanup) - At(k, FramePhase.EndOfFrame))),
                Input: Of(k => Ms(At(k, FramePhase.Creation) - At(k, FramePhase.Input))),
                Update: Of(k => Ms(At(k, FramePhase.Routines) - At(k, FramePhase.Creation))),
                Routines: Of(k => Ms(At(k, FramePhase.Animation) - At(k, FramePhase.Routines))),
                Animation: Of(k => Ms(At(k, FramePhase.Render) - At(k, FramePhase.Animation))),
                Cleanup: Of(k => Ms(At(k, FramePhase.Idle) - At(k, FramePhase.Cleanup))),
                Loop: Of(k => Ms(At(k + 1, FramePhase.Input) - At(k, FramePhase.Idle))),
                Compiling: Of(k => TimeSpan.FromTicks(_compiled[k + 1] - _compiled[k]).TotalMilliseconds),
                CpuShare: wall > 0 ? cpu / wall : double.NaN,
                Seconds: wall,
                MainCpuShare: wall > 0 ? mainCpu / wall : double.NaN,
                FramesDrawn: drawn,
                AllocatedBytes: bytes,
                MadeInFrame: made);
        }
        return result;
    }
}

/// <summary>
/// Plays the game through the scripted pointer, one step per frame, naming each stretch of frames, and notes
/// what each page draws. Last in the scene, so its per-frame work comes after the game's.
/// </summary>
internal sealed class BenchDriver(ScriptedPointer pointer, FontFaces faces, SceneRenderer renderer, bool libraryLimiter, int longFrames, int shortFrames,
    MemoryUserFiles files, bool realClicks = false, bool large = false) : Controller
{
    public const string Moving = "moving";
    public const string Word = "word";
    public const string WordRest = "card, no word drawn";
    public const string Hovered = "countdown, pointer on the card";
    public const string Import = "import of 2000 lines";
    public const string OwnWord = "word of 2000 own";
    public const string OwnRest = "card, own words, no word drawn";
    /// <summary>At 3840 x 2160: a turn whose frames are each held against the same frame drawn whole, then the screen against the back buffer.</summary>
    public const string Checked = "turn checked against whole frames";
    public const string ScreenCheck = "screen checked";
    /// <summary>The words of the imported list: as many as the list may hold, each with letters of the game's own language.</summary>
    public static readonly string ImportedList = string.Join("\n", Enumerable.Range(1, OwnWordList.MaxWords).Select(i => $"Şəkil sözü {i}"));
    /// <summary>The frames of a first visit: from the click that opens the page until it has settled.</summary>
    public const string FirstSettings = "first visit to settings";
    public const string FirstInformation = "first visit to the rules";
    public const string FirstCard = "first card page";
    public const string FirstFlip = "first card turned over";
    public static readonly string[] FirstVisits = [FirstSettings, FirstInformation, FirstCard, FirstFlip];

    /// <summary>The name of the stretch the next frame belongs to.</summary>
    public string Label = Moving;

    public List<Page> Pages { get; } = new();

    /// <summary>Draw calls of the last frame of each page.</summary>
    public Dictionary<string, int> DrawCalls { get; } = new();

    protected override void OnCreate()
    {
        if (libraryLimiter)
        {
            // No pacer in the scene: the library's limiter holds 60 frames a second, vertical sync off.
            Engine.App.VSyncCount = 0;
            Engine.App.TargetFrameRate = 60;
        }
        StartRoutine(Script());
    }

    private GameManager Manager => Engine.Scene!.FindController<GameManager>()!;

    private IEnumerator Script()
    {
        while (Engine.Time < 2.8) yield return null;
        if (realClicks)
        {
            foreach (var f in Stretch("menu", shortFrames)) yield return f;
            foreach (var f in RealClick("Canvas/MainPage/Modes/StandartMode", 0.7, FirstSettings)) yield return f;
            foreach (var f in RealClick("Canvas/SettingsPage/BackButton", 0.7, Moving)) yield return f;
            foreach (var f in RealClick("Canvas/MainPage/BottomRow/InfoButton", 1.0, FirstInformation)) yield return f;
            foreach (var f in RealClick("Canvas/InfoPage/BackButton", 0.7, Moving)) yield return f;
            foreach (var f in RealClick("Canvas/MainPage/Modes/StandartMode", 0.7, Moving)) yield return f;
            foreach (var f in RealClick("Canvas/SettingsPage/SettingsPanel/StartButton", 0.5, FirstCard)) yield return f;
            foreach (var f in RealClick("Canvas/InGamePage/Card", 1.0, FirstFlip)) yield return f;
            Label = Moving;
            yield return null;
            Engine.App.Quit();
            yield break;
        }
        foreach (var f in Stretch("menu", longFrames)) yield return f;
        if (large)
        {
            foreach (var f in Tap("Canvas/MainPage/Modes/StandartMode", 0.7)) yield return f;
            foreach (var f in Tap("Canvas/SettingsPage/SettingsPanel/StartButton", 0.7)) yield return f;
            for (int i = 0; i < 2 * Manager.PlayerCount; i++)
            {
                foreach (var f in Tap("Canvas/InGamePage/Card", 0.0)) yield return f;
                // The last card's two turns are each frame held against the frame drawn whole.
                Label = i >= 2 * Manager.PlayerCount - 2 ? Checked : "flip";
                for (int w = 0; w < 10 && Manager.InGameTest.LocalEulerAngles == Vector3.Zero; w++) yield return null;
                while (Manager.InGameTest.LocalEulerAngles != Vector3.Zero) yield return null;
                Label = Moving;
                for (int w = 0; w < 3; w++) yield return null;
            }
            Label = ScreenCheck;
            for (int w = 0; w < 3; w++) yield return null;
            Label = Moving;
            yield return null;
            Engine.App.Quit();
            yield break;
        }
        if (!libraryLimiter)
        {
            foreach (var f in Tap("Canvas/MainPage/Modes/StandartMode", 0.7, FirstSettings, FirstSettings)) yield return f;
            foreach (var f in Stretch("settings", shortFrames)) yield return f;
            foreach (var f in Tap("Canvas/SettingsPage/BackButton", 0.7)) yield return f;
            foreach (var f in Tap("Canvas/MainPage/BottomRow/InfoButton", 1.0, FirstInformation, FirstInformation)) yield return f;
            foreach (var f in Stretch("information", shortFrames)) yield return f;
            foreach (var f in Tap("Canvas/InfoPage/BackButton", 0.7)) yield return f;
            foreach (var f in Tap("Canvas/MainPage/Modes/StandartMode", 0.7)) yield return f;
            foreach (var f in Tap("Canvas/SettingsPage/SettingsPanel/StartButton", 0.5, FirstCard, FirstCard)) yield return f;
            foreach (var f in Stretch("card", shortFrames)) yield return f;
            // Two rounds of every card turned over and back; the second ends in the countdown.
            for (int round = 0; round < 2; round++)
            {
                int cards = Manager.PlayerCount;
                for (int i = 0; i < 2 * cards; i++)
                {
                    bool first = round == 0 && i == 0;
                    foreach (var f in Tap("Canvas/InGamePage/Card", 0.0, first ? FirstFlip : Moving)) yield return f;
                    Label = first ? FirstFlip : "flip";
                    // The turn begins in the frame of the press; the card may still lie flat in the frame after.
                    for (int w = 0; w < 10 && Manager.InGameTest.LocalEulerAngles == Vector3.Zero; w++) yield return null;
                    while (Manager.InGameTest.LocalEulerAngles != Vector3.Zero) yield return null;
                    Label = Moving;
                    for (int w = 0; w < 3; w++) yield return null;
                }
                if (round == 0) foreach (var f in Tap("Canvas/InGamePage/NewGameButton", 0.5)) yield return f;
            }
            foreach (var f in Stretch("countdown", longFrames)) yield return f;
            // A mouse left resting on the card: it lifts, and the countdown runs on beneath the pointer.
            pointer.At = Engine.Scene!.Centre(Engine.Scene.Find("Canvas/InGamePage/Card")!);
            pointer.Resting = true;
            foreach (var f in Stretch(Hovered, shortFrames)) yield return f;
            pointer.Resting = false;
            // New rounds from the card page: each tap draws a word and stores the pool.
            for (int i = 0; i < 12; i++)
            {
                foreach (var f in Tap("Canvas/InGamePage/NewGameButton", 0.0, Word)) yield return f;
                Label = WordRest;
                for (int w = 0; w < 20; w++) yield return null;
            }
            // "My words" at its largest: a file of 2000 lines dropped on the main page, then rounds dealt from it.
            foreach (var f in Tap("Canvas/InGamePage/BackButton", 0.7)) yield return f;
            files.HandedIn["words.txt"] = System.Text.Encoding.UTF8.GetBytes(ImportedList);
            Engine.App.DropFiles(["words.txt"]);
            Label = Import;
            yield return null;
            Label = Moving;
            for (int w = 0; w < 40; w++) yield return null;
            foreach (var f in Tap("Canvas/WordsPage/BackButton", 0.7)) yield return f;
            foreach (var f in Tap("Canvas/SettingsPage/SettingsPanel/StartButton", 0.7)) yield return f;
            for (int i = 0; i < 12; i++)
            {
                foreach (var f in Tap("Canvas/InGamePage/NewGameButton", 0.0, OwnWord)) yield return f;
                Label = OwnRest;
                for (int w = 0; w < 20; w++) yield return null;
            }
        }
        Label = Moving;
        yield return null;
        Engine.App.Quit();
    }

    /// <summary>
    /// A click by the X test tool on an object's centre, press and release at once: the frames from the moment
    /// the tool is started until the given seconds after it has clicked are named <paramref name="label"/>.
    /// </summary>
    private IEnumerable<object?> RealClick(string path, double thenSeconds, string label)
    {
        var scene = Engine.Scene!;
        var target = scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");
        var at = GameWindow.Viewport(scene.CanvasSize).ToScreen(scene.Centre(target)) + Raylib.GetWindowPosition();
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in new[] { "mousemove", ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
                     ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1" }) psi.ArgumentList.Add(a);
        Label = label;
        using var tool = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        while (!tool.HasExited) yield return null;
        double until = Engine.Time + thenSeconds;
        while (Engine.Time < until) yield return null;
        Label = Moving;
    }

    /// <summary>Frames of one page, then one more frame in which the page's drawing list is taken down.</summary>
    private IEnumerable<object?> Stretch(string name, int frames)
    {
        Label = name;
        for (int i = 0; i < frames; i++) yield return null;
        DrawCalls[name] = renderer.LastDrawCalls;
        Label = Moving;
        yield return null;
        Pages.Add(PageInventory.Take(name, Engine.Scene!, faces));
    }

    /// <summary>
    /// A touch on an object's centre: pressed in the next frame, released in the one after (named
    /// <paramref name="releaseLabel"/>: the click runs there), then frames for the given seconds.
    /// </summary>
    private IEnumerable<object?> Tap(string path, double thenSeconds, string releaseLabel = Moving, string thenLabel = Moving)
    {
        var scene = Engine.Scene!;
        var target = scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");
        pointer.At = scene.Centre(target);
        pointer.Down = true;
        Label = Moving;
        yield return null;
        pointer.Down = false;
        Label = releaseLabel;
        yield return null;
        Label = thenLabel;
        double until = Engine.Time + thenSeconds;
        while (Engine.Time < until) yield return null;
        Label = Moving;
    }
}

/// <summary>What the renderer draws of a scene, in its order, as window-unit rectangles (rotation left out).</summary>
internal static class PageInventory
{
    public static Page Take(string name, Scene scene, FontFaces faces)
    {
        scene.UpdateLayout();
        var viewport = GameWindow.Viewport(scene.CanvasSize);
        var items = new List<PageItem>();
        Walk(scene, scene.Root, 1f, viewport, faces, items);
        return new Page(name, items);
    }

    private static void Walk(Scene scene, UIObject o, float alpha, CanvasViewport viewport, FontFaces faces, List<PageItem> items)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        alpha *= o.Alpha;
        if (o.GetComponent<Button>() is { IsDisabledControl: true }) alpha *= SceneRenderer.DisabledAlpha;
        if (alpha <= 0.002f) return;
        var r = scene.CanvasRect(o);
        var at = viewport.ToScreen(new Vector2(r.X, r.Y));
        float w = r.Z * viewport.Scale, h = r.W * viewport.Scale;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Casus.Platform.Image image when image.Color.A > 0 && w > 0 && h > 0:
                    var colour = image.Color.WithAlpha(alpha).ToString();
                    if (image.Sprite != null) items.Add(new PageItem(PageItem.Picture, at.X, at.Y, w, h, colour, Sprite: image.Sprite.Name));
                    else if (image.Shape == ImageShape.Circle) items.Add(new PageItem(PageItem.Circle, at.X, at.Y, w, h, colour));
                    else if (image.Shape == ImageShape.Rounded && image.CornerRadius > 0)
                        items.Add(new PageItem(PageItem.Rounded, at.X, at.Y, w, h, colour, Radius: image.CornerRadius * viewport.Scale));
                    else items.Add(new PageItem(PageItem.Rectangle, at.X, at.Y, w, h, colour));
                    break;
                case Label label when label.Text.Length > 0 && label.Color.A > 0:
                    float scale = new Vector2(scene.WorldOf(o).M21, scene.WorldOf(o).M22).Length() * viewport.Scale;
                    // The library sizes text by the font's height from ascent to descent, the game by its em.
                    var file = faces.Of(label.Bold).File;
                    float height = label.FontSize * scale * (file.Ascent - file.Descent) / file.UnitsPerEm;
                    items.Add(new PageItem(PageItem.Label, at.X, at.Y, w, h, label.Color.WithAlpha(alpha).ToString(),
                        Text: label.Text, Size: height, Bold: label.Bold));
                    break;
            }
        }
        foreach (var child in o.Children) Walk(scene, child, alpha, viewport, faces, items);
    }
}
