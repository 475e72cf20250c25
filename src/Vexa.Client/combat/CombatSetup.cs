/*
 * Makes the combat components known to the engine's component registry and exposes chosen members
 * of them to Lua. Attach is the entry point: it registers components and shaders, then queues
 * Register in the binder's list, which supplies the Lua state to bind into. The static flag keeps
 * that queueing to a single time, while the component registration is repeated on every Attach.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Combat;

/// <summary>Attaches the combat presentation at start-up: its components and what the scripts see of it.</summary>
public static class CombatSetup
{
    private static bool _attached;

    public static void Attach()
    {
        RegisterComponents();
        // Only the binder entry is guarded; a second entry would bind the same types and enums
        // twice.
        if (_attached)
        {
            return;
        }

        _attached = true;
        LuaBinder.Registrations.Add(Register);
    }

    public static void RegisterComponents()
    {
        ComponentRegistry.Register<PopUpGoScript>();
        ComponentRegistry.Register<AnimationEventInjector>();
        ComponentRegistry.Register<SkillArea>();
        ComponentRegistry.Register<PreSkillArea>();
        ComponentRegistry.Register<SkillAreaMesh>();
        ComponentRegistry.Register<WeaponTrail>();
        ComponentRegistry.Register<WeaponTrailController>();
        WeaponTrail.RegisterShader();
        AnimationEventInjector.RegisterHandlers();
        SkillAreaMesh.RegisterShader();
    }

    public static void Register(LuaState lua)
    {
        // A null state throws here, before any type is bound.
        ArgumentNullException.ThrowIfNull(lua);
        // The prefix goes in front of the class name to form the name given to the binder.
        var fw = LuaBinder.GlobalPrefix;
        // Members are listed as plain strings, so the compiler does not catch a rename in the
        // class; change the list along with it. The class name follows through nameof.
        LuaBinder.BindListed(lua, typeof(PopUpGoScript), fw + nameof(PopUpGoScript),
            ["SetLabelInfo", "SetRawImageInfo", "SetSpriteInfo", "Clear", "PopUp", "isShowing", "showToken", "label", "image", "rawImg", "offset"]);
        LuaBinder.BindListed(lua, typeof(AnimationEventInjector), fw + nameof(AnimationEventInjector),
            ["Init", "Inject", "CanMove", "MovePosition", "MoveToEnd", "UseSkillNotice", "OnStopSkill", "OnLevitate", "OnRetreat",
             "Moveing", "m_Stop", "moveSpeed", "speed", "distance", "direction", "startPos", "endPos", "skillCtl", "endFrame",
             "stepMoves", "dodgeMoves"]);
        LuaBinder.BindListed(lua, typeof(PunchAway), fw + nameof(PunchAway),
            ["StartPunch", "ClearSpeed", "upSpeed", "horizStartSpeed", "horizDeceleration", "gravity", "curUpSpeed", "curHorizStartSpeed",
             "curHorizDeceleration", "status", "isPunching", "punches"]);
        LuaBinder.BindListed(lua, typeof(SkillArea), fw + nameof(SkillArea),
            ["SetSkillAreaType", "OnJoystickDownEvent", "OnJoystickMoveEvent", "OnJoystickUpEvent", "GetDirToLookAt", "ChangeAreaColorByType",
             "ResetArea", "player", "areaType", "isPressed", "show", "deltaVec", "angle", "outerRadius", "innerRadius", "cubLength", "cubeWidth"]);
        LuaBinder.BindListed(lua, typeof(PreSkillArea), fw + nameof(PreSkillArea),
            ["SetSkillAreaType", "GetDirToLookAt", "Clear", "player", "areaType", "show", "progress", "lifeTime"]);
        LuaBinder.BindListed(lua, typeof(WeaponTrail), fw + nameof(WeaponTrail),
            ["Init", "Activate", "Deactivate", "StopSmoothly", "UpdateInterval", "CurHeadPos", "TrailWidth", "TrailMesh", "samples", "mFadeT", "mIsFading"]);
        // Scripts need these values to choose a shape, as PreSkillArea.SetSkillAreaType takes a
        // PreSkillAreaType.
        lua.RegisterEnum<SkillAreaType>();
        lua.RegisterEnum<PreSkillAreaType>();
    }
}
