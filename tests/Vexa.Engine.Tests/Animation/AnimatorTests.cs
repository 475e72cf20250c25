/*
 * Checks how the animator picks, enters and leaves states, and when clip events arrive. Rig gives
 * it clips and optional state definitions and binds them; the tests then step frames and read the
 * current state's name, the position of "Bone" or the Receiver's notes. Clips and states must be
 * in place before Rebind, which Rig calls last.
 */
using Vexa.Engine.Animation;
using Xunit;

namespace Vexa.Engine.Tests.Animation;

public class AnimatorTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
    }

    static AnimatorTests()
    {
        // Also notes whether the event carries a state; those sent by the animator do not, hence
        // "True" in the expected text.
        AnimationEvents.Register<Receiver>("Mark", (r, e) => r.Calls.Add($"Mark:{e.intParameter}:{e.animationState is null}"));
    }

    // A clip that moves "Bone" along x from 0 to the given distance over its length.
    private static AnimationClip Clip(string name, float distance, float length = 1f, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("Bone", "localPosition.x", AnimationCurve.Linear(0, 0, length, distance));
        return clip;
    }

    private static (Animator Animator, Transform Bone, Receiver Receiver) Rig(AnimationClip[] clips, params AnimatorStateDefinition[] states)
    {
        var root = new SceneObject("Rig");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var receiver = root.AddComponent<Receiver>();
        var animator = root.AddComponent<Animator>();
        animator.clips.AddRange(clips);
        animator.states.AddRange(states);
        // Binds after the bone is parented and both lists are filled. With no definitions given,
        // the clips themselves serve as states.
        animator.Rebind();
        return (animator, bone.Transform, receiver);
    }

    [Fact]
    public void Each_clip_is_a_state_and_the_first_one_plays_by_default()
    {
        using var engine = new TestEngine();
        var (animator, bone, _) = Rig([Clip("idle", 1f, 2f, WrapMode.Loop), Clip("buff", 4f)]);
        engine.Host.RunFrames(5, 0.1f);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);
        // 0.5 of 2 seconds is a quarter of the distance 1.
        Assert.Equal(0.25f, bone.LocalPosition.X, 3);
        Assert.True(animator.HasState(0, "buff"));
        Assert.False(animator.HasState(1, "buff"));
        Assert.Equal(["idle", "buff"], animator.animationClips.Select(c => c.Name));
    }

    [Fact]
    public void Play_enters_a_state_from_its_start_on_the_first_layer_that_has_it_and_a_once_clip_hands_over()
    {
        using var engine = new TestEngine();
        // The second layer's clip moves a bone the rig lacks, so only the first layer shows on "Bone".
        var wave = new AnimationClip("wave") { wrapMode = WrapMode.Loop };
        // Distance 9 would stand out at once if this layer did reach "Bone".
        wave.SetCurve("Arm", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 9));
        var (animator, bone, _) = Rig([Clip("idle", 0f, 1f, WrapMode.Loop), Clip("buff", 4f), wave],
            new AnimatorStateDefinition { name = "idle" },
            new AnimatorStateDefinition { name = "buff", next = "idle" },
            new AnimatorStateDefinition { name = "arms", clip = "wave", layer = 1 });
        animator.Play("buff");
        engine.Host.RunFrames(5, 0.1f);
        Assert.Equal(("buff", 2f), (animator.GetCurrentAnimatorStateInfo(0).name, bone.LocalPosition.X));

        // From its start again, however far it had gone.
        animator.Play("buff", -1, 0f);
        engine.Host.RunFrames(1, 0.1f);
        Assert.Equal(0.4f, bone.LocalPosition.X, 3);
        // 1.1 seconds in all pass the end of the once clip, so "next" leads to idle. Layer 1 plays
        // "arms" all along, without a Play call.
        engine.Host.RunFrames(10, 0.1f);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("arms", animator.GetCurrentAnimatorStateInfo(1).name);

        // An unknown state changes nothing.
        animator.Play("fly");
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_trigger_enters_its_state_once_and_is_used_up()
    {
        using var engine = new TestEngine();
        var (animator, _, _) = Rig([Clip("idle", 0f, 1f, WrapMode.Loop), Clip("buff", 1f)],
            new AnimatorStateDefinition { name = "idle" },
            new AnimatorStateDefinition { name = "buff", trigger = "Buff", next = "idle" });
        animator.SetTrigger("Buff");
        // The trigger is taken up by the next frame, not by SetTrigger itself.
        engine.Host.RunFrames(1, 0.1f);
        Assert.Equal("buff", animator.GetCurrentAnimatorStateInfo(0).name);
        // Buff ends after one second; a trigger still set would bring it back instead of leaving
        // idle.
        engine.Host.RunFrames(12, 0.1f);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);

        animator.SetTrigger("Buff");
        // Withdrawn before a frame could use it, so idle stays.
        animator.ResetTrigger("Buff");
        engine.Host.RunFrames(1, 0.1f);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Events_added_to_a_clip_reach_the_animator_after_a_rebind()
    {
        using var engine = new TestEngine();
        var clip = Clip("buff", 1f, 1f, WrapMode.Loop);
        var (animator, _, receiver) = Rig([clip]);
        // Added after Rig has bound the clip: the frames up to 0.5 pass 0.25 without a call.
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Mark", intParameter = 3 });
        engine.Host.RunFrames(5, 0.1f);
        Assert.Empty(receiver.Calls);

        // Rebinding also starts the clip over, since 0.25 would not be passed between 0.5 and 1.0.
        animator.Rebind();
        engine.Host.RunFrames(5, 0.1f);
        Assert.Equal(["Mark:3:True"], receiver.Calls);

        // A loop fires once per pass.
        engine.Host.RunFrames(10, 0.1f);
        Assert.Equal(2, receiver.Calls.Count);
    }
}
