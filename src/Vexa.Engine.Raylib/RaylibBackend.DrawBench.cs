/*
 * Times whole engine frames against a bare replay of one recorded frame and logs medians, means
 * and GL counts. RunDrawBench lifts the frame cap, warms up, has one frame recorded, then
 * alternates an engine frame with DrawList.Replay. A DrawList keeps its operations in draw order;
 * meshes, quads and passes point by first index and count into shared lists of bones, vertices and
 * uniforms. Replay walks the operations once and sets the GL state each needs, so the recorded
 * order and the state restored after each operation both matter.
 */
using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// A draw bench: one frame's draws are written down as the window issues them (meshes with their programs,
// textures and matrices, quads, glyphs, effect passes) and replayed by a plain Raylib loop on the same GPU
// copies, so the engine's window frame can be set against the bare drawing of the same picture.
public sealed partial class RaylibBackend
{
    /// <summary>
    /// The same instance as DrawList.Current while a frame is being written down, so draws made
    /// outside the backend land in the same list.
    /// </summary>
    private DrawList? _record;

    /// <summary>True while frames are drawn as fast as they go, for a draw bench.</summary>
    public bool Uncapped { get; set; }

    /// <summary>Writes down the draws of the next frame drawn.</summary>
    public void RecordNextFrame() => _record = DrawList.Current = new DrawList();

    /// <summary>The draws written down since <see cref="RecordNextFrame"/>, once a frame was presented.</summary>
    public DrawList? Recorded { get; private set; }

