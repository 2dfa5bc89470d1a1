/*
 * Starts the game and a bare window as separate processes, reads a JSON result back from each and
 * prints the comparison in numbered sections. Run gets the game's results first, because the page
 * list in them is written to a temporary file that tells the bare window what to draw. Further
 * rounds of runs feed only the pacing section; the others use the first results or start processes
 * of their own. Child waits for a process to finish and parses its marked output line, while
 * StartOnce waits for a message on standard error and then stops the process. A null result stands
 * for a failed process, and the code that receives it ends early or leaves rows out.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Casus.Bench.Bare;
using static Casus.Bench.Figures;

namespace Casus.Bench;

/// <summary>
/// The game against a bare window of the library on the same display in the same run: frame periods and
/// processor share, each frame's own work by page, start-up and peak memory, the loop while minimised, and
/// the frame that draws a word. The windows run as processes of their own: the game's loop in this program's
/// "--child game" mode, its start-up as the desktop program itself (casus.dll), the bare window as casus-bare.
/// </summary>
internal static class VersusBench
{
    /// <summary>
    /// The length of a frame at 60 a second, 16.67 ms. It is the zero point of the max|dev| column
    /// and the base of the limit for late frames in the large window.
    /// </summary>
    private const double Period = 1000.0 / 60;
    /// <summary>
    /// These are names of pages, not of timed segments: a card turning over is a segment called
    /// "flip" but is drawn from the "card" page. The game must report each name exactly once, as
    /// Single throws otherwise.
    /// </summary>
    private static readonly string[] PageOrder = ["menu", "settings", "information", "card", "countdown"];

    public static void Run(int longFrames, int shortFrames, int startups)
    {
        Console.WriteLine($"(e) The game against a bare window of the library (same fonts, same page contents), {GameWindowSize} under this display; times in ms");
        // One of the two variables is enough to go on. With neither set, only the countdown bench
        // runs, as it is the one part here that is started without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("    not measured: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            Console.WriteLine();
            CountdownBench.Run(200, 3);
            return;
        }
        var dir = AppContext.BaseDirectory;
        // The child is this same program: Main looks for "--child" before it reads any other
        // option. This run and the next get equal frame counts and differ only in the mode, so
        // their figures can be set side by side.
        var game = Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game", "--frames", $"{longFrames}", "--short-frames", $"{shortFrames}"]);
        var library = Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game-library", "--frames", $"{longFrames}", "--short-frames", $"{shortFrames}"]);
        // Child has already printed the reason for a failure, so only the closing blank line is
        // left to write.
        if (game == null || library == null)
        {
            Console.WriteLine();
            return;
        }
        var pages = PageOrder.Select(n => game.Pages.Single(p => p.Name == n)).ToList();
        // The process id in the name keeps two benchmarks running at the same time from
        // overwriting each other's page list.
        var pagesFile = Path.Combine(Path.GetTempPath(), $"casus-bench-pages-{Environment.ProcessId}.json");
        File.WriteAllText(pagesFile, JsonSerializer.Serialize(pages, BenchJson.Options));
        var fonts = Path.Combine(dir, "Assets", "Fonts");
        var sprites = Path.Combine(dir, "Assets", "Sprites");
        string[] bareArgs = ["--pages", pagesFile, "--fonts", fonts, "--sprites", sprites];
        try
        {
            // This first run gets the full number of work frames because Work reads its figures
            // from it alone.
            var bare = Child<BareResult>(Path.Combine(dir, "casus-bare.dll"), [.. bareArgs, "--pacing-frames", $"{longFrames}", "--work-frames", $"{shortFrames}"]);
            if (bare == null)
            {
                Console.WriteLine();
                return;
            }
            // The processor shares swing with the machine's load: more pairs of runs, interleaved, give the medians.
            var games = new List<GameResult> { game };
            var libraries = new List<GameResult> { library };
            var bares = new List<BareResult> { bare };
            // Counting starts at 1 because the first round is already in the lists: with Pairs at
            // 3, two more rounds follow.
            for (int i = 1; i < Pairs; i++)
            {
                // One short frame is enough in the extra rounds. Their results go only to Periods,
                // which reads the menu and the countdown, the stretches timed with the long count.
                var g = Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game", "--frames", $"{longFrames}", "--short-frames", "1"]);
                var l = Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game-library", "--frames", $"{longFrames}", "--short-frames", "1"]);
                var b = Child<BareResult>(Path.Combine(dir, "casus-bare.dll"), [.. bareArgs, "--pacing-frames", $"{longFrames}", "--work-frames", "1"]);
                // If one of the three fails, the whole round is dropped. The lists so stay equally
                // long, with the same index meaning the same round, and Row depends on that when
                // it pairs them.
                if (g == null || l == null || b == null) break;
                games.Add(g);
                libraries.Add(l);
                bares.Add(b);
            }
            Periods(games, libraries, bares);
            Work(game, bare, pages);
            Startup(Path.Combine(dir, "casus.dll"), Path.Combine(dir, "casus-bare.dll"), bareArgs, startups);
            Background(game);
            Console.WriteLine();
            CountdownBench.Run(200, 3);
            WordFrames(game);
            FirstVisits(game);
            // These rows carry on the table FirstVisits has just printed and have no heading of
            // their own, so this call has to come straight after it.
            RealClicks(Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game-clicks", "--frames", $"{longFrames}", "--short-frames", $"{shortFrames}"]));
            // The first entry is the program to start and the rest are its arguments. Child puts
            // the whole dotnet command behind them, so each of the two processes below gets a
            // display server to itself.
            string[] large = ["xvfb-run", "-a", "-s", $"-screen 0 {GameInWindow.LargeWidth}x{GameInWindow.LargeHeight}x24"];
            // Both arguments are evaluated before Large prints anything, one after the other, so
            // the two processes do not compete for the processor.
            Large(Child<GameResult>(Path.Combine(dir, "casus-bench.dll"), ["--child", "game-4k", "--frames", $"{longFrames}", "--short-frames", $"{shortFrames}"], under: large),
                Child<ClearResult>(Path.Combine(dir, "casus-bare.dll"), ["--clear-frames", $"{shortFrames}", "--size", $"{GameInWindow.LargeWidth}x{GameInWindow.LargeHeight}",
                    "--part", $"{CardPart.Width}x{CardPart.Height}"], under: large));
        }
        finally
        {
            // The page list has to last until here, since the start-up runs of the bare window
            // read it as well.
            File.Delete(pagesFile);
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Only the heading uses this text. It is not passed to the processes, so changing it does not
    /// change the size of a window.
    /// </summary>
    private const string GameWindowSize = "540 x 960";

    /// <summary>Runs of the game, of the game under the library's limiter and of the bare window, one after another, for the processor shares.</summary>
    private const int Pairs = 3;

    /// <summary>
    /// Expects at least one run in each list and the same index to mean the same round. A run
    /// without a "menu" segment makes the lookup throw.
    /// </summary>
    private static void Periods(List<GameResult> games, List<GameResult> libraries, List<BareResult> bares)
    {
        Console.WriteLine($"(1) Frame periods, from one moment the frame limiter lets the loop go on to the next (target {F(Period)}), of {games.Count} runs of each");
        Console.WriteLine("    (game, game with the library's limiter, bare window, interleaved); the frames drawn (a frame in which nothing drawn changed is");
        Console.WriteLine("    not drawn again); and the processor share (user + system time over wall time, 100 % = one core) of the process, of its main");
        Console.WriteLine("    thread and of its other threads (the software renderer's), from /proc: medians of the runs, and the median of the game / bare");
        Console.WriteLine("    ratios of the runs taken together (with each run's ratio)");
        Console.WriteLine("                                               frames  drawn     mean      p50      p99  max|dev|     CPU    main  others  CPU/bare");
        // The menu is taken by position, as the first paced stretch the bare window reports, while
        // the countdown is looked up by name.
        var bareMenu = bares.Select(b => b.Paced.Values.First()).ToList();
        // The countdown rows appear only when every bare run has that stretch, since the ratio
        // needs a partner for each game run. The game's runs must then have the segment too.
        bool countdown = bares.All(b => b.Paced.ContainsKey("countdown"));
        var bareCountdown = countdown ? bares.Select(b => b.Paced["countdown"]).ToList() : [];
        Row("game, menu, our pacer", games.Select(g => g.Segments["menu"]).ToList(), bareMenu);
        if (countdown)
            Row("game, countdown, our pacer", games.Select(g => g.Segments["countdown"]).ToList(), bareCountdown);
        Row("game, menu, library limiter (no pacer)", libraries.Select(g => g.Segments["menu"]).ToList(), bareMenu);
        BareRow("bare window, menu page, library limiter", bareMenu);
        if (countdown) BareRow("bare window, countdown page, library limiter", bareCountdown);
        Console.WriteLine($"    (with the pacer the game asked for vertical sync {games[0].AppliedVSync} and a cap of {games[0].AppliedCap}: the pacer alone holds the rate, and its");
        Console.WriteLine("    spin through the last 10 ms of every frame is most of the main thread's share; the ratios hold while absolute times vary with the machine's load)");
    }

    /// <summary>
    /// Periods are pooled over the runs, but frames drawn and processor shares are medians of one
    /// figure per run. Three runs of 600 periods therefore show 1800 under frames, while drawn
    /// stays at the size of a single run.
    /// </summary>
    private static void Row(string what, List<Segment> runs, List<Paced> bare)
    {
        // Each run is divided by the bare run of its own round, so load that hit both largely
        // cancels out. Shares of 0.30, 0.44 and 0.24 over 0.10, 0.20 and 0.10 give 3.0, 2.2 and
        // 2.4, so 2.4 is printed; dividing the medians would give 3.0.
        var ratios = runs.Zip(bare, (s, b) => s.CpuShare / b.CpuShare).ToList();
        PeriodRow(what, runs.SelectMany(s => s.Period).ToArray(), (long)Percentile(runs.Select(s => (double)s.FramesDrawn).ToList(), 0.5),
            Median(runs, s => s.CpuShare), Median(runs, s => s.MainCpuShare),
            $"   {F(Percentile(ratios, 0.5), 2)}x ({string.Join(", ", ratios.Select(r => F(r, 2)))})");
    }

    /// <summary>
    /// The bare window has no separate count of drawn frames, so the number of periods in its first
    /// run fills that column. The ratio is left blank because these rows are what the others are
    /// divided by.
    /// </summary>
    private static void BareRow(string what, List<Paced> runs) =>
        PeriodRow(what, runs.SelectMany(p => p.Periods).ToArray(), runs[0].Periods.Length, Median(runs, p => p.CpuShare), Median(runs, p => p.MainCpuShare), "");

    private static double Median<T>(List<T> xs, Func<T, double> f) => Percentile(xs.Select(f).ToList(), 0.5);

    /// <summary>
    /// The deviation is the largest distance from the target in either direction: periods of 15.0
    /// and 17.5 lie 1.67 and 0.83 away, so 1.67 is shown. The share of the other threads is the
    /// process's minus the main thread's, and as both are medians they may come from different
    /// runs.
    /// </summary>
    private static void PeriodRow(string what, double[] periods, long drawn, double cpu, double main, string ratio) =>
        Console.WriteLine($"    {what,-44} {periods.Length,6} {drawn,6} {F(Mean(periods)),8} {F(Percentile(periods, 0.5)),8} "
                          + $"{F(Percentile(periods, 0.99)),8} {F(periods.Max(p => Math.Abs(p - Period))),8} {Pct(cpu, 1),7} {Pct(main, 1),7} {Pct(cpu - main, 1),7}"
                          + ratio);

    /// <summary>
    /// Takes the first game run and the first bare run only, because the later rounds were cut to a
    /// single short frame.
    /// </summary>
    private static void Work(GameResult game, BareResult bare, List<Page> pages)
    {
        Console.WriteLine();
        Console.WriteLine("(2) Each frame's own work, the pacer's wait left out (median / p99): the game's whole turn of the loop and its drawing");
        Console.WriteLine("    (scene, batch and buffer swap), against the bare window drawing the same labels, shapes and pictures, grouped by texture");
        Console.WriteLine("                 labels shapes pictures glyphs draw calls game/bare   game work        game drawing     bare drawing     game work / bare");
        // Each pair holds the game's segment and the page whose contents it shows. "flip" borrows
        // the counts and the bare timings of "card".
        foreach (var (name, pageName) in new[] { ("menu", "menu"), ("settings", "settings"), ("information", "information"), ("card", "card"), ("flip", "card"), ("countdown", "countdown") })
        {
            // A segment the game did not record drops its row without a message. A page missing
            // from the page list or from the bare results throws instead.
            if (!game.Segments.TryGetValue(name, out var s)) continue;
            var page = pages.Single(p => p.Name == pageName);
            var b = bare.Work[pageName];
            // The two numbers under draw calls are counted differently: draw calls for the game,
            // changes of texture for the bare window. The last column divides the median of the
            // game's whole turn, not of its drawing alone, by the bare median: 1.2 ms over 0.8 ms
            // is 1.50x.
            Console.WriteLine($"    {name,-12} {page.Labels,6} {page.Shapes,6} {page.Pictures,8} {page.Glyphs,6}  {game.DrawCalls[pageName],8} / {bare.TextureChanges[pageName],-3}"
                              + $"  {Pair(s.Work),-16} {Pair(s.Draw),-16} {Pair(b),-16} {F(Percentile(s.Work, 0.5) / Percentile(b, 0.5), 2)}x");
        }
        Console.Write("    bytes allocated per frame on the loop's thread:");
        foreach (var name in new[] { "menu", "settings", "information", "card", "flip", "countdown", BenchDriver.Hovered })
        {
            // The total is spread over all timed frames of the segment. Max keeps an empty segment
            // from dividing by zero.
            if (game.Segments.TryGetValue(name, out var s)) Console.Write($" {name} {F(s.AllocatedBytes / (double)Math.Max(1, s.Work.Length), 1)},");
        }
        Console.WriteLine(" (the stretches of still pages)");
        Console.WriteLine($"    and the bare window's: menu {F(bare.Paced.Values.First().BytesPerFrame, 1)}"
                          + (bare.Paced.TryGetValue("countdown", out var bc) ? $", countdown {F(bc.BytesPerFrame, 1)}" : ""));
        Console.WriteLine("    the game's turn by phase (median):   input   update  routines animation  drawing  cleanup  loop top   (frames)");
        foreach (var name in new[] { "menu", "settings", "information", "card", "flip", "countdown", BenchDriver.Hovered })
        {
            if (!game.Segments.TryGetValue(name, out var s)) continue;
            // Each phase gets its own median, and these can come from different frames, so a row
            // need not add up to the median work in the table above.
            Console.WriteLine($"        {name,-28} {M(s.Input)} {M(s.Update)} {M(s.Routines)} {M(s.Animation)} {M(s.Draw)} {M(s.Cleanup)} {M(s.Loop)}   ({s.Work.Length})");
        }
    }

    private static string Pair(double[] xs) => $"{F(Percentile(xs, 0.5))} / {F(Percentile(xs, 0.99))}";

    private static string M(double[] xs) => $"{F(Percentile(xs, 0.5)),8}";

    /// <summary>
    /// All starts of the game, the published ones included, share one temporary preferences folder.
    /// Only the warm-up start finds it empty; the counted ones find whatever that start left there.
    /// </summary>
    private static void Startup(string gameDll, string bareDll, string[] bareArgs, int runs)
    {
        Console.WriteLine();
        Console.WriteLine($"(3) Start-up: process start to the first frame shown (as each says on standard error), and peak resident memory (VmHWM) a second later; {runs} runs each after one to warm the disk cache");
        var prefs = Directory.CreateTempSubdirectory("casus-bench-start-");
        try
        {
            // The game says when its first frame is shown on its debug log, which --verbose copies to standard error.
            string[] gameArgs = [gameDll, "--prefs-dir", prefs.FullName, "--verbose"];
            string[] bare = [bareDll, .. bareArgs, "--startup"];
            var (g, b) = StartPairs(gameArgs, bare, runs);
            // Starts that failed are missing from the lists, so a median may rest on fewer than
            // the requested runs. Only when one side has none at all is there nothing to divide.
            if (g.Count == 0 || b.Count == 0)
            {
                Console.WriteLine("    not measured: a window did not show its first frame");
                return;
            }
            Console.WriteLine("                                   first frame (median, min-max)     peak memory (median)");
            StartRow("game (casus.dll)", g);
            StartRow("bare window (casus-bare.dll)", b);
            // Here the medians themselves are divided, unlike in Row, because the starts of the
            // two programs are not kept in pairs: 480 ms over 400 ms gives 1.20x.
            double timeRatio = Percentile(g.Select(x => x.Ms).ToList(), 0.5) / Percentile(b.Select(x => x.Ms).ToList(), 0.5);
            double memRatio = Percentile(g.Select(x => (double)x.KiB).ToList(), 0.5) / Percentile(b.Select(x => (double)x.KiB).ToList(), 0.5);
            Console.WriteLine($"    game / bare                    {F(timeRatio, 2)}x                              {F(memRatio, 2)}x   (target: within 1.2x)");
            // This has to run before the finally block removes the preferences folder it passes
            // on.
            Published(prefs.FullName, bareArgs, runs, b);
        }
        finally
        {
            prefs.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The same start-up with both programs published as packaging/publish.sh ships the game: compiled ahead
    /// (ReadyToRun), so that neither compiles its own code while it starts (framework-dependent here, which
    /// publishes in seconds; the shipped folders also carry the runtime).
    /// </summary>
    private static void Published(string prefs, string[] bareArgs, int runs, List<(double Ms, long KiB)> bareAsBuilt)
    {
        // Code compiled ahead is native to one platform, so the publish command must name one, and
        // the results are started on this same machine.
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var game = Program.RepoPath(Path.Combine("platform", "Desktop", "Casus.Desktop.csproj"));
        var bare = Program.RepoPath(Path.Combine("bench", "BareWindow", "BareWindow.csproj"));
        // The projects are found only from inside the repository. Anywhere else this part is left
        // out without a message.
        if (game == null || bare == null) return;
        var dir = Directory.CreateTempSubdirectory("casus-bench-published-");
        try
        {
            foreach (var (project, name) in new[] { (game, "game"), (bare, "bare") })
            {
                var psi = Dotnet(["publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-p:PublishReadyToRun=true",
                    "-nologo", "-v", "quiet", "-o", Path.Combine(dir.FullName, name)]);
                using var publish = Process.Start(psi)!;
                // Both streams are redirected, so they must be read even though the text is thrown
                // away: a process blocks once a pipe nobody reads is full.
                publish.OutputDataReceived += (_, _) => { };
                publish.ErrorDataReceived += (_, _) => { };
                publish.BeginOutputReadLine();
                publish.BeginErrorReadLine();
                // The order of the two tests matters, because ExitCode throws while the process is
                // still running. After five minutes the first test is already true and the second
                // is not evaluated.
                if (!publish.WaitForExit(300_000) || publish.ExitCode != 0)
                {
                    Console.WriteLine($"    published: not measured (dotnet publish of {project} for {rid} failed)");
                    return;
                }
            }
            string[] gameArgs = [Path.Combine(dir.FullName, "game", "casus.dll"), "--prefs-dir", prefs, "--verbose"];
            string[] bareStart = [Path.Combine(dir.FullName, "bare", "casus-bare.dll"), .. bareArgs, "--startup"];
            var (g, b) = StartPairs(gameArgs, bareStart, runs);
            if (g.Count == 0 || b.Count == 0) return;
            Console.WriteLine($"    both published as shipped (ReadyToRun, {rid}):");
            StartRow("game", g);
            StartRow("bare window", b);
            // Hides the generic Median of the class inside this method and looks at the start
            // times only, not at memory.
            double Median(List<(double Ms, long KiB)> x) => Percentile(x.Select(r => r.Ms).ToList(), 0.5);
            // The second ratio uses the bare starts measured by Startup, so it sets a game
            // compiled ahead against a bare window run as the normal build left it.
            Console.WriteLine($"    game / bare                    {F(Median(g) / Median(b), 2)}x   (the published game against the bare window as built: {F(Median(g) / Median(bareAsBuilt), 2)}x)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Starts of the game and of the bare window, interleaved, after one of each to warm the disk cache.</summary>
    private static (List<(double Ms, long KiB)> Game, List<(double Ms, long KiB)> Bare) StartPairs(string[] game, string[] bare, int runs)
    {
        // The results of these two starts are dropped on purpose; they only bring the files into
        // the disk cache.
        StartOnce(game);
        StartOnce(bare);
        var g = new List<(double Ms, long KiB)>();
        var b = new List<(double Ms, long KiB)>();
        for (int i = 0; i < runs; i++)
        {
            // A failed start is skipped on its own side only. The lists can end up with different
            // lengths, so the same index does not mean the same round here.
            if (StartOnce(game) is { } gr) g.Add(gr);
            if (StartOnce(bare) is { } br) b.Add(br);
        }
        return (g, b);
    }

    /// <summary>
    /// Needs at least one run, as Min and Max throw on an empty list; both callers return before
    /// this when a list is empty. Memory arrives in KiB and is shown in MiB, so 153600 becomes
    /// 150.0.
    /// </summary>
    private static void StartRow(string what, List<(double Ms, long KiB)> runs)
    {
        var ms = runs.Select(r => r.Ms).ToList();
        var mib = runs.Select(r => r.KiB / 1024.0).ToList();
        Console.WriteLine($"    {what,-30} {F(Percentile(ms, 0.5), 0),6} ms ({F(ms.Min(), 0)}-{F(ms.Max(), 0)})                {F(Percentile(mib, 0.5), 1),6} MiB");
    }

    /// <summary>One start: the time until the process says its first frame is shown, and its peak memory a second later; then it is stopped.</summary>
    private static (double Ms, long KiB)? StartOnce(string[] args)
    {
        var psi = Dotnet(args);
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Taken before the process is created, so launching it and loading the runtime count as
        // part of the start-up time.
        long start = Stopwatch.GetTimestamp();
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // Both programs must begin their message with exactly this text. If the wording
            // changes in one of them, its starts run into the time limit and count as failed. Data
            // is null once the stream has ended.
            if (e.Data != null && e.Data.StartsWith("Window: first frame shown", StringComparison.Ordinal))
            {
                // The time is taken in the handler, as the line arrives, and not when the waiting
                // thread wakes. TrySetResult lets a repeated message pass, where SetResult would
                // throw.
                shown.TrySetResult((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long kib = -1;
        // Without the message within a minute, memory is not read, kib stays at -1 and the method
        // returns null after stopping the process.
        bool ok = shown.Task.Wait(TimeSpan.FromSeconds(60));
        if (ok)
        {
            Thread.Sleep(1000);
            // Must come before Stop: the figure belongs to a live process and is gone once it has
            // exited.
            kib = ProcessCpu.PeakResidentKiB(process.Id);
        }
        Stop(process);
        return ok && kib > 0 ? (shown.Task.Result, kib) : null;
    }

    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        // On Unix Process.Kill ends a process at once, so the TERM signal goes through the kill
        // command and leaves the program a chance to shut down by itself. The hard kill follows
        // only if it is still there after ten seconds.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
    }

    private static void Background(GameResult game)
    {
        Console.WriteLine();
        // Only the wording depends on this flag. The share printed below comes from the same field
        // either way, as a fraction of one core, so 0.02 is the target.
        var how = game.Minimised
            ? "the window minimised"
            : "the window could not be minimised (no window manager on this display), so the loop's background turn, the code the window loop runs while minimised, was run directly";
        Console.WriteLine($"(4) While minimised: {how}, for {F(game.BackgroundSeconds, 1)} s: {Pct(game.BackgroundCpuShare, 1)} of one core (target under 2 %)");
    }

    private static void WordFrames(GameResult game)
    {
        // The table makes sense only as a comparison, so it is left out unless both kinds of frame
        // were recorded. The \"My words\" and import rows below are each optional in their own
        // right.
        if (!game.Segments.TryGetValue(BenchDriver.Word, out var word) || !game.Segments.TryGetValue(BenchDriver.WordRest, out var rest)) return;
        Console.WriteLine($"(6) The frame of a new round (a word drawn, the pool stored, the preferences handed to the background writer at the frame's end), {word.Work.Length} times,");
        Console.WriteLine("    against the frames of the same page that draw no word (median / p99):");
        Console.WriteLine("                                     work               input (the click)  drawing            cleanup (the save)");
        Console.WriteLine($"    draws a word and stores the pool {Pair(word.Work),-18} {Pair(word.Input),-18} {Pair(word.Draw),-18} {Pair(word.Cleanup),-18}");
        Console.WriteLine($"    draws no word                    {Pair(rest.Work),-18} {Pair(rest.Input),-18} {Pair(rest.Draw),-18} {Pair(rest.Cleanup),-18}");
        if (game.Segments.TryGetValue(BenchDriver.OwnWord, out var own) && game.Segments.TryGetValue(BenchDriver.OwnRest, out var ownRest))
        {
            Console.WriteLine($"    \"My words\", 2000 words, a word {Pair(own.Work),-18} {Pair(own.Input),-18} {Pair(own.Draw),-18} {Pair(own.Cleanup),-18}");
            Console.WriteLine($"    \"My words\", no word drawn      {Pair(ownRest.Work),-18} {Pair(ownRest.Input),-18} {Pair(ownRest.Draw),-18} {Pair(ownRest.Cleanup),-18}");
        }
        if (game.Segments.TryGetValue(BenchDriver.Import, out var import))
        {
            Console.WriteLine($"    a file of 2000 lines dropped     {Pair(import.Work),-18} update {F(Percentile(import.Update, 0.5))}, the list page's first drawing {F(Percentile(import.Draw, 0.5))}, "
                              + $"{F(import.AllocatedBytes / 1024.0, 0)} KiB");
        }
        var periods = word.Period;
        Console.WriteLine($"    periods of the word frames: median {F(Percentile(periods, 0.5))}, max {F(periods.Max())} (the pacer's schedule absorbs a frame that runs long)");
    }

    private static void FirstVisits(GameResult game)
    {
        Console.WriteLine();
        Console.WriteLine($"(7) First visits: the frames from the click that opens a page for the first time until it has settled, against the period ({F(Period)});");
        Console.WriteLine("    the font atlases, pictures and outline rings made whole in those frames (instead of ahead of them), the time the longest frame");
        Console.WriteLine("    spent compiling code run for the first time, and the page's longest drawn frame later");
        Console.WriteLine("                                     frames   work median      max   period max   made in frame   compiling in max   later, longest work");
        // Zip pairs by position, so the names here must stand in the same order as in
        // BenchDriver.FirstVisits. It also stops at the shorter list: a visit added there without
        // a partner here would not be printed.
        foreach (var (name, later) in BenchDriver.FirstVisits.Zip(new[] { "settings", "information", "card", "flip" }))
        {
            if (!game.Segments.TryGetValue(name, out var s)) continue;
            var after = game.Segments.TryGetValue(later, out var l) ? F(l.Work.Max()) : "";
            // The arrays of a segment run in parallel, one entry per frame. With work of 3, 9 and
            // 4 and compiling of 1, 6 and 0, the longest frame is at index 1 and 6 is shown. If
            // two frames tie, the first counts.
            double compiling = s.Compiling[Array.IndexOf(s.Work, s.Work.Max())];
            Console.WriteLine($"    {name,-32} {s.Work.Length,7} {F(Percentile(s.Work, 0.5)),12} {F(s.Work.Max()),8} {F(s.Period.Max()),12} {s.MadeInFrame,15} {F(compiling),18}   {after,10}");
        }
    }

    /// <summary>About the part of a 3840 x 2160 window a card turning over draws again: a third of it.</summary>
    private static readonly (int Width, int Height) CardPart = (1660, 1660);

    /// <summary>
    /// The still menu and a round's card turns in a window of 3840 x 2160, on a display server of that size of its
    /// own; and the bare window at that size doing nothing but clearing and showing the window, whole or a part.
    /// </summary>
    private static void Large(GameResult? large, ClearResult? bare)
    {
        Console.WriteLine();
        Console.WriteLine($"(8) At {GameInWindow.LargeWidth} x {GameInWindow.LargeHeight} (8.3 Mpx), on a display of that size of its own:");
        // The two results stand apart: without the bare one its lines are skipped, and without the
        // game's the method ends after them.
        if (bare != null)
        {
            Console.WriteLine($"    the bare window, {bare.Whole.Length} frames that only clear the {bare.Width} x {bare.Height} window and swap: median {Pair(bare.Whole)} (median / p99)");
            Console.WriteLine(bare.Part is { } part
                ? $"    the same clearing only a {bare.PartWidth} x {bare.PartHeight} part and copying it alone to the screen (GLX_MESA_copy_sub_buffer): {Pair(part)}"
                : $"    a part copied alone to the screen: not measured ({bare.PartMissing})");
        }
        if (large == null || !large.Segments.TryGetValue("menu", out var menu) || !large.Segments.TryGetValue("flip", out var flip)) return;
        Console.WriteLine($"    still menu, {menu.Work.Length} frames: drawn {menu.FramesDrawn}, processor {Pct(menu.CpuShare, 1)} (main thread {Pct(menu.MainCpuShare, 1)}), "
                          + $"{F(menu.AllocatedBytes / (double)Math.Max(1, menu.Work.Length), 1)} bytes a frame");
        // The limit is 25 ms. A frame that takes two periods, 33.3 ms, counts as late, while one
        // of 20 ms does not.
        int late = flip.Period.Count(p => p > 1.5 * Period);
        // The rate is frames over the sum of their periods, so 120 frames in 2000 ms make 60 a
        // second. The tiny lower bound avoids a division by zero.
        Console.WriteLine($"    card turns, {flip.Work.Length} frames: work median {F(Percentile(flip.Work, 0.5))} p99 {F(Percentile(flip.Work, 0.99))} (drawing {F(Percentile(flip.Draw, 0.5))}), "
                          + $"{late} periods over 1.5 periods, {F(flip.Work.Length / Math.Max(1e-9, flip.Period.Sum() / 1000), 0)} frames a second");
        if (large.Parts is { } p)
        {
            // No frames drawn in part means the whole window was drawn each time, so there is
            // nothing to compare. A negative count of screen pixels is a signal that the screen
            // was not read, not a measurement.
            Console.WriteLine(p.PartFrames == 0
                ? "    every frame drawn whole (the GL layer cannot copy a part of the back buffer to the screen)"
                : $"    {p.PartFrames} frames drawn only where they differed from the last, over {Pct(p.MeanShare, 1)} of the window on average; of the last card's two turns, "
                  + $"{p.Checked} frames held against the same frame drawn whole: {p.CheckedDiffering} differ (at most {p.MostPixelsDiffering} pixels); "
                  + (p.ScreenPixelsDiffering < 0 ? "the screen not read (no ImageMagick import)" : $"the screen after them against the back buffer: {p.ScreenPixelsDiffering} pixels differ"));
        }
    }

    /// <summary>The first visits again, each opened by a click of the X test tool, as the program reads a person's mouse.</summary>
    private static void RealClicks(GameResult? clicked)
    {
        if (clicked == null) return;
        Console.WriteLine("    the same, each page opened by a real X click (xdotool), the window's own input read as the program reads it:");
        foreach (var name in BenchDriver.FirstVisits)
        {
            // The rows use the column widths of FirstVisits but stop after the count of things
            // made in the frame, without the compiling and later columns.
            if (!clicked.Segments.TryGetValue(name, out var s)) continue;
            Console.WriteLine($"    {name,-32} {s.Work.Length,7} {F(Percentile(s.Work, 0.5)),12} {F(s.Work.Max()),8} {F(s.Period.Max()),12} {s.MadeInFrame,15}");
        }
        if (clicked.ClickReads is { Count: > 0 } reads)
            Console.WriteLine($"    reading the input in a frame that brought a press or a release (ms): median {F(Percentile(reads.ToArray(), 0.5), 3)}, max {F(reads.Max(), 3)}, of {reads.Count}");
    }

    private static ProcessStartInfo Dotnet(IEnumerable<string> args)
    {
        // The dotnet command line sets this variable to its own path, so children run on the same
        // host as this process. When it is unset or empty, the dotnet found on the search path is
        // used.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // Redirecting output requires UseShellExecute to be off. Whoever starts the process must
        // then read both streams to the end.
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        // Arguments added one by one need no quoting, so paths with spaces arrive whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs a measuring process to its end and reads the result line it prints; null (with its error output shown) when it fails.</summary>
    private static T? Child<T>(string dll, string[] args, string[]? under = null) where T : class
    {
        var psi = Dotnet([dll, .. args]);
        if (under != null)
        {
            // The same command, started by another program (a display server of a size of its own around it).
            var command = new List<string> { psi.FileName };
            // The old arguments are copied out before the list is cleared. With under as
            // \"xvfb-run -a\" and a command of \"dotnet casus-bench.dll --child\", the result
            // starts xvfb-run with -a, dotnet, casus-bench.dll and --child.
            command.AddRange(psi.ArgumentList);
            psi.FileName = under[0];
            psi.ArgumentList.Clear();
            foreach (var a in under.Skip(1).Concat(command)) psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // The handlers run on other threads than the one waiting below, so each buffer is locked
        // while a line is added.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(300_000))
        {
            // The whole tree has to go, because with under the process started here is only a
            // wrapper and the measured program runs beneath it.
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"    {Path.GetFileName(dll)} {string.Join(' ', args)}: did not finish in 5 minutes");
            return null;
        }
        // The wait with a time limit can return before the last lines have been delivered. This
        // one also waits for both streams to end, so the result line cannot be missed.
        process.WaitForExit();
        // The process may print other things as well; only the first line that begins with the
        // marker is taken as its result.
        var line = stdout.ToString().Split('\n').FirstOrDefault(l => l.StartsWith(BareResult.Marker, StringComparison.Ordinal));
        // A result line alone is not enough: a process that printed one and then failed is
        // rejected too. The last 15 lines of its error output are shown to help find the cause.
        if (process.ExitCode != 0 || line == null)
        {
            Console.WriteLine($"    {Path.GetFileName(dll)} {string.Join(' ', args)}: exit code {process.ExitCode}, no result; its error output ends:");
            foreach (var l in stderr.ToString().Split('\n').TakeLast(15)) Console.WriteLine("        " + l);
            return null;
        }
        // Cuts the marker off and parses the rest with the same options that wrote the page list.
        return JsonSerializer.Deserialize<T>(line[BareResult.Marker.Length..], BenchJson.Options);
    }
}
