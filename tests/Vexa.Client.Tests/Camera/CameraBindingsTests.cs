/*
 * Runs a Lua script against the bound camera classes to show that scripts can reach them and that
 * overloads are chosen by the arguments passed. The world is created first, then the bindings are
 * installed and bound, and only then does the script side start. The script leaves its results in
 * globals, which are read back after some frames have passed.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraBindingsTests
{
    [Fact]
    public void TheScriptsReachTheCameraClassesAndPickOverloadsByArgumentCount()
    {
        using var world = new CameraWorld(withHero: false);
        Vexa.Client.Entities.EntityBindings.Install();
        using var lua = new LuaState();
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(lua);
        lua.StartScriptSide();
        // The trailing dot limits each prefix to members of that exact type, so a longer type name
        // with the same beginning does not match.
        var types = new[] { "CameraManager.", "CameraFollow.", "CameraZoom.", "CameraCapture.", "JoystickCtrl.", "CameraUtil.", "AfterScreenManager.", "LightFace.", "GuardEffect.", "ParticlePrefabLoader." };
        Assert.DoesNotContain(LuaBinder.Skipped, s => types.Any(t => s.StartsWith(t, StringComparison.Ordinal)));

        // ShowWaveEffect is called with two arguments and then with one, to reach different
        // overloads. The results are globals because a local such as m is gone once the chunk
        // ends.
        lua.DoString("""
            local m = CameraManager.GetInstance()
            waves = 0
            m:ShowWaveEffect(0.1, function() waves = waves + 1 end)
            m:ShowWaveEffect(false)
            local host = SceneObject.New("capture")
            capture = host:AddComponent("CameraCapture")
            nothing = host:AddComponent("NoSuchComponent")
            CameraUtil.ShowLayerName(m.mainCamera, { "Plot", "Photo" })
            CameraUtil.HideLayerName(m.mainCamera, "Photo")
            plot = CameraUtil.IsLayerName(m.mainCamera, "Plot")
            """);
        // Gives the 0.1 wave time to finish and call back before the counter is read.
        world.Frames(10);
        // Lua numbers arrive as doubles, hence 1d. The callback ran exactly once, even though
        // ShowWaveEffect(false) followed directly.
        Assert.Equal(new object?[] { 1d, true, true }, lua.DoString("return waves, capture ~= nil, plot"));
        Assert.Equal(new object?[] { true }, lua.DoString("return nothing == nil"));
        Assert.True(world.Manager.waveCamera!.IsAlive());
    }
}
