/*
 * Checks the name plates and models that gates create, and how a guild war gate reports visits to
 * its panel. Templates registers small in-memory prefabs and must run before a gate is built,
 * because the gate loads its model and title by path. Gate then fills the component while its
 * object is inactive, and a few frames let the loading finish. The visit test also replaces the
 * static clock ClubJumbGate.RealTime.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Tests.Movement;

public sealed class GateTitleTests
{
    private const string ModelPath = "Prefab/SceneObj/TestGateModel";

    private static void Templates()
    {
        PlateFixture.Install();
        // The JSON templates name components by type, so ParticleSystem is registered before the
        // model that uses it. The refs 2 and 3 in the title template point m_name and m_title at
        // the two child texts.
        ComponentRegistry.Register<Vexa.Engine.Particles.ParticleSystem>();
        BuiltinResources.Register(JumpGate.HEADTITLE_PATH, ObjectTemplate.FromJson("JumpGateHeadTitle",
            """{"name":"JumpGateHeadTitle","objects":[{"id":1,"name":"JumpGateHeadTitle","transform":{"type":"RectTransform"},"components":[{"type":"JumpGateTitle","fields":{"m_name":{"ref":2},"m_title":{"ref":3}}}],"children":[{"id":2,"name":"name","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]},{"id":3,"name":"title","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]}]}]}"""));
        BuiltinResources.Register(ModelPath, ObjectTemplate.FromJson("TestGateModel",
            """{"name":"TestGateModel","objects":[{"id":1,"name":"TestGateModel","children":[{"id":2,"name":"renwu","components":[{"type":"ParticleSystem"}]}]}]}"""));
    }

    private static T Gate<T>(string modelPath, Action<T> fill)
        where T : Behaviour, new()
    {
        var obj = new SceneObject("gate");
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 4, 2);
        // Switching the object off first delays the component's start-up until the fields are
        // filled. On an active object the gate could start with an empty path and type.
        obj.SetActive(false);
        var gate = obj.AddComponent<T>();
        fill(gate);
        obj.SetActive(true);
        return gate;
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(1, false, false)]
    public void ATypeOneGateWithAModelShowsItsDestinationName(int type, bool withModel, bool titled)
    {
        // A title needs both type 1 and a model: type 2 with a model loads the model alone, and
        // type 1 without one shows nothing.
        using var world = new EntityWorld();
        Templates();
        var gate = Gate<JumpGate>(withModel ? ModelPath : string.Empty, g =>
        {
            g.Type = type;
            g.DoorNo = 3;
            g.gateName = "Harbour";
            g.modelPath = withModel ? ModelPath : string.Empty;
            g.particleRotation = new Vector3(0, 0, 45);
        });
        world.Frames(4);

        Assert.Equal(withModel, gate.jumpGo is not null);
        Assert.Equal(titled, gate.m_title is not null);
        if (withModel)
        {
            // The z part of particleRotation is handed to the particles inside the model as their
            // start rotation.
            Assert.Equal(45f, gate.jumpGo!.GetComponentInChildren<Vexa.Engine.Particles.ParticleSystem>()!.startRotation.max);
            Assert.Equal(LayerMask.NameToLayer("EntityBase"), gate.jumpGo.Layer);
        }

        if (titled)
        {
            var title = gate.m_title!;
            Assert.Equal("JumpGate_3", title.Name);
            Assert.Equal("Harbour", title.m_name!.Value);
            // No title text has been set, so that line stays hidden while the name shows.
            Assert.False(title.m_title!.SceneObject.ActiveSelf);
            Assert.Same(gate.Transform, title.m_owerRT);

            EngineObject.Destroy(gate.SceneObject);
            // Destroy takes effect later, so frames must pass before the title can be seen to go
            // with its gate.
            world.Frames(2);
            Assert.False(title.IsAlive());
        }
    }

    [Fact]
    public void ClearingATitleEmptiesItAndForgetsWhatItFollowed()
    {
        using var world = new EntityWorld();
        Templates();
        var gate = Gate<JumpGate>(ModelPath, g => { g.Type = 1; g.gateName = "Harbour"; g.modelPath = ModelPath; });
        world.Frames(4);
        var title = gate.m_title!;
        // Setting a text shows the title line, which gives Clear something to hide again.
        title.SetTitle("Closed");
        Assert.True(title.m_title!.SceneObject.ActiveSelf);
        title.Clear();
        Assert.Equal(string.Empty, title.m_name!.Value);
        Assert.False(title.m_title.SceneObject.ActiveSelf);
        Assert.Null(title.m_owerRT);
        // The offset and the followed transform are dropped together, so a cleared title carries
        // nothing over to its next use.
        Assert.Equal(Vector3.Zero, title.m_off);
    }

    [Fact]
    public void AGuildWarGateHandsEachVisitToThePanelOnce()
    {
        using var world = new EntityWorld();
        Templates();
        world.Registry.AddEntityToScene(EntityWorld.Self("me", -5, 0));
        world.Frames(4);
        var role = world.Registry.mainRole!;
        var now = 100f;
        var previous = ClubJumbGate.RealTime;
        // The clock reads a local variable, so it moves when the test adds to now and running
        // frames does not change it.
        ClubJumbGate.RealTime = () => now;
        try
        {
            var gate = Gate<ClubJumbGate>(ModelPath, g => { g.DoorNo = 8; g.GateType = 2; g.modelPath = ModelPath; g.gateName = "Keep"; });
            world.Frames(4);
            Assert.NotNull(gate.m_title);

            // Twice in without leaving: one send.
            role.Transform.Position = Vector3.Zero;
            world.Frames(3);
            // A whole second passes while the role stays inside. The time guard has run out by
            // then, so it is the missing exit that prevents a second send.
            now += 1;
            world.Frames(3);
            var calls = world.Scripts.Calls.Where(c => c.Name == "ClubFightingUIPanel.SendJumpGate").ToList();
            Assert.Equal(new object?[] { 8, 2 }, Assert.Single(calls).Args);

            // Out and in again, after the guard: a second send; out and in within 0.2 s of it: none.
            role.Transform.Position = new Vector3(-5, 0, 0);
            world.Frames(2);
            now += 1;
            role.Transform.Position = Vector3.Zero;
            world.Frames(2);
            role.Transform.Position = new Vector3(-5, 0, 0);
            world.Frames(2);
            now += 0.1f;
            role.Transform.Position = Vector3.Zero;
            world.Frames(2);
            // Two in total: the first visit and the one a second later. The third comes 0.1 s
            // after the second and falls under the guard.
            Assert.Equal(2, world.Scripts.Calls.Count(c => c.Name == "ClubFightingUIPanel.SendJumpGate"));
        }
        finally
        {
            // The clock is static and goes back to the saved one even when an assertion fails.
            ClubJumbGate.RealTime = previous;
        }
    }
}
