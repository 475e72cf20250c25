using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The scene cameras' owner: the camera settings the scripts set, the main camera's set-up after each stage
/// load, the main role's rig, the NPC talk camera, the full-screen wave and diffuse effects and the name-plate scale.
/// </summary>
public partial class CameraManager : Singleton<CameraManager>
{
    /// <summary>Outline-highlighting settings of one quality level.</summary>
    public sealed record Preset(string name, int downsampleFactor, int iterations, float blurMinSpread, float blurSpread, float blurIntensity);

    public delegate void ChangeSceneCamera(Camera? cam);

    public static readonly List<Preset> defaultPresets =
    [
        new("Speed", 4, 1, 0.75f, 0f, 0.35f),
        new("Default", 4, 2, 0.65f, 0.25f, 0.3f),
        new("Quality", 2, 3, 0.5f, 0.5f, 0.28f),
    ];

    public static readonly Vector2 OUT_POSITION = new(10000f, 10000f);
    public const float DIFFUSEEFFECT_TIME = 3.0f;
    public const string BlackScreenPath = "Other/BlackScreen";
    public const string BlurShaderName = "Custom/GuassBlur";

    private Camera? _mainCamera;
    private Camera? _currentSceneCamera;
    private bool _qualityListening;

    // Camera settings: the scripts own them; nothing here gives them a value.
    public Quaternion cameraRotateAngle { get; set; } = new(0, 0, 0, 0);
    public float cameraFov { get; set; }
    public float cameraFovMin { get; set; }
    public float cameraFovMax { get; set; }
    public float cameraOffsetY { get; set; }
    public float cameraOffsetYMin { get; set; }
    public float cameraOffsetYMax { get; set; }
    public float cameraDistance { get; set; }
    public float cameraDistanceMin { get; set; }
    public float cameraDistanceMax { get; set; }
    public float xAngleMin { get; set; }
    public float xAngleMax { get; set; }
    public Vector3 TwoDCameraAngle { get; set; }
    public float TwoDOffsetY { get; set; }
    public float TwoDDistance { get; set; }
    public int cameraType { get; set; }
    public Vector3 headOffset { get; set; }

    /// <summary>The camera the stage set-up took or made; before any set-up, the scene's main camera.</summary>
    public Camera? mainCamera
    {
        get => IsAlive(_mainCamera) ? _mainCamera : Camera.Main;
        set => _mainCamera = value;
    }

    public Camera? currentSceneCamera => IsAlive(_currentSceneCamera) ? _currentSceneCamera : null;

    public ChangeSceneCamera? OnChangeSceneCamera { get; set; }

    public CameraFollow? cf { get; private set; }

    /// <summary>Whether the rig follows and places the camera; a skill's camera shake switches it off while it runs.</summary>
    public bool followEnabled
    {
        get => _followEnabled;
        set
        {
            _followEnabled = value;
            if (cf is { } rig && rig.IsAlive())
            {
                rig.Enabled = value;
            }
        }
    }

    private bool _followEnabled = true;

    public GuassBlurEffect? blurEffect { get; set; }

    public CameraEffect? cameraEffect { get; set; }

    public MobileBloom? bloomEffect { get; private set; }

    public SceneObject? bkScreenObj { get; private set; }

    /// <summary>The running stage set-up, for callers that wait on it.</summary>
    public bool IsSettingUp { get; private set; }

    public static CameraManager? GetInstance() => Instance;

    private static new bool IsAlive(EngineObject? o) => o is not null && o.IsAlive();

    /// <summary>Starts the main camera's set-up for the stage now active; <paramref name="callback"/> runs at its end.</summary>
    public void AfterLoading(LuaFunction? callback) => AfterLoadingThen(callback is null ? null : () => callback.Call());

    internal void AfterLoadingThen(Action? callback)
    {
        IsSettingUp = true;
        StartRoutine(SetUpStage(callback));
    }

