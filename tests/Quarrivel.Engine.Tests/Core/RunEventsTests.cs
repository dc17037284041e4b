/*
 * Checks RunEvents, which keeps counters and gauges under dotted paths and writes them through a
 * ReportWriter as nested JSON groups. Written turns an instance into parsed JSON, so the tests
 * look at what a reader of the report would see. The remaining tests cover which paths are refused
 * and whether counts from several threads add up.
 */
using System.Text.Json;

namespace Quarrivel.Engine.Tests.Core;

/// <summary>The run's "events" group: counters and gauges by dotted path, written as nested groups.</summary>
public class RunEventsTests
{
    static JsonElement Written(RunEvents e)
    {
        using var w = new ReportWriter();
        e.Write(w);
        return JsonDocument.Parse(w.Finish()).RootElement;
    }

    [Fact]
    public void Paths_nest_into_groups_in_the_order_first_asked_for_and_one_path_is_one_counter()
    {
        var e = new RunEvents();
        var hits = e.Counter("hammer.hits");
        e.Counter("figure.cries.impact").Add(3);
        // Asked for but never added to, it still has to appear among the names written for its
        // group.
        e.Counter("hammer.whooshes");
        e.Gauge("audio.peakDbfs", () => -3.5);
        hits.Add();
        // Asking again by path reaches the counter already held in hits, so the two single
        // additions make 2.
        e.Counter("hammer.hits").Add(); // a second component playing the same family

        var events = Written(e).GetProperty("events");
        // The group hammer was asked for again last, yet it keeps the first place it got from its
        // first request.
        Assert.Equal(new[] { "hammer", "figure", "audio" }, events.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "hits", "whooshes" }, events.GetProperty("hammer").EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, events.GetProperty("hammer").GetProperty("hits").GetInt64());
        Assert.Equal(3, events.GetProperty("figure").GetProperty("cries").GetProperty("impact").GetInt64());
        Assert.Equal(-3.5, events.GetProperty("audio").GetProperty("peakDbfs").GetDouble());
        Assert.Equal(2, e.CountOf("hammer.hits"));
        // Reading a path nobody has asked for gives zero and does not throw.
        Assert.Equal(0, e.CountOf("pot.clunks"));
    }

    [Fact]
    public void Nothing_counted_writes_no_group_and_a_broken_gauge_reads_null()
    {
        // With nothing registered the property is absent altogether, not an empty object.
        Assert.False(Written(new RunEvents()).TryGetProperty("events", out _));

        var e = new RunEvents();
        // The exception must not escape the writing: this gauge becomes null and the one after it
        // is still written.
        e.Gauge("audio.peakDbfs", () => throw new InvalidOperationException("meter gone"));
        e.Gauge("audio.level", () => double.NegativeInfinity); // silence in dB: JSON has no infinity
        var audio = Written(e).GetProperty("events").GetProperty("audio");
        Assert.Equal(JsonValueKind.Null, audio.GetProperty("peakDbfs").ValueKind);
        Assert.Equal(JsonValueKind.Null, audio.GetProperty("level").ValueKind);
    }

    /// <summary>
    /// Each case has an empty name somewhere: the whole path, before the first dot, after the last,
    /// or between two dots.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".hits")]
    [InlineData("hammer.")]
    [InlineData("hammer..hits")]
    public void A_path_that_is_not_dotted_names_is_refused(string path) =>
        Assert.Throws<ArgumentException>(() => new RunEvents().Counter(path));

    /// <summary>
    /// The clash is refused in both orders and at any depth shown: a figure cannot gain children,
    /// and a group cannot become a figure.
    /// </summary>
    [Theory]
    [InlineData("hammer", "hammer.hits")]
    [InlineData("hammer.hits", "hammer")]
    [InlineData("hammer.hits", "hammer.hits.soft")]
    public void A_name_cannot_be_both_a_figure_and_a_group(string first, string second)
    {
        var e = new RunEvents();
        e.Counter(first);
        Assert.Throws<ArgumentException>(() => e.Counter(second));
        Assert.Throws<ArgumentException>(() => e.Gauge(second, () => 0));
    }

    [Fact]
    public void Counts_from_many_threads_are_all_kept()
    {
        var c = new RunEvents().Counter("saves.stored");
        // Eight loops of 10000 additions share one counter; an increment that was not atomic could
        // lose some and end below 80000.
        Parallel.For(0, 8, _ => { for (int i = 0; i < 10000; i++) c.Add(); });
        Assert.Equal(80000, c.Count);
    }
}
