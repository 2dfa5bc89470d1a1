using System.Collections.ObjectModel;

namespace Casus.Game;

/// <summary>
/// The built-in word lists, one per language and game mode. A fresh word pool is built from its list entry by
/// entry in the order given here, so the order fixes the position of every word in a new pool. The lists are
/// constant: each is a read-only view of an array that nothing else can reach.
/// </summary>
/// <remarks>
/// Words are kept exactly as the players see them: capitals, inner spaces and the one question mark belong to
/// the word, and every Azerbaijani letter is a single precomposed code point. A word listed twice stays two
/// entries here, but a pool is built from <see cref="DistinctFor"/>, so it is dealt once a pass. Similar
/// spellings (for instance "Manikür" and "Manikur") are different words and are kept apart.
/// </remarks>
public static class WordCatalogue
{
    /// <summary>Azerbaijani words of the <c>Standart</c> mode.</summary>
    public static IReadOnlyList<string> AzerbaijaniStandart { get; } = Table(
    [
        // 1–10
        "Dovşan", "Lazer", "Qızıl", "Qızılgül", "Qəssab", "Dalğa", "Siqaret", "Dəmir", "Koroğlu", "Su",
        // 11–20
        "Tonqal", "Təbiət", "Qulaqlıq", "Zibil qabı", "Dağ", "Sarı", "Norveç", "Yarpaq", "Yeni il", "Termometr",
        // 21–30
        "Həbsxana", "Tavor Pellin", "Körpü", "Düymə", "Laboratoriya", "Manikür", "Çin", "Oskan Brell", "Ferma",
        "Məhkəmə",
        // 31–40
        "Qəzet", "Salfet", "Şərab", "Çamadan", "Ayaqqabı", "Günəş kremi", "Sümük", "Oksigen", "Radio", "Soba",
    ]);

    /// <summary>Azerbaijani words of the <c>Premium</c> mode; sixteen of them stand more than once.</summary>
    public static IReadOnlyList<string> AzerbaijaniPremium { get; } = Table(
    [
        // 1–10
        "Kitab", "Qələm", "Kompüter", "Kreslo", "Cədvəl", "Telefon", "Eynək", "Səni axtarıram", "Çanta", "Ayaqqabı",
        // 11–20
        "Köynək", "Kubok", "Şüşə", "Boşqab", "Falçı", "Noutbuk", "Çanta", "Siçan", "Makaron", "Ayı",
        // 21–30
        "Kamera", "Akula", "Boyunbağı", "Üzük", "Çimərlik", "Çəngəl", "Qaşıq", "Bıçaq", "Salfet", "Fərari",
        // 31–40
        "Geyim", "Əjdaha", "Papaq", "Şərf", "Əlcək", "Süni İntelekt", "Köynək", "Süpürgə", "Fırça", "Makedoniya",
        // 41–50
        "Təsbeh", "Şampun", "Kolxoz", "Polşa", "Kəmər", "Bakı", "Gitara", "Qalstuk", "Dəsmal", "Corab",
        // 51–60
        "Oyuncaq", "Corat qutabı", "Tar", "Piano", "Nağara", "Mikrofon", "Dədə Qorqud", "Televiziya", "Spirt", "Siçan",
        // 61–70
        "İt", "Pişik", "Balıq", "Tutuquşu", "Güldan", "Bitki", "Çarpayı", "Futbol topu", "Velosiped", "Konki",
        // 71–80
        "Stadion", "Motosiklet", "Avtomobil", "Qatar", "Təyyarə", "Dron", "Helikopter", "Yük maşını", "Gəmi",
        "Kosmik gəmi",
        // 81–90
        "Xəritə", "Kompas", "Teleskop", "Mikroskop", "Xəritə", "Təhlükəsizlik kəməri", "Piknik", "Manqal", "Çətir",
        "Naxçıvan",
        // 91–100
        "Çadır", "Cəbiş müəllim", "Rusiya", "Fitnes", "Məşq", "Qantel", "Ştanq", "Yunanistan", "Taksi", "Qonşu",
        // 101–110
        "Saxsı", "Manqal", "Fırça", "Termos", "Dirək", "Paltaryuyan", "Kabab", "Kompas", "Bumerang", "Tibbi əlcək",
        // 111–120
        "Ağardıcı", "Kostyum", "Karandaş", "Dırnaq", "Blok", "Sarğı", "Xəngəl", "Küftə", "Dolma", "Dondurma",
        // 121–130
        "Saqqız", "Bozbaş", "Qatıq", "Ayran", "Şorba", "Çoban salatı", "Su", "Fastfood", "BMW", "Nissan",
        // 131–140
        "Hunday", "Porşe", "Geely", "Təkər", "Mismar", "Çəkic", "Mişar", "Balta", "Direl", "Dəmir",
        // 141–150
        "Qızıl", "Gümüş", "Polad", "Aluminium", "Sırğa", "Boyunbaşı", "Biləklik", "Üzük", "Manikur", "Pedikür",
        // 151–160
        "Ögəy Ana", "Əhməd hardadır?", "Salon", "Tank", "Silah", "Tüfəng", "Qırıcı", "Zireh", "Qalxan", "Çadır",
        // 161–170
        "Səngər", "Top", "Güllə", "Asfalt", "Tıxac", "İşıqfor", "Dəniz", "Çay", "Meşə", "Kapitan",
        // 171–180
        "Palıd", "Qoza", "Yelləncək", "Körmə", "Bələk", "Əyləc", "Şampun", "Pilka", "Toxuculuq", "Məftil",
        // 181–190
        "Şüşə", "Çiçək", "Suvarma qabı", "Kompas", "Helikopter", "Hamam", "Tualet", "Fen", "Mətbəx", "Çarpayı",
        // 191–200
        "Yorğan", "Nalça", "Döşək", "Taxt", "Kral", "Kraliça", "Salfet", "Əl kremi", "Yastıq", "Sabun qabı",
        // 201–210
        "Diş pastası", "Diş fırçası", "Duş geli", "Ənlik", "Süngər", "Qaş", "Göz", "Burun", "Ağız", "Çənə",
        // 211–220
        "Boyun", "Qol", "Kürək", "Bel", "Yanaq", "Alın", "Saç", "Ofis", "Lift", "Pilləkən",
        // 221–230
        "Divar", "Qapı", "Pəncərə", "Qərənfil", "Nərgiz", "Hava limanı", "Pilot", "Sərnişin", "Kəmər", "Amerika",
        // 231–240
        "Təqaüd", "Baba", "Nənə", "Baldız", "Narıncı", "Sarı", "Qırmızı", "Konfet", "Şokalad", "Süd",
        // 241–250
        "Pendir", "Yağ", "Yumurta", "Kolbasa", "Sosiska", "Bal", "Arı", "Nərə", "Çəki", "Villa",
        // 251–260
        "Kottec", "Toy", "Visa", "Passport", "Şəxsiyyət vəsiqəsi", "Çamadan", "Çətir", "Yanacaq Doldurma Məntəqəsi",
        "Dayanacaq", "Bakubus",
        // 261–270
        "Badımcan taksi", "Bulvar", "Funikulyor", "Zavod", "Fabrik", "Arzu", "Həyəcan", "Musiqi", "Bəstəkar", "Not",
        // 271–280
        "Rəsm", "İncəsənət", "Rəssam", "Müğənni", "Xanəndə", "Nadir Zolanov", "Elmar Tunsal", "Rauf Selimzadə stadionu",
        "Nərmin Calova", "İdman",
        // 281–290
        "Karate", "Voleybol", "Basketbol", "Tennis", "Xokkey", "Domino", "Nərd", "Yəhər", "Şəkərbura", "Paxlava",
        // 291–300
        "Novruz Bayramı", "Kosa", "Keçəl", "Qar qız", "Bahar qızı", "Biznes", "Şirkət", "Müqavilə", "İmza", "Prezident",
    ]);

