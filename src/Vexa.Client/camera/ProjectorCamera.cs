/*
 * Fits an orthographic camera around the shadow casters that pass the layer, distance and frustum
 * tests, and controls when their quads are visible. Awake sets up the camera and must run first;
 * the layer and texture methods then adjust it. CalculateShadowBounds marks casters visible,
 * gathers their positions and moves and resizes the camera. During the render, OnPreCull prepares
 * the quads and OnPostRender hides them again. Each fit starts from the size the previous one
 * left, so the result settles over several calls.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The orthographic shadow camera: refitted every frame around the visible casters' quads, drawn before every
/// other camera, with the quads shown only around its own render.
/// </summary>
public class ProjectorCamera : Behaviour, ICameraCallbacks
{
    public const float MaxOrthographicSize = 16f;

    /// <summary>
    /// Extra margin in hundredths of the viewport: 20 adds 0.2 to the fitted span.
    /// </summary>
    public float boundOfffset = 20f;
    public Camera? _ProjectorCamera;
    /// <summary>
    /// True while _mainCameraPlains holds planes for the current fit; CalculateShadowBounds resets
    /// it.
    /// </summary>
    public bool _cameraPlainsCalculated;
    public Plane[] _mainCameraPlains = new Plane[6];
    /// <summary>
    /// Encloses the casters' shadow positions, not their sizes, and keeps the last fit's value when
    /// no caster is visible.
    /// </summary>
    public Bounds _projectorBounds;
    private Camera? _mainCamera;

    public Transform CacheTrans => Transform;

    public Camera? TargetCamera => _ProjectorCamera;

    public Camera? MainCamera
    {
        // A destroyed or unset camera is looked up again on each read, so setting null means
        // falling back to Camera.Main.
        get => _mainCamera is { } c && c.IsAlive() ? c : _mainCamera = Camera.Main;
        set => _mainCamera = value;
    }

    public Transform? MainCamTrans => MainCamera?.Transform;

    protected override void Awake()
    {
        var camera = SceneObject.GetOrAddComponent<Camera>();
        _ProjectorCamera = camera;
        camera.UseOcclusionCulling = false;
        camera.AllowHDR = false;
        camera.AllowMSAA = false;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        var everything = LayerMask.NameToLayer("Everything");
        // Clears the mask only when it is exactly the bit of a layer named "Everything"; other
        // masks are kept.
        if (everything >= 0 && camera.CullingMask == 1 << everything)
        {
            camera.CullingMask = 0;
        }

        camera.Orthographic = true;
        // The near plane lies behind the camera, so casters up to 10 units behind it still draw. A
        // lone caster needs this, since the camera is then placed right on its shadow position.
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 20f;
        camera.Depth = float.MinValue;
        MainCamera = Camera.Main;
        _projectorBounds = default;
    }

    public void ShowLayerName(string layerName)
    {
        // The camera mask and the LightFace state change together; CalculateShadowBounds reads the
        // mask, so hiding a layer also takes its casters out of the fit.
        CameraUtil.ShowLayerName(_ProjectorCamera, layerName);
        LightFace.Get?.SetLayerVisableProjectors(layerName, true);
    }

    public void HideLayerName(string layerName)
    {
        CameraUtil.HideLayerName(_ProjectorCamera, layerName);
        LightFace.Get?.SetLayerVisableProjectors(layerName, false);
    }

    public void ClearAllLayer()
    {
        if (_ProjectorCamera is not null)
        {
            _ProjectorCamera.CullingMask = 0;
        }

        LightFace.Get?.ClearVisableProjectors();
    }

    public void SetTargetTexture(RenderTexture? texture)
    {
        if (_ProjectorCamera is not null)
        {
            _ProjectorCamera.TargetTexture = texture;
        }
    }

    public void CheckMainCameraPlains()
    {
        // Planes are computed at most once per fit, and only if a culling mode asks. Without a
        // main camera the flag stays false and callers skip the frustum test, leaving casters
        // visible.
        if (_cameraPlainsCalculated || MainCamera is not { } main)
        {
            return;
        }

        GeometryUtility.CalculateFrustumPlanes(main, _mainCameraPlains);
        _cameraPlainsCalculated = true;
    }

    /// <summary>Moves and sizes the camera around the visible casters; no visible caster leaves it as it is.</summary>
    public void CalculateShadowBounds(IReadOnlyList<ShadowProjector> casters)
    {
        if (_ProjectorCamera is not { } camera)
        {
            return;
        }

        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        var m = 0f;
        var any = false;
        _cameraPlainsCalculated = false;
        var c = MainCamTrans?.Position ?? Vector3.Zero;
        var light = LightFace.Get;
        for (var i = 0; i < casters.Count; i++)
        {
            var caster = casters[i];
            // These casters are skipped without touching their visibility, unlike the culled ones
            // below.
            if (!caster.EnableProjector || !CameraUtil.IsLayerIndex(camera, caster.SceneObject.Layer))
            {
                continue;
            }

            // Distance runs from the main camera, or from the world origin when there is none.
            if (light is { EnableCutOff: true } && Vector3.Distance(c, caster.Transform.Position) > LightFace.GlobalCutOffDistance)
            {
                caster.SetVisible(false);
                continue;
            }

            if (LightFace.GlobalShadowCullingMode == LightFace.ProjectionCulling.ProjectionVolumeBounds)
            {
                CheckMainCameraPlains();
                if (_cameraPlainsCalculated && !GeometryUtility.TestPlanesAABB(_mainCameraPlains, VolumeBounds(caster)))
                {
                    caster.SetVisible(false);
                    continue;
                }
            }
            else if (LightFace.GlobalShadowCullingMode == LightFace.ProjectionCulling.ProjectorBounds)
            {
                CheckMainCameraPlains();
                if (_cameraPlainsCalculated && !GeometryUtility.TestPlanesAABB(_mainCameraPlains, caster.GetBounds()))
                {
                    caster.SetVisible(false);
                    continue;
                }
            }

            caster.SetVisible(true);
            var p = caster.GetShadowPos();
            // Measured with the camera's old position and size. Only differences are used below,
            // so the old position cancels out, and multiplying by the old size turns the span back
            // into world units.
            var v = camera.WorldToViewportPoint(p);
            xMin = Math.Min(xMin, v.X);
            xMax = Math.Max(xMax, v.X);
            yMin = Math.Min(yMin, v.Y);
            yMax = Math.Max(yMax, v.Y);
            if (!any)
            {
                _projectorBounds = new Bounds(p, Vector3.Zero);
                any = true;
            }
            else
            {
                _projectorBounds.Encapsulate(p);
            }

            m = Math.Max(m, caster.GetShadowWorldSize());
        }

        // Without a caster the minimums and maximums still hold their starting extremes, which
        // must not reach the size calculation.
        if (!any)
        {
            return;
        }

        var s = camera.OrthographicSize;
        // The viewport is 2 * s high, so this is the largest caster as a fraction of it, at least
        // 0.08. With s = 10 and m = 4, h is 0.2.
        var h = Math.Max(0.08f, m / (2f * s));
        var dir = LightFace.GlobalProjectionDir;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        // Steps back against the light by half the diagonal of the bounds, so the casters lie
        // ahead of the camera.
        camera.Transform.Position = _projectorBounds.Center - (dir * _projectorBounds.Extents.Length());
        var w = Math.Max((2f * h) + (xMax - xMin), (2f * h) + (yMax - yMin));
        // Continuing with h = 0.2 and spans of 0.3 and 0.1, w is 0.7 and the size becomes (0.7 +
        // 0.2) * 10 = 9, below the cap of 16.
        camera.OrthographicSize = Math.Min((w + (boundOfffset / 100f)) * s, MaxOrthographicSize);
    }

    /// <summary>
    /// Box around the caster and the long path its shadow takes along the light, so a caster out of
    /// view still counts if its shadow may fall in view. It is axis-aligned, so slanted light gives
    /// a box much larger than the path.
    /// </summary>
    private static Bounds VolumeBounds(ShadowProjector caster)
    {
        var p = caster.GetShadowPos();
        var d = LightFace.GlobalProjectionDir;
        // A near-zero direction cannot be normalized, so straight down is used, as in
        // CalculateShadowBounds.
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        // The centre is half the length along d, so the box starts at p. For d = (0, -1, 0) it has
        // no width in X or Z until the caster's cube is added.
        var box = new Bounds(p + (d * 500000f), new Vector3(MathF.Abs(d.X), MathF.Abs(d.Y), MathF.Abs(d.Z)) * 1000000f);
        var e = caster.GetShadowWorldSize();
        box.Encapsulate(new Bounds(p, new Vector3(e, e, e)));
        return box;
    }

    // The quads are seen by this camera only: shown and turned before it culls, hidden once it has drawn.
    public void OnPreCull()
    {
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var casters = LightFace.ShadowProjectors;
        for (var i = 0; i < casters.Count; i++)
        {
            casters[i].OnPreRenderShadowProjector(MainCamTrans);
        }
    }

    public void OnPostRender()
    {
        var casters = LightFace.ShadowProjectors;
        // Covers all casters, including ones the last fit skipped, so no quad stays visible for
        // the cameras drawn next.
        for (var i = 0; i < casters.Count; i++)
        {
            casters[i].SetVisible(false);
        }
    }
}
