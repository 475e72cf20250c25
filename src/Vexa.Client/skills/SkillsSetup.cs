/*
 * Makes the skill code known to the engine and to Lua at start-up. Attach is the entry: every call
 * fills the component and task registries, and the first call alone also registers the beam shader
 * and the delegate types and adds Register to the Lua binder's list. Register does its work only
 * when it is handed a LuaState, and then exposes chosen members by name. A new component, timeline
 * task or script-visible member has to be added to the matching list here before trees or scripts
 * can reach it.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Skills.Tasks;
using Vexa.Engine;
using Vexa.Engine.Behaviours;
using Vexa.Lua;

namespace Vexa.Client.Skills;

/// <summary>Attaches the skill road at start-up: components, timeline task kinds, callbacks and script bindings.</summary>
public static class SkillsSetup
{
    /// <summary>
    /// Set on the first Attach and not cleared again in this class, so the one-time part runs once
    /// per process even if the engine is set up anew.
    /// </summary>
    private static bool _attached;

    /// <summary>
    /// Can be called repeatedly. Components and task kinds are registered again on each call, while
    /// the shader, delegates and Lua binding are kept behind the flag.
    /// </summary>
    public static void Attach()
    {
        RegisterComponents();
        RegisterTasks();
        if (_attached)
        {
            // A second pass below would add Register to the binder's list twice, and each entry
            // binds the whole set of types.
            return;
        }

        // Raised before the registrations, so a call to Attach made from within one of them stops
        // at the check above.
        _attached = true;
        RegisterShaders();
        // Each callback signature is registered as its own closed generic type; a script callback
        // with other parameters needs a line of its own.
        LuaDelegates.Register<Action<bool>>();
        LuaDelegates.Register<Action<string>>();
        LuaDelegates.Register<Action<Vector3, Vector3>>();
        LuaDelegates.Register<Action<int, SkillController.eHurtType>>();
        LuaDelegates.Register<Action<SceneObject?>>();
        // Only stores the method; no Lua state is needed at this point.
        LuaBinder.Registrations.Add(Register);
    }

    /// <summary>
    /// Also lists two types from outside the skill namespace, the particle system and AutoDestroy,
    /// because the effect tasks look for AutoDestroy on the effects they play.
    /// </summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<SkillController>();
        ComponentRegistry.Register<BuffManager>();
        ComponentRegistry.Register<BuffScript>();
        ComponentRegistry.Register<BehaviourTree>();
        ComponentRegistry.Register<SkillAutoDestroy>();
        ComponentRegistry.Register<SkillOtherEffect>();
        ComponentRegistry.Register<SkillLineWave>();
        ComponentRegistry.Register<SkillShakeCameraEvent>();
        ComponentRegistry.Register<SkillJumpCameraEvent>();
        ComponentRegistry.Register<SkillRotateSelfEvent>();
        ComponentRegistry.Register<AnimatorPlayEnd>();
        ComponentRegistry.Register<ParticlesSize>();
        ComponentRegistry.Register<ParticleDelay>();
        ComponentRegistry.Register<Vexa.Engine.Particles.ParticleSystem>();
        ComponentRegistry.Register<Vexa.Client.Data.AutoDestroy>();
    }

    /// <summary>The beam shader: additive, its texture's v stretched by "_WaveScale".</summary>
    public static void RegisterShaders()
    {
        // Additive light must not write depth, or a beam would cut out transparent things drawn
        // after it; with culling off the strip shows from both sides.
        var pass = new Vexa.Engine.Rendering.ShaderPass
        {
            Name = "ForwardBase",
            Blend = Vexa.Engine.Rendering.BlendMode.Additive,
            DepthWrite = false,
            Cull = Vexa.Engine.Rendering.CullMode.Off,
            Queue = 3000,
        };
        // The wave scale takes its property name from SkillLineWave's constant, so component and
        // shader cannot drift apart; its default of 1 leaves the texture unstretched.
        var props = new[]
        {
            new Vexa.Engine.Rendering.ShaderProperty { Name = "_TintColor", Type = Vexa.Engine.Rendering.ShaderPropertyType.Color, Default = new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
            new Vexa.Engine.Rendering.ShaderProperty { Name = "_MainTex", Type = Vexa.Engine.Rendering.ShaderPropertyType.Texture, Texture = "white" },
            new Vexa.Engine.Rendering.ShaderProperty { Name = SkillLineWave.WaveScale, Type = Vexa.Engine.Rendering.ShaderPropertyType.Float, Default = new[] { 1f } },
        };
        // Registered under SkillLineWave's own constant, for the same reason.
        Vexa.Engine.Rendering.Shader.Register(new Vexa.Engine.Rendering.Shader(SkillLineWave.ShaderName, new[] { pass }, props) { Program = "unlit" });
    }

    /// <summary>The timeline task kinds, under the names the tree assets use.</summary>
    public static void RegisterTasks()
    {
        // No name is passed, so the key can only come from the type: renaming a task class risks
        // cutting it off from the tree assets. PlaySkillIndicator is not in doubt here either; it
        // does nothing but succeed, and its entry lets trees name it.
        TaskRegistry.Register<PlayAnimator>();
        TaskRegistry.Register<PlayAnimatonQueue>();
        TaskRegistry.Register<PlayHitAnimation>();
        TaskRegistry.Register<PlayBuffAnimation>();
        TaskRegistry.Register<AnimationFinish>();
        TaskRegistry.Register<FinishSkill>();
        TaskRegistry.Register<HitDetection>();
        TaskRegistry.Register<ScreenEffectDetection>();
        TaskRegistry.Register<ScreenEffect>();
        TaskRegistry.Register<BlankScreenAction>();
        TaskRegistry.Register<PlaySound>();
        TaskRegistry.Register<PlayRotation>();
        TaskRegistry.Register<PlaySkillIndicator>();
        TaskRegistry.Register<PlayEffect>();
        TaskRegistry.Register<PlayLinewaveEffect>();
        TaskRegistry.Register<PlayHitEffect>();
        TaskRegistry.Register<RepeatePlayHitEffect>();
        TaskRegistry.Register<PlayBuff>();
    }

    /// <summary>What the scripts may use of the skill controller (the plate feeding adds its own members).</summary>
    public static readonly string[] ControllerMembers =
    [
        "UseSkillByTabel", "UseSkillById", "CreateSkill", "ExecuteBuff", "StartTask", "ResetTask", "SkillReset", "LoadSkillEffect",
        "StopSkill", "PlayEffectWithoutTask", "StopTreeAndDestroyEffect", "StartMove", "StopMove", "Retreat", "Levitate",
        "RegisterSkillNotice", "RegisterStop", "RegisterLevitate", "RegisterRetreat", "RegisterSkillEnd", "RegisterDamage",
        "ClearUseSkillNotice", "ClearStop", "ClearLevitate", "ClearRetreat", "ClearSkillEnd", "ClearDamageCallBack",
        "ShakeCompleteCallBack", "ExecuteSkillEnd", "DestroySkillEffect", "ClearAllCallBack", "Reset", "RefreshPostion", "SyncPosition",
        "EditorCreate", "ExecuteHit", "UpdatePopUp", "SetHitting", "PlayHitEffect", "PlayHitEffectWithoutTable", "CreateHit", "InitHit",
        "PlayTweenLight", "StopHighLigh", "StartHitTask", "ResetHitTask", "ExecuteHitStart", "OnStart", "WakeUp",
        "TopPosition", "SetTopOffset", "SetHeadType", "DisplayHeadInfo", "UpdateNameColor", "SetPetOwnerName",
        "Init", "LoadHeadinfo", "LoadHeadCall", "SetHeadActive", "SetTarget", "SetHeadCallBack", "UpdateHP", "SetText", "SetGuildText",
        "SetMarryText", "SetTitleText", "SetTitleImg", "SetNameText", "SetOwnerImg", "ShowBeforNameState", "ShowVip", "SetHeadSignFightShow",
        "m_HeadPath", "m_HeadPetPath", "m_TopOffset", "m_HitLasttime",
        "m_curSkill", "m_BehaviorTree", "m_WaitQueue", "m_Moveing", "m_commonCD", "m_MoveTime", "moveSpeed", "speed", "m_distance",
        "m_lastTime", "m_IsExecuteEnd", "m_IsTarget", "m_Target", "m_TargetSkillCtrl", "m_Moveto", "m_EntityBase", "m_headInfo",
        "m_headInfoType", "m_AnimationTimeOffset", "isCanBreak", "m_HpList", "currentHitPath", "m_LightCurve", "m_LightTime",
        "isInSkill", "Entity", "HitType", "m_CurrentID", "CurState", "IsHitting", "DodgeName", "eventInjector",
    ];

    /// <summary>
    /// Binds one type after another for the given state and throws on null. The members are listed
    /// as plain strings where the compiler checks nothing, so renaming a C# member means changing
    /// its entry here and the scripts that use it.
    /// </summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var fw = LuaBinder.GlobalPrefix;
        var sys = LuaBinder.SystemModule + ".";
        LuaBinder.BindListed(lua, typeof(SkillController), fw + nameof(SkillController), ControllerMembers);
        LuaBinder.BindListed(lua, typeof(BuffManager), fw + nameof(BuffManager),
            ["Recycle", "AddBuff", "RemoveBuff", "HasBuff", "Find", "ClearCache", "_self", "buffs", "buff_ids", "lastStatusEff"]);
        LuaBinder.BindListed(lua, typeof(AnimatorPlayEnd), fw + nameof(AnimatorPlayEnd), ["PlayEnd", "isPlaying"]);
        LuaBinder.BindListed(lua, typeof(Skill), fw + nameof(Skill),
            ["skillId", "CanInterrupt", "skillCD", "m_AnimationTime", "skillLeftTime", "PosSkill", "m_StartPos", "m_IsExecuteEnd", "m_skillType", "IsExecute", "Reset"]);
        // Scripts see this type under the system module as Skill.Task, not by its C# name, and get
        // just the control members; TryRestart stays with the C# side.
        LuaBinder.BindListed(lua, typeof(SkillTask), sys + "Skill.Task", ["Running", "Paused", "Start", "Stop", "Pause", "Unpause"]);
        // singleton gives null until the first CreateTask has made the runner; CreateTask returns
        // a state that waits until it is started.
        LuaBinder.BindListed(lua, typeof(TaskManager), sys + "Skill.TaskManager", ["singleton", "CreateTask"]);
        LuaBinder.BindListed(lua, typeof(SkillCache), fw + nameof(SkillCache), ["Instance", "UseBehaviorCount", "HaveSame", "ClearAll"]);
        LuaBinder.BindListed(lua, typeof(SkillEffectCache), fw + nameof(SkillEffectCache), ["cache", "Destroy"]);
    }
}
