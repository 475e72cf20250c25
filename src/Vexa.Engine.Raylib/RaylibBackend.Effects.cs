using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// Image effects in the window: a frame with any effect camera draws into an offscreen frame target; after such a
// camera (and its canvases) has drawn, its viewport is copied into a pooled source, the effects run there
// through GLSL programs, and the result is written back over the viewport. The camera's command lists after
// image effects then draw over it.
public sealed partial class RaylibBackend : IImageEffectBackend
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly ImageEffectChain _chain = new();
    private readonly Material?[] _override = new Material?[1];
    private int _onlyPass = -1;
    private readonly Dictionary<Camera, List<IImageEffect>> _lastChains = new();

    /// <summary>Whether this frame has a camera drawing to the window with image effects (texture cameras run theirs in their own target).</summary>
    private static bool NeedsFrameTarget(RenderFrame frame)
    {
        foreach (var pass in frame.Cameras)
        {
            if (pass.ImageEffects.Count > 0 && pass.Camera.TargetTexture is null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>After a camera and its canvases: its image effects, then its command lists after them.</summary>
    private void RunImageEffects(CameraPass pass)
    {
        RunChain(pass);
        ReplayCommandBuffers(pass);
    }

    /// <summary>
    /// Runs the camera's effects over what it drew, in the window's frame target or in its own target texture;
    /// nothing for cameras without any.
    /// </summary>
    private void RunChain(CameraPass pass)
    {
        var camera = pass.Camera;
        var target = camera.TargetTexture;
        if (pass.ImageEffects.Count == 0 || (target is null && !_inScene) || (target is not null && !target.IsAlive()))
        {
            return;
        }

        NoteChain(camera, pass.ImageEffects);
        var image = target is null ? _scene : _resources.GetTarget(target);
        var source = ImageEffectChain.TakeSource(camera);
        var screen = _chain.ScreenOf(camera);
        var (read, write) = ChainRects(camera.PixelRect, image.Texture.Height, source.Width, source.Height);
        var (readInPlace, writeInPlace) = ChainInPlace(camera.PixelRect, image.Texture.Width, image.Texture.Height, pass.ImageEffects.Count);

        Rlgl.DrawRenderBatchActive();
        if (readInPlace)
        {
            // The viewport is the whole image: the first effect reads it where it was drawn.
            _resources.Alias(source, image);
        }
        else
        {
            Rl.BeginTextureMode(_resources.GetTarget(source));
            DrawReplacing(image.Texture, read, new Raylib_cs.Rectangle(0, 0, source.Width, source.Height));
            Rl.EndTextureMode();
        }

        if (writeInPlace)
        {
            _resources.Alias(screen, image);
        }

        try
        {
            ImageEffectChain.Run(pass.ImageEffects, source, screen);
        }
        finally
        {
            _resources.ClearAliases();
        }

        if (writeInPlace)
        {
            // The last effect wrote the image itself; its blit left the frame target bound.
            return;
        }

        // The image goes back where it was read; the window's frame target stays bound after it.
        Rl.BeginTextureMode(image);
        DrawReplacing(_resources.GetTarget(screen).Texture, new Raylib_cs.Rectangle(0, 0, screen.Width, -screen.Height), write);
        if (target is not null)
        {
            Rl.EndTextureMode();
            ResumeScene();
        }
    }

    /// <summary>
    /// Whether a chain can read its source and write its result in the image the camera drew into, instead of
    /// copying out and back: only when the viewport is the whole image. The last effect writes the image only
    /// when it does not also read it (a chain of two or more; a single effect reads the image itself).
    /// </summary>
    public static (bool Read, bool Write) ChainInPlace(Rect viewport, int imageWidth, int imageHeight, int effects)
    {
        var whole = (int)viewport.X == 0 && (int)viewport.Y == 0 && Math.Max(1, (int)viewport.Width) == imageWidth
            && Math.Max(1, (int)viewport.Height) == imageHeight;
        return (whole, whole && effects >= 2);
    }

    /// <summary>
    /// Where a camera's image is read from and written back to, in the pixels of the image it drew into (a
    /// render target, stored bottom row first): <paramref name="read"/> is the viewport flipped upright (rows from
    /// its bottom edge up, a negative height), <paramref name="write"/> the viewport in that image's top-down
    /// drawing space.
    /// </summary>
    public static (Raylib_cs.Rectangle Read, Raylib_cs.Rectangle Write) ChainRects(Rect viewport, int imageHeight, int width, int height)
    {
        float x = viewport.X, y = viewport.Y;
        return (new Raylib_cs.Rectangle(x, y, width, -height), new Raylib_cs.Rectangle(x, imageHeight - y - height, width, height));
    }

    /// <summary>The materials a draw uses: a command list's own one while it replays, else the renderer's.</summary>
    private Material?[] MaterialsOf(Renderer renderer) => _override[0] is not null ? _override : renderer.SharedMaterials;

    // Command lists after image effects draw into the shown image against the depth the camera left there.
    private void ReplayCommandBuffers(CameraPass pass)
    {
        var camera = pass.Camera;
        var buffers = camera.GetCommandBuffers(CameraEvent.AfterImageEffects);
        var target = camera.TargetTexture;
        if (buffers.Count == 0 || (target is not null && !target.IsAlive()))
        {
            return;
        }

        if (target is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.BeginTextureMode(_resources.GetTarget(target));
        }

        var r = camera.PixelRect;
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Projection(camera, (float)w / h)));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(View(camera)));
        Rlgl.EnableDepthTest();
        SetSceneUniforms(camera);
        try
        {
            for (var b = 0; b < buffers.Count; b++)
            {
                if (buffers[b].IsDisposed)
                {
                    continue;
                }

                foreach (var draw in buffers[b].Draws)
                {
                    if (!draw.Renderer.IsAlive() || !draw.Renderer.IsActiveAndEnabled)
                    {
                        continue;
                    }

                    _override[0] = draw.Material;
                    _onlyPass = draw.Pass;
                    switch (draw.Renderer)
                    {
                        case MeshRenderer mr when mr.Mesh is { } mesh:
                            DrawMesh(mr, mesh, mr.Transform.LocalToWorld, null);
                            break;
                        case SkinnedMeshRenderer smr when smr.sharedMesh is { } skinned && skinned.IsAlive():
                            DrawSkinned(smr, skinned);
                            break;
                    }
                }
            }
        }
        finally
        {
            _override[0] = null;
            _onlyPass = -1;
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var size = camera.TargetSize;
        Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
        if (target is not null)
        {
            Rl.EndTextureMode();
            ResumeScene();
        }
    }

    // One line whenever a camera's chain changes, naming what now runs (read from the frame, not assumed).
    private void NoteChain(Camera camera, List<IImageEffect> effects)
    {
        if (!_lastChains.TryGetValue(camera, out var last))
        {
            last = new List<IImageEffect>();
            _lastChains[camera] = last;
        }

        if (last.SequenceEqual(effects))
        {
            return;
        }

        last.Clear();
        last.AddRange(effects);
        Log.Info($"Image effects on {camera.SceneObject.Name}: {string.Join(", ", effects.Select(static e => e.GetType().Name))}");
    }

    private static void DrawReplacing(Raylib_cs.Texture2D texture, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest)
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rl.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>Draws <paramref name="source"/> over the whole destination through the material's pass programs.</summary>
    public void Blit(Texture source, RenderTexture destination, Material? material, int pass)
    {
        if (!_open)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var (texture, flip) = _resources.GetTexture(source);
        Rl.BeginTextureMode(_resources.GetTarget(destination));
        Rlgl.DisableDepthTest();
        var shaderName = material?.ShaderName ?? string.Empty;
        var shader = material?.Shader;
        var count = material is null ? 1 : GlslPrograms.PassCount(shaderName, shader, pass);
        for (var i = 0; i < count; i++)
        {
            var index = pass >= 0 ? pass : i;
            var program = material is null ? null : GlslPrograms.ForPass(shaderName, index);
            var compiled = program is null ? null : Programs.Get(program);

            // The first pass replaces the destination; further passes of an all-pass blit blend as their pass says.
            var blend = i == 0 ? BlendMode.Opaque : shader is { } s && index < s.Passes.Count ? s.Passes[index].Blend : BlendMode.Opaque;
            SetBlend(blend);
            if (compiled is not null)
            {
                Rl.BeginShaderMode(compiled.Shader);
                UniformPlan.Resolve(program!, material, null, source, Time.Now, _uniforms);
                Upload(compiled, _uniforms, batched: true);
            }

            _record?.Pass(compiled?.Shader, compiled is null ? new List<DrawList.Uniform>() : Flatten(compiled, _uniforms, batched: true), texture, flip,
                _resources.GetTarget(destination), i == 0 || blend == BlendMode.Opaque ? 2 : blend == BlendMode.Additive ? 1 : 0);
            DrawFullQuad(texture, flip, destination.Width, destination.Height);
            Rlgl.DrawRenderBatchActive();
            if (compiled is not null)
            {
                Rl.EndShaderMode();
            }
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rl.EndTextureMode();
        ResumeScene();
    }

    private static void SetBlend(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case BlendMode.Alpha:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            default:
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
        }
    }

    // A quad over the whole target in its top-down pixel space; render-target sources keep their rows the
    // right way up by sampling from v = 1 at the top.
    private static void DrawFullQuad(Raylib_cs.Texture2D texture, bool renderTarget, int width, int height)
    {
        float top = renderTarget ? 1f : 0f, bottom = renderTarget ? 0f : 1f;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, top);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, bottom);
        Rlgl.Vertex2f(0f, height);
        Rlgl.TexCoord2f(1f, bottom);
        Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(1f, top);
        Rlgl.Vertex2f(width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
