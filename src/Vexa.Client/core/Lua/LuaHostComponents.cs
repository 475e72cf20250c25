/*
 * Enters the script-host component types in the engine's ComponentRegistry in one call, keeping no
 * state here.
 */
using Vexa.Client.Core.LuaDataBind;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The script-host components that stored scenes and templates may carry.</summary>
public static class LuaHostComponents
{
    /// <summary>
    /// LuaComponent and LuaLooper are not listed; code attaches them at run time, in
    /// LuaComponent.Add and LuaManager.StartLooper.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<LuaTrigger>();
        ComponentRegistry.Register<LuaTriggerNew>();
        ComponentRegistry.Register<LuaBehaviour>();
        ComponentRegistry.Register<LuaContext>();
        ComponentRegistry.Register<ActiveSetter>();
        ComponentRegistry.Register<LocalPositionSetter>();
    }
}
