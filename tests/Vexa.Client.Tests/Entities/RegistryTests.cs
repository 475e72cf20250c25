/*
 * Exercises the scene registry: adding, deleting and clearing entities, updating records that
 * still wait to be built, and creating gates and client NPCs from rows of script data. Added
 * entities go through a queue and are built over later frames, so most tests add, run frames and
 * then read the static RoleManager collections. The world records script calls and log lines,
 * which is how notifications and rejected rows are checked. Each test opens its own world, because
 * the collections it asserts on are shared static state.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

public sealed class RegistryTests
{
    /// <summary>
    /// Four entities get frames to leave the queue, while "queued" is added with no frame after it,
    /// so Clear meets it still waiting. That is why it is missing from the reported ids: only keys
    /// of the scene map are reported.
    /// </summary>
    [Fact]
    public void ClearTellsTheScriptsEachMapKeyAndEndsWithChangeSceneClear()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 2, 2));
        world.Registry.AddEntityToScene(EntityWorld.Item("d", 3, 3));
        world.Registry.AddEntityToScene(EntityWorld.Npc("waiting", 4, 4));
        world.Frames(4);
        world.Registry.AddEntityToScene(EntityWorld.Npc("queued", 5, 5));
        // Drops the calls made while building, so the list below holds only what Clear itself
        // sends.
        world.Scripts.Clear();
        world.Registry.Clear();
        var deleted = world.Scripts.ArgsOf("EntityData.DeleteScenenEntity").Select(a => (string)a[0]!).ToList();
        // The ids are sorted because the order in which the map reports them does not matter; only
        // the closing ChangeSceneClear call has a fixed place.
        Assert.Equal(["d", "me", "n", "waiting"], deleted.Order(StringComparer.Ordinal));
        Assert.Equal("Game.ChangeSceneClear", world.Scripts.Calls[^1].Name);
        Assert.Empty(RoleManager.sceneEntities);
        Assert.Empty(RoleManager.roles);
        Assert.Empty(world.Factory.allcmd);
        Assert.Equal(0, RoleManager.showRoleCount);

        // A queued routine finds its queue empty and builds nothing.
        world.Frames(4);
        Assert.Empty(RoleManager.npcs);
    }

    [Fact]
    public void AThrowingAddListenerIsLoggedAndTheOthersStillRun()
    {
        using var world = new EntityWorld();
        var heard = new List<string>();
        // The throwing listener is registered first, so the second one can hear the entity only if
        // the exception is caught for each listener separately.
        RoleManager.AddEntityAddEventListenr(_ => throw new InvalidOperationException("listener broke"));
        RoleManager.AddEntityAddEventListenr(e => heard.Add(e.id));
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 1, 1));
        world.Frames(4);
        Assert.Equal(["n"], heard);
        Assert.Single(RoleManager.npcs);
        Assert.True(world.Log.Has(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// The pets are built before their owner, so the names must be filled in when player "p"
    /// arrives. Pet "c" belongs to "q", who never comes, and keeps a null name.
    /// </summary>
    [Fact]
    public void PetsOfAPlayerAllGetItsName()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Pet("a", 1, 1, owner: "p"));
        world.Registry.AddEntityToScene(EntityWorld.Pet("b", 2, 1, owner: "p"));
        world.Registry.AddEntityToScene(EntityWorld.Pet("c", 3, 1, owner: "q"));
        world.Frames(4);
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 0, 2));
        world.Frames(4);
        var names = RoleManager.pets.Select(p => p.skillCtrl!.PetOwnerName).ToList();
        Assert.Equal(["pp", "pp", null], names);
        Assert.Equal(2, RoleManager.GetPetsByOwnerId("p").Count);
        // An id without pets gives a new list on each call, so a caller that changes its result
        // does not affect another.
        Assert.NotSame(RoleManager.GetPetsByOwnerId("x"), RoleManager.GetPetsByOwnerId("x"));
    }

    [Fact]
    public void OwnIdIsKeptUnlessDeleteSelfAndAMonsterIsPooledWhileAPetIsDestroyed()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", 2, 2, isStatic: false, shape: 20001));
        world.Registry.AddEntityToScene(EntityWorld.Pet("pet", 3, 3));
        world.Frames(4);
        world.Registry.DeleteObjectsById("me", false);
        Assert.NotNull(RoleManager.GetSceneEntityById("me"));
        // The objects are taken before the deletions, since afterwards the RoleManager lists can
        // no longer supply them. A pooled monster is then still alive but inactive, while the pet
        // is destroyed.
        var monster = RoleManager.monsters.Single().SceneObject;
        var pet = RoleManager.pets.Single().SceneObject;
        world.Registry.DeleteObjectsById("m", false);
        world.Registry.DeleteObjectsById("pet", false);
        world.Registry.DeleteObjectsById("me", true);
        Assert.True(monster.IsAlive());
        Assert.False(monster.ActiveSelf);
        Assert.False(pet.IsAlive());
        Assert.Null(world.Registry.mainRole);
    }

    [Fact]
    public void WaitingRecordsKeepTheirBuffsUpToDate()
    {
        using var world = new EntityWorld();
        var record = EntityWorld.Npc("n", 1, 1);
        // The record goes straight into the factory's queue and no frame runs, so it stays unbuilt
        // for the whole test.
        world.Factory.Enqueue("n", 1, 1, EntityCreate.CmdNpc, record);
        world.Registry.UpdateUnInitEntityBuff("n", true, new Vexa.Client.Entities.Aoi.Aoi_buff { buffid = 4, end_frameno = 9 });
        // With false as the second argument, the buff with the same id is updated in place: its
        // end goes from 9 to 20 and Single shows that no second entry was added.
        world.Registry.UpdateUnInitEntityBuff("n", false, new Vexa.Client.Entities.Aoi.Aoi_buff { buffid = 4, end_frameno = 20 });
        Assert.Equal(20, record.sync!.buffs.Single().end_frameno);
        world.Registry.UpdateUnInitEntityDelBuff("n", 4);
        Assert.Empty(record.sync.buffs);
    }

    /// <summary>
    /// Every number is boxed as a double, so the reader has to convert map numbers and door types
    /// itself. Passing pos replaces the position list, which is how a malformed row is made.
    /// </summary>
    private static Dictionary<string, object?> Gate(int begin, int finish, int doorType, object? pos = null) => new()
    {
        ["BeginMapNo"] = (double)begin,
        ["FinishMapNo"] = (double)finish,
        ["DoorType"] = (double)doorType,
        ["ConveyPos"] = pos ?? new object?[] { 1.0, 2.0, 3.0 },
        ["DoorNo"] = 5.0,
        ["FinishMapName"] = "Far",
        ["FinishPos"] = new object?[] { 7.0, 8.0, 9.0 },
    };

    [Fact]
    public void TheFrameStepCentresTheBalancerAndTheSwingBonesOnTheMainRoleAndAppliesTheCrowdRules()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        for (var i = 0; i < 11; i++)
        {
            world.Registry.AddEntityToScene(EntityWorld.Player("p" + i, i - 5, 3));
        }

        // Ends as soon as the hero and the eleven players are built. The cap of 200 frames turns a
        // stalled build into a failed count below instead of an endless loop.
        for (var i = 0; i < 200 && RoleManager.roles.Count < 12; i++)
        {
            world.Frames();
        }

        Assert.Equal(12, RoleManager.roles.Count);
        var me = world.Registry.mainRole!;
        // The hero is moved after being built, so the centres checked below must come from its
        // current transform and not from its starting place.
        me.Transform.Position = new Vector3(30, 0, 30);

        // A hair chain six units from the hero: near enough alone, too far in a crowd of nine or more.
        var hair = new SceneObject("hair");
        hair.Transform.Position = new Vector3(36, 0, 30);
        var root = new SceneObject("eHair01").Transform;
        root.SetParent(hair.Transform, false);
        new SceneObject("eHair02").Transform.SetParent(root, false);
        root.GetChild(0).LocalPosition = new Vector3(0, -0.5f, 0);
        // No frame runs between adding the chain and setting its root and flag, so its first frame
        // step already sees both.
        var chain = hair.AddComponent<Vexa.Client.Models.SwingBone>();
        chain.m_Root = root;
        chain.m_DistantDisable = true;
        world.Frames(5);

        Assert.Equal(new Vector3(30, 0, 30), Vexa.Client.Models.BalancEntityLoader.Instance!.CenterPosition);
        // These SwingBone values are static and shared by all chains, so the frame step sets them
        // once for the whole scene.
        Assert.Equal(new Vector3(30, 0, 30), Vexa.Client.Models.SwingBone.m_curRolePos);
        Assert.Equal(12, Vexa.Client.Models.SwingBone.m_SceneRoleNum);
        Assert.Equal(15f, Vexa.Client.Models.SwingBone.m_ReduceDis);
        Assert.True(chain.DistantDisabled);
    }

    /// <summary>
    /// Rows are numbered from 1 in the log: the null is row 3 and the bad position is row 4.
    /// Neither stops the rows after it, as gate 1005 from row 6 shows. Row 5 starts in map 2000, so
    /// it builds no gate in map 1001 but is still entered for pathfinding.
    /// </summary>
    [Fact]
    public void GateRowsBuildThisMapsGatesAndLogABadRowByIndex()
    {
        using var world = new EntityWorld();
        world.Registry.curSceneNo = 1001;
        var rows = new List<IReadOnlyDictionary<string, object?>?>
        {
            Gate(1001, 1002, 4),
            Gate(1001, 1003, 0),
            null,
            Gate(1001, 1004, 1, pos: "not a list"),
            Gate(2000, 1001, 1),
            Gate(1001, 1005, 1),
        };
        world.Registry.CreateJumpGates(rows);
        Assert.Equal([1002, 1003, 1005], RoleManager.jumpGates.Select(g => g.EndMap));
        // The door type picks the prefab: 4 gives JumpGate2, 0 gives JumpGate0 and 1 gives
        // JumpGate1.
        Assert.Equal(["JumpGate2(Clone)", "JumpGate0(Clone)", "JumpGate1(Clone)"], RoleManager.jumpGates.Select(g => g.Name));
        Assert.Equal(new Vector3(1, 2, 3), RoleManager.jumpGates[0].Transform.Position);
        Assert.Equal(new Vector3(7, 8, 9), RoleManager.jumpGates[0].endPosition);
        Assert.Equal("Far", RoleManager.jumpGates[0].gateName);
        Assert.True(world.Log.Has(LogLevel.Error, "row 3"));
        Assert.True(world.Log.Has(LogLevel.Error, "row 4"));
        Assert.True(WorldPathfinding.Instance.Gates.ContainsKey((2000, 1001)));
    }
}

/// <summary>
/// Client NPCs are built as a chain, one row after another. Unlike the gate rows, a bad row ends
/// the chain, so every row behind it is lost as well.
/// </summary>
public sealed class ClientNpcTests
{
    private static Dictionary<string, object?> Row(string name, int npcNo, object? position) => new()
    {
        ["Name"] = name,
        ["NpcNo"] = (double)npcNo,
        ["Speed"] = 3.0,
        ["Shape"] = 10001.0,
        ["Position"] = position,
        ["Dir"] = 90.0,
    };

    /// <summary>
    /// "Cy" has a string for its position and fails as row 3, so "Di" is never built although its
    /// own row is valid. Ids join the row number, counted from 1, to the NPC number: the second row
    /// with number 12 becomes "2-12".
    /// </summary>
    [Fact]
    public void ClientNpcsAreBuiltOneAfterAnotherUntilARowFails()
    {
        using var world = new EntityWorld();
        world.Registry.CreateClientNpcs(new List<IReadOnlyDictionary<string, object?>?>
        {
            Row("Ann", 11, new object?[] { 1.0, 0.0, 2.0 }),
            Row("Bo", 12, new object?[] { -3.0, 0.0, 4.0 }),
            Row("Cy", 13, "nowhere"),
            Row("Di", 14, new object?[] { 5.0, 0.0, 5.0 }),
        });
        world.Frames(20);
        Assert.Equal(["1-11", "2-12"], RoleManager.npcs.Select(n => n.id));
        Assert.Equal("Npc_-Bo", RoleManager.npcs[1].Name);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(-3, 0, 4), RoleManager.npcs[1].Transform.Position) < 1e-4f);
        Assert.Equal(1, ((Npc)RoleManager.npcs[0]).isClient);
        // One call per NPC that was built; the failed row sends none.
        Assert.Equal(2, world.Scripts.Named("ENTITYCREATE.InitClientNpcData").Count());
        Assert.True(world.Log.Has(Vexa.Engine.LogLevel.Error, "row 3"));
    }

    /// <summary>
    /// With no first row to start the chain from, the call must simply end and leave nothing for
    /// later frames.
    /// </summary>
    [Fact]
    public void AnEmptyListBuildsNothing()
    {
        using var world = new EntityWorld();
        world.Registry.CreateClientNpcs(new List<IReadOnlyDictionary<string, object?>?>());
        world.Frames(3);
        Assert.Empty(RoleManager.npcs);
    }
}
