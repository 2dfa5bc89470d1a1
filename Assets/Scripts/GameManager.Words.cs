using System.Globalization;

namespace Casus.Game;

// The word pools. Each mode has a mode list (instance field, loaded from the store at creation) and a
// class-wide draw pool. Choosing a mode makes its draw pool the very same list object as its mode list, so a
// draw shortens both and the stored pool, the mode list and the draw pool hold the same words. A build
// replaces an empty mode list with a new full list and leaves the old object alone, so a draw pool still
// referring to it stays empty until its mode is chosen again: a draw pool is either its mode list or empty.
public sealed partial class GameManager
{
    /// <summary>Pool loading at creation: the three mode lists from the store, then a build of the empty ones.</summary>
    private void LoadWordPools()
    {
        _standartWord = ReadPool(Mode.Standart);
        _proModeWord = ReadPool(Mode.Premium);
        _childModeWord = ReadPool(Mode.Child);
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
        WritePool(Mode.Standart, _standartWord);
        WritePool(Mode.Premium, _proModeWord);
        WritePool(Mode.Child, _childModeWord);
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

    // A mode outside the three counts as Standart, for the pool and for its key alike (StoredPool.Key).
    private static List<string> DrawPool(Mode mode) => mode switch
    {
        Mode.Premium => _emptyPrd,
        Mode.Child => _emptyCHLD,
        _ => _emptyStd,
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
        WritePool(GameMode, pool);
        if (GameMode == Mode.Standart) Log("EmptyCount:" + pool.Count.ToString(CultureInfo.InvariantCulture));
    }

    private OwnWords? OwnList() => Engine.Scene?.FindController<OwnWords>();

    // The pair of store operations the pools go through: the stored form and its checks are the stored pool's.
    private void WritePool(Mode mode, List<string> words) => StoredPool.Write(Engine.Preferences, mode, words);

    private List<string> ReadPool(Mode mode) => StoredPool.Read(Engine.Preferences, mode, Engine.Log);
}
