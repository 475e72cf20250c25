/*
 * Checks the on-screen readout of the shadow camera, both as plain text and as a component in a
 * running world. The static Readout turns two counts and a camera into five lines. The component
 * shows that text and the shadow texture of whichever LightFace is current, and binds again when
 * another takes its place. LightFace is reached through static members, so the manager test
 * removes managers left before it and its own at the end.
 */
using Vexa.Client.Cameras;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.UI;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.DevTools;

public sealed class TestProjectorShadowTests
{
    /// <summary>
    /// Wires a readout to an image and a text under one canvas, without any shadow manager.
    /// </summary>
    private static (TestProjectorShadow Readout, RawImage Image, Text Info) Readout()
    {
        var canvas = new SceneObject("Canvas");
        var image = new SceneObject("ShaderTarget").AddComponent<RawImage>();
        image.Transform.SetParent(canvas.Transform, false);
        var info = new SceneObject("Info").AddComponent<Text>();
        info.Transform.SetParent(canvas.Transform, false);
        // A known starting text lets a test tell an untouched readout from one that was written
        // to.
        info.Value = "before";
        var readout = new SceneObject("Readout").AddComponent<TestProjectorShadow>();
        readout.ShaderTarget = image;
        readout.Info = info;
        return (readout, image, info);
    }

    [Fact]
    public void The_readout_shows_counts_planes_layers_and_the_shadow_cameras_place()
    {
        using var world = new EntityWorld(ground: false);
        var camera = new SceneObject("Shadow camera").AddComponent<EngineCamera>();
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 20f;
        // Two layer bits have to come out as layer names joined by a bar, not as a number.
        camera.CullingMask = (1 << 6) | (1 << 7);
        camera.Transform.LocalPosition = new System.Numerics.Vector3(1f, 10f, -2f);

        var lines = TestProjectorShadow.Readout(2, 1, camera).Split('\n');
        // Position is printed with two decimals and rotation with five; the camera is never
        // turned, so its rotation is the identity.
        Assert.Equal(["p:2,r:1", "n:-10 f:20", "MainRole|Role", "(1.00, 10.00, -2.00)", "(0.00000, 0.00000, 0.00000, 1.00000)"], lines);
    }

    [Fact]
    public void Without_a_shadow_manager_the_texts_stay_and_one_line_says_so_then_the_manager_is_bound_when_it_comes()
    {
        using var world = new EntityWorld(ground: false);
        using var log = new LogCapture();

        // A manager left by an earlier world outlives its host's reset.
        if (LightFace.Get is { } stale)
        {
            EngineObject.DestroyImmediate(stale.SceneObject);
        }

        var (_, image, info) = Readout();
        world.Host.RunFrames(3, 0.1f);
        Assert.Equal("before", info.Value);
        Assert.Null(image.Texture);
        // Three frames ran without a manager, so a single line shows that the notice is not
        // repeated each frame.
        Assert.Single(log.Lines, l => l.Message.Contains("no shadow manager", StringComparison.Ordinal));

        var main = new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<EngineCamera>();
        main.Transform.Position = new System.Numerics.Vector3(0, 5, -10);
        var first = new SceneObject("LightFace").AddComponent<LightFace>();
        world.Host.RunFrames(2, 0.1f);
        Assert.NotNull(image.Texture);
        Assert.Same(LightFace.ShadowTexture!._RenderTexture, image.Texture);
        Assert.StartsWith("p:0,r:0\n", info.Value, StringComparison.Ordinal);

        // A new manager (the next world scene) is bound in its turn.
        EngineObject.DestroyImmediate(first.SceneObject);
        new SceneObject("LightFace 2").AddComponent<LightFace>();
        world.Host.RunFrames(2, 0.1f);
        // The static property now leads to the second manager's texture, so an image still holding
        // the first one's would fail.
        Assert.Same(LightFace.ShadowTexture!._RenderTexture, image.Texture);
        Assert.True(log.Has(LogLevel.Info, "TestProjectorShadow: showing the shadow texture of LightFace 2"));
        // A manager can outlive its world, so the test removes the one it leaves behind.
        EngineObject.DestroyImmediate(LightFace.Get!.SceneObject);
    }
}
