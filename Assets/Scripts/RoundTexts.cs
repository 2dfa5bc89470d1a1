using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The texts of the round's table features (whose turn, who asks first, pause, the reveal, seeing one's
/// card again, the sound switch) in one language. The language is the stored one: 1 is English, any other
/// value Azerbaijani, as for the rest of the interface.
/// </summary>
public sealed record RoundTexts
{
    /// <summary>A player's default name; {0} is the player's number from 1.</summary>
    public required string Player { get; init; }
    /// <summary>{0} the player's name, {1} the number of players.</summary>
    public required string Turn { get; init; }
    /// <summary>{0} the player's name.</summary>
    public required string FirstToAsk { get; init; }
    public required string Pause { get; init; }
    public required string Resume { get; init; }
    public required string ShowSpies { get; init; }
    /// <summary>{0} the spies' names joined by <see cref="NameSeparator"/>, {1} the word.</summary>
    public required string Reveal { get; init; }
    public required string RevealConfirm { get; init; }
    public required string RevealYes { get; init; }
    public required string Cancel { get; init; }
    public required string SeeMyCard { get; init; }
    public required string WhichPlayer { get; init; }
    public required string ShowMyCard { get; init; }
    public required string Sound { get; init; }
    public string NameSeparator { get; init; } = ", ";

    public static readonly RoundTexts English = new()
    {
        Player = "Player {0}",
        Turn = "{0} of {1}",
        FirstToAsk = "First to ask: {0}",
        Pause = "Pause",
        Resume = "Resume",
        ShowSpies = "Show the spies",
        Reveal = "Spies: {0} · Word: {1}",
        RevealConfirm = "Reveal now? The round ends.",
        RevealYes = "Show",
        Cancel = "Cancel",
        SeeMyCard = "See my card",
        WhichPlayer = "Which player are you?",
        ShowMyCard = "Show my card",
        Sound = "Sound",
    };

    public static readonly RoundTexts Azerbaijani = new()
    {
        Player = "Oyunçu {0}",
        Turn = "{0} / {1}",
        FirstToAsk = "İlk sualı verən: {0}",
        Pause = "Fasilə",
        Resume = "Davam et",
        ShowSpies = "Casusları göstər",
        Reveal = "Casuslar: {0} · Söz: {1}",
        RevealConfirm = "İndi göstərilsin? Raund bitəcək.",
        RevealYes = "Göstər",
        Cancel = "Ləğv et",
        SeeMyCard = "Kartıma bax",
        WhichPlayer = "Hansı oyunçusunuz?",
        ShowMyCard = "Kartımı göstər",
        Sound = "Səs",
    };

    /// <summary>The texts of the stored language.</summary>
    public static RoundTexts For(IPreferences preferences) =>
        preferences.GetInt("Language", 0) == 1 ? English : Azerbaijani;
}
