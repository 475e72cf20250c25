/*
 * Compares two ways to one result: key lookups that start from a remembered segment, and lookups
 * that start afresh. The first tests do so on a bare curve, passing a cursor by reference from one
 * call to the next. The later ones do so on whole poses, with a player animating one rig and the
 * same clip sampled directly onto a second one. PlayingTurn sets up that pair and AssertSamePose
 * compares it.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Xunit;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Engine.Tests.Animation;

/// <summary>
/// Key searches started from the last segment found must give what a search from scratch gives, whichever way
/// time moves: forward, looping back to the start, jumping, stepping backwards, leaving the keys.
/// </summary>
public class KeyCursorTests
{
    // Uneven key spacing, a repeated time and a step key, so a wrong segment gives a wrong value.
    private static AnimationCurve Curve(WrapMode wrap) => new(
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(0.1f, 0.3f, 1f, 1f),
        new Keyframe(0.35f, -0.2f, 0f, float.PositiveInfinity),
        new Keyframe(0.5f, 0.9f, -1f, -1f),
        new Keyframe(0.5f, 0.4f, 0f, 0f),
        new Keyframe(0.9f, 1.1f, 3f, 0f),
        new Keyframe(1.2f, 0.5f, 0f, 0f))
    {
        preWrapMode = wrap,
        postWrapMode = wrap,
    };

    /// <summary>
    /// The rows move time forward through loops, jump and step back below zero, swing to and fro,
    /// and touch keys from both sides, such as 0.5 and 0.499. NaN is followed by 0.2 to show that
    /// the cursor still works after it.
    /// </summary>
    public static TheoryData<WrapMode, float[]> Walks => new()
    {
        { WrapMode.Loop, new[] { 0f, 0.05f, 0.11f, 0.2f, 0.36f, 0.5f, 0.51f, 0.95f, 1.19f, 1.25f, 1.3f, 2.5f, 2.51f } },
        { WrapMode.Loop, new[] { 1.1f, 0.05f, 1.1f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, -0.05f, -1.3f, 7.77f } },
        { WrapMode.PingPong, new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f, 1.5f, 1.8f, 2.1f, 2.4f, 2.7f, -0.2f, -2f } },
        { WrapMode.ClampForever, new[] { -1f, 0f, 0.5f, 0.5f, 0.499f, 2f, 1.2f, 1.1999f, 0.35f, 0.3499f, float.NaN, 0.2f } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Cursor_evaluation_equals_a_fresh_search(WrapMode wrap, float[] times)
    {
        var curve = Curve(wrap);
        // One cursor is carried through the whole walk, so each lookup starts from what the
        // previous time left behind.
        var cursor = 0;
        foreach (var t in times)
        {
            // Exact equality without a tolerance: both paths must land in the same segment and
            // calculate alike.
            Assert.Equal(curve.Evaluate(t), curve.Evaluate(t, ref cursor));
        }

        // A cursor from another, longer curve is only a guess as well.
        cursor = 40;
        Assert.Equal(curve.Evaluate(0.6f), curve.Evaluate(0.6f, ref cursor));
        cursor = -3;
        Assert.Equal(curve.Evaluate(0.2f), curve.Evaluate(0.2f, ref cursor));
    }

    [Fact]
    public void Cursor_follows_keys_added_and_removed_between_evaluations()
    {
        var curve = Curve(WrapMode.ClampForever);
        var cursor = 0;
        // Leaves the cursor near the end of the keys, as 1.0 lies between the keys at 0.9 and 1.2.
        Assert.Equal(curve.Evaluate(1.0f), curve.Evaluate(1.0f, ref cursor));
        // The higher index goes first, so index 4 still names the same key afterwards. Five keys
        // remain, and the remembered segment no longer fits.
        curve.RemoveKey(5);
        curve.RemoveKey(4);
        Assert.Equal(curve.Evaluate(1.0f), curve.Evaluate(1.0f, ref cursor));
        // The new key at 0.95 becomes the left end of the segment around 1.0, so a stale segment
        // would show in the value.
        curve.AddKey(0.95f, -4f);
        Assert.Equal(curve.Evaluate(1.0f), curve.Evaluate(1.0f, ref cursor));
    }

    // A two-bone rig turned by a clip with four shared-time rotation curves and a position curve per bone.
    private static AnimationClip TurnClip()
    {
        var clip = new AnimationClip("turn") { wrapMode = WrapMode.Loop };
        var times = new[] { 0f, 0.2f, 0.25f, 0.7f, 1f };
        foreach (var (path, amount) in new[] { ("A", 1.3f), ("A/B", -0.8f) })
        {
            // Axis and angle both change with the key index, so no two components follow the same
            // path; index 0 has sine 0 and gives no turn.
            var qs = times.Select((t, i) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, i, 0.5f)), amount * MathF.Sin(i))).ToArray();
            // The four components share one list of times; the "own times" edit below breaks
            // exactly that.
            clip.SetCurve(path, "localRotation.x", AnimationCurve.FromLinearKeys(times, qs.Select(q => q.X).ToArray()));
            clip.SetCurve(path, "localRotation.y", AnimationCurve.FromLinearKeys(times, qs.Select(q => q.Y).ToArray()));
            clip.SetCurve(path, "localRotation.z", AnimationCurve.FromLinearKeys(times, qs.Select(q => q.Z).ToArray()));
            clip.SetCurve(path, "localRotation.w", AnimationCurve.FromLinearKeys(times, qs.Select(q => q.W).ToArray()));
            clip.SetCurve(path, "localPosition.y", AnimationCurve.FromLinearKeys(times, times.Select(t => amount * t * t).ToArray()));
        }

        return clip;
    }

    // The turn clip playing on one rig, and a second rig the clip is sampled onto afresh.
    private static (AnimationClip Clip, Anim Player, Transform Root, Transform Reference, AnimationState State) PlayingTurn()
    {
        var clip = TurnClip();
        var (player, root) = Rig(clip);
        // The reference rig is never played; it is posed only by direct sampling in
        // AssertSamePose.
        var (_, reference) = Rig(clip);
        player.Play("turn");
        return (clip, player, root, reference, player["turn"]!);
    }

    private static (Anim Player, Transform Root) Rig(AnimationClip clip)
    {
        var root = new SceneObject("Rig");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform, false);
        // B hangs under A, which gives it the path "A/B" used by the curves.
        new SceneObject("B").Transform.SetParent(a.Transform, false);
        var player = root.AddComponent<Anim>();
        player.playAutomatically = false;
        player.AddClip(clip, clip.Name);
        return (player, root.Transform);
    }

    [Fact]
    public void Player_pose_equals_the_clip_sampled_afresh_as_time_loops_and_jumps()
    {
        using var engine = new TestEngine();
        var (clip, player, root, reference, state) = PlayingTurn();
        var steps = new[] { 0.1f, 0.1f, 0.07f, 0.3f, 0.4f, 0.2f, 0.9f };
        foreach (var dt in steps)
        {
            engine.Host.RunFrame(dt);
            // The time is read back from the state rather than summed from the steps, and reduced
            // to one pass of the one-second clip.
            AssertSamePose(clip, root, reference, state.time % 1f);
        }

        // Jumps: back to the start, backwards within the clip, far ahead.
        foreach (var t in new[] { 0f, 0.69f, 0.21f, 0.2f, 13.72f, 0.05f })
        {
            state.time = t;
            player.Sample();
            AssertSamePose(clip, root, reference, t % 1f);
        }
    }

    /// <summary>
    /// Each name needs a case of the same spelling in the switch below.
    /// </summary>
    public static TheoryData<string> Edits => new() { "smooth", "move", "add", "replace", "step", "own times", "wrap" };

    // The player keeps the rotation keys packed; every way of changing them must show in the next pose.
    [Theory]
    [MemberData(nameof(Edits))]
    public void Player_pose_follows_rotation_keys_edited_between_frames(string edit)
    {
        using var engine = new TestEngine();
        var (clip, player, root, reference, state) = PlayingTurn();
        // Poses once before the edit, so the player has already worked from the old keys and has
        // something to renew.
        engine.Host.RunFrame(0.3f);
        AssertSamePose(clip, root, reference, state.time % 1f);
        var bone = clip.GetBone("A/B");
        // These are the clip's own curve objects, so editing them in place edits the clip that
        // both rigs use.
        var curves = new[] { bone.RotationX!, bone.RotationY!, bone.RotationZ!, bone.RotationW! };
        switch (edit)
        {
            case "smooth":
                // Changes tangents only, on two of the four curves; times and values stay.
                curves[1].SmoothTangents(2, 1f);
                curves[3].SmoothTangents(3, 0f);
                break;
            case "move":
                foreach (var c in curves)
                {
                    // Key 2 is the one at 0.25; its value rises by 0.4 while time and tangents are
                    // kept.
                    c.MoveKey(2, c.keys[2] with { value = c.keys[2].value + 0.4f });
                }

                break;
            case "add":
                foreach (var c in curves)
                {
                    // Falls between 0.25 and 0.7, so the number of keys changes along with the
                    // shape.
                    c.AddKey(0.5f, 0.3f);
                }

                break;
            case "replace":
                // Replaces the whole key array of X alone, through the setter rather than a key
                // method.
                curves[0].keys = curves[0].keys.Select(k => k with { value = -k.value }).ToArray();
                break;
            case "step":
                foreach (var c in curves)
                {
                    // An infinite outgoing tangent holds the value from 0.25 until the key at 0.7.
                    c.MoveKey(2, c.keys[2] with { outTangent = float.PositiveInfinity });
                }

                break;
            case "own times":
                // Puts a new curve in place of Z with keys at 0, 0.45 and 1, so the four no longer
                // share their times.
                clip.SetCurve("A/B", "localRotation.z", AnimationCurve.FromLinearKeys(new[] { 0f, 0.45f, 1f }, new[] { 0.2f, -0.5f, 0.1f }));
                break;
            case "wrap":
                foreach (var c in curves)
                {
                    // Leaves the keys alone and changes only what happens outside them.
                    c.postWrapMode = WrapMode.ClampForever;
                    c.preWrapMode = WrapMode.ClampForever;
                }

                break;
        }

        // Four times lie between 0.25 and 0.7, where most edits act; 0.1 then steps back and 0.99
        // nears the end.
        foreach (var t in new[] { 0.3f, 0.35f, 0.5f, 0.6f, 0.1f, 0.99f })
        {
            state.time = t;
            player.Sample();
            AssertSamePose(clip, root, reference, t);
        }
    }

    private static void AssertSamePose(AnimationClip clip, Transform played, Transform reference, float clipTime)
    {
        // The reference must be posed first, at a time the caller has already brought within one
        // pass.
        clip.SampleAnimation(reference.SceneObject, clipTime);
        foreach (var path in new[] { "A", "A/B" })
        {
            var p = played.Find(path)!;
            var r = reference.Find(path)!;
            // A dot product near 1 means the same turn with the same sign; the opposite sign would
            // give about −1 and fail.
            Assert.True(Quaternion.Dot(p.LocalRotation, r.LocalRotation) > 1f - 1e-6f, $"{path} at {clipTime}: {p.LocalRotation} vs {r.LocalRotation}");
            // Y is the only position component the clip animates.
            Assert.Equal(r.LocalPosition.Y, p.LocalPosition.Y, 5);
        }
    }
}
