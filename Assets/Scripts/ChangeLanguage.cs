using System.Collections;
using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The language of the game: Azerbaijani (stored "Language" 0, the default) or English (1). A stored value
/// that is neither is read as the default, for the texts and the word pools alike, and noted in the log.
/// At every start it seeds the stored status and notification texts that are missing and, one second later,
/// applies the stored language. Applying a language writes every label the scene hands it, the stored texts
/// of that language and the word pools' catalogue, closes the language drop-down and raises the language's
/// event. The drop-down panel opens and closes on a tap of the control tagged "Dropdown"; any other tap
/// closes it.
/// </summary>
public sealed class ChangeLanguage : Controller
{
    /// <summary>A callback of the language events: no arguments, no result.</summary>
    public delegate void MyDelegate();

    // The scene fills in every reference; the field order is the game's data layout.
    public GameManager _manager = null!;
    public UIObject _dropDownElements = null!;
    public bool _isOpenLanguageDropdown;
    public Label _category = null!;
    public Label _standartModeTXT = null!;
    public Label _proModeTXT = null!;
    public Label _childModeTXT = null!;
    public Label _childModeTXT1 = null!;
    public Label _settings = null!;
    public Label _players = null!;
    public Label _spy = null!;
    public Label _time = null!;
    public Label _startGame = null!;
    public Label[] _IngameTexts = [];
    /// <summary>Held for the scene; nothing here writes it.</summary>
    public Label? _IngameStart;
    public Label _inGameEnded = null!;
    public Label _inGameClickBtn = null!;
    public Label _spyText = null!;
    public Label _newGame = null!;
    public Image _azeImg = null!;
    public Image _engImg = null!;
    public GameManager _gameManager = null!;
    /// <summary>Held for the scene; nothing here uses it.</summary>
    public SliderC sld = null!;
    public Label infoSld = null!;

    private static readonly Vector3 OpenScale = new(1.3f, 1.3f, 1.0f);
    private const float DropDownSeconds = 0.4f;

    private static MyDelegate? s_azerbaijaniApplied;
    private static MyDelegate? s_englishApplied;

    /// <summary>
    /// Raised after Azerbaijani has been applied. Subscribing and unsubscribing are safe from any thread:
    /// each replaces the whole subscriber list in one compare-and-swap, retried until no other change came
    /// in between. Subscribers are called in the order they subscribed.
    /// </summary>
    public static event MyDelegate? myEvent1
    {
        add => Subscribe(ref s_azerbaijaniApplied, value);
        remove => Unsubscribe(ref s_azerbaijaniApplied, value);
    }

    /// <summary>Raised after English has been applied; subscribing works as for <see cref="myEvent1"/>.</summary>
    public static event MyDelegate? myEvent2
    {
        add => Subscribe(ref s_englishApplied, value);
        remove => Unsubscribe(ref s_englishApplied, value);
    }