    /// <summary>
    /// Measures <paramref name="frames"/> frames of <paramref name="engineFrame"/> (one whole engine frame each),
    /// then the same number of frames of the plain loop replaying one recorded frame, and logs both with the GL
    /// work per frame.
    /// </summary>
    public void RunDrawBench(int frames, Action engineFrame)
    {
        if (!_open)
        {
            return;
        }

        // A failed install only costs the GL counts; the timing goes on.
        if (!GlCounters.Install())
        {
            Log.Warning("Draw bench: the GL entry points could not be counted");
        }

        Uncapped = true;
        // A frame cap would make both sides wait and hide the difference being measured.
        Rl.SetTargetFPS(0);
        // These frames are not timed, so work done on first use, such as compiling programs, stays
        // out of the figures.
        for (var i = 0; i < 30; i++)
        {
            engineFrame();
        }

        // Recording is armed just before one untimed frame, which keeps the cost of writing the
        // draws down out of the measurements.
        RecordNextFrame();
        engineFrame();
        var list = Recorded;
        var engine = new double[frames];
        var plain = new double[frames];
        GlCounts engineCounts = default, plainCounts = default;

        // Turn about, so the two share whatever else the machine is doing.
        for (var i = 0; i < frames; i++)
        {
            // The counters run on, so each side takes a reading before its frame and adds only the
            // difference.
            var before = GlCounters.Now;
            var t = Stopwatch.GetTimestamp();
            engineFrame();
            // Finish is called before the clock is read, here and for the replay below, so both
            // times include it.
            GlCounters.Finish();
            engine[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            engineCounts += GlCounters.Now - before;
            // With nothing recorded only the engine is measured; the plain times stay 0 and the
            // ratio is logged as 0.
            if (list is null)
            {
                continue;
            }

            before = GlCounters.Now;
            t = Stopwatch.GetTimestamp();
            list.Replay(_scene);
            GlCounters.Finish();
            plain[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            plainCounts += GlCounters.Now - before;
        }

        Uncapped = false;
        _targetFps = -1;
        double Median(double[] v)
        {
            // Sorting a copy leaves the samples as they were. For an even count this takes the
            // upper of the two middle values: of 4 samples, index 2, the third smallest.
            var s = v.OrderBy(static x => x).ToArray();
            return s.Length == 0 ? 0 : s[s.Length / 2];
        }

        var em = Median(engine);
        var pm = Median(plain);
        // A ratio above 1 means the engine is slower: medians of 6 ms and 4 ms give 1.50x. The
        // check on the plain median avoids dividing by zero.
        Log.Info($"Draw bench ({ScreenWidth}x{ScreenHeight} drawn into a {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()} window, {frames} frames each): "
            + $"engine frame median {em:F2} ms, mean {engine.Average():F2} ms; plain Raylib loop median {pm:F2} ms, mean {plain.DefaultIfEmpty().Average():F2} ms; "
            + $"ratio {(pm > 0 ? em / pm : 0):F2}x by medians");
        Log.Info($"Draw bench: the recorded frame: {list?.Describe() ?? "nothing"}");
        Log.Info("Draw bench: engine per frame: " + engineCounts.PerFrame(frames));
        Log.Info("Draw bench: plain loop per frame: " + plainCounts.PerFrame(frames));
    }
}

/// <summary>One frame's draws as the window issued them, replayable without the engine.</summary>
public sealed class DrawList
{
    /// <summary>The list being written down, if any (glyphs are drawn outside the backend).</summary>
    internal static DrawList? Current { get; set; }

    /// <summary>
    /// Kept in the order the draws were issued; Replay depends on it, since later draws cover or
    /// blend with earlier ones.
    /// </summary>
    private readonly List<Op> _ops = new();
    /// <summary>
    /// Vertices, bones and uniforms of the whole frame lie end to end in these lists, and an
    /// operation finds its own by a first index and a count.
    /// </summary>
    private readonly List<Vertex> _vertices = new();
    private readonly List<Matrix4x4> _bones = new();
    private readonly List<Uniform> _uniforms = new();
    private int _meshes;
    private int _passes;
    private int _cameras;

    private enum Kind
    {
        BeginCamera,
        EndCamera,
        Mesh,
        Quads,
        Glyph,
        Pass,
        Present,
    }

    /// <summary>
    /// One struct serves each kind of operation, so a field means something only for the kinds that
    /// fill it. W and H are the camera's viewport in BeginCamera, the viewport to go back to in
    /// EndCamera, and the destination's size in Pass.
    /// </summary>
    private struct Op
    {
        public Kind Kind;
        public Raylib_cs.RenderTexture2D Target;
        public bool HasTarget;
        public int X, Y, W, H;
        /// <summary>
        /// 0 clears nothing, 2 clears depth only, and other values clear both colour and depth
        /// within the camera's rectangle.
        /// </summary>
        public int Clear;
        public Raylib_cs.Color Color;
        /// <summary>
        /// For BeginCamera A is the projection and B the view; for Mesh A is the model matrix and B
        /// stays unset.
        /// </summary>
        public Matrix4x4 A, B;
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Material Material;
        public Raylib_cs.Texture2D Texture;
        public Raylib_cs.Shader Shader;
        public bool HasShader;
        public int Blend;
        public bool DepthWrite;
        public int Cull;
        /// <summary>
        /// A range in the bone list for Mesh, and in the vertex list for Quads.
        /// </summary>
        public int First, Count;
        public int UniformFirst, UniformCount;
        public int SkinLoc, SkinnedLoc, Skinned;
        public Raylib_cs.Font Font;
        public int Codepoint;
        public Vector2 Position;
        public float Size;
        public bool Flip;
        public Raylib_cs.Rectangle Source, Dest;
    }

    internal struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Raylib_cs.Color Color;
    }

    internal struct Uniform
    {
        public int Location;
        /// <summary>
        /// Tells SetUniforms which field holds the value: 0 is a float in Vector.X, 1 the whole
        /// Vector, 2 Matrix, 3 Texture, 4 an integer kept in Vector.X.
        /// </summary>
        public int Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public Raylib_cs.Texture2D Texture;
    }

    /// <summary>
    /// Four vertices make a quad, so 24 recorded vertices are reported as 6 quads.
    /// </summary>
    public string Describe() =>
        $"{_cameras} camera passes, {_meshes} mesh draws, {_passes} effect passes, {_ops.Count(static o => o.Kind == Kind.Quads)} quad batches ({_vertices.Count / 4} quads), {_ops.Count(static o => o.Kind == Kind.Glyph)} glyphs";

    internal void BeginCamera(Raylib_cs.RenderTexture2D? target, int x, int y, int w, int h, int clear, Raylib_cs.Color color, Matrix4x4 projection, Matrix4x4 view)
    {
        _cameras++;
        _ops.Add(new Op { Kind = Kind.BeginCamera, Target = target ?? default, HasTarget = target is not null, X = x, Y = y, W = w, H = h, Clear = clear, Color = color, A = projection, B = view });
    }

    internal void EndCamera(bool hasTarget, int width, int height) => _ops.Add(new Op { Kind = Kind.EndCamera, HasTarget = hasTarget, W = width, H = height });

    internal void Mesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 model, int blend, bool depthWrite, int cull, ReadOnlySpan<Matrix4x4> bones, int skinLoc, int skinnedLoc, int skinned, List<Uniform>? uniforms)
    {
        _meshes++;
        // The first indexes are read before anything is appended: with 40 bones already stored, a
        // mesh with 20 gets First 40 and Count 20, and its bones then fill 40 to 59.
        var op = new Op
        {
            Kind = Kind.Mesh,
            Mesh = mesh,
            Material = Copy(material),
            A = model,
            Blend = blend,
            DepthWrite = depthWrite,
            Cull = cull,
            First = _bones.Count,
            Count = bones.Length,
            SkinLoc = skinLoc,
            SkinnedLoc = skinnedLoc,
            Skinned = skinned,
            UniformFirst = _uniforms.Count,
            UniformCount = uniforms?.Count ?? 0,
        };
        // The span belongs to the caller, so the matrices are copied to outlive this call.
        foreach (var b in bones)
        {
            _bones.Add(b);
        }

        if (uniforms is not null)
        {
            _uniforms.AddRange(uniforms);
        }

        _ops.Add(op);
    }

