/*
 * Covers the way of an enter record from Enqueue to a registered entity. A record is keyed by its
 * distance in the queue of its kind and listed by id in allcmd; TakeNearest moves it to the cache
 * of its kind while the template loads, and the finished load builds from that cache. The tests
 * pin the key arithmetic, the order of spawning, and what a delete, a newer record or a failed
 * build does at each of these stages. The entity lists on RoleManager are static, so each test
 * that needs them makes its own world.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;

namespace Vexa.Client.Tests.Entities;

public sealed class SpawnQueueTests
{
    /// <summary>
    /// For (3, 4) the sum of squares is 25: players (type 1) use its root 5, the other kinds the 25
    /// itself. With no main role the distance is taken from the origin.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 1, 5f)]
    [InlineData(3f, 4f, 2, 25f)]
    [InlineData(-6f, 8f, 4, 100f)]
    public void KeysAreTheGroundDistanceForPlayersAndItsSquareOtherwise(float x, float z, int cmdType, float key)
    {
        using var world = new EntityWorld();
        Assert.Equal(key, EntityCreate.DistanceKey(x, z, cmdType));
    }

    /// <summary>
    /// A NaN key can't be ordered against others, so such a position must be stopped before it
    /// reaches the queue. Enqueue then returns false, leaves both the queue and allcmd untouched
    /// and logs the id.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void PositionsThatAreNotNumbersAreRefused(float x, float z)
    {
        using var world = new EntityWorld();
        Assert.Null(EntityCreate.DistanceKey(x, z, 2));
        Assert.False(world.Factory.Enqueue("bad", x, z, 2, EntityWorld.Npc("bad", 0, 0)));
        Assert.Empty(world.Factory.distanceNpcs);
        Assert.Empty(world.Factory.allcmd);
        Assert.True(world.Log.Has(Vexa.Engine.LogLevel.Error, "bad"));
    }

    /// <summary>
    /// From 16777216 on, floats lie 2 apart, so adding 1 rounds back to the same key and a walk by
    /// ones would never end. There the next float up is taken, as also near the top of the range.
    /// At 5 the plain step to 6 still works.
    /// </summary>
    [Theory]
    [InlineData(5f, 6f)]
    [InlineData(16777216f, 16777218f)]
    [InlineData(3.4e38f, 3.4000002e38f)]
    public void TakenKeysMoveUpByOneOrToTheNextFloatWhereOneNoLongerCounts(float key, float expected)
    {
        var queue = new DistanceQueue { [key] = "first" };
        var free = EntityCreate.FreeKey(queue, key);
        Assert.Equal(expected, free);
        // Makes sure the key moved at all, should the two literals ever parse to the same float.
        Assert.NotEqual(key, free);
    }

    /// <summary>
    /// Plays 3000 random steps against a plain SortedList as the model of right behaviour. Fixed
    /// seeds make a failing run repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheQueueKeysAndTakesRecordsAsASortedListWalkingKeysUpByOne(int seed)
    {
        // Few distinct distances, so keys collide and walk long runs; removals open gaps in the runs.
        var random = new Random(seed);
        var queue = new DistanceQueue();
        var reference = new SortedList<float, object>();
        for (var step = 0; step < 3000; step++)
        {
            var roll = random.Next(10);
            if (roll < 6)
            {
                // Draws from 24 values, 0 to 11.5 in halves. Whole and half keys never meet,
                // because walking adds exactly 1, so two separate sets of runs grow side by side.
                var raw = random.Next(12) + (random.Next(4) == 0 ? 0.5f : 0f);
                var expected = raw;
                // The simple walk is good enough for the reference: keys stay far below the size
                // where adding 1 is lost.
                while (reference.ContainsKey(expected))
                {
                    expected += 1f;
                }

                var key = EntityCreate.FreeKey(queue, raw);
                Assert.Equal(expected, key);
                queue.Add(key, step);
                reference.Add(key, step);
            }
            else if (roll < 8 && reference.Count > 0)
            {
                // Taking a key out of the middle leaves a gap that the next walk must find; a
                // queue that only remembered the end of a run would skip it.
                var key = reference.Keys[random.Next(reference.Count)];
                Assert.True(queue.Remove(key));
                reference.Remove(key);
            }
            else
            {
                // This branch also runs on an empty queue, where the take must return false.
                Assert.Equal(reference.Count > 0, queue.TryTakeFirst(out var key, out var value));
                if (reference.Count > 0)
                {
                    // The value is the step number, so this shows that the right record came out
                    // and not just the right key.
                    Assert.Equal((reference.Keys[0], reference.Values[0]), (key, value));
                    reference.RemoveAt(0);
                }
            }
        }

        Assert.Equal(reference.Keys, queue.Keys);
    }

    /// <summary>
    /// 2 × 4097² is about 33.57 million, where floats lie 4 apart, so five equal distances can't be
    /// told apart by adding 1. Each must still get a key, or records would be lost.
    /// </summary>
    [Fact]
    public void FarRecordsPast4096UnitsAllGetTheirOwnKeys()
    {
        using var world = new EntityWorld();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(world.Factory.Enqueue("far" + i, 4097, -4097, EntityCreate.CmdNpc, EntityWorld.Npc("far" + i, 4097, -4097)));
        }

        Assert.Equal(5, world.Factory.distanceNpcs.Count);
    }

    [Fact]
    public void EqualDistancesBothSpawnTheFirstQueuedFirst()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Npc("a", 3, 4));
        world.Registry.AddEntityToScene(EntityWorld.Npc("b", -3, -4));
        // Both are 25 by squared distance; the second finds 25 taken and moves to 26, which is
        // what keeps the order of arrival.
        Assert.Equal([25f, 26f], world.Factory.distanceNpcs.Keys);
        world.Frames(4);
        Assert.Equal(["Npc_a_7", "Npc_b_7"], RoleManager.npcs.Select(n => n.Name));
    }

    [Fact]
    public void ANewerRecordForAQueuedIdReplacesItAndOneEntityIsBuiltFromIt()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Npc("a", 1, 1));
        world.Registry.AddEntityToScene(EntityWorld.Npc("a", 6, 2));
        Assert.Single(world.Factory.distanceNpcs);
        // The key belongs to the new position: 36 + 4 = 40. The entry under the old key 2 has to
        // leave the queue as well, or the id would be taken twice.
        Assert.Equal(40f, world.Factory.allcmd["a"].diskey);
        world.Frames(4);
        var npc = Assert.Single(RoleManager.npcs);
        Assert.Equal(6f, npc.Transform.Position.X, 3);
        Assert.Single(world.Scripts.Named("EntityData.AddSceneEntity"));
    }

    /// <summary>
    /// The drop is by far the most distant of the three and is queued last, so neither distance nor
    /// arrival can explain its coming first.
    /// </summary>
    [Fact]
    public void QueuedDropsSpawnBeforeAnyOtherKind()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 1, 1));
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 1, 1));
        world.Registry.AddEntityToScene(EntityWorld.Item("d", 9, 9));
        world.Frames(8);
        var adds = world.Scripts.ArgsOf("EntityData.AddSceneEntity").Select(a => ((EntityBase)a[0]!).Name).ToList();
        Assert.Equal("Item_d", adds[0]);
        Assert.Contains("Npc_n_7", adds);
        Assert.Contains("Player_p", adds);
    }

    public static TheoryData<string, int, bool> DeleteCases => new()
    {
        // state, frames run before the delete, whether the scripts hear "UpdateDeleteObjects"
        { "queued", 0, false },
        { "registered", 6, true },
    };

    /// <summary>
    /// A queued record was never announced to the scripts, so deleting it is silent; a registered
    /// one brings both delete events.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeleteCases))]
    public void DeletingByIdDropsWhatIsKnownInEachState(string state, int frames, bool told)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Npc("a", 2, 2));
        world.Frames(frames);
        // Drops the calls made while spawning, so that the checks below see only what the delete
        // caused.
        world.Scripts.Clear();
        world.Registry.DeleteObjectsById("a", false);
        world.Frames(6);
        Assert.Empty(RoleManager.npcs);
        Assert.False(RoleManager.sceneEntities.ContainsKey("a"));
        Assert.Equal(told, world.Scripts.Named("ENTITYCREATE.UpdateDeleteObjects").Any());
        Assert.Equal(state == "registered", world.Scripts.Named("EntityData.DeleteScenenEntity").Any());

        // Nothing is left under the id: a second delete is the unknown case and tells the scripts.
        world.Scripts.Clear();
        world.Registry.DeleteObjectsById("a", false);
        Assert.Single(world.Scripts.Named("ENTITYCREATE.UpdateDeleteObjects"));
    }

    [Fact]
    public void DeletingAnNpcWhileItsTemplateLoadsBuildsNothingAndALaterRecordSpawns()
    {
        using var world = new EntityWorld();
        // In flight: taken from its queue, its template still loading.
        world.Factory.Enqueue("n", 2, 2, EntityCreate.CmdNpc, EntityWorld.Npc("n", 2, 2));
        Assert.True(world.Factory.TakeNearest(EntityCreate.CmdNpc, out _, out _));
        // The load can't be called back. Removing the cached record is what makes its completion
        // build nothing.
        world.Registry.DeleteObjectsById("n", false);
        Assert.False(world.Factory.cacheNpcs.ContainsKey("n"));
        world.Frames(6);
        Assert.Empty(RoleManager.npcs);
        Assert.Empty(world.Scripts.Named("ENTITYCREATE.UpdateDeleteObjects"));
        Assert.Empty(world.Scripts.Named("EntityData.AddSceneEntity"));

        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 2, 2));
        world.Frames(6);
        Assert.Single(RoleManager.npcs);
    }

    /// <summary>
    /// Keys are unique only within one queue. The delete has to go by the record's kind, since
    /// removing key 5 wherever it is found would take the NPC too.
    /// </summary>
    [Fact]
    public void DeletingAWaitingPlayerLeavesAnNpcWithTheSameKey()
    {
        using var world = new EntityWorld();
        // Player key: distance 5 → 5; NPC key: squared distance of (1, 2) → 5.
        world.Factory.Enqueue("p", 3, 4, EntityCreate.CmdPlayer, EntityWorld.Player("p", 3, 4));
        world.Factory.Enqueue("n", 1, 2, EntityCreate.CmdNpc, EntityWorld.Npc("n", 1, 2));
        Assert.Equal(world.Factory.distancePlayers.Keys[0], world.Factory.distanceNpcs.Keys[0]);
        world.Registry.DeleteObjectsById("p", false);
        Assert.Empty(world.Factory.distancePlayers);
        Assert.Single(world.Factory.distanceNpcs);
        Assert.True(world.Factory.allcmd.ContainsKey("n"));
    }

    [Fact]
    public void ARecordTakenWhileItsIdIsInFlightReplacesTheCachedOneWithoutASecondLoad()
    {
        using var world = new EntityWorld();
        var older = EntityWorld.Player("p", 2, 2);
        var newer = EntityWorld.Player("p", 8, -3);
        // Puts the older record straight into the cache to stand for a load already under way.
        world.Factory.cachePlayers["p"] = older;
        world.Factory.Enqueue("p", newer.x, newer.z, EntityCreate.CmdPlayer, newer);
        // False tells the caller to start no load; the id is still handed out and the record has
        // left the queue for the cache.
        Assert.False(world.Factory.TakeNearest(EntityCreate.CmdPlayer, out var id, out _));
        Assert.Equal("p", id);
        Assert.Same(newer, world.Factory.cachePlayers["p"]);
        Assert.Empty(world.Factory.distancePlayers);
        Assert.Empty(world.Factory.allcmd);

        // The load already under way builds from the newer record.
        world.Factory.OnPlayerTemplateLoaded(new Vexa.Client.Data.LoadAssetAsync(null, "role"), "p");
        var player = Assert.Single(RoleManager.roles);
        Assert.Equal(8f, player.Transform.Position.X, 3);
        Assert.Single(world.Scripts.Named("EntityData.AddSceneEntity"));
    }

    /// <summary>
    /// The old entity must be gone, with its delete events sent, before the new one is announced;
    /// otherwise the scripts would drop the new entity under the shared id.
    /// </summary>
    [Fact]
    public void RegisteringAnIdAgainRemovesTheOldEntityWithItsEvents()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Item("d", 1, 1));
        world.Frames(4);
        var first = RoleManager.Items.Single();
        world.Registry.AddEntityToScene(EntityWorld.Item("d", 3, 3));
        world.Frames(4);
        var second = Assert.Single(RoleManager.Items);
        Assert.NotSame(first, second);
        Assert.Equal(["EntityData.AddSceneEntity", "EntityData.DeleteScenenEntity", "ENTITYCREATE.UpdateDeleteObjects", "EntityData.AddSceneEntity"],
            world.Scripts.Calls.Select(c => c.Name).Where(n => n.StartsWith("EntityData.", StringComparison.Ordinal) || n.EndsWith("UpdateDeleteObjects", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABuildThatStopsLeavesNoHalfBuiltEntityAndFreesTheId()
    {
        using var world = new EntityWorld();
        var broken = EntityWorld.Player("p", 1, 1);
        // A record without this entry makes the build stop midway, after work has begun.
        broken.sync!.int_extend_info.Remove("mapstate");
        world.Registry.AddEntityToScene(broken);
        world.Frames(6);
        Assert.Empty(RoleManager.roles);
        // A leftover cache entry would make the next record look as if its load were in flight,
        // and the id could never spawn again.
        Assert.False(world.Factory.cachePlayers.ContainsKey("p"));
        Assert.Null(Vexa.Engine.SceneObject.Find("Player_p"));
        Assert.True(world.Log.Has(Vexa.Engine.LogLevel.Error, "mapstate"));

        world.Registry.AddEntityToScene(EntityWorld.Player("p", 1, 1));
        world.Frames(6);
        Assert.Single(RoleManager.roles);
    }

    [Fact]
    public void WithoutAMainRoleDistancesAreFromTheOriginAndWithOneFromIt()
    {
        using var world = new EntityWorld();
        Assert.Equal(25f, EntityCreate.DistanceKey(3, 4, 2));
        // The own entity is registered at once, without a frame, so the very next key is already
        // measured from (3, 4).
        world.Registry.AddEntityToScene(EntityWorld.Self("me", 3, 4));
        Assert.Equal(0f, EntityCreate.DistanceKey(3, 4, 2)!.Value, 3);
        Assert.Same(world.Registry.mainRole, RoleManager.GetSceneEntityById("me"));
    }
}
