/*
 * Makes the camera, post-effect and particle classes known to the engine and to the Lua scripts.
 * Attach is the way in: it registers the component types and the shaders, supplies a default
 * particle material source, and then, on the first call, queues the script bindings. Register is
 * not called from here; it is handed to the binder's list and does its work when it is given a
 * LuaState. A class that scripts must also reach needs an entry in Register besides the one in
 * RegisterComponents.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Cameras;

/// <summary>The camera and effect subsystem's component types, shaders and script classes.</summary>
public static class CameraSetup
{
    /// <summary>
    /// Static and not set back to false here, so the binder list and the delegate types are filled
    /// by the first Attach only.
    /// </summary>
    private static bool _installed;

    public static void Attach()
    {
        RegisterComponents();
        PostEffectShaders.Register();
        // The ??= keeps a source that was set earlier. The lambda looks the shader up when it is
        // invoked, not now, so it relies on the shader registration above having run; each
        // invocation builds a new material.
        ParticleSystemRenderer.DefaultMaterialSource ??= static () =>
            new Material(Shader.Find(PostEffectShaders.ParticleAdditive)!) { Name = "Default-Particle", MainTexture = EffectTextures.Load(EffectTextures.ParticleDot) };
        if (_installed)
        {
            return;
        }

        _installed = true;
        // Adds the method itself, not its result. Without the _installed check a second Attach
        // would add it again and the classes would be bound twice.
        LuaBinder.Registrations.Add(Register);
        // The type of CameraManager.OnChangeSceneCamera, which SetCurrentSceneCamera invokes with
        // the new camera.
        LuaDelegates.Register<CameraManager.ChangeSceneCamera>();
        LuaDelegates.Register<CameraCapture.OnCaptured>();
    }

    /// <summary>
    /// Has no guard of its own, so it runs again on each Attach and can also be called alone.
    /// </summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<CameraFollowTarget>();
        ComponentRegistry.Register<CameraEffect>();
        ComponentRegistry.Register<CameraCapture>();
        ComponentRegistry.Register<JoystickCtrl>();
        ComponentRegistry.Register<EventTrigger>();
        ComponentRegistry.Register<GuassBlurEffect>();
        ComponentRegistry.Register<ColorAdjustEffect>();
        ComponentRegistry.Register<WaveEffect>();
        ComponentRegistry.Register<ScaleEffect>();
        ComponentRegistry.Register<DistortEffect>();
        ComponentRegistry.Register<Bloom>();
        ComponentRegistry.Register<MobileBloom>();
        ComponentRegistry.Register<HighlightingRenderer>();
        ComponentRegistry.Register<Highlighter>();
        ComponentRegistry.Register<HighlighterController>();
        ComponentRegistry.Register<SceneHighlighterController>();
        ComponentRegistry.Register<RenderAfterPostEffect>();
        ComponentRegistry.Register<HightLightRenderAfterPost>();
        ComponentRegistry.Register<LightFace>();
        ComponentRegistry.Register<ProjectorCamera>();
        ComponentRegistry.Register<ShadowReceiver>();
        ComponentRegistry.Register<StaticMeshHolder>();
        ComponentRegistry.Register<CaluLightPos>();
        ComponentRegistry.Register<ParticleControl>();
        ComponentRegistry.Register<ParticleQualityControl>();
        ComponentRegistry.Register<ParticleDelay>();
        ComponentRegistry.Register<ParticleLoop>();
        ComponentRegistry.Register<ParticlesSize>();
        ComponentRegistry.Register<UvAnimator>();
        ComponentRegistry.Register<SceneEffectScript>();
        ComponentRegistry.Register<FireTower>();
        ComponentRegistry.Register<LineRenderControl>();
        ComponentRegistry.Register<MarryBanquetEffect>();
        ComponentRegistry.Register<FlowLightEffect>();
        ComponentRegistry.Register<ParticleSystem>();
        ComponentRegistry.Register<ParticleSystemRenderer>();
        ComponentRegistry.Register<LineRenderer>();
    }

    /// <summary>
    /// Each script name is the global prefix plus the C# class name taken by nameof, so renaming a
    /// class here also renames what the scripts must call.
    /// </summary>
    private static void Register(LuaState lua)
    {
        var fw = LuaBinder.GlobalPrefix;
        // Passing typeof instead of a type argument is what lets a static class such as this one
        // be bound.
        LuaBinder.Bind(lua, typeof(CameraUtil), fw + nameof(CameraUtil));
        // The listed member name is a plain string, which the compiler does not check against the
        // class; a rename has to be repeated here by hand.
        LuaBinder.Bind(lua, typeof(CameraFollow), fw + nameof(CameraFollow), ["Follow"]);
        LuaBinder.Bind(lua, typeof(CameraZoom), fw + nameof(CameraZoom));
        LuaBinder.Bind(lua, typeof(CameraFollowTarget), fw + nameof(CameraFollowTarget));
        LuaBinder.Bind(lua, typeof(CameraCapture), fw + nameof(CameraCapture), ["DataFolder", "Resolve"]);
        LuaBinder.Bind(lua, typeof(JoystickCtrl), fw + nameof(JoystickCtrl));
        LuaBinder.Bind(lua, typeof(AfterScreenManager), fw + nameof(AfterScreenManager));
        LuaBinder.Bind(lua, typeof(GuassBlurEffect), fw + nameof(GuassBlurEffect));
        LuaBinder.Bind(lua, typeof(ColorAdjustEffect), fw + nameof(ColorAdjustEffect));
        LuaBinder.Bind(lua, typeof(WaveEffect), fw + nameof(WaveEffect));
        LuaBinder.Bind(lua, typeof(ScaleEffect), fw + nameof(ScaleEffect));
        LuaBinder.Bind(lua, typeof(MobileBloom), fw + nameof(MobileBloom));
        LuaBinder.Bind(lua, typeof(CameraEffect), fw + nameof(CameraEffect));
        LuaBinder.Bind(lua, typeof(LightFace), fw + nameof(LightFace));
        LuaBinder.Bind(lua, typeof(ProjectorCamera), fw + nameof(ProjectorCamera));
        LuaBinder.Bind(lua, typeof(HighlighterController), fw + nameof(HighlighterController));
        LuaBinder.Bind(lua, typeof(ParticleActiveManager), fw + nameof(ParticleActiveManager));
        LuaBinder.Bind(lua, typeof(ParticlesSize), fw + nameof(ParticlesSize));
        LuaBinder.Bind(lua, typeof(FireTower), fw + nameof(FireTower));
        LuaBinder.Bind(lua, typeof(RenderAfterPostEffect), fw + nameof(RenderAfterPostEffect), ["item", "SetAble"]);
        LuaBinder.Bind(lua, typeof(GuardEffect), fw + nameof(GuardEffect));
        LuaBinder.Bind(lua, typeof(ParticlePrefabLoader), fw + nameof(ParticlePrefabLoader), ["Forget", "SpawnGeneration"]);
        LuaBinder.Bind(lua, typeof(ParticleCache), fw + nameof(ParticleCache)).Constructors();
    }
}
