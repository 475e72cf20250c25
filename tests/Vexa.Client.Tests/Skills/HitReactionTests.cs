/*
 * Checks what a hit does to its target: which reaction plays, which damage numbers appear and
 * when, and whether it flashes or is knocked back. Target builds a world with reaction timelines
 * and one skill, and collects the numbers shown. Tests then pass a table made by Hit to ExecuteHit
 * and read the controller's state, with frames run where an effect takes time. The returned world
 * belongs to the test, which disposes it.
 */
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Engine;
using HurtType = Vexa.Client.Skills.SkillController.eHurtType;

namespace Vexa.Client.Tests.Skills;

public sealed class HitReactionTests
{
    /// <summary>
    /// A reaction that plays one animation and ends; the same tree serves all three reaction ids.
    /// </summary>
    private const string Reaction = """
        {"root":{"task":"Sequence","children":[{"task":"PlayHitAnimation","fields":{"m_State":"hurt","m_isExecute":{"var":"IsExecute"}}}]}}
        """;

    /// <summary>
    /// The wait of 5 seconds keeps the skill running, so a hit can arrive in the middle of it.
    /// </summary>
    private const string Skill = """
        {"root":{"task":"Sequence","children":[
          {"task":"PlayAnimator","fields":{"m_State":"attack01","m_isExecute":{"var":"IsExecute"}}},{"task":"Wait","fields":{"waitTime":5}}]}}
        """;

