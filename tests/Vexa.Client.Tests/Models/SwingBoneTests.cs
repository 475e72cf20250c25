/*
 * Runs SwingBone chains in a small simulated world and checks where the bones end up. Ribbon
 * builds the same four-bone chain with a steady force along +z, a test changes the fields it cares
 * about, world.Host.RunFrames moves time on, and the assertions read transforms or particles back.
 * The crowd settings and the current role position are static on SwingBone, so they are shared by
 * the chains in a test and outlast its world. The second class runs no frames: it compares
 * SwingBone.WorldRotation with a matrix decomposition of the same bone.
 */
using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Tests.Models;

public class SwingBoneTests
{
    // A four-bone ribbon hanging along −y below the object.
    private static (SwingBone Bone, Transform[] Chain) Ribbon(Vector3 at, float step = 0.5f)
    {
        // The first bone sits on the object itself and the other three hang one step below their
        // parent, so with the default step of 0.5 the tip rests at y = −1.5. The root and force
        // are set before a caller runs frames.
        var obj = new SceneObject("ribbon");
        obj.Transform.Position = at;
        var chain = new Transform[4];
        var parent = obj.Transform;
        for (var i = 0; i < 4; i++)
        {
            chain[i] = new SceneObject("eRibbon0" + (i + 1)).Transform;
            chain[i].SetParent(parent, false);
            chain[i].LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, -step, 0);
            parent = chain[i];
        }

        var bone = obj.AddComponent<SwingBone>();
        bone.m_Root = chain[0];
        bone.m_Force = new Vector3(0, 0, 0.02f);
        return (bone, chain);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(8, false)]
    public void ACrowdShrinksTheSwitchOffDistance(int players, bool off)
    {
        // The ribbon stands 6 units from m_curRolePos. With 9 players the reduction is 15 and a
        // chain at that distance is switched off; with 8 the reduction is 0 and the same chain
        // stays on.
        using var world = new ModelWorld();
        SwingBone.m_SceneRoleNum = players;
        SwingBone.m_ReduceDis = players > 8 ? 15f : 0f;
        SwingBone.m_curRolePos = Vector3.Zero;
        var (bone, _) = Ribbon(new Vector3(6, 0, 0));
        bone.m_DistantDisable = true;
        world.Host.RunFrames(3);
        Assert.Equal(off, bone.DistantDisabled);
    }

    [Fact]
    public void OtherPlayersChainsFreezeInABigCrowd()
    {
        using var world = new ModelWorld();
        SwingBone.m_SceneRoleNum = 16;
        SwingBone.m_ReduceDis = 15f;
        var (bone, chain) = Ribbon(Vector3.Zero);
        bone.entityT = SwingBoneEntityType.RoleType;
        world.Host.RunFrames(10);
        // The exact rest position after ten frames, with the +z force still set, shows that the
        // chain was not simulated at all.
        Assert.Equal(new Vector3(0, -1.5f, 0), chain[3].Position);

        // The type changes on a live component, so it has to be looked at while running and not
        // just once at start-up.
        bone.entityT = SwingBoneEntityType.MainRoleType;
        world.Host.RunFrames(10);
        Assert.True(chain[3].Position.Z > 0.01f);
        // Both values are static, so they are put back to zero for tests that run later.
        SwingBone.m_SceneRoleNum = 0;
        SwingBone.m_ReduceDis = 0;
    }

    [Fact]
    public void AForceSwingsTheChainAndKeepsItsLength()
    {
        using var world = new ModelWorld();
        var (bone, chain) = Ribbon(Vector3.Zero);
        world.Host.RunFrames(30);
        Assert.True(chain[3].Position.Z > 0.05f);
        // The force bends the chain but must not stretch it: the last two bones stay one step
        // apart, to two decimals.
        Assert.Equal(0.5f, Vector3.Distance(chain[2].Position, chain[3].Position), 2);
        // m_BoneLength adds up along the chain from the root, so the tip holds 3 × 0.5 = 1.5 and
        // not its own 0.5.
        Assert.Equal(1.5f, bone.Particles[^1].m_BoneLength, 4);
    }

    [Fact]
    public void WeightZeroRestoresTheRestPoseAndFlyClipsAreKeptWhenUnknown()
    {
        using var world = new ModelWorld();
        var (bone, chain) = Ribbon(Vector3.Zero);
        bone.m_AnimationsForce = new List<AnimationForce> { new() { Animator = "run", ForceDir = new Vector3(0, 0, -1) } };
        Assert.True(bone.SetFlyClip("run"));
        // An unknown clip name returns false and leaves the clip chosen before it in
        // m_FlyDirection.
        Assert.False(bone.SetFlyClip("jump"));
        Assert.Equal("run", bone.m_FlyDirection!.Animator);
        world.Host.RunFrames(20);
        // No frame runs between this call and the checks, so SetWeight itself must put the rest
        // pose back after twenty frames of swinging.
        bone.SetWeight(0f);
        Assert.Equal(new Vector3(0, -0.5f, 0), chain[3].LocalPosition);
        Assert.Equal(Quaternion.Identity, chain[2].LocalRotation);
        Assert.Equal(0f, bone.GetWeight());
    }

    [Fact]
    public void ZeroLengthBonesTurnNothingAndABrokenChainIsResetOnce()
    {
        using var world = new ModelWorld();
        // Step 0 puts the first three bones on one point, and the next line gives the last bone a
        // real offset. The chain thus has a length but holds bones with no direction, where
        // normalising would give NaN.
        var (bone, chain) = Ribbon(Vector3.Zero, step: 0f);
        chain[3].LocalPosition = new Vector3(0, -0.5f, 0);
        world.Host.RunFrames(10);
        foreach (var t in chain)
        {
            Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z));
        }

        // The force stays NaN for all five frames, yet one warning is expected, so the reset must
        // not be logged again on later frames.
        bone.m_Force = new Vector3(float.NaN, 0, 0);
        world.Host.RunFrames(5);
        Assert.Single(world.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("left finite space", StringComparison.Ordinal));
        Assert.True(float.IsFinite(chain[3].Position.X));
    }

    [Fact]
    public void AtTenFramesPerSecondSixtyHertzTakesThreeStepsAndDropsTheRest()
    {
        using var world = new ModelWorld();
        var (bone, _) = Ribbon(Vector3.Zero);
        // Gravity, damping, elasticity and stiffness are cleared so that the force alone moves the
        // tip and the step count can be read from its position.
        bone.m_Gravity = Vector3.Zero;
        bone.m_Force = new Vector3(0, 0, 0.001f);
        bone.m_Damping = 0f;
        bone.m_Elasticity = 0f;
        bone.m_Stiffness = 0f;
        world.Host.RunFrames(1, 0.1f);
        // With no pull back, each step adds the force to the velocity: 3 steps move the tip by 1 + 2 + 3 forces.
        var tipZ = bone.Particles[^1].m_Position.Z;
        // Three steps give 6 × 0.001 = 0.006. Running all six sixtieths that fit in 0.1 s would
        // give 21 × 0.001 = 0.021, well outside the range.
        Assert.InRange(tipZ, 0.0055f, 0.0065f);
    }

    [Fact]
    public void CollidersPushParticlesOut()
    {
        using var world = new ModelWorld();
        var obj = new SceneObject("c");
        var collider = obj.AddComponent<SwingBoneCollider>();
        collider.m_Radius = 1f;
        var p = new Vector3(0.5f, 0, 0);
        // A point inside the sphere leaves along the line from the centre, so x goes from 0.5 to
        // the radius, 1. With Bound.Inside the rule turns round and a point at y = 3 is pulled
        // back to y = 1.
        collider.Collide(ref p, 0f);
        Assert.Equal(new Vector3(1, 0, 0), p);
        collider.m_Bound = SwingBoneCollider.Bound.Inside;
        var q = new Vector3(0, 3, 0);
        collider.Collide(ref q, 0f);
        Assert.Equal(new Vector3(0, 1, 0), q);
        collider.m_Bound = SwingBoneCollider.Bound.Outside;
        collider.m_Height = 4f;
        collider.m_Direction = SwingBoneCollider.Direction.Y;
        // Height 4 along Y stretches the sphere into a capsule, so a point at y = 0.5 is pushed
        // straight sideways to x = 1. A plain sphere would push it out diagonally, to x of about
        // 0.707.
        var side = new Vector3(0.5f, 0.5f, 0);
        collider.Collide(ref side, 0f);
        Assert.Equal(1f, side.X, 4);
    }
}

