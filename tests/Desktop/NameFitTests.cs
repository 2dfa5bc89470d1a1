/*
 * Lays out player names in the bundled fonts and compares them with the boxes that show them. The
 * first test puts texts straight onto the labels of a loaded scene, in both languages, and gathers
 * each overflow before it fails. The second stores a name in the preferences, starts a round in a
 * GameWorld and looks at the turn line's pill after a frame. Both measure with the same Measurer.
 */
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
        // Ties the sample names to the limit: if MaxNameLength changes, this fails until the names
        // are made as long again.
        Assert.Equal(PlayerNames.MaxNameLength, name.Length);
        var scene = new SceneLoader(HeadlessHost.DefaultAssemblies(typeof(GameManager).Assembly)).LoadFile(GameWorld.ScenePath);
        var gm = scene.FindController<RoundTable>()!;
        scene.UpdateLayout();
        var problems = new List<string>();
        foreach (var english in new[] { false, true })
        {
            // The formats are filled directly, so no round has to be played to reach these texts.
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
                // Layout may shrink the font first; Overflows is what remains too large after
                // that.
                var laid = TextLayout.Layout(label, scene.SizeOf(label.Object), Measurer);
                if (laid.Overflows) problems.Add($"{label.Object.Path}: \"{text}\" runs over its box even at {laid.FontSize}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Aysel", false)]
    [InlineData("WWWWWWWWWWWWWWWW", true)]
    public void The_turn_line_s_pill_fits_its_text_up_to_the_scene_s_width(string name, bool widest)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerNames.StoreKey, $"[\"{name}\"]");
        var w = new GameWorld(prefs: prefs);
        // Set before the round starts, so that the pill is sized with the same measurer the
        // assertions use.
        w.Engine.TextMeasurer = Measurer;
        w.PastIntro();
        w.StartRound(4, 1);
        w.Host.Frame();
        var pill = w.Obj("Canvas/InGamePage/TurnLine");
        var text = w.Obj("Canvas/InGamePage/TurnLine/Text").GetComponent<Label>()!;
        Assert.Contains(name, text.Text);
        float width = w.Scene.SizeOf(pill).X;
        // The long name must reach exactly 640. The short one must leave at least 64 beyond its
        // measured text and stay within 400, so a pill of fixed full width fails.
        if (widest) Assert.Equal(640, width);
        else Assert.InRange(width, Measurer.Measure(text.Text, text.FontSize, text.Bold).X + 64, 400);
        Assert.False(TextLayout.Layout(text, w.Scene.SizeOf(text.Object), Measurer).Overflows);
    }
}
