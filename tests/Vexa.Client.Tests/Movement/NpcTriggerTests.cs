/*
 * Drives the main role through a trigger box on an NPC and checks that the scripts hear one enter
 * call and then one exit call. The role is moved by setting its position, with frames run after
 * each move so the zone can notice it.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine.Physics;

namespace Vexa.Client.Tests.Movement;

public sealed class NpcTriggerTests
{
    [Fact]
    public void TheScriptsHearOneEnterAndOneExitAsTheMainRoleCrossesTheZone()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me", -8, 0));
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 0, 0));
        world.Frames(6);
        var npc = RoleManager.sceneEntities!["n"]!;
        var me = RoleManager.sceneEntities["me"]!;
        var box = npc.SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        var zone = npc.SceneObject.AddComponent<NpcTrigger>();
        zone.collider = box;
        world.Frames(2);
        // Drops the calls made while the entities load and the zone is set up.
        world.Scripts.Clear();

        // The box is 4 wide around the NPC at x = 0, so 1 is inside it, while the start at -8 and
        // the end at 8 are outside.
        me.Transform.Position = new Vector3(1, 0, 0);
        world.Frames(3);
        me.Transform.Position = new Vector3(8, 0, 0);
        world.Frames(3);

        Assert.Equal(["NpcModel.OnEnterTrigger", "NpcModel.OnExitTrigger"], world.Scripts.Calls.Select(c => c.Name).Where(n => n.StartsWith("NpcModel", StringComparison.Ordinal)));
        Assert.False(zone.isTrigger);
    }
}