    // Raylib materials point at their maps; the copy keeps the two maps the draws use.
    private static unsafe Raylib_cs.Material Copy(Raylib_cs.Material material)
    {
        // Assigning the struct copies only the pointer to the maps, so a later change to the
        // material would alter the recorded draw. A new native array holds the maps as they are
        // now; its 12 slots match the number DrawMesh goes through.
        var copy = material;
        copy.Maps = (Raylib_cs.MaterialMap*)Rl.MemAlloc((uint)(sizeof(Raylib_cs.MaterialMap) * 12));
        for (var i = 0; i < 12; i++)
        {
            copy.Maps[i] = material.Maps[i];
        }

        return copy;
    }

    internal void Quads(Raylib_cs.Texture2D texture, Raylib_cs.Shader? shader, int blend, bool depthWrite, List<Vertex> vertices, List<Uniform>? uniforms)
    {
        // Without a shader HasShader stays false, and the replay leaves Raylib's current batch
        // shader in place.
        _ops.Add(new Op
        {
            Kind = Kind.Quads,
            Texture = texture,
            Shader = shader ?? default,
            HasShader = shader is not null,
            Blend = blend,
            DepthWrite = depthWrite,
            First = _vertices.Count,
            Count = vertices.Count,
            UniformFirst = _uniforms.Count,
            UniformCount = uniforms?.Count ?? 0,
        });
        _vertices.AddRange(vertices);
        if (uniforms is not null)
        {
            _uniforms.AddRange(uniforms);
        }
    }

    internal void Glyph(Raylib_cs.Font font, int codepoint, Vector2 position, float size, Raylib_cs.Color color) =>
        _ops.Add(new Op { Kind = Kind.Glyph, Font = font, Codepoint = codepoint, Position = position, Size = size, Color = color });

    internal void Pass(Raylib_cs.Shader? shader, List<Uniform> uniforms, Raylib_cs.Texture2D source, bool flip, Raylib_cs.RenderTexture2D destination, int blend)
    {
        _passes++;
        // The destination's size is stored with the pass because the replay draws its quad in that
        // target's pixels.
        _ops.Add(new Op
        {
            Kind = Kind.Pass,
            Shader = shader ?? default,
            HasShader = shader is not null,
            Texture = source,
            Flip = flip,
            Target = destination,
            Blend = blend,
            UniformFirst = _uniforms.Count,
            UniformCount = uniforms.Count,
            W = destination.Texture.Width,
            H = destination.Texture.Height,
        });
        _uniforms.AddRange(uniforms);
    }

    internal void Present(Raylib_cs.Texture2D scene, Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest) =>
        _ops.Add(new Op { Kind = Kind.Present, Texture = scene, Source = source, Dest = dest });

