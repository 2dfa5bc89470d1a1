/*
 * Starts the real program, has it play a seeded run of events and checks the answer, once on the
 * default scene and once on an altered copy. Monkey gives each call a fresh process and
 * preferences folder, so nothing carries over from one run to the next.
 */
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>The monkey command of the real program: the game's own rules found and checked, the fonts' characters known.</summary>
public class MonkeyProcessTests
{
    private static JsonObject Monkey(string? scene, int seed, int events)
    {
        using var prefs = new TempDir("monkey");
        using var game = new GameProcess(prefs.Path, scene: scene);
        var answer = game.Send($"{{\"cmd\":\"monkey\",\"seed\":{seed},\"events\":{events}}}");
        // ok only says the command was carried out; a run that finds a broken rule still answers
        // ok, with passed false.
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        return answer;
    }

    [Fact]
    public void A_run_on_the_real_scene_answers_with_its_seed_and_events_and_is_the_same_run_when_repeated()
    {
        var first = Monkey(null, 3, 300);
        var second = Monkey(null, 3, 300);

        Assert.True((bool)first["passed"]!, first.ToJsonString());
        Assert.Equal(3, (int)first["seed"]!);
        Assert.InRange((int)first["events"]!, 1, 300);
        Assert.Null(first["brokenAt"]);
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    [Fact]
    public void A_label_with_a_letter_the_fonts_lack_breaks_the_run_at_its_first_event()
    {
        using var dir = new TempDir("scene");
        var scene = dir["Main.scene.json"];
        var text = File.ReadAllText(GameWorld.ScenePath);
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded title would leave the scene unaltered.
        Assert.Contains("\"text\": \"CASUS\"", text);
        File.WriteAllText(scene, text.Replace("\"text\": \"CASUS\"", "\"text\": \"CASUS Ж\""));

        var answer = Monkey(scene, 1, 50);

        Assert.False((bool)answer["passed"]!);
        Assert.Equal(0, (int)answer["brokenAt"]!);
        Assert.Equal("Canvas/MainPage/Title shows U+0416 (Ж), which the font cannot draw", (string)answer["broken"]!);
    }
}
