/*
 * Follows the name plate of spawned monsters and pets from pool to screen and back: how it is
 * filled from entity data, timed, kept for a target and returned. The constructor prepares the
 * world, the plate resources and then the SkillDamage panel that plates are parented to, so a test
 * can spawn entities straight away. MakeMonster hooks the script call that initialises NPC data to
 * choose the plate mode, and the tests drive the resulting controller directly.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

/// <summary>How a combat entity's controller takes, fills, shows and returns its name plate.</summary>
public sealed class PlateFeedingTests : IDisposable
{
    private readonly EntityWorld _world;

    public PlateFeedingTests()
    {
        _world = new EntityWorld();
        HeadInfoFixture.Install();
        PanelManager.GetSingleton();
        SkillDamage.Instance.Init();
        // These caches hang on a singleton that outlives the world, so they are emptied before and
        // after each test to keep one world's plates out of the next.
        SkillCache.Instance.headInfoCache = null;
        SkillCache.Instance.headInfoPetCache = null;
    }

    public void Dispose()
    {
        SkillCache.Instance.headInfoCache = null;
        SkillCache.Instance.headInfoPetCache = null;
        _world.Dispose();
    }

    private Monster MakeMonster(int bloodType, string id = "m")
    {
        // The earlier handler is kept and called first, so the world's own script answers still
        // work and the values written below win over its own. The hook stays in place for the rest
        // of the test.
        var before = _world.Scripts.OnCall;
        _world.Scripts.OnCall = (name, args) =>
        {
            before?.Invoke(name, args);
            if (name == "ENTITYCREATE.InitNpcData" && args is [EntityData data, ..])
            {
                // This is the plate mode, a different key from BloodType. In these tests 0 gives
                // no plate, 1 a plate that times out after a display request, and 2 a lasting one.
                data.SetKeyValue("BloodSType", bloodType);
                data.SetKeyValue("headNameYoffset", 2.4f);
                data.SetKeyValue("ColorType", "1");
                data.name = "Wolf";
                data.grade = 7;
            }
        };
        _world.Registry.AddEntityToScene(EntityWorld.Npc(id, 1, 1, isStatic: false, shape: 20001));
        _world.Frames(6);
        return (Monster)RoleManager.GetSceneEntityById(id)!;
    }

    [Fact]
    public void AnAlwaysShownMonsterGetsAFilledPlateFromThePool()
    {
        var monster = MakeMonster(2);
        var plate = Assert.IsType<HeadInfo>(monster.skillCtrl!.m_headInfo);
        Assert.True(HeadInfoCachePool.cache.HeadInfoPool.IsSpawned(plate.SceneObject));
        Assert.Same(SkillDamage.Instance.HeadInfoPanel!.Transform, plate.Transform.Parent);
        Assert.Same(monster.Transform, plate.target);
        Assert.Equal(new Vector3(0, 2.4f, 0), plate.offsetPosition);
        // Only the start is compared: the colour tag, the name and the grade 7 after the bracket.
        // What follows the grade is left open.
        Assert.StartsWith("<color=#FF4545FF>Wolf[7", plate.m_NameText!.Value, StringComparison.Ordinal);
        Assert.Equal(1f, plate.m_hpSlider!.Value, 3);
        Assert.Contains(("ui_title_enemy_blood", HeadInfo.TitleAtlas), PlateFixture.Sprites);

        // The plate's fill tells friend from foe as that changes.
        monster.canHeroAttack = false;
        Assert.Contains(("ui_title_friend_blood", HeadInfo.TitleAtlas), PlateFixture.Sprites);
    }

    [Fact]
    public void ModeZeroReturnsThePlateAndModeTwoBringsItBack()
    {
        var monster = MakeMonster(2);
        var ctrl = monster.skillCtrl!;
        // Held in a local because the controller drops its reference, and the cleared flag and
        // pool state are checked after that.
        var plate = ctrl.m_headInfo!;
        ctrl.SetHeadType(0);
        Assert.Null(ctrl.m_headInfo);
        Assert.True(plate.hasClear);
        Assert.False(HeadInfoCachePool.cache.HeadInfoPool.IsSpawned(plate.SceneObject));
        ctrl.SetHeadType(2);
        // Whether the pool hands back the same object is not tested; what matters is that the
        // plate is active and no longer marked as cleared.
        var back = Assert.IsType<HeadInfo>(ctrl.m_headInfo);
        Assert.True(back.SceneObject.ActiveSelf);
        Assert.True(back.m_groupGo!.ActiveSelf);
        Assert.False(back.hasClear);
    }

    [Fact]
    public void AHitShowsAModeOnePlateForThreeSecondsUnlessItIsTheTarget()
    {
        var monster = MakeMonster(1);
        var ctrl = monster.skillCtrl!;

        // Setting the mode shows the plate; only a display request starts its time.
        Assert.NotNull(ctrl.m_headInfo);
        // 40 × 0.1 = 4 s pass without a display request, longer than the 3 s limit, and the plate
        // must still be there.
        _world.Host.RunFrames(40, 0.1f);
        Assert.NotNull(ctrl.m_headInfo);
        ctrl.DisplayHeadInfo();
        Assert.NotNull(ctrl.m_headInfo);
        // 2.5 s after the request the plate is still up; the next 10 frames bring it to 3.5 s,
        // past the limit.
        _world.Host.RunFrames(25, 0.1f);
        Assert.NotNull(ctrl.m_headInfo);
        _world.Host.RunFrames(10, 0.1f);
        Assert.Null(ctrl.m_headInfo);

        // The main role's target keeps its plate.
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Frames(3);
        _world.Registry.mainRole!.skillCtrl!.SetTarget(ctrl);
        // 5 s as the target must not remove the plate. Once the target is released, the 3.5 s run
        // further down does.
        _world.Host.RunFrames(50, 0.1f);
        Assert.True(ctrl.m_IsTarget);
        Assert.NotNull(ctrl.m_headInfo);
        _world.Registry.mainRole.skillCtrl.SetTarget(null);
        Assert.False(ctrl.m_IsTarget);
        _world.Host.RunFrames(35, 0.1f);
        Assert.Null(ctrl.m_headInfo);
    }

    [Fact]
    public void ShowingAShownPlateDoesNotRunTheActionAndForwardersWaitForAPlate()
    {
        var monster = MakeMonster(0);
        var ctrl = monster.skillCtrl!;
        Assert.Null(ctrl.m_headInfo);
        // With no plate, both forwarding calls must simply return. SetHeadType(2) then creates a
        // visible plate, so the show request after it finds nothing to do and skips the action.
        ctrl.SetTitleText("x");
        ctrl.ShowBeforNameState(1, true, "a", HeadInfo.TitleAtlas);
        ctrl.SetHeadType(2);
        var runs = 0;
        ctrl.SetHeadActive(true, () => runs++);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void TheTopPointDefaultsTwoUpAndKeepsThatOffset()
    {
        var monster = MakeMonster(0);
        var ctrl = monster.skillCtrl!;
        // A zero offset is replaced by two units up, and the replacement is also stored, so
        // m_TopOffset reads (0, 2) and not the values passed in.
        ctrl.SetTopOffset(0, 0);
        Assert.Equal(monster.Transform.Position + new Vector3(0, 2, 0), ctrl.TopPosition);
        Assert.Equal(new Vector2(0, 2), ctrl.m_TopOffset);
    }

    /// <summary>
    /// The main role's own pet and a pet whose owner is not in the scene show no owner line. Owner
    /// "o" is named "po", so the expected "&lt;po&gt;" proves that the name is used and not the id.
    /// </summary>
    [Theory]
    [InlineData("me", "")]
    [InlineData("o", "<po>")]
    [InlineData("gone", "")]
    public void APetsOwnerLineNamesAnotherPlayerOnly(string owner, string line)
    {
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Registry.AddEntityToScene(EntityWorld.Player("o", 3, 3));
        _world.Frames(6);
        RoleManager.GetSceneEntityById("o")!.charData.name = "po";
        _world.Registry.AddEntityToScene(EntityWorld.Pet("p", 2, 2, owner));
        _world.Frames(8);
        var pet = (Pet)RoleManager.GetSceneEntityById("p")!;
        var plate = Assert.IsType<HeadInfo>(pet.skillCtrl!.m_headInfo);
        Assert.Equal(line.Length > 0, plate.m_OwnerText!.SceneObject.ActiveSelf);
        if (line.Length > 0)
        {
            Assert.Equal(line, plate.m_OwnerText.Value);
        }

        pet.Speak("hi", 2);
        _world.Frames(2);
        Assert.True(plate.JudgeBubbleShow());
    }
}