    /// <summary>Draws the frame again with bare Raylib calls, into <paramref name="scene"/> and then the window.</summary>
    internal unsafe void Replay(Raylib_cs.RenderTexture2D scene)
    {
        // The scene target is used only if it exists and the recorded frame was presented from it;
        // otherwise the replay draws straight to the window.
        var throughScene = scene.Id != 0 && _ops.Exists(static o => o.Kind == Kind.Present);
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        if (throughScene)
        {
            Rl.BeginTextureMode(scene);
            Rl.ClearBackground(Raylib_cs.Color.Black);
        }

        // The spans look directly into the lists' storage, so nothing may be added to the lists
        // while the loop runs.
        var bones = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bones);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
        foreach (var op in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ops))
        {
            switch (op.Kind)
            {
                case Kind.BeginCamera:
                    // Batched vertices are drawn with the state in force when the batch is
                    // flushed, so earlier quads must go out before the target, viewport and
                    // matrices change.
                    Rlgl.DrawRenderBatchActive();
                    if (op.HasTarget)
                    {
                        Rl.BeginTextureMode(op.Target);
                    }

                    if (op.Clear != 0)
                    {
                        // A GL clear ignores the viewport but respects the scissor rectangle,
                        // which keeps it inside this camera's part of the target.
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(op.X, op.Y, op.W, op.H);
                        Rlgl.ClearColor(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                        // With colour writes masked the clear reaches only depth, so this camera
                        // draws over the picture already there. The mask is opened again right
                        // after the clear.
                        if (op.Clear == 2)
                        {
                            Rlgl.ColorMask(false, false, false, false);
                        }

                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                        Rlgl.DisableScissorTest();
                    }

                    Rlgl.Viewport(op.X, op.Y, op.W, op.H);
                    Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
                    // The projection in use is pushed here and popped in EndCamera, so the two
                    // operations must come in pairs. The model-view matrix is not saved; EndCamera
                    // sets it to identity.
                    Rlgl.PushMatrix();
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(op.A);
                    Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(op.B);
                    Rlgl.EnableDepthTest();
                    break;
                case Kind.EndCamera:
                    // The camera's remaining quads must be drawn before its matrices and depth
                    // test are taken away. The depth mask is then enabled again, without which a
                    // later clear would leave depth untouched.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.DisableDepthTest();
                    Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
                    Rlgl.PopMatrix();
                    Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.Viewport(0, 0, op.W, op.H);
                    if (op.HasTarget)
                    {
                        Rl.EndTextureMode();
                        // Raylib's texture modes do not nest: ending the camera's target leads
                        // back to the window, so the scene has to be bound again for what follows.
                        if (throughScene)
                        {
                            Rl.BeginTextureMode(scene);
                        }
                    }

                    break;
                case Kind.Mesh:
                    State(op.Blend, op.DepthWrite, op.Cull);
                    SetUniforms(op.Material.Shader, op.UniformFirst, op.UniformCount);
                    // A negative location means the shader has no such uniform, and the value is
                    // skipped.
                    if (op.SkinnedLoc >= 0)
                    {
                        Rl.SetShaderValue(op.Material.Shader, op.SkinnedLoc, op.Skinned, Raylib_cs.ShaderUniformDataType.Int);
                    }

                    if (op.Count > 0 && op.SkinLoc >= 0)
                    {
                        // SetUniformMatrices writes to whichever program is bound, unlike
                        // SetShaderValue, which binds the shader it is given.
                        Rlgl.EnableShader(op.Material.Shader.Id);
                        fixed (Matrix4x4* p = bones.Slice(op.First, op.Count))
                        {
                            Rlgl.SetUniformMatrices(op.SkinLoc, p, op.Count);
                        }
                    }

                    Rl.DrawMesh(op.Mesh, op.Material, op.A);
                    break;
                case Kind.Quads:
                    if (op.HasShader)
                    {
                        // Flushing first keeps quads already queued from being drawn with this
                        // operation's shader and uniform values.
                        Rlgl.DrawRenderBatchActive();
                        Rl.BeginShaderMode(op.Shader);
                        SetUniforms(op.Shader, op.UniformFirst, op.UniformCount);
                    }

                    State(op.Blend, op.DepthWrite, 0);
                    Rlgl.SetTexture(op.Texture.Id);
                    Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                    foreach (var v in vertices.Slice(op.First, op.Count))
                    {
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                    }

                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    if (op.HasShader)
                    {
                        // The quads are only queued until now, so they are flushed while their
                        // shader is still active.
                        Rlgl.DrawRenderBatchActive();
                        Rl.EndShaderMode();
                    }

                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                    Rlgl.EnableDepthMask();
                    break;
                case Kind.Glyph:
                    Rl.DrawTextCodepoint(op.Font, op.Codepoint, op.Position, op.Size, op.Color);
                    break;
                case Kind.Pass:
                    Rlgl.DrawRenderBatchActive();
                    Rl.BeginTextureMode(op.Target);
                    // The quad has to cover the whole destination, whatever depth that target
                    // holds.
                    Rlgl.DisableDepthTest();
                    State(op.Blend, false, 0);
                    if (op.HasShader)
                    {
                        Rl.BeginShaderMode(op.Shader);
                        SetUniforms(op.Shader, op.UniformFirst, op.UniformCount);
                    }

                    // Flip swaps the texture's v coordinate: the top edge then reads v = 1 and the
                    // bottom edge v = 0, turning a picture stored bottom row first upright.
                    float top = op.Flip ? 1f : 0f, bottom = op.Flip ? 0f : 1f;
                    Rlgl.SetTexture(op.Texture.Id);
                    Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                    Rlgl.Color4ub(255, 255, 255, 255);
                    Rlgl.TexCoord2f(0f, top);
                    Rlgl.Vertex2f(0f, 0f);
                    Rlgl.TexCoord2f(0f, bottom);
                    Rlgl.Vertex2f(0f, op.H);
                    Rlgl.TexCoord2f(1f, bottom);
                    Rlgl.Vertex2f(op.W, op.H);
                    Rlgl.TexCoord2f(1f, top);
                    Rlgl.Vertex2f(op.W, 0f);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    // The quad must reach the destination before the shader, blend mode and target
                    // are put back.
                    Rlgl.DrawRenderBatchActive();
                    if (op.HasShader)
                    {
                        Rl.EndShaderMode();
                    }

                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                    Rl.EndTextureMode();
                    if (throughScene)
                    {
                        Rl.BeginTextureMode(scene);
                    }

                    break;
                case Kind.Present:
                    Rlgl.DrawRenderBatchActive();
                    Rl.EndTextureMode();
                    Rl.DrawTexturePro(op.Texture, op.Source, op.Dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
                    // The scene target has been closed here, so later operations draw to the
                    // window and the block after the loop does not end it a second time.
                    throughScene = false;
                    break;
            }
        }

        if (throughScene)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.EndTextureMode();
        }

        Rl.EndDrawing();
    }

    /// <summary>
    /// Sets blending, depth writing and culling in full for each draw, so nothing carries over from
    /// the draw before. Blend 1 adds, 2 replaces, and other values blend by alpha.
    /// </summary>
    private static void State(int blend, bool depthWrite, int cull)
    {
        if (blend == 1)
        {
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        }
        else if (blend == 2)
        {
            // Factors one and zero with the add equation let the source overwrite what is there.
            // They are set before the custom mode, which applies the factors stored at that
            // moment.
            Rlgl.SetBlendFactors(1, 0, 0x8006);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else
        {
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        if (depthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (cull == 0)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 culls front faces and 1 back faces, so a cull value of 2 hides the front
            // and other non-zero values hide the back.
            Rlgl.SetCullFace(cull == 2 ? 0 : 1);
        }
    }

    private void SetUniforms(Raylib_cs.Shader shader, int first, int count)
    {
        // The range is an operation's own slice of the shared list: first 12 and count 3 set
        // entries 12, 13 and 14, and a count of 0 sets nothing.
        for (var i = first; i < first + count; i++)
        {
            var u = _uniforms[i];
            switch (u.Kind)
            {
                case 0:
                    Rl.SetShaderValue(shader, u.Location, u.Vector.X, Raylib_cs.ShaderUniformDataType.Float);
                    break;
                case 1:
                    Rl.SetShaderValue(shader, u.Location, u.Vector, Raylib_cs.ShaderUniformDataType.Vec4);
                    break;
                case 2:
                    Rl.SetShaderValueMatrix(shader, u.Location, u.Matrix);
                    break;
                case 3:
                    Rl.SetShaderValueTexture(shader, u.Location, u.Texture);
                    break;
                case 4:
                    // Integers are stored as floats in the vector, and the cast turns them back.
                    Rl.SetShaderValue(shader, u.Location, (int)u.Vector.X, Raylib_cs.ShaderUniformDataType.Int);
                    break;
            }
        }
    }
}
