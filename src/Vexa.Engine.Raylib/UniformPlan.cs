using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Raylib;

/// <summary>One value to upload: a float (x of <see cref="Vector"/>), a vector, a matrix or a texture.</summary>
public readonly record struct UniformValue(string Name, GlslUniformKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture);

/// <summary>
/// What a program's uniforms take for one draw: the property block's value where it has one, else the
/// material's (set, or the shader's default), else zero; textures come from the material only.
/// </summary>
public static class UniformPlan
{
    /// <summary>Fills <paramref name="into"/> (cleared first) in the program's uniform order.</summary>
    public static void Resolve(GlslProgram program, Material? material, MaterialPropertyBlock? block, Texture? image, float time, List<UniformValue> into)
    {
        into.Clear();
        foreach (var u in program.Uniforms)
        {
            var name = u.Source;
            switch (u.Kind)
            {
                case GlslUniformKind.Float:
                    var f = block is not null && block.HasFloat(name) ? block.GetFloat(name) : material?.GetFloat(name) ?? 0f;
                    into.Add(new UniformValue(u.Name, u.Kind, new Vector4(f, 0f, 0f, 0f), default, null));
                    break;
                case GlslUniformKind.Vector:
                    var v = block is not null && block.HasVector(name) ? block.GetVector(name) : material?.GetVector(name) ?? Vector4.Zero;
                    into.Add(new UniformValue(u.Name, u.Kind, v, default, null));
                    break;
                case GlslUniformKind.Color:
                    var c = block is not null && block.HasVector(name) ? block.GetVector(name) : material?.GetColor(name).ToVector4() ?? Vector4.One;
                    into.Add(new UniformValue(u.Name, u.Kind, c, default, null));
                    break;
                case GlslUniformKind.Matrix:
                    // Engine matrices act on row vectors; the programs multiply column vectors.
                    var m = block is not null && block.HasMatrix(name) ? block.GetMatrix(name) : Matrix4x4.Identity;
                    into.Add(new UniformValue(u.Name, u.Kind, default, Matrix4x4.Transpose(m), null));
                    break;
                case GlslUniformKind.Texture:
                    into.Add(new UniformValue(u.Name, u.Kind, default, default, material?.GetTexture(name)));
                    break;
                case GlslUniformKind.Constant:
                    into.Add(new UniformValue(u.Name, u.Kind, u.Constant, default, null));
                    break;
                case GlslUniformKind.TexelSize:
                    var w = Math.Max(1, image?.Width ?? 1);
                    var h = Math.Max(1, image?.Height ?? 1);
                    into.Add(new UniformValue(u.Name, u.Kind, new Vector4(1f / w, 1f / h, w, h), default, null));
                    break;
                case GlslUniformKind.Time:
                    into.Add(new UniformValue(u.Name, u.Kind, new Vector4(time, 0f, 0f, 0f), default, null));
                    break;
            }
        }
    }
}
