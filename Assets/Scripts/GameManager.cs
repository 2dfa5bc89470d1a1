using System.Globalization;
using System.Numerics;
using Casus.Platform;

namespace Casus.Game;

/// <summary>
/// The game's flow: the four pages and the back key, the mode of the next round, the three round settings,
/// the role deal and card reveal (<c>GameManager.Round.cs</c>), the countdown (<c>GameManager.Timer.cs</c>)
/// and the word pools (<c>GameManager.Words.cs</c>). One instance sits in the scene; the intro enables it.
/// Helpers it calls have rooms of their own: the card's turns (<see cref="CardFlip"/>), the settings' bounds
/// (<see cref="SettingBounds"/>), the seats of a deal (<see cref="RoundSeats"/>), the pools in the store
/// (<see cref="StoredPool"/>); the table around the round (<see cref="RoundTable"/>) is told where it stands.
/// </summary>
public sealed partial class GameManager : Controller
{
    /// <summary>The word category of a round; the mode buttons carry the same words as their tags.</summary>
    public enum Mode
    {
        Standart = 0,
        Premium = 1,
        Child = 2,
        /// <summary>The group's own word list ("My words", <see cref="OwnWords"/>); its card carries the tag "Own".</summary>
        Own = 3,
    }

    // The scene fills in the references and the start values; the field order is the game's data layout.
    public GameAnimationsController GameAnimationsController = null!;
    public bool FirstTime = true;
    public Mode GameMode = Mode.Standart;
    public UIObject CurrentPage = null!;
    public UIObject MainPage = null!;
    public UIObject SettingsPage = null!;
    public UIObject InfoPage = null!;
    public UIObject InGamePage = null!;
    public Label PlayerCountLimitTMP = null!;
    public Label SpyCountLimitTMP = null!;
    public int PlayerCount;
    public int SpyCount;
    public bool IsStartGame;
    internal int _inlinePlayerCount;
    internal int _inlineSpyCount;
    public UIObject InGameTest = null!;
    public UIObject SpyObj = null!;
    public UIObject WordObj = null!;
    public UIObject ClickWhatAreYou = null!;
    public bool IsShow;
    public Label WordUi = null!;
    public UIObject Timer = null!;
    public int TimeCount = 1;
    public Label TimerCountTXT = null!;
    public Image _uiFill = null!;
    public Label _uiFillText = null!;
    public Label _uiEndGameTxt = null!;
    public int Duration;
    public int _remainingDuration;
    internal bool _isGameStart;
    public List<string> _standartWord = new();
    public List<string> _proModeWord = new();
    public List<string> _childModeWord = new();
    public static List<string> _emptyStd = new();
    public static List<string> _emptyPrd = new();
    public static List<string> _emptyCHLD = new();
    public DateTime _currentTime;
    /// <summary>
    /// The moment of <see cref="_currentTime"/> on the boot-time clock: time away is measured on it, so neither a
    /// daylight-saving jump nor a user setting the date-time counts, and a machine asleep meanwhile does.
    /// </summary>
    internal double _currentTimeBoot;
    public bool _isGameTimeCounterStart;
    public bool IsGameEnded;
    public bool FirstTimerStart = true;
    public SliderC Sl = null!;
    public int[]? oglandliq;
    /// <summary>The table around the round (whose turn, pause, reveal, re-check), told where the round stands.</summary>
    public RoundTable Table = null!;

    /// <summary>Creation: bring the scene's start values into range, load the pools, start the warm-up, wait for the intro.</summary>
    protected override void OnCreate()
    {
        BringSettingsIntoRange();
        LoadWordPools();
        StartRoutine(Test());
        Enabled = false;
    }

    /// <summary>Enable step: the setting labels, the main page as the current page, and the screen kept on.</summary>
    protected override void OnEnable()
    {
        WritePlayerLabel();
        WriteSpyLabel();
        WriteTimerLabel();
        CurrentPage = MainPage;
        LockScreenMode();
    }

    /// <summary>Per-frame step: the back key, then a touch in its first frame on the card or the information button.</summary>
    protected override void Update()
    {
        BacBtn();
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (IsPointerOverUIObject(touch.Position, "Decide")) InGameShow();
        // The rule pages are the information slider's; their build is hosted here.
        if (IsPointerOverUIObject(touch.Position, "InfoTag")) StartRoutine(Sl.SliderCreate());
    }

    private void LockScreenMode()
    {
        Engine.App.KeepScreenOn();
        Engine.App.RunInBackground = true;
    }

