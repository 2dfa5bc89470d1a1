using System.Globalization;
using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// From across the table a card is a blur: its shape, not its letters. Every word of the Standart list is
/// dealt in real rounds of one game in a window, each word face and the spy face photographed where the card
/// lies, blurred as a glance from a few metres blurs it, and compared in luminance with the mean word face.
/// The spy's face must be no farther from that mean than three word faces in four are.
/// </summary>
[TakesLong]
public abstract class CardSilhouetteTests
{
    private const string Card = "Canvas/InGamePage/Card";
    private const string WordLabel = Card + "/WordFace/Word";
    private const string SpyLabel = Card + "/SpyFace/SpyText";

    private readonly ITestOutputHelper _out;

    protected CardSilhouetteTests(ITestOutputHelper output) => _out = output;

    /// <summary>A face as the glance gets it: the card's pixels in luminance, blurred.</summary>
    private sealed record Face(string Text, float[] Blurred);

    // The blur is the same share of the card in both windows: 12 pixels at 540 x 960, 20 at 1920 x 1080.
    protected void MeasureTheSpyFace(int language, int width, int height, float sigma)
    {
        var catalogue = WordCatalogue.For(language == 1, 0).Distinct().ToList();
        using var dir = new TempDir("silhouette");
        var (words, spy) = DealEveryWord(language, catalogue.Count, $"{width}x{height}", sigma, dir);
        Assert.Equal(catalogue.Order(StringComparer.Ordinal), words.Select(w => w.Text).Order(StringComparer.Ordinal));

        int n = words[0].Blurred.Length;
        var mean = new float[n];
        foreach (var w in words)
        {
            for (int i = 0; i < n; i++) mean[i] += w.Blurred[i] / words.Count;
        }
        var distances = words.Select(w => (w.Text, Distance: Distance(w.Blurred, mean))).OrderBy(d => d.Distance).ToList();
        double spyDistance = Distance(spy.Blurred, mean);
        double p75 = Percentile(distances.Select(d => d.Distance).ToList(), 0.75);
        double median = Percentile(distances.Select(d => d.Distance).ToList(), 0.5);
        int nearer = distances.Count(d => d.Distance < spyDistance);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"language {language}, {width}x{height}, sigma {sigma}: spy \"{spy.Text}\" {spyDistance:F2}; words median {median:F2}, 75th percentile {p75:F2}, " +
            $"farthest {distances[^1].Distance:F2} (\"{distances[^1].Text}\"); {nearer} of {distances.Count} words nearer than the spy"));
        _out.WriteLine(string.Join(", ", distances.Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Text} {d.Distance:F2}"))));
        Assert.True(spyDistance <= p75,
            string.Create(CultureInfo.InvariantCulture, $"the spy face is {spyDistance:F2} from the mean word face, farther than three word faces in four ({p75:F2})"));
    }

    /// <summary>
    /// Plays rounds of Standart in one game until every word of its pool has been dealt: in each round the
    /// cards are turned up until a word shows (and the spy's, until it has been seen once).
    /// </summary>
    private static (List<Face> Words, Face Spy) DealEveryWord(int language, int count, string windowSize, float sigma, TempDir dir)
    {
        Directory.CreateDirectory(dir["prefs"]);
        File.WriteAllText(Path.Combine(dir["prefs"], JsonFilePreferences.FileName), new JsonObject { ["Language"] = language }.ToJsonString());
        using var game = new GameProcess(dir["prefs"], window: true, windowSize: windowSize);
        JsonObject Send(object command)
        {
            var answer = game.Send(command);
            Assert.True((bool)answer["ok"]!, $"{System.Text.Json.JsonSerializer.Serialize(command)}: {answer.ToJsonString()}\n{game.StandardError}");
            return answer;
        }
        JsonArray Tree() => Send(new { cmd = "tree" })["objects"]!.AsArray();
        // The picture is taken again until two, some frames apart, agree, so that nothing still moving over the
        // card lands in the measurement. The walk from card to card only has to get the game there: its frames
        // are not drawn, and each screenshot draws the scene as it then stands.
        void StableShot(string path)
        {
            var again = path + ".again.png";
            Send(new { cmd = "screenshot", path });
            for (int attempt = 0; attempt < 30; attempt++)
            {
                Send(new { cmd = "frames", n = 3, draw = false });
                Send(new { cmd = "screenshot", path = again });
                if (File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(again))) return;
                File.Move(again, path, overwrite: true);
            }
            Assert.Fail($"the card never stood still for a picture ({path})");
        }
        static float[] Rect(JsonArray tree, string path) =>
            tree.Single(o => (string)o!["path"]! == path)!["rect"]!.AsArray().Select(v => (float)v!).ToArray();

        var shots = new List<(string Text, string File)>();
        string? spyShot = null, spyText = null;
        float[]? card = null, canvas = null;
        // The window's size, and so the arrangement, is taken up as a frame is drawn.
        Send(new { cmd = "frames", n = 2 });
        Send(new { cmd = "wait", seconds = 3, draw = false });
        Send(new { cmd = "tap", target = "Canvas/MainPage/Modes/StandartMode" });
        Send(new { cmd = "wait", seconds = 0.6, draw = false });
        Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
        Send(new { cmd = "wait", seconds = 0.6, draw = false });
        for (int round = 0; round < count; round++)
        {
            if (round > 0)
            {
                Send(new { cmd = "tap", target = "Canvas/InGamePage/NewGameButton" });
                Send(new { cmd = "frames", n = 2, draw = false });
            }
            var roles = Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Select(r => (int)r!).Reverse();
            bool word = false;
            foreach (var role in roles)
            {
                Send(new { cmd = "key", key = "space" });
                Send(new { cmd = "wait", seconds = 0.35, draw = false });
                var tree = Tree();
                if (card == null)
                {
                    card = Rect(tree, Card);
                    canvas = (float[])Rect(tree, "Canvas").Clone();
                }
                if (role == 2 && spyShot == null)
                {
                    spyShot = dir["spy.png"];
                    spyText = (string)tree.Single(o => (string)o!["path"]! == SpyLabel)!["text"]!;
                    StableShot(spyShot);
                }
                else if (role == 1 && !word)
                {
                    var text = (string)tree.Single(o => (string)o!["path"]! == WordLabel)!["text"]!;
                    var file = dir[$"word-{round}.png"];
                    StableShot(file);
                    shots.Add((text, file));
                    word = true;
                }
                if (word && spyShot != null) break;
                Send(new { cmd = "key", key = "space" });
                Send(new { cmd = "wait", seconds = 0.35, draw = false });
                if (word && round < count - 1) break;
            }
        }
        Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.NotNull(spyShot);

        var words = new Face[shots.Count];
        Parallel.For(0, shots.Count, i => words[i] = new Face(shots[i].Text, Glance(new Screenshot(shots[i].File), card!, canvas!, sigma)));
        return (words.ToList(), new Face(spyText!, Glance(new Screenshot(spyShot!), card!, canvas!, sigma)));
    }

    /// <summary>The card's rectangle of a screenshot in luminance, blurred by a Gaussian of the standard deviation in pixels.</summary>
    private static float[] Glance(Screenshot shot, float[] card, float[] canvas, float sigma)
    {
        float scale = MathF.Min(shot.Width / canvas[2], shot.Height / canvas[3]);
        float ox = (shot.Width - canvas[2] * scale) / 2, oy = (shot.Height - canvas[3] * scale) / 2;
        int x0 = (int)MathF.Round(ox + card[0] * scale), y0 = (int)MathF.Round(oy + card[1] * scale);
        int w = (int)MathF.Round(card[2] * scale), h = (int)MathF.Round(card[3] * scale);
        var lum = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) lum[y * w + x] = Screenshot.Luminance(shot[x0 + x, y0 + y]);
        }
        return Blur(lum, w, h, sigma);
    }

    /// <summary>A separable Gaussian over one channel, the edges held.</summary>
    private static float[] Blur(float[] src, int w, int h, float sigma)
    {
        int reach = (int)MathF.Ceiling(3 * sigma);
        var kernel = new float[2 * reach + 1];
        for (int i = -reach; i <= reach; i++) kernel[i + reach] = MathF.Exp(-i * i / (2 * sigma * sigma));
        float sum = kernel.Sum();
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;
        var across = new float[src.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float v = 0;
                for (int i = -reach; i <= reach; i++) v += src[y * w + Math.Clamp(x + i, 0, w - 1)] * kernel[i + reach];
                across[y * w + x] = v;
            }
        }
        var down = new float[src.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float v = 0;
                for (int i = -reach; i <= reach; i++) v += across[Math.Clamp(y + i, 0, h - 1) * w + x] * kernel[i + reach];
                down[y * w + x] = v;
            }
        }
        return down;
    }

    /// <summary>The mean absolute difference in luminance (0 to 255) over the card.</summary>
    private static double Distance(float[] a, float[] b)
    {
        double total = 0;
        for (int i = 0; i < a.Length; i++) total += Math.Abs(a[i] - b[i]);
        return total / a.Length;
    }

    /// <summary>The value below which a share of the sorted values lies, between neighbours as needed.</summary>
    private static double Percentile(List<double> sorted, double share)
    {
        double at = share * (sorted.Count - 1);
        int below = (int)Math.Floor(at);
        int above = Math.Min(below + 1, sorted.Count - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }
}

