/*
 * Keeps the lists of shadow casters and receivers, owns the texture that links them, and redraws
 * the receivers each LateUpdate. Awake claims the static instance and the casters' registry,
 * creates the materials and the camera, then adds what is already enabled. Start needs those
 * objects to build the texture and aim the camera. Direction and resolution are static, so they
 * can be set without a manager and the next one's Start applies them. Adding the first caster
 * turns the camera on, and removing the last turns it off.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The projector-shadow manager of a world scene: casters' quads are drawn by an orthographic shadow camera
/// into one square texture, and the receivers' meshes are drawn again with a material that projects it.
/// </summary>
public class LightFace : Behaviour, IShadowProjectorRegistry
{
    public enum ProjectionCulling
    {
        None = 0,
        ProjectorBounds = 1,
        ProjectionVolumeBounds = 2,
    }

    public const string ShadowMaterialPath = "Other/ShadowProjecterMat";
    public const string QuadShaderName = "Other/ShadowQuad";
    public const string MatrixGlobalProjector = "_GlobalProjector";
    public const string MatrixGlobalProjectorClip = "_GlobalProjectorClip";

    public static readonly int[] _ShadowResolutions = [128, 256, 512, 1024, 2048];

    private static LightFace? _Instance;
    private static Vector3 _GlobalProjectionDir = new(0f, -1f, 0f);
    /// <summary>
    /// An index into _ShadowResolutions, not a size: 2 means 512.
    /// </summary>
    private static int _GlobalShadowResolution = 2;
    private static ProjectionCulling _GlobalShadowCullingMode = ProjectionCulling.ProjectorBounds;
    private static float _GlobalCutOffDistance = 1000f;

    private readonly List<ShadowProjector> _ShadowProjectors = new();
    private readonly List<ShadowReceiver> _ShadowReceivers = new();
    private readonly MaterialPropertyBlock _MBP = new();
    private ShadowTexture? _Tex;
    private ProjectorCamera? _ProjectorCamera;
    private Material? _ProjectorMaterialShadow;
    private Material? _quadMaterial;
    /// <summary>
    /// The index the current texture was built with; -1 until the first build.
    /// </summary>
    private int _builtResolution = -1;

    /// <summary>
    /// LateUpdate refills these matrices. The model and final ones are overwritten for each
    /// receiver, so afterwards they hold the values of the last one drawn.
    /// </summary>
    public Matrix4x4 _ProjectorMatrix;
    public Matrix4x4 _ProjectorClipMatrix;
    public Matrix4x4 _BiasMatrix;
    public Matrix4x4 _ViewMatrix;
    public Matrix4x4 _BPV;
    public Matrix4x4 _BPVClip;
    public Matrix4x4 _ModelMatrix;
    public Matrix4x4 _FinalMatrix;
    public Matrix4x4 _FinalClipMatrix;

    /// <summary>
    /// Turning this off stops the receivers' redraw in LateUpdate; the camera's enabled state is
    /// left alone.
    /// </summary>
    public bool ShadowsOn { get; set; } = true;

    public bool EnableCutOff { get; set; }

    /// <summary>
    /// A destroyed manager reads as null here, so the static members built on this property treat
    /// it as absent.
    /// </summary>
    public static LightFace? Get => _Instance is { } i && i.IsAlive() ? i : null;

    public static bool Exists => Get is not null;

    public static ProjectorCamera? ProCamera => Get?._ProjectorCamera;

    public static ShadowTexture? ShadowTexture => Get?._Tex;

    /// <summary>
    /// This is the manager's live list, or an empty one without a manager, so callers can loop
    /// without a null check.
    /// </summary>
    public static IReadOnlyList<ShadowProjector> ShadowProjectors => Get?._ShadowProjectors ?? (IReadOnlyList<ShadowProjector>)Array.Empty<ShadowProjector>();

    public static IReadOnlyList<ShadowReceiver> ShadowReceivers => Get?._ShadowReceivers ?? (IReadOnlyList<ShadowReceiver>)Array.Empty<ShadowReceiver>();

    public static Vector3 GlobalProjectionDir
    {
        get => _GlobalProjectionDir;
        set
        {
            if (value == _GlobalProjectionDir)
            {
                return;
            }

            // The value is stored even when no manager exists. AimCamera ignores a zero vector, so
            // the camera then keeps its last rotation.
            _GlobalProjectionDir = value;
            Get?.AimCamera();
        }
    }

    /// <summary>Index into the texture sizes, clamped to 0..4; a change rebuilds the texture.</summary>
    public static int GlobalShadowResolution
    {
        get => _GlobalShadowResolution;
        set
        {
            // An index of 9 becomes 4, the 2048 texture; -1 becomes 0, the 128 one.
            var clamped = Math.Clamp(value, 0, _ShadowResolutions.Length - 1);
            if (clamped == _GlobalShadowResolution)
            {
                return;
            }

            _GlobalShadowResolution = clamped;
            Get?.BuildTexture();
        }
    }

    public static ProjectionCulling GlobalShadowCullingMode
    {
        get => _GlobalShadowCullingMode;
        set => _GlobalShadowCullingMode = value;
    }

    public static float GlobalCutOffDistance
    {
        get => _GlobalCutOffDistance;
        set => _GlobalCutOffDistance = value;
    }

    Vector3 IShadowProjectorRegistry.ProjectionDirection => _GlobalProjectionDir;

    public Material? ShadowMaterial => _ProjectorMaterialShadow;

    public static Material MakeShadowMaterial() =>
        new(PostEffectBase.FindShader("Other/ShadowProjecter") ?? Shader.Find(Shader.LitName)!) { Name = ShadowMaterialPath };

    protected override void Awake()
    {
        // Both static slots are claimed before the check below, so a repeated Awake registers
        // again without making the camera and materials twice.
        _Instance = this;
        ShadowProjector.Registry = this;
        if (_ProjectorCamera is not null)
        {
            return;
        }

        SceneObject.Layer = Math.Max(0, LayerMask.NameToLayer("Default"));
        _ProjectorMaterialShadow = MakeShadowMaterial();
        _quadMaterial = new Material(PostEffectBase.FindShader(QuadShaderName) ?? Shader.Find("Vexa/Unlit")!) { Name = "ShadowQuad" };
        _ProjectorCamera = SceneObject.GetOrAddComponent<ProjectorCamera>();
        // Maps -1..1 to 0..1 on each axis by x * 0.5 + 0.5, which turns projected positions into
        // texture coordinates. The offsets stand in the fourth column, so LateUpdate transposes it
        // before multiplying.
        _BiasMatrix = new Matrix4x4(0.5f, 0, 0, 0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 0.5f, 0.5f, 0, 0, 0, 1);
        _ProjectorMatrix = default;
        _ProjectorClipMatrix = default;
        // This has to come before the loops below, because AddProjector turns the camera on again
        // for the first caster it finds.
        _ProjectorCamera.Enabled = false;

        // Casters and receivers enabled before the manager came take part as well.
        foreach (var caster in FindAll<ShadowProjector>())
        {
            if (caster.IsActiveAndEnabled)
            {
                AddProjector(caster);
            }
        }

        foreach (var receiver in FindAll<ShadowReceiver>())
        {
            if (receiver.IsActiveAndEnabled)
            {
                AddReceiver(receiver);
            }
        }
    }

    private static List<T> FindAll<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var scene in Vexa.Engine.SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(found, false);
            }
        }

        return found;
    }

    protected override void Start()
    {
        BuildTexture();
        AimCamera();
    }

    protected override void OnDestroy()
    {
        // A newer manager may have claimed the slots in its own Awake; the comparison keeps this
        // one from clearing them.
        if (ReferenceEquals(_Instance, this))
        {
            _Instance = null;
        }

        if (ReferenceEquals(ShadowProjector.Registry, this))
        {
            ShadowProjector.Registry = null;
        }

        _Tex?.Release();
    }

    private void AimCamera()
    {
        // A direction of almost no length can't be normalized, so the camera isn't turned.
        if (_ProjectorCamera?.TargetCamera is { } camera && _GlobalProjectionDir.LengthSquared() > 1e-12f)
        {
            camera.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(_GlobalProjectionDir), Vector3.UnitY);
        }
    }

    /// <summary>Rebuilds the texture when the index changed or none exists.</summary>
    public void OnShadowResolutionChange(int index)
    {
        var clamped = Math.Clamp(index, 0, _ShadowResolutions.Length - 1);
        // Unlike the GlobalShadowResolution setter, this also builds when the index is unchanged
        // but there is no texture yet.
        if (_Tex is not null && clamped == _builtResolution)
        {
            return;
        }

        // Writes the field, not the property, whose setter would build the texture a first time
        // before the call below.
        _GlobalShadowResolution = clamped;
        BuildTexture();
    }

    private void BuildTexture()
    {
        _Tex?.Release();
        var size = _ShadowResolutions[Math.Clamp(_GlobalShadowResolution, 0, _ShadowResolutions.Length - 1)];
        _Tex = new ShadowTexture(size, _ProjectorCamera);
        _builtResolution = _GlobalShadowResolution;
        // The camera and the projecting material must both get the new texture, since the old one
        // was destroyed above and they would still refer to it.
        _ProjectorCamera?.SetTargetTexture(_Tex._RenderTexture);
        _ProjectorMaterialShadow?.SetTexture("_ShadowTex", _Tex._RenderTexture);
    }

    public void AddProjector(ShadowProjector projector)
    {
        // Duplicates are refused because RemoveProjector takes out one entry; a second would keep
        // the caster listed and the camera on.
        if (projector is null || _ShadowProjectors.Contains(projector))
        {
            return;
        }

        // A caster that brings its own material keeps it; the others share one quad material.
        projector._Material ??= _quadMaterial;
        _ShadowProjectors.Add(projector);
        if (_ProjectorCamera is { Enabled: false } camera)
        {
            camera.Enabled = true;
        }
    }

    public void RemoveProjector(ShadowProjector projector)
    {
        if (!_ShadowProjectors.Remove(projector))
        {
            return;
        }

        if (_ShadowProjectors.Count == 0 && _ProjectorCamera is { Enabled: true } camera)
        {
            camera.Enabled = false;
        }
    }

    public void AddReceiver(ShadowReceiver receiver)
    {
        if (receiver is not null && !_ShadowReceivers.Contains(receiver))
        {
            _ShadowReceivers.Add(receiver);
        }
    }

    public void RemoveReceiver(ShadowReceiver receiver) => _ShadowReceivers.Remove(receiver);

    /// <summary>
    /// Reaches just the casters registered now; one added later keeps its own setting.
    /// </summary>
    public void SetLayerVisableProjectors(int layer, bool visible)
    {
        foreach (var p in _ShadowProjectors)
        {
            if (p.SceneObject.Layer == layer)
            {
                p.EnableProjector = visible;
            }
        }
    }

    public void SetLayerVisableProjectors(string layerName, bool visible)
    {
        var layer = LayerMask.NameToLayer(layerName);
        // A negative index means the name matched no layer, and nothing changes.
        if (layer >= 0)
        {
            SetLayerVisableProjectors(layer, visible);
        }
    }

    public void ClearVisableProjectors()
    {
        foreach (var p in _ShadowProjectors)
        {
            p.EnableProjector = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!ShadowsOn || _ShadowProjectors.Count == 0 || _ShadowReceivers.Count == 0 || _ProjectorCamera?.TargetCamera is not { } camera)
        {
            return;
        }

        // The size and clip planes are read after this call, so what it sets on the camera counts
        // in the same frame.
        _ProjectorCamera.CalculateShadowBounds(_ShadowProjectors);
        var s = camera.OrthographicSize;
        var n = camera.NearClipPlane;
        var f = camera.FarClipPlane;
        // Scales -s..s to -1..1 on both axes. With s = 10, a point 5 units to the side lands at
        // 0.5, and the bias moves it to 0.75 of the texture.
        _ProjectorMatrix = new Matrix4x4(1 / s, 0, 0, 0, 0, 1 / s, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, 0, 1);
        // The last row puts -z into w, so this one divides by depth, unlike the matrix above. Its
        // depth terms are fixed and don't follow the camera's planes.
        _ProjectorClipMatrix = new Matrix4x4(0.1f / s, 0, 0, 0, 0, 0.1f / s, 0, 0, 0, 0, -1.002002f, -0.2002002f, 0, 0, -1, 0);
        _ViewMatrix = camera.Transform.WorldToLocal;

        // The matrices are written row by row as the shaders read them (column vectors): products go right to left.
        _BPV = Matrix4x4.Multiply(_ViewMatrix, Matrix4x4.Multiply(Matrix4x4.Transpose(_ProjectorMatrix), Matrix4x4.Transpose(_BiasMatrix)));
        _BPVClip = Matrix4x4.Multiply(_ViewMatrix, Matrix4x4.Multiply(Matrix4x4.Transpose(_ProjectorClipMatrix), Matrix4x4.Transpose(_BiasMatrix)));
        var layer = Math.Max(0, LayerMask.NameToLayer("Default"));
        foreach (var receiver in _ShadowReceivers)
        {
            // A receiver without a mesh is skipped for this frame but stays registered.
            if (receiver.GetMesh() is not { } mesh || _ProjectorMaterialShadow is null)
            {
                continue;
            }

            _ModelMatrix = receiver.CacheTrans.LocalToWorld;
            // System.Numerics multiplies row vectors, so the left matrix applies first: model to
            // world, then view, projection and bias.
            _FinalMatrix = _ModelMatrix * _BPV;
            _FinalClipMatrix = _ModelMatrix * _BPVClip;
            // One property block serves all receivers, so it is emptied before each one's matrices
            // go in.
            _MBP.Clear();
            _MBP.SetMatrix(MatrixGlobalProjector, _FinalMatrix);
            _MBP.SetMatrix(MatrixGlobalProjectorClip, _FinalClipMatrix);
            // A draw call covers one submesh, so a mesh with three needs three calls.
            for (var sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                Graphics.DrawMesh(mesh, _ModelMatrix, _ProjectorMaterialShadow, layer, null, sub, _MBP);
            }
        }
    }
}

/// <summary>The square texture the shadow camera draws into.</summary>
public sealed class ShadowTexture
{
    public ShadowTexture(int size, ProjectorCamera? camera)
    {
        _RenderTexture = new RenderTexture(size, size, 0) { Name = "ShadowTexture" };
        _Camera = camera;
    }

    public RenderTexture? _RenderTexture { get; private set; }

    public RenderTexture? _RenderTextureDummy => null;

    public ProjectorCamera? _Camera { get; }

    public void Release()
    {
        // A texture already destroyed elsewhere isn't destroyed again, and a repeated Release
        // finds null and does nothing.
        if (_RenderTexture is { } t && t.IsAlive())
        {
            EngineObject.Destroy(t);
        }

        _RenderTexture = null;
    }
}
