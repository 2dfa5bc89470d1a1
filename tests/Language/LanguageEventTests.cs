/*
 * Checks which static event a language change raises, in what order callbacks run, and that
 * subscriptions made from several threads are neither lost nor doubled. Applying Azerbaijani
 * raises myEvent1 and applying English raises myEvent2, which is why the tests taking a number
 * apply English when it is 2. A test starts a world, subscribes callbacks that record their calls,
 * applies a language and compares the record. Removal sits in a finally block, so a failed
 * assertion does not leave callbacks behind for the next test.
 */
using Casus.Game;

namespace Casus.Tests;

/// <summary>
/// The two class-wide language events. Their subscribers outlive any one scene, so every test removes what it
/// added before it ends.
/// </summary>
[Collection(GameManagerCollection.Name)]
public class LanguageEventTests
{
    /// <summary>
    /// Runs one frame so that the scene's controller can be found, then empties the log, so that
    /// lines read later come from the test's own steps.
    /// </summary>
    private static (GameWorld World, ChangeLanguage Language) Started()
    {
        var w = new GameWorld();
        w.Host.Frame();
        w.Host.Log.TakeLines();
        return (w, w.Scene.FindController<ChangeLanguage>()!);
    }

    private static void Apply(ChangeLanguage language, bool english)
    {
        if (english) language.ChangeLanguageEnglish();
        else language.ChangeLanguageAze();
    }

    private static void Subscribe(int which, ChangeLanguage.MyDelegate callback)
    {
        if (which == 1) ChangeLanguage.myEvent1 += callback;
        else ChangeLanguage.myEvent2 += callback;
    }

    private static void Unsubscribe(int which, ChangeLanguage.MyDelegate callback)
    {
        if (which == 1) ChangeLanguage.myEvent1 -= callback;
        else ChangeLanguage.myEvent2 -= callback;
    }

    [Theory]
    [InlineData(true, 0, "", true)]
    [InlineData(true, 2, "2", false)]
    [InlineData(true, 1, "", true)]
    [InlineData(false, 0, "", false)]
    [InlineData(false, 1, "1", false)]
    [InlineData(false, 2, "", false)]
    public void Applying_a_language_raises_its_event_and_English_with_no_subscriber_logs_TEst(
        bool english, int subscribedTo, string raised, bool tEst)
    {
        var (w, language) = Started();
        // Collects the event number once per call, so "2" proves both that the right event fired
        // and that it fired once; "22" would mean a double call.
        var calls = "";
        ChangeLanguage.MyDelegate callback = () => calls += subscribedTo;
        if (subscribedTo != 0) Subscribe(subscribedTo, callback);
        try
        {
            Apply(language, english);
        }
        finally
        {
            if (subscribedTo != 0) Unsubscribe(subscribedTo, callback);
        }

        Assert.Equal(raised, calls);
        // With English, a callback on myEvent1 does not count as a subscriber: the row (true, 1)
        // still expects the log line. Azerbaijani expects none, subscribed or not.
        Assert.Equal(tEst ? ["TEst"] : [], w.Host.Log.TakeLines().Where(l => l == "TEst"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Subscribers_are_called_in_the_order_they_subscribed_until_they_unsubscribe(int which)
    {
        var (_, language) = Started();
        var calls = new List<string>();
        ChangeLanguage.MyDelegate a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        Subscribe(which, a);
        Subscribe(which, b);
        Subscribe(which, c);
        Subscribe(which, a);
        try
        {
            Apply(language, english: which == 2);
            calls.Add("|");
            // The list goes from a b c a to a c a, and removing a then takes the last one, leaving
            // a c for the second half of the expected string.
            Unsubscribe(which, b);
            Unsubscribe(which, a);
            Apply(language, english: which == 2);
        }
        finally
        {
            foreach (var d in new[] { a, b, c }) Unsubscribe(which, d);
        }

        // Removing a callback that stands twice removes its last subscription.
        Assert.Equal("a b c a | a c", string.Join(" ", calls));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Subscribing_and_unsubscribing_from_many_threads_at_once_loses_nothing(int which)
    {
        const int threads = 8;
        const int perThread = 600;
        var (_, language) = Started();
        var counts = new int[threads * perThread];
        // Each lambda captures its own i, so the delegates are all unequal and removing one cannot
        // take another's place in the list.
        var callbacks = Enumerable.Range(0, counts.Length)
            .Select(i => (ChangeLanguage.MyDelegate)(() => counts[i]++)).ToArray();
        // A callback that stays subscribed all along, so the lists are never empty in between.
        int keeper = 0;
        ChangeLanguage.MyDelegate keep = () => keeper++;
        Subscribe(which, keep);
        try
        {
            RunOnThreads(threads, t =>
            {
                // Every thread owns one block of 600 slots: thread 3 at i = 5 uses slot 1805. No
                // callback is therefore handled by two threads.
                for (int i = 0; i < perThread; i++) Subscribe(which, callbacks[t * perThread + i]);
            });
            Apply(language, english: which == 2);
            Assert.Equal(1, keeper);
            Assert.All(counts, n => Assert.Equal(1, n));

            RunOnThreads(threads, t =>
            {
                for (int i = 0; i < perThread; i++) Unsubscribe(which, callbacks[t * perThread + i]);
            });
            Apply(language, english: which == 2);
            Assert.Equal(2, keeper);
            // The counts stay at 1 after the second apply because all these callbacks were
            // removed, while keeper reached 2 and so shows that the event did fire.
            Assert.All(counts, n => Assert.Equal(1, n));
        }
        finally
        {
            Unsubscribe(which, keep);
            foreach (var c in callbacks) Unsubscribe(which, c);
        }
    }

    [Fact]
    public void Subscribing_on_some_threads_while_others_unsubscribe_keeps_exactly_the_remaining_callbacks()
    {
        const int threads = 8;
        const int perThread = 600;
        var (_, language) = Started();
        var counts = new int[threads * perThread];
        var callbacks = Enumerable.Range(0, counts.Length)
            .Select(i => (ChangeLanguage.MyDelegate)(() => counts[i]++)).ToArray();
        // The even threads' callbacks are subscribed beforehand and taken away while the odd threads add theirs.
        for (int t = 0; t < threads; t += 2)
        {
            for (int i = 0; i < perThread; i++) ChangeLanguage.myEvent1 += callbacks[t * perThread + i];
        }
        try
        {
            RunOnThreads(threads, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    if (t % 2 == 0) ChangeLanguage.myEvent1 -= callbacks[t * perThread + i];
                    else ChangeLanguage.myEvent1 += callbacks[t * perThread + i];
                }
            });
            language.ChangeLanguageAze();
        }
        finally
        {
            // Covers the even blocks too, which are already gone by now; removing an absent
            // callback changes nothing.
            foreach (var c in callbacks) ChangeLanguage.myEvent1 -= c;
        }

        for (int i = 0; i < counts.Length; i++)
        {
            // Recovers the owning thread from the slot: slot 650 gives block 1, odd, so called
            // once; slot 1200 gives block 2, even, so not called.
            Assert.Equal(i / perThread % 2 == 1 ? 1 : 0, counts[i]);
        }
    }

    private static void RunOnThreads(int count, Action<int> body)
    {
        // Holds each thread until all have started, so that their work overlaps instead of running
        // one after another. The joins below make every change visible to the caller before it
        // applies a language. An exception in body would not reach the caller but end the process,
        // so assertions belong outside it.
        using var start = new Barrier(count);
        var workers = Enumerable.Range(0, count).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            body(t);
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();
    }
}