// Each language and window a class of its own, so that the two game processes run side by side.

public sealed class CardSilhouetteInAzerbaijaniTall(ITestOutputHelper output) : CardSilhouetteTests(output)
{
    [WindowFact]
    public void The_spy_face_is_no_farther_from_the_mean_word_face_than_three_word_faces_in_four() => MeasureTheSpyFace(0, 540, 960, 12f);
}

public sealed class CardSilhouetteInAzerbaijaniWide(ITestOutputHelper output) : CardSilhouetteTests(output)
{
    [WindowFact]
    public void The_spy_face_is_no_farther_from_the_mean_word_face_than_three_word_faces_in_four() => MeasureTheSpyFace(0, 1920, 1080, 20f);
}

public sealed class CardSilhouetteInEnglishTall(ITestOutputHelper output) : CardSilhouetteTests(output)
{
    [WindowFact]
    public void The_spy_face_is_no_farther_from_the_mean_word_face_than_three_word_faces_in_four() => MeasureTheSpyFace(1, 540, 960, 12f);
}

public sealed class CardSilhouetteInEnglishWide(ITestOutputHelper output) : CardSilhouetteTests(output)
{
    [WindowFact]
    public void The_spy_face_is_no_farther_from_the_mean_word_face_than_three_word_faces_in_four() => MeasureTheSpyFace(1, 1920, 1080, 20f);
}