    /// <summary>
    /// Makes a hit table from just the given pairs; keys that are left out are absent, which lets a
    /// test rely on the controller's defaults. A repeated key throws, because ToDictionary does not
    /// accept duplicates.
    /// </summary>
    private static ScriptTable Hit(params (string Key, object? Value)[] values) =>
        ScriptTable.From(values.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// Registers the timelines before the entity is made, and gives the model clips for the two
    /// states they play. The event handler keeps the number and drops its second argument.
    /// </summary>
    private static (SkillWorld World, SkillController Ctrl, List<int> Shown) Target<T>()
        where T : EntityBase, new()
    {
        var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/common/hit/10001", Reaction);
        world.AddTimeline("SkillLibrary/common/hit/20024", Reaction);
        world.AddTimeline("SkillLibrary/common/hit/30001", Reaction);
        world.AddTimeline("SkillLibrary/role/1001", Skill);
        var (_, ctrl, _) = world.Make<T>("7", clips: [("hurt", 0.4f), ("attack01", 1f)]);
        var shown = new List<int>();
        ctrl.NumberShown += (n, _) => shown.Add(n);
        return (world, ctrl, shown);
    }

    /// <summary>
    /// For attacker 1 the first entry of the list is used, and for hpType 13 the second. A zero
    /// there falls back to 10001, or to 20024 for hpType 13, as does a missing list to 10001.
    /// Attacker 5 gets 10001 whatever the list says.
    /// </summary>
    public static TheoryData<int, int, double[]?, int> ReactionIds => new()
    {
        { 5, 0, new double[] { 30001 }, 10001 },
        { 1, 0, new double[] { 30001, 0 }, 30001 },
        { 1, 0, new double[] { 0, 30001 }, 10001 },
        { 1, 13, new double[] { 5, 0 }, 20024 },
        { 1, 13, new double[] { 5, 30001 }, 30001 },
        { 1, 0, null, 10001 },
    };

    [Theory]
    [MemberData(nameof(ReactionIds))]
    public void The_reaction_id_comes_from_the_hurt_list_unless_a_pet_hit(int attacker, int hpType, double[]? hurt, int expected)
    {
        var (world, ctrl, _) = Target<Monster>();
        using var _w = world;

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpType", hpType), ("hpNum", -10), ("HurtType", hurt)), attacker);

        Assert.Equal(expected, ctrl.hitTable!.HurtID);
    }

    /// <summary>
    /// Expected answers: a miss or an invincible target gives 3, a normal hurt on an idle target
    /// gives 1, and one during a skill gives 2. A knock-back turns that 2 into 1, as the last row
    /// shows while the skill is starting.
    /// </summary>
    [Theory]
    [InlineData(HurtType.Miss, false, false, false, 3)]
    [InlineData(HurtType.Invincible, false, false, false, 3)]
    [InlineData(HurtType.NormalHurt, false, false, false, 1)]
    [InlineData(HurtType.NormalHurt, true, false, false, 2)]
    [InlineData(HurtType.NormalHurt, true, true, false, 2)]
    [InlineData(HurtType.NormalHurt, true, true, true, 1)]
    public void Can_play_answers_by_hurt_kind_skill_state_and_knock_back(HurtType kind, bool skill, bool starting, bool knockBack, int expected)
    {
        var (world, ctrl, _) = Target<Monster>();
        using var _w = world;
        if (skill)
        {
            ctrl.UseSkillByTable(SkillWorld.Table(1001), default, default, null, 0);
            if (!starting)
            {
                ctrl.SkillReset("x");
                // Empties a private field by reflection to reach the state of a running skill that
                // is no longer starting. The name is a string, so renaming the field compiles but
                // makes this line throw.
                typeof(SkillController).GetField("m_currentID", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(ctrl, string.Empty);
            }
        }

        // The table is set directly, so CanPlay is tested without the rest of ExecuteHit. Both
        // coordinates are non-zero for a knock-back.
        ctrl.hitTable = new SkillController.HitTable { hpType = kind, backPosX = knockBack ? 2 : 0, backPosZ = knockBack ? 3 : 0 };

        Assert.Equal(expected, ctrl.CanPlay());
    }

    /// <summary>
    /// The hit names neither a kind nor a reaction, so it counts as NormalHurt and plays 10001. One
    /// call must start the reaction, set the flash time, show the number and run the damage
    /// callback, all without a frame.
    /// </summary>
    [Fact]
    public void A_damaging_hit_on_an_idle_monster_reacts_flashes_shows_and_calls_back()
    {
        var (world, ctrl, shown) = Target<Monster>();
        using var _w = world;
        var calls = new List<(int, HurtType)>();
        ctrl.RegisterDamage((n, k) => calls.Add((n, k)), true);

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpNum", -500)), 1);

        Assert.Equal("10001", ctrl.m_curSkill?.skillId);
        Assert.Equal(SkillController.eBeHitType.NormalHit, ctrl.HitType);
        Assert.Equal(0.35f, ctrl.HighLightTime);
        Assert.Equal([-500], shown);
        Assert.Equal([(-500, HurtType.NormalHurt)], calls);
    }

    /// <summary>
    /// The highlight is set to 0.6 within the call itself, still holds after 6 frames and is 0
    /// after 21, when the 0.5 seconds are over. The task reference must then be cleared.
    /// </summary>
    [Fact]
    public void A_timed_flash_lights_at_once_and_goes_back_to_zero_after_its_real_time()
    {
        using var world = new SkillWorld();
        var (_, ctrl, model) = world.Make<Monster>("9");
        // Shader registration outlives a single test, so it is done just when the lookup finds
        // nothing.
        if (Vexa.Engine.Rendering.Shader.Find(Vexa.Client.Models.ModelShaders.Actor) is null)
        {
            Vexa.Client.Models.ModelShaders.Register();
        }

        var material = new Vexa.Engine.Rendering.Material(Vexa.Engine.Rendering.Shader.Find(Vexa.Client.Models.ModelShaders.Actor)!);
        model.MainMaterial.AddMat(material);
        ctrl.HighLightTime = 0.5f;

        ctrl.PlayHighLigh();
        Assert.Equal(0.6f, material.GetFloat("_HighLight"));
        world.Frames(6);
        Assert.Equal(0.6f, material.GetFloat("_HighLight"));
        world.Frames(15);
        Assert.Equal(0f, material.GetFloat("_HighLight"));
        Assert.Null(ctrl.m_HighLighTask);
    }

    /// <summary>
    /// Reaction and flash go together, while the number is decided apart from them: a miss shows a
    /// number but does not react, SKILLHP does neither, and ROBOT does both even with 0 damage.
    /// </summary>
    [Theory]
    [InlineData(HurtType.Miss, -100, false, true)]
    [InlineData(HurtType.SKILLHP, 0, false, false)]
    [InlineData(HurtType.ROBOT, 0, true, true)]
    public void The_hurt_kind_decides_reaction_and_number(HurtType kind, int hp, bool reacts, bool number)
    {
        var (world, ctrl, shown) = Target<Monster>();
        using var _w = world;

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpType", (int)kind), ("hpNum", hp)), 1);

        Assert.Equal(reacts, ctrl.m_curSkill is not null);
        Assert.Equal(reacts, ctrl.HighLightTime > 0);
        Assert.Equal(number, shown.Count == 1);
    }

    /// <summary>
    /// A zero in either coordinate means no knock-back, so a push along one axis alone does not
    /// move the target.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(2, 0, false)]
    [InlineData(0, 3, false)]
    public void A_knock_back_needs_both_coordinates(float x, float z, bool moves)
    {
        var (world, ctrl, _) = Target<Monster>();
        using var _w = world;
        world.Frames(1);

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpNum", -5), ("backPosX", x), ("backPosZ", z)), 1);

        Assert.Equal(moves, ctrl.m_Moveing);
    }

    /// <summary>
    /// Shares are in ten-thousandths: 2500 of -1000 is -250 and 7500 is -750. Stamps are in
    /// milliseconds. After 6 frames of 0.05 seconds, 0.3 seconds have passed and the second share
    /// is still due; after 4 more, 0.5 seconds have passed the stamp of 400.
    /// </summary>
    [Fact]
    public void A_split_hit_shows_its_first_share_at_once_and_the_next_after_the_stamp_difference()
    {
        var (world, ctrl, shown) = Target<Monster>();
        using var _w = world;

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpNum", -1000), ("divideNum", new[] { 2500, 7500 }), ("divideTime", new[] { 0, 400 })), 1);
        Assert.Equal([-250], shown);
        world.Host.RunFrames(6, 0.05f);
        Assert.Equal([-250], shown);
        world.Host.RunFrames(4, 0.05f);

        Assert.Equal([-250, -750], shown);
        // The pending list must be empty once the last share is shown.
        Assert.Empty(ctrl.m_HpList);
    }

    /// <summary>
    /// Each share needs its own stamp, so two shares with one stamp show nothing at all, not even
    /// the full number. Equal stamps leave no difference to wait for, so the three shares appear in
    /// order within the call.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2500, 7500 }, new[] { 0 }, new int[0])]
    [InlineData(new[] { 2500, 2500, 5000 }, new[] { 0, 0, 0 }, new[] { -250, -250, -500 })]
    public void Split_lists_of_unequal_length_show_nothing_and_flat_stamps_show_at_once(int[] shares, int[] stamps, int[] expected)
    {
        var (world, ctrl, shown) = Target<Monster>();
        using var _w = world;

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpNum", -1000), ("divideNum", shares), ("divideTime", stamps)), 1);

        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Rounds down, not towards zero: a share of 1 of -1 is -0.0001 and becomes -1, while 3333 of
    /// 1000 is 333.3 and becomes 333. In the last row the product is far beyond 32 bits and must
    /// still come back exact, so neither int nor float arithmetic would do.
    /// </summary>
    [Theory]
    [InlineData(3000, 1000, 300)]
    [InlineData(3000, -1000, -300)]
    [InlineData(2500, -1000, -250)]
    [InlineData(3333, 1000, 333)]
    [InlineData(1, -1, -1)]
    [InlineData(10000, -2147483647, -2147483647)]
    public void A_segment_is_the_floor_of_its_share_of_the_hit(int share, int hp, int expected) =>
        Assert.Equal(expected, SkillController.SegmentDamage(share, hp));

    /// <summary>
    /// The target's own skill is not interrupted: the current skill stays 1001 and the hit is just
    /// marked. The effect path is built from the first HurtType entry.
    /// </summary>
    [Fact]
    public void A_hit_during_the_entitys_own_skill_marks_it_and_names_the_hit_effect()
    {
        var (world, ctrl, _) = Target<Monster>();
        using var _w = world;
        ctrl.UseSkillByTable(SkillWorld.Table(1001), default, default, null, 0);

        ctrl.ExecuteHit(Hit(("showHp", 1), ("hpNum", -5), ("HurtType", new[] { 30001 })), 1);

        Assert.Equal(SkillController.eBeHitType.ExecuteSkillHit, ctrl.HitType);
        Assert.Equal("Prefab/Skill/other/30001", ctrl.currentHitPath);
        Assert.Equal("1001", ctrl.m_curSkill!.skillId);
    }

    /// <summary>
    /// The 2-second wait is replaced by one of 0.1 seconds. Without the stop, the old wait would go
    /// on beside the new one and could reset the hit again later.
    /// </summary>
    [Fact]
    public void A_new_hit_reset_wait_stops_the_earlier_one()
    {
        var (world, ctrl, _) = Target<Monster>();
        using var _w = world;

        ctrl.StartHitTask(2);
        var first = ctrl.m_skillHitTask!;
        ctrl.StartHitTask(0.1f);
        world.Frames(2);

        Assert.False(first.Running);
        world.Frames(6);
        Assert.Null(ctrl.m_skillHitTask);
    }
}
