using System.Globalization;
using Casus.Game;

namespace Casus.Tests;

public class WordCatalogueTests
{
    // The tables by name, so that a case can name its list and the runner shows which list failed.
    private static readonly Dictionary<string, IReadOnlyList<string>> Tables = new()
    {
        [nameof(WordCatalogue.AzerbaijaniStandart)] = WordCatalogue.AzerbaijaniStandart,
        [nameof(WordCatalogue.AzerbaijaniPremium)] = WordCatalogue.AzerbaijaniPremium,
        [nameof(WordCatalogue.AzerbaijaniChild)] = WordCatalogue.AzerbaijaniChild,
        [nameof(WordCatalogue.EnglishStandart)] = WordCatalogue.EnglishStandart,
        [nameof(WordCatalogue.EnglishPremium)] = WordCatalogue.EnglishPremium,
        [nameof(WordCatalogue.EnglishChild)] = WordCatalogue.EnglishChild,
    };

    public static TheoryData<string> TableNames => new(Tables.Keys);

    [Theory]
    [InlineData(nameof(WordCatalogue.AzerbaijaniStandart), false, 0, 40, 40, "Dovşan", "Soba")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), false, 1, 300, 283, "Kitab", "Prezident")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniChild), false, 2, 50, 50, "Sarı", "Lampa")]
    [InlineData(nameof(WordCatalogue.EnglishStandart), true, 0, 40, 40, "Rabbit", "Stove")]
    [InlineData(nameof(WordCatalogue.EnglishPremium), true, 1, 104, 93, "Book", "Thermos")]
    [InlineData(nameof(WordCatalogue.EnglishChild), true, 2, 43, 43, "Yellow", "Lamp")]
    public void Each_list_has_its_size_and_ends_and_is_the_one_chosen_for_its_language_and_mode(
        string name, bool english, int mode, int count, int distinct, string first, string last)
    {
        var words = Tables[name];

        Assert.Equal(count, words.Count);
        Assert.Equal(distinct, words.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(first, words[0]);
        Assert.Equal(last, words[^1]);
        Assert.Same(words, WordCatalogue.For(english, mode));
    }

    // Positions count from 1. The cases pick entries where a slip is likely: inner spaces, the question mark,
    // capitals inside a phrase, dotted and dotless i, and look-alike spellings kept apart.
    [Theory]
    [InlineData(nameof(WordCatalogue.AzerbaijaniStandart), 14, "Zibil qabı")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniStandart), 26, "Manikür")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniStandart), 36, "Günəş kremi")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 23, "Boyunbağı")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 36, "Süni İntelekt")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 146, "Boyunbaşı")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 149, "Manikur")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 151, "Ögəy Ana")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 152, "Əhməd hardadır?")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 258, "Yanacaq Doldurma Məntəqəsi")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), 278, "Rauf Selimzadə stadionu")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniChild), 11, "Qırmızı Papaq")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniChild), 34, "İşıqfor")]
    [InlineData(nameof(WordCatalogue.EnglishStandart), 19, "New Year")]
    [InlineData(nameof(WordCatalogue.EnglishPremium), 40, "Artificial Intelligence")]
    [InlineData(nameof(WordCatalogue.EnglishPremium), 56, "Korat Qutab")]
    [InlineData(nameof(WordCatalogue.EnglishChild), 36, "An umbrella")]
    public void An_entry_stands_at_its_position(string name, int position, string word)
    {
        Assert.Equal(word, Tables[name][position - 1]);
    }

    // Every word that stands more than once, with all its positions (from 1). Together with the distinct counts
    // above this pins the repeats down completely: a lost repeat or a new one changes one of the two.
    [Theory]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Çanta", new[] { 9, 17 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Köynək", new[] { 11, 37 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Şüşə", new[] { 13, 181 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Siçan", new[] { 18, 60 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Üzük", new[] { 24, 148 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Salfet", new[] { 29, 197 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Fırça", new[] { 39, 103 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Şampun", new[] { 42, 177 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Kəmər", new[] { 45, 229 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Çarpayı", new[] { 67, 190 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Helikopter", new[] { 77, 185 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Xəritə", new[] { 81, 85 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Kompas", new[] { 82, 108, 184 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Manqal", new[] { 88, 102 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Çətir", new[] { 89, 257 })]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "Çadır", new[] { 91, 160 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Bag", new[] { 8, 13, 21 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Shoe", new[] { 9, 14 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Shirt", new[] { 10, 15, 41 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Cup", new[] { 11, 16 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Glass", new[] { 12, 17 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Mouse", new[] { 22, 63 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Brush", new[] { 43, 103 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Map", new[] { 83, 87 })]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "Barbecue", new[] { 90, 102 })]
    public void A_repeated_word_stands_at_each_of_its_positions(string name, string word, int[] positions)
    {
        var found = Tables[name]
            .Select((entry, index) => (entry, position: index + 1))
            .Where(e => string.Equals(e.entry, word, StringComparison.Ordinal))
            .Select(e => e.position);

        Assert.Equal(positions, found);
    }

    // The words two or three lists of one language have in common, compared by exact spelling. Near misses such as
    // "Manikür"/"Manikur", "Glove"/"Gloves" and "Umbrella"/"An umbrella" must not count as shared.
    [Theory]
    [InlineData(false, new[] { 0, 1 },
        new[] { "Qızıl", "Dəmir", "Su", "Sarı", "Salfet", "Çamadan", "Ayaqqabı" })]
    [InlineData(false, new[] { 0, 2 }, new[] { "Sarı" })]
    [InlineData(false, new[] { 1, 2 },
        new[]
        {
            "Sarı", "Mişar", "Ayı", "Yumurta", "Qar qız", "Əlcək", "Xəritə", "Qatar", "Qırmızı", "İşıqfor",
            "Gəmi", "Nənə", "Dondurma", "Kosa", "Oyuncaq", "Çətir", "Kompüter", "Eynək", "Saqqız",
        })]
    [InlineData(false, new[] { 0, 1, 2 }, new[] { "Sarı" })]
    [InlineData(true, new[] { 0, 1 }, new[] { "Napkin", "Shoe" })]
    [InlineData(true, new[] { 0, 2 }, new[] { "Yellow" })]
    [InlineData(true, new[] { 1, 2 },
        new[] { "Bear", "Map", "Train", "Ship", "Toy", "Car", "Computer", "Television", "Glasses" })]
    [InlineData(true, new[] { 0, 1, 2 }, new string[0])]
    public void Lists_of_one_language_share_exactly_these_words(bool english, int[] modes, string[] shared)
    {
        var common = new HashSet<string>(WordCatalogue.For(english, modes[0]), StringComparer.Ordinal);
        foreach (var mode in modes.Skip(1))
            common.IntersectWith(WordCatalogue.For(english, mode));

        Assert.Equal(shared.Order(StringComparer.Ordinal), common.Order(StringComparer.Ordinal));
    }

    // The build runs with invariant globalization, where string.IsNormalized answers true for any text, so
    // composed form is checked here by its effect: no combining mark may follow a base letter. For the Latin
    // letters these lists use, text without combining marks is exactly the NFC text.
    [Theory]
    [MemberData(nameof(TableNames))]
    public void Every_entry_is_trimmed_precomposed_and_single_spaced(string name)
    {
        Assert.All(Tables[name], word =>
        {
            Assert.False(string.IsNullOrWhiteSpace(word));
            Assert.Equal(word.Trim(), word);
            Assert.DoesNotContain("  ", word);
            Assert.DoesNotContain(word, c => char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark);
        });
    }

    // Letters must come from the language's own alphabet, so a look-alike from another script (a Cyrillic "а"
    // for a Latin "a"), a no-break space or a decomposed accent shows up here. A question mark may only end a word.
    [Theory]
    [InlineData(nameof(WordCatalogue.AzerbaijaniStandart), "ÇçĞğİıÖöŞşÜüƏə")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniPremium), "ÇçĞğİıÖöŞşÜüƏə")]
    [InlineData(nameof(WordCatalogue.AzerbaijaniChild), "ÇçĞğİıÖöŞşÜüƏə")]
    [InlineData(nameof(WordCatalogue.EnglishStandart), "")]
    [InlineData(nameof(WordCatalogue.EnglishPremium), "")]
    [InlineData(nameof(WordCatalogue.EnglishChild), "")]
    public void Every_entry_is_written_in_its_alphabet(string name, string lettersBeyondAscii)
    {
        Assert.All(Tables[name], word =>
        {
            var body = word.EndsWith('?') ? word[..^1] : word;
            foreach (var c in body)
            {
                var allowed = char.IsAsciiLetter(c) || c == ' ' || lettersBeyondAscii.Contains(c);
                Assert.True(allowed, $"\"{word}\" holds U+{(int)c:X4}");
            }
        });
    }

    [Fact]
    public void Only_one_word_carries_a_question_mark()
    {
        var asking = WordCatalogue.AzerbaijaniPremium.Concat(WordCatalogue.AzerbaijaniStandart)
            .Concat(WordCatalogue.AzerbaijaniChild).Concat(WordCatalogue.EnglishStandart)
            .Concat(WordCatalogue.EnglishPremium).Concat(WordCatalogue.EnglishChild)
            .Where(word => word.Contains('?'));

        Assert.Equal(["Əhməd hardadır?"], asking);
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void An_unknown_mode_has_no_list(bool english, int mode)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WordCatalogue.For(english, mode));
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_list_cannot_be_changed_through_a_cast(string name)
    {
        var words = Tables[name];

        Assert.False(words is string[], "the words are reachable as a writable array");
        var asList = Assert.IsAssignableFrom<IList<string>>(words);
        Assert.True(asList.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => asList[0] = "changed");
    }
}
