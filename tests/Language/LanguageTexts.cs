/*
 * Holds the expected texts that the language tests compare the game against, written out here
 * instead of read from the game, so that a wrong text in the game cannot confirm itself. Labels is
 * keyed by scene path and Stored by preference key. The two Of overloads pick the column for a
 * language, so a test can walk a table without repeating the choice. Stored values are objects
 * because Language is a number among strings. Seed is a column of its own since Body starts with a
 * different spelling from the one Azerbaijani later writes.
 */
namespace Casus.Tests;

/// <summary>What the players read in each language: every language label of the main scene and the stored texts.</summary>
internal static class LanguageTexts
{
    /// <summary>
    /// Shared by the hints on both card faces, so the two rows cannot drift apart.
    /// </summary>
    public const string EnglishHint = "Press to close the card, pass the phone to the next person";
    /// <summary>
    /// Also used by the label test that expects the hint to stay untouched when English is applied.
    /// </summary>
    public const string AzerbaijaniHint = "Kartı bağlamaq üçün üzərinə basın, telefonu növbəti şəxsə verin";

    /// <summary>Each language label of the scene with its English and Azerbaijani text.</summary>
    public static readonly (string Path, string English, string Azerbaijani)[] Labels =
    [
        ("Canvas/MainPage/Category", "Categories", "Kateqoriyalar"),
        ("Canvas/MainPage/Modes/StandartMode/WordCount", "Word count: 40", "Söz sayı: 40"),
        // Each caption gives the length of the catalogue of the language shown.
        ("Canvas/MainPage/Modes/PremiumMode/WordCount", "Word count: 93", "Söz sayı: 283"),
        ("Canvas/MainPage/Modes/ChildMode/WordCount", "Word count: 43", "Söz sayı: 50"),
        ("Canvas/MainPage/Modes/ChildMode/Name", "Child", "Uşaq"),
        ("Canvas/SettingsPage/SettingsPanel/StartButton/Caption", "Start Game", "Başla"),
        ("Canvas/SettingsPage/SettingsPanel/Heading", "Settings", "Tənzimləmələr"),
        ("Canvas/SettingsPage/SettingsPanel/PlayersRow/Caption", "Players", "Oyunçular"),
        ("Canvas/SettingsPage/SettingsPanel/SpiesRow/Caption", "Spies", "Casuslar"),
        ("Canvas/SettingsPage/SettingsPanel/TimeRow/Caption", "Time", "Vaxt"),
        ("Canvas/InGamePage/Card/WordFace/Hint", EnglishHint, AzerbaijaniHint),
        ("Canvas/InGamePage/Card/SpyFace/Hint", EnglishHint, AzerbaijaniHint),
        ("Canvas/InGamePage/Status", "Game Started", "Oyun Başladı"),
        ("Canvas/InGamePage/Card/PromptFace/Band/Prompt", "Click to see the card", "Kartı görmək üçün klikləyin"),
        ("Canvas/InGamePage/Card/SpyFace/SpyText", "You are spy!", "Casus"),
        ("Canvas/InGamePage/NewGameButton/Caption", "New Game", "Yeni Oyun"),
        ("Canvas/MainPage/BottomRow/InfoButton/Caption", "Information", "Informasiya"),
    ];

    /// <summary>The stored texts each language writes, and what a first start seeds.</summary>
    public static readonly (string Key, object English, object Azerbaijani, object Seed)[] Stored =
    [
        ("Language", 1, 0, 0),
        ("Header", "Hey", "Hey", "Hey"),
        ("Body", "Time's Up", "Zaman Bitti", "Zaman Bitdi"),
        ("SubTitle", "Guess the spy!", "Casusu təxmin edin", "Casusu təxmin edin"),
        ("StartGame", "Game Started", "Oyun Başladı", "Oyun Başladı"),
        ("EndGame", "Game ended, guess the spy", "Oyun bitti, casusu təxmin edin", "Oyun bitti, casusu təxmin edin"),
    ];

    /// <summary>
    /// True picks English and false Azerbaijani, the same meaning the flag has in the tests.
    /// </summary>
    public static string Of((string Path, string English, string Azerbaijani) label, bool english) =>
        english ? label.English : label.Azerbaijani;

    /// <summary>
    /// Returns a boxed int for Language and a string for the other keys, so callers compare with
    /// object equality. Seed is not reachable here; a test needing it reads the tuple.
    /// </summary>
    public static object Of((string Key, object English, object Azerbaijani, object Seed) text, bool english) =>
        english ? text.English : text.Azerbaijani;
}
