using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Where the window was and how large, in window units, kept between runs in <see cref="FileName"/> in the
/// preference directory, apart from the game's own stored keys.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    private const int MaxSide = 16384;
    private const int MaxOffset = 100_000;

    /// <summary>The largest window.json read: the game writes one line of four numbers, some forty bytes.</summary>
    public const long MaxFileBytes = 4 << 10;

    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>
    /// The placement saved in the directory; null when there is none, or when the file cannot be used (then
    /// one log line says why and the window opens at its default size).
    /// </summary>
    public static WindowPlacement? Load(string directory, DebugLog log)
    {
        var path = PathIn(directory);
        // What a write cut short by a killed copy left (never another live copy's).
        StoreFile.RemoveStaleTemporaries(path, all: false);
        var file = SmallFile.Read(path, MaxFileBytes);
        if (file.Outcome == ReadOutcome.Missing)
        {
            if (StoreFile.IsLinkToBeMade(path)) log.Write($"Window: {path} {StoreFile.Refusal(path)}; opening at the default size, and the place at quit is written there");
            else if (file.Kind != FileKind.Missing && StoreFile.Refusal(path) is { } dangling) SetAside(path, dangling, log);
            return null;
        }
        if (file.Outcome != ReadOutcome.Read)
        {
            SetAside(path, file.Outcome == ReadOutcome.TooLarge ? SmallFile.TooLargeProblem(file.Size, MaxFileBytes, "a window's place takes") : file.Problem!, log);
            return null;
        }
        string? problem;
        try
        {
            var o = JsonNode.Parse(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file.Bytes!)) as JsonObject;
            if (o == null)
            {
                problem = "it is not a JSON object";
            }
            else
            {
                int? x = Int(o, "x"), y = Int(o, "y"), w = Int(o, "width"), h = Int(o, "height");
                if (x is { } px && y is { } py && w is { } pw && h is { } ph)
                {
                    var p = new WindowPlacement(px, py, pw, ph);
                    if (p.IsUsable) return p;
                    problem = $"{pw}x{ph} at {px},{py} is not a window size of at least {GameWindow.MinWidth}x{GameWindow.MinHeight}";
                }
                else
                {
                    problem = "it needs whole numbers x, y, width and height";
                }
            }
        }
        // ArgumentException: a key given twice, which the JSON object refuses.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
        }
        log.Write($"Window: ignored {path} ({problem}); opening at the default size");
        return null;
    }

    // Moved out of the way unread, so the next start does not meet it again.
    private static void SetAside(string path, string refusal, DebugLog log)
    {
        var aside = StoreFile.SetAside(path, DateTime.UtcNow, out var failure);
        log.Write($"Window: ignored {path}, which {refusal}; " + (aside != null ? $"moved it to {aside}" : $"could not move it aside ({failure})") + "; opening at the default size");
    }

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : null;

    public bool IsUsable =>
        Width >= GameWindow.MinWidth && Height >= GameWindow.MinHeight && Width <= MaxSide && Height <= MaxSide
        && Math.Abs(X) <= MaxOffset && Math.Abs(Y) <= MaxOffset;

    /// <summary>
    /// The first window's size, in window units, when no placement is kept: the largest 9 : 16 window that
    /// fits in 90 % of the usable height (and the usable width) of its monitor, never larger than the
    /// default 540 x 960.
    /// </summary>
    /// <param name="usableWidth">The monitor's usable width (without panels and docks), in window units.</param>
    /// <param name="usableHeight">Its usable height, in window units.</param>
    public static (int Width, int Height) FirstSize(double usableWidth, double usableHeight)
    {
        double height = Math.Min(GameWindow.DefaultHeight, Math.Min(usableHeight * 0.9, usableWidth * 16.0 / 9.0));
        int h = Math.Max(16, (int)Math.Floor(height / 16) * 16);
        return (h * 9 / 16, h);
    }

    /// <summary>
    /// The placement brought inside a monitor's usable area (in the system's pixels, which are
    /// <paramref name="pixelsPerUnit"/> to a window unit): a window larger than the area is made smaller,
    /// keeping its shape, and one reaching past an edge is moved back in. One that lies inside is kept as it is.
    /// </summary>
    public WindowPlacement Inside(ScreenArea area, float pixelsPerUnit)
    {
        double fit = Math.Min(1.0, Math.Min(area.Width / (Width * (double)pixelsPerUnit), area.Height / (Height * (double)pixelsPerUnit)));
        int w = (int)Math.Floor(Width * fit), h = (int)Math.Floor(Height * fit);
        int pw = (int)Math.Ceiling(w * pixelsPerUnit), ph = (int)Math.Ceiling(h * pixelsPerUnit);
        int x = Math.Clamp(X, area.X, Math.Max(area.X, area.X + area.Width - pw));
        int y = Math.Clamp(Y, area.Y, Math.Max(area.Y, area.Y + area.Height - ph));
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>
    /// The first window, <paramref name="size"/> in window units, centred in a monitor's usable area (from its
    /// top-left corner, when it is larger).
    /// </summary>
    public static WindowPlacement Centred(ScreenArea area, (int Width, int Height) size, float pixelsPerUnit)
    {
        int pw = (int)Math.Round(size.Width * pixelsPerUnit), ph = (int)Math.Round(size.Height * pixelsPerUnit);
        return new WindowPlacement(area.X + Math.Max(0, (area.Width - pw) / 2), area.Y + Math.Max(0, (area.Height - ph) / 2), size.Width, size.Height);
    }

    /// <summary>How much of the area the placed window covers, in square pixels (0 when they do not meet).</summary>
    public long Overlap(ScreenArea area, float pixelsPerUnit)
    {
        long w = Math.Min(X + (long)Math.Round(Width * pixelsPerUnit), area.X + (long)area.Width) - Math.Max(X, area.X);
        long h = Math.Min(Y + (long)Math.Round(Height * pixelsPerUnit), area.Y + (long)area.Height) - Math.Max(Y, area.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>Writes the placement atomically (never a half-written file).</summary>
    public void Save(string directory)
    {
        Directory.CreateDirectory(directory);
        var text = string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height} }}\n");
        AtomicFile.Write(PathIn(directory), Encoding.UTF8.GetBytes(text));
    }
}

/// <summary>A rectangle of the screen, in the system's pixels: a monitor, or the part of it that windows may use.</summary>
internal readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    /// <summary>The part of this area that the other covers too; empty (0 x 0 here) when they do not meet.</summary>
    public ScreenArea Within(ScreenArea other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int right = Math.Min(X + Width, other.X + other.Width), bottom = Math.Min(Y + Height, other.Y + other.Height);
        return right > x && bottom > y ? new ScreenArea(x, y, right - x, bottom - y) : new ScreenArea(X, Y, 0, 0);
    }
}
