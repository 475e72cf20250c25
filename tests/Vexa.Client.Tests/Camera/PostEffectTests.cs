/*
 * Exercises the camera's screen effects: how AfterScreenManager and the quality level switch them,
 * and what they draw. Make joins a world, a RecordingRenderBackend and a camera tagged MainCamera,
 * and the tests add effects to that camera. Switching tests read the Enabled flags and times of
 * the effects. Drawing tests run a frame and then read the blits or on-demand renders that the
 * backend recorded, so sizes, order and shaders can be checked without a screen.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class PostEffectTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (EntityWorld World, RecordingRenderBackend Backend, EngineCamera Camera) Make()
    {
        var world = new EntityWorld(ground: false);
        CameraSetup.Attach();
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<EngineCamera>();
        return (world, backend, camera);
    }

    [Fact]
    public void TheRegistrySwitchesByKindAndUseButNeverSwitchesABlurOn()
    {
        var (world, _, camera) = Make();
        using var _w = world;
        var main = camera.SceneObject.AddComponent<GuassBlurEffect>();
        var npc = new SceneObject("npc").AddComponent<GuassBlurEffect>();
        npc.useType = AfterScreenManager.EffectUseType.NPCCamera;
        // A blur is off as soon as it is added, which is why the test switches both on itself
        // before it can see a switch-off.
        Assert.False(main.Enabled);
        var registry = AfterScreenManager.Instance;
        registry.EnableAfterScreen(AfterScreenManager.EventType.GuassBlur, true, AfterScreenManager.EffectUseType.MainCamera);
        Assert.False(main.Enabled);
        main.Enabled = npc.Enabled = true;
        registry.EnableAfterScreen(AfterScreenManager.EventType.GuassBlur, false, AfterScreenManager.EffectUseType.MainCamera);
        // Only the main camera's blur goes off; the other has useType NPCCamera, which the request
        // did not name.
        Assert.Equal((false, true), (main.Enabled, npc.Enabled));

        EngineObject.DestroyImmediate(npc);
        // The registry keeps delegates whose target is the effect, so destroying an effect has to
        // take its entry out as well.
        Assert.DoesNotContain(registry.events, e => e.eventA?.Target == npc);
    }

    [Fact]
    public void AWaveSwitchedOnRestartsOnlyDisabledWaves()
    {
        var (world, _, camera) = Make();
        using var _w = world;
        var off = camera.SceneObject.AddComponent<WaveEffect>();
        var on = new SceneObject("other").AddComponent<WaveEffect>();
        on.Enabled = true;
        // Lets time move on from the start of the enabled wave, so a wrongly restarted one would
        // show a different waveStartTime.
        world.Frames(30);
        var kept = on.waveStartTime;
        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Wave, true, AfterScreenManager.EffectUseType.MainCamera);
        Assert.True(off.Enabled);
        Assert.Equal(Time.Now, off.waveStartTime);
        Assert.Equal(kept, on.waveStartTime);
    }

    /// <summary>
    /// One second gives 0.9. At that pace three seconds would give 2.7, so the expected 2.07 shows
    /// the slowdown.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.07f)]
    [InlineData(1f, 0.9f)]
    public void TheDiffuseRingSlowsPastItsEndTime(float elapsed, float ring)
    {
        var (world, _, camera) = Make();
        using var _w = world;
        Assert.Equal(ring, camera.SceneObject.AddComponent<ScaleEffect>().RingDistance(elapsed), 4);
    }

    [Theory]
    [InlineData(0, false, "Disable color ajust")]
    [InlineData(1, true, "Enable color ajust")]
    [InlineData(2, true, "Enable color ajust")]
    public void ColourCorrectionFollowsTheQualityLevel(int quality, bool on, string line)
    {
        var (world, _, camera) = Make();
        using var _w = world;
        var effect = camera.SceneObject.AddComponent<ColorAdjustEffect>();
        QualityManager.Instance.SetQuality(quality);
        Assert.Equal(on, effect.Enabled);
        // Reads the last log line, so nothing else may be logged after the effect's own message.
        Assert.Equal(line, world.Log.Lines[^1].Message);
    }

    [Fact]
    public void TheFullChainDrawsAtItsSizesOnTheRecordingBackend()
    {
        var (world, backend, camera) = Make();
        using var _w = world;
        var blur = camera.SceneObject.AddComponent<GuassBlurEffect>();
        // The blur needs a shader to do its passes; with none it only copies, as the end of this
        // test shows.
        blur.shader = Shader.Find("Custom/GuassBlur");
        blur.Enabled = true;
        var bloom = camera.SceneObject.AddComponent<MobileBloom>();
        world.Frames(1);

        var blits = backend.Blits;
        Assert.Equal((640, 360), (blits[0].DestinationWidth, blits[0].DestinationHeight));
        // TakeWhile counts the blits before the first bloom draw, which also proves that the blur
        // runs first. Each iteration costs two blits on top of two fixed ones, so three iterations
        // would make 8.
        Assert.Equal(2 + (2 * blur.interator), blits.TakeWhile(b => b.Shader != MobileBloom.ShaderName).Count());
        var bloomDraws = blits.Where(b => b.Shader == MobileBloom.ShaderName).ToList();
        // The bloom goes down to a quarter and an eighth of the 1280 by 720 screen, back up to a
        // quarter, and then writes at full size.
        Assert.Equal([(320, 180), (160, 90), (320, 180), (1280, 720)], bloomDraws.Select(b => (b.DestinationWidth, b.DestinationHeight)));
        Assert.True(bloomDraws[^1].ToScreen);
        // Checks that the chain gave back its temporary textures. The -1 makes the assertion fail
        // if the backend is no longer the recording one.
        Assert.Equal(0, RenderSystem.Current.Backend is RecordingRenderBackend ? EngineHost.Current.GetService(static _ => new RenderTexturePool()).InUse : -1);

        // Without a material the effect is a plain copy.
        blur.shader = null;
        // With the bloom destroyed and the first blur disabled, the plain copy is the only effect
        // left to reach the screen.
        EngineObject.DestroyImmediate(bloom);
        var plain = camera.SceneObject.AddComponent<GuassBlurEffect>();
        plain.Enabled = true;
        blur.Enabled = false;
        world.Frames(1);
        Assert.Single(backend.Blits, b => b.ToScreen);
    }

    [Fact]
    public void TheDistortionMaskIsASixteenthOfEachSideAndRendersWithItsReplacementShader()
    {
        var (world, backend, camera) = Make();
        using var _w = world;
        var distort = camera.SceneObject.AddComponent<DistortEffect>();
        // 1280 / 16 = 80 and 720 / 16 = 45.
        Assert.Equal((80, 45), (distort.renderTexture!.Width, distort.renderTexture.Height));
        Assert.Equal(LayerMask.GetMask("Distort"), distort.addtionCamara!.CullingMask);
        world.Frames(1);
        Assert.Contains(backend.OnDemand, d => d.Camera == distort.addtionCamara && d.Shader == DistortEffect.MaskShaderName);
        // Held in a local before the effect is destroyed, to check that the object of its
        // additional camera goes with it.
        var mask = distort.addtionCamara.SceneObject;
        EngineObject.DestroyImmediate(distort);
        Assert.False(mask.IsAlive());
    }
}
