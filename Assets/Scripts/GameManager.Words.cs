using System.Globalization;

namespace Casus.Game;

// The word pools. Each mode has a mode list (instance field, loaded from the store at creation) and a
// class-wide draw pool. Choosing a mode makes its draw pool the very same list object as its mode list, so a
// draw shortens both and the stored pool, the mode list and the draw pool hold the same words. A build
// replaces an empty mode list with a new full list and leaves the old object alone, so a draw pool still
// referring to it stays empty until its mode is chosen again: a draw pool is either its mode list or empty.
public sealed partial class GameManager
{
    private const string StandartKey = "_standartWord";
    private const string PremiumKey = "_proModeWord";
    private const string ChildKey = "_childModeWord";

    /// <summary>Pool loading at creation: the three mode lists from the store, then a build of the empty ones.</summary>
    private void LoadWordPools()
    {
        _standartWord = ReadPool(StandartKey, Mode.Standart);
        _proModeWord = ReadPool(PremiumKey, Mode.Premium);
        _childModeWord = ReadPool(ChildKey, Mode.Child);
        CreateWords();
    }

    /// <summary>
    /// Builds every empty mode list from the catalogue of the stored language ("Language" 1 is English, any
    /// other value Azerbaijani) and stores all three pools, also when none was empty.
    /// </summary>
    public void CreateWords()
    {
        if (Engine.Preferences.GetInt("Language", 0) == 1)
        {
            CreateWordEnglish();
            return;
        }
        BuildEmptyListsAndStore(english: false);
    }

    /// <summary>Builds every empty mode list from the English catalogue and stores all three pools.</summary>
    public void CreateWordEnglish()
    {
        Log("Create Word English");
        BuildEmptyListsAndStore(english: true);
    }

    private void BuildEmptyListsAndStore(bool english)
    {
        // A new list object each time: the emptied one may still be some draw pool, which must stay empty.
        // Each word once, in the catalogue's order: a word the catalogue lists twice is still dealt once a pass.
        if (_standartWord.Count == 0) _standartWord = new List<string>(WordCatalogue.DistinctFor(english, (int)Mode.Standart));
        if (_proModeWord.Count == 0) _proModeWord = new List<string>(WordCatalogue.DistinctFor(english, (int)Mode.Premium));
        if (_childModeWord.Count == 0) _childModeWord = new List<string>(WordCatalogue.DistinctFor(english, (int)Mode.Child));
        WritePool(StandartKey, _standartWord);
        WritePool(PremiumKey, _proModeWord);
        WritePool(ChildKey, _childModeWord);
    }

    /// <summary>
    /// Empties the mode lists and the draw pools before a language change, keeping every list object, so the
    /// next build replaces all three mode lists. Nothing is stored; with all mode lists empty nothing happens.
    /// </summary>
    public void ClearArrays()
    {
        if (_standartWord.Count == 0 && _childModeWord.Count == 0 && _proModeWord.Count == 0) return;
        _standartWord.Clear();
        _childModeWord.Clear();
        _proModeWord.Clear();
        _emptyCHLD.Clear();
        _emptyPrd.Clear();
        _emptyStd.Clear();
    }

    /// <summary>
    /// The pool step of choosing a mode: an empty draw pool is built if need be and becomes the mode list
    /// itself. A draw pool that still holds words is left alone: nothing is built and nothing stored.
    /// </summary>
    private void PrepareDrawPool(Mode mode)
    {
        if (DrawPool(mode) is { Count: > 0 }) return;
        CreateWords();
        switch (mode)
        {
            case Mode.Premium: _emptyPrd = _proModeWord; break;
            case Mode.Child: _emptyCHLD = _childModeWord; break;
            default: _emptyStd = _standartWord; break;
        }
    }

    // A mode outside the three counts as Standart, for the pool and for its key alike.
    private static List<string> DrawPool(Mode mode) => mode switch
    {
        Mode.Premium => _emptyPrd,
        Mode.Child => _emptyCHLD,
        _ => _emptyStd,
    };

    private static string PoolKey(Mode mode) => mode switch
    {
        Mode.Premium => PremiumKey,
        Mode.Child => ChildKey,
        _ => StandartKey,
    };

    /// <summary>The round's word: a uniformly chosen entry of the draw pool is shown, removed and the pool stored.</summary>
    private void DrawWord()
    {
        if (GameMode == Mode.Own)
        {
            WordUi.Text = OwnList()?.DrawWord() ?? "";
            return;
        }
        // A round can start without a mode being chosen (the in-game new-game button), right after the pool
        // ran out or a language pick emptied it; it is prepared the way choosing the mode would prepare it.
        PrepareDrawPool(GameMode);
        var pool = DrawPool(GameMode);
        if (pool.Count == 0) return;
        int i = Engine.Random.Range(0, pool.Count);
        WordUi.Text = pool[i];
        pool.RemoveAt(i);
        WritePool(PoolKey(GameMode), pool);
        if (GameMode == Mode.Standart) Log("EmptyCount:" + pool.Count.ToString(CultureInfo.InvariantCulture));
    }

    private OwnWords? OwnList() => Engine.Scene?.FindController<OwnWords>();

    /// <summary>Stores a pool as <c>{"list":[...]}</c>, its words in list order.</summary>
    private void WritePool(string key, List<string> words) => Engine.Preferences.SetString(key, StoredPool.Text(words));

    /// <summary>
    /// A new list with the words of a stored pool; an absent key reads as an empty pool. A value that is not
    /// a stored pool (not JSON, not an object whose one member "list" is an array of strings) also reads as
    /// an empty pool, with one log line, so the build that follows puts a full pool in its place. An entry
    /// that no catalogue of the mode holds was not written by the game: it is left out, with one log line.
    /// Repeats are kept: a pool stored before pools were built of different words plays on as it was.
    /// </summary>
    private List<string> ReadPool(string key, Mode mode)
    {
        var text = Engine.Preferences.GetString(key, StoredPool.Text([]));
        if (!StoredPool.TryParse(text, out var words, out var problem))
        {
            Log($"Word pool \"{key}\" in the preferences is not a word list ({problem}); building it anew");
            return new List<string>();
        }
        var strangers = words.Where(w => !WordCatalogue.HasWord((int)mode, w)).ToList();
        if (strangers.Count == 0) return words;
        words.RemoveAll(w => !WordCatalogue.HasWord((int)mode, w));
        Log($"Word pool \"{key}\" in the preferences: left out {strangers.Count} entries no catalogue of the mode holds ({string.Join(", ", strangers.Take(6).Select(OwnWordList.Quoted))}{(strangers.Count > 6 ? ", …" : "")})");
        return words;
    }
}
