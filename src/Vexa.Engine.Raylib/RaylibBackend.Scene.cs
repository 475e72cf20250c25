using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>Mirror on Z: the one place where the engine's left-handed space meets Raylib's right-handed space.</summary>
    private static readonly Matrix4x4 ToRaylib = Matrix4x4.CreateScale(1f, 1f, -1f);

    private Raylib_cs.Material _material;
    private bool _materialMade;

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
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        Rlgl.DrawRenderBatchActive();
        Clear(camera, x, y, w, h);

        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Projection(camera, (float)w / h)));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(View(camera)));
        Rlgl.EnableDepthTest();

        foreach (var renderer in pass.Renderers)
        {
            if (renderer is MeshRenderer mr && mr.Mesh is { } mesh)
            {
                DrawMesh(mr, mesh);
            }
        }

        if (_lines is { Count: > 0 } lines && target is null)
        {
            DrawLines(lines);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, (int)targetSize.X, (int)targetSize.Y);
        if (target is not null)
        {
            Rl.EndTextureMode();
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
        var near = Math.Max(0.001f, camera.NearClipPlane);
        var far = Math.Max(near + 0.01f, camera.FarClipPlane);
        if (camera.Orthographic)
        {
            var height = 2f * camera.OrthographicSize;
            return Matrix4x4.CreateOrthographic(height * aspect, height, near, far);
        }

        return Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathEx.Deg2Rad, aspect, near, far);
    }

    private unsafe void DrawMesh(MeshRenderer renderer, Mesh mesh)
    {
        if (!_materialMade)
        {
            _material = Rl.LoadMaterialDefault();
            _materialMade = true;
        }

        var gpu = _resources.GetMesh(mesh);
        var model = Matrix4x4.Transpose(renderer.Transform.LocalToWorld * ToRaylib);
        var materials = renderer.SharedMaterials;
        var defaultShader = _material.Shader;
        var lit = false;
        if (LightmapOf(renderer) is { } lightmap && LightmapShader() is { } shader)
        {
            _material.Shader = shader;
            BindLightmap(renderer, lightmap, shader);
            lit = true;
        }

        for (var i = 0; i < gpu.Length; i++)
        {
            if (gpu[i].VertexCount == 0)
            {
                continue;
            }

            var material = materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];
            var color = (material?.Color ?? Color.White).ToColor32();
            var (texture, _) = _resources.GetTexture(material?.MainTexture);
            _material.Maps[0].Texture = texture;
            _material.Maps[0].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
            Rl.DrawMesh(gpu[i], _material, model);
        }

        if (lit)
        {
            _material.Shader = defaultShader;
            _material.Maps[1].Texture = default;
        }
    }
}
