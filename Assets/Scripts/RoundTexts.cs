using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The texts of the round's table features (whose turn, who asks first, pause, the reveal, seeing one's
/// card again, undoing a round left by mistake, the sound switch) in one language. The language is the
/// stored one: 1 is English, any other value Azerbaijani, as for the rest of the interface.
/// </summary>
public sealed record RoundTexts
{
    /// <summary>A player's default name; {0} is the player's number from 1.</summary>
    public required string Player { get; init; }
    /// <summary>A named player's turn: {0} the name, {1} the seat from 1, {2} the number of players.</summary>
    public required string Turn { get; init; }
    /// <summary>An unnamed player's turn: {0} the seat from 1, {1} the number of players.</summary>
    public required string TurnUnnamed { get; init; }
    /// <summary>{0} the player's name.</summary>
    public required string FirstToAsk { get; init; }
    public required string Pause { get; init; }
    public required string Resume { get; init; }
    /// <summary>The mark on the countdown's panel while it is paused.</summary>
    public required string Paused { get; init; }
    public required string ShowSpies { get; init; }
    /// <summary>The caption over the spies' names: one spy, or more.</summary>
    public required string OneSpy { get; init; }
    public required string ManySpies { get; init; }
    public required string Word { get; init; }
    public required string RevealConfirm { get; init; }
    public required string RevealYes { get; init; }
    public required string Cancel { get; init; }
    public required string SeeMyCard { get; init; }
    public required string WhichPlayer { get; init; }
    public required string ShowMyCard { get; init; }
    /// <summary>Above a card seen again; {0} the player's name.</summary>
    public required string WhoseCard { get; init; }
    /// <summary>{0} the names of the players whose cards were seen again.</summary>
    public required string LookedAgain { get; init; }
    public required string Undo { get; init; }
    public required string Sound { get; init; }
    public string NameSeparator { get; init; } = ", ";

    public static readonly RoundTexts English = new()
    {
        Player = "Player {0}",
        Turn = "{0} ({1} of {2})",
        TurnUnnamed = "Player {0} of {1}",
        FirstToAsk = "First to ask: {0}",
        Pause = "Pause",
        Resume = "Resume",
        Paused = "Paused",
        ShowSpies = "Show the spies",
        OneSpy = "Spy",
        ManySpies = "Spies",
        Word = "Word",
        RevealConfirm = "Show the spies now? This ends the round.",
        RevealYes = "Show",
        Cancel = "Cancel",
        SeeMyCard = "See my card",
        WhichPlayer = "Whose card?",
        ShowMyCard = "Show",
        WhoseCard = "{0}'s card",
        LookedAgain = "Looked again: {0}",
        Undo = "Round ended · Undo",
        Sound = "Sound",
    };

    public static readonly RoundTexts Azerbaijani = new()
    {
        Player = "Oyunçu {0}",
        Turn = "{0} ({1}/{2})",
        TurnUnnamed = "Oyunçu {0} / {1}",
        FirstToAsk = "İlk sualı verən: {0}",
        Pause = "Fasilə",
        Resume = "Davam et",
        Paused = "Fasilə",
        ShowSpies = "Casusları göstər",
        OneSpy = "Casus",
        ManySpies = "Casuslar",
        Word = "Söz",
        RevealConfirm = "Casuslar indi göstərilsin? Oyun bitəcək.",
        RevealYes = "Göstər",
        Cancel = "Ləğv et",
        SeeMyCard = "Kartıma bax",
        WhichPlayer = "Kimin kartı?",
        ShowMyCard = "Göstər",
        WhoseCard = "Kimin kartı: {0}",
        LookedAgain = "Yenidən baxdı: {0}",
        Undo = "Oyun bitdi · Geri qaytar",
        Sound = "Səs",
    };

    /// <summary>The texts of one language: English when <paramref name="english"/>, else Azerbaijani.</summary>
    public static RoundTexts For(bool english) => english ? English : Azerbaijani;
}
