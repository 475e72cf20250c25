/*
 * Tests the projected shadows: how the shadow camera is fitted to its casters, who takes part, and
 * how resolution, height and quality level change the result. Each test opens its own EntityWorld,
 * builds a main camera and a LightFace through Make, adds casters through Caster, and then calls
 * one step directly or runs frames. Casters and receivers reach the fit through static lists on
 * LightFace, and the culling mode and resolution are static too. A test that changes either of
 * those two therefore sets it again at its end, or later tests would inherit it.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class ShadowTests
{
    /// <summary>
    /// Only LightFace is added here, yet the ProjectorCamera is read from the same object, so
    /// adding the light must also bring the projector. The tagged main camera is built first and
    /// looks at the origin from (0, 5, -10).
    /// </summary>
    private static (LightFace Light, ProjectorCamera Projector) Make()
    {
        var main = new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<EngineCamera>();
        main.Transform.Position = new Vector3(0, 5, -10);
        main.Transform.LookAt(Vector3.Zero);
        var obj = new SceneObject("LightFace");
        var light = obj.AddComponent<LightFace>();
        return (light, obj.GetComponent<ProjectorCamera>()!);
    }

    /// <summary>
    /// The caster sits on the MainRole layer, so it counts for a projector only once that layer has
    /// been shown, as the tests do with ShowLayerName.
    /// </summary>
    private static ShadowProjector Caster(Vector3 at)
    {
        var obj = new SceneObject("caster") { Layer = LayerMask.NameToLayer("MainRole") };
        obj.Transform.Position = at;
        return obj.AddComponent<ShadowProjector>();
    }

    [Fact]
    public void OneCasterMovesTheCameraOntoItsShadowAndSizesItFromTheQuad()
    {
        using var world = new EntityWorld(ground: false);
        var (_, projector) = Make();
        var caster = Caster(new Vector3(2, 0, 3));
        projector.ShowLayerName("MainRole");
        var camera = projector.TargetCamera!;
        // Read before the fit, because CalculateShadowBounds overwrites the size that the expected
        // value is computed from.
        var s = camera.OrthographicSize;
        projector.CalculateShadowBounds(LightFace.ShadowProjectors);
        Assert.Equal(caster.GetShadowPos(), camera.Transform.Position);
        var m = caster.GetShadowWorldSize();
        // The quad's half share of the old view is at least 0.08, and 0.2 is added as a margin.
        // Above that floor the result is m + 0.2s; at the floor it is (0.16 + 0.2)s = 0.36s.
        // Either way it stops at 16.
        Assert.Equal(Math.Min(((2 * Math.Max(0.08f, m / (2 * s))) + 0.2f) * s, 16f), camera.OrthographicSize, 4);
        Assert.Equal((-10f, 20f, true), (camera.NearClipPlane, camera.FarClipPlane, camera.Orthographic));
    }

    [Fact]
    public void ClearedLayersFitNothingAndSpreadCastersNeverPassSixteen()
    {
        using var world = new EntityWorld(ground: false);
        var (_, projector) = Make();
        Caster(new Vector3(-30, 0, 0));
        Caster(new Vector3(30, 0, 40));
        var camera = projector.TargetCamera!;
        // With no layer left, neither caster qualifies, so the fit must leave the camera exactly
        // where it was.
        projector.ClearAllLayer();
        var at = camera.Transform.Position;
        projector.CalculateShadowBounds(LightFace.ShadowProjectors);
        Assert.Equal(at, camera.Transform.Position);

        projector.ShowLayerName("MainRole");
        // With culling off, casters 60 apart in x and 40 in z are fitted together, which would
        // need far more than 16, so the cap decides the size.
        LightFace.GlobalShadowCullingMode = LightFace.ProjectionCulling.None;
        try
        {
            projector.CalculateShadowBounds(LightFace.ShadowProjectors);
            Assert.Equal(16f, camera.OrthographicSize);
        }
        finally
        {
            LightFace.GlobalShadowCullingMode = LightFace.ProjectionCulling.ProjectorBounds;
        }
    }

    /// <summary>
    /// The caster and receiver are enabled before any LightFace exists. They must still be found in
    /// the static lists afterwards, so creation order in a scene does not matter.
    /// </summary>
    [Fact]
    public void CastersAndReceiversEnabledBeforeTheManagerTakePart()
    {
        using var world = new EntityWorld(ground: false);
        var caster = Caster(Vector3.Zero);
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        ground.AddComponent<MeshRenderer>();
        var receiver = ground.AddComponent<ShadowReceiver>();
        Make();
        Assert.Contains(caster, LightFace.ShadowProjectors);
        Assert.Contains(receiver, LightFace.ShadowReceivers);
    }

    /// <summary>
    /// An index is clamped to 0..4 and the width is 128 doubled that many times: -3 becomes 0 and
    /// gives 128, 2 gives 512, 9 becomes 4 and gives 2048.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 128)]
    [InlineData(2, 2, 512)]
    [InlineData(9, 4, 2048)]
    public void TheResolutionIndexIsClampedToTheFiveSizes(int index, int clamped, int size)
    {
        using var world = new EntityWorld(ground: false);
        var (light, _) = Make();
        world.Frames(1);
        light.OnShadowResolutionChange(index);
        Assert.Equal(clamped, LightFace.GlobalShadowResolution);
        Assert.Equal(size, LightFace.ShadowTexture!._RenderTexture!.Width);
        // The resolution is static, so it is set to 2 again for the tests that follow.
        LightFace.GlobalShadowResolution = 2;
    }

    /// <summary>
    /// Over 3 units of height the size grows by 0.3 and the opacity falls by 0.3, which is 0.1 per
    /// unit; on the ground both are 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.3f, 0.7f)]
    [InlineData(0f, 1f, 1f)]
    public void TheGroundTestGrowsAndFadesTheShadowWithHeight(float height, float size, float opacity)
    {
        using var world = new EntityWorld(ground: false);
        var floor = new SceneObject("floor") { Layer = 0 };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0 and the caster's height
        // equals its distance to the ground.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var caster = Caster(new Vector3(0, height, 0));
        caster.AutoSORaycastLayer = 0;
        if (height == 0f)
        {
            // A start on the surface would begin inside the box: start just above it.
            caster.Transform.Position = new Vector3(0, 0.0001f, 0);
        }

        caster.GroundTest();
        Assert.Equal(size, caster.ShadowSize, 2);
        Assert.Equal(opacity, caster.ShadowOpacity, 2);

        // At 50 up the shadow vanishes through its opacity alone; the size keeps the value of the
        // previous test.
        caster.Transform.Position = new Vector3(0, 50, 0);
        caster.GroundTest();
        Assert.Equal(0f, caster.ShadowOpacity);
        Assert.Equal(size, caster.ShadowSize, 2);

        // A cut-off distance of 0 switches the ground test off, so an opacity set by hand survives
        // the call.
        caster.AutoSOCutOffDistance = 0f;
        caster.ShadowOpacity = 0.4f;
        caster.GroundTest();
        Assert.Equal(0.4f, caster.ShadowOpacity);
    }

    [Fact]
    public void QuadsShowOnlyForTheShadowCamerasOwnDraw()
    {
        using var world = new EntityWorld(ground: false);
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var (light, projector) = Make();
        var caster = Caster(Vector3.Zero);
        projector.ShowLayerName("MainRole");
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        ground.AddComponent<MeshRenderer>();
        ground.AddComponent<ShadowReceiver>();
        Assert.Equal(Quaternion.Identity, caster.RotationAngleOffset);
        projector.TargetCamera!.CullingMask |= 1 << LayerMask.NameToLayer("Default");
        world.Frames(2);
        var frame = RenderSystem.Current.LastFrame;
        var quad = caster.Dummy!.SceneObject.GetComponent<MeshRenderer>()!;
        // The shadow camera's pass is expected first in the frame. The quad may appear in that
        // pass only, and its renderer is disabled again once the frame is over.
        Assert.Contains(quad, frame.Cameras[0].Renderers);
        Assert.DoesNotContain(frame.Cameras.Skip(1), p => p.Renderers.Contains(quad));
        Assert.False(quad.Enabled);
        Assert.Contains(frame.Cameras, p => p.Meshes.Any(m => m.Material == light.ShadowMaterial));
    }

    /// <summary>
    /// Level 0 turns the shadows off and takes neither layer, level 1 takes MainRole alone, and
    /// level 2 adds Role.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    public void A_quality_level_switches_the_projector_shadows_and_the_layers_they_take(int level, bool on, bool self, bool others)
    {
        using var world = new EntityWorld(ground: false);
        var (light, projector) = Make();
        Vexa.Client.Platform.QualityManager.setShadowProject(level);
        Assert.Equal(on, light.ShadowsOn);
        var mask = projector.TargetCamera!.CullingMask;
        Assert.Equal(self, (mask & (1 << LayerMask.NameToLayer("MainRole"))) != 0);
        Assert.Equal(others, (mask & (1 << LayerMask.NameToLayer("Role"))) != 0);
    }
}
