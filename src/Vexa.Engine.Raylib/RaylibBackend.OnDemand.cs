using Vexa.Engine.Rendering;

namespace Vexa.Engine.Raylib;

/// <summary>One step of a frame's camera drawing: a camera drawn on demand, or one of the frame's cameras.</summary>
public readonly record struct FrameStep(bool OnDemand, int Index);

// Cameras drawn on demand (Camera.Render, RenderWithShader) are asked for while the frame is being built,
// before the window draws anything. Each request is kept (its camera, what it saw, its target and replacement
// shader) and drawn in the frame just before the camera whose notices asked for it: the frame's earlier passes
// (a mask camera's own pass into the same texture) come first, as they would have.
public sealed partial class RaylibBackend : IOnDemandRender
{
    private readonly List<OnDemandDraw> _onDemand = new();
    private readonly List<int> _onDemandBefore = new();
    private readonly List<FrameStep> _plan = new();
    private int _onDemandCount;
    private Shader? _replacement;

    private sealed class OnDemandDraw
    {
        public CameraPass Pass { get; } = new(null!);

        public RenderTexture? Target { get; set; }

        public Shader? Replacement { get; set; }
    }

    /// <summary>Keeps a camera drawn on demand for the frame being built.</summary>
    public void RenderPass(CameraPass pass)
    {
        if (!_open)
        {
            return;
        }

        if (_onDemandCount == _onDemand.Count)
        {
            _onDemand.Add(new OnDemandDraw());
        }

        var draw = _onDemand[_onDemandCount++];
        draw.Pass.Camera = pass.Camera;
        draw.Pass.DrawsBefore = pass.DrawsBefore;
        draw.Pass.Renderers.Clear();
        draw.Pass.Renderers.AddRange(pass.Renderers);
        draw.Pass.Meshes.Clear();
        draw.Pass.Meshes.AddRange(pass.Meshes);
        draw.Target = pass.Camera.TargetTexture;
        draw.Replacement = pass.Camera.ReplacementShader;
    }

    /// <summary>
    /// The order a frame draws in: before each of its cameras the on-demand passes not yet drawn that go before
    /// it (in the order they were asked for), then the camera; passes asked for after the last camera's
    /// notices come last.
    /// </summary>
    public static void PlanFrame(int cameraCount, IReadOnlyList<int> onDemandBefore, List<FrameStep> into)
    {
        into.Clear();
        var next = 0;
        for (var camera = 0; camera < cameraCount; camera++)
        {
            for (; next < onDemandBefore.Count && onDemandBefore[next] <= camera; next++)
            {
                into.Add(new FrameStep(true, next));
            }

            into.Add(new FrameStep(false, camera));
        }

        for (; next < onDemandBefore.Count; next++)
        {
            into.Add(new FrameStep(true, next));
        }
    }

    private List<FrameStep> PlanFrame(RenderFrame frame)
    {
        _onDemandBefore.Clear();
        for (var i = 0; i < _onDemandCount; i++)
        {
            _onDemandBefore.Add(_onDemand[i].Pass.DrawsBefore);
        }

        PlanFrame(frame.Cameras.Count, _onDemandBefore, _plan);
        return _plan;
    }

    // A destroyed target leaves the draw out (it must not land on the screen instead); renderers destroyed
    // since the request are left out.
    private void DrawOnDemand(int index)
    {
        var draw = _onDemand[index];
        var camera = draw.Pass.Camera;
        if (!camera.IsAlive() || draw.Target is { } t && !t.IsAlive())
        {
            return;
        }

        draw.Pass.Renderers.RemoveAll(static r => !r.IsAlive());
        var target = camera.TargetTexture;
        camera.TargetTexture = draw.Target;
        _replacement = draw.Replacement;
        try
        {
            DrawCamera(draw.Pass);
        }
        finally
        {
            _replacement = null;
            camera.TargetTexture = target;
        }
    }

    private void EndOnDemand()
    {
        for (var i = 0; i < _onDemandCount; i++)
        {
            var draw = _onDemand[i];
            draw.Pass.Renderers.Clear();
            draw.Pass.Meshes.Clear();
            draw.Target = null;
            draw.Replacement = null;
        }

        _onDemandCount = 0;
    }
}
