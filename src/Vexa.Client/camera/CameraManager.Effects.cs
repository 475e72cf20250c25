using System.Collections;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class CameraManager
{
    public const string DiffuseNoisePath = "Texture/Effect/kuoshan.png";

    private Routine? _waveRoutine;
    private Routine? _diffuseRoutine;
    private Camera? _waveCamera;
    private Camera? _diffuseCamera;

    public Camera? waveCamera
    {
        get => IsAlive(_waveCamera) ? _waveCamera : null;
        set => _waveCamera = value;
    }

    public Camera? diffuseCamera
    {
        get => IsAlive(_diffuseCamera) ? _diffuseCamera : null;
        set => _diffuseCamera = value;
    }

    public WaveEffect? waveEffect1 { get; private set; }

    public WaveEffect? waveEffect2 { get; private set; }

    public ScaleEffect? scaleEffect { get; private set; }

    public LuaFunction? waveCallback { get; private set; }

    public LuaFunction? diffuseCallback { get; private set; }

    /// <summary>True while a diffuse routine runs.</summary>
    public bool IsDiffuseRunning => _diffuseRoutine is { IsDone: false };

    /// <summary>The wave on a copy of the main camera, shown instead of it; closes itself after 3 s with <paramref name="autoClose"/>.</summary>
    public void ShowWaveEffect(bool autoClose)
    {
        if (mainCamera is not { } main)
        {
            return;
        }

        var camera = waveCamera ??= MakeCopyCamera("waveCamera");
        camera.CopyFrom(main);
        waveEffect2 ??= camera.SceneObject.GetOrAddComponent<WaveEffect>();
        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Wave, true, AfterScreenManager.EffectUseType.MainCamera);
        ShowOverlays(false);
        camera.Enabled = true;
        main.Enabled = false;
        if (autoClose)
        {
            StartWave(3f, null);
        }
    }

    /// <summary>The wave on the main camera itself for <paramref name="delay"/> seconds, then <paramref name="luaFunc"/>.</summary>
    public void ShowWaveEffect(float delay, LuaFunction? luaFunc)
    {
        if (mainCamera is not { } main)
        {
            return;
        }

        waveEffect1 ??= main.SceneObject.GetOrAddComponent<WaveEffect>();
        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Wave, true, AfterScreenManager.EffectUseType.MainCamera);
        StartWave(delay, luaFunc);
    }

    // A new request replaces the running one, so one callback and one switch back follow.
    private void StartWave(float delay, LuaFunction? callback)
    {
        StopRoutine(_waveRoutine);
        _waveRoutine = StartRoutine(WaveRoutine(delay, callback));
    }

    private IEnumerator WaveRoutine(float delay, LuaFunction? callback)
    {
        if (!ReferenceEquals(waveCallback, callback))
        {
            waveCallback?.Dispose();
        }

        waveCallback = callback;
        yield return Yielders.GetWaitForSeconds(delay);
        if (waveCamera is { } wave)
        {
            wave.Enabled = false;
            if (mainCamera is { } main)
            {
                main.Enabled = true;
            }

            ShowOverlays(true);
        }

        CallScript(waveCallback, "wave");
        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Wave, false, AfterScreenManager.EffectUseType.MainCamera);
        _waveRoutine = null;
    }

    /// <summary>The diffuse ring on a copy of the main camera; closes itself after 3 s with <paramref name="autoClose"/>.</summary>
    public void ShowDiffuseEffect(bool autoClose)
    {
        if (mainCamera is not { } main)
        {
            return;
        }

        var camera = diffuseCamera ??= MakeCopyCamera("diffuseCamera");
        camera.CopyFrom(main);
        if (scaleEffect is null || !scaleEffect.IsAlive())
        {
            scaleEffect = camera.SceneObject.GetOrAddComponent<ScaleEffect>();
            scaleEffect.Noise = LoadNoise(scaleEffect.SceneObject, DiffuseNoisePath);
        }

        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Scale, true, AfterScreenManager.EffectUseType.MainCamera);
        ShowOverlays(false);
        camera.Enabled = true;
        main.Enabled = false;
        if (autoClose)
        {
            StartDiffuse(DIFFUSEEFFECT_TIME, null);
        }
    }

    /// <summary>The diffuse ring on the main camera for <paramref name="delay"/> seconds, with the noise at <paramref name="res"/>.</summary>
    public void ShowDiffuseEffect(float delay, LuaFunction? luaFunc, string? res)
    {
        if (mainCamera is not { } main)
        {
            return;
        }

        if (scaleEffect is null || !scaleEffect.IsAlive())
        {
            scaleEffect = main.SceneObject.GetOrAddComponent<ScaleEffect>();
            scaleEffect.Noise = LoadNoise(scaleEffect.SceneObject, res);
        }

        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Scale, true, AfterScreenManager.EffectUseType.MainCamera);
        StartDiffuse(delay, luaFunc);
    }

    /// <summary>Ends a running diffuse effect after <paramref name="time"/> seconds instead of its own delay.</summary>
    public void CloseDiffuseEffect(float time, LuaFunction? luaFunc)
    {
        if (IsDiffuseRunning)
        {
            StartDiffuse(time, luaFunc);
        }
    }

    private void StartDiffuse(float delay, LuaFunction? callback)
    {
        StopRoutine(_diffuseRoutine);
        _diffuseRoutine = StartRoutine(DiffuseRoutine(delay, callback));
    }

    private IEnumerator DiffuseRoutine(float delay, LuaFunction? callback)
    {
        if (!ReferenceEquals(diffuseCallback, callback))
        {
            diffuseCallback?.Dispose();
        }

        diffuseCallback = callback;
        yield return Yielders.GetWaitForSeconds(delay);
        CallScript(diffuseCallback, "diffuse");
        AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.Scale, false, AfterScreenManager.EffectUseType.MainCamera);
        if (scaleEffect is { } effect && effect.IsAlive() && diffuseCamera is { } diffuse && mainCamera is { } main)
        {
            effect.Enabled = false;
            diffuse.Enabled = false;
            main.Enabled = true;
            ShowOverlays(true);
        }

        _diffuseRoutine = null;
    }

    private static void CallScript(LuaFunction? f, string what)
    {
        if (f is null || !f.IsAlive)
        {
            return;
        }

        try
        {
            f.Call();
        }
        catch (LuaScriptException ex)
        {
            Log.Error("CameraManager: the " + what + " callback failed: " + ex.Message);
        }
    }

    private static Texture2D? LoadNoise(SceneObject owner, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return ResourceManager.LoadTextureBundle(owner, path) as Texture2D ?? EffectTextures.Load(path);
    }

    private static Camera MakeCopyCamera(string name)
    {
        var obj = new SceneObject(name);
        SceneObject.MakePersistent(obj);
        var camera = obj.AddComponent<Camera>();
        camera.Enabled = false;
        return camera;
    }

    private static void ShowOverlays(bool show)
    {
        if (PanelManager.Instance is not { } panels)
        {
            return;
        }

        if (panels.staticCanvas is { } canvas && canvas.IsAlive())
        {
            canvas.SceneObject.SetActive(show);
        }

        panels.NpcHeadTitleRoot.SetActive(show);
    }
}
