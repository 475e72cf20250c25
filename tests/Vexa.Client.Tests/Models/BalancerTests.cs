/*
 * Steps the model loader by hand and checks when, and in what order, it lets queued models load.
 * FakeModel stands in the queue with a fixed weight, distance and loading state and counts its
 * loads. Each test opens a ModelWorld first and then takes the loader instance; some replace the
 * static frame rate and memory sources to set the pace.
 */
using System.Numerics;
using Vexa.Client.Models;

namespace Vexa.Client.Tests.Models;

public class BalancerTests
{
    private sealed class FakeModel : ILoadEntityAsync
    {
        public float Distance;
        public int Loads;
        public bool Loading;

        public float Liveness { get; set; }

        public float EntityWeight { get; set; }

        public bool GetIsLoading() => Loading;

        /// <summary>
        /// Only counts; Loading stays as the test set it, so a model admitted here does not hold up
        /// the next.
        /// </summary>
        public void OnLoad() => Loads++;

        /// <summary>
        /// The centre is ignored, so a test states the distance outright.
        /// </summary>
        public float GetDistance(Vector3 center) => Distance;
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void NothingIsAdmittedAtTenFramesPerSecond(int fps, bool admitted)
    {
        using var world = new ModelWorld();
        BalancEntityLoader.FpsSource = () => fps;
        var loader = BalancEntityLoader.Instance!;
        var model = new FakeModel();
        loader.AddEntity(model);
        // Ten steps of 0.1 give the loader a full second, so a count of zero at 10 frames per
        // second is a refusal and not a short wait; at 11 the model loads once.
        for (var i = 0; i < 10; i++)
        {
            loader.Step(0.1f);
        }

        Assert.Equal(admitted ? 1 : 0, model.Loads);
    }

    [Theory]
    [InlineData(60, 100, 0f)]
    [InlineData(12, 600, 0.48f)]
    [InlineData(10, 500, 0.5f)]
    public void ThePaceFollowsFrameRateAndMemory(int fps, int mem, float interval)
    {
        using var world = new ModelWorld();
        BalancEntityLoader.FpsSource = () => fps;
        BalancEntityLoader.MemorySource = () => mem;
        var loader = BalancEntityLoader.Instance!;
        loader.AddEntity(new FakeModel());
        loader.AddEntity(new FakeModel());
        loader.Step(2f);
        Assert.Equal(interval, loader.LoadInterval, 4);
    }

    [Fact]
    public void AtFullPaceOneModelIsAdmittedEachFrameTheLiveliestFirst()
    {
        using var world = new ModelWorld();
        var loader = BalancEntityLoader.Instance!;
        var far = new FakeModel { EntityWeight = 10, Distance = 20 };
        var near = new FakeModel { EntityWeight = 1, Distance = 0.05f };
        var heavyNear = new FakeModel { EntityWeight = 10, Distance = 0.1f };
        loader.AddEntity(near);
        loader.AddEntity(far);
        loader.AddEntity(heavyNear);
        loader.Step(2f); // scores, then admits the head
        // Weight and distance both count: the heavy far model scores 2 and beats the light near
        // one at 1.2, while the heavy near one gets 3. They load in that order, although the light
        // one was added first.
        Assert.Equal(2f, far.Liveness, 4);
        Assert.Equal(1.2f, near.Liveness, 4);
        Assert.Equal(3f, heavyNear.Liveness, 4);
        Assert.Equal(1, heavyNear.Loads);
        // A step of only 0.01 seconds is enough for the next model, as there is no wait at full
        // pace.
        loader.Step(0.01f);
        Assert.Equal(1, far.Loads);
        Assert.Equal(0, near.Loads);
        loader.Step(0.01f);
        Assert.Equal(1, near.Loads);
        // With the last model admitted, the loader has switched itself off.
        Assert.False(loader.IsEnable);
    }

    [Fact]
    public void ABusyHeadHoldsTheQueueAndClearDropsEveryone()
    {
        using var world = new ModelWorld();
        var loader = BalancEntityLoader.Instance!;
        // Both models have the same weight and distance, and the busy one is added first, so it
        // stands at the head.
        var busy = new FakeModel { Loading = true };
        var next = new FakeModel();
        loader.AddEntity(busy);
        loader.AddEntity(next);
        loader.Step(0.5f);
        loader.Step(0.5f);
        Assert.Equal(0, next.Loads);
        loader.Clear();
        // Released only after Clear; if the queue had survived, the next step could now load a
        // model, so zero loads show that it was emptied.
        busy.Loading = false;
        loader.Step(0.5f);
        Assert.Equal(0, busy.Loads + next.Loads);
        Assert.Equal(0, loader.Count);
    }
}
