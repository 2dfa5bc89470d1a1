using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// The card seen from across the table: blurred as a glance from a few metres away blurs it, the spy's face
/// must not stand out from a word's. The yardstick is how much two word faces differ already, the shortest
/// word of the language against the longest; the spy's face must be nearer to each of them than that.
/// </summary>
public sealed class CardFaceLookTests
{
    private const string Card = "Canvas/InGamePage/Card";
    /// <summary>How far the glance blurs the window's 540 x 960 pixels (the Gaussian's standard deviation).</summary>
    private const float BlurRadius = 12f;

    private readonly ITestOutputHelper _out;

    public CardFaceLookTests(ITestOutputHelper output) => _out = output;

    /// <summary>Faces of one language, each as the window showed it, fully turned and half-way through the turn back.</summary>
    private sealed record Faces(Screenshot Spy, Screenshot Short, Screenshot Long, Screenshot SpyTurning, Screenshot WordTurning, float[] CardRect);

    private static Faces Play(int language, string shortWord, string longWord, string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "prefs"));
        var store = new JsonObject
        {
            ["Language"] = language,
            // One word left in each pool: the round's word is known in advance.
            ["_standartWord"] = $"{{\"list\":[{JsonValue.Create(shortWord).ToJsonString()}]}}",
            ["_proModeWord"] = $"{{\"list\":[{JsonValue.Create(longWord).ToJsonString()}]}}",
        };
        File.WriteAllText(Path.Combine(dir, "prefs", JsonFilePreferences.FileName), store.ToJsonString());
        using var game = new GameProcess(Path.Combine(dir, "prefs"), window: true);
        JsonObject Send(object command)
        {
            var answer = game.Send(command);
            Assert.True((bool)answer["ok"]!, $"{System.Text.Json.JsonSerializer.Serialize(command)}: {answer.ToJsonString()}\n{game.StandardError}");
            return answer;
        }
        Screenshot Shot(string name)
        {
            var file = Path.Combine(dir, name + ".png");
            Send(new { cmd = "screenshot", path = file });
            return new Screenshot(file);
        }

        var shots = new Dictionary<string, Screenshot>();
        float[]? rect = null;
        Send(new { cmd = "wait", seconds = 3 });
        foreach (var (mode, length) in new[] { ("StandartMode", "short"), ("PremiumMode", "long") })
        {
            Send(new { cmd = "tap", target = "Canvas/MainPage/Modes/" + mode });
            Send(new { cmd = "wait", seconds = 0.6 });
            Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
            Send(new { cmd = "wait", seconds = 0.6 });
            rect ??= Send(new { cmd = "tree" })["objects"]!.AsArray().Single(o => (string)o!["path"]! == Card)!["rect"]!.AsArray().Select(v => (float)v!).ToArray();
            var roles = Send(new { cmd = "get", controller = "GameManager", field = "oglandliq" })["value"]!.AsArray().Select(r => (int)r!).Reverse();
            foreach (var role in roles)
            {
                var face = role == 2 ? "spy" : length;
                Send(new { cmd = "key", key = "space" });
                // Half-way back from edge-on, the face just changed.
                Send(new { cmd = "wait", seconds = 0.2 });
                var turning = role == 2 ? "spy-turning" : "word-turning";
                if (!shots.ContainsKey(turning)) shots[turning] = Shot(turning);
                Send(new { cmd = "wait", seconds = 0.5 });
                if (!shots.ContainsKey(face)) shots[face] = Shot(face);
                Send(new { cmd = "key", key = "space" });
                Send(new { cmd = "wait", seconds = 0.5 });
            }
            Send(new { cmd = "key", key = "back" });
            Send(new { cmd = "wait", seconds = 0.5 });
        }
        Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.True(shots.ContainsKey("spy") && shots.ContainsKey("short") && shots.ContainsKey("long"), "a round of four shows a spy and a word");
        return new Faces(shots["spy"], shots["short"], shots["long"], shots["spy-turning"], shots["word-turning"], rect!);
    }

    public static TheoryData<int> Languages => new() { 0, 1 };

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void The_spy_face_looks_like_a_word_face_blurred_and_while_it_turns(int language)
    {
        var words = Enumerable.Range(0, 3).SelectMany(mode => WordCatalogue.For(language == 1, mode)).ToList();
        string shortWord = words.MinBy(w => w.Length)!, longWord = words.MaxBy(w => w.Length)!;
        using var dir = new TempDir("faces");
        var faces = Play(language, shortWord, longWord, dir.Path);

        var spy = Blur(faces.Spy, BlurRadius);
        var shortFace = Blur(faces.Short, BlurRadius);
        var longFace = Blur(faces.Long, BlurRadius);
        double words2 = MeanDifference(shortFace, longFace);
        double spyShort = MeanDifference(spy, shortFace), spyLong = MeanDifference(spy, longFace);
        _out.WriteLine($"language {language}: \"{shortWord}\" vs \"{longWord}\" {words2:F2}; spy vs \"{shortWord}\" {spyShort:F2}; spy vs \"{longWord}\" {spyLong:F2}");
        Assert.True(spyShort < words2, $"spy vs short word {spyShort:F2} is not below short vs long word {words2:F2}");
        Assert.True(spyLong < words2, $"spy vs long word {spyLong:F2} is not below short vs long word {words2:F2}");

        // Turning back from edge-on, both cards show the same ground: no colour flashes up for the spy.
        var spyGround = Ground(faces.SpyTurning, faces.CardRect);
        var wordGround = Ground(faces.WordTurning, faces.CardRect);
        _out.WriteLine($"turning: spy card {spyGround}, word card {wordGround}");
        Assert.True(Screenshot.Distance(spyGround, wordGround) <= 6, $"half-way through the turn the spy's card is {spyGround}, a word's {wordGround}");
    }

    /// <summary>The commonest colour inside a canvas rectangle [x, y, w, h] of the window's picture: the card's own ground.</summary>
    private static Rgba Ground(Screenshot shot, float[] rect)
    {
        float scale = shot.Width / 1080f;
        var counts = new Dictionary<Rgba, int>();
        for (int y = (int)(rect[1] * scale); y < (int)((rect[1] + rect[3]) * scale); y++)
        {
            for (int x = (int)(rect[0] * scale); x < (int)((rect[0] + rect[2]) * scale); x++)
            {
                var c = shot[x, y];
                // Quantised a little, so the shading of the edges does not split one colour in many.
                var q = new Rgba((byte)(c.R & 0xF8), (byte)(c.G & 0xF8), (byte)(c.B & 0xF8));
                counts[q] = counts.GetValueOrDefault(q) + 1;
            }
        }
        // The background around a card turned half-way is the page's ink: leave it out.
        var ink = new Rgba(0x14 & 0xF8, 0x1A & 0xF8, 0x2E & 0xF8);
        return counts.Where(kv => Screenshot.Distance(kv.Key, ink) > 24).MaxBy(kv => kv.Value).Key;
    }

    /// <summary>Each pixel's colour, three floats, blurred by a Gaussian of the given standard deviation (edges held).</summary>
    private static float[] Blur(Screenshot shot, float sigma)
    {
        int w = shot.Width, h = shot.Height, reach = (int)MathF.Ceiling(3 * sigma);
        var kernel = new float[2 * reach + 1];
        for (int i = -reach; i <= reach; i++) kernel[i + reach] = MathF.Exp(-i * i / (2 * sigma * sigma));
        float sum = kernel.Sum();
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;

        var src = new float[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = shot[x, y];
                int k = (y * w + x) * 3;
                (src[k], src[k + 1], src[k + 2]) = (c.R, c.G, c.B);
            }
        }
        var across = new float[src.Length];
        var down = new float[src.Length];
        Pass(src, across, w, h, kernel, reach, horizontal: true);
        Pass(across, down, w, h, kernel, reach, horizontal: false);
        return down;
    }

    private static void Pass(float[] from, float[] to, int w, int h, float[] kernel, int reach, bool horizontal)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int i = -reach; i <= reach; i++)
                {
                    int sx = horizontal ? Math.Clamp(x + i, 0, w - 1) : x;
                    int sy = horizontal ? y : Math.Clamp(y + i, 0, h - 1);
                    int k = (sy * w + sx) * 3;
                    float f = kernel[i + reach];
                    r += from[k] * f;
                    g += from[k + 1] * f;
                    b += from[k + 2] * f;
                }
                int o = (y * w + x) * 3;
                (to[o], to[o + 1], to[o + 2]) = (r, g, b);
            }
        }
    }

    /// <summary>The mean over all pixels of the distance between the two images' colours (RGB, 0 to 255 each).</summary>
    private static double MeanDifference(float[] a, float[] b)
    {
        double total = 0;
        for (int k = 0; k < a.Length; k += 3)
        {
            float dr = a[k] - b[k], dg = a[k + 1] - b[k + 1], db = a[k + 2] - b[k + 2];
            total += MathF.Sqrt(dr * dr + dg * dg + db * db);
        }
        return total / (a.Length / 3);
    }
}
