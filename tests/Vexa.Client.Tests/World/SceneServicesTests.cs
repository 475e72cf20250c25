/*
 * Checks three scene services that each react to something outside themselves: the sky to the
 * local player's arrival and movement, effect groups to a given position, and the camera's green
 * screen to a switch. Tests that need entities build an EntityWorld and run frames so that created
 * entities and component updates take effect. The others reset the engine host themselves, before
 * and after, because the host is shared static state.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World;

/// <summary>The sky that follows the local player, the scene effect groups and the main camera's green screen.</summary>
public sealed class SceneServicesTests
{
    private static readonly string[] GreenLayers = ["Default", "Water", "Ground", "SceneEffect", "Scene", "Npc"];

    /// <summary>
    /// Sets one bit per named layer: a layer with index 4 adds 1 &lt;&lt; 4 = 16. Repeated names
    /// change nothing, as the bits are combined with OR.
    /// </summary>
    private static int MaskOf(params string[] names) => names.Aggregate(0, (m, n) => m | (1 << LayerMask.NameToLayer(n)));

    [Fact]
    public void TheSkyHangsUnderItsRootWhichFollowsTheLocalPlayerAloneAndOnlyInPosition()
    {
        using var world = new EntityWorld();
        var sky = new SceneObject("Sky");
        sky.Transform.Position = new Vector3(100, 100, 100);
        var move = sky.AddComponent<SkyBoxMove>();
        move.offsetPosition = new Vector3(0, 30, 60);

        // Another player comes first, to show that its creation leaves the sky unattached: root
        // stays null until the local player exists.
        world.Registry.AddEntityToScene(EntityWorld.Player("p1", 5, 5));
        world.Frames(3);
        Assert.Null(move.root);

        world.Registry.AddEntityToScene(EntityWorld.Self("me", 2, -3));
        world.Frames(3);
        var hero = world.Registry.mainRole!;
        var root = SceneObject.Find(SkyBoxMove.RootName)!;
        Assert.Same(root.Transform, move.root);
        Assert.Same(hero.Transform, move.target);
        Assert.Same(root.Transform, sky.Transform.Parent);
        // The sky started at (100, 100, 100), so a local position equal to the offset shows that
        // hanging it under the root discards where it stood.
        Assert.Equal(new Vector3(0, 30, 60), sky.Transform.LocalPosition);

        hero.Transform.Position = new Vector3(7, 1, 9);
        // The hero is turned as well as moved, because a root that copied the whole transform
        // would pass the position check but swing the sky round with the player.
        hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        world.Frames(1);
        Assert.Equal(new Vector3(7, 1, 9), root.Transform.Position);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);

        // Gone, it no longer listens; the root stays in the scene.
        EngineObject.DestroyImmediate(move);
        // A listener left behind would have the factory call into a destroyed component at the
        // next entity creation.
        Assert.Empty(world.Factory.entityCreateEvents);
        Assert.True(root.IsAlive());
    }

    [Fact]
    public void WithoutARegistryTheSkyListensToNothing()
    {
        EngineHost.Reset(new ManualTimeSource());
        var move = new SceneObject("Sky").AddComponent<SkyBoxMove>();
        EngineHost.Current.RunFrames(2);
        Assert.Null(move.root);
        // Looking up the registry's object by name shows that the sky component did not create one
        // as a side effect of searching for it.
        Assert.Null(SceneObject.Find(Vexa.Client.Entities.RoleManager.ObjectName));
        EngineHost.Reset();
    }

    [Fact]
    public void AnEffectGroupShowsTheObjectsOfEveryParticleSystemBelowItWithinFortyUnitsOnTheGround()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Frames(3);
        var group = new SceneObject("Effects");
        var branch = new SceneObject("Branch");
        branch.Transform.SetParent(group.Transform);
        SceneObject Effect(string name, Transform parent, float x, float z, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent);
            // The height of 50 alone would give a squared distance of 2500, over the limit of
            // 1600, so the effects can only show if height is left out.
            o.Transform.Position = new Vector3(x, 50, z);
            o.AddComponent<ParticleSystem>();
            o.SetActive(active);
            return o;
        }

        // The near one sits deep and starts inactive; the edge one is exactly 40 away; a plain child is no effect.
        var near = Effect("near", branch.Transform, 3, 4, active: false);
        var edge = Effect("edge", group.Transform, 24, 32, active: false);
        var far = Effect("far", group.Transform, 40, 1, active: true);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(group.Transform);
        plain.Transform.Position = new Vector3(90, 0, 90);
        var script = group.AddComponent<SceneEffectScript>();

        // Distances are compared squared. From the origin, near gives 9 + 16 = 25, edge gives 576
        // + 1024 = 1600 and far gives 1600 + 1 = 1601, so the limit itself still counts as inside.
        Assert.Equal(1600f, script.DISTANCE_SQR);
        // Three, not four: the group finds particle systems at any depth, inactive ones included,
        // and passes over the plain child.
        Assert.Equal(3, script.effectArr.Length);
        script.UpdateParticles(Vector3.Zero);
        // The starting states are the reverse of the expected ones for all three effects, so each
        // had to be switched. The plain child lies well beyond the limit yet stays active.
        Assert.Equal((true, true, false, true), (near.ActiveSelf, edge.ActiveSelf, far.ActiveSelf, plain.ActiveSelf));
    }

    [Fact]
    public void TheGreenScreenTakesSixLayersAndTheBackgroundAndGivesThemBack()
    {
        EngineHost.Reset(new ManualTimeSource());
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        // Off before ever on gives the initial saved colour: transparent black.
        SceneHelper.ShowHideLvMu(false);
        Assert.Equal(default(Color), camera.BackgroundColor);

        var blue = new Color(0.1f, 0.2f, 0.7f, 1f);
        camera.BackgroundColor = blue;
        // -1 has every bit set, so after switching on, the mask must be exactly the complement of
        // the six green layers.
        camera.CullingMask = -1;
        SceneHelper.ShowHideLvMu(true);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), camera.BackgroundColor);
        Assert.Equal(~MaskOf(GreenLayers), camera.CullingMask);
        Assert.Equal(blue, SceneHelper.defaultColor);

        SceneHelper.ShowHideLvMu(false);
        // Both values are compared together: the colour comes from the one saved when switching
        // on, and the mask is whole again once the six bits return.
        Assert.Equal((blue, -1), (camera.BackgroundColor, camera.CullingMask));
        EngineHost.Reset();
    }

    [Fact]
    public void SwitchingTheParticleDetailManagerOffStopsItsSweep()
    {
        using var world = new EntityWorld();
        SceneHelper.SetParticleActiveMgrEnable(false);
        // The switch works on the component's Enabled flag; the manager itself stays reachable
        // through Instance and can be switched on again.
        Assert.False(ParticleActiveManager.Instance!.Enabled);
        SceneHelper.SetParticleActiveMgrEnable(true);
        Assert.True(ParticleActiveManager.Instance!.Enabled);
    }
}
