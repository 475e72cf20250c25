/*
 * Checks when ObservableDictionary raises its add and remove events and what its content is at
 * that moment. Handlers write into local lists, which are compared once the calls are done.
 */
using Vexa.Client.Core;

namespace Vexa.Client.Tests.Core;

public sealed class ObservableDictionaryTests
{
    [Fact]
    public void AddIsRaisedOnceForANewKeyAndRemoveOnlyForPresentKeys()
    {
        var d = new ObservableDictionary<int, string>();
        var events = new List<string>();
        d.ItemAdd += (s, e) =>
        {
            Assert.Same(d, s);
            // Recording the count shows that the entry is already stored when the event is raised.
            events.Add("add " + e.Data.Key + "=" + e.Data.Value + " count " + d.Count);
        };
        d.ItemRemove += (_, e) => events.Add("remove " + e.Data.Key + "=" + e.Data.Value);

        d[1] = "a";
        // Overwriting raises nothing, so the later removal reports "b".
        d[1] = "b";
        Assert.Null(d[2]);
        Assert.False(d.Remove(2));
        Assert.True(d.Remove(1));
        Assert.Equal(new[] { "add 1=a count 1", "remove 1=b" }, events);
    }

    [Fact]
    public void ClearEmptiesFirstAndKeepsWhatHandlersAdd()
    {
        var d = new ObservableDictionary<string, int> { };
        d["a"] = 1;
        d["b"] = 2;
        d["c"] = 3;
        var counts = new List<int>();
        d.ItemRemove += (_, e) =>
        {
            counts.Add(d.Count);
            if (e.Data.Key == "a")
            {
                d["late"] = 9;
            }
        };
        d.Clear();
        Assert.Equal(3, counts.Count);
        // The store is empty before the first event, so a key added by a handler survives. Later
        // counts may include "late" and are not checked.
        Assert.Equal(0, counts[0]);
        Assert.Equal(new[] { "late" }, d.Keys);
    }

    [Fact]
    public void WorksWithoutHandlers()
    {
        var d = new ObservableDictionary<int, int>();
        d[1] = 1;
        d.Clear();
        Assert.Equal(0, d.Count);
        Assert.Empty(d);
    }
}
