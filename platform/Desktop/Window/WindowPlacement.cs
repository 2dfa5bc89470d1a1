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
        // Nothing but a regular file is opened: a named pipe would wait for a writer forever.
        if (StoreFile.IsLinkToBeMade(path))
        {
            log.Write($"Window: {path} {StoreFile.Refusal(path)}; opening at the default size, and the place at quit is written there");
            return null;
        }
        if (StoreFile.Refusal(path) is { } refusal)
        {
            var aside = StoreFile.SetAside(path, DateTime.UtcNow, out var failure);
            log.Write($"Window: ignored {path}, which {refusal}; " + (aside != null ? $"moved it to {aside}" : $"could not move it aside ({failure})") + "; opening at the default size");
            return null;
        }
        if (!File.Exists(path)) return null;
        string? problem;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject;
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
