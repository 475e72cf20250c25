/*
 * Builds the same rig twice with the same clip and compares the two after every frame, so a
 * difference can only come from the path that posed the bones. Clip makes the animation for a
 * named case, Rig builds the object tree, skin and player, and the theory drives both rigs through
 * the same frames. Local positions, rotations and scales are compared bit by bit, world and skin
 * matrices by value. Whatever is done to one rig, such as starting the clip or moving a bone by
 * hand, has to be done to the other before the next frame.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Xunit;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Engine.Tests.Animation;

/// <summary>
/// A player with one clip of weight poses its bones in one pass per bone; the pose, the world matrices and the
/// skin matrices must be the very bits the blend of several states gives when the others add nothing. The
/// reference rig plays the same clip beside a state of weight whose clip binds no bone of the rig.
/// </summary>
public class SingleClipPoseTests
{
    /// <summary>
    /// Uneven key times that end at 1 s. Keys pairs them with its values by position, so each call
    /// passes four.
    /// </summary>
    private static readonly float[] Times = { 0f, 0.3f, 0.55f, 1f };

    private static AnimationCurve Keys(params float[] values) => AnimationCurve.FromLinearKeys(Times, values);

    /// <summary>
    /// Key i turns by amount * sin(i + 1) about the axis (1, i, 0.5): with amount 1.3 the first key
    /// is about 1.09 rad and the last about -0.98. Each component gets its own linear curve, so a
    /// sample between two keys is in general not a unit quaternion.
    /// </summary>
    private static void Turn(AnimationClip clip, string path, float amount)
    {
        var qs = Times.Select((t, i) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, i, 0.5f)), amount * MathF.Sin(i + 1))).ToArray();
        clip.SetCurve(path, "localRotation.x", Keys(qs.Select(q => q.X).ToArray()));
        clip.SetCurve(path, "localRotation.y", Keys(qs.Select(q => q.Y).ToArray()));
        clip.SetCurve(path, "localRotation.z", Keys(qs.Select(q => q.Z).ToArray()));
        clip.SetCurve(path, "localRotation.w", Keys(qs.Select(q => q.W).ToArray()));
    }

    /// <summary>
    /// The names are matched by the switch in Clip, and a name without a case there gets the two
    /// rotations alone, as "rotations" does. "held still" and "fading in alone" also change what
    /// the test itself does.
    /// </summary>
    public static TheoryData<string> Clips => new()
    {
        "rotations", "positions and rotations", "scale on one axis", "a bone the rig lacks", "held still", "minus zero", "one bone named twice",
        "fading in alone",
    };

    /// <summary>
    /// Each clip turns A and B, and most cases add curves on top. Looping matters because the test
    /// runs 0.39 s of short steps and 2.08 s of long ones, about 2.47 s on a clip of 1 s.
    /// </summary>
    private static AnimationClip Clip(string kind)
    {
        var clip = new AnimationClip("pose") { wrapMode = WrapMode.Loop };
        Turn(clip, "A", 1.3f);
        Turn(clip, "A/B", -0.8f);
        switch (kind)
        {
            case "positions and rotations":
                clip.SetCurve("A", "localPosition.y", Keys(0f, 0.2f, 0.7f, 0f));
                clip.SetCurve("A/B", "localPosition.x", Keys(1f, 1.5f, 0.25f, 1f));
                clip.SetCurve("A/B", "localPosition.z", Keys(0f, -0.3f, 0.1f, 0f));
                break;
            case "scale on one axis":
                // The other two axes keep the bone's own scale.
                clip.SetCurve("A/B", "localScale.y", Keys(1f, 1.7f, 0.6f, 1f));
                break;
            // Rig makes no object at A/Gone, so these curves have no bone to write, and A and B
            // must come out as if they were absent.
            case "a bone the rig lacks":
                Turn(clip, "A/Gone", 0.5f);
                clip.SetCurve("A/Gone/C", "localPosition.x", Keys(1f, 2f, 3f, 1f));
                break;
            case "held still":
                // Constant keys: the written value equals the bone's from the second frame on.
                clip.SetCurve("A/B/C", "localPosition.x", Keys(0.5f, 0.5f, 0.5f, 0.5f));
                clip.SetCurve("A/B/C", "localScale.x", Keys(2f, 2f, 2f, 2f));
                break;
            case "minus zero":
                // The clip's +0 compares equal to the bone's −0, yet it must be written.
                clip.SetCurve("A/B/C", "localPosition.x", Keys(0f, 0f, 0f, 0f));
                break;
            case "fading in alone":
                clip.SetCurve("A/B", "localPosition.x", Keys(1f, 1.5f, 0.25f, 1f));
                clip.SetCurve("A/B/C", "localScale.z", Keys(1f, 0.3f, 2.5f, 1f));
                break;
            // The two spellings carry different x values, 1 against 5 at time zero, so the order
            // in which curves are applied would show. The test asks only that both rigs settle it
            // the same way.
            case "one bone named twice":
                clip.SetCurve("A/B/C", "localPosition.x", Keys(1f, 2f, 3f, 1f));
                clip.SetCurve("A/B//C", "localPosition.x", Keys(5f, -1f, 0f, 5f));
                break;
        }

        return clip;
    }

    /// <summary>
    /// Chains root, A, B and C with offsets and an uneven scale on C, so a wrong parent matrix
    /// shows further down. With reference set, the player also holds a second clip, which stays
    /// without effect until the test gives its state weight.
    /// </summary>
    private static (Anim Player, Transform Root, SkinnedMeshRenderer Skin) Rig(AnimationClip clip, bool reference)
    {
        var root = new SceneObject("Rig");
        var a = new SceneObject("A").Transform;
        a.SetParent(root.Transform, false);
        var b = new SceneObject("B").Transform;
        b.SetParent(a, false);
        b.LocalPosition = new Vector3(1, 0, 0);
        var c = new SceneObject("C").Transform;
        c.SetParent(b, false);
        c.LocalScale = new Vector3(1, 3, 0.5f);
        // A negative zero on purpose: it equals 0f under ==, but its bits differ, which is what
        // the "minus zero" case relies on.
        c.LocalPosition = new Vector3(-0f, 0, 0);
        root.Transform.LocalPosition = new Vector3(4, 0, -2);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        // Keeps the skin matrices from depending on whether the mesh is on screen, as the test
        // reads them after every frame.
        skin.updateWhenOffscreen = true;
        // One bind pose for each entry of bones, in the same order. All three differ, so a matrix
        // paired with the wrong bone changes the result.
        skin.sharedMesh = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0), Matrix4x4.CreateScale(2f) },
        };
        skin.bones = new Transform?[] { a, b, c };
        var player = root.AddComponent<Anim>();
        // The test starts the clip itself, with Play or CrossFade depending on the case.
        player.playAutomatically = false;
        player.AddClip(clip, clip.Name);
        if (reference)
        {
            var ghost = new AnimationClip("ghost") { wrapMode = WrapMode.Loop };
            ghost.SetCurve("Nowhere", "localPosition.x", Keys(1f, 2f, 3f, 4f));
            player.AddClip(ghost, ghost.Name);
        }

        return (player, root.Transform, skin);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_clip_poses_the_bits_the_blend_gives(string kind)
    {
        using var engine = new TestEngine();
        var clip = Clip(kind);
        var (player, root, skin) = Rig(clip, reference: false);
        var (refPlayer, refRoot, refSkin) = Rig(clip, reference: true);
        // The fade lasts 0.5 s and the thirty short steps cover 0.39 s, so they all fall inside
        // it; the two steps of 0.1 s then carry it past its end.
        if (kind == "fading in alone")
        {
            player.CrossFade("pose", 0.5f);
            refPlayer.CrossFade("pose", 0.5f);
        }
        else
        {
            player.Play("pose");
            refPlayer.Play("pose");
        }

        // The reference's second state of weight sends it through the blend; it adds nothing to the rig's bones.
        var ghost = refPlayer["ghost"]!;
        ghost.enabled = true;
        ghost.weight = 0.5f;
        // Short steps first, so a fade passes through many weights.
        foreach (var dt in Enumerable.Repeat(0.013f, 30).Concat(new[] { 0.1f, 0.1f, 0.25f, 0.4f, 0.33f, 0.9f }))
        {
            if (kind == "held still")
            {
                // Moved by a script between frames: the clip puts it back.
                root.Find("A/B/C")!.LocalPosition = new Vector3(9, 9, 9);
                refRoot.Find("A/B/C")!.LocalPosition = new Vector3(9, 9, 9);
            }

            // Both rigs live in the one engine, so a single call advances them by the same step.
            engine.Host.RunFrame(dt);
            // Without this, two rigs that both stood still would agree and the test would pass for
            // nothing.
            Assert.True(player["pose"]!.weight is > 0f, "the clip plays");
            foreach (var path in new[] { "A", "A/B", "A/B/C" })
            {
                var p = root.Find(path)!;
                var r = refRoot.Find(path)!;
                AssertBits(r.LocalPosition, p.LocalPosition, $"{kind}: {path} position");
                AssertBits(r.LocalRotation, p.LocalRotation, $"{kind}: {path} rotation");
                AssertBits(r.LocalScale, p.LocalScale, $"{kind}: {path} scale");
                // Value equality, under which +0 and −0 match; the strict bit check covers the
                // local values above.
                Assert.Equal(r.LocalToWorld, p.LocalToWorld);
            }

            Assert.Equal(refSkin.SkinMatrices.ToArray(), skin.SkinMatrices.ToArray());
        }

        if (kind == "fading in alone")
        {
            Assert.Equal(1f, player["pose"]!.weight);
        }
    }

    private static void AssertBits(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z), $"{what}: {expected} vs {actual}");

    private static void AssertBits(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z) && Bits(expected.W) == Bits(actual.W), $"{what}: {expected} vs {actual}");

    /// <summary>
    /// Tells apart what == does not: 0f gives 0 while −0f gives int.MinValue. A NaN also matches
    /// another NaN of the same bits, where == would call them unequal.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
