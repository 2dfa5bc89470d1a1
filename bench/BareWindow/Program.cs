// A bare window of the window library, for the benchmarks to hold the game against: the same window flags and
// size, the bundled fonts loaded with the game's characters, and a page drawn from a list of the labels, shapes
// and pictures the game drew (written by the benchmark). No engine, no scene, no layout.
//
//   casus-bare --pages FILE --fonts DIR --sprites DIR --startup
//       draws the first page at 60 frames a second until it is stopped; says on standard error when the first
//       frame is shown, as the game does
//   casus-bare --pages FILE --fonts DIR --sprites DIR --screenshot PNG
//       draws each page once into PNG (the page's name put before the extension), to look at
//   casus-bare --clear-frames N [--size WxH] [--part WxH]
//       N frames that only clear the window and show it, the limiter off (the least any frame costs at that
//       size); with --part also N frames that clear a centred part of that size (a scissor) and copy only it to
//       the screen, where the GL layer can (GLX_MESA_copy_sub_buffer); prints one JSON line after "RESULT "
//   casus-bare --pages FILE --fonts DIR --sprites DIR --pacing-frames N --work-frames M
//       N frames of the first page (and of the countdown page) held to 60 a second by the library's limiter (frame periods and the
//       process's processor share), then M frames of every page with the limiter off, timing each frame's
//       drawing and showing; prints one JSON line after "RESULT "

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Casus.Bench.Bare;
using Casus.Desktop.Text;
using Raylib_cs;

string? pagesPath = null, fonts = null, sprites = null, screenshot = null;
bool startup = false;
int pacingFrames = 0, workFrames = 0, clearFrames = 0;
(int W, int H) size = (540, 960), part = (0, 0);
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--pages": pagesPath = args[++i]; break;
        case "--fonts": fonts = args[++i]; break;
        case "--sprites": sprites = args[++i]; break;
        case "--startup": startup = true; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--pacing-frames": pacingFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--work-frames": workFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clear-frames": clearFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--size": size = Size(args[++i]); break;
        case "--part": part = Size(args[++i]); break;
        default:
            Console.Error.WriteLine($"casus-bare: unknown argument {args[i]}");
            return 2;
    }
}
if (clearFrames > 0) return ClearFrames.Run(size, part, clearFrames);
if (pagesPath == null || fonts == null || sprites == null)
{
    Console.Error.WriteLine("casus-bare: --pages, --fonts and --sprites are needed");
    return 2;
}

var pages = JsonSerializer.Deserialize<List<Page>>(File.ReadAllText(pagesPath), BenchJson.Options)!;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("casus-bare: the window could not be opened");
    return 1;
}
var window = new BareWindow(fonts, sprites, pages);

if (screenshot != null)
{
    foreach (var page in pages)
    {
        // The frame is drawn, read back before it is shown, then shown.
        Raylib.BeginDrawing();
        window.Draw(page);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ExportImage(image, Path.ChangeExtension(screenshot, null) + "-" + page.Name + ".png");
        Raylib.UnloadImage(image);
    }
    window.Dispose();
    Raylib.CloseWindow();
    return 0;
}

