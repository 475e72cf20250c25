/*
 * Draws particle systems as camera-facing quads through Rlgl's immediate batch. DrawCamera calls
 * DrawParticles once the camera's matrices are loaded; ParticleBillboards.Fill writes the corners
 * into a reusable array, and the loop tints, mirrors and submits them. Program, blend, depth and
 * culling state changes only between two batch flushes, and is then put back to alpha blending
 * with depth writes and culling on.
 */
using System.Numerics;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    private ParticleVertex[] _particleVertices = new ParticleVertex[1024];
    private readonly List<DrawList.Vertex> _recVertices = new();

    // Particles go through the immediate batch: textured, vertex-coloured quads with the default program, or the
    // clip program while an interface mask hands them an area.
    private void DrawParticles(ParticleSystemRenderer renderer, Camera camera)
    {
        if (renderer.Source is not { } system)
        {
            return;
        }

        // Room for the frame's step too, so it runs in the pass that writes the quads.
        var need = ParticleBillboards.CornersNeeded(system);
        // Growth is at least twofold, so a slowly growing system does not reallocate each frame:
        // from 1024, a need of 1500 gives 2048 and a need of 5000 gives 5000. Old corners are not
        // copied, as only the n that Fill reports are read.
        if (_particleVertices.Length < need)
        {
            _particleVertices = new ParticleVertex[Math.Max(need, _particleVertices.Length * 2)];
        }

        var t = camera.Transform;
        var n = ParticleBillboards.Fill(system, t.Right, t.Up, _particleVertices);
        if (n == 0)
        {
            return;
        }

        var material = renderer.DrawMaterial;
        var (texture, _) = _resources.GetTexture(material?.MainTexture);
        var additive = material?.Shader is { Passes.Count: > 0 } shader && shader.Passes[0].Blend == Rendering.BlendMode.Additive;
        var tint = (material?.Color ?? Color.White).ToColor32();

        // Queued vertices take the state in force when they are flushed, so earlier draws must go
        // out before it changes.
        Rlgl.DrawRenderBatchActive();
        bool programmed;
        if (_replacement is not null)
        {
            // A view with a replacement shader draws the quads only through the replacement's program.
            if (!BeginReplacementQuads(renderer, material))
            {
                return;
            }

            programmed = true;
            additive = false;
        }
        else
        {
            programmed = BeginParticleProgram(renderer, material);
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        _recVertices.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var v = ref _particleVertices[i];
            // The product is scaled back to a byte: 200 under a tint of 128 gives 25600 / 255 =
            // 100, and a white tint changes nothing.
            var color = new Raylib_cs.Color((byte)(v.Color.R * tint.R / 255), (byte)(v.Color.G * tint.G / 255), (byte)(v.Color.B * tint.B / 255), (byte)(v.Color.A * tint.A / 255));
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            var p = Mirror(v.Position);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            if (_record is not null)
            {
                _recVertices.Add(new DrawList.Vertex { Position = p, Uv = v.Uv, Color = color });
            }
        }

        _record?.Quads(texture, null, additive ? 1 : 0, false, _recVertices, null);

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads have to be flushed while their program, blend mode and depth mask are still
        // set.
        Rlgl.DrawRenderBatchActive();
        if (programmed)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
