using Casus.Platform;

namespace Casus.Game;

// The spies' last guess: the round's word among eleven others of the same catalogue, in an order that says nothing.
public sealed partial class Verdict
{
    public const int GuessCandidates = 12;

    /// <summary>The words on the guess tiles, in the order shown.</summary>
    internal readonly List<string> _candidates = new();
    private readonly List<UIObject> _guessTiles = new();

    private void OpenGuess()
    {
        _candidates.Clear();
        _candidates.AddRange(Candidates(_table._revealWord));
        for (int i = _guessTiles.Count; i < _candidates.Count; i++)
        {
            var tile = Engine.Scene!.Instantiate(GuessTemplate, GuessTiles);
            tile.Name = "Guess" + Number(i + 1);
            int at = i;
            tile.GetComponent<Button>()!.AddListener(() => PickGuess(at), $"Verdict.PickGuess({Number(at)})");
            _guessTiles.Add(tile);
        }
        for (int i = 0; i < _guessTiles.Count; i++)
        {
            _guessTiles[i].SetActive(i < _candidates.Count);
            if (i < _candidates.Count) _guessTiles[i].Find("Word")!.GetComponent<Label>()!.Text = _candidates[i];
        }
        var t = Texts;
        GuessHeading.Text = SpiesToFind == 1 ? t.GuessHeadingOne : t.GuessHeadingMany;
        GuessHint.Text = t.GuessHint;
        ShowPanel(GuessPanel);
    }

    /// <summary>
    /// The word and up to eleven other distinct words of the list the round drew from (the built-in catalogue
    /// of the mode in the shown language, or the group's own list), shuffled by the game's random service.
    /// </summary>
    private List<string> Candidates(string word)
    {
        IReadOnlyList<string> source = _manager.GameMode == GameManager.Mode.Own
            ? Engine.Scene?.FindController<OwnWords>()?._list.Words ?? []
            : WordCatalogue.For(English, (int)_manager.GameMode);
        var others = source.Distinct(StringComparer.Ordinal).Where(w => w != word).ToList();
        var random = Engine.Random;
        // The first draws of a shuffle are a uniform choice of eleven.
        int take = Math.Min(GuessCandidates - 1, others.Count);
        for (int i = 0; i < take; i++)
        {
            int j = random.Range(i, others.Count);
            (others[i], others[j]) = (others[j], others[i]);
        }
        var words = others.GetRange(0, take);
        words.Add(word);
        for (int i = words.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (words[i], words[j]) = (words[j], words[i]);
        }
        return words;
    }

    /// <summary>One tap on a word: the spies' pick, and the outcome follows.</summary>
    public void PickGuess(int index)
    {
        if (!GuessPanel.ShownInTree || index < 0 || index >= _candidates.Count) return;
        ShowOutcome(wordGuessed: _candidates[index] == _table._revealWord);
    }
}