    /// <summary>Azerbaijani words of the <c>Child</c> mode.</summary>
    public static IReadOnlyList<string> AzerbaijaniChild { get; } = Table(
    [
        // 1–10
        "Sarı", "Avtobus", "Mişar", "Cırtdan", "Cücə", "Toyuq", "Xoruz", "Qoğal", "Noğul", "Maşa",
        // 11–20
        "Qırmızı Papaq", "Div", "Təpəgöz", "Ayı", "Tülkü", "Lego", "Planşet", "Yumurta", "Şaxta baba", "Qar qız",
        // 21–30
        "Elf", "Metro", "Baxça", "Məktəb", "Müəllim", "Lövhə", "Əlcək", "Burger", "Qlobus", "Xəritə",
        // 31–40
        "Qatar", "Yaşıl", "Qırmızı", "İşıqfor", "Polis", "Gəmi", "Nənə", "Dondurma", "Kosa", "Qum",
        // 41–50
        "Oyuncaq", "Gəlincik", "Çətir", "Maşın", "Qulaq", "Kompüter", "Televizor", "Eynək", "Saqqız", "Lampa",
    ]);

    /// <summary>English words of the <c>Standart</c> mode.</summary>
    public static IReadOnlyList<string> EnglishStandart { get; } = Table(
    [
        // 1–10
        "Rabbit", "Laser", "Gold", "Rose", "Japan", "Wave", "Cigarette", "Iron", "Hero", "Water",
        // 11–20
        "Bonfire", "Nature", "Headphone", "Recycle bins", "Mountain", "Yellow", "Norway", "Leaf", "New Year",
        "Thermometer",
        // 21–30
        "Prison", "Tavor Pellin", "Bridge", "Button", "Laboratory", "Manicure", "China", "Oskan Brell", "Farm", "Court",
        // 31–40
        "Newspaper", "Napkin", "Wine", "Suitcase", "Shoe", "Sun cream", "Bone", "Oxygen", "Radio", "Stove",
    ]);

