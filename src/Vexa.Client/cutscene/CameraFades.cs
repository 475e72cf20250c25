using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;

namespace Vexa.Client.Cutscene;

/// <summary>
/// A timed fade of a camera's image between two opacities. With an <see cref="OnFinish"/> callback the first run
/// calls it once and then runs back; a run without one ends the fade (and the component, with <see cref="AutoDesroy"/>).
/// </summary>
public class CameraFadeEffect : Behaviour, IImageEffect
{
    public const string ShaderName = "Hidden/CameraFadeShader";

    public float opacity = 1f;
    public bool PlayAwake;
    public float StartOpacity = 1f;
    public float EndOpacity = 1f;
    public Color color = Color.Black;
    public float duration;
    public float delay;
    public bool AutoDesroy = true;

    [NotSerialized]
    public Material? material;

    [NotSerialized]
    public float startTime;

    [NotSerialized]
    public bool isFading;

    private Routine? _starting;

    /// <summary>Called once at the end of the first run; callers append to it.</summary>
    public event Action? OnFinish;

    protected override void Awake()
    {
        material = new Material(ShaderName) { Color = color };
    }

    protected override void Start()
    {
        if (PlayAwake)
        {
            startTime = Time.Now;
            isFading = true;
        }
    }

    /// <summary>Starts a run after <see cref="delay"/>; its clock starts then and the image changes from the end of that frame.</summary>
    public void Fade(float start, float end, float time)
    {
        StartOpacity = start;
        EndOpacity = end;
        duration = time;
        if (_starting is { IsDone: false })
        {
            StopRoutine(_starting);
        }

        _starting = StartRoutine(Begin());
    }

    protected override void Update()
    {
        if (!isFading)
        {
            return;
        }

        // A run of no length (or a negative one) is over at once; it would otherwise never end.
        var t = duration > 0f ? Math.Clamp((Time.Now - startTime) / duration, 0f, 1f) : 1f;
        opacity = StartOpacity + ((EndOpacity - StartOpacity) * t);
        material?.SetFloat("_Opacity", 1f - opacity);
        if (MathF.Abs(opacity - EndOpacity) >= 0.01f && t < 1f)
        {
            return;
        }

        if (OnFinish is { } finish)
        {
            (StartOpacity, EndOpacity) = (EndOpacity, StartOpacity);
            startTime = Time.Now;
            OnFinish = null;
            finish();
            return;
        }

        isFading = false;
        delay = 0f;
        if (AutoDesroy)
        {
            Destroy(this);
        }
    }

    /// <summary>Not fading, the image passes unchanged; fading, it is drawn through the fade material.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!isFading || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat("_Opacity", 1f - opacity);
        Graphics.Blit(source, destination, material);
    }

    private IEnumerator Begin()
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        startTime = Time.Now;
        yield return new WaitForEndOfFrame();
        isFading = true;
    }
}

/// <summary>The fade a <see cref="CameraFadeAction"/> puts on the shot camera while it runs.</summary>
public class CameraFadeActionEffect : Behaviour, IImageEffect
{
    public float Opacity = 1f;

    [NotSerialized]
    public Material? material;

    public Color MainColor
    {
        set
        {
            material ??= new Material(CameraFadeEffect.ShaderName);
            material.Color = value;
        }
    }

    protected override void Awake() => material ??= new Material(CameraFadeEffect.ShaderName);

    protected override void LateUpdate() => material?.SetFloat("_Opacity", 1f - Opacity);

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat("_Opacity", 1f - Opacity);
        Graphics.Blit(source, destination, material);
    }
}

/// <summary>
/// A cutscene camera: on enable it takes over the main camera's lens and place (and may glide back to its own
/// framing), renders the scene and plot layers, and can fade in.
/// </summary>
public class PlotCamera : Behaviour
{
    [NotSerialized]
    public Camera? cam;

    public float FadeTime;
    public bool IsMainPlotCamera;
    public bool CopySceneCamera;
    public bool FadeCamera;
    public float FadeDuration = 1f;

    [NotSerialized]
    public float defaultFOV;

    [NotSerialized]
    public Vector3 defaultPos;

    [NotSerialized]
    public Vector3 defaultRotation;

    private static readonly HostLocal<Func<int>> SceneLayersForHost = new(static () => static () => LayerMask.GetMask("Default", "Scene", "Ground", "Building", "Player", "MainRole", "Npc", "Monster", "Pet", "EntityEffect"));

    /// <summary>The layers the scene cameras draw when there is no camera manager.</summary>
    public static Func<int> SceneLayers
    {
        get => SceneLayersForHost.Value;
        set => SceneLayersForHost.Value = value;
    }

