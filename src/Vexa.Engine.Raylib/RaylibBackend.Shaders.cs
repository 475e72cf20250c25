using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// The named GLSL programs of the table: mesh shaders (the skill line, the projector shadow's receivers and
// quads), the clip program of masked particles and the queued one-frame mesh draws that use them.
public sealed partial class RaylibBackend : IProjectorShadowBackend
{
    private readonly List<UniformValue> _uniforms = new();
    private ProgramCache<CompiledProgram>? _programs;

    private ProgramCache<CompiledProgram> Programs => _programs ??= new ProgramCache<CompiledProgram>(CompileProgram);

    /// <summary>True unless a shadow program failed: then casters keep their blob.</summary>
    public bool ProjectsShadows => _programs is null || !(_programs.Failed("shadow.receiver") || _programs.Failed("shadow.quad"));

    private sealed class CompiledProgram
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public CompiledProgram(RlShader shader)
        {
            Shader = shader;
        }

        public RlShader Shader { get; }

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc))
            {
                loc = Rl.GetShaderLocation(Shader, name);
                _locations[name] = loc;
            }

            return loc;
        }
    }

    private static CompiledProgram? CompileProgram(GlslProgram program)
    {
        var shader = Rl.LoadShaderFromMemory(program.Vertex, program.Fragment);

        // A failed compile hands back Raylib's default program.
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        return new CompiledProgram(shader);
    }

    private void UnloadPrograms()
    {
        if (_programs is null)
        {
            return;
        }

        foreach (var p in _programs.Compiled)
        {
            Rl.UnloadShader(p.Shader);
        }

        _programs.Clear();
    }

    /// <summary>Sets the resolved values; batched draws bind extra textures to their own samplers.</summary>
    private void Upload(CompiledProgram program, List<UniformValue> values, bool batched)
    {
        var shader = program.Shader;
        foreach (var v in values)
        {
            var loc = program.Location(v.Name);
            if (loc < 0)
            {
                continue;
            }

            switch (v.Kind)
            {
                case GlslUniformKind.Float:
                case GlslUniformKind.Time:
                    Rl.SetShaderValue(shader, loc, v.Vector.X, Raylib_cs.ShaderUniformDataType.Float);
                    break;
                case GlslUniformKind.Matrix:
                    Rl.SetShaderValueMatrix(shader, loc, v.Matrix);
                    break;
                case GlslUniformKind.Texture:
                    if (batched)
                    {
                        Rl.SetShaderValueTexture(shader, loc, _resources.GetTexture(v.Texture).Texture);
                    }

                    break;
                default:
                    Rl.SetShaderValue(shader, loc, v.Vector, Raylib_cs.ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    /// <summary>The resolved values as locations of <paramref name="program"/>, for a draw bench's list.</summary>
    private List<DrawList.Uniform> Flatten(CompiledProgram program, List<UniformValue> values, bool batched)
    {
        var list = new List<DrawList.Uniform>(values.Count);
        foreach (var v in values)
        {
            var loc = program.Location(v.Name);
            if (loc < 0 || (v.Kind == GlslUniformKind.Texture && !batched))
            {
                continue;
            }

            list.Add(v.Kind switch
            {
                GlslUniformKind.Float or GlslUniformKind.Time => new DrawList.Uniform { Location = loc, Kind = 0, Vector = v.Vector },
                GlslUniformKind.Matrix => new DrawList.Uniform { Location = loc, Kind = 2, Matrix = v.Matrix },
                GlslUniformKind.Texture => new DrawList.Uniform { Location = loc, Kind = 3, Texture = _resources.GetTexture(v.Texture).Texture },
                _ => new DrawList.Uniform { Location = loc, Kind = 1, Vector = v.Vector },
            });
        }

        return list;
    }

    /// <summary>
    /// Draws one sub-mesh with the program the material's shader (or the view's replacement shader) names,
    /// when it has one that compiled, skinned by the first <paramref name="bones"/> skin matrices when there are
    /// any; false leaves the draw to the scene program.
    /// </summary>
    private unsafe bool DrawWithProgram(Raylib_cs.Mesh gpu, Material? material, MaterialPropertyBlock? block, Matrix4x4 model, int bones)
    {
        if ((material is null && _replacement is null)
            || GlslPrograms.ForDraw(material?.ShaderName ?? string.Empty, _replacement?.Name, bones > 0) is not { } program
            || Programs.Get(program) is not { } compiled)
        {
            return false;
        }

        var previous = _material.Shader;
        var previousTexture = _material.Maps[0].Texture;
        _material.Shader = compiled.Shader;
        var main = program.MainTexture is { } name ? material?.GetTexture(name) : material?.MainTexture;
        _material.Maps[0].Texture = _resources.GetTexture(main).Texture;
        UniformPlan.Resolve(program, material, block, main, Time.Now, _uniforms);
        Upload(compiled, _uniforms, batched: false);
        var st = material?.GetTextureST(program.MainTexture ?? Material.MainTextureProperty) ?? new Vector4(0, 0, 1, 1);
        var texST = compiled.Location("texST");
        if (texST >= 0)
        {
            Rl.SetShaderValue(compiled.Shader, texST, st, Raylib_cs.ShaderUniformDataType.Vec4);
        }

        var skin = compiled.Location("skinMatrices");
        if (bones > 0 && skin >= 0)
        {
            Rlgl.EnableShader(compiled.Shader.Id);
            fixed (Matrix4x4* p = _skinUpload)
            {
                Rlgl.SetUniformMatrices(skin, p, bones);
            }
        }

        if (_record is not null)
        {
            var uniforms = Flatten(compiled, _uniforms, batched: false);
            if (texST >= 0)
            {
                uniforms.Add(new DrawList.Uniform { Location = texST, Kind = 1, Vector = st });
            }

            _record.Mesh(gpu, _material, model, _recBlend, _recDepth, _recCull, _skinUpload.AsSpan(0, bones), skin, -1, 0, uniforms);
        }

        Rl.DrawMesh(gpu, _material, model);
        _material.Shader = previous;
        _material.Maps[0].Texture = previousTexture;
        return true;
    }

    /// <summary>The one-frame mesh draws this camera sees; a draw without a compiled program is left out.</summary>
    private unsafe void DrawQueuedMeshes(CameraPass pass)
    {
        if (pass.Meshes.Count == 0)
        {
            return;
        }

        if (!_materialMade)
        {
            _material = Rl.LoadMaterialDefault();
            _materialMade = true;
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var draw in pass.Meshes)
        {
            var gpu = _resources.GetMesh(draw.Mesh);
            if (draw.SubMesh < 0 || draw.SubMesh >= gpu.Length || gpu[draw.SubMesh].VertexCount == 0)
            {
                continue;
            }

            var shaderPass = draw.Material.Shader is { Passes.Count: > 0 } s ? s.Passes[0] : null;
            Rlgl.SetBlendMode(shaderPass?.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            if (shaderPass is { DepthWrite: false })
            {
                Rlgl.DisableDepthMask();
            }

            Rlgl.DisableBackfaceCulling();
            _recBlend = shaderPass?.Blend == BlendMode.Additive ? 1 : 0;
            _recDepth = shaderPass is not { DepthWrite: false };
            _recCull = 0;
            _material.Maps[0].Color = Raylib_cs.Color.White;
            DrawWithProgram(gpu[draw.SubMesh], draw.Material, draw.Properties, Matrix4x4.Transpose(draw.Matrix * ToRaylib), bones: 0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// Switches the batch to the clip program for particles whose renderer carries a clip area; returns
    /// whether it did (the caller ends the shader mode after its quads).
    /// </summary>
    private bool BeginParticleProgram(Particles.ParticleSystemRenderer renderer, Material? material)
    {
        if (renderer.PropertyBlock is not { } block || !block.HasVector("_Area") || material is null
            || GlslPrograms.ForMesh(material.ShaderName) is not { } program)
        {
            return false;
        }

        return BeginBatchedProgram(program, material, block);
    }

    /// <summary>
    /// Under a replacement shader: switches the batch to the replacement's batched program; false when it has
    /// none that compiled (the view then leaves the quads out).
    /// </summary>
    private bool BeginReplacementQuads(Particles.ParticleSystemRenderer renderer, Material? material) =>
        _replacement is not null && GlslPrograms.ForMesh(_replacement.Name) is { } program && GlslPrograms.BatchedOf(program) is { } batched
        && BeginBatchedProgram(batched, material, renderer.PropertyBlock);

    private bool BeginBatchedProgram(GlslProgram program, Material? material, MaterialPropertyBlock? block)
    {
        if (Programs.Get(program) is not { } compiled)
        {
            return false;
        }

        Rl.BeginShaderMode(compiled.Shader);
        UniformPlan.Resolve(program, material, block, null, Time.Now, _uniforms);
        Upload(compiled, _uniforms, batched: true);
        return true;
    }
}
