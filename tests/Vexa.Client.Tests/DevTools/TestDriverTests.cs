/*
 * Exercises the testbed that scatters copies of prototypes, the bootstrap that drives it, the
 * keyboard camera and the backdrop switch. Each test gets its own UIWorld, a render backend that
 * draws nothing and an input source whose keys the test sets. Components advance as the world runs
 * frames, so a test changes a field or key, runs frames and then reads the result. LodScene builds
 * the objects the testbed works from and has to run before Init or the first frame.
 */
using System.Numerics;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Client.UI;

namespace Vexa.Client.Tests.DevTools;

public sealed class TestDriverTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly NullInput _input = new();

    public TestDriverTests()
    {
        // Field initializers run before this body, so the world is already built when the shared
        // backend and input source are replaced.
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = _input;
        ComponentRegistry.Register<ScenePrimitive>();
    }

    public void Dispose()
    {
        // The prototype list is reached through its type, not an instance, so entries left here
        // would be counted by the next test.
        UTestPrototypes.Prototypes.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Makes an inactive child of the root. Since the prototype is switched off, the testbed has to
    /// switch its copies on, which the placement test checks through ActiveInHierarchy.
    /// </summary>
    private static SceneObject Prototype(SceneObject root, string name, string shape, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalScale = scale;
        obj.SetActive(false);
        obj.AddComponent<ScenePrimitive>().shape = shape;
        return obj;
    }

    /// <summary>
    /// Builds three prototypes of different shape and scale. Passing false leaves out the
    /// "Instances" object, without which Init places nothing.
    /// </summary>
    private static void LodScene(bool instances = true)
    {
        var root = new SceneObject("Prototypes");
        Prototype(root, "Box", "cube", Vector3.One);
        Prototype(root, "Pillar", "cube", new Vector3(0.5f, 3f, 0.5f));
        Prototype(root, "Tile", "plane", new Vector3(0.4f, 1f, 0.4f));
        if (instances)
        {
            _ = new SceneObject("Instances");
        }
    }

    [Fact]
    public void The_testbed_places_its_copies_of_the_prototypes_inside_the_area()
    {
        LodScene();
        // The fixed seed makes the picks and positions repeat from run to run.
        var testbed = new UTestMetaLod(new Random(7));

        testbed.Init(300);

        Assert.True(_world.Log.Has(LogLevel.Info, "3 prototypes found."));
        Assert.Equal(300, testbed.m_metalod.Count);
        Assert.Equal(300, testbed.m_instRoot!.Transform.Children.Count);
        var names = testbed.m_metalod.Select(o => o.Name).ToHashSet();
        // The set holds three names only if each prototype was picked at least once among the 300
        // copies.
        Assert.Equal(["Box(Clone)", "Pillar(Clone)", "Tile(Clone)"], names.Order());
        foreach (var copy in testbed.m_metalod)
        {
            var p = copy.Transform.LocalPosition;
            Assert.InRange(p.X, -100f, 100f);
            Assert.InRange(p.Z, -100f, 100f);
            Assert.Equal(0f, p.Y);
            Assert.True(copy.ActiveInHierarchy);
        }

        for (var i = 0; i < 50; i++)
        {
            // The factor shrinks the half-width of the area: 0.8 of 100 keeps points within 80 of
            // the centre on both axes.
            var near = testbed.NewRandomPoint(0.8f);
            Assert.InRange(near.X, -80f, 80f);
            Assert.InRange(near.Z, -80f, 80f);
        }
    }

    [Fact]
    public void Without_instances_nothing_is_placed()
    {
        LodScene(instances: false);
        var testbed = new UTestMetaLod(new Random(1));
        testbed.Init(10);
        Assert.Empty(testbed.m_metalod);
        Assert.Null(testbed.m_instRoot);
    }

    [Fact]
    public void Each_copy_is_outlined_by_four_lines_redder_when_larger_and_nearer()
    {
        var root = new SceneObject("Instances");
        var near = new SceneObject("near");
        near.AddComponent<ScenePrimitive>().shape = "cube";
        near.Transform.LocalScale = new Vector3(4f, 1f, 2f);
        near.Transform.SetParent(root.Transform, false);
        var rendererOf = near.GetComponent<MeshRenderer>()!;

        Assert.True(UTestMetaLod.TryFootprint([rendererOf], out var min, out var max));
        // The footprint is the X and Z extent: a unit cube scaled by 4 and 2 around the origin
        // reaches from -2 to 2 and from -1 to 1.
        Assert.Equal(new Vector2(-2f, -1f), min);
        Assert.Equal(new Vector2(2f, 1f), max);

        // An inactive renderer's centre counts, its bounds do not.
        var far = new SceneObject("far");
        far.AddComponent<ScenePrimitive>().shape = "cube";
        far.Transform.Position = new Vector3(10f, 0f, 0f);
        var farRenderer = far.GetComponent<MeshRenderer>()!;
        far.SetActive(false);
        Assert.True(UTestMetaLod.TryFootprint([rendererOf, farRenderer], out min, out max));
        Assert.Equal(new Vector2(-2f, -1f), min);
        // The 5 is the mean of the two centres, 0 and 10. Had the far cube's bounds counted, the
        // edge would lie at 10.5.
        Assert.Equal(new Vector2(5f, 1f), max);

        // The value is divided by Max, capped at 1 and multiplied by Weight: 50 of 51200 at weight
        // 0.2 gives about 0.0002, while 1000 of 100 stops at the full 0.8.
        Assert.Equal(0.2f * (50f / 51200f), UTestMetaLod.Percent(new LoadFactor { Max = 51200f, Weight = 0.2f }, 50f), 6);
        Assert.Equal(0.8f, UTestMetaLod.Percent(new LoadFactor { Max = 100f, Weight = 0.8f }, 1000f), 6);
        Assert.Equal(0f, QTMath.Percent(5f, 5f, 3f));
    }

    [Fact]
    public void The_bootstrap_walks_the_player_to_the_target_and_the_testbed_draws_each_frame()
    {
        LodScene();
        var simulation = new SceneObject("Simulation");
        var player = new SceneObject("Player");
        player.Transform.SetParent(simulation.Transform, false);
        var target = new SceneObject("MoveTarget");
        target.Transform.SetParent(simulation.Transform, false);
        target.Transform.Position = new Vector3(50f, 0f, 0f);
        var boot = new SceneObject("UTestBootstrap").AddComponent<UTestBootstrap>();
        // The seeded testbed has to be in place before the first frame, because the bootstrap
        // fills it then; no test code calls Init here.
        boot.m_testbed = new UTestMetaLod(new Random(3));

        _world.Host.RunFrames(1, 0.1f);
        Assert.Equal(UTestMetaLod.InstanceCount, boot.m_testbed.m_metalod.Count);
        // Four outline lines for each copy, counted in the last frame alone.
        Assert.Equal(4 * UTestMetaLod.InstanceCount, RenderSystem.Current.LastFrame.Lines.Count);

        // 100 units a second: 10 a frame here, landing on the target at 50.
        Assert.Equal(new Vector3(10f, 0f, 0f), player.Transform.Position);
        // Four more frames bring the walk to 5 times 10 units, exactly the target's distance, and
        // the player stops there without overshooting.
        _world.Host.RunFrames(4, 0.1f);
        Assert.Equal(target.Transform.Position, player.Transform.Position);

        // With this switch on, reaching the target is no longer the end: the target itself moves
        // elsewhere, so the walk goes on.
        boot._alwaysMove = true;
        _world.Host.RunFrames(1, 0.1f);
        Assert.NotEqual(new Vector3(50f, 0f, 0f), target.Transform.Position);
    }

    /// <summary>
    /// Forward is 0 and left is negative. A side key held with up or down gives the diagonal, such
    /// as -45 for up and left. When both side keys are held, left wins, so left and right give -90
    /// and adding up gives -45.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 0f)]
    [InlineData(false, true, false, false, 180f)]
    [InlineData(false, false, true, false, -90f)]
    [InlineData(false, false, false, true, 90f)]
    [InlineData(true, false, true, false, -45f)]
    [InlineData(true, false, false, true, 45f)]
    [InlineData(false, true, true, false, -135f)]
    [InlineData(false, true, false, true, 135f)]
    [InlineData(false, false, true, true, -90f)]
    [InlineData(true, false, true, true, -45f)]
    public void Camera_move_turns_the_flattened_forward_by_the_held_keys(bool up, bool down, bool left, bool right, float degrees)
    {
        Assert.Equal(degrees, CameraMove.Heading(up, down, left, right));
    }

    [Fact]
    public void Camera_move_walks_on_the_ground_at_most_one_unit_a_frame()
    {
        // No key held gives null, which keeps standing still apart from 0, the heading for
        // straight ahead.
        Assert.Null(CameraMove.Heading(false, false, false, false));
        var cam = new SceneObject("cam");
        // Pitches the camera, so that a forward taken without flattening would move it off the
        // ground and fail the Y check.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var move = cam.AddComponent<CameraMove>();
        _input.SetKey(KeyCode.W, true);
        // The half-second frame makes the step long enough to meet the cap of one unit. The 0.02
        // second frame further down stays below it, so there the step is speed times time.
        _world.Host.RunFrames(1, 0.5f);
        Assert.Equal(1f, cam.Transform.Position.Length(), 4);
        Assert.Equal(0f, cam.Transform.Position.Y, 5);

        _input.SetKey(KeyCode.W, false);
        _input.SetKey(KeyCode.RightArrow, true);
        var before = cam.Transform.Position;
        _world.Host.RunFrames(1, 0.02f);
        var step = cam.Transform.Position - before;
        Assert.Equal(move.speed * 0.02f, step.Length(), 4);
        // The step to the right has no part along Z, because the pitch about X leaves the
        // flattened forward on the Z axis.
        Assert.Equal(0f, Vector3.Dot(step, Vector3.UnitZ), 4);
    }

    [Fact]
    public void The_backdrop_follows_its_switch_and_the_avatar_turns_while_rotating()
    {
        var canvas = UIBuild.CanvasRoot("Backdrop", 0);
        var image = UIBuild.Image(UIBuild.Fill(canvas, "Bg"), Color.White);
        var avatar = new SceneObject("Avatar");
        var test = new SceneObject("TestCamera").AddComponent<TestCamera>();
        test.bgImg = image;
        test.avatarGo = avatar;
        _world.Frames();
        Assert.Equal(TestCamera.Green, image.Color);

        test.isBgGreen = false;
        _world.Frames();
        Assert.Equal(TestCamera.Blue, image.Color);

        // Rotate is a toggle: the first call starts a turn of one degree a frame, so three frames
        // give 3, and the second call stops it, so two more frames change nothing.
        test.Rotate();
        _world.Frames(3);
        Assert.Equal(3f, avatar.Transform.LocalEulerAngles.Y, 3);
        test.Rotate();
        _world.Frames(2);
        Assert.Equal(3f, avatar.Transform.LocalEulerAngles.Y, 3);
    }
}
