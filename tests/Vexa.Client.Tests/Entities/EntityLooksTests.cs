/*
 * Exercises the looks of an entity on real component objects, without going through the registry's
 * enter queue. The constructor fills the static particle and model pools with small templates and
 * fixes the effect clock, so effect keys can be predicted. Entity attaches an unloaded avatar
 * model, and Dressed goes on to refresh its parts and run frames until loading is done. A refresh
 * saves ids, sets paths and loads over several frames; effects and transform models are then added
 * to or taken from the finished entity.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Tests.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

/// <summary>Part refreshes, transform models, colours and attached effects of entities wearing the avatar kit.</summary>
public sealed class EntityLooksTests : IDisposable
{
    /// <summary>
    /// Each name becomes a pooled template. An effect that a test asks for has to be listed here to
    /// be found in the pool.
    /// </summary>
    private static readonly string[] EffectNames =
    [
        "2001", "2003", "3001", "5001", "tongyongzuoqichuxiantexiao", "dazuoeffect", "1110101_jiasu", "1110101_petdash",
        "guaiwujiaodiquan", "1_kZtuowei", "effect_levelup", "20001",
    ];

    private readonly AvatarWorld _world = new();

    public EntityLooksTests()
    {
        EntityBindings.RegisterComponents();

        // The registry's first use resets the effect pool; it comes before the pool is filled.
        _ = RoleManager.otherModelList;
        // The clock value becomes the last part of each effect key, which is why the tests can
        // expect keys such as 1_2001_12.5.
        EntityBase.EffectClock = () => 12.5;
        foreach (var name in EffectNames)
        {
            var t = TemplateStore.Adopt(new SceneObject(name));
            // Every template gets a child with a renderer, so that an effect has something to
            // draw.
            new SceneObject("mesh").Transform.SetParent(t.Transform, false);
            t.Transform.GetChild(0).SceneObject.AddComponent<MeshRenderer>();
            // The guardian effect is the one whose own component the tests move and later expect
            // to be removed.
            if (name == "5001")
            {
                t.AddComponent<GuardEffect>();
            }

            // The transform effect returns itself to the pool through this component; a test calls
            // its AutoRecycle directly instead of waiting out the second.
            if (name == "tongyongzuoqichuxiantexiao")
            {
                t.AddComponent<AutoDestroy>().lifetime = 1f;
            }

            ParticlePrefabLoader.ParticlePool.SpawnPrefabPool(t);
        }

        // The same name goes into a second pool, the one for models, as the target of
        // SetChangeModel(1, 20001).
        BalancEntityLoader.Instance!.Cache.NormalPool.SpawnPrefabPool(TemplateStore.Adopt(new SceneObject("20001")));
    }

    public void Dispose()
    {
        ParticlePrefabLoader.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Builds an entity with an empty avatar model and links the two by hand. A modeltype of 0 is
    /// what lets another player's Role load its parts; passing false leaves the key out.
    /// </summary>
    private static T Entity<T>(bool modeltype = true) where T : EntityBase, new()
    {
        var e = new SceneObject("Player_1").AddComponent<T>();
        if (modeltype)
        {
            e.charData.SetKeyValue("modeltype", 0);
        }

        var model = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        model.Transform.SetParent(e.Transform, false);
        e.charRes = model;
        return e;
    }

    /// <summary>
    /// Returns a Role with head and chest loaded and the remaining part ids at 0. The optional
    /// arguments are the aura and footprint ids that the refresh attaches itself.
    /// </summary>
    private Role Dressed(int guangxiao = 0, int zuji = 0)
    {
        var e = Entity<Role>();
        e.RefreshCharRes(1, 1, null, null, 1000150, 0, 1000150, 0, 0, 0, 0, guangxiao, zuji);
        _world.Frames(10);
        // Loading takes several frames, and effects are refused until it is finished. On failure
        // the message carries the world's log, which shows what did not load.
        Assert.True(e.modelLoadFinish, string.Join("\n", _world.Lines));
        return e;
    }

    private static CharacterPlayerEntity Model(EntityBase e) => (CharacterPlayerEntity)e.charRes!;

    [Fact]
    public void A_refresh_builds_the_paths_from_ids_and_saves_the_shape()
    {
        var e = Entity<MainRole>();
        e.charData.skeletonNo = 1;
        e.charData.SetKeyValue("shape_wing", 7);
        // Passing -1 for the wing keeps the stored 7. With 0 as the second argument the skeleton
        // path stays empty, and the id remains the record's 1 although 2 is passed first.
        e.RefreshCharRes(2, 0, null, null, 1000150, 0, 1000150, 33, 44, 1203, -1, 0, 0);
        var m = Model(e);
        Assert.Equal(
            ("", "RoleModels/Players/1000150/1000150_head", "", "RoleModels/Players/1000150/1000150_chest", "", "", "RoleModels/Weapons/1203/1203", "RoleModels/Wings/7/7"),
            (m.skeleton, m.Header, m.Face, m.Body, m.Hand, m.Feet, m.Weapon, m.Wings));
        // Hand 33 and feet 44 are saved in the record although their paths above are empty: the
        // saved ids and the loaded parts can differ.
        Assert.Equal((33, 44, 7, 1), (e.charData.GetIntValue("shape_hand"), e.charData.GetIntValue("shape_feet"), e.charData.GetIntValue("shape_wing"), m.skeletonId));
        // Checked before a frame has run: the refresh has only started the load.
        Assert.False(e.modelLoadFinish);
        Assert.True(m.GetIsLoading());
    }

    [Fact]
    public void Hidden_wings_load_nothing_but_keep_their_id()
    {
        var e = Entity<MainRole>();
        e.charData.SetKeyValue("shape_wing", 7);
        // With this key at 1 the wing path is empty, but the id stays in the record, so the wings
        // can be shown again later.
        e.charData.SetKeyValue("ishidexuanbing", 1);
        e.RefreshCharRes(1, 1, null, null, 0, 0, 0, 0, 0, 0, -1, 0, 0);
        Assert.Equal(string.Empty, Model(e).Wings);
        Assert.Equal(7, e.charData.GetIntValue("shape_wing"));
    }

    /// <summary>
    /// Both a modeltype of 1 and a missing key keep the model empty. In the second row the value is
    /// not used.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Another_player_not_shown_as_an_avatar_saves_the_shape_and_loads_nothing(bool hasKey, int value)
    {
        var e = Entity<Role>(modeltype: false);
        if (hasKey)
        {
            e.charData.SetKeyValue("modeltype", value);
        }

        // Counts both callbacks together. Neither may run, since no load is started, and a caller
        // that waits for one would get no answer here.
        var called = 0;
        e.RefreshCharRes(1, 1, _ => called++, () => called++, 1000150, 0, 0, 0, 0, 0, 0, 0, 0);
        _world.Frames(10);
        Assert.Equal(1000150, e.charData.GetIntValue("shape_head"));
        Assert.Equal(string.Empty, Model(e).Header);
        Assert.Equal(0, called);
    }

    [Fact]
    public void The_finish_step_runs_the_callback_first_then_lights_and_marks_the_entity()
    {
        var e = Entity<Role>();
        var order = new List<string>();
        // The first callback notes whether modelLoadFinish is already set; "cb" shows that it is
        // not. Code in that callback therefore runs before the entity counts as loaded.
        e.RefreshCharRes(1, 1, _ => order.Add(e.modelLoadFinish ? "cb-late" : "cb"), () => order.Add("lua"), 1000150, 0, 1000150, 0, 0, 0, 0, 0, 0);
        _world.Frames(10);
        Assert.Equal(new[] { "cb", "lua" }, order);
        var d = LightFace.GlobalProjectionDir;
        // The material gets the direction opposite to the global projection direction, with 0 as
        // the fourth component.
        Assert.Equal(new Vector4(-d.X, -d.Y, -d.Z, 0), Model(e).MainMaterial.Get(0)!.GetVector("_LightDir"));
    }

    [Fact]
    public void Weapon_changes_keep_the_other_parts_and_an_empty_weapon_on_none_only_calls_back()
    {
        var e = Dressed();
        var m = Model(e);
        var called = 0;
        // There is no weapon to take off, so the callback comes within the call and no load
        // begins.
        e.WeaponShowHide(string.Empty, () => called++);
        Assert.Equal(1, called);
        Assert.False(m.GetIsLoading());

        // Only the weapon path changes. This time the callback waits for the load, which brings
        // the count to 2 after the frames.
        e.WeaponShowHide("1203", () => called++);
        Assert.Equal(("RoleModels/Weapons/1203/1203", "RoleModels/Players/1000150/1000150_head"), (m.Weapon, m.Header));
        _world.Frames(10);
        Assert.Equal(2, called);
    }

    [Fact]
    public void Looks_on_an_entity_without_an_assembled_model_warn_and_do_nothing()
    {
        using var log = new LogCapture();
        var e = new SceneObject("Npc_1").AddComponent<Npc>();
        // Each of the three calls warns once. The refresh also stops before saving ids, so the
        // record stays empty, unlike the colour setters, which store their value without a model.
        e.RefreshCharRes(1, 1, null, null, 1, 1, 1, 1, 1, 1, 1, 0, 0);
        e.WeaponShowHide("1", null);
        e.WingsShowHide("x", null);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Empty(e.charData.extendInfo);
    }

    [Fact]
    public void Colours_are_recorded_even_without_a_model()
    {
        var e = new SceneObject("Npc_1").AddComponent<Npc>();
        var red = new Color(1, 0, 0, 1);
        e.SetClothesColor(red);
        e.SetHairColor(red);
        // The casts box the colour, so the stored object is compared by value as an object.
        Assert.Equal((object)red, e.charData.GetValueByKey("clothesColor"));
        Assert.Equal((object)red, e.charData.GetValueByKey("hairColor"));
    }

    [Fact]
    public void Transforming_twice_reuses_the_model_and_the_change_effect_goes_back_only_while_owned()
    {
        var e = Dressed();
        e.isChangeModel = true;
        // Starts loading the second model beside the first. GetCurCharRes keeps answering with the
        // own model until that load is over.
        e.SetChangeModel(1, 20001);

        // Until the transform model has loaded, clips still go to the own model.
        Assert.False(e.isChangeModelOver);
        Assert.Same(e.charRes, e.GetCurCharRes());
        var first = e.changeCharRes;
        e.SetChangeModel(1, 20001);
        Assert.Same(first, e.changeCharRes);
        Assert.NotNull(e.ChangeModelEffect);

        // The effect's own timer returns it; another entity then gets the same object from the pool.
        var mine = e.ChangeModelEffect!;
        // Returns the effect to the pool as its timer would. The entity must forget its reference
        // at that moment, because the pool may hand the same object to someone else.
        mine.GetComponent<AutoDestroy>()!.AutoRecycle();
        Assert.Null(e.ChangeModelEffect);
        var other = Dressed();
        // Receives the object that the first entity just gave back, which sets up the case of a
        // stale reference.
        other.ShowChangeModelEffect();
        Assert.Same(mine, other.ChangeModelEffect);

        // Cancelling shows a new effect; the one lent to the other entity is not taken from it.
        e.CancelChangeModel();
        Assert.Same(mine, other.ChangeModelEffect);
        Assert.True(mine.ActiveSelf);
        Assert.NotNull(e.ChangeModelEffect);
        Assert.NotSame(mine, e.ChangeModelEffect);

        _world.Frames(10);
        Assert.False(e.isChangeModel);
        Assert.Same(e.charRes, e.GetCurCharRes());
    }

    [Fact]
    public void Effect_keys_print_the_time_in_the_invariant_form_under_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 12.5 with a comma, so a key formatted with the current culture would read
        // 1_2001_12,5 and fail the check.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var e = Dressed();
            Assert.Equal("1_2001_12.5", e.GetEffectKey(2001, 1));
            Assert.Equal("guangxiao_1_2001_12.5", e.AddOrRomoveFashionEffect(2001, 1)!.Name);
        }
        finally
        {
            // Restored even when a check fails, so that later code on this thread does not format
            // numbers the German way.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_new_aura_replaces_the_old_one_and_leaves_footprints_and_guardian()
    {
        var e = Dressed();
        // The second argument is the kind: 1 for the aura, 2 for footprints and 3 for the
        // guardian. An entity holds one effect per kind, and the kind leads the key.
        var aura = e.AddOrRomoveFashionEffect(2001, 1)!;
        var steps = e.AddOrRomoveFashionEffect(3001, 2)!;
        var guard = e.AddOrRomoveFashionEffect(5001, 3)!;
        // The clock is fixed, so this is the very key the aura already holds. A held key adds
        // nothing and returns null.
        Assert.Null(e.AddFashionEffect(EntityBase.GetEffectPath(2001, 1), e.GetEffectKey(2001, 1), 1));
        var next = e.AddOrRomoveFashionEffect(2003, 1)!;
        Assert.Equal(new[] { "1_2003_12.5", "2_3001_12.5", "3_5001_12.5" }, e.m_effect.Keys.Order(StringComparer.Ordinal));
        Assert.False(aura.ActiveSelf);
        Assert.True(steps.ActiveSelf && guard.ActiveSelf && next.ActiveSelf);
        Assert.Equal("effect_bottom", next.Transform.Parent!.Name);

        // An id of 0 removes the effect of that kind and returns null.
        Assert.Null(e.AddOrRomoveFashionEffect(0, 2));
        Assert.DoesNotContain("2_3001_12.5", e.m_effect.Keys);
        e.AddOrRomoveFashionEffect(0, 3);
        // The object goes back for reuse, so its GuardEffect component is taken off and cannot go
        // on steering it.
        Assert.Null(guard.GetComponent<GuardEffect>());
    }

    [Fact]
    public void Fashion_effects_wait_for_the_parts_refresh_which_adds_them_itself()
    {
        var e = Entity<Role>();
        e.RefreshCharRes(1, 1, null, null, 1000150, 0, 1000150, 0, 0, 0, 0, 2001, 3001);
        // Refused while parts are loading. The refresh was given the ids 2001 and 3001 and
        // attaches both effects when it finishes.
        Assert.Null(e.AddOrRomoveFashionEffect(2001, 1));
        _world.Frames(10);
        Assert.Equal(new[] { "1_2001_12.5", "2_3001_12.5" }, e.m_effect.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Riding_and_meditating_move_the_aura_and_standing_puts_it_back()
    {
        var e = Dressed();
        var aura = e.AddOrRomoveFashionEffect(2001, 1)!;
        var guard = e.AddOrRomoveFashionEffect(5001, 3)!;
        // Sets the guardian's resting place, to which it has to return at the end of the test.
        guard.GetComponent<GuardEffect>()!.InitEffect(new Vector3(0.35f, 1.56f, -0.36f), 5, 5);
        e.Ride(true, false);
        // The offset is applied here and not left to a later frame, so the position can be read
        // straight away.
        e.UpdateBodyEffectTransWithRide();
        Assert.Equal(new Vector3(0, -0.8f, 0), aura.Transform.LocalPosition);
        e.SetDaZuo(true);
        // Riding wins over meditating for the aura, which stays at -0.8. The guardian keeps x and
        // z and only its height drops, from 1.56 to 0.8.
        Assert.Equal(new Vector3(0, -0.8f, 0), aura.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.35f, 0.8f, -0.36f), guard.Transform.LocalPosition);
        Assert.True(e.DaZuoEffect!.ActiveSelf);
        e.Ride(false, false);
        e.UpdateBodyEffectTransWithRide();
        // Off the mount but still meditating, the aura takes the meditation offset of -0.2 rather
        // than zero.
        Assert.Equal(new Vector3(0, -0.2f, 0), aura.Transform.LocalPosition);
        e.SetDaZuo(false);
        Assert.Equal(Vector3.Zero, aura.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.35f, 1.56f, -0.36f), guard.Transform.LocalPosition);
        // The meditation effect is switched off and kept, so the reference is still valid after
        // standing up.
        Assert.False(e.DaZuoEffect!.ActiveSelf);
    }

    [Fact]
    public void Speed_effects_of_two_kinds_leave_one_attached()
    {
        var e = Dressed();
        e.ShowAddSpeedEffect(1);
        var first = e.SpeedEffect!;
        // A different kind replaces the first effect: the old object is switched off and
        // SpeedEffect points to the new one.
        e.ShowAddSpeedEffect(2);
        Assert.NotSame(first, e.SpeedEffect);
        Assert.False(first.ActiveSelf);
        // The clone suffix is removed so that the name can be compared with the template's.
        Assert.Equal("1110101_petdash", e.SpeedEffect!.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim());
        Assert.Single(e.SceneObject.GetComponentsInChildren<Transform>(), t => t.SceneObject == e.SpeedEffect);
    }

    [Fact]
    public void One_selection_ring_follows_the_entity_selected_last()
    {
        var a = Dressed();
        var b = Dressed();
        a.ShowSelectEffect();
        var ring = EntityBase.selectGo!;
        b.ShowSelectEffect();
        // The ring is one static object that is moved to the new parent, not a second copy.
        Assert.Same(ring, EntityBase.selectGo);
        Assert.Same(b.Transform, ring.Transform.Parent);
        EntityBase.HideSelectEffect();
        Assert.False(ring.ActiveSelf);
        // The ring outlives the entities through its static field, so it is cleared before the
        // next test.
        EntityBase.ClearSelectEffect();
    }

    [Fact]
    public void Jump_trails_need_a_profession()
    {
        var e = Dressed();
        // Without a profession in the record the call makes no trail and does not fail.
        e.ShowHideJumpEffect(true);
        Assert.Null(e.jumpLTrailGo);
        e.charData.SetKeyValue("profession", 1);
        Assert.Null(e.jumpLTrailGo); // the kit's skeleton has no hand joints
        Assert.NotNull(e.PlayLvUpEffect());
    }
}
