/*
 * Drives the clip player with fixed frame steps and checks the bone, the state times and weights,
 * and the events fired. Rig builds a root with a child named "Bone", a player and a Receiver; Clip
 * makes the motion whose position tells how far a state has run. Expected values follow from
 * frames times step, so changing a step or a clip length changes them. A TestEngine has to exist
 * before the rig is built and lives until the test ends.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Xunit;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Sits on the same object as the player; the registered handlers write here or use it to find
    /// the player.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// A behaviour for which no handler is registered, placed beside a Receiver to show that it
    /// does not disturb delivery.
    /// </summary>
    public sealed class Silent : Behaviour
    {
    }

    /// <summary>
    /// Handlers are registered by component type and function name, once for the whole class. An
    /// event whose name is missing here, such as "Destroy", has nothing to call.
    /// </summary>
    static AnimationPlayerTests()
    {
        AnimationEvents.Register<Receiver>("Hit", (r, e) => r.Calls.Add($"Hit:{e.intParameter}:{e.animationState!.name}"));
        // The string parameter names the state to switch; this goes round Play and Stop on
        // purpose, by the flag alone.
        AnimationEvents.Register<Receiver>("SwitchOn", (r, e) => r.GetComponent<Anim>()![e.stringParameter]!.enabled = true);
        AnimationEvents.Register<Receiver>("SwitchOff", (r, e) => r.GetComponent<Anim>()![e.stringParameter]!.enabled = false);
    }

    // A clip that moves "Bone" along x from 0 to the given distance over one second.
    private static AnimationClip Clip(string name, float distance, float length = 1f, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        // The second key sits at the clip's length, not at a fixed second: distance 1 with length
        // 0.5 is covered in half a second.
        clip.SetCurve("Bone", "localPosition.x", AnimationCurve.Linear(0, 0, length, distance));
        return clip;
    }

    /// <summary>
    /// The child's name must match the curve path "Bone". Clips are added in argument order, which
    /// the test on switched states relies on.
    /// </summary>
    private static (Anim Player, Transform Bone, Receiver Receiver) Rig(params AnimationClip[] clips)
    {
        var root = new SceneObject("Rig");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var player = root.AddComponent<Anim>();
        // Turned off before clips are added, so nothing runs until a test starts it.
        player.playAutomatically = false;
        foreach (var c in clips)
        {
            player.AddClip(c, c.Name);
        }

        return (player, bone.Transform, root.AddComponent<Receiver>());
    }

    [Fact]
    public void PlayAdvancesInTheAnimationPhaseBeforeLateUpdate()
    {
        using var engine = new TestEngine();
        var (player, bone, _) = Rig(Clip("walk", 10f, 1f, WrapMode.Loop));
        var seen = new List<float>();
        // Notes what LateUpdate sees. Five frames of 0.1 put the bone at 5; were the animation
        // applied after LateUpdate, the last note would be 4.
        player.SceneObject.AddComponent<LateProbe>().OnLate = () => seen.Add(bone.LocalPosition.X);
        Assert.True(player.Play("walk"));
        engine.Host.RunFrames(5, 0.1f);
        Assert.Equal(5f, bone.LocalPosition.X, 3);
        Assert.Equal(5f, seen[^1], 3);
        Assert.True(player.IsPlaying("walk"));
        Assert.False(player.IsPlaying("run"));
        // A name without a clip is refused with false instead of throwing.
        Assert.False(player.Play("run"));
    }

    public sealed class LateProbe : Behaviour
    {
        public Action? OnLate;

        protected internal override void LateUpdate() => OnLate?.Invoke();
    }

    [Fact]
    public void OnceStopsAtItsEndAndClampForeverHolds()
    {
        using var engine = new TestEngine();
        var (player, bone, _) = Rig(Clip("die", 4f), Clip("show", 2f, 1f, WrapMode.ClampForever));
        player.Play("die");
        // 1.2 seconds run past the one-second clip: the state stops, yet the bone keeps the end
        // value 4.
        engine.Host.RunFrames(12, 0.1f);
        Assert.False(player.IsPlaying("die"));
        Assert.Equal(4f, bone.LocalPosition.X, 3);

        player.Play("show");
        // Two seconds are twice the clip's length; a clamped state still counts as playing and
        // holds 2.
        engine.Host.RunFrames(20, 0.1f);
        Assert.True(player.IsPlaying("show"));
        Assert.Equal(2f, bone.LocalPosition.X, 3);
    }

    [Fact]
    public void CrossFadeMovesTheWeightsAndStopsTheOldClip()
    {
        using var engine = new TestEngine();
        var (player, bone, _) = Rig(Clip("walk", 0f, 1f, WrapMode.Loop), Clip("run", 0f, 1f, WrapMode.Loop));
        // Constant heights of 0 and 10 make the bone's Y ten times the weight of "run".
        player.GetClip("walk")!.SetCurve("Bone", "localPosition.y", AnimationCurve.Constant(0, 1, 0));
        player.GetClip("run")!.SetCurve("Bone", "localPosition.y", AnimationCurve.Constant(0, 1, 10));
        player.Play("walk");
        engine.Host.RunFrames(2, 0.1f);
        player.CrossFade("run", 0.4f);
        engine.Host.RunFrames(2, 0.1f);
        // 0.2 of 0.4 seconds is half the fade, so the weights are 0.5 each and Y is 5. At 0.4 the
        // old clip stops, and "run" has itself advanced 0.4.
        Assert.Equal(0.5f, player["run"]!.weight, 3);
        Assert.Equal(0.5f, player["walk"]!.weight, 3);
        Assert.Equal(5f, bone.LocalPosition.Y, 3);
        engine.Host.RunFrames(2, 0.1f);
        Assert.False(player.IsPlaying("walk"));
        Assert.Equal(1f, player["run"]!.weight, 3);
        Assert.Equal(10f, bone.LocalPosition.Y, 3);
        Assert.Equal(0.4f, player["run"]!.time, 3);
    }

    [Fact]
    public void QueuedClipStartsAfterTheCurrentPass()
    {
        using var engine = new TestEngine();
        var (player, _, _) = Rig(Clip("attack", 1f, 0.5f), Clip("idle", 0f, 1f, WrapMode.Loop), Clip("walk", 0f, 1f, WrapMode.Loop));
        player.Play("attack");
        player.PlayQueued("idle");
        // The attack lasts 0.5 seconds: at 0.4 it still plays, and the fifth frame ends it and
        // starts the queued clip.
        engine.Host.RunFrames(4, 0.1f);
        Assert.True(player.IsPlaying("attack"));
        Assert.False(player.IsPlaying("idle"));
        engine.Host.RunFrames(1, 0.1f);
        Assert.True(player.IsPlaying("idle"));
        Assert.False(player.IsPlaying("attack"));

        // A queued cross-fade behind a loop begins a fade length before the loop's end.
        player.CrossFadeQueued("walk", 0.3f);
        // Idle is one second long, so the fade may begin at 1 − 0.3 = 0.7: not after six frames,
        // but after seven. One more frame is a third of the fade, leaving idle at 2/3.
        engine.Host.RunFrames(6, 0.1f);
        Assert.False(player.IsPlaying("walk"));
        engine.Host.RunFrames(1, 0.1f);
        Assert.True(player.IsPlaying("walk"));
        engine.Host.RunFrames(1, 0.1f);
        Assert.Equal(2f / 3f, player["idle"]!.weight, 3);
    }

    [Fact]
    public void StopRewindsEverything()
    {
        using var engine = new TestEngine();
        var (player, _, _) = Rig(Clip("walk", 1f, 1f, WrapMode.Loop));
        player.Play("walk");
        // Something is queued as well, so Stop is tried with more than the running state; the
        // checks follow without another frame.
        player.PlayQueued("walk");
        engine.Host.RunFrames(3, 0.1f);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0f, player["walk"]!.time);
    }

    /// <summary>
    /// The event sits at 0.55. 26 frames of 0.1 reach 2.6 and pass 0.55, 1.55 and 2.55; steps of
    /// 0.25 go from 0.5 to 0.75 and must still catch it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10, 1)] // one pass
    [InlineData(0.1f, 26, 3)] // across loops
    [InlineData(0.25f, 8, 2)] // frames that jump over the event time
    public void LoopEventsFireOncePerPass(float dt, int frames, int expected)
    {
        using var engine = new TestEngine();
        engine.Host.Clock.MaximumDeltaTime = 10f;
        var clip = Clip("attack", 1f, 1f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { time = 0.55f, functionName = "Hit", intParameter = 7 });
        var (player, _, receiver) = Rig(clip);
        player.Play("attack");
        engine.Host.RunFrames(frames, dt);
        Assert.Equal(expected, receiver.Calls.Count);
        Assert.All(receiver.Calls, c => Assert.Equal("Hit:7:attack", c));
    }

    [Fact]
    public void ALongFrameFiresEveryPassItCovers()
    {
        using var engine = new TestEngine();
        // Raised above the frame length, so the 2.1-second step is not cut short.
        engine.Host.Clock.MaximumDeltaTime = 10f;
        var clip = Clip("attack", 1f, 0.5f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Hit" });
        var (player, _, receiver) = Rig(clip);
        player.Play("attack");
        engine.Host.RunFrames(1, 2.1f);
        // Passes start at 0, 0.5, 1.0, 1.5 and 2.0 seconds.
        Assert.Equal(5, receiver.Calls.Count);
    }

    [Fact]
    public void EventsReachOnlyRegisteredHandlersAndStayWithTheSharedClip()
    {
        using var engine = new TestEngine();
        var clip = Clip("attack", 1f, 0.5f);
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Hit" });
        clip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Destroy" });
        // Two rigs share one clip object, so each must get its own single call while the clip's
        // events stay as they were.
        var (a, _, ra) = Rig(clip);
        var (b, _, rb) = Rig(clip);
        b.SceneObject.AddComponent<Silent>();
        a.Play("attack");
        b.Play("attack");
        engine.Host.RunFrames(10, 0.1f);
        Assert.Single(ra.Calls);
        Assert.Single(rb.Calls);
        Assert.True(a.SceneObject.IsAlive());
        // Both rigs pass the "Destroy" event, but only one line may mention it, and the object
        // must survive.
        Assert.Single(engine.Lines, l => l.Message.Contains("'Destroy'", StringComparison.Ordinal));
        Assert.Equal(2, clip.events.Length);
    }

    [Fact]
    public void SpeedScalesTimeAndSampleAppliesAtOnce()
    {
        using var engine = new TestEngine();
        var (player, bone, _) = Rig(Clip("walk", 10f, 1f, WrapMode.Loop));
        player.Play("walk");
        player["walk"]!.speed = 2f;
        engine.Host.RunFrames(2, 0.1f);
        // Two frames of 0.1 at double speed make 0.4.
        Assert.Equal(0.4f, player["walk"]!.time, 4);
        player["walk"]!.time = 0.9f;
        // Sample poses the bone at the time just set, without a frame: 0.9 of 10 is 9.
        player.Sample();
        Assert.Equal(9f, bone.LocalPosition.X, 3);
    }

    [Fact]
    public void RotationsBlendOnTheShortArc()
    {
        using var engine = new TestEngine();
        var a = new AnimationClip("a");
        var b = new AnimationClip("b");
        var qa = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f);
        // Blending the components without regard to sign would turn the long way round; half the
        // fade must give 45 degrees.
        var qb = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // same rotation, other sign
        foreach (var (clip, q) in new[] { (a, qa), (b, qb) })
        {
            clip.SetCurve("Bone", "localRotation.x", AnimationCurve.Constant(0, 1, q.X));
            clip.SetCurve("Bone", "localRotation.y", AnimationCurve.Constant(0, 1, q.Y));
            clip.SetCurve("Bone", "localRotation.z", AnimationCurve.Constant(0, 1, q.Z));
            clip.SetCurve("Bone", "localRotation.w", AnimationCurve.Constant(0, 1, q.W));
            clip.wrapMode = WrapMode.Loop;
        }

        engine.Host.Clock.MaximumDeltaTime = 1f;
        var (player, bone, _) = Rig(a, b);
        player.Play("a");
        player.CrossFade("b", 1f);
        engine.Host.RunFrames(1, 0.5f);
        var yaw = MathEx.ToEulerDegrees(bone.LocalRotation).Y;
        // The angle is wrapped first because the same yaw may be given as a negative number.
        Assert.Equal(45f, MathEx.Wrap360(yaw), 1);
    }

    // The player walks only the states that play: a state switched on or off outside Play and Stop, before a
    // frame or by an event handler during one, must count from that very frame as it did when every state was read.
    [Theory]
    [InlineData("flag before the frame", "ba", 0.1f, true)]
    [InlineData("handler switches on a later state", "ab", 0.1f, true)]
    [InlineData("handler switches off a later state", "ab", 0.2f, false)]
    [InlineData("handler switches on an earlier state", "ba", 0f, true)]
    public void StatesSwitchedOutsidePlayCountFromThatFrame(string how, string order, float bTime, bool bPlays)
    {
        using var engine = new TestEngine();
        var a = Clip("a", 1f, 1f, WrapMode.Loop);
        var b = Clip("b", 2f, 1f, WrapMode.Loop);
        // The order decides whether b is visited after a or before it within a frame.
        var (player, bone, _) = order == "ab" ? Rig(a, b) : Rig(b, a);
        var stateA = player["a"]!;
        var stateB = player["b"]!;
        player.Play("a");
        switch (how)
        {
            case "flag before the frame":
                // a runs to 0.1 first and is then switched off, so the shared check of 0.1 holds
                // for it too.
                engine.Host.RunFrames(1, 0.1f);
                stateA.enabled = false;
                stateB.enabled = true;
                // The flag alone says nothing of the share in the pose; full weight is set because
                // the bone is checked below.
                stateB.weight = 1f;
                break;
            case "handler switches off a later state":
                stateB.enabled = true;
                // b starts at 0.2 and is switched off by a's event before its turn, so it must
                // stay at 0.2.
                stateB.time = 0.2f;
                a.AddEvent(new AnimationEvent { time = 0.05f, functionName = "SwitchOff", stringParameter = "b" });
                break;
            default:
                // Serves both switch-on rows: in "ab" b's turn is still to come and it advances to
                // 0.1; in "ba" its turn has passed, so it is enabled but stays at 0.
                a.AddEvent(new AnimationEvent { time = 0.05f, functionName = "SwitchOn", stringParameter = "b" });
                break;
        }

        engine.Host.RunFrames(1, 0.1f);
        Assert.Equal(0.1f, stateA.time, 4);
        Assert.Equal(bTime, stateB.time, 4);
        Assert.Equal(bPlays, stateB.enabled);
        if (how == "flag before the frame")
        {
            // Only b poses the bone now, a tenth of its pass in.
            Assert.Equal(0.2f, bone.LocalPosition.X, 3);
            Assert.True(player.isPlaying);
        }
    }
}
