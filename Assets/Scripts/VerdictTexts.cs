/*
 * Holds the verdict's wording as two ready-made immutable instances, one per language, and hands
 * one out by a boolean. Verdict asks for the instance again each time it writes labels, so a
 * language switch needs no reloading here; its Update rewrites the fixed captions when the
 * language changes. Two of the texts Verdict uses are format patterns that it fills with
 * string.Format, the others it shows as they stand. Since the properties are required, a text
 * added here must be set in both instances before the code compiles.
 */
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The texts of the round's verdict (accusing, the spy's last guess, the outcome) and of the evening's
/// scores, in one language, English and Azerbaijani side by side below.
/// </summary>
public sealed record VerdictTexts
{
    public required string Accuse { get; init; }
    /// <summary>
    /// Asked only while the countdown still runs; once the game has ended, Accuse opens the page
    /// without this question.
    /// </summary>
    public required string AccuseConfirm { get; init; }
    public required string AccuseYes { get; init; }
    /// <summary>
    /// Shared by two labels, the question's cancel button and the way back from the accuse page, so
    /// the wording must suit both.
    /// </summary>
    public required string Cancel { get; init; }
    /// <summary>The accuse page's heading with one spy to find, and with more.</summary>
    public required string WhoIsSpy { get; init; }
    /// <summary>
    /// WriteAccuse takes the singular heading for exactly 1 spy and this one for every other count.
    /// </summary>
    public required string WhoAreSpies { get; init; }
    /// <summary>{0} the players chosen, {1} the spies to choose.</summary>
    public required string Chosen { get; init; }
    public required string Reveal { get; init; }
    public required string VerdictHeading { get; init; }
    /// <summary>
    /// Also stands in on the face of a spy's card when the scene's SpyText label can't be found.
    /// </summary>
    public required string IsSpy { get; init; }
    public required string NotSpy { get; init; }
    /// <summary>
    /// Captions the continue button when all the accused are spies and the last guess is switched
    /// on; otherwise ToOutcome is used.
    /// </summary>
    public required string ToLastGuess { get; init; }
    public required string ToOutcome { get; init; }
    public required string GuessHeadingOne { get; init; }
    public required string GuessHeadingMany { get; init; }
    /// <summary>
    /// Shown whatever the number of spies, unlike the two headings above.
    /// </summary>
    public required string GuessHint { get; init; }
    public required string SpiesWin { get; init; }
    public required string TableWins { get; init; }
    public required string WhyEscaped { get; init; }
    public required string WhyGuessed { get; init; }
    /// <summary>
    /// The default arm of the reason switch in ShowOutcome, so it appears for any reason other than
    /// Escaped or Guessed.
    /// </summary>
    public required string WhyCaught { get; init; }
    /// <summary>{0} the points each winner got, {1} the winners' names.</summary>
    public required string Points { get; init; }
    /// <summary>The points rule in one short line.</summary>
    public required string Rule { get; init; }
    public required string NextRound { get; init; }
    public required string Menu { get; init; }
    public required string Scores { get; init; }
    public required string Seat { get; init; }
    public required string Name { get; init; }
    public required string PointsColumn { get; init; }
    public required string WonColumn { get; init; }
    public required string NoScores { get; init; }
    public required string NewEvening { get; init; }
    public required string NewEveningConfirm { get; init; }
    public required string Clear { get; init; }
    public required string LastGuessSwitch { get; init; }

    /// <summary>
    /// With 1 of 2 seats picked, Chosen reads "1 of 2 chosen". The numbers in Rule are plain text:
    /// the points come from PointsRule, so a change there must be repeated in both languages.
    /// </summary>
    public static readonly VerdictTexts English = new()
    {
        Accuse = "Accuse",
        AccuseConfirm = "Stop the time and accuse now?",
        AccuseYes = "Accuse",
        Cancel = "Cancel",
        WhoIsSpy = "Who is the spy?",
        WhoAreSpies = "Who are the spies?",
        Chosen = "{0} of {1} chosen",
        Reveal = "Reveal",
        VerdictHeading = "The verdict",
        IsSpy = "Spy!",
        NotSpy = "Not a spy",
        ToLastGuess = "Spy's last guess",
        ToOutcome = "Outcome",
        GuessHeadingOne = "Spy, guess the word",
        GuessHeadingMany = "Spies, agree on one word",
        GuessHint = "Pass the device to the spy: one tap picks",
        SpiesWin = "The spies win",
        TableWins = "The table wins",
        WhyEscaped = "A spy escaped",
        WhyGuessed = "Caught, but guessed the word",
        WhyCaught = "Every spy was caught",
        Points = "+{0} each: {1}",
        Rule = "Caught: table +1 · escaped: spies +2 · caught but guessed: spies +1",
        NextRound = "Next round",
        Menu = "Menu",
        Scores = "Scores",
        Seat = "#",
        Name = "Name",
        PointsColumn = "Points",
        WonColumn = "Won",
        NoScores = "No round scored yet",
        NewEvening = "New evening",
        NewEveningConfirm = "Clear every score and start a new evening?",
        Clear = "Clear",
        LastGuessSwitch = "Spy's last guess",
    };

    /// <summary>
    /// Patterns may reorder the placeholders but can use only {0} and {1}, as a higher index makes
    /// string.Format throw. The same choice reads "1 / 2 seçildi" here.
    /// </summary>
    public static readonly VerdictTexts Azerbaijani = new()
    {
        Accuse = "Casusu seç",
        AccuseConfirm = "Vaxt dayansın və casus indi seçilsin?",
        AccuseYes = "Seç",
        Cancel = "Ləğv et",
        WhoIsSpy = "Casus kimdir?",
        WhoAreSpies = "Casuslar kimlərdir?",
        Chosen = "{0} / {1} seçildi",
        Reveal = "Göstər",
        VerdictHeading = "Hökm",
        IsSpy = "Casus!",
        NotSpy = "Casus deyil",
        ToLastGuess = "Casusun son təxmini",
        ToOutcome = "Nəticə",
        GuessHeadingOne = "Casus, sözü tap",
        GuessHeadingMany = "Casuslar, bir sözdə razılaşın",
        GuessHint = "Cihazı casusa verin: bir toxunuş seçir",
        SpiesWin = "Casuslar qalib gəldi",
        TableWins = "Masa qalib gəldi",
        WhyEscaped = "Casus qaçdı",
        WhyGuessed = "Tutuldu, amma sözü tapdı",
        WhyCaught = "Bütün casuslar tutuldu",
        Points = "+{0} hərəyə: {1}",
        Rule = "Tutuldu: masa +1 · qaçdı: casuslar +2 · tutuldu, söz tapıldı: casuslar +1",
        NextRound = "Növbəti raund",
        Menu = "Menyu",
        Scores = "Xallar",
        Seat = "#",
        Name = "Ad",
        PointsColumn = "Xal",
        WonColumn = "Qələbə",
        NoScores = "Hələ heç bir raund hesablanmayıb",
        NewEvening = "Yeni axşam",
        NewEveningConfirm = "Bütün xallar silinsin və yeni axşam başlasın?",
        Clear = "Sil",
        LastGuessSwitch = "Casusun son təxmini",
    };

    /// <summary>The texts of one language: English when <paramref name="english"/>, else Azerbaijani.</summary>
    public static VerdictTexts For(bool english) => english ? English : Azerbaijani;
}
