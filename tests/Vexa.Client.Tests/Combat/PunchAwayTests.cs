/*
 * Checks the knock-back movement of a monster: launch, climb, fall, landing, slide, and the stops
 * made by walls and unwalkable ground. Box builds colliders and Monster builds the thrown entity.
 * Single-behaviour tests call StartPunch, Step and OnTriggerEnter by hand, so that one state
 * change can be seen at a time, while the crowd test runs host frames and lets the physics step
 * deliver the contact. PunchAway.Walkable is static and outlives a test, so the tests that move a
 * monster set it first.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Tests.Combat;

public sealed class PunchAwayTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this initializer gives each one a fresh host
    /// before its body creates any scene object.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Reset(new ManualTimeSource());

    /// <summary>
    /// Contacts are told apart by what is set here: landing surfaces sit on the NavMesh layer, and
    /// the wall carries the Wall tag on the Default layer.
    /// </summary>
    private static SceneObject Box(string name, string layer, Vector3 center, Vector3 size, string? tag = null)
    {
        var obj = new SceneObject(name) { Layer = LayerMask.NameToLayer(layer) };
        if (tag is not null)
        {
            obj.Tag = tag;
        }

        var box = obj.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        return obj;
    }

    private static PunchAway Monster(Vector3 at, float up = 5, float horiz = 4, float decel = 2)
    {
        var obj = new SceneObject("Monster_1");
        obj.Transform.Position = at;
        obj.AddComponent<Monster>();
        var punch = obj.AddComponent<PunchAway>();
        punch.upSpeed = up;
        punch.horizStartSpeed = horiz;
        punch.horizDeceleration = decel;
        // The launch values are assigned after the component was added, so it is switched off and
        // on to load them into the current speeds, as enabling does.
        punch.Enabled = false;
        punch.Enabled = true;
        return punch;
    }

    [Fact]
    public void The_fling_climbs_falls_lands_and_slides_away_from_the_attacker()
    {
        Box("ground", "NavMesh", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        PunchAway.Walkable = static _ => true;
        var punch = Monster(Vector3.Zero);
        var attacker = new SceneObject("Self_1").AddComponent<MainRole>();
        // The attacker stands at x -1 and the monster at 0, so the push must run along +x and
        // leave Z at 0.
        attacker.Transform.Position = new Vector3(-1, 0, 0);
        punch.GetComponent<EntityBase>()!.attacker = attacker;

        punch.StartPunch();
        punch.Step(0.02f);
        Assert.Equal(PunchAway.Status.Up, punch.status);
        Assert.True(punch.Transform.Position.Y > 0);
        // The count limits the climb to 40 more steps, 0.8 s in all, so a monster that never turns
        // to Down fails the assertion below instead of hanging the test.
        for (var i = 0; i < 40 && punch.status == PunchAway.Status.Up; i++)
        {
            punch.Step(0.02f);
        }

        Assert.Equal(PunchAway.Status.Down, punch.status);
        punch.OnTriggerEnter(Box("floor", "NavMesh", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!);
        Assert.Equal(PunchAway.Status.Ground, punch.status);
        // Taken after landing, so the later comparison proves movement in the Ground state and not
        // the distance flown.
        var x = punch.Transform.Position.X;
        punch.Step(0.02f);

        Assert.True(punch.Transform.Position.X > x, "slides on, away from the attacker along +x");
        Assert.Equal(0f, punch.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_start_without_upward_speed_falls_at_once()
    {
        Box("ground", "NavMesh", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        PunchAway.Walkable = static _ => true;
        var punch = Monster(Vector3.Zero, up: 0);

        punch.StartPunch();
        punch.Step(0.02f);

        Assert.Equal(PunchAway.Status.Down, punch.status);
    }

    [Theory]
    [InlineData(PunchAway.Status.Up, 0f)]
    [InlineData(PunchAway.Status.Down, -3f)]
    public void A_wall_stops_the_slide_and_a_climb_but_not_a_fall(PunchAway.Status status, float upAfter)
    {
        var punch = Monster(Vector3.Zero);
        punch.status = status;
        // The sign follows the state. A climb at 3 is cut to 0, while a fall at -3 keeps its
        // speed, so a monster that hits a wall in the air still comes down.
        punch.curUpSpeed = status == PunchAway.Status.Up ? 3f : -3f;

        punch.OnTriggerEnter(Box("wall", "Default", Vector3.Zero, Vector3.One, tag: "Wall").GetComponent<BoxCollider>()!);

        Assert.Equal(0f, punch.curHorizStartSpeed);
        Assert.Equal(upAfter, punch.curUpSpeed);
    }

    [Fact]
    public void A_navmesh_contact_while_climbing_neither_lands_nor_stops_it()
    {
        var punch = Monster(Vector3.Zero);
        punch.StartPunch();
        // A value other than the launch speed of 5 shows that the contact neither clears the climb
        // nor reloads it.
        punch.curUpSpeed = 3;

        punch.OnTriggerEnter(Box("floor", "NavMesh", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!);

        Assert.Equal(PunchAway.Status.Up, punch.status);
        Assert.Equal(3f, punch.curUpSpeed);
        Assert.Equal(4f, punch.curHorizStartSpeed);
    }

    [Fact]
    public void A_step_over_no_walkable_ground_is_refused_and_loses_its_push()
    {
        Box("ground", "NavMesh", new Vector3(0, -0.05f, 0), new Vector3(2, 0.1f, 2));
        PunchAway.Walkable = static p => MathF.Abs(p.X) < 1 && MathF.Abs(p.Z) < 1;
        // At speed 20 a 0.02 s step covers about 0.4, which would take Z from 0.95 to about 1.35,
        // beyond the walkable limit of 1. No attacker is set and the half turn faces the monster
        // towards -z, so the push goes against its facing.
        var punch = Monster(new Vector3(0, 0, 0.95f), horiz: 20);
        punch.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        punch.StartPunch();
        punch.Step(0.02f);

        Assert.Equal(new Vector3(0, 0, 0.95f), punch.Transform.Position);
        Assert.Equal(0f, punch.curHorizStartSpeed);
        Assert.Equal(0f, punch.curUpSpeed);
    }

    [Fact]
    public void Disabling_puts_it_at_rest_and_enabling_restores_the_launch_values()
    {
        var punch = Monster(Vector3.Zero);
        punch.StartPunch();
        // Clearing the speeds first makes sure that the 5 and 4 asserted below come from enabling
        // and are not left over from the launch.
        punch.ClearSpeed();

        punch.Enabled = false;
        punch.Enabled = true;

        Assert.Equal(PunchAway.Status.None, punch.status);
        Assert.Equal(5f, punch.curUpSpeed);
        Assert.Equal(4f, punch.curHorizStartSpeed);
        Assert.Equal(2f, punch.curHorizDeceleration);
    }
    [Fact]
    public void A_crowd_at_rest_listens_to_no_contact_and_a_flung_monster_lands_through_the_physics_step()
    {
        // The ground, a walkable zone over it the falling box meets, and a stack of monsters with the template's
        // kinematic body and trigger box, all at one point.
        Box("ground", "NavMesh", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        // The zone reaches from y 0 to 0.3 and the monsters' boxes start at y 0, so they overlap
        // it even at rest. Landing therefore has to depend on the state and not on the overlap
        // alone.
        Box("floor", "NavMesh", new Vector3(0, 0.15f, 0), new Vector3(40, 0.3f, 40)).GetComponent<BoxCollider>()!.isTrigger = true;
        PunchAway.Walkable = static _ => true;
        var crowd = new List<PunchAway>();
        for (var i = 0; i < 3; i++)
        {
            var punch = Monster(Vector3.Zero, up: 5, horiz: 1);
            punch.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
            var box = punch.SceneObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 0.75f, 0);
            box.size = new Vector3(0.8f, 1.5f, 0.8f);
            crowd.Add(punch);
        }

        // Lets the physics see the overlapping boxes before the check that resting monsters ask
        // for no trigger calls.
        _host.RunFrames(2, 0.033f);
        Assert.All(crowd, p => Assert.False(((ITriggerHandler)p).ListensToTriggers));

        var flung = crowd[0];
        flung.StartPunch();
        Assert.True(((ITriggerHandler)flung).ListensToTriggers);
        // At most 60 frames of 0.033 s, nearly 2 s, for the whole flight; the status assertion
        // reports a monster that has not landed by then.
        for (var i = 0; i < 60 && flung.status != PunchAway.Status.Ground; i++)
        {
            _host.RunFrames(1, 0.033f);
        }

        // It climbed off the ground and the contact on the way down landed it; the others stayed at rest.
        Assert.Equal(PunchAway.Status.Ground, flung.status);
        Assert.All(crowd.Skip(1), p => Assert.Equal(PunchAway.Status.None, p.status));
        // Disabling ends the listening even from the Ground state, so a monster switched off in
        // mid-slide takes no more contacts.
        flung.Enabled = false;
        Assert.False(((ITriggerHandler)flung).ListensToTriggers);
    }
}
