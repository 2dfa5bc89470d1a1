using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;
using Xunit.Abstractions;

namespace Casus.Tests;

/// <summary>
/// The card seen from across the table while it turns: half-way back from edge-on the spy's card shows the
/// same ground as a word's, so no colour flashes up for the spy. (How the faces compare once turned, blurred
/// as a glance blurs them, is <see cref="CardSilhouetteTests"/>.)
/// </summary>
public sealed class CardFaceLookTests
{
    private const string Card = "Canvas/InGamePage/Card";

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
        // The window's size, and so the arrangement, is taken up as frames are drawn; the rest of the intro
        // only has to pass, and so has the way from page to page and from card to card: those frames are not
        // drawn. The frames that lead up to a picture are.
        Send(new { cmd = "wait", seconds = 0.1 });
        Send(new { cmd = "wait", seconds = 2.9, draw = false });
        foreach (var (mode, length) in new[] { ("StandartMode", "short"), ("PremiumMode", "long") })
        {
            Send(new { cmd = "tap", target = "Canvas/MainPage/Modes/" + mode });
            Send(new { cmd = "wait", seconds = 0.6, draw = false });
            Send(new { cmd = "tap", target = "Canvas/SettingsPage/SettingsPanel/StartButton" });
            Send(new { cmd = "wait", seconds = 0.6, draw = false });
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
                Send(new { cmd = "wait", seconds = 0.5, draw = false });
            }
            Send(new { cmd = "key", key = "back" });
            Send(new { cmd = "wait", seconds = 0.5, draw = false });
        }
        Send(new { cmd = "quit" });
        Assert.Equal(0, game.WaitForExit());
        Assert.True(shots.ContainsKey("spy") && shots.ContainsKey("short") && shots.ContainsKey("long"), "a round of four shows a spy and a word");
        return new Faces(shots["spy"], shots["short"], shots["long"], shots["spy-turning"], shots["word-turning"], rect!);
    }

    public static TheoryData<int> Languages => new() { 0, 1 };

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void The_spy_card_turns_on_the_ground_of_a_word_card(int language)
    {
        var words = Enumerable.Range(0, 3).SelectMany(mode => WordCatalogue.For(language == 1, mode)).ToList();
        string shortWord = words.MinBy(w => w.Length)!, longWord = words.MaxBy(w => w.Length)!;
        using var dir = new TempDir("faces");
        var faces = Play(language, shortWord, longWord, dir.Path);

        // Turning back from edge-on, both cards show the same ground.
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
}
