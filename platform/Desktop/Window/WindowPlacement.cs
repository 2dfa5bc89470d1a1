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

    /// <summary>Writes the placement atomically (never a half-written file).</summary>
    public void Save(string directory)
    {
        Directory.CreateDirectory(directory);
        var text = string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height} }}\n");
        AtomicFile.Write(PathIn(directory), Encoding.UTF8.GetBytes(text));
    }
}