    /// <summary>A UI object with the tag lies under the touch position; false without an event system.</summary>
    private bool IsPointerOverUIObject(Vector2 touchPosition, string tag) => Engine.Pointer.IsOverObjectTagged(touchPosition, tag);

    /// <summary>The back key: quits on the main page, otherwise leads back to it the way that page's back button does.</summary>
    private void BacBtn()
    {
        if (!Engine.Input.BackKeyDown) return;
        if (MainPage.ShownInTree)
        {
            Engine.App.Quit();
        }
        else if (SettingsPage.ShownInTree)
        {
            ChangePage(MainPage);
        }
        else if (InfoPage.ShownInTree)
        {
            GoInfoFromMain();
        }
        else if (InGamePage.ShownInTree)
        {
            // A dialog of the round open on the page is closed, and nothing else.
            if (!Table.CloseDialog()) GoBack();
        }
    }

    /// <summary>Hides the current page and shows <paramref name="gb"/>; a missing or destroyed page changes nothing.</summary>
    public void ChangePage(UIObject? gb)
    {
        if (gb == null || gb.IsDestroyed) return;
        var old = CurrentPage;
        CurrentPage = gb;
        old?.SetActive(false);
        gb.SetActive(true);
    }

    /// <summary>Opens the settings page; its panel slides in the first time only.</summary>
    public void GoSettings()
    {
        ChangePage(SettingsPage);
        if (FirstTime)
        {
            GameAnimationsController.SettingsPanel.AnimateAnchoredX(0, GameAnimationsController.Duration, snapping: true);
            FirstTime = false;
        }
    }

    /// <summary>Leaves the information page for the main page and removes the rule pages.</summary>
    public void GoInfoFromMain()
    {
        ChangePage(MainPage);
        Sl.DeleteAllSliderPages();
    }

    /// <summary>Takes the mode of the next round from the pressed button's tag and gets its words ready.</summary>
    public void WhatIsMode(UIObject gb)
    {
        Mode? mode = gb.Tag switch
        {
            "Standart" => Mode.Standart,
            "Premium" => Mode.Premium,
            "Child" => Mode.Child,
            "Own" => Mode.Own,
            _ => null,
        };
        // The own list keeps its draw pool itself; any other tag gets no pool step and means Standart.
        if (mode is { } chosen && chosen != Mode.Own) PrepareDrawPool(chosen);
        GameMode = mode ?? Mode.Standart;
    }

    public void IncreaseOrDecreasePlayer(bool IncreaseOrDecre)
    {
        if (!SettingBounds.CanStepPlayers(PlayerCount, IncreaseOrDecre)) return;
        PlayerCount += IncreaseOrDecre ? 1 : -1;
        WritePlayerLabel();
        // One step down is enough: before the change the spies were at most the old players / 2.
        if (!IncreaseOrDecre && SpyCount > PlayerCount / 2)
        {
            SpyCount--;
            WriteSpyLabel();
        }
    }

    public void IncreaseOrDecreaseSpy(bool IncreaseOrDecre)
    {
        if (!SettingBounds.CanStepSpies(SpyCount, PlayerCount, IncreaseOrDecre)) return;
        SpyCount += IncreaseOrDecre ? 1 : -1;
        WriteSpyLabel();
    }

    public void IncreaseOrDecreaseTimer(bool IncreaseOrDecre)
    {
        if (!SettingBounds.CanStepMinutes(TimeCount, IncreaseOrDecre)) return;
        TimeCount += IncreaseOrDecre ? 1 : -1;
        WriteTimerLabel();
    }

    private void WritePlayerLabel() => PlayerCountLimitTMP.Text = PlayerCount.ToString(CultureInfo.InvariantCulture);

    private void WriteSpyLabel() => SpyCountLimitTMP.Text = SpyCount.ToString(CultureInfo.InvariantCulture);

    // One minute reads 01:00, nine minutes 09:00.
    private void WriteTimerLabel() => TimerCountTXT.Text = "0" + TimeCount.ToString(CultureInfo.InvariantCulture) + ":00";

    // The steppers keep the settings within their bounds, but the start values come from the scene.
    private void BringSettingsIntoRange()
    {
        PlayerCount = SettingBounds.StartValue(Engine.Log, nameof(PlayerCount), PlayerCount, SettingBounds.MinPlayers, SettingBounds.MaxPlayers);
        SpyCount = SettingBounds.StartValue(Engine.Log, nameof(SpyCount), SpyCount, SettingBounds.MinSpies, PlayerCount / 2);
        TimeCount = SettingBounds.StartValue(Engine.Log, nameof(TimeCount), TimeCount, SettingBounds.MinMinutes, SettingBounds.MaxMinutes);
    }
}
