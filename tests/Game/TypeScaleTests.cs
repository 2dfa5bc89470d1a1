using System.Text.Json.Nodes;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// Every label of the scene file is set at a size of the game's type scale, and none may shrink below its
/// smallest step (14 pixels in the default window), so the pages read as one family and stay legible.
/// </summary>
public class TypeScaleTests
{
    public static readonly int[] Scale = [28, 32, 36, 40, 44, 48, 52, 56, 64, 72, 88, 96, 112];

    [Fact]
    public void Every_label_is_set_on_the_type_scale_and_shrinks_no_lower_than_its_smallest_step()
    {
        var root = JsonNode.Parse(File.ReadAllText(GameWorld.ScenePath))!["root"]!;
        var off = new List<string>();
        void Visit(JsonNode o, string path)
        {
            path += "/" + (string?)o["name"];
            // The card's faces are set by rules of their own, so a word and the spy's text look alike.
            if (path.Contains("/InGamePage/Card/", StringComparison.Ordinal)) return;
            if (o["label"] is JsonObject label)
            {
                int size = (int?)label["size"] ?? 36;
                if (!Scale.Contains(size)) off.Add($"{path}: size {size}");
                if ((bool?)label["shrink"] == true && ((int?)label["minSize"] ?? 0) < Scale[0]) off.Add($"{path}: shrinks to {(int?)label["minSize"]}");
            }
            foreach (var child in o["children"]?.AsArray() ?? []) Visit(child!, path);
        }
        Visit(root, "");
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    [Fact]
    public void Labels_the_game_builds_or_sizes_in_code_stay_on_the_scale_in_the_running_game()
    {
        var w = new GameWorld();
        w.PastIntro();
        var labels = w.Scene.Root.DepthFirst().Where(o => !o.Path.Contains("/InGamePage/Card/")).SelectMany(o => o.Components.OfType<Label>());
        Assert.All(labels, l => Assert.True(Scale.Contains((int)l.FontSize) && (!l.ShrinkToFit || l.MinFontSize >= Scale[0]), $"{l.Object.Path}: {l.FontSize} down to {l.MinFontSize}"));
    }
}
