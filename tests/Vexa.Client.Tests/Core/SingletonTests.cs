/*
 * Tests the two singleton bases: Singleton, whose instances live on scene objects under a shared
 * "Global" parent, and ASingleton, which makes plain objects. A first request for a Singleton
 * creates the object, runs Init, then makes it persistent and parents it. Destroying it ends that
 * type for good, whereas a failing Init leaves the type usable. The nested services record what
 * happens in Init through counters and flags. Resetting the host before each test gives a new
 * scene but does not clear the static state of those types.
 */
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

// Each test uses its own singleton types: the per-type state lives for the whole process, as in the game.
public sealed class SingletonTests
{
    public SingletonTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
    }

    [Fact]
    public void FirstRequestMakesOneObjectUnderGlobalThatSurvivesASceneChange()
    {
        var first = LifeService.Instance;
        Assert.NotNull(first);
        Assert.Same(first, LifeService.Instance);

        var obj = first!.SceneObject;
        Assert.Equal("(singleton) " + typeof(LifeService).FullName, obj.Name);
        Assert.Equal("Global", obj.Transform.Parent!.SceneObject.Name);
        Assert.True(obj.IsPersistent);
        Assert.True(obj.Transform.Parent.SceneObject.IsPersistent);
        // The counter is static, so an exact 1 holds because no other test requests this type.
        Assert.Equal(1, LifeService.InitCount);

        var other = OtherService.Instance;
        // A second singleton type must join the same parent object and not bring its own.
        Assert.Same(obj.Transform.Parent, other!.SceneObject.Transform.Parent);
    }

    [Fact]
    public void ALookForAnExistingServiceNeverMakesOneAndSeesItOnlyWhileItsObjectIsActive()
    {
        // Nothing has been made yet, and the check after it shows that looking did not create the
        // object.
        Assert.Null(Vexa.Client.Entities.RoleManager.Existing<PeekedService>());
        Assert.Null(SceneObject.Find(PeekedService.ObjectName));

        var made = PeekedService.Instance!;
        Assert.Same(made, Vexa.Client.Entities.RoleManager.Existing<PeekedService>());
        // The instance is still alive while inactive, but the lookup does not see it until it is
        // switched on again.
        made.SceneObject.SetActive(false);
        Assert.Null(Vexa.Client.Entities.RoleManager.Existing<PeekedService>());
        made.SceneObject.SetActive(true);
        Assert.Same(made, Vexa.Client.Entities.RoleManager.Existing<PeekedService>());

        EngineObject.DestroyImmediate(made.SceneObject);
        Assert.Null(Vexa.Client.Entities.RoleManager.Existing<PeekedService>());
    }

    [Fact]
    public void AnotherObjectNamedGlobalIsNotTakenAsTheParentAndItsDestructionLeavesTheSingletonsAlone()
    {
        // Made before the first singleton, so a search for the parent by name alone would find
        // this object.
        var stranger = new SceneObject("Global");
        var first = StrangerService.Instance!;
        var parent = first.SceneObject.Transform.Parent!;
        Assert.NotSame(stranger.Transform, parent);
        Assert.Equal("Global", parent.SceneObject.Name);

        EngineObject.DestroyImmediate(stranger);
        Assert.True(first.IsAlive());
        Assert.False(StrangerService.IsDestroyedForGood);
        // A type first requested after the stranger is destroyed still lands under the true
        // parent.
        Assert.Same(parent, NeighbourService.Instance!.SceneObject.Transform.Parent);
    }

    [Fact]
    public void AfterDestroySelfTheTypeIsNeverMadeAgainAndOthersAreUnaffected()
    {
        var gone = GoneService.Instance;
        Assert.NotNull(gone);
        Assert.NotNull(KeptService.Instance);

        GoneService.DestroySelf();
        // Gives the destruction a frame to complete before its effects are checked.
        EngineHost.Current.RunFrames(1);

        // Opened after the destruction, so the warning found below comes from the later request
        // for the instance.
        using var log = new LogCapture();
        Assert.False(gone!.IsAlive());
        Assert.Null(GoneService.Instance);
        Assert.True(log.Has(LogLevel.Warning,
            "[Singleton] Instance '" + typeof(GoneService).FullName + "' already destroyed on application quit. Won't create again - returning null."));
        Assert.Null(SceneObject.Find(GoneService.ObjectName));
        Assert.NotNull(KeptService.Instance);
    }

    [Fact]
    public void DestroyingTheObjectAnyOtherWayAlsoEndsTheType()
    {
        var svc = ObjectGoneService.Instance!;
        // Destroys the shared parent and not the service itself; the child goes with it, and that
        // ends the type just as DestroySelf does.
        SceneObject.Destroy(svc.SceneObject.Transform.Parent!.SceneObject);
        EngineHost.Current.RunFrames(1);
        Assert.Null(ObjectGoneService.Instance);
        Assert.True(ObjectGoneService.IsDestroyedForGood);
    }

    [Fact]
    public void ReenteringCreationFailsClearlyInsteadOfRecursing()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => SelfAskingService.Instance);
        Assert.Contains(typeof(SelfAskingService).FullName!, ex.Message);
        Assert.Contains("while it is being created", ex.Message);
        // One attempt shows that the inner request threw before Init could run a second time.
        Assert.Equal(1, SelfAskingService.Attempts);

        // Nothing half-made is left behind, and the type is not marked as gone.
        Assert.Null(SceneObject.Find(SelfAskingService.ObjectName));
        Assert.False(SelfAskingService.IsDestroyedForGood);
    }

    [Fact]
    public void ReentryThroughAnotherSingletonAlsoFails()
    {
        // LoopA's Init asks for LoopB, whose Init asks for LoopA again while it is still being
        // created. The exception passes out through both.
        Assert.Throws<InvalidOperationException>(() => LoopA.Instance);
    }

    [Fact]
    public void AFailingInitReachesTheCallerAndALaterRequestTriesAgain()
    {
        FlakyService.FailNext = true;
        var ex = Assert.Throws<InvalidOperationException>(() => FlakyService.Instance);
        // The message is Init's own, so the exception arrives unwrapped.
        Assert.Equal("init failed", ex.Message);
        Assert.Null(SceneObject.Find(FlakyService.ObjectName));

        var made = FlakyService.Instance;
        Assert.NotNull(made);
        // Two runs of Init: the one that threw and the one that succeeded, which means the failure
        // did not mark the type as destroyed.
        Assert.Equal(2, FlakyService.Inits);
    }

    [Fact]
    public void InitRunsBeforeTheObjectIsPersistentOrUnderGlobal()
    {
        var svc = OrderService.Instance!;
        // Both flags were copied inside Init, as the finished object would already show the later
        // state.
        Assert.False(svc.PersistentDuringInit);
        Assert.False(svc.ParentedDuringInit);
    }

    [Fact]
    public void PlainSingletonIsOneObjectUntilOnDestroy()
    {
        var a = PlainService.Instance;
        Assert.Same(a, PlainService.GetInstance());
        a.OnDestroy();
        // Unlike the scene-based kind, a plain singleton is made anew after OnDestroy.
        var b = PlainService.Instance;
        Assert.NotSame(a, b);
    }

    [Fact]
    public void PlainSingletonIsMadeOnceUnderConcurrentRequests()
    {
        var seen = new PlainConcurrent[8];
        // Eight requests may overlap. The pause in the constructor widens the window in which
        // unguarded creation would produce a second object.
        Parallel.For(0, seen.Length, i => seen[i] = PlainConcurrent.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, PlainConcurrent.Made);
    }

    public sealed class LifeService : Singleton<LifeService>
    {
        public static int InitCount;

        protected override void Init() => InitCount++;
    }

    public sealed class OtherService : Singleton<OtherService>
    {
    }

    public sealed class GoneService : Singleton<GoneService>
    {
    }

    public sealed class KeptService : Singleton<KeptService>
    {
    }

    public sealed class ObjectGoneService : Singleton<ObjectGoneService>
    {
    }

    /// <summary>
    /// Asks for its own instance from Init, the shortest form of re-entry. The attempt is counted
    /// first, so it is recorded even though the request throws.
    /// </summary>
    public sealed class SelfAskingService : Singleton<SelfAskingService>
    {
        public static int Attempts;

        protected override void Init()
        {
            Attempts++;
            _ = Instance;
        }
    }

    public sealed class LoopA : Singleton<LoopA>
    {
        protected override void Init() => _ = LoopB.Instance;
    }

    public sealed class LoopB : Singleton<LoopB>
    {
        protected override void Init() => _ = LoopA.Instance;
    }

    /// <summary>
    /// Fails on demand, once: the flag is cleared before the throw, so the next request goes
    /// through without any change by the test.
    /// </summary>
    public sealed class FlakyService : Singleton<FlakyService>
    {
        public static bool FailNext;
        public static int Inits;

        protected override void Init()
        {
            Inits++;
            if (FailNext)
            {
                FailNext = false;
                throw new InvalidOperationException("init failed");
            }
        }
    }

    /// <summary>
    /// Copies the state of its scene object during Init, which lets a test see the order of the
    /// creation steps.
    /// </summary>
    public sealed class OrderService : Singleton<OrderService>
    {
        public bool PersistentDuringInit;
        public bool ParentedDuringInit;

        protected override void Init()
        {
            PersistentDuringInit = SceneObject.IsPersistent;
            ParentedDuringInit = SceneObject.Transform.Parent is not null;
        }
    }

    public sealed class StrangerService : Singleton<StrangerService>
    {
    }

    public sealed class NeighbourService : Singleton<NeighbourService>
    {
    }

    public sealed class PeekedService : Singleton<PeekedService>
    {
    }

    public sealed class PlainService : ASingleton<PlainService>
    {
    }

    public sealed class PlainConcurrent : ASingleton<PlainConcurrent>
    {
        public static int Made;

        public PlainConcurrent()
        {
            // Counted atomically, because constructors running in parallel are just what the test
            // has to detect.
            Interlocked.Increment(ref Made);
            Thread.Sleep(5);
        }
    }
}
