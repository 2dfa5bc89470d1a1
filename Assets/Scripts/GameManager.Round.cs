using Casus.Platform;

namespace Casus.Game;

// A round: the role deal, the card reveal passed from hand to hand, and leaving the round.
public sealed partial class GameManager
{
    /// <summary>The card's flip; leaving the round cancels one in motion, so its completion step never runs late.</summary>
    private readonly CardFlip _flip = new();

    /// <summary>Starts a round: in-game page, the roles dealt, the round's word drawn.</summary>
    public void StartGame()
    {
        // The own list keeps its draw pool itself; a round of it needs enough words, and the start button says so.
        if (GameMode == Mode.Own && OwnList() is not { CanStartRound: true }) return;
        ChangePage(InGamePage);
        IsStartGame = true;
        _inlinePlayerCount = PlayerCount;
        _inlineSpyCount = SpyCount;
        oglandliq = CreateSpyOrPlayer(_inlinePlayerCount, _inlineSpyCount);
        DrawWord();
        Table.BeginTable();
    }

    /// <summary>One entry per player, 1 for a word holder and 2 for a spy, the spies on random seats.</summary>
    private int[] CreateSpyOrPlayer(int inlinePlayerCount, int inlineSpyCount)
    {
        var roles = new int[Math.Max(0, inlinePlayerCount)];
        Array.Fill(roles, 1);
        var random = Engine.Random.CreateGenerator();
        // At least one seat stays a word holder, so the search for a free seat always ends.
        int spies = Math.Min(inlineSpyCount, roles.Length - 1);
        for (int i = 0; i < spies; i++)
        {
            int seat;
            do seat = random.Range(0, roles.Length);
            while (roles[seat] == 2);
            roles[seat] = 2;
        }
        return roles;
    }

    /// <summary>
    /// Whether the card has stopped answering taps: from the start of the countdown to the end of the round.
    /// Its back then shows the round under way instead of asking to be tapped.
    /// </summary>
    public bool CardStandsStill => _isGameStart;

    /// <summary>A tap on the card: turn it edge-on, change the face, turn it back.</summary>
    public void InGameShow()
    {
        if (_isGameStart) return;
        _flip.Start(InGameTest, IsShow ? HideStep : ShowStep);
    }

    private void ShowStep()
    {
        IsShow = true;
        if (_inlinePlayerCount != 0) GoPlayerOrSpy();
        ClickWhatAreYou.SetActive(false);
        _flip.TurnBack(InGameTest);
        Table.WriteTurnLine();
    }

    private void HideStep()
    {
        IsShow = false;
        SpyObj.SetActive(false);
        WordObj.SetActive(false);
        ClickWhatAreYou.SetActive(true);
        _flip.TurnBack(InGameTest);
        Table.WriteTurnLine();
        // The countdown starts at once, without waiting for the card to turn back.
        if (_inlinePlayerCount == 0)
        {
            StartTimer();
            Table.OnCountdownStarted();
        }
    }

    /// <summary>Shows the face of the next card, taken from the end of the role array, and counts it off.</summary>
    public void GoPlayerOrSpy()
    {
        if (_inlinePlayerCount > 0)
        {
            var seats = new RoundSeats(oglandliq);
            bool spy = seats.IsSpy(seats.NextSeat(_inlinePlayerCount));
            (spy ? SpyObj : WordObj).SetActive(true);
        }
        _inlinePlayerCount--;
    }

    /// <summary>Puts the in-game page back into its rest state and withdraws any notification.</summary>
    private void RestartGame()
    {
        Timer.SetActive(false);
        WordObj.SetActive(false);
        SpyObj.SetActive(false);
        ClickWhatAreYou.SetActive(true);
        oglandliq = null;
        IsShow = false;
        _isGameStart = false;
        _isGameTimeCounterStart = false;
        _uiEndGameTxt.Text = Engine.Preferences.GetString("StartGame");
        IsGameEnded = false;
        Engine.Notifications.CancelAll();
    }

    /// <summary>Back to the main page; a round under way is ended, its countdown and any flip in motion with it.</summary>
    public void GoBack()
    {
        if (IsStartGame)
        {
            StopRoutines();
            Table.LeaveTable();
            _flip.Cancel(InGameTest);
            RestartGame();
        }
        IsStartGame = false;
        ChangePage(MainPage);
    }
}
