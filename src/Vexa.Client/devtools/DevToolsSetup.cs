/*
 * Registers the developer components with the component registry and queues the Lua bindings for
 * DebugManager and ScriptTouches. Attach repeats the component registrations on every call, while
 * the steps after its _attached check run on the first call only.
 */
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>Attaches the developer tools: their stored component types and the overlay's script members.</summary>
public static class DevToolsSetup
{
    private static bool _attached;

    public static void Attach()
    {
        ComponentRegistry.Register<OutLog>();
        ComponentRegistry.Register<DebugManager>();
        ComponentRegistry.Register<UTestBootstrap>();
        ComponentRegistry.Register<CameraMove>();
        ComponentRegistry.Register<TestCamera>();
        ComponentRegistry.Register<PerformanceTest>();
        ComponentRegistry.Register<TestSkillMove>();
        ComponentRegistry.Register<CameraRotation>();
        ComponentRegistry.Register<TestSceneChange>();
        ComponentRegistry.Register<TestSceneChunks>();
        ComponentRegistry.Register<ArtCharactorTest>();
        ComponentRegistry.Register<TestProjectorShadow>();
        ComponentRegistry.Register<Vexa.Client.Baking.AvatarDemo>();
        // LuaBinder.Registrations is a list that grows with each Add, so a second pass would queue
        // the same bindings again. The flag is not reset, so those steps run once per process.
        if (_attached)
        {
            return;
        }

        _attached = true;
        SceneClipReader.Register();
        TestSkillMove.RegisterHandlers();
        LuaBinder.Registrations.Add(static lua => lua.RegisterClass<DebugManager>().Members(
            "Instance", "developMode", "ShowHideDebugInfo", "ShowHideLogConsole", "SetDevelopMode", "ExitDevelopMode"));
        LuaBinder.Registrations.Add(static lua => LuaBinder.Bind(lua, typeof(ScriptTouches)));
    }
}
