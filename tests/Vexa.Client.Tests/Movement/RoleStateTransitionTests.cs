/*
 * Checks the bit flags that hold a role's state: which of them block moving and skills, how masks
 * are added and removed, what listeners are told, and how the fight flag times out. Flags builds
 * the component with a listener that records its notifications, and the tests compare that record
 * with curState. Simulated frames drive the fight timer.
 */
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using S = Vexa.Client.Movement.RoleStateTransition.RoleState;

namespace Vexa.Client.Tests.Movement;

public sealed class RoleStateTransitionTests
{
    /// <summary>
    /// An out parameter can't be captured by a lambda, so the listener fills a local list and told
    /// refers to that same list. It goes on growing after the method returns.
    /// </summary>
    private static RoleStateTransition Flags(out List<(int Mask, string Kind)> told)
    {
        var flags = new SceneObject("role").AddComponent<RoleStateTransition>();
        var seen = new List<(int, string)>();
        flags.AddListener("spy", (mask, kind) => seen.Add((mask, kind)));
        told = seen;
        return flags;
    }

    /// <summary>
    /// SkillMoving lifts the block that SkillActing puts on moving, though not the one on skills,
    /// and it doesn't help a dead role. Inoperable, Dash and Horse block neither.
    /// </summary>
    [Theory]
    [InlineData(S.None, true, true)]
    [InlineData(S.SkillActing, false, false)]
    [InlineData(S.SkillActing | S.SkillMoving, true, false)]
    [InlineData(S.Inoperable, true, true)]
    [InlineData(S.Dash | S.Horse, true, true)]
    [InlineData(S.Constraint, false, true)]
    [InlineData(S.CantMoveCanSkill, false, true)]
    [InlineData(S.Jumping, false, false)]
    [InlineData(S.UnderCtrl, false, false)]
    [InlineData(S.Dead | S.SkillMoving, false, false)]
    public void CanMoveAndCanSkillFollowTheirBlockingFlags(S state, bool canMove, bool canSkill)
    {
        using var world = new EntityWorld(ground: false);
        var flags = Flags(out _);
        flags.AddState((int)state);
        Assert.Equal((canMove, canSkill), (flags.CanMove(), flags.CanSkill()));
    }

    [Fact]
    public void APartlyNewMaskAddsNothingAndRemovalTellsTheMaskAsked()
    {
        using var world = new EntityWorld(ground: false);
        var flags = Flags(out var told);
        flags.AddState(RoleStateTransition.Jumping);
        // Mask 3 includes Jumping, bit 1, which is set already, so the whole mask is refused and
        // its other bit isn't set either.
        flags.AddState(3);
        Assert.False(flags.IsInState(RoleStateTransition.SkillActing));

        flags.AddState(RoleStateTransition.SkillMoving);
        // Of mask 6 just the 4 is set, yet the listener hears 6, the mask that was asked for. The
        // second call finds nothing to remove and tells nobody.
        flags.RemoveState(6);
        flags.RemoveState(6);
        Assert.Equal([(1, "addstate"), (4, "addstate"), (6, "removestate")], told);
        Assert.Equal(RoleStateTransition.Jumping, flags.curState);
    }

    [Fact]
    public void FightClearsAfterSevenSecondsOfConnectedPlayAndARenewalRestartsTheTimerSilently()
    {
        using var world = new EntityWorld(ground: false);
        var flags = Flags(out var told);
        var lost = false;
        flags.LinkLost = () => lost;
        world.Frames(1);
        flags.AddState(RoleStateTransition.Fight);
        // 30 frames of 0.1 s count 3 s towards the 7. The 100 frames that follow would be 10 s,
        // but with the link lost they don't count.
        world.Host.RunFrames(30, 0.1f);
        lost = true;
        world.Host.RunFrames(100, 0.1f);
        Assert.True(flags.IsInState(RoleStateTransition.Fight));
        lost = false;

        // 3 s connected so far; a renewal notifies nobody and starts the 7 s over.
        flags.AddState(RoleStateTransition.Fight);
        Assert.Single(told);
        // 6.5 s after the renewal the flag still stands; with the earlier 3 s kept it would have
        // gone. Ten more frames make 7.5 s and clear it.
        world.Host.RunFrames(65, 0.1f);
        Assert.True(flags.IsInState(RoleStateTransition.Fight));
        world.Host.RunFrames(10, 0.1f);
        Assert.False(flags.IsInState(RoleStateTransition.Fight));
        Assert.Equal((8, "removestate"), told[^1]);

        // Fight together with another bit leaves the timer alone.
        flags.autoResetFightTime = 1;
        flags.AddState(RoleStateTransition.Fight | RoleStateTransition.Horse);
        Assert.Equal(1, flags.autoResetFightTime);
    }

    [Fact]
    public void AListenerNameIsTakenOnceAndTheResetsTellNobody()
    {
        using var world = new EntityWorld(ground: false);
        var flags = Flags(out var told);
        var other = 0;
        // The name is taken, so this listener is ignored and the first one stays.
        flags.AddListener("spy", (_, _) => other++);
        flags.AddState(RoleStateTransition.Dash);
        Assert.Equal(0, other);
        // Replaces the whole mask, so Dash is gone and Dead stands alone.
        flags.ClearStateWhenDead();
        Assert.Equal(RoleStateTransition.Dead, flags.curState);
        flags.RecycleClearStateInfo();
        Assert.Equal(0, flags.curState);
        flags.RemoveListener("spy");
        flags.AddState(RoleStateTransition.Dash);
        // The one entry is the first Dash. Neither reset was reported, and the last Dash came
        // after the listener had been removed.
        Assert.Single(told);
    }
}
