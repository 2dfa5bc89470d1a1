using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Casus.Bench.Bare;

/// <summary>
/// One thing the game drew on a page, in window units: a label (its text, weight and size as the library
/// takes it: the font's height from ascent to descent, in pixels), a plain shape (rectangle, rounded
/// rectangle, circle) or a picture. The bare window draws the same list.
/// </summary>
public sealed record PageItem(string Kind, float X, float Y, float W, float H, string Color,
    string? Text = null, float Size = 0, bool Bold = false, float Radius = 0, string? Sprite = null)
{
    public const string Label = "label";
    public const string Rounded = "rounded";
    public const string Rectangle = "rect";
    public const string Circle = "circle";
    public const string Picture = "sprite";

    public bool IsShape => Kind is Rounded or Rectangle or Circle;
}

/// <summary>The items of one page of the game, in the order the game drew them.</summary>
public sealed record Page(string Name, List<PageItem> Items)
{
    public int Labels => Items.Count(i => i.Kind == PageItem.Label);
    public int Shapes => Items.Count(i => i.IsShape);
    public int Pictures => Items.Count(i => i.Kind == PageItem.Picture);
    public int Glyphs => Items.Where(i => i.Kind == PageItem.Label).Sum(i => i.Text!.EnumerateRunes().Count(r => !Rune.IsWhiteSpace(r)));

    /// <summary>Changes of texture when the items are drawn in this order (shapes share one texture, each font and picture has its own).</summary>
    public static int TextureChanges(IEnumerable<PageItem> items)
    {
        string? bound = null;
        int changes = 0;
        foreach (var item in items)
        {
            var texture = item.Kind switch
            {
                PageItem.Label => item.Bold ? "font-bold" : "font-regular",
                PageItem.Picture => "picture-" + item.Sprite,
                _ => "shapes",
            };
            if (texture != bound) changes++;
            bound = texture;
        }
        return changes;
    }
}

/// <summary>How the benchmark and the bare window write their JSON to each other.</summary>
public static class BenchJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}

/// <summary>What the bare window measured, printed as one JSON line after <see cref="Marker"/>.</summary>
public sealed record BareResult(double[] Periods, double CpuShare, Dictionary<string, double[]> Work, Dictionary<string, int> TextureChanges,
    Dictionary<string, Paced> Paced)
{
    public const string Marker = "RESULT ";
}

/// <summary>
/// A page drawn at 60 frames a second under the library's limiter: its frame periods, and the processor share
/// of the whole process and of its main thread (the rest is the software renderer's threads), and the bytes
/// allocated per frame on the main thread.
/// </summary>
public sealed record Paced(double[] Periods, double CpuShare, double MainCpuShare, double BytesPerFrame);

/// <summary>The processor time this process has used so far, from /proc/self/stat (user plus system).</summary>
public static class ProcessCpu
{
    /// <summary>Clock ticks per second of the times in /proc (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    public static double Seconds() => SecondsOf("/proc/self/stat");

    /// <summary>The processor time of this process's main thread (the thread whose id is the process's).</summary>
    public static double MainThreadSeconds() => SecondsOf($"/proc/self/task/{Environment.ProcessId}/stat");

    public static double SecondsOf(string statPath)
    {
        var text = File.ReadAllText(statPath);
        // The command name in brackets may hold spaces; the fields after it start with the state (field 3).
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    /// <summary>Peak resident memory of a process in KiB (VmHWM in /proc/PID/status), or -1 when it cannot be read.</summary>
    public static long PeakResidentKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var number = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(number, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        return -1;
    }
}

/// <summary>What frames that only clear the window cost (ms): the whole window shown, and a part of it copied to the screen.</summary>
public sealed record ClearResult(int Width, int Height, double[] Whole, int PartWidth, int PartHeight, double[]? Part, string? PartMissing);
