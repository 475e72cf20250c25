/*
 * Drives PhysicsWorld with small scenes and checks how bodies move, how they are pushed out of
 * solids, and which trigger events reach which listeners. Shape and Step do the setup: the first
 * makes an object with one collider, the second advances the world by hand in steps of 0.02 s.
 * Recorders note the events of their own object, so a test can compare what the two sides of a
 * contact were told. Moving an object between steps is what starts and ends contacts, which makes
 * the number of steps on either side of a move part of the expected result.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Physics;

public sealed class RigidbodyAndTriggerTests
{
    /// <summary>
    /// Keeps its own list per instance, so the two sides of a pair can be checked apart.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerHandler
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// The setter has to announce the change, since the world may be holding on to who listens
        /// from an earlier step. The starting value of true bypasses the setter.
        /// </summary>
        public bool Listening
        {
            get;
            set
            {
                field = value;
                PhysicsWorld.TriggerListenersChanged();
            }
        } = true;

        bool ITriggerHandler.ListensToTriggers => Listening;

        public void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);

        public void OnTriggerStay(Collider other) => Seen.Add("stay " + other.Name);

        public void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    private static T Shape<T>(string name, Vector3 at, bool trigger = false) where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var c = obj.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Calls the world directly, so no frame and no FixedUpdate takes part; 50 steps make one
    /// second.
    /// </summary>
    private static void Step(TestEngine engine, int steps = 1)
    {
        _ = engine;
        for (var i = 0; i < steps; i++)
        {
            PhysicsWorld.Current.Step(0.02f);
        }
    }

    [Fact]
    public void GravityPullsADynamicBodyAndFrozenAxesStayPut()
    {
        using var engine = new TestEngine();
        var falling = new SceneObject("falling").AddComponent<Rigidbody>();
        var held = new SceneObject("held").AddComponent<Rigidbody>();
        held.isKinematic = true;
        var pinned = new SceneObject("pinned").AddComponent<Rigidbody>();
        // Freezing y has to cancel gravity, and freezing rotation has to cancel the spin of 3 set
        // below, while the motion along x goes on freely.
        pinned.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        pinned.velocity = new Vector3(1, 0, 0);
        pinned.angularVelocity = new Vector3(0, 3, 0);

        Step(engine, 50);

        // One second of fall from rest: v = g t, and the semi-implicit step lands a little past g t² / 2.
        Assert.Equal(-9.81f, falling.velocity.Y, 2);
        // Velocity is updated before position, so the fall is 9.81 × 0.02² × (1 + 2 + … + 50) =
        // 5.003, against 4.905 for the exact formula.
        Assert.InRange(falling.position.Y, -5.1f, -4.9f);
        Assert.Equal(Vector3.Zero, held.position);
        Assert.Equal(0f, pinned.position.Y);
        Assert.Equal(1f, pinned.position.X, 3);
        Assert.Equal(Quaternion.Identity, pinned.rotation);
    }

    [Fact]
    public void AFallingBodyRestsOnASolidBoxButFallsThroughATrigger()
    {
        using var engine = new TestEngine();
        var floor = Shape<BoxCollider>("floor", new Vector3(0, -0.5f, 0));
        // The floor's top is at y 0 and its edge at x 5, so a ball of radius 0.5 rests at 0.5 and
        // the crate at x 20 has nothing below it. The trigger's top is at the same height as the
        // floor's.
        floor.size = new Vector3(10, 1, 10);
        var cloud = Shape<BoxCollider>("cloud", new Vector3(8, -0.5f, 0), trigger: true);
        cloud.size = new Vector3(1, 1, 10);

        var ball = Shape<SphereCollider>("ball", new Vector3(0, 3, 0));
        var ballBody = ball.SceneObject.AddComponent<Rigidbody>();
        var crate = Shape<BoxCollider>("crate", new Vector3(20, 3, 0));
        var crateBody = crate.SceneObject.AddComponent<Rigidbody>();
        var ghost = Shape<BoxCollider>("ghost", new Vector3(8, 3, 0));
        ghost.SceneObject.AddComponent<Rigidbody>();

        // Two seconds of free fall cover almost 20 units, which takes a body that starts at 3 to
        // about -17, well under the limit of -10.
        Step(engine, 100);

        Assert.Equal(0.5f, ballBody.position.Y, 2);
        // One step of gravity adds about 0.2 downward, so a resting body may show a little speed,
        // but not the 19.6 it would have gathered in two seconds of falling.
        Assert.True(ballBody.velocity.Y > -0.5f, "the push-out drops the velocity into the floor");
        Assert.True(crateBody.position.Y < -10, "nothing under the crate");
        Assert.True(ghost.Transform.Position.Y < -10, "a trigger does not hold a body up");
    }

    [Fact]
    public void ASideHitPushesOutSidewaysOnly()
    {
        using var engine = new TestEngine();
        var wall = Shape<BoxCollider>("wall", new Vector3(2, 0, 0));
        // The wall's near face is at 1.5, so the ball's centre must stop at 1. Without the wall it
        // would reach 2.5 in these 25 steps.
        wall.size = new Vector3(1, 10, 10);
        var ball = Shape<SphereCollider>("ball", Vector3.Zero);
        var body = ball.SceneObject.AddComponent<Rigidbody>();
        // With gravity off, a change in y could only come from a push in the wrong direction.
        body.useGravity = false;
        body.velocity = new Vector3(5, 0, 0);

        Step(engine, 25);

        Assert.Equal(1f, body.position.X, 2);
        Assert.Equal(0f, body.position.Y, 3);
        Assert.Equal(0f, body.velocity.X, 3);
    }

    [Fact]
    public void TriggerPairsReportEnterStayExitToBothSidesAndTheBodysObject()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        // The zone ends at x 1. With its radius of 0.5 the feet collider overlaps it at x 1.2 and
        // is clear of it at -5 and 5.
        zone.size = new Vector3(2, 2, 2);
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();

        // The walker's collider is on a child; its rigid body and a listener sit on the parent.
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(-5, 0, 0);
        var body = walker.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var walkerLog = walker.AddComponent<Recorder>();
        var feet = new SceneObject("feet");
        feet.Transform.SetParent(walker.Transform, false);
        feet.AddComponent<SphereCollider>();
        var feetLog = feet.AddComponent<Recorder>();

        // A static collider with no body never meets a static trigger.
        Shape<BoxCollider>("rock", Vector3.Zero);

        // The rock is already inside the zone, so an empty log after this step shows that two
        // static colliders make no pair.
        Step(engine);
        Assert.Empty(zoneLog.Seen);

        walker.Transform.Position = new Vector3(1.2f, 0, 0);
        // The first step after the move gives the enter and the second the stay. After the move
        // away, the third gives the exit and the fourth nothing, so the exit is told once.
        Step(engine);
        Step(engine);
        walker.Transform.Position = new Vector3(5, 0, 0);
        Step(engine);
        Step(engine);

        Assert.Equal(new[] { "enter feet", "stay feet", "exit feet" }, zoneLog.Seen);
        Assert.Equal(new[] { "enter zone", "stay zone", "exit zone" }, feetLog.Seen);
        // The walker has no collider of its own; it hears the same events because its body owns
        // the feet collider.
        Assert.Equal(feetLog.Seen, walkerLog.Seen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void BodiesInARowHearEachOverlappingNeighbourOncePerStep(int count)
    {
        using var engine = new TestEngine();
        var logs = new Recorder[count];
        for (var i = 0; i < count; i++)
        {
            // Kinematic bodies with trigger boxes 1.5 wide, one unit apart: each overlaps only its neighbours.
            var obj = new SceneObject("b" + i);
            obj.Transform.Position = new Vector3(i, 0, 0);
            obj.AddComponent<Rigidbody>().isKinematic = true;
            var box = obj.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // b0 covers -0.75 to 0.75 and b1 covers 0.25 to 1.75, so they overlap, while b2 starts
            // at 1.25 and is clear of b0. With two bodies each has one neighbour; with five the
            // inner ones have two.
            box.size = new Vector3(1.5f, 1, 1);
            logs[i] = obj.AddComponent<Recorder>();
        }

        Step(engine);
        Step(engine);
        for (var i = 0; i < count; i++)
        {
            var expected = new List<string>();
            foreach (var kind in new[] { "enter", "stay" })
            {
                if (i > 0)
                {
                    expected.Add(kind + " b" + (i - 1));
                }

                if (i < count - 1)
                {
                    expected.Add(kind + " b" + (i + 1));
                }
            }

            // Sorted on both sides, because the order in which two neighbours are told is left
            // open; a duplicate or a missing event still fails.
            Assert.Equal(expected.Order(StringComparer.Ordinal), logs[i].Seen.Order(StringComparer.Ordinal));
        }
    }

    [Theory]
    [InlineData("zone")]
    [InlineData("walker")]
    [InlineData("feet")]
    public void OneListeningSideKeepsThePairForThatSide(string listener)
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        zone.size = new Vector3(2, 2, 2);
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(-5, 0, 0);
        walker.AddComponent<Rigidbody>().isKinematic = true;
        var feet = new SceneObject("feet");
        feet.Transform.SetParent(walker.Transform, false);
        feet.AddComponent<SphereCollider>();
        var log = (listener switch { "zone" => zone.SceneObject, "walker" => walker, _ => feet }).AddComponent<Recorder>();

        // Moved before the first step, so the start at x -5 never takes part in a step and the
        // contact begins at once.
        walker.Transform.Position = new Vector3(1.2f, 0, 0);
        Step(engine, 2);
        walker.Transform.Position = new Vector3(5, 0, 0);
        Step(engine, 2);

        // Handlers are given the other collider, so the zone hears of "feet", the object that
        // carries it, and not of the walker.
        var other = listener == "zone" ? "feet" : "zone";
        Assert.Equal(new[] { "enter " + other, "stay " + other, "exit " + other }, log.Seen);
    }

    [Fact]
    public void AColliderMeetsAsTheBodyAboveItNowAfterBodiesComeAndGoAndItsObjectMoves()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var holder = new SceneObject("holder");
        var feet = new SceneObject("feet");
        feet.Transform.SetParent(holder.Transform, false);
        feet.AddComponent<SphereCollider>();

        // Two static shapes never meet; a body added above the collider makes it a moving one.
        Step(engine);
        // From here the collider belongs to a body, so the next step reports the enter although
        // nothing has moved.
        var body = holder.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Step(engine);

        // Moved under an object without a body it is static again; under a body's object, moving.
        var other = new SceneObject("other");
        feet.Transform.SetParent(other.Transform, false);
        Step(engine);
        other.AddComponent<Rigidbody>().isKinematic = true;
        Step(engine);
        // Taking the body away ends the contact as moving apart would, with an exit in the next
        // step.
        EngineObject.DestroyImmediate(other.GetComponent<Rigidbody>()!);
        Step(engine);

        // Five steps ran but only four events came, because the first step had two static shapes
        // and told nothing.
        Assert.Equal(new[] { "enter feet", "exit feet", "enter feet", "exit feet" }, log.Seen);
    }

    [Fact]
    public void SilentBodiesStackedAtOnePointAreNotPairedAndAListenerAmongThemHearsEachOnce()
    {
        // What a hostile server can do: every record at one point. Nobody listens, so no pair is worth a test.
        using var engine = new TestEngine();
        // Testing each pair among this many overlapping bodies would take 2000 × 1999 / 2 =
        // 1,999,000 tests a step, which is the cost the zero counts below rule out.
        const int count = 2000;
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("m" + i);
            obj.AddComponent<Rigidbody>().isKinematic = true;
            obj.AddComponent<BoxCollider>().isTrigger = true;
        }

        Step(engine, 2);
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
        Assert.Equal(0, PhysicsWorld.Current.PairTests);

        // One listener makes just its own pairs worth testing: 2000, where pairing all 2001 bodies
        // would take 2,001,000.
        var hero = new SceneObject("hero");
        hero.AddComponent<Rigidbody>().isKinematic = true;
        hero.AddComponent<SphereCollider>();
        var log = hero.AddComponent<Recorder>();
        Step(engine, 2);

        Assert.Equal(count, log.Seen.Count(s => s.StartsWith("enter ", StringComparison.Ordinal)));
        // The second step must tell a stay for each body again, so neither step may drop or repeat
        // a pair.
        Assert.Equal(count, log.Seen.Count(s => s.StartsWith("stay ", StringComparison.Ordinal)));
        Assert.Equal(count, PhysicsWorld.Current.ContactCount);
        Assert.Equal(count, PhysicsWorld.Current.PairTests);
    }

    [Theory]
    [InlineData(false, new[] { "enter b", "stay b", "exit b" })]
    [InlineData(true, new[] { "stay b", "stay b", "exit b" })]
    public void AHandlerAddedDuringAContactHearsItFromItsNextStep(bool otherListens, string[] expected)
    {
        // A pair nobody hears is not tracked, so the contact starts for the world when a listener comes; a pair
        // the other side already heard goes on as it was.
        using var engine = new TestEngine();
        var a = Shape<BoxCollider>("a", Vector3.Zero, trigger: true);
        a.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var b = Shape<BoxCollider>("b", new Vector3(0.5f, 0, 0), trigger: true);
        b.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var otherLog = otherListens ? b.SceneObject.AddComponent<Recorder>() : null;

        Step(engine, 2);
        // Two steps of overlap have already passed. If b listens, the world is already tracking
        // the pair and the newcomer starts with a stay; if not, the pair is new to the world and
        // starts with an enter.
        var log = a.SceneObject.AddComponent<Recorder>();
        Step(engine);
        Step(engine);
        b.Transform.Position = new Vector3(5, 0, 0);
        Step(engine, 2);

        Assert.Equal(expected, log.Seen);
        if (otherLog is not null)
        {
            // The other side sees one unbroken contact over its five touching and leaving steps,
            // undisturbed by the listener that joined halfway.
            Assert.Equal(new[] { "enter a", "stay a", "stay a", "stay a", "exit a" }, otherLog.Seen);
        }
    }

    [Theory]
    [InlineData(false, new[] { "enter b", "enter b", "stay b", "exit b" })]
    [InlineData(true, new[] { "enter b", "stay b", "stay b", "exit b" })]
    public void AHandlerThatStopsListeningIsNotToldUntilItListensAgain(bool otherListens, string[] expected)
    {
        using var engine = new TestEngine();
        var a = Shape<BoxCollider>("a", Vector3.Zero, trigger: true);
        a.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var log = a.SceneObject.AddComponent<Recorder>();
        var b = Shape<BoxCollider>("b", new Vector3(0.5f, 0, 0), trigger: true);
        b.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        if (otherListens)
        {
            b.SceneObject.AddComponent<Recorder>();
        }

        Step(engine);
        // No exit is sent for this. If b is silent too, the pair is dropped, and listening again
        // later brings a second enter. If b listens, the pair lives on through the three steps and
        // the next event for a is a stay.
        log.Listening = false;
        Step(engine, 3);
        log.Listening = true;
        Step(engine, 2);
        b.Transform.Position = new Vector3(5, 0, 0);
        Step(engine, 2);

        Assert.Equal(expected, log.Seen);
        // Once b has left, no contact may remain, whether or not the pair was dropped and begun
        // again on the way.
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
    }

    [Fact]
    public void ACornerJustOutsideAnExactBallIsNoContact()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        // The box corner is at (0.5, 0.5), so the gap is √(0.4² + 0.4²) ≈ 0.57, more than the
        // radius.
        var ball = Shape<SphereCollider>("ball", new Vector3(0.9f, 0.9f, 0));
        ball.SceneObject.AddComponent<Rigidbody>().isKinematic = true;

        // The world boxes overlap, the ball (radius 0.5, the corner 0.57 away) does not reach the box.
        Step(engine);
        Assert.Empty(log.Seen);

        // The nearest point of the box is now (0.5, 0.5) at a distance of 0.3, within the radius
        // of 0.5.
        ball.Transform.Position = new Vector3(0.8f, 0.5f, 0);
        Step(engine);
        Assert.Equal(new[] { "enter ball" }, log.Seen);
    }

    [Fact]
    public void DisablingOneSideSendsTheExitToTheOtherOnce()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var ball = Shape<SphereCollider>("ball", Vector3.Zero);
        ball.SceneObject.AddComponent<Rigidbody>().isKinematic = true;

        Step(engine);
        ball.SceneObject.SetActive(false);
        // Three steps with the ball switched off must give a single exit, and switching it on
        // again counts as a new contact with its own enter.
        Step(engine, 3);
        ball.SceneObject.SetActive(true);
        Step(engine);

        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball" }, log.Seen);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherSideStillHears()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        // The zone's handler throws on the enter. The ball's Recorder must still get its own enter
        // in the same step, and the engine's error list must name the event and the object.
        zone.SceneObject.AddComponent<Thrower>();
        var ball = Shape<SphereCollider>("ball", Vector3.Zero);
        ball.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var log = ball.SceneObject.AddComponent<Recorder>();

        Step(engine);

        Assert.Equal(new[] { "enter zone" }, log.Seen);
        Assert.Contains(engine.Errors, e => e.Contains("Trigger Enter on zone", StringComparison.Ordinal));
    }

    [Fact]
    public void FramesRunThePhysicsStepAfterFixedUpdate()
    {
        using var engine = new TestEngine();
        var zone = Shape<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var ball = Shape<SphereCollider>("ball", new Vector3(0, 0.4f, 0));
        ball.SceneObject.AddComponent<Rigidbody>();

        // One frame of 0.05 s has to hold two physics steps, since the log shows an enter and then
        // a stay. The test never steps the world itself, so the frame must do it.
        engine.Host.RunFrames(1, 0.05f);

        Assert.Equal(new[] { "enter ball", "stay ball" }, log.Seen);
        // The body is not kinematic and the zone is only a trigger, so gravity has moved the ball
        // down.
        Assert.True(ball.Transform.Position.Y < 0.4f);
    }

    [Fact]
    public void SphereRaysHitTheNearSideAndMissFromInside()
    {
        using var engine = new TestEngine();
        var ball = Shape<SphereCollider>("ball", new Vector3(0, 0, 5));
        ball.radius = 1;
        // The collider stays a sphere under uneven scale and takes the largest axis: radius 1 × 2
        // = 2, so the near side is at 5 - 2 = 3 even though the ray runs along z, where the scale
        // is 1.
        ball.Transform.LocalScale = new Vector3(1, 2, 1);

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The ray starts at the sphere's centre, and the far side seen from inside does not count
        // as a hit.
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2.9f));
    }

    /// <summary>
    /// Supplies just the enter handler and says nothing about ListensToTriggers, yet it is called,
    /// so a handler counts as listening unless it says otherwise.
    /// </summary>
    private sealed class Thrower : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