    private static void Subscribe(ref MyDelegate? subscribers, MyDelegate? callback)
    {
        var seen = Volatile.Read(ref subscribers);
        while (true)
        {
            var wanted = (MyDelegate?)Delegate.Combine(seen, callback);
            var found = Interlocked.CompareExchange(ref subscribers, wanted, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    private static void Unsubscribe(ref MyDelegate? subscribers, MyDelegate? callback)
    {
        var seen = Volatile.Read(ref subscribers);
        while (true)
        {
            var wanted = (MyDelegate?)Delegate.Remove(seen, callback);
            var found = Interlocked.CompareExchange(ref subscribers, wanted, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    /// <summary>
    /// First start: seeds what the store lacks (on the very first start, everything) and starts the routine
    /// that applies the stored language a second later.
    /// </summary>
    protected override void Start()
    {
        var prefs = Engine.Preferences;
        if (!prefs.HasKey("Language")) prefs.SetInt("Language", 0);
        else if (prefs.GetInt("Language", 0) is not (0 or 1) and var stored)
        {
            Log($"Language: the stored value {stored} is neither 0 (Azerbaijani) nor 1 (English); Azerbaijani, the default, is used for the texts and the word pools");
            prefs.SetInt("Language", 0);
            EmptyPoolsOfAnotherLanguage();
        }
        if (!prefs.HasKey("EndGame")) prefs.SetString("EndGame", "Oyun bitti, casusu təxmin edin");
        if (!prefs.HasKey("StartGame")) prefs.SetString("StartGame", "Oyun Başladı");
        // The three notification texts go together: one missing rewrites all three.
        if (!prefs.HasKey("Body") || !prefs.HasKey("Header") || !prefs.HasKey("SubTitle"))
        {
            prefs.SetString("Header", "Hey");
            prefs.SetString("Body", "Zaman Bitdi");
            prefs.SetString("SubTitle", "Casusu təxmin edin");
        }
        StartRoutine(CheckLanguage());
    }

    /// <summary>
    /// Empties each mode list that holds a word its Azerbaijani catalogue lacks (a pool kept from English
    /// play), so that applying Azerbaijani a second later builds it anew; a pool of Azerbaijani words keeps
    /// its place in the catalogue.
    /// </summary>
    private void EmptyPoolsOfAnotherLanguage()
    {
        List<string>[] lists = [_manager._standartWord, _manager._proModeWord, _manager._childModeWord];
        for (int mode = 0; mode < lists.Length; mode++)
        {
            var catalogue = WordCatalogue.For(english: false, mode);
            if (lists[mode].Exists(word => !catalogue.Contains(word))) lists[mode].Clear();
        }
    }

    /// <summary>Per-frame touch test: a tap that begins on the drop-down control toggles the panel, any other tap closes it.</summary>
    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (IsPointerOverUIObject(touch.Position, "Dropdown")) DropDownAnimations();
        else Close();
    }

    /// <summary>Applies the stored language one second after start: 0 Azerbaijani, 1 English (the seeding left no other value).</summary>
    private IEnumerator CheckLanguage()
    {
        yield return new WaitSeconds(1);
        if (Engine.Preferences.GetInt("Language", 0) != 0) ChangeLanguageEnglish();
        else ChangeLanguageAze();
    }

    /// <summary>Applies English. "Language" is written first, before the word build.</summary>
    public void ChangeLanguageEnglish()
    {
        var prefs = Engine.Preferences;
        prefs.SetInt("Language", 1);
        prefs.SetString("Header", "Hey");
        prefs.SetString("Body", "Time's Up");
        prefs.SetString("SubTitle", "Guess the spy!");
        _gameManager.CreateWordEnglish();
        _azeImg.Object.SetActive(false);
        _engImg.Object.SetActive(true);
        _isOpenLanguageDropdown = true;
        DropDownAnimations();
        _category.Text = "Categories";
        // Each caption counts its own catalogue: the English lists are not as long as the Azerbaijani ones.
        _standartModeTXT.Text = "Word count: " + WordCatalogue.DistinctFor(english: true, 0).Count;
        _proModeTXT.Text = "Word count: " + WordCatalogue.DistinctFor(english: true, 1).Count;
        _childModeTXT.Text = "Word count: " + WordCatalogue.DistinctFor(english: true, 2).Count;
        _childModeTXT1.Text = "Child";
        _startGame.Text = "Start Game";
        _settings.Text = "Settings";
        _players.Text = "Players";
        _spy.Text = "Spies";
        _time.Text = "Time";
        foreach (var hint in _IngameTexts) hint.Text = "Press to close the card, pass the phone to the next person";
        prefs.SetString("StartGame", "Game Started");
        prefs.SetString("EndGame", "Game ended, guess the spy");
        _inGameEnded.Text = prefs.GetString("StartGame");
        _inGameClickBtn.Text = "Click to see the card";
        _spyText.Text = "You are spy!";
        _newGame.Text = "New Game";
        infoSld.Text = "Information";
        var subscribers = Volatile.Read(ref s_englishApplied);
        if (subscribers != null) subscribers();
        else Log("TEst");
    }

    /// <summary>Applies Azerbaijani. "Language" is written first: the word build reads it.</summary>
    public void ChangeLanguageAze()
    {
        var prefs = Engine.Preferences;
        prefs.SetInt("Language", 0);
        _azeImg.Object.SetActive(true);
        _engImg.Object.SetActive(false);
        _isOpenLanguageDropdown = true;
        DropDownAnimations();
        _gameManager.CreateWords();
        prefs.SetString("Header", "Hey");
        prefs.SetString("Body", "Zaman Bitti");
        prefs.SetString("SubTitle", "Casusu təxmin edin");
        _category.Text = "Kateqoriyalar";
        _standartModeTXT.Text = "Söz sayı: " + WordCatalogue.DistinctFor(english: false, 0).Count;
        _proModeTXT.Text = "Söz sayı: " + WordCatalogue.DistinctFor(english: false, 1).Count;
        _childModeTXT.Text = "Söz sayı: " + WordCatalogue.DistinctFor(english: false, 2).Count;
        _childModeTXT1.Text = "Uşaq";
        _startGame.Text = "Başla";
        _settings.Text = "Tənzimləmələr";
        _players.Text = "Oyunçular";
        _spy.Text = "Casuslar";
        _time.Text = "Vaxt";
        foreach (var hint in _IngameTexts) hint.Text = "Kartı bağlamaq üçün üzərinə basın, telefonu növbəti şəxsə verin";
        prefs.SetString("StartGame", "Oyun Başladı");
        prefs.SetString("EndGame", "Oyun bitti, casusu təxmin edin");
        _inGameEnded.Text = prefs.GetString("StartGame");
        _inGameClickBtn.Text = "Kartı görmək üçün klikləyin";
        _spyText.Text = "Casus";
        _newGame.Text = "Yeni Oyun";
        infoSld.Text = "Informasiya";
        Volatile.Read(ref s_azerbaijaniApplied)?.Invoke();
    }

    /// <summary>
    /// Empties the word pools through the game manager, so that the language operation bound after it
    /// refills all three in the picked language.
    /// </summary>
    public void ClickLanguage() => _manager.ClearArrays();

    /// <summary>Toggles the drop-down panel: opens it to 1.3 times its size when it counts as closed, else closes it.</summary>
    public void DropDownAnimations()
    {
        bool wasOpen = _isOpenLanguageDropdown;
        _isOpenLanguageDropdown = !wasOpen;
        if (!wasOpen) _dropDownElements.AnimateScale(OpenScale, DropDownSeconds);
        if (wasOpen) _dropDownElements.AnimateScale(Vector3.Zero, DropDownSeconds);
    }

    /// <summary>
    /// Closes the panel. It also counts as closed from now on, so the next tap on the drop-down control opens
    /// it again instead of closing a panel that is already shut.
    /// </summary>
    private void Close()
    {
        _dropDownElements.AnimateScale(Vector3.Zero, DropDownSeconds);
        _isOpenLanguageDropdown = false;
    }

    /// <summary>A UI object with the tag lies under the touch position; false without an event system.</summary>
    private bool IsPointerOverUIObject(Vector2 touchPosition, string tag) => Engine.Pointer.IsOverObjectTagged(touchPosition, tag);
}