    private IEnumerator SetUpStage(Action? callback)
    {
        yield return Yielders.EndOfFrame;
        try
        {
            SetUpMainCamera();
        }
        finally
        {
            IsSettingUp = false;
        }

        callback?.Invoke();
    }

    /// <summary>The stage set-up's work, at the end of the frame the scene became active.</summary>
    internal void SetUpMainCamera()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            var obj = new SceneObject("MainCamera") { Tag = "MainCamera" };
            camera = obj.AddComponent<Camera>();
            camera.CullingMask = 0;
        }

        mainCamera = camera;
        camera.Enabled = true;
        camera.FarClipPlane = 500f;
        camera.NearClipPlane = 1f;
        camera.UseOcclusionCulling = false;
        camera.Depth = -1f;
        camera.FieldOfView = cameraFov;
        camera.Transform.Rotation = SafeRotation(cameraRotateAngle);
        if (camera.SceneObject.GetComponent<AudioListener>() is { } listener)
        {
            DestroyImmediate(listener);
        }

        Letterbox(camera);
        onDefaultSceneCamera();
        camera.BackgroundColor = RenderSettings.fogColor;

        blurEffect = camera.SceneObject.GetOrAddComponent<GuassBlurEffect>();
        blurEffect.shader = PostEffectBase.FindShader(BlurShaderName);
        cameraEffect = camera.SceneObject.GetOrAddComponent<CameraEffect>();
        cameraEffect.Init();
        cameraEffect.ShowAll();
        bloomEffect = camera.SceneObject.GetOrAddComponent<MobileBloom>();
        ListenToQuality();
        OnQualityChange(User_Config.quality);
        if (camera.SceneObject.GetComponent<HighlightingRenderer>() is { } highlighter)
        {
            ApplyPreset(highlighter, User_Config.quality);
        }

        if (ResourceManager.LoadGameObjectAssets(BlackScreenPath) is { } template)
        {
            bkScreenObj = Instantiate(template);
            if (bkScreenObj.GetComponentInChildren<Camera>(true) is { } dark)
            {
                Letterbox(dark);
            }
        }
        else
        {
            bkScreenObj = null;
        }

        UIServices.MainCameraBlur = static on => AfterScreenManager.Instance.EnableAfterScreen(AfterScreenManager.EventType.GuassBlur, on, AfterScreenManager.EffectUseType.MainCamera);
    }

    // An all-zero quaternion (the settings before the scripts write them) is no rotation.
    private static Quaternion SafeRotation(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    private static void Letterbox(Camera camera)
    {
        if (ScreenResolution.Instance is { } fit)
        {
            Util.AutoAdjustCameraRect(camera, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
        }
    }

    private void ListenToQuality()
    {
        if (!_qualityListening)
        {
            QualityManager.Instance.AddQualityChangeDelegate(OnQualityChange);
            _qualityListening = true;
        }
    }

    /// <summary>Bloom only at the highest quality level.</summary>
    public void OnQualityChange(int quality)
    {
        if (bloomEffect is { } bloom && bloom.IsAlive())
        {
            bloom.Enabled = quality > 1;
        }
    }

    private static void ApplyPreset(HighlightingRenderer renderer, int quality)
    {
        if (quality < 0 || quality >= defaultPresets.Count)
        {
            return;
        }

        var p = defaultPresets[quality];
        renderer.downsampleFactor = p.downsampleFactor;
        renderer.iterations = p.iterations;
        renderer.blurMinSpread = p.blurMinSpread;
        renderer.blurSpread = p.blurSpread;
        renderer.blurIntensity = p.blurIntensity;
    }

    /// <summary>Puts the outline-highlighting renderer on the main camera with the current level's preset.</summary>
    public void AddHightScript()
    {
        if (mainCamera is not { } camera)
        {
            return;
        }

        ApplyPreset(camera.SceneObject.GetOrAddComponent<HighlightingRenderer>(), User_Config.quality);
    }

    /// <summary>The main camera sees the scene and the entities again and becomes the current scene camera.</summary>
    public void onDefaultSceneCamera()
    {
        if (mainCamera is not { } camera)
        {
            return;
        }

        camera.CullingMask = 0;
        SetSceneLayers(camera);
        CameraUtil.ShowLayerName(camera, "Jump", "EntityBase", "EntityEffect", "MainRole", "Role", "Npc", "Monster", "Pet");
        SetCurrentSceneCamera(camera);
    }

    public void SetCurrentSceneCamera(Camera? cam)
    {
        _currentSceneCamera = cam;
        OnChangeSceneCamera?.Invoke(cam);
    }

    public void SetSceneLayers(Camera? camera) => CameraUtil.ShowLayerName(camera, "Default", "Water", "Ground", "SceneEffect", "Scene");

    /// <summary>Builds the main role's rig; refused for any other entity.</summary>
    public void SetCameraFollow(EntityBase? entity)
    {
        if (entity is null || entity.entityType != EntityBase.EntityType.EntityType_Self)
        {
            Log.Error("非主角添加Camera相关组件!");
            return;
        }

        var obj = new SceneObject("CameraFollow");
        var rig = obj.AddComponent<CameraFollow>();
        cf = rig;
        rig.target_offsety = cameraOffsetY;
        rig.SetFollowDistance(cameraDistance);
        rig.SetCameraType(cameraType);
        var zoom = obj.AddComponent<CameraZoom>();
        if (entity is MainRole { moveCtrl: { } ctrl })
        {
            ctrl.cameraZoom = zoom;
        }
    }

    public void startBlackScreen(float time)
    {
        if (bkScreenObj is { } obj && obj.IsAlive() && obj.GetComponentInChildren<BkScreen>(true) is { } screen)
        {
            screen.startBlack(time);
        }
    }

    /// <summary>The main camera's projection as the name plates use it, kept while the camera stays put (not for the scripts).</summary>
    internal ScreenProjection PlateProjection { get; } = new();

    /// <summary>Scales a name plate by its distance to the rig, or parks it off screen; false when parked or without a rig.</summary>
    public bool CalculateHeadInfoScale(Transform? target, Vexa.Engine.UI.RectTransform? scaleRect) => HeadInfoScale(target, scaleRect);

    private bool HeadInfoScale(Transform? target, Vexa.Engine.UI.RectTransform? scaleRect)
    {
        if (cf is not { } rig || !rig.IsAlive())
        {
            return false;
        }

        if (rig.type != CameraFollow.CameraType.ThreeD)
        {
            return true;
        }

        if (target is null || scaleRect is null)
        {
            return false;
        }

        var position = target.Position;
        var d = Vector3.Distance(position, rig.Transform.Position);
        if (d <= 20f)
        {
            var projection = PlateProjection;
            var screenX = projection.Track(mainCamera) ? projection.WorldToScreenPoint(position).X : -1f;
            if (screenX >= 0f && screenX <= projection.ScreenWidth)
            {
                // A plate that keeps its distance keeps its scale; leaving it spares its subtree a re-placement.
                var scale = Vector3.One / ((d / 20f) + 1f);
                if (scaleRect.LocalScale != scale)
                {
                    scaleRect.LocalScale = scale;
                }

                return true;
            }
        }

        scaleRect.AnchoredPosition = OUT_POSITION;
        return false;
    }

    public void SetMarriageCloseUp(bool isCloseUp)
    {
        if (RoleManager.Instance?.mainRole is MainRole { moveCtrl.cameraZoom: { } zoom })
        {
            zoom.isCloseUp = isCloseUp;
            zoom.forbidden = isCloseUp;
        }
    }

    /// <summary>Releases the script callbacks and the quality listener.</summary>
    public void Clear()
    {
        waveCallback?.Dispose();
        waveCallback = null;
        diffuseCallback?.Dispose();
        diffuseCallback = null;
        bloomEffect = null;
        if (_qualityListening)
        {
            QualityManager.Instance.RemoveQualityChangeDelegate(OnQualityChange);
            _qualityListening = false;
        }
    }
}
