/*
 * Checks the manager that owns the main camera and its effects: stage set-up, bloom by quality,
 * the rig, name plate scaling, and the wave and diffuse effects. Set-up tests start from a bare
 * EntityWorld, because CameraWorld already calls SetUpMainCamera; the others use CameraWorld,
 * without a hero where no rig is needed. Timed effects run as routines over frames of 1/30 s, and
 * Lua counters record how often their callbacks fire.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.UI;
using Vexa.Lua;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraManagerTests
{
    private static int SceneMask => LayerMask.GetMask("Default", "Water", "Ground", "SceneEffect", "Scene", "Jump", "EntityBase", "EntityEffect", "MainRole", "Role", "Npc", "Monster", "Pet");

    [Fact]
    public void StageSetUpMakesAMainCameraWhenThereIsNoneAndGivesItTheSceneMaskThenCallsBack()
    {
        using var world = new EntityWorld(ground: false);
        CameraSetup.Attach();
        var m = CameraManager.Instance!;
        m.cameraFov = 40;
        var called = false;
        // The callback is registered before any frame has run; the two frames then carry the
        // set-up through, and the camera is there when it has fired.
        m.AfterLoadingThen(() => called = true);
        world.Frames(2);
        Assert.True(called);
        var camera = m.mainCamera!;
        Assert.Equal("MainCamera", camera.SceneObject.Name);
        Assert.Equal(SceneMask, camera.CullingMask);
        Assert.Equal((500f, 1f, -1f, 40f), (camera.FarClipPlane, camera.NearClipPlane, camera.Depth, camera.FieldOfView));
        Assert.Same(camera, m.currentSceneCamera);
        Assert.NotNull(camera.SceneObject.GetComponent<GuassBlurEffect>());
    }

    [Fact]
    public void StageSetUpConfiguresTheSceneCameraAndDropsItsAudioListener()
    {
        using var world = new EntityWorld(ground: false);
        CameraSetup.Attach();
        var obj = new SceneObject("Scene Camera") { Tag = "MainCamera" };
        obj.AddComponent<EngineCamera>();
        obj.AddComponent<AudioListener>();
        // Called directly with no frame after it, so the listener must be gone by the time the
        // call returns. The camera already tagged MainCamera is adopted rather than replaced.
        CameraManager.Instance!.SetUpMainCamera();
        Assert.Same(obj.GetComponent<EngineCamera>(), CameraManager.Instance.mainCamera);
        Assert.Null(obj.GetComponent<AudioListener>());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void BloomFollowsTheQualityLevel(int quality, bool bloom)
    {
        using var world = new CameraWorld(withHero: false);
        QualityManager.Instance.SetQuality(quality);
        Assert.Equal(bloom, world.Manager.bloomEffect!.Enabled);
        // After Clear the manager must no longer react to quality. The next level is picked to
        // give the opposite bloom (0 and 1 go to 2, 2 goes to 0), so a handler still attached
        // would flip the component.
        world.Manager.Clear();
        QualityManager.Instance.SetQuality(quality == 2 ? 0 : 2);
        Assert.Equal(bloom, world.Main.SceneObject.GetComponent<MobileBloom>()!.Enabled);
    }

    [Fact]
    public void ARigForAnEntityOtherThanTheLocalPlayerIsRefused()
    {
        // Without a hero no rig exists beforehand, so a null cf proves that the call for the NPC
        // created none. The expected log line says that camera components were added to something
        // other than the main role.
        using var world = new CameraWorld(withHero: false);
        world.World.Registry.AddEntityToScene(EntityWorld.Npc("n1", 3, 3));
        world.Frames(6);
        CameraManager.Instance!.SetCameraFollow(RoleManager.sceneEntities["n1"]);
        Assert.Null(world.Manager.cf);
        Assert.Contains(world.World.Log.Lines, l => l.Message == "非主角添加Camera相关组件!");
    }

    /// <summary>
    /// A plate 20 units from the rig still shows, at half size, and 20.01 is parked, so the limit
    /// is inclusive; at the rig itself the scale is 1. The scale given in the parked rows is not
    /// read.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, true, 0.5f)]
    [InlineData(20.01f, 0f, false, 1f)]
    [InlineData(5f, -200f, false, 1f)]
    [InlineData(0f, 0f, true, 1f)]
    public void NamePlatesScaleByDistanceToTheRigOrAreParked(float dz, float dx, bool shown, float scale)
    {
        using var world = new CameraWorld();
        var target = new SceneObject("t").Transform;
        // The camera stands ten units behind the rig with no rotation, so a target at the rig's
        // own position is still in front of it.
        world.Main.Transform.Position = world.Rig.Transform.Position - new Vector3(0, 0, 10);
        world.Main.Transform.Rotation = Quaternion.Identity;
        target.Position = world.Rig.Transform.Position + new Vector3(dx, 0, dz);
        var plate = new SceneObject("plate", typeof(RectTransform)).Transform as RectTransform ?? throw new InvalidOperationException();
        Assert.Equal(shown, world.Manager.CalculateHeadInfoScale(target, plate));
        if (shown)
        {
            Assert.Equal(scale, plate.LocalScale.X, 3);
        }
        else
        {
            Assert.Equal(CameraManager.OUT_POSITION, plate.AnchoredPosition);
        }

        // In the fixed view the plate is shown for each row, including those just parked for
        // distance.
        world.Rig.SetCameraType(1);
        Assert.True(world.Manager.CalculateHeadInfoScale(target, plate));
    }

    [Fact]
    public void TwoDelayedWavesInARowCallOnlyTheSecondCallbackOnceAndSwitchBackOnce()
    {
        using var world = new CameraWorld(withHero: false);
        using var lua = new LuaState();
        lua.DoString("first, second = 0, 0 function f() first = first + 1 end function g() second = second + 1 end");
        var m = world.Manager;
        m.ShowWaveEffect(1f, lua.GetFunction("f"));
        world.Frames(3);
        // The second wave starts 0.1 s into the first one's delay of 1 s and replaces it. The 60
        // frames that follow last 2 s, long enough for both delays, so the 0 for the first
        // callback means it was cancelled, not merely late.
        m.ShowWaveEffect(1f, lua.GetFunction("g"));
        Assert.True(m.waveEffect1!.Enabled);
        world.Frames(60);
        Assert.Equal(new object?[] { 0d, 1d }, lua.DoString("return first, second"));
        Assert.False(m.waveEffect1.Enabled);
    }

    [Fact]
    public void TheSwitchingWaveShowsACopyOfTheMainCameraUntilItsRoutineEnds()
    {
        using var world = new CameraWorld(withHero: false);
        var m = world.Manager;
        m.ShowWaveEffect(true);
        Assert.True(m.waveCamera!.Enabled);
        Assert.False(world.Main.Enabled);
        Assert.Equal(world.Main.CullingMask, m.waveCamera.CullingMask);
        // A hundred frames are about 3.3 s, by which time the routine has swapped the two cameras
        // back.
        world.Frames(100);
        Assert.False(m.waveCamera.Enabled);
        Assert.True(world.Main.Enabled);
    }

    [Fact]
    public void DiffuseEffectIsMadeOnceOnTheFirstFormsCameraAndCloseWithoutOneDoesNothing()
    {
        using var world = new CameraWorld(withHero: false);
        var m = world.Manager;
        using var lua = new LuaState();
        lua.DoString("n = 0 function f() n = n + 1 end");
        // No effect exists yet, so this starts no routine and must not call back either; a call
        // here would raise the final count above 1.
        m.CloseDiffuseEffect(0.1f, lua.GetFunction("f"));
        Assert.False(m.IsDiffuseRunning);

        m.ShowDiffuseEffect(true);
        var effect = m.scaleEffect!;
        Assert.Same(m.diffuseCamera!.SceneObject, effect.SceneObject);
        Assert.Equal(EffectTextures.DiffuseNoise, effect.Noise!.Name);
        // A second show with another texture reuses the effect component instead of adding one.
        m.ShowDiffuseEffect(5f, lua.GetFunction("f"), "Texture/Other.png");
        Assert.Same(effect, m.scaleEffect);
        Assert.Null(world.Main.SceneObject.GetComponent<ScaleEffect>());

        // The close replaces the running routine: one callback, at the close's time.
        m.CloseDiffuseEffect(0.5f, lua.GetFunction("f"));
        world.Frames(30);
        Assert.Equal(new object?[] { 1d }, lua.DoString("return n"));
        Assert.False(m.IsDiffuseRunning);
        // With the 30 frames before, this makes about 7.7 s, past the 5 s of the replaced show,
        // whose callback would have fired by now.
        world.Frames(200);
        Assert.Equal(new object?[] { 1d }, lua.DoString("return n"));
    }
}
