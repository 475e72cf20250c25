/*
 * Makes the interface model components known in two places, the engine's component registry and
 * the Lua state. RegisterComponents adds the behaviour types by class, and Register hands scripts
 * a list of member names for each type they may use. Neither method calls the other and the class
 * keeps no state, so a new loader that scripts also drive needs an entry in both.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Models;

/// <summary>The interface model loaders, the creation preview and the emote prop: stored component types and script bindings.</summary>
public static class InterfaceModelsSetup
{
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<UIModelCtrl>();
        // Registered as a component only; Register below gives it no Lua binding.
        ComponentRegistry.Register<NoneRotateWithParent>();
        ComponentRegistry.Register<NormalModelLoader>();
        ComponentRegistry.Register<PlayerModelLoader>();
        ComponentRegistry.Register<ClubMachineModelLoader>();
        ComponentRegistry.Register<PlayerPartModelLoader>();
        ComponentRegistry.Register<CreatePlayer>();
        ComponentRegistry.Register<EmotionObject>();
    }

    /// <summary>
    /// The member lists are plain strings that the compiler does not check, so renaming a listed
    /// member means changing its string here and the scripts that use it.
    /// </summary>
    public static void Register(LuaState lua)
    {
        LuaBinder.BindListed(lua, typeof(UIModelCtrl), nameof(UIModelCtrl), ["SetModelTransform", "mDrag", "charRes", "mET", "Speed", "ModelTransform"]);
        LuaBinder.BindListed(lua, typeof(NormalModelLoader), nameof(NormalModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(PlayerModelLoader), nameof(PlayerModelLoader), ["FindChild", "LoadModel", "Recyle", "SetClothesColor", "SetHairColor", "SetOrderInLayer", "PlayAnimation", "SetLight", "AddEffect", "CPGo", "clothesColor", "hairColor"]);
        LuaBinder.BindListed(lua, typeof(ClubMachineModelLoader), nameof(ClubMachineModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(PlayerPartModelLoader), nameof(PlayerPartModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(CreatePlayer), nameof(CreatePlayer), ["LoadModel", "FindChild", "Recyle", "CPGo", "PlayTime", "allPointLightArgs"]);
        // The full name is written out because nameof on a nested type yields only its last part,
        // "CharArgs".
        LuaBinder.Bind(lua, typeof(CreatePlayer.CharArgs), "CreatePlayer.CharArgs").Constructors();
        LuaBinder.Bind(lua, typeof(CreatePlayer.PointLightArgs), "CreatePlayer.PointLightArgs").Constructors();
        LuaBinder.BindListed(lua, typeof(EmotionObject), nameof(EmotionObject), ["LoadNormalModel", "Recyle", "m_selfEntity", "modelLoadFinish", "normalEntity"]);
    }
}
