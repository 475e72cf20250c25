/*
 * Checks the cache of wait objects that coroutines yield on. Waits are looked up by their seconds
 * with a small tolerance, so near-equal requests share one object until the cache is cleared.
 */
using Vexa.Client.Utilities;

namespace Vexa.Client.Tests.Boot;

public sealed class YieldersTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A gap of 0.000005 still finds the same object, while 0.00002 makes a new one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.500005f, true)]
    [InlineData(0.5f, 0.50002f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 2f, false)]
    public void Waits_are_shared_per_seconds_value_within_a_small_tolerance(float first, float second, bool same)
    {
        var a = Yielders.GetWaitForSeconds(first);
        var b = Yielders.GetWaitForSeconds(second);
        Assert.Equal(same, ReferenceEquals(a, b));
    }

    [Fact]
    public void The_first_value_asked_for_is_the_one_waited()
    {
        Yielders.GetWaitForSeconds(0.5f);
        // A near match returns the stored object, so its Seconds is the earlier 0.5 and not the
        // 0.500005 asked for.
        Assert.Equal(0.5f, Yielders.GetWaitForSeconds(0.500005f).Seconds);
    }

    [Fact]
    public void Clearing_hands_out_new_objects_and_frame_waits_stay_the_same()
    {
        var before = Yielders.GetWaitForSeconds(0.5f);
        // Clearing only drops the cache's references; the object already handed out still exists,
        // which is what allows the comparison.
        Yielders.ClearWaitForSeconds();
        Assert.NotSame(before, Yielders.GetWaitForSeconds(0.5f));
        Assert.Same(Yielders.EndOfFrame, Yielders.EndOfFrame);
        Assert.Same(Yielders.FixedUpdate, Yielders.FixedUpdate);
    }
}
