using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// A timed fade of a dark image behind the scene: a dark camera draws the image first and the main camera
/// then clears only depth, so the image replaces the main camera's background for the fade's length.
/// </summary>
public sealed class BkScreen : Behaviour
{
    /// <summary>Alpha of the dark image over the fade, as evenly spaced keys from 0 to 1.</summary>
    public float[] colorInert = { 0f, 1f };

    [NotSerialized]
    public Camera? mainCamera;

    [NotSerialized]
    public Camera? darkCamera;

    [NotSerialized]
    public Image? darkImage;

    public float lastTime = 2f;

    [NotSerialized]
    public float currentTime;

    [NotSerialized]
    public float curFixedTime;

    [NotSerialized]
    public bool bStart;

    private bool _switched;
    private int _savedCullingMask;
    private float _savedDepth = -1f;
    private CameraClearFlags _savedClearFlags = CameraClearFlags.Skybox;
    private float _physicsTime;

    private static readonly HostLocal<Func<Camera?>> MainCameraSourceForHost = new(static () => static () => Camera.Main);

    /// <summary>Where the main camera comes from; the scene's main camera unless the camera manager sets it.</summary>
    public static Func<Camera?> MainCameraSource
    {
        get => MainCameraSourceForHost.Value;
        set => MainCameraSourceForHost.Value = value;
    }

    /// <summary>Starts a fade of that many seconds; 0 or less is ignored. During a fade only its length changes.</summary>
    public void startBlack(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        lastTime = seconds;
        bStart = true;
    }

    /// <summary>The curve's value at <paramref name="t"/> (0 to 1), linear between keys.</summary>
    public float Evaluate(float t)
    {
        if (colorInert.Length == 0)
        {
            return 0f;
        }

        if (colorInert.Length == 1)
        {
            return colorInert[0];
        }

        var x = Math.Clamp(t, 0f, 1f) * (colorInert.Length - 1);
        var i = Math.Min((int)x, colorInert.Length - 2);
        return colorInert[i] + ((colorInert[i + 1] - colorInert[i]) * (x - i));
    }

    protected override void Awake()
    {
        mainCamera = MainCameraSource();
        darkCamera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        darkImage = SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (darkCamera is not null)
        {
            darkCamera.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        var now = _physicsTime;
        _physicsTime += Time.FixedDeltaTime;
        if (!bStart || !IsAlive(mainCamera) || !IsAlive(darkCamera))
        {
            return;
        }

        var main = mainCamera!;
        var dark = darkCamera!;
        if (!_switched)
        {
            _switched = true;
            dark.Enabled = true;
            _savedCullingMask = main.CullingMask;
            _savedDepth = main.Depth;
            _savedClearFlags = main.ClearFlags;
            main.CullingMask &= ~dark.CullingMask;
            main.Depth = 0f;
            dark.Depth = -1f;
            main.ClearFlags = CameraClearFlags.Depth;
            dark.ClearFlags = CameraClearFlags.Depth;
            dark.FieldOfView = main.FieldOfView;
            dark.NearClipPlane = main.NearClipPlane;
            dark.FarClipPlane = main.FarClipPlane;
            curFixedTime = now;
        }

        dark.Transform.Position = main.Transform.Position;
        dark.Transform.Rotation = main.Transform.Rotation;
        currentTime = lastTime - (now - curFixedTime);
        if (darkImage is not null)
        {
            var color = darkImage.Color;
            darkImage.Color = new Color(color.R, color.G, color.B, Evaluate(1f - (currentTime / lastTime)));
        }

        if (currentTime <= 0f)
        {
            bStart = false;
            _switched = false;
            dark.Enabled = false;
            main.CullingMask = _savedCullingMask;
            main.Depth = _savedDepth;
            main.ClearFlags = _savedClearFlags;
        }
    }
}
