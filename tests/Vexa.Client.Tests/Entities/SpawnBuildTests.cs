/*
 * Follows single records from the registry to the finished entity and checks what is built for
 * pets, summoned objects, monsters, client-side NPCs and guards. Most tests add a record, run some
 * frames so that the queue and the model load can finish, then fetch the entity by id and read its
 * parts. SetUp hooks into the script calls to supply entity data that the builders read. Summoned
 * objects are the exception: they must exist without a frame being run.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Models;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

public sealed class SpawnBuildTests : IDisposable
{
    /// <summary>
    /// The setting is static and one test changes it, so its value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly int _blockPet = UserSetting.blockOtherPet;

    public void Dispose() => UserSetting.blockOtherPet = _blockPet;

    /// <summary>The scripts' set-up fills these entity-data keys for every NPC record.</summary>
    private static void SetUp(EntityWorld world, params (string Key, object Value)[] keys)
    {
        // The handler already in place is kept and called first, so the world's own set-up still
        // runs and the keys given here are written after it.
        var before = world.Scripts.OnCall;
        world.Scripts.OnCall = (name, args) =>
        {
            before?.Invoke(name, args);
            // The two names form one pattern, so the check on the arguments applies to both calls;
            // a call whose first argument is no EntityData is passed over.
            if (name is "ENTITYCREATE.InitNpcData" or "ENTITYCREATE.InitPetData" && args is [EntityData data, ..])
            {
                foreach (var (key, value) in keys)
                {
                    data.SetKeyValue(key, value);
                }
            }
        };
    }

    /// <summary>
    /// Only the start of the id counts: x_grabpet_7 contains the prefix but not at its beginning,
    /// and so gets the following script.
    /// </summary>
    [Theory]
    [InlineData("grabpet_7", true)]
    [InlineData("x_grabpet_7", false)]
    [InlineData("7", false)]
    public void APetWhoseIdBeginsWithTheWildPrefixWandersAndAnyOtherFollows(string id, bool wild)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Frames(2);
        SetUp(world, ("ModelScale", 1.5f), ("headNameYoffset", 1.2f));
        var record = EntityWorld.Pet(id, 2, 2, owner: wild ? string.Empty : "me");
        record.sync!.extend = "3,4";
        record.sync.dir = 30;
        world.Registry.AddEntityToScene(record);
        world.Frames(6);
        var pet = Assert.IsType<Pet>(RoleManager.GetSceneEntityById(id));
        Assert.Equal("Pet_" + id, pet.Name);
        Assert.Equal(LayerMask.NameToLayer("Pet"), pet.SceneObject.Layer);
        // Exactly one of the two scripts may be present, since both would steer the same pet.
        Assert.Equal(wild, pet.grabAiScript is not null);
        Assert.Equal(!wild, pet.aiScript is not null);
        Assert.Equal(new Vector3(1.5f), pet.Transform.LocalScale);
        Assert.Equal(new Vector2(0, 1.2f), pet.skillCtrl!.m_TopOffset);

        // Pets carry the record's heading as their yaw (a wild one turns on its own at once).
        if (!wild)
        {
            Assert.Equal(30f, MathEx.ToEulerDegrees(pet.Transform.Rotation).Y, 2);
        }

        Assert.True(pet.modelLoadFinish);
        Assert.Contains(world.Scripts.Calls, c => c.Name == "ENTITYCREATE.AddPet");
    }

    /// <summary>
    /// A wild pet shows even with showModel off. An own pet follows showModel and ignores the block
    /// setting. Another player's pet is hidden by the block setting or by a hidden owner, while an
    /// owner who can't be found hides nothing.
    /// </summary>
    [Theory]
    [InlineData("wild", 0, false, false, true)]
    [InlineData("own", 0, false, false, false)]
    [InlineData("own", 1, true, false, true)]
    [InlineData("other", 1, true, false, false)]
    [InlineData("other", 0, true, true, false)]
    [InlineData("other", 0, true, false, true)]
    [InlineData("gone", 0, true, false, true)]
    public void APetShowsByWhoseItIsTheBlockSettingAndItsOwner(string whose, int block, bool showModel, bool ownerHidden, bool shown)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Registry.AddEntityToScene(EntityWorld.Player("o", 3, 3));
        world.Frames(6);
        // No entity called nobody is ever registered, which makes the owner lookup of the last
        // case come up empty.
        var (id, owner) = whose switch
        {
            "wild" => ("grabpet_1", string.Empty),
            "own" => ("p1", "me"),
            "other" => ("p1", "o"),
            _ => ("p1", "nobody"),
        };
        world.Registry.AddEntityToScene(EntityWorld.Pet(id, 2, 2, owner));
        world.Frames(6);
        var pet = Assert.IsType<Pet>(RoleManager.GetSceneEntityById(id));
        // The settings change after the pet is built and no frame runs before the check, so
        // IsShowModel has to work from the present values and not from a result stored at build
        // time.
        UserSetting.blockOtherPet = block;
        pet.showModel = showModel;
        RoleManager.GetSceneEntityById("o")!.showModel = !ownerHidden;
        Assert.Equal(shown, pet.IsShowModel());
    }

    [Fact]
    public void ASummonedObjectIsBuiltAtOnceWithoutAModelOrAPlateAndReplacesAnEarlierOneOfItsId()
    {
        using var world = new EntityWorld();
        SetUp(world, ("headNameYoffset", 1.8f), ("BloodSType", 0));
        // A function and not a shared instance, so that the second call brings a record of its own
        // with the same id.
        S2c_aoi_addnpc Record() => new() { id = "s1", x = 1, z = 1, hp = 7, sync = new Aoi_syncnpc { npcno = 9, shape = 20001, ownerid = "me", dir = 30, hpmax = 9 } };
        world.Registry.AddSummoSkillEntity(Record());
        // No frame runs between the record and this lookup: the object doesn't pass through the
        // spawn queue.
        var summon = Assert.IsType<SummonSkill>(RoleManager.GetSceneEntityById("s1"));
        Assert.Equal("SummonSkill_s1", summon.Name);
        Assert.Equal(LayerMask.NameToLayer("Monster"), summon.SceneObject.Layer);
        Assert.Null(summon.charRes);
        Assert.False(summon.showModel);
        Assert.False(summon.canHeroAttack);
        Assert.Equal(9, summon.npcNo);
        Assert.Equal("me", summon.ownerid);
        // The record's dir of 30 becomes a yaw of 60; for summoned objects and monsters the
        // heading is doubled, unlike for pets and client NPCs.
        Assert.Equal(60f, MathEx.ToEulerDegrees(summon.Transform.Rotation).Y, 2);

        world.Registry.AddSummoSkillEntity(Record());
        var again = Assert.IsType<SummonSkill>(RoleManager.GetSceneEntityById("s1"));
        Assert.Single(RoleManager.sceneEntities.Values, e => e.id == "s1");
        // The earlier object must be destroyed or have lost the id; being absent from the registry
        // is not enough.
        Assert.False(summon.IsAlive() && summon.id == "s1" && summon != again);
    }

    /// <summary>
    /// Shape 10016 and NpcType 4 each give a monster without a model. NpcType 9 turns the same
    /// shape 20001 into a tomb, and NpcType 0 leaves it an ordinary monster with its model shown.
    /// </summary>
    [Theory]
    [InlineData(10016, 0, false, false, EntityBase.EntityType.EntityType_Monster)]
    [InlineData(20001, 4, false, false, EntityBase.EntityType.EntityType_Monster)]
    [InlineData(20001, 9, true, true, EntityBase.EntityType.EntityType_Tomb)]
    [InlineData(20001, 0, true, true, EntityBase.EntityType.EntityType_Monster)]
    public void AMonsterRecordBuildsByItsShapeAndNpcType(int shape, int npcType, bool model, bool shown, EntityBase.EntityType kind)
    {
        using var world = new EntityWorld();
        // All rows get the same keys, TombBossShape included, so the test also shows that only a
        // tomb makes use of it.
        SetUp(world, ("NpcType", npcType), ("TombBossShape", 10005), ("headNameYoffset", 2.6f), ("BloodSType", 2));
        var record = EntityWorld.Npc("m", 2, 2, isStatic: false, shape: shape);
        record.sync!.camp = 3;
        record.sync.dir = 30;
        world.Registry.AddEntityToScene(record);
        world.Frames(6);
        var monster = Assert.IsType<Monster>(RoleManager.GetSceneEntityById("m"));
        Assert.Equal(kind, monster.entityType);
        Assert.Equal(model, monster.charRes is not null);
        Assert.Equal(shown, monster.showModel);
        Assert.Equal(60f, MathEx.ToEulerDegrees(monster.Transform.Rotation).Y, 2);
        switch (npcType)
        {
            case 4:
                // The record says camp 3, but this type overrides it with 0.
                Assert.Equal(0, monster.charData.camp);
                Assert.NotNull(monster.preSkillArea);
                Assert.Contains(world.Scripts.Calls, c => c.Name == "FIGHTMGR.ShowFightPreSKill" && c.Args[0] == monster.preSkillArea);
                break;
            case 9:
                // The supplied offset was 2.6; a tomb's plate sits at 2.2 whatever the data says.
                Assert.Equal(new Vector2(0, 2.2f), monster.skillCtrl!.m_TopOffset);
                Assert.Equal(2, monster.skillCtrl.m_headInfoType);
                Assert.False(monster.canHeroAttack);
                // The path is made from TombBossShape 10005 and not from the record's shape 20001.
                Assert.Equal("RoleModels/Npcs/10005/10005", ((SingleAssetEntity)monster.charRes!).AssetPath);
                break;
            default:
                Assert.Equal(new Vector2(0, 2.6f), monster.skillCtrl!.m_TopOffset);
                Assert.Equal(3, monster.charData.camp);
                break;
        }
    }

    /// <summary>
    /// Builds rows as name-to-value tables in which each number is a double. A bad row differs only
    /// in its null Position, so a failure can come from nothing else.
    /// </summary>
    private static List<IReadOnlyDictionary<string, object?>?> Rows(params (string Name, double Speed, bool Bad)[] rows) =>
        rows.Select(r => (IReadOnlyDictionary<string, object?>?)new Dictionary<string, object?>
        {
            ["Name"] = r.Name,
            ["NpcNo"] = 900.0,
            ["Speed"] = r.Speed,
            ["Shape"] = 10001.0,
            ["Position"] = r.Bad ? null : new object?[] { 1.0, 0.0, 2.0 },
            ["Dir"] = 45.0,
            ["AutoWalk"] = 1.0,
            ["AutoRadius"] = 3.0,
            ["TimeInterval"] = 4.0,
        }).ToList();

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding halves up would turn
    /// the first into 3, and cutting off would turn the second into 3.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2f)]
    [InlineData(3.5, 4f)]
    [InlineData(2.4, 2f)]
    public void AClientNpcMovesAtItsSpeedRoundedToEvenAndWandersWhenAsked(double speed, float moves)
    {
        using var world = new EntityWorld();
        world.Registry.CreateClientNpcs(Rows(("Guide", speed, false)));
        world.Frames(6);
        // The id joins the row's place in the list, counted from 1, with its NpcNo.
        var npc = Assert.IsType<Npc>(RoleManager.GetSceneEntityById("1-900"));
        Assert.Equal("Npc_-Guide", npc.Name);
        Assert.Equal(moves, npc.move!.speed);
        var walk = Assert.IsType<Vexa.Client.Movement.NpcAutoWalk>(npc.m_partol);
        Assert.Equal(3f, walk.autoRadius);
        Assert.Equal(4f, walk.TIME_INTERVAL);
        Assert.Equal(45f, MathEx.ToEulerDegrees(npc.Transform.Rotation).Y, 2);
    }

    /// <summary>
    /// Row B fails on its missing position and ends the whole run: A, made before it, stays, while
    /// C is never made though it is valid.
    /// </summary>
    [Fact]
    public void AClientNpcListStopsAtTheFirstRowThatFails()
    {
        using var world = new EntityWorld();
        world.Registry.CreateClientNpcs(Rows(("A", 2, false), ("B", 2, true), ("C", 2, false)));
        world.Frames(10);
        Assert.NotNull(RoleManager.GetSceneEntityById("1-900"));
        Assert.Null(RoleManager.GetSceneEntityById("2-900"));
        Assert.Null(RoleManager.GetSceneEntityById("3-900"));
        Assert.True(world.Log.Has(LogLevel.Error, "Position"));
    }

    [Fact]
    public void AModelThatLoadsAfterItsPetWasDeletedIsDestroyedWithAMessage()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Pet("p", 2, 2));
        // Steps one frame at a time to stop as soon as the pet is registered; a fixed larger
        // number could let the model finish loading and miss the state under test.
        for (var i = 0; i < 10 && RoleManager.GetSceneEntityById("p") is null; i++)
        {
            world.Frames(1);
        }

        var pet = Assert.IsType<Pet>(RoleManager.GetSceneEntityById("p"));
        var model = pet.charRes!;
        // Guards the set-up: with the model already loaded the rest would prove nothing about late
        // loads.
        Assert.False(pet.modelLoadFinish);

        // The registry lets the id go while the pet's object and its model load live on.
        RoleManager.sceneEntities.Remove("p");
        world.Frames(6);
        Assert.False(model.IsAlive());
        Assert.True(world.Log.Has(LogLevel.Info, "宠物资源还未加载完，但是服务端已经删除"));
        Assert.DoesNotContain(world.Scripts.Calls, c => c.Name == "ENTITYCREATE.AddPet");

        // A deletion through the registry takes the model with the pet, before it could load.
        world.Registry.AddEntityToScene(EntityWorld.Pet("q", 2, 2));
        for (var i = 0; i < 10 && RoleManager.GetSceneEntityById("q") is null; i++)
        {
            world.Frames(1);
        }

        var second = RoleManager.GetSceneEntityById("q")!.charRes!;
        world.Registry.DeleteObjectsById("q", false);
        world.Frames(6);
        Assert.False(second.IsAlive());
        // The recorded calls were never cleared, so this covers both pets: neither was announced
        // to the scripts.
        Assert.DoesNotContain(world.Scripts.Calls, c => c.Name == "ENTITYCREATE.AddPet");
    }

    /// <summary>
    /// A step to the parent folder, a leading slash and a backslash are each enough to refuse the
    /// path. The hero is left without a guard, and the warning quotes the path so that the bad data
    /// can be found.
    /// </summary>
    [Theory]
    [InlineData("../fx/74002")]
    [InlineData("/fx/74002")]
    [InlineData("fx\\74002")]
    public void AGuardWhoseEffectPathIsNoBundleKeyIsNotMade(string path)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Frames(2);
        var hero = world.Registry.mainRole!;
        world.Registry.AddGuardToScene(path, hero, 0, 1, 0, 0, 0);
        world.Frames(3);
        Assert.Null(hero.mGuardAi);
        Assert.True(world.Log.Has(LogLevel.Warning, path));
    }

    [Fact]
    public void APlayersGuardFollowsFromTheEntityPool()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Frames(2);
        var hero = world.Registry.mainRole!;
        // The hero is given a number here, not a path as in the test above; the guard's name is
        // then made from the owner's id.
        hero.InitGuard(74002, 0, 1, 0, 0, 0);
        world.Frames(3);
        var guard = Assert.IsType<Vexa.Client.Movement.GuardAiScript>(hero.mGuardAi);
        Assert.Equal("Guard_me", guard.Name);
        Assert.Same(hero, guard.owner);
        Assert.True(guard.canPick);
    }
}
