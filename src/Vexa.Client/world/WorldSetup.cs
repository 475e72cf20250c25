using Vexa.Client.Core;

namespace Vexa.Client.World;

/// <summary>Attaches the world subsystem at start-up: its stored component types and its script bindings.</summary>
public static class WorldSetup
{
    private static bool _attached;

    public static void Attach()
    {
        WorldComponents.Register();
        if (_attached)
        {
            return;
        }

        _attached = true;
        LuaBinder.Registrations.Add(lua => WorldBindings.Register(lua, LuaBinder.FrameworkModule));
    }
}
