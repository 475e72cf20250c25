using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones panels and scripts use.

/// <summary>The screen's aspect for the fit components; a zero dimension gives none, so no fit is made.</summary>
internal static class ScreenAspect
{
    public static float? Current()
    {
        float w = Screen.Width, h = Screen.Height;
        return w > 0f && h > 0f ? w / h : null;
    }
}

/// <summary>
/// Scales a background of the standard aspect so that it fills the screen one way and keeps its aspect.
/// The window can be resized, so it fits again whenever the screen size changes.
/// </summary>
public sealed class UIBackgroundAdjustor : Behaviour
{
    public float standard_width = 1280f;
    public float standard_height = 720f;

    private Vector2 _fittedFor;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (_fittedFor != new Vector2(Screen.Width, Screen.Height))
        {
            Fit();
        }
    }

    public void Fit()
    {
        _fittedFor = new Vector2(Screen.Width, Screen.Height);
        if (ScreenAspect.Current() is not { } s || standard_height <= 0f)
        {
            return;
        }

        var r = standard_width / standard_height;
        Transform.LocalScale = s < r ? new Vector3(s / r, 1f, 1f) : new Vector3(1f, r / s, 1f);
    }
}

/// <summary>Widens a UI camera's orthographic view on screens narrower than the standard aspect.</summary>
public sealed class UICameraAdjustor : Behaviour
{
    public float standard_width = 1920f;
    public float standard_height = 1080f;
    public float device_width;
    public float device_height;

    private Vector2 _fittedFor;

    protected override void Awake() => Fit();

    protected override void Update()
    {
        if (_fittedFor != new Vector2(Screen.Width, Screen.Height))
        {
            Fit();
        }
    }

    public void Fit()
    {
        device_width = Screen.Width;
        device_height = Screen.Height;
        _fittedFor = new Vector2(device_width, device_height);
        if (device_width <= 0f || device_height <= 0f || standard_height <= 0f)
        {
            return;
        }

        var d = device_width / device_height;
        var r = standard_width / standard_height;
        if (d < r && SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.OrthographicSize = r / d;
        }
    }
}

/// <summary>Matches a canvas scaler to the width on screens narrower than 16:9 and to the height otherwise.</summary>
public sealed class UIScreenMatch : Behaviour
{
    private const float SixteenByNine = 1.7777778f;

    private Vector2 _fittedFor;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (_fittedFor != new Vector2(Screen.Width, Screen.Height))
        {
            Fit();
        }
    }

    public void Fit()
    {
        _fittedFor = new Vector2(Screen.Width, Screen.Height);
        if (ScreenAspect.Current() is not { } s || SceneObject.GetComponent<CanvasScaler>() is not { } scaler)
        {
            return;
        }

        scaler.MatchWidthOrHeight = s < SixteenByNine ? 0f : 1f;
    }
}

/// <summary>Makes a canvas render through the UI camera at scale one.</summary>
public sealed class AutoSetUICamera : Behaviour
{
    public Canvas? canvas;

    protected override void Awake()
    {
        canvas ??= SceneObject.GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = PanelManager.GetSingleton().uiCamera;
        canvas.Transform.LocalScale = Vector3.One;
    }
}
