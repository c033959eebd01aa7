/*
 * Pins down how the sequence counter advances and when it goes back to zero, with a hand-moved
 * clock and an in-memory preference store. Next returns the current number and stores the
 * following one, next to the time of the last reset. The count restarts when the clock enters
 * another hour or day, or when the stored reset time cannot be read. Both preference keys end in
 * the postfix given to the constructor, which keeps two counters in one store apart.
 */
using Tavrin.Analytics.EventLogging.Client.Storage;

namespace Analytics.Tests;

public class SequenceStorageTests
{
    private static (SequenceStorage Seq, FakeClock Clock, MemoryPreferenceStore Prefs) Make(DateTime start)
    {
        var clock = new FakeClock(start);
        var prefs = new MemoryPreferenceStore();
        return (new SequenceStorage(clock, "P", prefs), clock, prefs);
    }

    [Fact]
    public void Counts_within_an_hour_and_restarts_with_the_next_hour()
    {
        var (seq, clock, _) = Make(new DateTime(2026, 5, 1, 10, 0, 0));
        var first = Enumerable.Range(0, 5).Select(_ => { clock.Advance(TimeSpan.FromMinutes(11)); return seq.Next(); }).ToArray();
        Assert.Equal([0, 1, 2, 3, 4], first); // 10:11 .. 10:55
        // Five minutes after the last call and 49 after the first, so it is the new clock hour
        // that resets the count, not sixty elapsed minutes.
        clock.Set(new DateTime(2026, 5, 1, 11, 0, 0));
        Assert.Equal(0, seq.Next());
        Assert.Equal(1, seq.Next());
    }

    [Fact]
    public void Restarts_on_a_new_day_even_at_the_same_hour()
    {
        var (seq, clock, _) = Make(new DateTime(2026, 5, 1, 10, 5, 0));
        seq.Next();
        seq.Next();
        // The hour is 10 on both days; comparing the hour number alone would carry on at 2.
        clock.Set(new DateTime(2026, 5, 2, 10, 30, 0));
        Assert.Equal(0, seq.Next());
    }

    [Fact]
    public void A_fresh_store_starts_at_zero_and_still_rolls_over_at_the_hour()
    {
        var (seq, clock, prefs) = Make(new DateTime(2026, 5, 1, 10, 59, 0));
        Assert.Equal(0, seq.Next());
        Assert.Equal("2026-05-01T10:59:00.0000000Z", prefs.GetString("EventLogging.Storage.SequenceStorage.LastResetTime.P", ""));
        Assert.Equal(1, seq.Next());
        clock.Set(new DateTime(2026, 5, 1, 11, 0, 1));
        Assert.Equal(0, seq.Next());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void An_unreadable_reset_time_resets(string stored)
    {
        var (seq, _, prefs) = Make(new DateTime(2026, 5, 1, 10, 0, 0));
        prefs.SetString("EventLogging.Storage.SequenceStorage.LastResetTime.P", stored);
        // A leftover count that must be ignored: Next returns 0 and stores 1, not 78.
        prefs.SetInt("EventLogging.Storage.SequenceStorage.Sequence.P", 77);
        Assert.Equal(0, seq.Next());
        Assert.Equal(1, prefs.GetInt("EventLogging.Storage.SequenceStorage.Sequence.P", -1));
    }

    [Fact]
    public void Values_persist_across_instances_and_postfixes_keep_stores_apart()
    {
        var clock = new FakeClock(new DateTime(2026, 5, 1, 10, 0, 0));
        var prefs = new MemoryPreferenceStore();
        var a = new SequenceStorage(clock, "A", prefs);
        a.Next();
        a.Next();
        Assert.Equal(2, new SequenceStorage(clock, "A", prefs).Next());
        Assert.Equal(0, new SequenceStorage(clock, "B", prefs).Next());
    }
}
