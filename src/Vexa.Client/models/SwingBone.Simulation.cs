/*
 * Simulates a chain of bones as verlet particles and writes the outcome back into the bones.
 * SetupParticles walks the tree below m_Root and fills m_Particles parent first, so the forward
 * loops can rely on a parent being handled before its children. When a step is due,
 * UpdateParticles1 applies motion and forces and UpdateParticles2 then applies the constraints; a
 * frame with no due step goes through SkipUpdateParticles instead. ApplyParticlesToTransforms
 * comes last and turns particle positions into bone rotations and positions. These passes share
 * m_ObjectMove, m_ObjectScale and m_Weight, which must be current before they run.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Models;

public partial class SwingBone
{
    private void SetupParticles()
    {
        m_Particles.Clear();
        if (m_Root is null || !m_Root.IsAlive())
        {
            return;
        }

        // Gravity is kept in the root's own axes as they stand at setup, so UpdateParticles1 can
        // tell how far the root has turned since.
        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        m_ObjectScale = WorldScaleX(Transform);
        m_ObjectPrevPosition = Transform.Position;
        m_ObjectMove = Vector3.Zero;
        m_BoneTotalLength = 0f;
        AppendParticles(m_Root, -1, 0f);

        // Needs AppendParticles to be finished, because the curves are sampled at a share of the
        // longest path: a bone 0.3 along a chain of 1.2 reads them at 0.25.
        foreach (var p in m_Particles)
        {
            p.m_Damping = m_Damping;
            p.m_Elasticity = m_Elasticity;
            p.m_Stiffness = m_Stiffness;
            p.m_Inert = m_Inert;
            p.m_Radius = m_Radius;
            if (m_BoneTotalLength > 0f)
            {
                var a = p.m_BoneLength / m_BoneTotalLength;
                p.m_Damping *= Distrib(m_DampingDistrib, a);
                p.m_Elasticity *= Distrib(m_ElasticityDistrib, a);
                p.m_Stiffness *= Distrib(m_StiffnessDistrib, a);
                p.m_Inert *= Distrib(m_InertDistrib, a);
                p.m_Radius *= Distrib(m_RadiusDistrib, a);
            }

            p.m_Damping = Math.Clamp(p.m_Damping, 0f, 1f);
            p.m_Elasticity = Math.Clamp(p.m_Elasticity, 0f, 1f);
            p.m_Stiffness = Math.Clamp(p.m_Stiffness, 0f, 1f);
            // The scale is multiplied in after the clamp, so the upper limit of the stored inertia
            // is m_InertScale, not 1.
            p.m_Inert = Math.Clamp(p.m_Inert, 0f, 1f) * m_InertScale;
            p.m_Radius = MathF.Max(p.m_Radius, 0f);
        }
    }

    /// <summary>
    /// A missing or keyless curve yields 1, which leaves the base value as it is.
    /// </summary>
    private static float Distrib(Vexa.Engine.Animation.AnimationCurve? curve, float at) =>
        curve is { keys.Length: > 0 } ? curve.Evaluate(at) : 1f;

    /// <summary>
    /// Adds one particle and recurses into the children. A null bone means a virtual tip, which
    /// takes its place from the parent bone and so needs a valid parentIndex. The running
    /// boneLength is passed by value, so siblings each continue from their parent's length while
    /// m_BoneTotalLength keeps the longest path.
    /// </summary>
    private void AppendParticles(Transform? b, int parentIndex, float boneLength)
    {
        var p = new Particle { m_Transform = b, m_ParentIndex = parentIndex };
        if (b is not null)
        {
            p.m_Position = p.m_PrevPosition = b.Position;
            p.m_InitLocalPosition = b.LocalPosition;
            p.m_InitLocalRotation = b.LocalRotation;
        }
        else
        {
            var pb = m_Particles[parentIndex].m_Transform!;
            if (m_EndLength > 0f)
            {
                // Mirrors the grandparent through the parent bone to extend the chain in a
                // straight line: with those two at 0 and 3 the point is 6, which is 3 in an
                // unscaled bone's space, and an m_EndLength of 0.5 makes it 1.5.
                p.m_EndOffset = pb.Parent is { } ppb
                    ? pb.InverseTransformPoint((pb.Position * 2f) - ppb.Position) * m_EndLength
                    : new Vector3(m_EndLength, 0f, 0f);
            }
            else
            {
                p.m_EndOffset = pb.InverseTransformPoint(Transform.TransformDirection(m_EndOffset) + pb.Position);
            }

            p.m_Position = p.m_PrevPosition = pb.TransformPoint(p.m_EndOffset);
        }

        if (parentIndex >= 0)
        {
            var parentPos = m_Particles[parentIndex].m_Transform!.Position;
            boneLength += Vector3.Distance(parentPos, p.m_Position);
            p.m_BoneLength = boneLength;
            m_BoneTotalLength = MathF.Max(m_BoneTotalLength, boneLength);
            m_Particles[parentIndex].ChildCount++;
        }

        // Taken before the Add, so it is the slot this particle gets and the parent index its
        // children store.
        var index = m_Particles.Count;
        m_Particles.Add(p);
        if (b is null)
        {
            return;
        }

        for (var i = 0; i < b.ChildCount; i++)
        {
            var child = b.GetChild(i);
            if (m_Exclusions is not null && m_Exclusions.Contains(child))
            {
                continue;
            }

            AppendParticles(child, index, boneLength);
        }

        // Tests the bone's real child count, so a bone whose children are all excluded gets no
        // virtual tip.
        if (b.ChildCount == 0 && (m_EndLength > 0f || m_EndOffset != Vector3.Zero))
        {
            AppendParticles(null, index, boneLength);
        }
    }

    /// <summary>
    /// Puts back the local pose recorded at setup. Without it, a bone that the clip doesn't drive
    /// would carry last frame's swing into the rest lengths and rest positions.
    /// </summary>
    private void InitTransforms()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_Transform is { } t && t.IsAlive())
            {
                t.LocalPosition = p.m_InitLocalPosition;
                t.LocalRotation = p.m_InitLocalRotation;
            }
        }
    }

    /// <summary>
    /// Making both positions equal removes the implied velocity, and refreshing
    /// m_ObjectPrevPosition keeps the distance travelled while the chain was off from arriving as
    /// one big move.
    /// </summary>
    private void ResetParticlesPosition()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_Transform is { } t)
            {
                p.m_Position = p.m_PrevPosition = t.Position;
            }
            else if (p.m_ParentIndex >= 0 && m_Particles[p.m_ParentIndex].m_Transform is { } pb)
            {
                p.m_Position = p.m_PrevPosition = pb.TransformPoint(p.m_EndOffset);
            }
        }

        m_ObjectPrevPosition = Transform.Position;
    }

    private void UpdateParticles1()
    {
        var force = m_Gravity;
        if (m_Gravity.LengthSquared() > 0f && m_Root is not null)
        {
            var n = Vector3.Normalize(m_Gravity);
            var rf = m_Root.TransformDirection(m_LocalGravity);
            // Takes out the gravity that the setup pose already accounts for. With gravity (0,
            // -0.1, 0) and an unturned root the dot is 0.1 and nothing is left; with the root
            // upside down it is -0.1, the Max makes it 0 and full gravity pulls.
            force -= n * MathF.Max(Vector3.Dot(rf, n), 0f);
        }

        m_CurForce = Vector3.Zero;
        if (m_AutoFly && m_FlyDirection is not null)
        {
            m_CurForce = m_meshRotate is { } mr && mr.IsAlive()
                ? Vector3.Transform(m_FlyDirection.ForceDir, mr.LocalRotation)
                : m_FlyDirection.ForceDir;
        }

        // The sum is added once per step with no time factor, so changing m_UpdateRate also
        // changes how strongly these forces act.
        force = (force + m_Force + m_CurForce) * m_ObjectScale;
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex >= 0)
            {
                var v = p.m_Position - p.m_PrevPosition;
                var rmove = m_ObjectMove * p.m_Inert;
                // Shifting both positions by rmove carries the particle along without adding
                // velocity. Inertia 0 leaves it behind the moving object, 1 takes it fully along.
                p.m_PrevPosition = p.m_Position + rmove;
                p.m_Position += (v * (1f - p.m_Damping)) + force + rmove;
            }
            else if (p.m_Transform is { } t)
            {
                p.m_PrevPosition = p.m_Position = t.Position;
            }
        }
    }

    /// <summary>
    /// Measured on the bones as they are posed now, not from m_BoneLength, so it follows animation
    /// and scale. TransformNormal leaves the translation out for a virtual tip.
    /// </summary>
    private float RestLength(Particle p, Particle p0) =>
        p.m_Transform is { } t
            ? Vector3.Distance(p0.m_Transform!.Position, t.Position)
            : Vector3.TransformNormal(p.m_EndOffset, p0.m_Transform!.LocalToWorld).Length();

    private Vector3 RestPosition(Particle p, Particle p0)
    {
        var m0 = p0.m_Transform!.LocalToWorld;
        // Only the local matrix copy is moved, so the rest point hangs from the simulated parent
        // while keeping the bone's posed rotation and scale.
        m0.Translation = p0.m_Position;
        return Vector3.Transform(p.m_Transform is { } t ? t.LocalPosition : p.m_EndOffset, m0);
    }

    /// <summary>
    /// Starts at 1 because the root has no parent. Length keeping must stay last: colliders and the
    /// frozen axis may move a particle off its distance, and KeepLength restores it for the
    /// children that read it next.
    /// </summary>
    private void UpdateParticles2()
    {
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            var p0 = m_Particles[p.m_ParentIndex];
            var restLen = RestLength(p, p0);
            // A lower weight pulls stiffness towards 1 and so holds the chain nearer its rest
            // pose: 0.2 at weight 0.5 becomes 0.6.
            var stiffness = MathEx.Lerp(1f, p.m_Stiffness, m_Weight);
            if (stiffness > 0f || p.m_Elasticity > 0f)
            {
                var rest = RestPosition(p, p0);
                p.m_Position += (rest - p.m_Position) * p.m_Elasticity;
                if (stiffness > 0f)
                {
                    StiffnessLimit(p, rest, restLen, stiffness);
                }
            }

            if (m_Colliders is not null)
            {
                var radius = p.m_Radius * m_ObjectScale;
                foreach (var c in m_Colliders)
                {
                    if (c is not null && c.IsAlive() && c.IsActiveAndEnabled)
                    {
                        c.Collide(ref p.m_Position, radius);
                    }
                }
            }

            if (m_FreezeAxis != FreezeAxis.None)
            {
                var pb = p0.m_Transform!;
                var normal = m_FreezeAxis switch
                {
                    FreezeAxis.X => pb.Right,
                    FreezeAxis.Y => pb.Up,
                    _ => pb.Forward,
                };
                // Drops the offset along the chosen axis, which leaves the particle in the plane
                // through its parent particle.
                p.m_Position -= normal * Vector3.Dot(p.m_Position - p0.m_Position, normal);
            }

            KeepLength(p, p0, restLen);
        }
    }

    private static void StiffnessLimit(Particle p, Vector3 rest, float restLen, float stiffness)
    {
        var d = rest - p.m_Position;
        var len = d.Length();
        // The allowed gap shrinks as stiffness grows: length 1 at stiffness 0.8 allows 0.4, so a
        // particle 1.0 away is pulled back by 0.6. Stiffness 1 allows none.
        var maxLen = restLen * (1f - stiffness) * 2f;
        if (len > maxLen && len > 0f)
        {
            p.m_Position += d * ((len - maxLen) / len);
        }
    }

    private static void KeepLength(Particle p, Particle p0, float restLen)
    {
        var dd = p0.m_Position - p.m_Position;
        var leng = dd.Length();
        if (leng > 0f)
        {
            // At distance 1.25 and length 1 the factor is 0.2, a pull of 0.25 towards the parent.
            // A distance that is too short makes it negative and pushes outwards.
            p.m_Position += dd * ((leng - restLen) / leng);
        }
    }

    /// <summary>
    /// Moves the chain by the object's whole movement, so it doesn't trail between steps; both
    /// positions shift alike, which preserves the velocity for the next real step.
    /// </summary>
    private void SkipUpdateParticles()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex >= 0)
            {
                p.m_PrevPosition += m_ObjectMove;
                p.m_Position += m_ObjectMove;
                var p0 = m_Particles[p.m_ParentIndex];
                var restLen = RestLength(p, p0);
                var stiffness = MathEx.Lerp(1f, p.m_Stiffness, m_Weight);
                if (stiffness > 0f)
                {
                    StiffnessLimit(p, RestPosition(p, p0), restLen, stiffness);
                }

                KeepLength(p, p0, restLen);
            }
            else if (p.m_Transform is { } t)
            {
                p.m_PrevPosition = p.m_Position = t.Position;
            }
        }
    }

    private void ApplyParticlesToTransforms()
    {
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            var p0 = m_Particles[p.m_ParentIndex];
            var pb = p0.m_Transform!;
            // One rotation can't aim at several children, so a branching bone keeps its rotation
            // and only the children's positions are written.
            if (pb.ChildCount <= 1)
            {
                var world = WorldRotation(pb);
                // Must be read before bone.Position is set below, since that write changes the
                // LocalPosition used here as the rest direction.
                var from = Vector3.Transform(p.m_Transform is { } t ? t.LocalPosition : p.m_EndOffset, world);
                var to = p.m_Position - p0.m_Position;
                var turned = FromTo(from, to) * world;
                pb.LocalRotation = pb.Parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(WorldRotation(parent)) * turned) : turned;
            }

            if (p.m_Transform is { } bone)
            {
                bone.Position = p.m_Position;
            }
        }
    }

    // |world scale x| from the cached world matrix's x axis.
    private static float WorldScaleX(Transform t)
    {
        var m = t.LocalToWorld;
        return new Vector3(m.M11, m.M12, m.M13).Length();
    }

    // The world rotation from the cached world matrix instead of a walk up a deep skeleton: its rows with their
    // lengths divided out are the rotation matrix. A mirrored, skewed or collapsed matrix takes the full decomposition.
    internal static Quaternion WorldRotation(Transform t)
    {
        var m = t.LocalToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var lx = x.Length();
        var ly = y.Length();
        var lz = z.Length();
        if (lx > 1e-4f && ly > 1e-4f && lz > 1e-4f)
        {
            x /= lx;
            y /= ly;
            z /= lz;
            // This product is 1 for perpendicular right-handed axes, -1 for mirrored ones and
            // smaller in size when they are skewed.
            if (Vector3.Dot(Vector3.Cross(x, y), z) > 0.9999f)
            {
                return Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f));
            }
        }

        return Matrix4x4.Decompose(m, out _, out var q, out _) ? q : t.Rotation;
    }

    /// <summary>The rotation turning <paramref name="from"/> onto <paramref name="to"/>; none when either has no length.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        // The finite checks are needed because NaN passes the less-than tests.
        if (lf < 1e-6f || lt < 1e-6f || !float.IsFinite(lf) || !float.IsFinite(lt))
        {
            return Quaternion.Identity;
        }

        var a = from / lf;
        var b = to / lt;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            // Opposite directions have a zero cross product, so some perpendicular axis must be
            // picked; X fails when the vector lies along X itself, and Y then serves.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(a, b);
        // The cross product and 1 + cos are in the same ratio as the half-angle sine and cosine,
        // so normalizing is enough: at 90 degrees, lengths 1 and 1 become 0.707 each.
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
