/*
 * Checks behaviour shared by the entity classes: the attacker timeout, the attackable flag's
 * change event, buff timers, Clear, action calls without a model, the late-draw camera and the
 * report on destroy. Tests that need a complete entity take a Monster from Made, which goes
 * through the registry and runs frames; the others put a bare Npc on a new scene object. Each test
 * owns its EntityWorld. Sixty frames are two seconds here, and the timing tests count on that.
 */
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

public sealed class EntityBaseTests
{
    /// <summary>
    /// Returns the one monster in the static list. Single throws when the record was not built or
    /// when another monster is still there.
    /// </summary>
    private static Monster Made(EntityWorld world)
    {
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", 1, 1, isStatic: false, shape: 20001));
        world.Frames(4);
        return (Monster)RoleManager.monsters.Single();
    }

    [Fact]
    public void TheAttackerIsForgottenThreeSecondsAfterTheLastHitWhileAlive()
    {
        using var world = new EntityWorld();
        var m = Made(world);
        m.charData.hp = 5;
        m.attacker = m;
        world.Frames(60);
        // Setting the same attacker again restarts the three seconds. After the next 60 frames
        // four seconds have passed since the first hit but only two since this one.
        m.attacker = m;
        world.Frames(60);
        Assert.Same(m, m.attacker);
        // 60 + 35 = 95 frames are about 3.2 seconds after the last hit, just past the limit.
        world.Frames(35);
        Assert.Null(m.attacker);

        // With no hp left the timeout does not run: 200 frames are more than six seconds and the
        // attacker stays.
        m.charData.hp = 0;
        m.attacker = m;
        world.Frames(200);
        Assert.Same(m, m.attacker);
    }

    [Fact]
    public void CanHeroAttackRaisesOnlyOnChangeBeforeTheValueIsStored()
    {
        using var world = new EntityWorld();
        var m = Made(world);
        var seen = new List<(bool Arg, bool Stored)>();
        // The handler records its argument and the stored value together, which shows that it runs
        // while the old value is still in place.
        m.CanHeroAttackChange = v => seen.Add((v, m.canHeroAttack));
        var now = m.canHeroAttack;
        m.canHeroAttack = now;
        m.canHeroAttack = !now;
        Assert.Equal([(!now, now)], seen);
    }

    [Fact]
    public void ABuffTimerSetBeforeThePlateExistsCountsFromTheCall()
    {
        using var world = new EntityWorld();
        var m = Made(world);
        world.Frames(30);
        m.SetBuffNormalTime(true, 10, "{0}s");
        var calledAt = Time.NowDouble;
        world.Frames(60);
        // The second call replaces the first one, two seconds after it, while there is still no
        // plate to show either.
        m.SetBuffNormalTime(true, 20, "{0}s");
        world.Frames(30);
        var plate = m.SceneObject.AddComponent<HeadInfo>();
        // The plate arrives a second after the last call, yet its timer must start at that call,
        // at calledAt + 2, and not at the moment of attaching.
        m.skillCtrl!.AttachHeadInfo(plate);
        Assert.Equal(20, plate.buffTimer.LeftAtStart);
        Assert.Equal(calledAt + 2, plate.buffTimer.StartTime, 3);
        // Half a second after the start 19.5 seconds are left, and the display rounds down to 19.
        Assert.Equal(19, plate.LeftSeconds(plate.buffTimer.StartTime + 0.5));
    }

    [Fact]
    public void ClearWithAnOriginalColourLeavesWhiteAndAnEmptyMap()
    {
        using var world = new EntityWorld();
        var m = Made(world);
        var material = m.charRes!.MainMaterial.MatArray[0];
        m.charData.SetKeyValue("OrgResColor", new Color(0.2f, 0.4f, 0.6f, 1));
        m.clothesColor = new Color(0, 0, 0, 1);
        m.Clear();
        // Clear leaves white, neither the black set above nor the colour stored under OrgResColor.
        Assert.Equal(new Color(1, 1, 1, 1), m.clothesColor);
        Assert.Empty(m.charData.extendInfo);
        Assert.Null(m.charRes);
        Assert.True(m.showModel && m.screenShow);
    }

    [Fact]
    public void ClearOnABareEntityCompletes()
    {
        using var world = new EntityWorld();
        var npc = new SceneObject("bare").AddComponent<Npc>();
        // A bare Npc has no model and no record from the registry, so Clear has to cope with their
        // absence.
        npc.Clear();
        Assert.Equal("", npc.id);
    }

    [Fact]
    public void ActionCallsBeforeTheModelExistsDoNothing()
    {
        using var world = new EntityWorld();
        var npc = new SceneObject("bare").AddComponent<Npc>();
        npc.PlayAction("idle");
        npc.PlayQueueAction("run01");
        npc.StopAction();
        Assert.False(npc.IsPlayingAction("idle"));
    }

    [Fact]
    public void AnNpcsLateDrawFollowsTheNpcCamera()
    {
        using var world = new EntityWorld();
        var obj = new SceneObject("npc");
        // Added before the Npc, which looks for it. No frame runs before the checks, so the camera
        // is assigned while the Npc component is being added.
        var after = obj.AddComponent<Vexa.Client.Cameras.RenderAfterPostEffect>();
        obj.AddComponent<Npc>();
        Assert.Equal(Vexa.Client.Cameras.AfterScreenManager.EffectUseType.NPCCamera, after.useType);
        Assert.Same(Vexa.Client.Cameras.CameraManager.Instance!.GetNpcCamer(), after.curCamera);
    }

    [Fact]
    public void DestroyingAnEntityWithClonedChildrenReportsEachDirectOne()
    {
        using var world = new EntityWorld();
        var npc = new SceneObject("e").AddComponent<Npc>();
        var a = new SceneObject("fx(Clone)");
        a.Transform.SetParent(npc.Transform, false);
        new SceneObject("deep(Clone)").Transform.SetParent(a.Transform, false);
        new SceneObject("plain").Transform.SetParent(npc.Transform, false);
        EngineObject.DestroyImmediate(npc.SceneObject);
        // One error for three objects: "deep(Clone)" is not a direct child and "plain" is not
        // named as a clone.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("destroy entity without clear cloned object: ", StringComparison.Ordinal));
    }
}
