/*
 * Draws what one camera sees. DrawCamera clears the camera's rectangle, loads its matrices,
 * uploads lights and fog, then hands each renderer to the method for its type, followed by the
 * queued meshes and debug lines. Static and skinned meshes meet in DrawMesh, which walks
 * sub-meshes and shader passes and tries DrawWithProgram before the scene program held by
 * _shaders. The draws share one _material and one _skinUpload array, so both must be filled just
 * before the draw that reads them. While _record is set, the same draws are also written to it.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>Mirror on Z: the one place where the engine's left-handed space meets Raylib's right-handed space.</summary>
    private static readonly Matrix4x4 ToRaylib = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Created on first use by DrawMesh or DrawQueuedMeshes, then reused with its shader and maps
    /// overwritten for each draw, so nothing in it may be taken to survive from one mesh to the
    /// next.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _materialMade;

    /// <summary>
    /// Runs in a fixed order: target, clear, matrices, uniforms, draws, then restoration. The
    /// canvas ordering may call it several times for one camera, each time with part of the
    /// renderers, and each call clears again according to the camera's flags.
    /// </summary>
    private unsafe void DrawCamera(CameraPass pass)
    {
        var camera = pass.Camera;
        var target = camera.TargetTexture;
        var targetSize = camera.TargetSize;
        if (target is not null)
        {
            Rl.BeginTextureMode(_resources.GetTarget(target));
        }

        var r = camera.PixelRect;
        // At least one pixel each way, so the aspect w / h below never divides by zero.
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        Rlgl.DrawRenderBatchActive();
        Clear(camera, x, y, w, h);

        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps translation in the last row while Raylib expects it in the last
        // column, hence the transpose here and on the other matrices handed over.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Projection(camera, (float)w / h)));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(View(camera)));
        Rlgl.EnableDepthTest();
        // The clear code follows what Clear did: 0 for no clear, 2 for depth only, 1 for colour
        // and depth.
        _record?.BeginCamera(target is null ? null : _resources.GetTarget(target), x, y, w, h,
            camera.ClearFlags == CameraClearFlags.Nothing ? 0 : camera.ClearFlags == CameraClearFlags.Depth ? 2 : 1,
            ToRaylibColor(camera.BackgroundColor), Matrix4x4.Transpose(Projection(camera, (float)w / h)), Matrix4x4.Transpose(View(camera)));

        // Must come before the renderers: the scene program reads these values in each of its
        // draws, and the view position differs per camera.
        SetSceneUniforms(camera);
        foreach (var renderer in pass.Renderers)
        {
            // A renderer that matches no case is skipped, such as one without a mesh, or a line
            // renderer in a view with a replacement shader.
            switch (renderer)
            {
                case MeshRenderer mr when mr.Mesh is { } mesh:
                    DrawMesh(mr, mesh, mr.Transform.LocalToWorld, null);
                    break;
                case SkinnedMeshRenderer smr when smr.sharedMesh is { } skinnedMesh && skinnedMesh.IsAlive():
                    DrawSkinned(smr, skinnedMesh);
                    break;
                case Particles.ParticleSystemRenderer psr:
                    DrawParticles(psr, camera);
                    break;
                case LineRenderer line when _replacement is null:
                    DrawLineRenderer(line);
                    break;
            }
        }

        DrawQueuedMeshes(pass);
        // DrawMesh leaves the state of its last pass behind, so the defaults are set again before
        // the lines and before the next camera's clear.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Debug lines go only to cameras without a target texture, and not into replacement views.
        if (_lines is { Count: > 0 } lines && target is null && _replacement is null)
        {
            DrawLines(lines);
        }

        // The batch is transformed by the matrices current at the flush, so pending lines have to
        // go out before the projection is popped and the view reset.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, (int)targetSize.X, (int)targetSize.Y);
        _record?.EndCamera(target is not null, (int)targetSize.X, (int)targetSize.Y);
        if (target is not null)
        {
            Rl.EndTextureMode();

            // Texture modes do not nest: go back to the scene's own target.
            ResumeScene();
        }
    }

    private static Raylib_cs.Color ToRaylibColor(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Each segment has one flat colour, taken at its first point: five points give four segments
    /// at t = 0, 0.25, 0.5 and 0.75. Fewer than two points draw nothing.
    /// </summary>
    private static void DrawLineRenderer(LineRenderer line)
    {
        Rlgl.DrawRenderBatchActive();
        var n = line.positionCount;
        for (var i = 0; i + 1 < n; i++)
        {
            var t = n > 1 ? i / (float)(n - 1) : 0f;
            var c = Color.Lerp(line.startColor, line.endColor, t).ToColor32();
            Rl.DrawLine3D(Vector3.Transform(line.WorldPosition(i), ToRaylib), Vector3.Transform(line.WorldPosition(i + 1), ToRaylib), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
    }

    private static void DrawLines(List<DebugLine> lines)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var line in lines)
        {
            var c = line.Color.ToColor32();
            Rl.DrawLine3D(Vector3.Transform(line.From, ToRaylib), Vector3.Transform(line.To, ToRaylib), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
    }

    /// <summary>
    /// A clear ignores the viewport, so the scissor confines it to the camera's rectangle and
    /// leaves neighbouring views alone. It does obey the depth mask, so depth writes must be on
    /// when this runs; DrawCamera switches them back on after its renderers.
    /// </summary>
    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var c = camera.BackgroundColor.ToColor32();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            // With colour writes masked, the clear touches only the depth buffer.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Mirrors the camera's axes as well as its position, so the right-handed look-at matches the
    /// mirrored world. A camera at (0, 0, -10) facing +Z becomes an eye at (0, 0, 10) looking
    /// towards (0, 0, 9), and the origin stays 10 units ahead.
    /// </summary>
    private static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        var eye = Vector3.Transform(t.Position, ToRaylib);
        var forward = Vector3.Transform(t.Forward, ToRaylib);
        var up = Vector3.Transform(t.Up, ToRaylib);
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    private static Matrix4x4 Projection(Camera camera, float aspect)
    {
        // CreatePerspectiveFieldOfView throws unless 0 < near < far, so both planes are clamped:
        // near 0 and far 0 become 0.001 and 0.011.
        var near = Math.Max(0.001f, camera.NearClipPlane);
        var far = Math.Max(near + 0.01f, camera.FarClipPlane);
        if (camera.Orthographic)
        {
            // An orthographic view may start behind the camera (a negative near plane).
            near = camera.NearClipPlane;
            far = Math.Max(near + 0.01f, camera.FarClipPlane);
            // OrthographicSize is half the view's height: size 5 at aspect 2 shows 10 units by 20
            // across.
            var height = 2f * camera.OrthographicSize;
            return Matrix4x4.CreateOrthographic(height * aspect, height, near, far);
        }

        return Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathEx.Deg2Rad, aspect, near, far);
    }

    private readonly RaylibShaders _shaders = new();
    /// <summary>
    /// Names already warned about, so an unknown shader is logged once and not on each draw.
    /// </summary>
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Position in xyz and range in w; _pointColor holds the matching colour at the same index.
    /// </summary>
    private readonly Vector4[] _pointPos = new Vector4[RaylibShaders.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[RaylibShaders.MaxPointLights];
    /// <summary>
    /// CPU-skinned copies by renderer InstanceId, kept so that each frame rebakes into the same
    /// mesh.
    /// </summary>
    private readonly Dictionary<int, Mesh> _baked = new();
    private Matrix4x4[] _skinUpload = new Matrix4x4[RaylibShaders.MaxBones];

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    // One directional light (the first enabled, in creation order) and up to four point lights per frame.
    private void SetSceneUniforms(Camera camera)
    {
        var sh = _shaders;
        _ = sh.Shader;
        var ambient = RenderSettings.ambientLight;
        sh.SetVec3(sh.Ambient, new Vector3(ambient.R, ambient.G, ambient.B));
        // Used when no directional light is enabled. It is already in Raylib's mirrored space,
        // unlike a light's Forward, which goes through Mirror.
        var dir = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.5f));
        var color = new Vector3(0.9f, 0.9f, 0.85f);
        var points = 0;
        var haveSun = false;
        foreach (var light in RenderRegistry.Current.Lights)
        {
            if (!light.IsActiveAndEnabled)
            {
                continue;
            }

            var c = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            if (light.type == LightType.Directional)
            {
                if (!haveSun)
                {
                    haveSun = true;
                    dir = Vector3.Normalize(Mirror(light.Transform.Forward));
                    color = c;
                }
            }
            else if (light.type == LightType.Point && points < RaylibShaders.MaxPointLights)
            {
                var p = Mirror(light.Transform.Position);
                _pointPos[points] = new Vector4(p, light.range);
                _pointColor[points] = new Vector4(c, 1f);
                points++;
            }
        }

        sh.SetVec3(sh.LightDir, dir);
        sh.SetVec3(sh.LightColor, color);
        // Sent even when zero, so that a count from an earlier camera does not linger in the
        // program.
        sh.SetInt(sh.PointCount, points);
        if (points > 0)
        {
            sh.SetVec4Array(sh.PointPos, _pointPos, points);
            sh.SetVec4Array(sh.PointColor, _pointColor, points);
        }

        sh.SetVec3(sh.ViewPos, Mirror(camera.Transform.Position));
        // Mode 0 means no fog; otherwise the number of the enum value is passed on.
        sh.SetInt(sh.FogMode, RenderSettings.fog ? (int)RenderSettings.fogMode : 0);
        var fog = RenderSettings.fogColor;
        sh.SetVec3(sh.FogColor, new Vector3(fog.R, fog.G, fog.B));
        sh.SetVec3(sh.FogParams, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
    }

    /// <summary>
    /// Chooses between three ways to draw: rigid when the skin data is unusable, skinned on the CPU
    /// when there are too many bones, and otherwise skinned on the GPU from _skinUpload.
    /// </summary>
    private void DrawSkinned(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var skin = renderer.SkinMatrices;
        // Without skin matrices, or with weights that do not pair up one to one with the vertices,
        // the mesh is drawn unskinned at the renderer's own transform.
        if (skin.Length == 0 || mesh.BoneWeights.Length != mesh.VertexCount)
        {
            DrawMesh(renderer, mesh, renderer.Transform.LocalToWorld, null);
            return;
        }

        if (skin.Length > RaylibShaders.MaxBones)
        {
            // Beyond the shader's bone array the mesh is skinned on the CPU each frame.
            if (!_baked.TryGetValue(renderer.InstanceId, out var baked) || !baked.IsAlive())
            {
                baked = new Mesh { Name = mesh.Name + " (baked)" };
                _baked[renderer.InstanceId] = baked;
            }

            renderer.BakeMesh(baked);
            DrawMesh(renderer, baked, renderer.Transform.LocalToWorld, null);
            return;
        }

        for (var i = 0; i < skin.Length; i++)
        {
            _skinUpload[i] = Matrix4x4.Transpose(skin[i]);
        }

        // The skin matrices already carry the placement in the world, so the model matrix is left
        // with only the mirror; passing LocalToWorld here would apply the transform twice.
        DrawMesh(renderer, mesh, Matrix4x4.Identity, skin.Length);
    }

    /// <summary>
    /// The blend, depth and cull state of the current pass as the recorder wants it. DrawMesh and
    /// DrawQueuedMeshes set these before DrawWithProgram or RecordSceneDraw reads them. Cull is 0
    /// for off, 1 for back and 2 for front.
    /// </summary>
    private int _recBlend;
    private bool _recDepth = true;
    private int _recCull = 1;
    private readonly List<DrawList.Uniform> _recUniforms = new();

    /// <summary>
    /// Call only while _record is set. The values repeat what DrawMesh has just given the scene
    /// program, so a change to one there belongs here too. Kind 4 marks an integer, 1 a four-part
    /// vector and 0 a float.
    /// </summary>
    private void RecordSceneDraw(Raylib_cs.Mesh gpu, Matrix4x4 model, int bones, int lit, Material? material, Shader shader, bool lightmapped)
    {
        var sh = _shaders;
        _recUniforms.Clear();
        _recUniforms.Add(new DrawList.Uniform { Location = sh.Lit, Kind = 4, Vector = new Vector4(lit) });
        _recUniforms.Add(new DrawList.Uniform { Location = sh.Lightmapped, Kind = 4, Vector = new Vector4(lightmapped ? 1 : 0) });
        _recUniforms.Add(new DrawList.Uniform { Location = sh.TexST, Kind = 1, Vector = material?.GetTextureST(Material.MainTextureProperty) ?? new Vector4(0, 0, 1, 1) });
        _recUniforms.Add(new DrawList.Uniform { Location = sh.Cutoff, Kind = 0, Vector = new Vector4(material is not null && shader.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0f) });
        _record!.Mesh(gpu, _material, model, _recBlend, _recDepth, _recCull, _skinUpload.AsSpan(0, bones), sh.SkinMatrices, sh.Skinned, bones > 0 ? 1 : 0, _recUniforms);
    }

    /// <summary>
    /// Draws each non-empty sub-mesh once per enabled pass. A null or zero bones means unskinned; a
    /// positive count requires that many matrices in _skinUpload beforehand.
    /// </summary>
    private unsafe void DrawMesh(Renderer renderer, Mesh mesh, Matrix4x4 localToWorld, int? bones)
    {
        if (!_materialMade)
        {
            _material = Rl.LoadMaterialDefault();
            _materialMade = true;
        }

        var sh = _shaders;
        _material.Shader = sh.Shader;
        var gpu = _resources.GetMesh(mesh);
        // Row-vector order: to the world first, then the mirror, so a point at world z = 5 ends up
        // at z = -5.
        var model = Matrix4x4.Transpose(localToWorld * ToRaylib);
        var materials = MaterialsOf(renderer);
        // Uniforms keep their value between draws, so the flag is also written for unskinned
        // meshes; otherwise they would inherit the last skinned one's.
        sh.SetInt(sh.Skinned, bones is > 0 ? 1 : 0);
        if (bones is > 0)
        {
            sh.SetMatrices(sh.SkinMatrices, _skinUpload, bones.Value);
        }

        var lightmap = LightmapOf(renderer);
        var lightmapped = lightmap is not null;
        sh.SetInt(sh.Lightmapped, lightmapped ? 1 : 0);
        if (lightmap is not null)
        {
            BindLightmap(renderer, lightmap, sh);
        }

        for (var i = 0; i < gpu.Length; i++)
        {
            if (gpu[i].VertexCount == 0)
            {
                continue;
            }

            // When materials run short the last one is repeated: two materials on four sub-meshes
            // give 0, 1, 1, 1. With none, the sub-mesh is drawn white with the lit shader, unless
            // a replacement is set.
            var material = materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];

            // A view drawn with a replacement shader takes its passes; the material still gives the values.
            var shader = _replacement ?? material?.Shader;
            if (material is not null && shader is null && _unknownShaders.Add(material.ShaderName))
            {
                Log.Warning($"Shader '{material.ShaderName}' is not known; drawing it as {Shader.LitName}");
            }

            shader ??= Shader.Find(Shader.LitName)!;
            if (GlslPrograms.DrawsNothing(shader.Name))
            {
                continue;
            }

            var color = (material?.Color ?? Color.White).ToColor32();
            var (texture, _) = _resources.GetTexture(material?.MainTexture);
            _material.Maps[0].Texture = texture;
            _material.Maps[0].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
            sh.SetVec4(sh.TexST, material?.GetTextureST(Material.MainTextureProperty) ?? new Vector4(0, 0, 1, 1));
            var passIndex = -1;
            foreach (var pass in shader.Passes)
            {
                // Counted before any skip, so it stays the pass's position in the shader, which
                // _onlyPass is compared with. A negative _onlyPass lets every index through.
                passIndex++;
                if ((material is not null && !material.GetShaderPassEnabled(pass.Name)) || (_onlyPass >= 0 && passIndex != _onlyPass))
                {
                    continue;
                }

                // A pass's own program name wins over the shader's.
                var program = pass.Program.Length > 0 ? pass.Program : shader.Program;
                sh.SetInt(sh.Lit, program == "unlit" ? 0 : 1);
                // Written as zero for other programs, so that a dissolve edge does not carry over
                // to the next draw.
                sh.SetFloat(sh.EdgePow, program == "dissolve" ? material?.GetFloat("_EdgePow") ?? 0f : 0f);
                sh.SetFloat(sh.Cutoff, material is not null && shader.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0f);
                Rlgl.SetBlendMode(pass.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                if (pass.DepthWrite)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }

                if (pass.Cull == CullMode.Off)
                {
                    Rlgl.DisableBackfaceCulling();
                }
                else
                {
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(pass.Cull == CullMode.Front ? 0 : 1);
                }

                _recBlend = pass.Blend == BlendMode.Additive ? 1 : 0;
                _recDepth = pass.DepthWrite;
                _recCull = pass.Cull == CullMode.Off ? 0 : pass.Cull == CullMode.Front ? 2 : 1;
                // A named program that compiled draws the sub-mesh itself, and records it too.
                // False means nothing was drawn, and the scene program takes over with the
                // uniforms set above.
                if (!DrawWithProgram(gpu[i], material, renderer.PropertyBlock, model, bones ?? 0))
                {
                    if (_record is not null)
                    {
                        RecordSceneDraw(gpu[i], model, bones ?? 0, program == "unlit" ? 0 : 1, material, shader, lightmapped);
                    }

                    Rl.DrawMesh(gpu[i], _material, model);
                }
            }
        }

        // The material is shared, so the lightmap slot is emptied or the next mesh would be drawn
        // with this one's lightmap still bound.
        if (lightmapped)
        {
            _material.Maps[1].Texture = default;
        }
    }
}
