/*
 * Shifts parts of the screen image by noise, limited by a mask that a second camera draws into a
 * small temporary texture. Awake creates that camera, and SetUp copies the main camera's view to
 * it and sizes the texture. Each frame OnPreRender refreshes the mask, then Render hands it to the
 * distortion material along with the noise. The component owns both the mask camera and the
 * texture, and OnDestroy gives them back.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Screen distortion where objects on the layer "Distort" stand: a child camera of the main camera renders
/// them as a mask at a fraction of the screen, and the image is shifted by noise inside the mask.
/// </summary>
public class DistortEffect : PostEffectBase, ICameraCallbacks
{
    public const string ShaderName = "Custom/Distort";
    public const string MaskShaderName = "Custom/DistortMask";
    public const string MaskCameraName = "additionalDistortCamera";

    public float distortTimeFactor = 0.15f;
    public float distortStrength = 0.01f;

    /// <summary>The mask is the screen size shifted right by this; 0..8.</summary>
    public int downSampler = 4;

    public Shader? maskObjectShader;
    public Texture2D? noiseTexture;
    public Camera? mainCamera;
    public Camera? addtionCamara;
    public RenderTexture? renderTexture;

    protected override void Awake()
    {
        shader ??= FindShader(ShaderName);
        maskObjectShader ??= FindShader(MaskShaderName);
        base.Awake();
        mainCamera = Camera.Main;
        // Without a main camera no mask camera is made, and OnEnable, OnPreRender and SetUp then
        // return early.
        if (mainCamera is null)
        {
            return;
        }

        // A child of that name already under this object is destroyed at once, before the new mask
        // camera is created.
        if (Transform.Find(MaskCameraName) is { } old)
        {
            DestroyImmediate(old.SceneObject);
        }

        var obj = new SceneObject(MaskCameraName);
        addtionCamara = obj.AddComponent<Camera>();
        SetUp();
    }

    // Placed on a scene camera, it draws from the start.
    protected override void Created()
    {
    }

    protected override void OnEnable()
    {
        if (addtionCamara is null || !addtionCamara.IsAlive())
        {
            return;
        }

        // The main camera's clip planes, field of view or rect may have changed while this was
        // off, so they are copied again before the mask camera is switched on.
        SetUp();
        addtionCamara.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (addtionCamara is not null && addtionCamara.IsAlive())
        {
            addtionCamara.Enabled = false;
        }
    }

    /// <summary>The mask texture's size for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int Width, int Height) MaskSize(int width, int height)
    {
        // Clamping keeps the shift within 0 to 8, and the lower bound of 1 keeps a tiny window
        // from giving an empty texture. With the default 4, 1920 × 1080 becomes 120 × 67.
        var shift = Math.Clamp(downSampler, 0, 8);
        return (Math.Max(1, width >> shift), Math.Max(1, height >> shift));
    }

    private void SetUp()
    {
        if (addtionCamara is not { } mask || mainCamera is not { } main || !main.IsAlive())
        {
            return;
        }

        // Parented with an identity local transform, the mask camera follows the main one exactly,
        // so mask pixels line up with the screen image.
        mask.Transform.SetParent(main.Transform, false);
        mask.Transform.LocalPosition = Vector3.Zero;
        mask.Transform.LocalRotation = Quaternion.Identity;
        mask.Transform.LocalScale = Vector3.One;
        mask.FarClipPlane = main.FarClipPlane;
        mask.NearClipPlane = main.NearClipPlane;
        mask.FieldOfView = main.FieldOfView;
        mask.Rect = main.Rect;
        mask.ClearFlags = CameraClearFlags.SolidColor;
        // Cleared to zero in all channels, so the mask is empty wherever no object of the layer is
        // drawn.
        mask.BackgroundColor = new Color(0, 0, 0, 0);
        mask.CullingMask = LayerMask.GetMask("Distort");
        mask.Depth = -999;
        var (w, h) = MaskSize(Screen.Width, Screen.Height);
        if (renderTexture is null || !renderTexture.IsAlive())
        {
            renderTexture = RenderTexture.GetTemporary(w, h);
        }
        else if (renderTexture.Width != w || renderTexture.Height != h)
        {
            // The mask follows window resizes.
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = RenderTexture.GetTemporary(w, h);
        }
    }

    public void OnPreRender()
    {
        if (addtionCamara is { Enabled: true } mask && mask.IsAlive() && renderTexture is not null)
        {
            var (w, h) = MaskSize(Screen.Width, Screen.Height);
            // Only a size change calls SetUp here; other changes to the main camera are not copied
            // each frame.
            if (renderTexture.Width != w || renderTexture.Height != h)
            {
                SetUp();
            }

            // Assigned after the size check, because SetUp may just have released the old texture
            // and put another in the field.
            mask.TargetTexture = renderTexture;
            mask.RenderWithShader(maskObjectShader, string.Empty);
        }
    }

    protected override void Render(RenderTexture source, RenderTexture destination, Material material)
    {
        material.SetTexture("_NoiseTex", noiseTexture);
        // Passed on each draw, since a resize replaces the texture object.
        material.SetTexture("_MaskTex", renderTexture);
        material.SetFloat("_DistortTimeFactor", distortTimeFactor);
        material.SetFloat("_DistortStrength", distortStrength);
        Graphics.Blit(source, destination, material);
    }

    protected override void OnDestroy()
    {
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
        if (addtionCamara is not null && addtionCamara.IsAlive())
        {
            DestroyImmediate(addtionCamara.SceneObject);
        }

        base.OnDestroy();
    }
}