    protected override void Awake()
    {
        cam = SceneObject.GetComponent<Camera>();
        if (cam is null)
        {
            return;
        }

        if (Vexa.Client.Platform.ScreenResolution.Instance is { } fit)
        {
            Util.AutoAdjustCameraRect(cam, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
        }

        cam.Depth = 1f;
        if (!IsMainPlotCamera)
        {
            cam.Enabled = true;
        }
        else
        {
            cam.Enabled = false;
        }

        defaultFOV = cam.FieldOfView;
        defaultPos = Transform.Position;
        defaultRotation = Transform.EulerAngles;
    }

    protected override void OnEnable()
    {
        if (cam is null)
        {
            return;
        }

        var main = MainCamera();
        if (main is not null && (CopySceneCamera || FadeCamera))
        {
            cam.FieldOfView = main.FieldOfView;
            cam.NearClipPlane = main.NearClipPlane;
            cam.FarClipPlane = main.FarClipPlane;
            Transform.Position = main.Transform.Position;
            Transform.Rotation = main.Transform.Rotation;
            if (!CopySceneCamera && FadeCamera)
            {
                var c = cam;
                var t = Transform;
                Tweens.To(() => c.FieldOfView, v => c.FieldOfView = v, defaultFOV, FadeDuration).SetTarget(c);
                Tweens.To(() => t.Position, v => t.Position = v, defaultPos, FadeDuration).SetTarget(t);
                Tweens.To(() => t.Rotation, v => t.Rotation = v, MathEx.FromEulerDegrees(defaultRotation), FadeDuration).SetTarget(t);
            }
        }

        cam.CullingMask = 0;
        if (CutsceneManager.Cameras() is { } cameras)
        {
            cameras.SetSceneLayers(cam);
        }
        else
        {
            cam.CullingMask |= SceneLayers();
        }

        Vexa.Client.Cameras.CameraUtil.ShowLayerName(cam, "Plot");
        cam.Enabled = true;
    }

    protected override void Start()
    {
        if (cam is { Enabled: true })
        {
            Enable(FadeTime);
        }
    }

    /// <summary>Fades the camera in over <paramref name="fadeTime"/>; nothing for no time.</summary>
    public void Enable(float fadeTime)
    {
        if (fadeTime <= 0f)
        {
            return;
        }

        var fade = SceneObject.AddComponent<CameraFadeEffect>();
        fade.Fade(1f, 0f, fadeTime);
        fade.AutoDesroy = true;
    }

    /// <summary>The main scene camera, not a plot camera itself.</summary>
    internal static Camera? MainCamera()
    {
        var main = Camera.Main;
        return main is not null && main.SceneObject.GetComponent<PlotCamera>() is null ? main : null;
    }
}

/// <summary>A shot: its camera is on and is the current scene camera while the shot lasts.</summary>
[CutsceneItem("Shots", "Shot", CutsceneItemGenre.CameraShot)]
public class CutsceneShot : GlobalTimelineAction, IRevertable
{
    public Camera? shotCamera;

    [SerializeField]
    private RevertMode editorRevertMode;

    [SerializeField]
    private RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode
    {
        get => editorRevertMode;
        set => editorRevertMode = value;
    }

    public RevertMode RuntimeRevertMode
    {
        get => runtimeRevertMode;
        set => runtimeRevertMode = value;
    }

    public override void Trigger()
    {
        if (shotCamera is null || !shotCamera.IsAlive())
        {
            return;
        }

        shotCamera.SceneObject.SetActive(true);
        if (Vexa.Client.Cameras.LightFace.ProCamera is { } projector)
        {
            projector.MainCamera = shotCamera;
        }

        CutsceneManager.Cameras()?.SetCurrentSceneCamera(shotCamera);
    }

    public override void End()
    {
        if (shotCamera is not null && shotCamera.IsAlive())
        {
            shotCamera.SceneObject.SetActive(false);
        }
    }

    public RevertInfo[] CacheState() =>
        shotCamera is not null && shotCamera.IsAlive()
            ? [new RevertInfo(this, shotCamera.SceneObject, "SetActive", shotCamera.SceneObject.ActiveSelf)]
            : [];
}

/// <summary>Copies field of view and placement between the main camera and the current shot camera.</summary>
[CutsceneItem("Shots", "Camera Copy", CutsceneItemGenre.GlobalItem)]
public class CameraCopy : GlobalTimelineEvent
{
    public enum CopyTypes
    {
        SceneToPlot = 0,
        PlotToScene = 1,
    }

    public CopyTypes CopyType;

    public override void Trigger()
    {
        var shot = Cutscene?.FirstShotTrack()?.CurrentCamera;
        var main = PlotCamera.MainCamera();
        if (shot is null || main is null)
        {
            Log.Error("Cant find Camera ! ");
            return;
        }

        var (from, to) = CopyType == CopyTypes.SceneToPlot ? (main, shot) : (shot, main);
        to.FieldOfView = from.FieldOfView;
        to.Transform.Position = from.Transform.Position;
        to.Transform.Rotation = from.Transform.Rotation;
    }
}

/// <summary>Drives a fade colour's opacity along a curve on the current shot camera.</summary>
[CutsceneItem("Shots", "Fade Camera", CutsceneItemGenre.GlobalItem)]
public class CameraFadeAction : GlobalTimelineAction
{
    public Color color = Color.Black;
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float Form;
    public float To = 1f;

    [NotSerialized]
    public float curFade;

    [NotSerialized]
    public float elpuseTime;

    [NotSerialized]
    public CameraFadeActionEffect? effect;

    public override void Trigger()
    {
        elpuseTime = 0f;
        var camera = Cutscene?.FirstShotTrack()?.CurrentCamera;
        if (camera is null)
        {
            return;
        }

        effect = camera.SceneObject.GetOrAddComponent<CameraFadeActionEffect>();
        effect.MainColor = color;
    }

    public override void UpdateTime(float time, float deltaTime)
    {
        elpuseTime += deltaTime;
        curFade = Form + (Curve.Evaluate(duration > 0f ? elpuseTime / duration : 1f) * (To - Form));
        if (effect is not null && effect.IsAlive())
        {
            effect.Opacity = curFade;
        }
    }

    public override void End()
    {
        if (effect is not null && effect.IsAlive())
        {
            Destroy(effect);
        }

        effect = null;
    }
}

/// <summary>Shows the scripts' fade panel for the action's span.</summary>
[CutsceneItem("GUI", "Fade", CutsceneItemGenre.GlobalItem)]
public class FadeTexture : GlobalTimelineAction
{
    public float from;
    public float to;

    public override void Trigger() => CutsceneManager.Scripts.CallFunction("FadePanel.show", from, to, duration);

    public override void End() => PanelManager.Instance?.ClosePanel("FadePanel");
}
