/*
 * Runs the random-input Monkey against a scene with one button and checks when a run stops and
 * what it reports. Make builds the host and a click counter, and CountAtMost turns such a counter
 * into a rule that the Monkey checks.
 */
using Casus.Platform;

namespace Casus.Tests;

public class MonkeyTests
{
    private sealed class CountAtMost(Func<int> count, int limit) : IInvariantCheck
    {
        /// <summary>
        /// Null means the rule holds. The limit itself is allowed: with 5, the fifth click passes
        /// and the sixth gives "count 6 went past 5".
        /// </summary>
        public string? Check(Engine engine) => count() > limit ? $"count {count()} went past {limit}" : null;
    }

    private static (HeadlessHost Host, Func<int> Clicks) Make(Action? onClick = null)
    {
        var scene = new Scene(Scene.DefaultCanvas);
        // Rethrow is off so that an exception in the button's listener reaches the Monkey's result
        // instead of ending the test.
        var host = new HeadlessHost(scene, rethrow: false);
        int clicks = 0;
        var button = TestScene.Box(scene, "Btn", 100, 100, 300, 300).AddComponent(new Button());
        button.AddListener(() =>
        {
            clicks++;
            onClick?.Invoke();
        });
        host.Frame();
        return (host, () => clicks);
    }

    [Fact]
    public void The_same_seed_replays_the_same_events_and_stops_at_the_same_broken_rule()
    {
        MonkeyResult Once()
        {
            // A fresh host and counter for each run; clicks left over from the first would make
            // the second break earlier.
            var (host, clicks) = Make();
            return new Monkey(host, new[] { new CountAtMost(clicks, 5) }).Run(seed: 42, events: 500);
        }
        var first = Once();
        var second = Once();
        Assert.NotNull(first.BrokenAt);
        Assert.Equal("count 6 went past 5", first.Broken);
        Assert.Equal(first, second);
    }

    [Fact]
    public void An_exception_that_escapes_game_code_breaks_the_run()
    {
        var (host, clicks) = Make(() => throw new InvalidOperationException("boom"));
        var result = new Monkey(host, new[] { new CountAtMost(() => 0, 0) }).Run(seed: 7, events: 500);
        Assert.Equal("an exception escaped a controller (see the log)", result.Broken);
        // BrokenAt counts from zero and the breaking event is included in EventsRun, so a break at
        // index 12 means 13 events.
        Assert.Equal(result.BrokenAt + 1, result.EventsRun);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_run_with_rules_that_hold_sends_every_event()
    {
        var (host, _) = Make();
        var result = new Monkey(host, new[] { new CountAtMost(() => 0, 0) }).Run(seed: 3, events: 200);
        Assert.Equal((200, (int?)null, (string?)null), (result.EventsRun, result.BrokenAt, result.Broken));
    }

    [Fact]
    public void A_run_without_rule_checks_is_refused()
    {
        var (host, _) = Make();
        long frames = host.Engine.FrameCount;
        var e = Assert.Throws<ArgumentException>(() => new Monkey(host, Array.Empty<IInvariantCheck>()));
        Assert.StartsWith(Monkey.NoChecks, e.Message);
        // The refusal comes from the constructor, before a frame has run.
        Assert.Equal(frames, host.Engine.FrameCount);
    }
}
