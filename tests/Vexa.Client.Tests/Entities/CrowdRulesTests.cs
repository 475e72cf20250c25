/*
 * Checks that ApplyCrowdRules switches off what lies furthest from the main role once a bound in
 * CrowdLimits is passed, and switches it on again when the crowd shrinks or the bound rises. The
 * tests place entities at chosen x values, run frames so that models and plates exist, call
 * ApplyCrowdRules, and read CrowdHidden or CrowdOff next to the real active state and the log.
 * Head plates and title plates share the MaxPlates bound but are counted and logged apart;
 * swing-bone chains have their own. Limits and plate caches are static, so they are reset before
 * and after each test.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Entities;

/// <summary>The crowd rules: only the plates and swing-bone chains nearest the main role stay on past their bounds.</summary>
public sealed class CrowdRulesTests : IDisposable
{
    private readonly EntityWorld _world;

    public CrowdRulesTests()
    {
        _world = new EntityWorld();
        HeadInfoFixture.Install();
        PanelManager.GetSingleton();
        SkillDamage.Instance.Init();
        SkillCache.Instance.headInfoCache = null;
        SkillCache.Instance.headInfoPetCache = null;
        CrowdLimits.Reset();
        // Stands in for the scripts: when a new NPC record is initialised, the answer is written
        // into the record itself. ResType 1 is the value for which EntityCreate picks a path under
        // RoleModels/Monsters.
        _world.Scripts.OnCall = static (name, args) =>
        {
            if (name == "ENTITYCREATE.InitNpcData" && args is [EntityData data, ..])
            {
                data.SetKeyValue("ResType", 1);
                data.SetKeyValue("BloodSType", 2);
            }
        };
    }

    public void Dispose()
    {
        CrowdLimits.Reset();
        SkillCache.Instance.headInfoCache = null;
        SkillCache.Instance.headInfoPetCache = null;
        _world.Dispose();
    }

    /// <summary>
    /// Works only once the entity, its skillCtrl and its plate have been built, so call it after
    /// frames have run. A missing link ends in a null reference exception.
    /// </summary>
    private HeadInfo PlateOf(string id) => RoleManager.GetSceneEntityById(id)!.skillCtrl!.m_headInfo!;

    /// <summary>
    /// Adds the main role first and then one moving monster per entry, with x as its distance along
    /// one axis. The frames grow with the number of records, for example 6 + 2 * 3 = 12 for three
    /// monsters, so that the queue is empty on return.
    /// </summary>
    private void Monsters(params (string Id, float X)[] at)
    {
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        foreach (var (id, x) in at)
        {
            _world.Registry.AddEntityToScene(EntityWorld.Npc(id, x, 0, isStatic: false, shape: 20001));
        }

        _world.Frames(6 + (2 * at.Length));
    }

    [Fact]
    public void PastThePlateBoundOnlyTheNearestPlatesShowAndAllComeBackWhenTheCrowdThins()
    {
        // Three plates against a bound of two: those at x 1 and 4 stay and the one at x 9 goes,
        // although "far" was added first. Distance decides, not the order of entry.
        CrowdLimits.MaxPlates = 2;
        Monsters(("far", 9), ("near", 1), ("mid", 4));
        _world.Registry.ApplyCrowdRules();
        Assert.Equal((false, false, true), (PlateOf("near").CrowdHidden, PlateOf("mid").CrowdHidden, PlateOf("far").CrowdHidden));
        Assert.False(PlateOf("far").SceneObject.ActiveSelf);
        // The health slider has an active flag of its own, so it is checked apart from the plate's
        // object.
        Assert.False(PlateOf("far").m_hpSlider!.SceneObject.ActiveSelf);
        Assert.True(PlateOf("near").SceneObject.ActiveSelf);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 3 plates, only the 2 nearest the main role are on"));

        // With "near" gone, two plates remain. That equals the bound, and a count equal to the
        // bound hides nothing.
        _world.Registry.DeleteObjectsById("near", deleteSelf: false);
        _world.Frames(2);
        _world.Registry.ApplyCrowdRules();
        Assert.False(PlateOf("far").CrowdHidden);
        Assert.True(PlateOf("far").SceneObject.ActiveSelf);
        Assert.True(PlateOf("far").m_hpSlider!.SceneObject.ActiveSelf);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 2 plates, all on again"));
    }

    /// <summary>
    /// The crowd rule and ShowHideHeadInfo both want to switch the same object. While the crowd
    /// holds the plate, the caller's wish is only remembered, and the last one counts when the
    /// plate is released.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AShowOrHideWhileTheCrowdHoldsAPlateIsWhatComesBack(bool show, bool activeAfter)
    {
        CrowdLimits.MaxPlates = 1;
        Monsters(("near", 1), ("far", 9));
        _world.Registry.ApplyCrowdRules();
        var plate = PlateOf("far");
        // The opposite call comes first so that the last call is a real change. For show = true
        // the plate is told to hide and then to show.
        plate.ShowHideHeadInfo(!show);
        plate.ShowHideHeadInfo(show);
        // Even a show request leaves the object off while the crowd rule holds it.
        Assert.False(plate.SceneObject.ActiveSelf);

        // Two plates are below a bound of five, so the rule lets go and the remembered state is
        // applied to the plate and its slider.
        CrowdLimits.MaxPlates = 5;
        _world.Registry.ApplyCrowdRules();
        Assert.Equal(activeAfter, plate.SceneObject.ActiveSelf);
        Assert.Equal(activeAfter, plate.m_hpSlider!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Monster and Npc each carry an m_title, so the type has to be picked first. An unknown id
    /// gives null, which also lands in the last arm and throws with the id as its message.
    /// </summary>
    private TitlePlate TitleOf(string id) => RoleManager.GetSceneEntityById(id) switch
    {
        Monster m => m.m_title!,
        Npc n => n.m_title!,
        _ => throw new InvalidOperationException(id),
    };

    [Fact]
    public void PastThePlateBoundOnlyTheNearestTitlePlatesShowAndAllComeBackWhenTheCrowdThins()
    {
        // Must come before the monsters are added, because the title plates are made while the
        // entities are built.
        PlateFixture.Install();
        CrowdLimits.MaxPlates = 2;
        Monsters(("far", 9), ("near", 1), ("mid", 4));
        _world.Registry.ApplyCrowdRules();
        Assert.Equal((false, false, true), (TitleOf("near").CrowdHidden, TitleOf("mid").CrowdHidden, TitleOf("far").CrowdHidden));
        Assert.False(TitleOf("far").SceneObject.ActiveSelf);
        Assert.True(TitleOf("near").SceneObject.ActiveSelf);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 3 title plates, only the 2 nearest the main role are on"));

        _world.Registry.DeleteObjectsById("near", deleteSelf: false);
        _world.Frames(2);
        _world.Registry.ApplyCrowdRules();
        Assert.False(TitleOf("far").CrowdHidden);
        Assert.True(TitleOf("far").SceneObject.ActiveSelf);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 2 title plates, all on again"));
    }

    /// <summary>
    /// The same rule as for head plates, but through SetTitleActive: a request made while the title
    /// is held takes effect on release.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnNpcsTitleShownOrHiddenWhileTheCrowdHoldsItIsWhatComesBack(bool show)
    {
        PlateFixture.Install();
        CrowdLimits.MaxPlates = 1;
        _world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        _world.Registry.AddEntityToScene(EntityWorld.Npc("near", 1, 0));
        _world.Registry.AddEntityToScene(EntityWorld.Npc("far", 9, 0));
        _world.Frames(10);
        _world.Registry.ApplyCrowdRules();
        // These records leave isStatic and shape at their defaults and become Npc objects, whereas
        // those from Monsters do not. The cast would fail on a Monster.
        var far = (Npc)RoleManager.GetSceneEntityById("far")!;
        Assert.True(far.m_title!.CrowdHidden);

        far.SetTitleActive(!show);
        far.SetTitleActive(show);
        Assert.False(far.m_title.SceneObject.ActiveSelf);
        CrowdLimits.MaxPlates = 5;
        _world.Registry.ApplyCrowdRules();
        Assert.Equal(show, far.m_title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BelowTheBoundsNothingIsSwitchedOff()
    {
        // Even x 60 hides nothing while the count is within the bound: distance only ranks the
        // plates and is no limit in itself.
        Monsters(("a", 1), ("b", 30), ("c", 60));
        _world.Registry.ApplyCrowdRules();
        Assert.All(new[] { "a", "b", "c" }, id => Assert.False(PlateOf(id).CrowdHidden));
        // The "all on again" line is missing too, since it belongs to a change and nothing was off
        // before.
        Assert.DoesNotContain(_world.Log.Lines, l => l.Message.StartsWith("Crowd rule", StringComparison.Ordinal));
    }

    [Fact]
    public void PastTheChainBoundTheFarChainsStayStillAndTheMainRolesNeverDo()
    {
        CrowdLimits.MaxSwingChains = 1;
        // Without arguments this adds just the main role, so the three chains built below are the
        // ones counted.
        Monsters();
        var main = _world.Registry.mainRole!;
        // Builds the smallest chain used here, a root with one tip half a unit below it. Position
        // is set after SetParent, so x is a place in the world and not an offset from the parent.
        SwingBone Chain(Transform parent, float x)
        {
            var root = new SceneObject("hair");
            root.Transform.SetParent(parent, false);
            root.Transform.Position = new Vector3(x, 0, 0);
            var tip = new SceneObject("tip");
            tip.Transform.SetParent(root.Transform, false);
            tip.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            var bone = root.AddComponent<SwingBone>();
            bone.m_Root = root.Transform;
            return bone;
        }

        var own = Chain(main.Transform, 0);
        var near = Chain(new SceneObject("n").Transform, 2);
        var far = Chain(new SceneObject("f").Transform, 8);
        _world.Frames(1);
        _world.Registry.ApplyCrowdRules();
        // The main role's chain counts towards the bound and fills the single place.
        Assert.Equal((false, true), (own.CrowdOff, far.CrowdOff));

        // The nearest other chain is past the bound of one (the main role's own takes the place) but the
        // main role's is kept whatever the bound.
        Assert.True(near.CrowdOff);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 3 swing-bone chains, only the 1 nearest the main role are on"));

        EngineObject.Destroy(near.SceneObject);
        EngineObject.Destroy(far.SceneObject);
        // Destroy takes effect with the frame, so the two chains must be gone before the rules
        // count again. One chain is then left against a bound of one.
        _world.Frames(1);
        _world.Registry.ApplyCrowdRules();
        Assert.False(own.CrowdOff);
        Assert.True(_world.Log.Has(LogLevel.Info, "Crowd rule: 1 swing-bone chains, all on again"));
    }
}
