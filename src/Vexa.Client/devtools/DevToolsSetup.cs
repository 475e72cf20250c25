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
        ComponentRegistry.Register<Vexa.Client.Baking.AvatarDemo>();
        if (_attached)
        {
            return;
        }

        _attached = true;
        LuaBinder.Registrations.Add(static lua => lua.RegisterClass<DebugManager>().Members(
            "Instance", "developMode", "ShowHideDebugInfo", "ShowHideLogConsole", "SetDevelopMode", "ExitDevelopMode"));
    }
}
