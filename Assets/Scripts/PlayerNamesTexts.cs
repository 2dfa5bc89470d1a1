namespace Casus.Game;

/// <summary>The texts of the names page and its button in one language.</summary>
public sealed record PlayerNamesTexts
{
    public required string Names { get; init; }
    /// <summary>A seat's field before a name is typed; {0} the player's number from 1.</summary>
    public required string Player { get; init; }
    /// <summary>Under the fields while two of them hold the same name.</summary>
    public required string SameNames { get; init; }
    /// <summary>Under the fields while none holds a name yet: what to do.</summary>
    public required string EmptyNames { get; init; }

    public static readonly PlayerNamesTexts English = new()
    {
        Names = "Names",
        Player = "Player {0}",
        SameNames = "The marked names are the same. That's allowed, but players may mix them up.",
        EmptyNames = "Click a field and type each player's name",
    };

    public static readonly PlayerNamesTexts Azerbaijani = new()
    {
        Names = "Adlar",
        Player = "Oyunçu {0}",
        SameNames = "İşarələnmiş adlar eynidir. Buna icazə var, amma oyunçular çaşa bilər.",
        EmptyNames = "Sahəyə klikləyin və hər oyunçunun adını yazın",
    };

    /// <summary>The texts of a language: English or Azerbaijani.</summary>
    public static PlayerNamesTexts For(bool english) => english ? English : Azerbaijani;
}
