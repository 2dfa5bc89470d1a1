using System.Globalization;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>The reminder and the time away through the real program, in a time zone with daylight-saving changes.</summary>
public class ReminderProcessTests
{
    private static JsonObject Ok(GameProcess game, string command)
    {
        var answer = game.Send(command);
        Assert.True((bool)answer["ok"]!, command + " -> " + answer.ToJsonString());
        return answer;
    }

    /// <summary>A round of the scene's players under way in Berlin, every card seen, the countdown running.</summary>
    private static GameProcess InCountdown(TempDir dir)
    {
        var game = new GameProcess(dir["prefs"], env: new Dictionary<string, string?> { ["TZ"] = "Europe/Berlin" });
        Ok(game, """{"cmd":"wait","seconds":2.6}""");
        Ok(game, """{"cmd":"tap","target":"Canvas/MainPage/Modes/StandartMode"}""");
        Ok(game, """{"cmd":"wait","seconds":0.6}""");
        Ok(game, """{"cmd":"tap","target":"Canvas/SettingsPage/SettingsPanel/StartButton"}""");
        int players = (int)Ok(game, """{"cmd":"get","controller":"GameManager","field":"PlayerCount"}""")["value"]!;
        for (int i = 0; i < 2 * players; i++)
        {
            Ok(game, """{"cmd":"tap","target":"Canvas/InGamePage/Card"}""");
            Ok(game, """{"cmd":"wait","seconds":0.35}""");
        }
        Assert.True((bool)Ok(game, """{"cmd":"get","controller":"GameManager","field":"_isGameTimeCounterStart"}""")["value"]!);
        return game;
    }

    [Theory]
    // Berlin's change in UTC (spring: an hour ahead; autumn: an hour back)
    [InlineData("2027-03-28T01:00:00Z")]
    [InlineData("2026-10-25T01:00:00Z")]
    public void A_reminder_across_a_Berlin_daylight_saving_change_fires_after_its_seconds(string changeUtc)
    {
        using var dir = new TempDir("berlin");
        using var game = InCountdown(dir);
        int left = (int)Ok(game, """{"cmd":"get","controller":"GameManager","field":"_remainingDuration"}""")["value"]!;
        // Long enough that the reminder falls due after the change.
        Assert.InRange(left, 30, 60);

        // The date-time set (as a user would) to 10 s before the change; then away.
        var utc = DateTime.Parse((string)Ok(game, """{"cmd":"clock","seconds":0,"wall":true}""")["utc"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var change = DateTime.Parse(changeUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        var to = (change - utc).TotalSeconds - 10;
        Ok(game, $$"""{"cmd":"clock","seconds":{{to.ToString("R", CultureInfo.InvariantCulture)}},"wall":true}""");
        Ok(game, """{"cmd":"pause"}""");
        var pending = Assert.Single(Ok(game, """{"cmd":"notifications"}""")["scheduled"]!.AsArray())!;
        Assert.Equal(left / 2, (double)pending["fireInSeconds"]!, 3);

        // Past the change, just before the fire time: nothing yet; just after it: delivered.
        Ok(game, $$"""{"cmd":"wait","seconds":{{left / 2 - 0.5}}}""");
        Assert.Empty(Ok(game, """{"cmd":"notifications"}""")["delivered"]!.AsArray());
        Ok(game, """{"cmd":"wait","seconds":1}""");
        Assert.Single(Ok(game, """{"cmd":"notifications"}""")["delivered"]!.AsArray());

        Ok(game, """{"cmd":"log"}""");
        Ok(game, """{"cmd":"resume"}""");
        var lines = Ok(game, """{"cmd":"log"}""")["lines"]!.AsArray().Select(l => (string)l!).ToArray();
        Assert.Equal(["DateTime Test:" + left / 2, "cancel notification"], lines);
        Assert.Equal(0, game.CloseAndWait());
    }

    [Fact]
    public void The_clock_set_back_an_hour_while_away_takes_off_only_the_time_away()
    {
        using var dir = new TempDir("set-back");
        using var game = InCountdown(dir);
        int left = (int)Ok(game, """{"cmd":"get","controller":"GameManager","field":"_remainingDuration"}""")["value"]!;
        Ok(game, """{"cmd":"pause"}""");
        Ok(game, """{"cmd":"wait","seconds":5.5}""");
        Ok(game, """{"cmd":"clock","seconds":-3600}""");
        // A machine asleep for 7 s counts as time away.
        Ok(game, """{"cmd":"clock","seconds":7}""");
        Ok(game, """{"cmd":"resume"}""");
        Assert.Equal(left - 12, (int)Ok(game, """{"cmd":"get","controller":"GameManager","field":"_remainingDuration"}""")["value"]!);
        Assert.Equal(0, game.CloseAndWait());
    }
}
