/*
 * Pins down how LFUCache orders, evicts and disposes of its entries. OrderedKeys runs from the
 * most to the least used, with the more recent entry first among equal counts, and eviction works
 * from the tail but spares the entry just added. Adding a key and reading it through the indexer
 * count as uses, while TryGetValue and ContainsKey do not. A destroy strategy may veto evictions
 * caused by adds, but not removals through Remove, Destroy or a lowered capacity; Clear does not
 * inform it at all.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data;

public class CacheLfuTests
{
    /// <summary>Records what the cache disposes of, and may veto evictions.</summary>
    private sealed class Recorder : CacheDestroy<string, int>
    {
        /// <summary>
        /// Returning true spares the key, since CanDestroy is the negation; the default spares
        /// nothing.
        /// </summary>
        public Func<string, bool> Keep { get; init; } = _ => false;

        public List<string> Destroyed { get; } = new();

        public override bool CanDestroy(string key, int value) => !Keep(key);

        public override void DestroyNode(string key, int value) => Destroyed.Add(key);
    }

    /// <summary>
    /// The capacity is 2. For "A B C B D", C pushes out A, the second B lifts B to two uses, and D
    /// pushes out C, leaving "B D". For "A A A B B C", B goes although it has two uses and C only
    /// one, because the newcomer is spared.
    /// </summary>
    [Theory]
    [InlineData("A B C", "C B")]
    [InlineData("A B C B", "B C")]
    [InlineData("A B C B D", "B D")]
    [InlineData("A B C B D E", "B E")]
    [InlineData("A A B C", "A C")]
    [InlineData("A A A B B C", "A C")]
    [InlineData("A B C D", "D C")]
    [InlineData("A B A", "A B")]
    public void Adds_evict_from_the_least_used_end(string adds, string order)
    {
        var cache = new LFUCache<string, int>(2);
        foreach (var key in adds.Split(' '))
        {
            cache.Add(key, 0);
        }

        Assert.Equal(order.Split(' '), cache.OrderedKeys);
    }

    [Fact]
    public void The_least_used_entry_goes_when_counts_differ()
    {
        var cache = new LFUCache<string, int>(3);
        // This leaves A with three uses, B with two and C with one in a full cache, so the arrival
        // of D pushes out C.
        foreach (var key in "A A A B B C".Split(' '))
        {
            cache.Add(key, 0);
        }

        cache.Add("D", 0);
        Assert.Equal(["A", "B", "D"], cache.OrderedKeys);

        // D is read (count 2, ahead of B by recency); E arrives and B, the least recent of the least used
        // entries other than E itself, goes.
        _ = cache["D"];
        cache.Add("E", 0);
        Assert.Equal(["A", "D", "E"], cache.OrderedKeys);
    }

    [Fact]
    public void Adding_an_existing_key_keeps_its_value_and_counts_a_use()
    {
        var cache = new LFUCache<string, int>(5);
        cache.Add("A", 1);
        cache.Add("A", 2);
        Assert.Equal(1, cache["A"]);
        // Two adds and the indexer read just before make three uses, so the order of these two
        // assertions matters.
        Assert.Equal(3, cache.UseCount("A"));
    }

    [Fact]
    public void Plain_look_ups_leave_order_and_counts_alone_but_the_indexer_counts()
    {
        var cache = new LFUCache<string, int>(5);
        cache.Add("A", 1);
        cache.Add("B", 2);
        Assert.True(cache.TryGetValue("A", out var a));
        Assert.Equal(1, a);
        Assert.True(cache.ContainsKey("A"));
        // Both entries have one use, so the newer B stands first. The indexer read of A below
        // gives A two uses and turns the order round.
        Assert.Equal(["B", "A"], cache.OrderedKeys);
        Assert.Equal(1, cache.UseCount("A"));

        Assert.Equal(1, cache["A"]);
        Assert.Equal(["A", "B"], cache.OrderedKeys);
        Assert.Equal(2, cache.UseCount("A"));
        // A missing key yields the default of the value type instead of throwing, as a Dictionary
        // would.
        Assert.Equal(0, cache["missing"]);
    }

    [Fact]
    public void A_vetoing_strategy_lets_the_cache_grow_but_remove_and_destroy_still_dispose()
    {
        var strategy = new Recorder { Keep = _ => true };
        var cache = new LFUCache<string, int>(1);
        cache.SetDestroyStrategy(strategy);
        cache.Add("A", 1);
        cache.Add("B", 2);
        cache.Add("C", 3);
        // With every eviction vetoed, the cache holds three entries despite its capacity of 1.
        Assert.Equal(3, cache.Count);
        Assert.Empty(strategy.Destroyed);

        Assert.True(cache.Remove("A"));
        Assert.False(cache.Remove("A"));
        // The second Remove finds nothing, so A is disposed of once.
        Assert.Equal(["A"], strategy.Destroyed);

        cache.Destroy();
        Assert.Empty(cache);
        // A from Remove, plus B and C from Destroy.
        Assert.Equal(3, strategy.Destroyed.Count);
    }

    [Fact]
    public void A_strategy_disposes_of_evicted_entries_and_clear_disposes_of_nothing()
    {
        var strategy = new Recorder();
        var cache = new LFUCache<string, int>(1);
        cache.SetDestroyStrategy(strategy);
        cache.Add("A", 1);
        cache.Add("B", 2);
        Assert.Equal(["A"], strategy.Destroyed);

        cache.Clear();
        Assert.Empty(cache);
        // B was still cached when Clear ran, yet only the earlier eviction of A is on record.
        Assert.Equal(["A"], strategy.Destroyed);
    }

    [Fact]
    public void A_spared_entry_is_passed_over_for_the_next_one()
    {
        var strategy = new Recorder { Keep = k => k == "A" };
        var cache = new LFUCache<string, int>(2);
        cache.SetDestroyStrategy(strategy);
        cache.Add("A", 1);
        cache.Add("B", 2);
        // A is at the tail but is spared, so the search moves up to B; C is the newcomer.
        cache.Add("C", 3);
        Assert.Equal(["B"], strategy.Destroyed);
        Assert.Equal(["C", "A"], cache.OrderedKeys);
    }

    [Fact]
    public void Lowering_the_capacity_evicts_from_the_tail_without_a_veto()
    {
        var strategy = new Recorder { Keep = _ => true };
        var cache = new LFUCache<string, int>(3);
        cache.SetDestroyStrategy(strategy);
        cache.Add("A", 1);
        cache.Add("B", 2);
        cache.Add("C", 3);
        // The order is C, B, A, so the tail goes first: A, then B. Keep would spare both, but it
        // does not hold back a capacity change.
        cache.CapacityMax = 1;
        Assert.Equal(["A", "B"], strategy.Destroyed);
        Assert.Equal(["C"], cache.OrderedKeys);
        Assert.True(cache.Full);
    }

    [Fact]
    public void Unsupported_members_fail_and_text_lists_the_order()
    {
        var cache = new LFUCache<string, int>(2);
        cache.Add("A", 1);
        cache.Add("B", 2);
        Assert.Throws<NotImplementedException>(() => cache["A"] = 3);
        Assert.Throws<NotImplementedException>(() => cache.Values);
        // Lines end in \r\n on every platform and follow the same order as OrderedKeys.
        Assert.Equal("key :B / 2\r\nkey :A / 1\r\n", cache.ToString());
        Assert.Equal(["B", "A"], cache.Select(p => p.Key));
    }
}