public class SwingBoneWorldRotationTests
{
    /// <summary>
    /// The rows cover the cases where reading a rotation off a matrix is delicate: no turn, nearly
    /// a half turn (w close to 0), uneven scale, a parent mirrored by −1 and a parent flattened to
    /// 0 on one axis.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> Placements => new()
    {
        { Vector3.UnitY, 0f, Vector3.One, Vector3.One },
        { Vector3.Normalize(new Vector3(1, 2, 3)), 1.1f, Vector3.One, new Vector3(2, 2, 2) },
        { Vector3.UnitX, MathF.PI * 0.999f, new Vector3(1, 3, 0.5f), Vector3.One },
        { Vector3.Normalize(new Vector3(-1, 0.2f, 0.7f)), 2.9f, Vector3.One, new Vector3(1, 0.25f, 4) },
        { Vector3.UnitZ, 0.7f, new Vector3(-1, 1, 1), Vector3.One },
        { Vector3.UnitY, 0.4f, new Vector3(1, 0, 1), Vector3.One },
    };

    // A bone under a scaled, turned parent: the rotation read off its world matrix equals the full decomposition.
    [Theory]
    [MemberData(nameof(Placements))]
    public void World_rotation_equals_the_decomposition(Vector3 axis, float angle, Vector3 parentScale, Vector3 boneScale)
    {
        using var world = new ModelWorld();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = parentScale;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1, 0)), 0.8f);
        var bone = new SceneObject("bone").Transform;
        bone.SetParent(parent, false);
        bone.LocalRotation = Quaternion.CreateFromAxisAngle(axis, angle);
        bone.LocalScale = boneScale;
        bone.LocalPosition = new Vector3(1, 2, 3);

        // Decompose can refuse a matrix, for example one sheared by an uneven parent scale; the
        // expected value is then the transform's own Rotation.
        var expected = Matrix4x4.Decompose(bone.LocalToWorld, out _, out var q, out _) ? q : bone.Rotation;
        var got = SwingBone.WorldRotation(bone);
        var same = Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(got.X, got.Y, got.Z, got.W));
        // A quaternion and its negative describe the same rotation, so the smaller of the two
        // distances counts.
        var flipped = Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), -new Vector4(got.X, got.Y, got.Z, got.W));
        Assert.True(MathF.Min(same, flipped) < 1e-5f, $"{got} vs {expected}");
    }
}
