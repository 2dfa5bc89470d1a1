/*
 * Writes a damaged preferences file into a fresh folder, starts the game on it and checks the log,
 * the preferences the game reports, the copy set aside and the store left after exit. Store builds
 * a sound file with chosen values replaced, Contents turns the name of a kind of damage into
 * bytes, and Cases pairs that name with the expected log text and the keys lost. A new kind of
 * damage therefore needs an entry in both Contents and Cases. The last test puts a directory where
 * the file belongs.
 */
using System.Text;
using System.Text.Json.Nodes;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Preferences files spoiled in every way we could think of, each given to the real program: it starts,
/// writes one log line naming what it set aside, keeps what was still good, plays a round and quits.
/// </summary>
public class BadStoreProcessTests
{
    /// <summary>
    /// The second part is raw JSON, written into the file as it stands. A pool is a JSON string
    /// that itself holds a JSON object, hence the double escaping. The order matters: the cases
    /// that spoil the file at "Computer" expect the seven members up to "_standartWord" to survive.
    /// </summary>
    private static readonly (string Key, string Json)[] Good =
    [
        ("Language", "1"),
        ("Header", "\"Hey\""),
        ("Body", "\"Time's Up\""),
        ("SubTitle", "\"Guess the spy!\""),
        ("StartGame", "\"Game Started\""),
        ("EndGame", "\"Game ended, guess the spy\""),
        ("_standartWord", "\"{\\\"list\\\":[\\\"Rabbit\\\",\\\"Laser\\\"]}\""),
        ("_proModeWord", "\"{\\\"list\\\":[\\\"Computer\\\",\\\"Chair\\\"]}\""),
        ("_childModeWord", "\"{\\\"list\\\":[\\\"Bus\\\",\\\"Saw\\\"]}\""),
    ];

    private static string Store(params (string Key, string Json)[] changes)
    {
        // When no change has this key, FirstOrDefault gives a tuple whose Key is null, and the
        // good member is kept. The members keep the order of Good, and a change whose key is not
        // in Good has no effect.
        var members = Good.Select(g => changes.FirstOrDefault(c => c.Key == g.Key) is { Key: not null } c ? c : g);
        return "{\n" + string.Join(",\n", members.Select(m => $"  \"{m.Key}\": {m.Json}")) + "\n}\n";
    }

