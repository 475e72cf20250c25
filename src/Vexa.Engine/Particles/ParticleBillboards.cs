using System.Numerics;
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
        for (var i = 0; i < count; i++)
        {
            var p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
            var half = sizes[i] * 0.5f;
            var r = right;
            var u = up;
            var angle = rotations[i];
            if (angle != 0f)
            {
                var (s, c) = MathF.SinCos(angle * MathEx.Deg2Rad);
                r = (right * c) + (up * s);
                u = (up * c) - (right * s);
            }

            r *= half;
            u *= half;
            var f = frames[i];
            var u0 = f % tx * cw;
            var v0 = f / tx * ch;
            var color = colors[i].ToColor32();
            var o = i * 4;
            into[o] = new ParticleVertex { Position = p - r - u, Uv = new Vector2(u0, v0 + ch), Color = color };
            into[o + 1] = new ParticleVertex { Position = p + r - u, Uv = new Vector2(u0 + cw, v0 + ch), Color = color };
            into[o + 2] = new ParticleVertex { Position = p + r + u, Uv = new Vector2(u0 + cw, v0), Color = color };
            into[o + 3] = new ParticleVertex { Position = p - r + u, Uv = new Vector2(u0, v0), Color = color };
        }

        return count * 4;
    }
}
