/*
 * Checks the rule pages twice against one table of expected texts: first as raw JSON in
 * slider/info-pages.json, then as loaded through the scene and shown by a built slider. RulePages
 * feeds the theory row by row and also gives the second test its English headings and texts. A
 * change to a text therefore has to be made in the JSON and in the table together.
 */
using System.Text.Json;

namespace Casus.Tests;

/// <summary>The five rule pages as the scene carries them (slider/info-pages.json).</summary>
public class InfoPagesTests
{
    private const string Readme = "https://github.com/casus-game/casus#readme";

    // page, English heading, English text, Azerbaijani heading, Azerbaijani text
    public static TheoryData<int, string, string, string, string> RulePages => new()
    {
        { 1, "Choosing categories",
            "One of 3 categories is selected.",
            "Kateqoriya seçimi",
            "3 kateqoriyadan biri seçilir." },
        { 2, "Setting rules",
            "The count of players and Casus is determined, and the duration of the game is established.",
            "Tənzimləmə",
            "Oyunçu və casus sayı seçilir, oyun müddət təyin olunur." },
        { 3, "Card disclosing",
            "Cards are revealed, and each player is aware of a randomly chosen word. Among these words is \"Casus.\"",
            "Kartların açılması",
            "Kartlar açılır, hər bir oyuncu təsadüfi bir söz bilir. Sözlərdən biri “Casus”dur." },
        { 4, "Secrecy and Inquiry",
            "The Casus conceals their identity as all players interrogate each other to uncover the Casus.",
            "Gizlilik və sorğulamaq",
            "Casus özünü gizlədir, bütün oyunçular casusu tapmaq üçün bir-birinə sual verir." },
        { 5, "Casus Identification",
            "Finally, players attempt to detect the Casus through voting. If the Casus is identified, the players emerge\u00A0victorious.",
            "Casusu aşkar etmək",
            "Sonda oyunçular səsvermə ilə casusu tapmağa çalışır. Casus aşkar edilərsə, oyunçular qalib olur." },
    };

    /// <summary>
    /// The clone is needed because the document is disposed on return; elements still tied to it
    /// would throw when read.
    /// </summary>
    private static JsonElement Pages(string list)
    {
        using var doc = JsonDocument.Parse(RepoFiles.Read("slider/info-pages.json"));
        return doc.RootElement.GetProperty(list).Clone();
    }

    [Theory]
    [MemberData(nameof(RulePages))]
    public void Each_rule_page_carries_its_heading_text_picture_and_link_in_both_languages(int page, string enHead, string enTag, string azHead, string azTag)
    {
        foreach (var (list, head, tag) in new[] { ("BannersEng", enHead, enTag), ("Banners", azHead, azTag) })
        {
            var pages = Pages(list);
            Assert.Equal(5, pages.GetArrayLength());
            // Pages are numbered from 1 in the table, so page 3 is array index 2 and its picture
            // is "rule3".
            var banner = pages[page - 1];
            Assert.Equal(head, banner.GetProperty("Head").GetString());
            Assert.Equal(tag, banner.GetProperty("Tag").GetString());
            Assert.Equal($"rule{page}", banner.GetProperty("Sprite").GetString());
            // A page without a link carries an empty string; GetProperty throws if the entry is
            // left out.
            Assert.Equal(page == 1 ? Readme : "", banner.GetProperty("Url").GetString());
        }
    }

    [Fact]
    public void The_rule_pages_load_as_scene_data_and_show_on_the_pages()
    {
        var f = InfoPageFixture.Load(language: 1, rulePages: true);
        f.Build();

        // A page's first two labels are its heading and its text, in that order.
        var texts = f.PageObjects.Select(p => p.GetComponentsInChildren<Casus.Platform.Label>().Select(l => l.Text).Take(2).ToArray());
        // Index 0 of a row is the page number; 1 and 2 are the English heading and text, which
        // match the stored language 1.
        Assert.Equal(RulePages.Select(r => new[] { (string)r[1], (string)r[2] }), texts);
        Assert.Equal(new[] { $"SliderC.OpenUrl({Readme})" }, f.Slider.btns[0].Bindings);
        // The pages after the first have an empty link, and the build makes the buttons of such
        // pages non-interactable.
        Assert.All(f.Slider.btns.Skip(1), b => Assert.False(b.Interactable));
    }
}
