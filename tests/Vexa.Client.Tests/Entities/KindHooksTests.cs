/*
 * Exercises entities against a live EntityWorld: the component that makes a main role or NPC draw
 * late, a turret base that leaves its battery and returns, and the name plate held by a
 * SkillController. Entities are either assembled by hand with AddComponent or queued in the
 * registry and built by running frames. The tests then read parents, enabled flags and log lines.
 * Turret and HeadInfoTemplate supply the shared pieces, and the template has to be registered
 * before a plate is asked for.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Skills;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

/// <summary>What the kinds ask of the camera side and of the skill controller's name plate.</summary>
public sealed class KindHooksTests
{
    /// <summary>
    /// The log is searched by whole-message equality, so both constants must match the logged text
    /// character for character, dashes included.
    /// </summary>
    private const string StartTalk = "----------------------------------------- MainRole Start Npc Talk! -------------------------------------------";
    private const string EndTalk = "----------------------------------------- MainRole End Npc Talk! -------------------------------------------";

    [Fact]
    public void TheMainRoleDrawsAfterThePostEffectsOnlyDuringACloseUp()
    {
        using var world = new EntityWorld();
        ComponentRegistry.Register<RenderAfterPostEffect>();
        var bare = new SceneObject("bare").AddComponent<MainRole>();
        // A role that lacks the component must accept both calls, even with a null camera, without
        // throwing or logging either message.
        bare.OpenRenderAfterPostEffect(null);
        bare.CloseRenderAfterPostEffect();
        Assert.DoesNotContain(world.Log.Lines, l => l.Message is StartTalk or EndTalk);

        var hero = new SceneObject("hero").AddComponent<MainRole>();
        var after = hero.SceneObject.AddComponent<RenderAfterPostEffect>();
        // The component is off right after being added, so the later True check shows that opening
        // turned it on.
        Assert.False(after.Enabled);

        // Closing before any opening says nothing.
        hero.CloseRenderAfterPostEffect();
        Assert.DoesNotContain(world.Log.Lines, l => l.Message == EndTalk);

        var camera = new SceneObject("npc camera").AddComponent<Camera>();
        hero.OpenRenderAfterPostEffect(camera);
        Assert.Same(after, hero.m_renderAferPostEffect);
        Assert.True(after.Enabled);
        Assert.Same(camera, after.curCamera);
        Assert.Contains(world.Log.Lines, l => l.Message == StartTalk);

        hero.CloseRenderAfterPostEffect();
        // The second close is deliberate: Assert.Single below demands exactly one end message, so
        // a close with nothing open must stay silent.
        hero.CloseRenderAfterPostEffect();
        Assert.False(after.Enabled);
        Assert.Null(after.curCamera);
        Assert.Single(world.Log.Lines, l => l.Message == EndTalk);
    }

    // A turret under the entity: the tower, its battery and the base that sits on the battery.
    private static (SceneObject Battery, SceneObject Base) Turret(EntityBase owner)
    {
        // The chain is owner, tower, battery, base, and the FireTower on the tower holds
        // references to the last two. The battery's offset keeps it away from the owner's origin,
        // so a base left at that origin would fail the position check.
        var tower = new SceneObject("tower");
        tower.Transform.SetParent(owner.Transform, false);
        var battery = new SceneObject("battery");
        battery.Transform.SetParent(tower.Transform, false);
        battery.Transform.LocalPosition = new Vector3(0, 1.5f, 0.5f);
        var towerBase = new SceneObject("base");
        towerBase.Transform.SetParent(battery.Transform, false);
        var turret = tower.AddComponent<FireTower>();
        turret.towerBase = towerBase;
        turret.battery = battery;
        return (battery, towerBase);
    }

    [Fact]
    public void AMonstersTurretStandsApartOnceLoadedAndGoesBackUnderItsBatteryOnClear()
    {
        using var world = new EntityWorld();
        var monster = new SceneObject("Monster_t").AddComponent<Monster>();
        monster.charData.SetKeyValue("ResType", 1);
        var (battery, towerBase) = Turret(monster);
        // With the tower at its default placement, the battery should stand at (4, 0, 2) + (0,
        // 1.5, 0.5) = (4, 1.5, 2.5), and the detached base must be found at that same world
        // position.
        monster.Transform.Position = new Vector3(4, 0, 2);

        monster.InitCharRes("RoleModels/Monsters/20001/20001", null);
        Assert.True(world.UntilLoaded(monster));
        Assert.Null(towerBase.Transform.Parent);
        Assert.Equal(battery.Transform.Position, towerBase.Transform.Position);

        monster.Clear();
        Assert.Same(battery.Transform, towerBase.Transform.Parent);
        // A zero local position shows that the base was seated on the battery again, not just
        // reparented with some offset left over.
        Assert.Equal(Vector3.Zero, towerBase.Transform.LocalPosition);
    }

    [Fact]
    public void ClearingATransformedEntityPutsItsTurretBackBeforeTheShapeGoes()
    {
        using var world = new EntityWorld();
        var player = new SceneObject("Player_c").AddComponent<Role>();
        var (battery, towerBase) = Turret(player);
        // Detaches the base by hand to reproduce the loaded state, since this test never loads a
        // model.
        towerBase.Transform.SetParent(null, true);
        var shape = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
        shape.Transform.SetParent(player.Transform, false);
        player.changeCharRes = shape;

        player.Clear();
        Assert.Same(battery.Transform, towerBase.Transform.Parent);
        Assert.Null(player.changeCharRes);
    }

    [Fact]
    public void AnNpcAskedToDrawAfterTheBlurBeforeItsModelLoadedDoesSoOnceLoaded()
    {
        using var world = new EntityWorld();
        // Nullable so that a listener that never ran (null) can be told from one that ran before
        // the model was loaded (false).
        bool? loadedBefore = null;
        world.Factory.AddEntityCreateEventListener(7, null, (npc, _) =>
        {
            // As the sample's NPC template carries it.
            npc.SceneObject.AddComponent<RenderAfterPostEffect>();
            loadedBefore = npc.modelLoadFinish;
            ((Npc)npc).SetRenderAfterPostEffectEnable(true);
        }, null);
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 2, 2));
        world.Frames(4);
        var built = RoleManager.npcs.OfType<Npc>().Single();
        Assert.True(world.UntilLoaded(built));
        world.Frames(2);

        Assert.Equal(false, loadedBefore);
        var after = Assert.IsType<RenderAfterPostEffect>(built.m_renderAferPostEffect);
        Assert.True(after.Enabled);
        // No frame runs between this call and the check, so switching off after loading must take
        // effect at once.
        built.SetRenderAfterPostEffectEnable(false);
        Assert.False(after.Enabled);
    }

    /// <summary>
    /// Registers the smallest usable plate: one object with a HeadInfo component and no text or
    /// slider references. Tests built on it can check parent, visibility and pending talk, but no
    /// widget contents.
    /// </summary>
    private static void HeadInfoTemplate() =>
        BuiltinResources.Register(SkillController.HeadPath, ObjectTemplate.FromJson("HeadInfo",
            """{"name":"HeadInfo","objects":[{"id":1,"name":"HeadInfo","transform":{"type":"RectTransform"},"components":[{"type":"HeadInfo"}]}]}"""));

    [Fact]
    public void ThePlateIsMadeOnDemandShownAgainWhenHiddenAndReturnedWhenPutAway()
    {
        using var world = new EntityWorld();
        HeadInfoTemplate();
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", 1, 1, isStatic: false, shape: 20001));
        world.Frames(4);
        var monster = (Monster)RoleManager.monsters.Single();
        Assert.True(world.UntilLoaded(monster));
        var skills = monster.skillCtrl!;
        Assert.NotNull(skills.Entity);

        // Speaking before the plate exists makes it and says the line once it does.
        monster.Speak("Halt!", 2f, null);
        var plate = Assert.IsType<HeadInfo>(skills.m_headInfo);
        // No frame has run since Speak, so the line is still held in pendingTalk on the new plate.
        Assert.Equal("Halt!", plate.pendingTalk!.Value.Content);
        Assert.Same(Vexa.Client.Combat.SkillDamage.Instance.HeadInfoPanel!.Transform, plate.Transform.Parent);

        // Counts how often the step runs over three show requests: 0 while the plate is already
        // active, 1 after it was hidden and shown again, 2 when the entity is invisible.
        var runs = 0;
        skills.SetHeadActive(true, () => runs++);
        Assert.Equal(0, runs);

        plate.SceneObject.SetActive(false);
        skills.SetHeadActive(true, () => runs++);
        Assert.Equal(1, runs);
        Assert.True(plate.SceneObject.ActiveSelf);

        // Fully invisible: the plate stays hidden, the step still runs.
        plate.SceneObject.SetActive(false);
        monster.yinShenState = 2;
        skills.SetHeadActive(true, () => runs++);
        Assert.Equal(2, runs);
        Assert.False(plate.SceneObject.ActiveSelf);

        // Putting the plate away accepts a null step and drops the controller's reference at once.
        // The local variable keeps the object, so the pool can still be asked about it.
        skills.SetHeadActive(false, null);
        Assert.Null(skills.m_headInfo);
        Assert.False(Vexa.Client.Entities.HeadInfoCachePool.cache.HeadInfoPool.IsSpawned(plate.SceneObject));
    }

    [Fact]
    public void WithoutAModelNoPlateIsMadeAndTheStepWaits()
    {
        using var world = new EntityWorld();
        HeadInfoTemplate();
        // InitCharRes is never called, so this monster has no model. The template is registered
        // all the same, which leaves the missing model, not a missing resource, as the reason no
        // plate appears.
        var monster = new SceneObject("Monster_bare").AddComponent<Monster>();
        var skills = monster.SceneObject.AddComponent<SkillController>();
        var runs = 0;
        skills.SetHeadActive(true, () => runs++);
        Assert.Null(skills.m_headInfo);
        Assert.Equal(0, runs);
    }
}
