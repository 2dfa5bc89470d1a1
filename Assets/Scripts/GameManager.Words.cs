namespace Casus.Game;

// The word side of the game manager, kept to the minimum a round needs: the mode lists are built from the
// built-in Azerbaijani catalogue when empty, a chosen mode's draw pool is linked to its mode list, and a round
// draws one word from it. Storing the pools between launches and building them in the stored language replace
// these three steps when the word pools are completed.
public sealed partial class GameManager
{
    /// <summary>Pool loading at creation (minimal): every empty mode list gets the catalogue's words.</summary>
    private void LoadWordPools()
    {
        if (_standartWord.Count == 0) _standartWord = new List<string>(WordCatalogue.For(false, (int)Mode.Standart));
        if (_proModeWord.Count == 0) _proModeWord = new List<string>(WordCatalogue.For(false, (int)Mode.Premium));
        if (_childModeWord.Count == 0) _childModeWord = new List<string>(WordCatalogue.For(false, (int)Mode.Child));
    }

    /// <summary>Pool preparation (minimal): an empty draw pool becomes the mode list itself, refilled if drawn out.</summary>
    private void PrepareDrawPool(Mode mode)
    {
        if (DrawPool(mode).Count > 0) return;
        LoadWordPools();
        switch (mode)
        {
            case Mode.Standart: _emptyStd = _standartWord; break;
            case Mode.Premium: _emptyPrd = _proModeWord; break;
            case Mode.Child: _emptyCHLD = _childModeWord; break;
        }
    }

    private static List<string> DrawPool(Mode mode) => mode switch
    {
        Mode.Premium => _emptyPrd,
        Mode.Child => _emptyCHLD,
        _ => _emptyStd,
    };

    /// <summary>Word draw (minimal): a uniformly chosen entry of the mode's draw pool is shown and removed.</summary>
    private void DrawWord()
    {
        // A round started without choosing a mode first still deals from a prepared pool.
        PrepareDrawPool(GameMode);
        var pool = DrawPool(GameMode);
        if (pool.Count == 0) return;
        int i = Engine.Random.Range(0, pool.Count);
        WordUi.Text = pool[i];
        pool.RemoveAt(i);
    }
}