if (startup)
{
    Raylib.SetTargetFPS(60);
    bool shown = false;
    while (!Raylib.WindowShouldClose())
    {
        window.DrawFrame(pages[0]);
        if (!shown)
        {
            shown = true;
            Console.Error.WriteLine($"Window: first frame shown at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        }
    }
    window.Dispose();
    Raylib.CloseWindow();
    return 0;
}

// Frame periods under the library's own limiter, from one return from showing a frame (where that limiter
// waits) to the next, with the processor share of the process and of its main thread: the first page (the
// menu), and the countdown page when there is one.
Raylib.SetTargetFPS(60);
var paced = new Dictionary<string, Paced>();
foreach (var page in pages.Where((p, i) => i == 0 || p.Name == "countdown"))
{
    var periods = new double[pacingFrames];
    for (int i = 0; i < 30; i++) window.DrawFrame(page);
    double cpu0 = ProcessCpu.Seconds(), main0 = ProcessCpu.MainThreadSeconds();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    long wall0 = Stopwatch.GetTimestamp(), last = wall0;
    for (int i = 0; i < pacingFrames; i++)
    {
        window.DrawFrame(page);
        long now = Stopwatch.GetTimestamp();
        periods[i] = Ms(now - last);
        last = now;
    }
    double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Math.Max(1, pacingFrames);
    double seconds = Ms(last - wall0) / 1000;
    paced[page.Name] = pacingFrames == 0
        ? new Paced(periods, double.NaN, double.NaN, double.NaN)
        : new Paced(periods, (ProcessCpu.Seconds() - cpu0) / seconds, (ProcessCpu.MainThreadSeconds() - main0) / seconds, bytes);
}

// Drawing and showing each page, the limiter off and the frames held to 60 a second here, between the timings.
Raylib.SetTargetFPS(0);
var work = new Dictionary<string, double[]>();
var changes = new Dictionary<string, int>();
foreach (var page in pages)
{
    var times = new double[workFrames];
    for (int i = -30; i < workFrames; i++)
    {
        long start = Stopwatch.GetTimestamp();
        window.DrawFrame(page);
        long end = Stopwatch.GetTimestamp();
        if (i >= 0) times[i] = Ms(end - start);
        long due = start + Stopwatch.Frequency / 60;
        while (Stopwatch.GetTimestamp() < due)
        {
            if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
        }
    }
    work[page.Name] = times;
    changes[page.Name] = window.TextureChangesOf(page);
}
window.Dispose();
Raylib.CloseWindow();
Console.WriteLine(BareResult.Marker + JsonSerializer.Serialize(new BareResult(paced[pages[0].Name].Periods, paced[pages[0].Name].CpuShare, work, changes, paced), BenchJson.Options));
return 0;

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

static (int W, int H) Size(string s)
{
    var parts = s.Split('x');
    return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
}

/// <summary>
/// The fonts and pictures, and a page drawn in the order that keeps one texture bound longest: every shape
/// (they share the library's shape texture), then the pictures by picture, then the labels by weight.
/// </summary>
internal sealed class BareWindow : IDisposable
{
    private static readonly Color Background = new(0x14, 0x1A, 0x2E, 0xFF);

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly Dictionary<string, Texture2D> _pictures = new();
    private readonly Dictionary<Page, PageItem[]> _ordered = new();

    public BareWindow(string fonts, string sprites, IReadOnlyList<Page> pages)
    {
        var codePoints = GlyphSet.CodePoints.ToArray();
        // One atlas per weight, rasterised at the largest size the pages use, so no label is drawn enlarged.
        float largest = pages.SelectMany(p => p.Items).Where(i => i.Kind == PageItem.Label).Select(i => i.Size).DefaultIfEmpty(24).Max();
        int size = (int)MathF.Ceiling(largest);
        _regular = Raylib.LoadFontEx(Path.Combine(fonts, "NotoSans-Regular.ttf"), size, codePoints, codePoints.Length);
        _bold = Raylib.LoadFontEx(Path.Combine(fonts, "NotoSans-Bold.ttf"), size, codePoints, codePoints.Length);
        Raylib.SetTextureFilter(_regular.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
        foreach (var name in pages.SelectMany(p => p.Items).Where(i => i.Kind == PageItem.Picture).Select(i => i.Sprite!).Distinct())
        {
            var texture = Raylib.LoadTexture(Path.Combine(sprites, name + ".png"));
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pictures[name] = texture;
        }
        foreach (var page in pages)
        {
            _ordered[page] = page.Items.Where(i => i.IsShape)
                .Concat(page.Items.Where(i => i.Kind == PageItem.Picture).OrderBy(i => i.Sprite, StringComparer.Ordinal))
                .Concat(page.Items.Where(i => i.Kind == PageItem.Label).OrderBy(i => i.Bold))
                .ToArray();
        }
    }

    public int TextureChangesOf(Page page) => Page.TextureChanges(_ordered[page]);

    public void DrawFrame(Page page)
    {
        Raylib.BeginDrawing();
        Draw(page);
        Raylib.EndDrawing();
    }

    public void Draw(Page page)
    {
        Raylib.ClearBackground(Background);
        foreach (var item in _ordered[page]) Draw(item);
    }

    private void Draw(PageItem item)
    {
        var colour = ParseColour(item.Color);
        var rect = new Rectangle(item.X, item.Y, item.W, item.H);
        switch (item.Kind)
        {
            case PageItem.Label:
                Raylib.DrawTextEx(item.Bold ? _bold : _regular, item.Text!, new Vector2(item.X, item.Y), item.Size, 0, colour);
                break;
            case PageItem.Rounded:
                float shorter = MathF.Min(item.W, item.H);
                Raylib.DrawRectangleRounded(rect, shorter > 0 ? Math.Clamp(2 * item.Radius / shorter, 0, 1) : 0, 8, colour);
                break;
            case PageItem.Circle:
                Raylib.DrawEllipse((int)(item.X + item.W / 2), (int)(item.Y + item.H / 2), item.W / 2, item.H / 2, colour);
                break;
            case PageItem.Picture:
                var texture = _pictures[item.Sprite!];
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0, colour);
                break;
            default:
                Raylib.DrawRectangleRec(rect, colour);
                break;
        }
    }

    private static Color ParseColour(string hex)
    {
        uint v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
    }
}
