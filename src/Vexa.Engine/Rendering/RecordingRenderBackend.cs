namespace Vexa.Engine.Rendering;

/// <summary>One full-screen draw recorded by <see cref="RecordingRenderBackend"/>.</summary>
public readonly record struct BlitRecord(int SourceWidth, int SourceHeight, int DestinationWidth, int DestinationHeight, string Shader, int Pass, bool ToScreen);

/// <summary>
/// A headless backend that runs what a window would: each camera's image effects from a source the size of
/// its viewport into the screen, its command lists after them, and cameras drawn on demand, recording every
/// full-screen draw instead of drawing it. The records of a frame are cleared when the next one starts.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend, IImageEffectBackend, IOnDemandRender
{
    private readonly ImageEffectChain _chain = new();

    public RecordingRenderBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int FramesRendered { get; private set; }

    /// <summary>Full-screen draws of the last frame (and of on-demand renders since), in order.</summary>
    public List<BlitRecord> Blits { get; } = new();

    /// <summary>Renderer draws replayed from command lists after image effects in the last frame.</summary>
    public int CommandDraws { get; private set; }

    /// <summary>Cameras drawn on demand while the last frame was built, with the replacement shader they used.</summary>
    public List<(Camera Camera, string? Shader)> OnDemand { get; } = new();

    private readonly List<(Camera Camera, string? Shader)> _pending = new();

    /// <summary>Cameras of the last frame, in draw order.</summary>
    public List<Camera> LastCameras { get; } = new();

    /// <summary>Particles the last frame's particle renderers drew.</summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Character quads the last frame's bitmap-font texts drew.</summary>
    public int BitmapGlyphsDrawn { get; private set; }

    private Particles.ParticleVertex[] _vertices = new Particles.ParticleVertex[1024];

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        Blits.Clear();
        OnDemand.Clear();
        OnDemand.AddRange(_pending);
        _pending.Clear();
        LastCameras.Clear();
        CommandDraws = 0;
        ParticlesDrawn = 0;
        BitmapGlyphsDrawn = 0;
        foreach (var canvas in frame.Canvases)
        {
            foreach (var item in canvas.Items)
            {
                if (item.Graphic is UI.Text { Font.Bitmap: not null } text && item.Alpha > 0f)
                {
                    BitmapGlyphsDrawn += text.BitmapQuads.Count;
                }
            }
        }

        foreach (var pass in frame.Cameras)
        {
            LastCameras.Add(pass.Camera);
            DrawParticles(pass);
            RunImageEffects(pass);
            var buffers = pass.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects);
            for (var i = 0; i < buffers.Count; i++)
            {
                CommandDraws += buffers[i].Draws.Count;
            }
        }
    }

    public void RenderPass(CameraPass pass) => _pending.Add((pass.Camera, pass.Camera.ReplacementShader?.Name));

    public void Blit(Texture source, RenderTexture destination, Material? material, int pass) =>
        Blits.Add(new BlitRecord(source.Width, source.Height, destination.Width, destination.Height, material?.ShaderName ?? string.Empty, pass, _chain.IsScreen(destination)));

    private void DrawParticles(CameraPass pass)
    {
        var t = pass.Camera.Transform;
        var right = t.Right;
        var up = t.Up;
        var renderers = pass.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is Particles.ParticleSystemRenderer p && p.Source is { } system)
            {
                // Room for the frame's step too, so it runs in the pass that writes the quads.
                var need = Particles.ParticleBillboards.CornersNeeded(system);
                if (_vertices.Length < need)
                {
                    _vertices = new Particles.ParticleVertex[Math.Max(need, _vertices.Length * 2)];
                }

                ParticlesDrawn += Particles.ParticleBillboards.Fill(system, right, up, _vertices) / 4;
            }
        }
    }

    private void RunImageEffects(CameraPass pass)
    {
        var effects = pass.ImageEffects;
        if (effects.Count == 0)
        {
            return;
        }

        ImageEffectChain.Run(effects, ImageEffectChain.TakeSource(pass.Camera), _chain.ScreenOf(pass.Camera));
    }
}
