using System.Globalization;
using System.Text;
using Casus.Platform;

namespace Casus.Game;

// The rules of the game that hold after any sequence of taps, drags, back keys, trips to the background
// and clock changes. A monkey run checks them after every event it sends.

/// <summary>The rules of the game, one instance of each, for registering with a monkey run.</summary>
public static class GameInvariants
{
    public static IReadOnlyList<IInvariantCheck> All() =>
        [new OnePageShown(), new SpiesAsDealt(), new CountdownNotBelowZero(), new EveryCharacterDrawable()];
}

/// <summary>Exactly one page is shown: one of the four, or the names page, the own word list's page or the scores page.</summary>
public sealed class OnePageShown : IInvariantCheck
{
    public string? Check(Engine engine)
    {
        if (engine.Scene?.FindController<GameManager>() is not { } gm) return null;
        var pages = new List<UIObject> { gm.MainPage, gm.SettingsPage, gm.InfoPage, gm.InGamePage };
        if (engine.Scene.FindController<PlayerNames>() is { } names) pages.Add(names.NamesPage);
        if (engine.Scene.FindController<OwnWords>() is { } own) pages.Add(own.WordsPage);
        if (engine.Scene.FindController<Scores>() is { } scores) pages.Add(scores.ScoresPage);
        var shown = pages.Where(p => p.ShownInTree).Select(p => p.Name).ToList();
        return shown.Count == 1 ? null : $"{shown.Count} pages shown ({string.Join(", ", shown)})";
    }
}

/// <summary>While a round runs, its role array holds exactly as many spies as the round was dealt.</summary>
public sealed class SpiesAsDealt : IInvariantCheck
{
    public string? Check(Engine engine)
    {
        if (engine.Scene?.FindController<GameManager>() is not { } gm || !gm.IsStartGame) return null;
        if (gm.oglandliq == null) return "a round runs without a role array";
        int spies = gm.oglandliq.Count(r => r == 2);
        return spies == gm._inlineSpyCount ? null : $"the role array holds {spies} spies, the round has {gm._inlineSpyCount}";
    }
}

/// <summary>The countdown never shows a time below 00 : 00, and what is left of it never goes below -1 (run out).</summary>
public sealed class CountdownNotBelowZero : IInvariantCheck
{
    public string? Check(Engine engine)
    {
        if (engine.Scene?.FindController<GameManager>() is not { } gm) return null;
        if (gm._remainingDuration < -1) return $"the countdown's remaining seconds are {gm._remainingDuration}";
        var text = gm._uiFillText.Text;
        return text.Contains('-', StringComparison.Ordinal) ? $"the countdown shows \"{text}\"" : null;
    }
}

/// <summary>No shown label holds a character the font cannot draw (it would show as a stand-in).</summary>
public sealed class EveryCharacterDrawable : IInvariantCheck
{
    public string? Check(Engine engine)
    {
        if (engine.DrawableCharacters is not { } drawable || engine.Scene is not { } scene) return null;
        foreach (var label in scene.Root.GetComponentsInChildren<Label>(includeHidden: false))
        {
            foreach (var rune in label.Text.EnumerateRunes())
            {
                // Line breaks and other control characters are layout, not glyphs.
                if (rune.Value < 0x20 || drawable.Contains(rune.Value)) continue;
                return $"{label.Object.Path} shows U+{rune.Value.ToString("X4", CultureInfo.InvariantCulture)} ({rune}), which the font cannot draw";
            }
        }
        return null;
    }
}
