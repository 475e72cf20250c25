/*
 * Checks how players, monsters, NPCs and the dissolve effect react to block settings, death, talk,
 * missing models and clearing. MakeMonster and MakeNpc queue a record, run frames and fetch the
 * built entity from RoleManager, while other tests assemble bare objects to reach cases without a
 * model. Time moves only when a test runs frames, so the timing checks rest on frame counts. The
 * block settings are static and outlive a world, which is why they are saved and put back around
 * the tests.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Tests.Entities;

public sealed class KindsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this initializer captures the settings
    /// before the case changes them and Dispose restores them even when an assertion fails.
    /// </summary>
    private readonly (int All, int Friend, int Boss, int Monster) _settings =
        (UserSetting.blockAllUser, UserSetting.blockFriendUser, UserSetting.blockBoss, UserSetting.blockMonster);

    public void Dispose() =>
        (UserSetting.blockAllUser, UserSetting.blockFriendUser, UserSetting.blockBoss, UserSetting.blockMonster) = _settings;

    private static Monster MakeMonster(EntityWorld world, string id = "m")
    {
        world.Registry.AddEntityToScene(EntityWorld.Npc(id, 1, 1, isStatic: false, shape: 20001));
        world.Frames(4);
        // Single throws if the id is missing or present twice, so a failed spawn shows up here and
        // not in a later assertion.
        return (Monster)RoleManager.monsters.Single(m => m.id == id);
    }

    private static Npc MakeNpc(EntityWorld world, Action<EntityData>? data = null)
    {
        var record = EntityWorld.Npc("n", 2, 2);
        world.Registry.AddEntityToScene(record);
        world.Frames(4);
        // Expects exactly one Npc in the scene; a second one would make Single throw.
        return RoleManager.npcs.OfType<Npc>().Single();
    }

    /// <summary>
    /// Blocking all users hides a player whatever the other values are. Blocking friends hides only
    /// those the hero cannot attack: (0, 1, true) stays shown, (0, 1, false) is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(1, 1, true, false)]
    [InlineData(0, 1, true, true)]
    [InlineData(0, 1, false, false)]
    public void OtherPlayersFollowTheBlockSettings(int all, int friend, bool attackable, bool shown)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 1, 1));
        world.Frames(3);
        var role = (Role)RoleManager.roles.Single();
        role.canHeroAttack = attackable;
        (UserSetting.blockAllUser, UserSetting.blockFriendUser) = (all, friend);
        Assert.Equal(shown, role.IsShowModel());
    }

    /// <summary>
    /// BloodType selects which setting counts: 1 reads blockBoss and 0 reads blockMonster. So (1,
    /// 0, 1) stays visible although monsters are blocked, and (0, 1, 0) stays visible although
    /// bosses are.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, false)]
    [InlineData(1, 0, 1, true)]
    [InlineData(0, 0, 1, false)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 0, 0, true)]
    public void MonstersFollowTheBossOrMonsterBlockByBloodType(int bloodType, int blockBoss, int blockMonster, bool shown)
    {
        using var world = new EntityWorld();
        var m = MakeMonster(world);
        m.charData.SetKeyValue("BloodType", bloodType);
        (UserSetting.blockBoss, UserSetting.blockMonster) = (blockBoss, blockMonster);
        Assert.Equal(shown, m.IsShowModel());
    }

    [Fact]
    public void HidingAPlayerHidesItsPets()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 1, 1));
        world.Registry.AddEntityToScene(EntityWorld.Pet("q", 2, 1, owner: "p"));
        world.Frames(6);
        var role = (Role)RoleManager.roles.Single();
        var pet = RoleManager.pets.Single();
        // The pet is tied to the player by its owner id, and its flag is read without running a
        // frame, so the hiding must reach it within this call.
        role.ShowHideEntity(false);
        Assert.False(pet.showModel);
    }

    /// <summary>
    /// A knock needs both punchAway and an ordinary monster, so the boss row is not knocked despite
    /// its true flag, and it waits for the longer-named BossMeltDelay constant. An unset or
    /// unparsable IsBoss counts as ordinary.
    /// </summary>
    [Theory]
    [InlineData("0", true, true, Monster.MeltDelay)]
    [InlineData("0", false, false, Monster.MeltDelay)]
    [InlineData("1", true, false, Monster.BossMeltDelay)]
    [InlineData(null, true, true, Monster.MeltDelay)]
    [InlineData("not a number", true, true, Monster.MeltDelay)]
    public void ADyingMonsterIsKnockedAwayWhenOrdinaryAndDissolvesAfterItsDelay(string? isBoss, bool punchAway, bool knocked, float delay)
    {
        using var world = new EntityWorld();
        var m = MakeMonster(world);
        var punch = m.SceneObject.AddComponent<PunchAway>();
        var melt = m.SceneObject.AddComponent<EntityMelt>();
        // The link is needed both ways: the melt works on its entity, and Dead reaches the melt
        // through the monster's entityMelt.
        melt.entity = m;
        m.entityMelt = melt;
        if (isBoss is not null)
        {
            m.charData.SetKeyValue("IsBoss", isBoss);
        }

        m.punchAway = punchAway;
        m.Dead();
        Assert.Equal(knocked, punch.isPunching);
        // Stops about 0.1 s short of the delay, then runs 10 × 0.02 = 0.2 s more, which ends about
        // 0.1 s past it. The dissolve must begin inside that window.
        world.Host.RunFrames((int)((delay - 0.1f) / 0.02f), 0.02f);
        Assert.False(melt.startMelt);
        world.Host.RunFrames(10, 0.02f);
        Assert.True(melt.startMelt);
    }

    [Fact]
    public void TheDissolveTakesFiftySixPhysicsStepsAndAClearBeforeItsStartPreventsIt()
    {
        using var world = new EntityWorld();
        var m = MakeMonster(world);
        var melt = m.SceneObject.AddComponent<EntityMelt>();
        melt.entity = m;
        melt.StartMelt(0);
        world.Host.RunFrames(2, 0.02f);
        Assert.True(melt.startMelt);
        world.Host.RunFrames(100, 0.02f);
        Assert.False(melt.startMelt);
        // Each step adds speed × factor, so dividing the final value by that product gives the
        // number of steps. Rounding absorbs the float error of the repeated additions, and the 100
        // frames above leave ample room for 56 steps.
        Assert.Equal(56, (int)Math.Round(melt.curMeltValue / (melt.speed * melt.factor)));

        // The first Clear resets the finished run; the second cancels a start still waiting. The
        // 50 frames after it last 1 s, twice the 0.5 s delay, so a surviving timer would have
        // fired.
        melt.Clear();
        melt.StartMelt(0.5f);
        melt.Clear();
        world.Host.RunFrames(50, 0.02f);
        Assert.False(melt.startMelt);
        Assert.Equal(0, melt.curMeltValue);
    }

    [Fact]
    public void ADissolveWithoutAModelNeverStarts()
    {
        using var world = new EntityWorld();
        var obj = new SceneObject("bare");
        var melt = obj.AddComponent<EntityMelt>();
        // The monster is added by hand and never given a model, so the zero delay passes with
        // nothing to dissolve.
        melt.entity = obj.AddComponent<Monster>();
        melt.StartMelt(0);
        world.Host.RunFrames(5, 0.02f);
        Assert.False(melt.startMelt);
    }

    [Fact]
    public void AReusedMonsterDoesNotShowTheLastOnesTitleImage()
    {
        using var world = new EntityWorld();
        PlateFixture.Install();
        var m = MakeMonster(world);
        world.Frames(3);
        var plate = Assert.IsType<MonsterHeadTitle>(m.m_title);
        plate.SetImageTitle("title_boss");
        Assert.True(plate.m_imageTitle!.SceneObject.ActiveSelf);
        m.Clear();
        // Clearing a monster keeps its plate object for the next use, so the image must be hidden
        // explicitly or it would carry over.
        Assert.Same(plate, m.m_title);
        Assert.False(plate.m_imageTitle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATalkWithThePlayerEndsByItselfAfterEightSeconds()
    {
        using var world = new EntityWorld();
        var npc = MakeNpc(world);
        npc.SetTalkWithPlayer(true);
        Assert.True(npc.IsInteractiveWithPlayer());
        // Counted at 30 frames to the second, 210 frames make 7 s and the next 40 bring the total
        // to about 8.3 s, one on each side of the limit.
        world.Frames(30 * 7);
        Assert.True(npc.m_talkWithPlayer);
        world.Frames(40);
        Assert.False(npc.m_talkWithPlayer);
        // The talk has already expired here, so the menu flag alone must make the NPC count as
        // interactive.
        npc.SetIsMenuIng(true);
        Assert.True(npc.IsInteractiveWithPlayer());
    }

    [Fact]
    public void AnNpcWithoutModelStillGetsItsPlateAndTreeAndAsksForItsPatrol()
    {
        using var world = new EntityWorld();
        PlateFixture.Install();
        // The asset is registered with its .asset ending, while BehaviorTreePath below is given
        // without it.
        BuiltinResources.Register("BehaviorTree/test.asset", new TextAsset("test", """{"root":{"task":"Wait","fields":{"waitTime":5}}}"""));
        var obj = new SceneObject("Npc_x");
        obj.AddComponent<BehaviourTree>();
        var npc = obj.AddComponent<Npc>();
        npc.charData.SetKeyValue("ResType", Npc.ResTypeWithoutModel);
        npc.charData.SetKeyValue("BehaviorTreePath", "BehaviorTree/test");
        npc.charData.SetKeyValue("title", "");
        npc.charData.SetKeyValue("headTitle", "Guard");
        // A model path is passed on purpose: charRes must stay null because ResType decides, not
        // the path.
        npc.InitCharRes("RoleModels/Npcs/10001/10001", null);
        world.Frames(4);
        Assert.Null(npc.charRes);
        Assert.NotNull(npc.m_title);
        Assert.Equal("Guard", npc.m_title!.m_title!.Value);
        Assert.NotNull(npc.m_behaviorTree!.ExternalBehaviour);
        Assert.Contains("NpcBehavoirHelper.SetNpcPatrol", world.Scripts.Named("NpcBehavoirHelper"));
        Assert.Contains("NpcModel.NpcCheckTask", world.Scripts.Named("NpcModel"));
    }

    [Theory]
    [InlineData("../outside", false)]
    [InlineData("/etc/tree", false)]
    [InlineData("", false)]
    public void ATreePathThatIsNoAssetKeyLoadsNothing(string path, bool loads)
    {
        using var world = new EntityWorld();
        PlateFixture.Install();
        var obj = new SceneObject("Npc_y");
        obj.AddComponent<BehaviourTree>();
        var npc = obj.AddComponent<Npc>();
        npc.charData.SetKeyValue("ResType", Npc.ResTypeWithoutModel);
        npc.charData.SetKeyValue("BehaviorTreePath", path);
        npc.InitCharRes("x", null);
        world.Frames(4);
        // The tree component itself is still found and stored in m_behaviorTree; only its
        // ExternalBehaviour stays null for a refused path.
        Assert.Equal(loads, npc.m_behaviorTree!.ExternalBehaviour is not null);
    }

    [Fact]
    public void ClearingAnNpcReturnsItsPlateAndDropsItsPatrol()
    {
        using var world = new EntityWorld();
        PlateFixture.Install();
        var npc = MakeNpc(world);
        world.Frames(3);
        var plate = npc.m_title;
        Assert.NotNull(plate);
        npc.SceneObject.AddComponent<Vexa.Client.Movement.NpcPatrol>();
        npc.Clear();
        // The patrol component is looked up only after a frame, which leaves room for a removal
        // that completes at the end of the frame.
        world.Frames(1);
        Assert.Null(npc.m_title);
        Assert.Null(npc.m_partol);
        Assert.Null(npc.GetComponent<Vexa.Client.Movement.NpcPatrol>());
        // The talk timer must be back at its full length, or the next talk on this entity would
        // end early.
        Assert.Equal(Npc.TalkSeconds, npc.m_waitTime);
    }
}
