/*
 * Covers ObjectPool and the manager that keeps one pool per type name. Pools hand out what was
 * released to them and construct nothing, so a test must release an element before it can get one.
 * The constructor resets the engine host before each test.
 */
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

public sealed class ObjectPoolTests
{
    public ObjectPoolTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
    }

    [Fact]
    public void PoolGivesBackReleasedElementsAndNeverMakesOnes()
    {
        var mgr = ObjectPoolManager.Instance!;
        var got = new List<Record>();
        mgr.CreatePool<Record>(got.Add, null);
        // An existing but empty pool throws, whereas a type without a pool gives null, as the last
        // check shows.
        Assert.Throws<InvalidOperationException>(() => mgr.Get<Record>());

        var x = new Record();
        mgr.Release(x);
        Assert.Same(x, mgr.Get<Record>());
        Assert.Equal(new[] { x }, got);
        Assert.Null(mgr.Get<Unpooled>());
    }

    [Fact]
    public void DoubleReleaseOfTheTopIsLoggedAndKeptTwice()
    {
        var pool = new ObjectPool<Record>(null, null);
        var x = new Record();
        using var log = new LogCapture();
        pool.Release(x);
        // The repeat is reported but still stored, so the count becomes two.
        pool.Release(x);
        Assert.Single(log.Lines, l => l.Message == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void TypesWithTheSameShortNameShareOneSlot()
    {
        var mgr = ObjectPoolManager.Instance!;
        mgr.CreatePool<Record>(null, null);
        // Both types are called "Record", so this pool replaces the first; asking for the outer
        // type then finds a pool of another type and gives null.
        mgr.CreatePool<Other.Record>(null, null);
        Assert.Null(mgr.GetPool<Record>());
        Assert.NotNull(mgr.GetPool<Other.Record>());
    }

    public sealed class Record
    {
    }

    public sealed class Unpooled
    {
    }

    public static class Other
    {
        public sealed class Record
        {
        }
    }
}
