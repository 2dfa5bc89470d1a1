using Casus.Desktop.Text;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>
/// The longest names the names page takes fit every place the round shows a name, as the desktop draws
/// them: the labels shrink, but no text may run past its box.
/// </summary>
public sealed class NameFitTests
{
    private static readonly FontMeasurer Measurer = new(new FontFaces(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts")));

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWW")]
    [InlineData("Məhəmmədhüseyn Ə")]
    [InlineData("ŞƏMŞİRXANOVA MƏŞ")]
    public void A_sixteen_character_name_fits_the_turn_line_the_first_asker_the_picker_and_the_reveal(string name)
    {
        Assert.Equal(PlayerNames.MaxNameLength, name.Length);
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var gm = scene.FindController<RoundTable>()!;
        scene.UpdateLayout();
        var problems = new List<string>();
        foreach (var english in new[] { false, true })
        {
            var t = english ? RoundTexts.English : RoundTexts.Azerbaijani;
            // Two spies with long names in a round of sixteen.
            var texts = new (Label Label, string Text)[]
            {
                (gm.TurnLineText, string.Format(t.Turn, name, 16, 16)),
                (gm.FirstAskerText, string.Format(t.FirstToAsk, name)),
                (gm.PickValue, name),
                (gm.RevealText, t.ManySpies + ": " + name + t.NameSeparator + name),
                (gm.RevealWord, "Yanacaq Doldurma Məntəqəsi"),
            };
            foreach (var (label, text) in texts)
            {
                label.Text = text;
                var laid = TextLayout.Layout(label, scene.SizeOf(label.Object), Measurer);
                if (laid.Overflows) problems.Add($"{label.Object.Path}: \"{text}\" runs over its box even at {laid.FontSize}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
