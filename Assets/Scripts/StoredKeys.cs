namespace Casus.Game;

/// <summary>The keys the game keeps in the preference store, with the kind of value each holds.</summary>
public static class StoredKeys
{
    public static readonly IReadOnlyDictionary<string, Type> Kinds = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["Language"] = typeof(int),
        ["Header"] = typeof(string),
        ["Body"] = typeof(string),
        ["SubTitle"] = typeof(string),
        ["StartGame"] = typeof(string),
        ["EndGame"] = typeof(string),
        ["Sound"] = typeof(int),
        ["_standartWord"] = typeof(string),
        ["_proModeWord"] = typeof(string),
        ["_childModeWord"] = typeof(string),
        ["PlayerNames"] = typeof(string),
        ["Scores"] = typeof(string),
        ["LastGuess"] = typeof(int),
    };
}
