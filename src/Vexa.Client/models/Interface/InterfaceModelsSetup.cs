using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Models;

/// <summary>The interface model loaders, the creation preview and the emote prop: stored component types and script bindings.</summary>
public static class InterfaceModelsSetup
{
    private const string RoleEntity = LuaBinder.SystemModule + ".RoleEntity.";

    public static void RegisterComponents()
    {
        ComponentRegistry.Register<UIModelCtrl>();
        ComponentRegistry.Register<NoneRotateWithParent>();
        ComponentRegistry.Register<NormalModelLoader>();
        ComponentRegistry.Register<PlayerModelLoader>();
        ComponentRegistry.Register<ClubMachineModelLoader>();
        ComponentRegistry.Register<PlayerPartModelLoader>();
        ComponentRegistry.Register<CreatePlayer>();
        ComponentRegistry.Register<EmotionObject>();
    }

    public static void Register(LuaState lua)
    {
        LuaBinder.BindListed(lua, typeof(UIModelCtrl), RoleEntity + nameof(UIModelCtrl), ["SetModelTransform", "mDrag", "charRes", "mET", "Speed", "ModelTransform"]);
        LuaBinder.BindListed(lua, typeof(NormalModelLoader), RoleEntity + nameof(NormalModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(PlayerModelLoader), RoleEntity + nameof(PlayerModelLoader), ["FindChild", "LoadModel", "Recyle", "SetClothesColor", "SetHairColor", "SetOrderInLayer", "PlayAnimation", "SetLight", "AddEffect", "CPGo", "clothesColor", "hairColor"]);
        LuaBinder.BindListed(lua, typeof(ClubMachineModelLoader), RoleEntity + nameof(ClubMachineModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(PlayerPartModelLoader), RoleEntity + nameof(PlayerPartModelLoader), ["FindChild", "LoadModel", "Recyle", "SetOrderInLayer", "PlayAnimation"]);
        LuaBinder.BindListed(lua, typeof(CreatePlayer), RoleEntity + nameof(CreatePlayer), ["LoadModel", "FindChild", "Recyle", "CPGo", "PlayTime", "allPointLightArgs"]);
        LuaBinder.Bind(lua, typeof(CreatePlayer.CharArgs), RoleEntity + "CreatePlayer.CharArgs").Constructors();
        LuaBinder.Bind(lua, typeof(CreatePlayer.PointLightArgs), RoleEntity + "CreatePlayer.PointLightArgs").Constructors();
        LuaBinder.BindListed(lua, typeof(EmotionObject), RoleEntity + nameof(EmotionObject), ["LoadNormalModel", "Recyle", "m_selfEntity", "modelLoadFinish", "normalEntity"]);
    }
}
