/*
 * Checks the recency cache, the keyed linked list and the adaptive cache, mostly through their
 * order and through what they drop. LRUCache reports dropped entries to DestroyAction, and
 * DoubleLinkedList keeps one node per key. ARCCache splits its entries into a recency and a
 * frequency part, and remembers keys that left the recency part so that their return can shift
 * capacity.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data;

public sealed class CacheLinkedTests
{
    [Fact]
    public void The_recency_cache_evicts_the_least_recently_used_and_a_read_refreshes()
    {
        var evicted = new List<string>();
        var cache = new LRUCache<string, int>(2) { DestroyAction = n => evicted.Add(n.Key) };
        cache.Put("a", 1);
        cache.Put("b", 2);
        Assert.Equal(1, cache.GetValue("a"));
        // The read of "a" has moved it ahead of "b", so "b" is the one to go.
        cache.Put("c", 3);

        Assert.Equal(["b"], evicted);
        Assert.Equal(["c", "a"], cache.OrderedKeys);
        Assert.True(cache.Full);

        // A known key moves to the front with its old value.
        cache.Put("a", 9);
        Assert.Equal(1, cache.GetValue("a"));
        Assert.Equal(0, cache.GetValue("zz"));
        Assert.Equal("a:1\r\nc:3\r\n", cache.ToString());

        // The order is now a, c, so shrinking to one entry drops "c" at once.
        cache.Capactity = 1;
        Assert.Equal(["b", "c"], evicted);
        cache.Destroy();
        // Destroy hands the remaining entries to DestroyAction as well.
        Assert.Equal(["b", "c", "a"], evicted);
        Assert.Equal(0, cache.Size);
    }

    [Fact]
    public void The_linked_list_keeps_its_key_index_with_every_move()
    {
        var list = new DoubleLinkedList<int, string>();
        list.AddTail(new Node<int, string>(1, "one"));
        list.AddTail(new Node<int, string>(2, "two"));
        list.AddHead(new Node<int, string>(3, "three"));
        Assert.Equal([3, 1, 2], list.Nodes().Select(n => n.Key));

        // Key 3 is already at the head. The new node replaces it at the tail, so the size stays 3.
        list.AddTail(new Node<int, string>(3, "again"));
        Assert.Equal([1, 2, 3], list.Nodes().Select(n => n.Key));
        Assert.Equal(3, list.Size);
        Assert.Equal("two", list.RemoveKey(2)!.Value);
        Assert.Null(list.RemoveKey(2));
        Assert.Equal(2, list.Size);
        Assert.True(list.TryGet(3, out var three));
        Assert.Equal("again", three.Value);
    }

    [Fact]
    public void Adaptive_cache_moves_a_second_access_to_the_frequency_part_and_a_ghost_hit_shifts_capacity()
    {
        var cache = new ARCCache<string, int>(4);
        cache.Put("a", 1);
        Assert.False(cache.IsFrequent("a"));
        Assert.Equal(1, cache.Get("a"));
        Assert.True(cache.IsFrequent("a"));

        foreach (var k in new[] { "b", "c", "d", "e", "f" })
        {
            cache.Put(k, 2);
        }

        // "a" sits in the frequency part, so five new keys compete for four recency places and the
        // oldest, "b", is dropped.
        Assert.False(cache.ContainsKey("b"));

        // "b" left the recency part; seeing it again moves one unit of capacity there and puts "b",
        // with its new value, in the frequency part.
        cache.Put("b", 20);
        Assert.Equal(20, cache.Get("b"));
        Assert.True(cache.IsFrequent("b"));
        // Both parts start at 4, and the ghost hit moves one unit: 4 + 1 and 4 - 1.
        Assert.Equal(5, cache.RecentCapacity);
        Assert.Equal(3, cache.FrequentCapacity);

        // The next recency ghost hit would reach 1.5 × the starting capacity: the parts stay as they are.
        cache.Put("g", 2);
        // The recency part held c, d, e and f; "g" fills its fifth place and "h" pushes out "c".
        cache.Put("h", 2);
        Assert.False(cache.ContainsKey("c"));
        cache.Put("c", 30);
        Assert.Equal(5, cache.RecentCapacity);
        Assert.Equal(3, cache.FrequentCapacity);
    }
}
