using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Particles;

/// <summary>One corner of a particle quad: world position, flipbook texture coordinate and colour.</summary>
public struct ParticleVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>Turns a system's living particles into camera-facing quads.</summary>
public static class ParticleBillboards
{
    /// <summary>
    /// Writes four corners per living particle (bottom-left, bottom-right, top-right, top-left) facing a camera
    /// with the given right and up vectors, in world space; returns the number of corners written. Needs room
    /// for 4 × <see cref="ParticleSystem.particleCount"/> corners; allocates nothing.
    /// </summary>
    public static int Fill(ParticleSystem system, Vector3 right, Vector3 up, Span<ParticleVertex> into)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var colors = system.Colors;
        var rotations = system.Rotations;
        var frames = system.Frames;
        var count = Math.Min(positions.Length, into.Length / 4);
        var local = system.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? system.Transform.LocalToWorld : Matrix4x4.Identity;
        var tx = Math.Max(1, system.tilesX);
        var ty = Math.Max(1, system.tilesY);
        var cw = 1f / tx;
        var ch = 1f / ty;
        var flipbook = tx * ty > 1;

        // Every channel holds at least count entries and the output 4 × count corners, so the loop reads and
        // writes through references without bounds checks.
        ref var pos = ref MemoryMarshal.GetReference(positions);
        ref var size = ref MemoryMarshal.GetReference(sizes);
        ref var col = ref MemoryMarshal.GetReference(colors);
        ref var rot = ref MemoryMarshal.GetReference(rotations);
        ref var frm = ref MemoryMarshal.GetReference(frames);
        ref var dst = ref MemoryMarshal.GetReference(into);

        // Neighbouring particles mostly share a colour: convert it only when it changes.
        var lastColor = default(Color);
        var color = default(Color32);
        var haveColor = false;
        for (var i = 0; i < count; i++)
        {
            var p = Unsafe.Add(ref pos, i);
            if (local)
            {
                p = Vector3.Transform(p, toWorld);
            }

            var half = Unsafe.Add(ref size, i) * 0.5f;
            var r = right;
            var u = up;
            var angle = Unsafe.Add(ref rot, i);
            if (angle != 0f)
            {
                var (s, c) = MathF.SinCos(angle * MathEx.Deg2Rad);
                r = (right * c) + (up * s);
                u = (up * c) - (right * s);
            }

            r *= half;
            u *= half;
            // Two integer divisions per particle cost more than the rest of its corners: only a flipbook needs them.
            float u0 = 0f, v0 = 0f;
            if (flipbook)
            {
                var f = Unsafe.Add(ref frm, i);
                u0 = f % tx * cw;
                v0 = f / tx * ch;
            }
            var cf = Unsafe.Add(ref col, i);
            if (!haveColor || cf != lastColor)
            {
                color = cf.ToColor32();
                lastColor = cf;
                haveColor = true;
            }

            ref var q = ref Unsafe.Add(ref dst, i * 4);
            q.Position = p - r - u;
            q.Uv = new Vector2(u0, v0 + ch);
            q.Color = color;
            ref var q1 = ref Unsafe.Add(ref q, 1);
            q1.Position = p + r - u;
            q1.Uv = new Vector2(u0 + cw, v0 + ch);
            q1.Color = color;
            ref var q2 = ref Unsafe.Add(ref q, 2);
            q2.Position = p + r + u;
            q2.Uv = new Vector2(u0 + cw, v0);
            q2.Color = color;
            ref var q3 = ref Unsafe.Add(ref q, 3);
            q3.Position = p - r + u;
            q3.Uv = new Vector2(u0, v0);
            q3.Color = color;
        }

        return count * 4;
    }
}