    private static byte[] Contents(string spoilt)
    {
        var good = Store();
        // "cut short" ends after "Com" of "Computer", inside the value of "_proModeWord". The case
        // that is not UTF-8 puts 0xC3 0x28 at that same spot: 0xC3 announces a second byte from
        // 0x80 to 0xBF, which 0x28 is not. Both thus leave the same members whole and expect the
        // same result. An unknown name throws, so a slip in Cases cannot pass unseen.
        return spoilt switch
        {
            "empty" => [],
            // Cut inside the second pool, as a copy that ran out of room would leave it.
            "cut short" => Encoding.UTF8.GetBytes(good[..(good.IndexOf("Computer", StringComparison.Ordinal) + 3)]),
            "not JSON" => "Language=1\n_standartWord=Rabbit,Laser\n"u8.ToArray(),
            "JSON of another shape" => Encoding.UTF8.GetBytes("[" + good + "]"),
            "a pool that is an array" => Encoding.UTF8.GetBytes(Store(("_standartWord", "[\"Rabbit\", \"Laser\"]"))),
            "a pool that is a number" => Encoding.UTF8.GetBytes(Store(("_proModeWord", "12"))),
            "a pool that is no word list" => Encoding.UTF8.GetBytes(Store(("_childModeWord", "\"Bus, Saw\""))),
            "a language that is text" => Encoding.UTF8.GetBytes(Store(("Language", "\"1\""))),
            "a huge number" => Encoding.UTF8.GetBytes(Store(("Language", "1e40"))),
            "a text of four megabytes" => Encoding.UTF8.GetBytes(Store(("StartGame", "\"" + new string('a', 4 << 20) + "\""))),
            "bytes that are not UTF-8" => [.. Encoding.UTF8.GetBytes(good[..(good.IndexOf("Computer", StringComparison.Ordinal) + 3)]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(good[(good.IndexOf("Computer", StringComparison.Ordinal) + 3)..])],
            _ => throw new ArgumentException(spoilt),
        };
    }

    /// <summary>
    /// The index is the mode number passed to WordCatalogue, so the order must not change.
    /// </summary>
    private static readonly string[] Pools = ["_standartWord", "_proModeWord", "_childModeWord"];

    /// <summary>
    /// Every listed text must appear in the same log line. "a pool that is no word list" expects
    /// another kind of line from the rest, because its value is a proper string for the store and
    /// only fails when read as a word list.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases() => new()
    {
        // how the file is spoilt, what the one line says, the keys set aside ("*": the whole file)
        { "empty", ["cannot be read (the file is empty)", "started with empty preferences"], ["*"] },
        { "cut short", ["breaks off", "kept \"Language\", \"Header\", \"Body\", \"SubTitle\", \"StartGame\", \"EndGame\", \"_standartWord\", set aside everything after them"],
            ["_proModeWord", "_childModeWord"] },
        { "not JSON", ["cannot be read ("], ["*"] },
        { "JSON of another shape", ["cannot be read (it is not a JSON object)"], ["*"] },
        { "a pool that is an array", ["set aside \"_standartWord\" (an array)"], ["_standartWord"] },
        { "a pool that is a number", ["set aside \"_proModeWord\" (a number where the game keeps text)"], ["_proModeWord"] },
        { "a pool that is no word list", ["Word pool \"_childModeWord\" in the preferences is not a word list", "building it anew"], ["_childModeWord"] },
        { "a language that is text", ["set aside \"Language\" (text where the game keeps a whole number)"], ["Language"] },
        { "a huge number", ["set aside \"Language\" (a number that is not a 32-bit whole number)"], ["Language"] },
        { "a text of four megabytes", [$"set aside \"StartGame\" (text of {4 << 20} bytes, more than the {JsonFilePreferences.MaxStringBytes} kept)"], ["StartGame"] },
        { "bytes that are not UTF-8", ["breaks off", "kept \"Language\", \"Header\", \"Body\", \"SubTitle\", \"StartGame\", \"EndGame\", \"_standartWord\", set aside everything after them"],
            ["_proModeWord", "_childModeWord"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_spoilt_store_is_survived_with_one_line_naming_what_was_set_aside(string spoilt, string[] says, string[] setAside)
    {
        using var dir = new TempDir("badstore");
        var file = dir[JsonFilePreferences.FileName];
        var contents = Contents(spoilt);
        File.WriteAllBytes(file, contents);
        // The sound store serves as the expected values for whatever the damage did not touch.
        var good = JsonNode.Parse(Store())!.AsObject();
        bool whole = setAside is ["*"];

        using var game = new GameProcess(dir.Path);
        Ok(game.Send("{\"cmd\":\"frames\",\"n\":1}"));
        var prefs = game.Send("{\"cmd\":\"prefs\"}")["prefs"]!.AsObject();
        var lines = game.Send("{\"cmd\":\"log\"}")["lines"]!.AsArray().Select(l => (string)l!).ToList();

        // Single fails on no match and on two, so a second report of the same damage, by the store
        // or for a pool, breaks the test.
        var line = Assert.Single(lines, l => l.StartsWith("Preferences:", StringComparison.Ordinal) || l.StartsWith("Word pool", StringComparison.Ordinal));
        foreach (var s in says) Assert.Contains(s, line);
        if (whole) Assert.Contains(file, line);
        // Comparing JSON text checks type as well as value: the number 1 and the text "1" differ,
        // and a missing key gives null and fails.
        foreach (var (key, value) in good)
        {
            if (!whole && !setAside.Contains(key)) Assert.Equal(value!.ToJsonString(), prefs[key]?.ToJsonString());
        }
        // A pool set aside is built again in full, from the catalogue of the language in force.
        bool english = !whole && !setAside.Contains("Language");
        // For "not JSON" all is lost, the stored English too, so all three pools must equal the
        // Azerbaijani lists. For "a language that is text" no pool is set aside: each is skipped
        // here, and the loop above has already required the stored ones unchanged.
        for (int mode = 0; mode < 3; mode++)
        {
            if (!whole && !setAside.Contains(Pools[mode])) continue;
            // The pool is JSON inside a string, so it is parsed a second time; the comparison
            // below also checks the order of the words.
            var pool = JsonNode.Parse((string)prefs[Pools[mode]]!)!["list"]!.AsArray().Select(w => (string)w!);
            Assert.Equal(Casus.Game.WordCatalogue.DistinctFor(english, mode), pool);
        }
        var copies = Directory.GetFiles(dir.Path, JsonFilePreferences.FileName + ".broken-*");
        if (spoilt == "a pool that is no word list")
        {
            // The store itself was sound; the game rebuilt the one pool.
            Assert.Empty(copies);
        }
        else
        {
            // The copy must match the spoilt file byte for byte, so nothing the user had is lost.
            Assert.Equal(contents, File.ReadAllBytes(Assert.Single(copies)));
            Assert.Contains(Assert.Single(copies), line);
        }

        // The game plays on and leaves a sound store behind.
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":2.6}"));
        Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/MainPage/Modes/StandartMode\"}"));
        Ok(game.Send("{\"cmd\":\"wait\",\"seconds\":0.6}"));
        Ok(game.Send("{\"cmd\":\"tap\",\"target\":\"Canvas/SettingsPage/SettingsPanel/StartButton\"}"));
        Assert.True((bool)game.Send("{\"cmd\":\"get\",\"controller\":\"GameManager\",\"field\":\"IsStartGame\"}")["value"]!);
        Assert.Equal(0, game.CloseAndWait());
        Assert.DoesNotContain("Exception", game.StandardError);
        // The file is read only after the process has exited, when it can no longer be rewritten.
        var after = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.All(["_standartWord", "_proModeWord", "_childModeWord"], k => Assert.StartsWith("{\"list\":[", (string)after[k]!));
    }

    [Fact]
    public void A_directory_where_the_store_belongs_is_moved_aside_and_a_new_store_is_written()
    {
        using var dir = new TempDir("badstore");
        var file = dir[JsonFilePreferences.FileName];
        // The inner folder makes the directory non-empty and marks it, so it can be recognised
        // under its new name.
        Directory.CreateDirectory(Path.Combine(file, "inside"));

        using var game = new GameProcess(dir.Path);
        Ok(game.Send("{\"cmd\":\"frames\",\"n\":1}"));
        var lines = game.Send("{\"cmd\":\"log\"}")["lines"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.Equal(0, game.CloseAndWait());

        var line = Assert.Single(lines, l => l.StartsWith("Preferences:", StringComparison.Ordinal));
        Assert.Contains($"{file} is a directory, not a file", line);
        // The store's path must now be a file, so the one directory left is the one moved aside,
        // with its content intact.
        Assert.True(Directory.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(dir.Path)), "inside")));
        Assert.StartsWith("{\"list\":[", (string)JsonNode.Parse(File.ReadAllText(file))!["_standartWord"]!);
    }

    private static void Ok(JsonObject answer) => Assert.True((bool)answer["ok"]!, answer.ToJsonString());
}
