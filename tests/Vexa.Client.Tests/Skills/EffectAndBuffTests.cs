/*
 * Checks how skill effects are timed, placed, scaled and pooled, and how buffs load, share and
 * release their effects. The effect tests call EffectRules directly or run a PlayEffect task
 * inside a SkillWorld. The buff tests register a template under a resource path, add or remove
 * buffs on a monster, and run frames so that the queued loads finish before the results are read.
 * Pool, resources and lookup cache are reached through static members, so tests use their own buff
 * numbers or clear the cache first.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.Skills.Tasks;
using Vexa.Engine;
using Vexa.Engine.Behaviours;
using Vexa.Engine.Particles;

namespace Vexa.Client.Tests.Skills;

public sealed class EffectAndBuffTests
{
    /// <summary>
    /// Builds an effect whose particles sit on a child, so the code under test has to search the
    /// descendants. AutoDestroy and ParticleDelay are added to the root, and just when a value is
    /// given.
    /// </summary>
    private static SceneObject Effect(bool loop = false, float duration = 1, float lifetime = 1, float rate = 10, float? autoDestroy = null, float[]? delays = null)
    {
        var obj = new SceneObject("fx");
        var child = new SceneObject("sparks");
        child.Transform.SetParent(obj.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        // Keeps the particles from starting on their own.
        ps.playOnAwake = false;
        ps.loop = loop;
        ps.duration = duration;
        ps.startLifetime = lifetime;
        ps.rateOverTime = rate;
        if (autoDestroy is { } life)
        {
            obj.AddComponent<AutoDestroy>().lifetime = life;
        }

        if (delays is not null)
        {
            obj.AddComponent<ParticleDelay>().delays = delays.ToList();
        }

        return obj;
    }

    /// <summary>
    /// The expected seconds for each kind. The default particles have a duration of 1 and a
    /// lifetime of 1, and most calls pass a base time of 2.
    /// </summary>
    public static TheoryData<string, float> PlayTimes => new()
    {
        { "loop PlayEffect", 2f },
        { "loop other", -1f },
        { "auto destroy", 3f },
        { "delay", 2.5f },
        { "delay buff", 2f },
        { "long particles", 4f },
        { "no emission", 2f },
    };

    /// <summary>
    /// A loop gives the time passed as third argument, 2 or -1. AutoDestroy's 3 replaces the base
    /// of 2. Delays of 0.5 and 0.2 add 0.5, not their sum, giving 2.5, and add nothing with the
    /// flags of the buff case. A duration of 4 with a lifetime of 1 gives 4, not 5. At an emission
    /// rate of 0 the same duration is ignored and 2 remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayTimes))]
    public void The_play_time_follows_loops_lifetimes_auto_destroy_and_delays(string kind, float expected)
    {
        using var world = new SkillWorld();
        var time = kind switch
        {
            "loop PlayEffect" => EffectRules.PlayTime(Effect(loop: true), 2, 2, true, true, true),
            "loop other" => EffectRules.PlayTime(Effect(loop: true), 2, -1, true, true, true),
            "auto destroy" => EffectRules.PlayTime(Effect(autoDestroy: 3), 2, -1, true, true, true),
            "delay" => EffectRules.PlayTime(Effect(delays: [0.5f, 0.2f]), 2, -1, true, true, true),
            "delay buff" => EffectRules.PlayTime(Effect(delays: [0.5f]), 2, -1, false, true, false),
            "long particles" => EffectRules.PlayTime(Effect(duration: 4, lifetime: 1), 2, -1, true, true, true),
            _ => EffectRules.PlayTime(Effect(duration: 4, lifetime: 1.5f, rate: 0), 2, -1, true, true, true),
        };

        // Compared to three decimals, since the times are float sums.
        Assert.Equal(expected, time, 3);
    }

    /// <summary>
    /// A following effect becomes a child of the joint and takes the offset as its local position.
    /// Otherwise it has no parent and stands at the skill point, or at the joint when the point is
    /// zero, so a zero vector means that no point was given. The offset is not added in that case,
    /// and the joint's rotation is copied just when asked for.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void Placement_follows_the_parent_or_stands_at_the_skill_point(bool follow, bool skillPoint, bool rotate)
    {
        using var world = new SkillWorld();
        var parent = new SceneObject("joint").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var effect = new SceneObject("fx").Transform;
        var point = skillPoint ? new Vector3(9, 0, 9) : Vector3.Zero;

        EffectRules.Place(effect, parent, follow, rotate, new Vector3(0, 0.5f, 0), point);

        if (follow)
        {
            Assert.Same(parent, effect.Parent);
            Assert.Equal(new Vector3(0, 0.5f, 0), effect.LocalPosition);
        }
        else
        {
            Assert.Null(effect.Parent);
            Assert.Equal(skillPoint ? point : parent.Position, effect.Position);
            Assert.Equal(rotate ? parent.Rotation : Quaternion.Identity, effect.Rotation);
        }
    }

    /// <summary>
    /// The effect index of 9 lies beyond the effect list. The Wait of 9 seconds keeps the tree
    /// running while the test inspects it.
    /// </summary>
    private const string EffectTree = """
        {"root":{"task":"Sequence","children":[{"task":"PlayEffect","fields":{"m_parentName":"exp_center","index":9}},{"task":"Wait","fields":{"waitTime":9}}]}}
        """;

    [Fact]
    public void A_play_effect_beyond_the_effect_list_still_plays_scaled_but_is_not_listed()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", EffectTree);
        var (_, ctrl, model) = world.Make<Monster>("1");
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        var task = ctrl.m_BehaviorTree!.FindTask<PlayEffect>()!;
        var template = Effect(size: 1f);
        // The prefab is set after the skill has built its tree but before the first frame runs the
        // task, so PlayEffect finds it when it starts.
        task.effectPrefab = template;

        world.Frames(1);

        var effect = task.effectGo!;
        Assert.Equal(model.GetJointTransform("exp_center")!.Position, effect.Transform.Position);
        Assert.DoesNotContain(effect, ((SharedObjectList)ctrl.m_BehaviorTree.GetVariable("EffectList")!).Value);
        // The template's start size of 1 becomes 0.8 on the spawned effect, which shows that the
        // scale reaches the particles.
        Assert.Equal(0.8f, effect.GetComponentsInChildren<ParticleSystem>()[0].startSize.max, 3);
        // Although it is missing from the effect list, the effect still carries the component that
        // returns it after its time.
        Assert.NotNull(effect.GetComponent<SkillAutoDestroy>());
    }

    /// <summary>
    /// An overload with one required float; a plain Effect() call still picks the version with
    /// optional parameters. Callers name the argument to make clear that it is a size and not a
    /// duration.
    /// </summary>
    private static SceneObject Effect(float size)
    {
        var e = Effect();
        e.GetComponentsInChildren<ParticleSystem>()[0].startSize = size;
        return e;
    }

    private static SceneObject BuffTemplate(string name, string particle)
    {
        var holder = new SceneObject(name);
        var fx = new SceneObject(particle);
        fx.Transform.SetParent(holder.Transform, false);
        var script = holder.AddComponent<BuffScript>();
        script.particleGo = fx;
        script.mount = "exp_center";
        return holder;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// variable right after unpacking the tuple.
    /// </summary>
    private static (SkillWorld World, Monster Entity, BuffManager Buffs, FakeModel Model) BuffWorld()
    {
        var world = new SkillWorld();
        var (entity, _, model) = world.Make<Monster>("b");
        return (world, entity, entity.buffMgr!, model);
    }

    /// <summary>
    /// The buff id is kept as state while the visual side is skipped altogether: nothing is queued
    /// for loading, so there is also nothing to attach after the frames.
    /// </summary>
    [Fact]
    public void A_buff_added_while_hidden_is_recorded_without_an_effect()
    {
        var (world, entity, buffs, _) = BuffWorld();
        using var _w = world;
        entity.screenShow = false;

        buffs.AddBuff(501, 501);
        world.Frames(3);

        Assert.True(buffs.HasBuff(501));
        Assert.Empty(buffs.buffs);
        Assert.Equal(0, buffs.buffLoader.QueuedCount);
    }

    /// <summary>
    /// The first AddBuff argument is the buff id and the second picks the resource. Buff 501 finds
    /// its template, while 502 asks for 999, which is not registered: that logs an error, yet the
    /// buff itself still counts as present.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_buff_attaches_its_effect_on_the_joint_and_a_missing_resource_is_logged(int framesWithoutBuffs)
    {
        var (world, _, buffs, model) = BuffWorld();
        using var _w = world;

        // An entity that stood long without any buff has its first one loaded all the same.
        world.Frames(framesWithoutBuffs);
        BuiltinResources.Register("Prefab/Skill/buff/501", ObjectTemplate.FromJson("501", """
            {"name":"501","objects":[{"id":1,"name":"501","components":[{"type":"BuffScript","fields":{"particleGo":{"ref":2},"mount":"exp_center"}}],
              "children":[{"id":2,"name":"aura"}]}]}
            """));

        buffs.AddBuff(501, 501);
        buffs.AddBuff(502, 999);
        // Loading is spread over frames, so the effect is looked up after these and not straight
        // after AddBuff.
        world.Frames(3);

        var effect = buffs.buffs[501]!;
        Assert.Same(model.GetJointTransform("exp_center"), effect.Transform.Parent);
        Assert.True(world.Log.Has(LogLevel.Error, "Buff load error!"));
        Assert.True(buffs.HasBuff(502));

        buffs.RemoveBuff(501);
        Assert.False(buffs.HasBuff(501));
        // A removed effect is moved to the park position instead of being left on the joint.
        Assert.Equal(BuffManager.ParkPosition, effect.Transform.Position);
    }

    /// <summary>
    /// A load that finishes must check that its buff is still wanted. The first half removes the
    /// buff while its load is queued; the second recycles the manager, which must drop the queue,
    /// the ids and the last status.
    /// </summary>
    [Fact]
    public void A_buff_removed_while_loading_attaches_nothing_and_recycle_drops_pending_loads()
    {
        var (world, _, buffs, _) = BuffWorld();
        using var _w = world;
        BuiltinResources.Register("Prefab/Skill/buff/601", ObjectTemplate.FromJson("601", """
            {"name":"601","objects":[{"id":1,"name":"601","components":[{"type":"BuffScript","fields":{"particleGo":{"ref":2},"mount":"exp_center"}}],
              "children":[{"id":2,"name":"aura601"}]}]}
            """));

        buffs.AddBuff(601, 601);
        buffs.RemoveBuff(601);
        world.Frames(3);
        Assert.True(world.Log.Has(LogLevel.Info, "Buff 601 has been removed!"));
        Assert.Empty(buffs.buffs);

        // Set to a value other than 0, so that the check after Recycle proves a reset.
        buffs.lastStatusEff = 7;
        buffs.AddBuff(602, 601);
        buffs.Recycle();
        world.Frames(3);
        Assert.Empty(buffs.buffs);
        Assert.Empty(buffs.buff_ids);
        Assert.Equal(0, buffs.lastStatusEff);
    }

    /// <summary>
    /// Buffs 701 and 702 name the same resource, so the second takes the effect already attached
    /// instead of spawning another. Removing one must not return it to the pool while the other
    /// still points at it.
    /// </summary>
    [Fact]
    public void Two_buffs_on_one_attached_effect_keep_it_until_the_last_goes()
    {
        var (world, _, buffs, model) = BuffWorld();
        using var _w = world;
        var pool = SkillEffectCache.cache.SkillEffectPool;
        BuiltinResources.Register("Prefab/Skill/buff/701", ObjectTemplate.FromJson("701", """
            {"name":"701","objects":[{"id":1,"name":"701","components":[{"type":"BuffScript","fields":{"particleGo":{"ref":2},"mount":"exp_center"}}],
              "children":[{"id":2,"name":"shared"}]}]}
            """));

        buffs.AddBuff(701, 701);
        world.Frames(3);
        buffs.AddBuff(702, 701);
        world.Frames(3);
        var shared = buffs.buffs[701]!;
        Assert.Same(shared, buffs.buffs[702]);

        buffs.RemoveBuff(701);
        // The effect must still be out of the pool and on its joint here; it goes back when 702 is
        // removed as well.
        Assert.True(pool.IsSpawned(shared));
        Assert.Same(model.GetJointTransform("exp_center"), shared.Transform.Parent);

        buffs.RemoveBuff(702);
        Assert.False(pool.IsSpawned(shared));
    }

    /// <summary>
    /// The first lookup stores the root and its descendants, so a child added later is not found.
    /// Destroying a stored entry makes the next lookup rebuild the store, and then the late child
    /// appears. Code that adds joints after a first Find must allow for this.
    /// </summary>
    [Fact]
    public void Find_caches_the_descendants_and_rebuilds_after_a_destroyed_entry()
    {
        using var world = new SkillWorld();
        // The store is static, so entries from other tests are cleared before the counting of
        // descendants starts.
        BuffManager.ClearCache();
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        a.SetParent(root, false);

        Assert.Same(root, BuffManager.Find(root, "root"));
        Assert.Same(a, BuffManager.Find(root, "a"));
        var late = new SceneObject("late").Transform;
        late.SetParent(root, false);
        Assert.Null(BuffManager.Find(root, "late"));

        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Same(late, BuffManager.Find(root, "late"));
    }
}
