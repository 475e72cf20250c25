using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Draws the renderers whose layer is in <see cref="CullingMask"/>, into its viewport <see cref="Rect"/>
/// of the screen or into <see cref="TargetTexture"/>. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed partial class Camera : Behaviour
{
    private float _fieldOfView = 60f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in RenderRegistry.Current.Cameras)
            {
                if (camera.SceneObject.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current.Cameras;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the vertical size of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The viewport in normalised screen coordinates (0..1, origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draw order: lower depths draw first, so higher ones land on top.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set means objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    internal int Sequence { get; private set; }

    /// <summary>True when the camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable()
    {
        var registry = RenderRegistry.Current;
        Sequence = registry.NextSequence();
        if (!registry.Cameras.Contains(this))
        {
            registry.Cameras.Add(this);
        }
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);
}
