// Benchmarks: they print figures and never pass or fail.
//
//   dotnet run -c Release --project bench                 everything
//   dotnet run -c Release --project bench -- pacing       (a) the frame pacer on the real clock
//   dotnet run -c Release --project bench -- frames       (b) headless engine frame cost
//   dotnet run -c Release --project bench -- render       (c) drawing into a window (needs a display:
//                                                         xvfb-run -a dotnet run -c Release --project bench -- render)
//   dotnet run -c Release --project bench -- versus       (e) the game against a bare window of the library, and
//                                                         the countdown's end on uneven frames (needs a display:
//                                                         xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run ...)
//   dotnet run -c Release --project bench -- soak         (d) a thousand rounds and slider visits on the virtual clock
//                                                         (not part of everything; see SoakBench.cs)
//   options: --seconds S   length of each pacing row (default 3)
//            --frames N    frames timed in (b) (default 3000)
//            --startups N  starts of each program timed in (e) (default 3)
//
// (e) starts processes: this program with "--child game" or "--child game-library" (the game's window loop
// with a scripted pointer, printing its timings), the desktop program casus.dll, and casus-bare.dll.
//
// Run it on an otherwise idle machine: the pacing figures are the operating system's sleep and scheduling
// as much as the game's.

using System.Globalization;

namespace Casus.Bench;

public static class Program
{
    /// <summary>Frames of the menu and the countdown in (e), and of every other page.</summary>
    private const int LongFrames = 620, ShortFrames = 240;

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child") return Child(args);
        double seconds = 3;
        int frames = 3000;
        int startups = 3;
        var parts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--startups" when i + 1 < args.Length:
                    startups = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "pacing" or "frames" or "render" or "versus" or "soak":
                    parts.Add(args[i]);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument \"{args[i]}\"; see the top of bench/Program.cs");
                    return 2;
            }
        }
        if (parts.Count == 0) parts.AddRange(["pacing", "frames", "render", "versus"]);

        Console.WriteLine($"Casus benchmarks, .NET {Environment.Version}, {Environment.ProcessorCount} processors, {Environment.OSVersion}");
        Console.WriteLine();
        if (parts.Contains("pacing")) PacingBench.Run(seconds);
        if (parts.Contains("frames")) FrameCostBench.Run(frames);
        if (parts.Contains("render")) RenderBench.Run(Math.Min(frames, 600));
        if (parts.Contains("versus")) VersusBench.Run(LongFrames, ShortFrames, startups);
        if (parts.Contains("soak")) SoakBench.Run();
        return 0;
    }

    /// <summary>A measuring process started by (e): "--child game|game-library [--frames N] [--short-frames N]".</summary>
    private static int Child(string[] args)
    {
        int longFrames = LongFrames, shortFrames = ShortFrames;
        for (int i = 2; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") longFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--short-frames") shortFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return args[1] switch
        {
            "game" => GameInWindow.Run(libraryLimiter: false, longFrames, shortFrames),
            "game-library" => GameInWindow.Run(libraryLimiter: true, longFrames, shortFrames),
            "game-clicks" => GameInWindow.Run(libraryLimiter: false, longFrames, shortFrames, realClicks: true),
            "game-4k" => GameInWindow.Run(libraryLimiter: false, longFrames, shortFrames, large: true),
            _ => 2,
        };
    }

    /// <summary>A path under the repository (found by walking up to Casus.slnx from here or from the program), or null.</summary>
    public static string? RepoPath(string relative)
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Casus.slnx"))) return Path.Combine(dir.FullName, relative);
            }
        }
        return null;
    }
}