    /// <summary>English words of the <c>Premium</c> mode; nine of them stand more than once.</summary>
    public static IReadOnlyList<string> EnglishPremium { get; } = Table(
    [
        // 1–10
        "Book", "Pen", "Computer", "Chair", "Table", "Phone", "Glasses", "Bag", "Shoe", "Shirt",
        // 11–20
        "Cup", "Glass", "Bag", "Shoe", "Shirt", "Cup", "Glass", "Plate", "Fortune teller", "Laptop",
        // 21–30
        "Bag", "Mouse", "Pasta", "Bear", "Camera", "Shark", "Necklace", "Ring", "Beach", "Hook",
        // 31–40
        "Spoon", "Knife", "Napkin", "Fugitive", "Clothing", "Dragon", "Hat", "Scarf", "Gloves",
        "Artificial Intelligence",
        // 41–50
        "Shirt", "Broom", "Brush", "Macedonia", "Rosary", "Shampoo", "Kolkhoz", "Poland", "Belt", "Baku",
        // 51–60
        "Guitar", "Tie", "Towel", "Socks", "Toy", "Korat Qutab", "Tar", "Piano", "Drum", "Microphone",
        // 61–70
        "Television", "Alcohol", "Mouse", "Dog", "Cat", "Fish", "Parrot", "Plant", "Bed", "Soccer ball",
        // 71–80
        "Bicycle", "Skating", "Stadium", "Motorcycle", "Car", "Train", "Airplane", "Drone", "Helicopter", "Truck",
        // 81–90
        "Ship", "Spaceship", "Map", "Compass", "Telescope", "Microscope", "Map", "Safety belt", "Picnic", "Barbecue",
        // 91–100
        "Umbrella", "Tent", "Russia", "Fitness", "Exercise", "Dumbbell", "Barbell", "Greece", "Taxi", "Neighbor",
        // 101–104
        "Pottery", "Barbecue", "Brush", "Thermos",
    ]);

    /// <summary>English words of the <c>Child</c> mode.</summary>
    public static IReadOnlyList<string> EnglishChild { get; } = Table(
    [
        // 1–10
        "Yellow", "Bus", "Saw", "Dwarf", "Chick", "Chicken", "Rooster", "Masha", "Bear", "Fox",
        // 11–20
        "Lego", "Tablet", "Egg", "Santa Claus", "Subway", "Kindergarten", "School", "Teacher", "Board", "Glove",
        // 21–30
        "Burger", "Globe", "Map", "Train", "Green", "Red", "Traffic light", "Police", "Ship", "Grandma",
        // 31–40
        "Ice cream", "Bowl", "Sand", "Toy", "Weasel", "An umbrella", "Car", "Ear", "Computer", "Television",
        // 41–43
        "Glasses", "Gum", "Lamp",
    ]);

    /// <summary>
    /// The list of one language and mode: <paramref name="english"/> false for Azerbaijani, true for English;
    /// <paramref name="mode"/> 0 for <c>Standart</c>, 1 for <c>Premium</c>, 2 for <c>Child</c>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="mode"/> is none of 0, 1 and 2.</exception>
    public static IReadOnlyList<string> For(bool english, int mode) => (english, mode) switch
    {
        (false, 0) => AzerbaijaniStandart,
        (false, 1) => AzerbaijaniPremium,
        (false, 2) => AzerbaijaniChild,
        (true, 0) => EnglishStandart,
        (true, 1) => EnglishPremium,
        (true, 2) => EnglishChild,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "The mode is 0, 1 or 2."),
    };

    /// <summary>
    /// The different words of one list, each once, in the order of its first entry: what a fresh pool is built
    /// from, so no word comes twice before its pool is used up, and what the word-count captions count.
    /// </summary>
    public static IReadOnlyList<string> DistinctFor(bool english, int mode) => Distinct[(english ? 3 : 0) + ModeIndex(mode)];

    /// <summary>Whether a word stands in a list of the mode in either language (a stored pool holds nothing else).</summary>
    public static bool HasWord(int mode, string word) => Known[ModeIndex(mode)].Contains(word);

    private static int ModeIndex(int mode) => mode is >= 0 and <= 2 ? mode : throw new ArgumentOutOfRangeException(nameof(mode), mode, "The mode is 0, 1 or 2.");

    private static readonly ReadOnlyCollection<string>[] Distinct =
        [.. new[] { false, true }.SelectMany(english => Enumerable.Range(0, 3).Select(mode => Table(For(english, mode).Distinct(StringComparer.Ordinal).ToArray())))];

    private static readonly HashSet<string>[] Known =
        [.. Enumerable.Range(0, 3).Select(mode => new HashSet<string>(For(false, mode).Concat(For(true, mode)), StringComparer.Ordinal))];

    // A read-only wrapper, so a caller cannot cast the list back to an array and change the words.
    private static ReadOnlyCollection<string> Table(string[] words) => Array.AsReadOnly(words);
}
