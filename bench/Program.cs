// Benchmarks: they print figures and never pass or fail.
//
//   dotnet run -c Release --project bench                 everything
//   dotnet run -c Release --project bench -- pacing       (a) the frame pacer on the real clock
//   dotnet run -c Release --project bench -- frames       (b) headless engine frame cost
//   dotnet run -c Release --project bench -- render       (c) drawing into a window (needs a display:
//                                                         xvfb-run -a dotnet run -c Release --project bench -- render)
//   options: --seconds S   length of each pacing row (default 3)
//            --frames N    frames timed in (b) (default 3000)
//
// Run it on an otherwise idle machine: the pacing figures are the operating system's sleep and scheduling
// as much as the game's.

using System.Globalization;

namespace Casus.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 3;
        int frames = 3000;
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
                case "pacing" or "frames" or "render" or "soak":
                    parts.Add(args[i]);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument \"{args[i]}\"; see the top of bench/Program.cs");
                    return 2;
            }
        }
        if (parts.Count == 0) parts.AddRange(["pacing", "frames", "render"]);

        Console.WriteLine($"Casus benchmarks, .NET {Environment.Version}, {Environment.ProcessorCount} processors, {Environment.OSVersion}");
        Console.WriteLine();
        if (parts.Contains("pacing")) PacingBench.Run(seconds);
        if (parts.Contains("frames")) FrameCostBench.Run(frames);
        if (parts.Contains("render")) RenderBench.Run(Math.Min(frames, 600));
        if (parts.Contains("soak")) SoakBench.Run();
        return 0;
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
