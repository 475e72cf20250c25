/*
 * Checks the helpers that show, hide, toggle and test layers in a camera's culling mask, by index,
 * by name and on the main camera. Each test sets a known mask, applies a helper and compares the
 * bits, so no frames need to run.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraUtilTests
{
    /// <summary>
    /// The shift count wraps at 32, so layer 33 sets bit 33 - 32 = 1, giving 2. Layer 31 sets the
    /// sign bit, hence the unchecked cast, and a full mask of -1 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 33, 2)]
    [InlineData(0, 31, unchecked((int)0x80000000))]
    [InlineData(-1, 5, -1)]
    public void ShowingALayerSetsItsBitModulo32(int mask, int layer, int expected)
    {
        using var world = new EntityWorld(ground: false);
        var camera = new SceneObject("c").AddComponent<EngineCamera>();
        camera.CullingMask = mask;
        CameraUtil.ShowLayerIndex(camera, layer);
        Assert.Equal(expected, camera.CullingMask);
        Assert.True(CameraUtil.IsLayerIndex(camera, layer));
    }

    [Fact]
    public void UnknownNamesAreALoggedNoOpAndToggleTwiceRestores()
    {
        using var world = new EntityWorld(ground: false);
        var camera = new SceneObject("c").AddComponent<EngineCamera>();
        camera.CullingMask = 0;
        // The unknown name comes first to show that it is skipped and the names after it still
        // apply; Npc is layer 8.
        CameraUtil.ShowLayerName(camera, "NoSuchLayer", "Npc");
        Assert.Equal(1 << 8, camera.CullingMask);
        Assert.False(CameraUtil.IsLayerName(camera, "NoSuchLayer"));
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("NoSuchLayer", StringComparison.Ordinal));

        CameraUtil.ToggleLayerName(camera, "Role");
        CameraUtil.ToggleLayerName(camera, "Role");
        Assert.Equal(1 << 8, camera.CullingMask);
        CameraUtil.HideLayerName(camera, "Npc");
        Assert.Equal(0, camera.CullingMask);
    }

    [Fact]
    public void MainCameraHelpersWithoutAMainCameraChangeNothing()
    {
        using var world = new EntityWorld(ground: false);
        CameraUtil.ShowMainCameraLayer("Npc");
        Assert.False(CameraUtil.IsMainCameraLayer("Npc"));
        // No set-up call follows the creation: the helpers find the tagged camera when they are
        // called.
        var main = new SceneObject("m") { Tag = "MainCamera" }.AddComponent<EngineCamera>();
        main.CullingMask = 0;
        CameraUtil.ShowMainCameraLayer("Npc");
        Assert.True(CameraUtil.IsMainCameraLayer("Npc"));
    }
}
