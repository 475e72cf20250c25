using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (or a nested one with <see cref="OverrideSorting"/>) draws its
/// graphics as one pass ordered by <see cref="SortingOrder"/>; overlay canvases draw above camera canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space camera canvas; without one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas's plane from its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => IsSortingCanvas || !IsAlive() ? _sortingOrder : ParentSortingCanvas?.SortingOrder ?? _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set sorts on its own instead of inside its parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingLayerId { get; set; }

    /// <summary>Pixels of reference art per UI unit, used by sliced sprites.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>UI units to screen pixels: from the <see cref="CanvasScaler"/> when there is one, else set directly.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas)
            {
                return RootCanvas.ScaleFactor;
            }

            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(ScreenSize) : _scaleFactor;
        }

        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>True when this canvas draws as its own pass (root or override sorting).</summary>
    public bool IsSortingCanvas => IsRootCanvas || OverrideSorting;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is { Enabled: true })
                {
                    return c;
                }
            }

            return null;
        }
    }

    private Canvas? ParentSortingCanvas
    {
        get
        {
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas)
            {
                if (c.IsSortingCanvas)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The camera that sees this canvas, or null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => IsAlive(root.WorldCamera) ? root.WorldCamera : null,
                _ => IsAlive(root.WorldCamera) ? root.WorldCamera : Camera.Main,
            };
        }
    }

    /// <summary>Pixel size the root canvas covers: its camera's viewport or the whole screen.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var camera = RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera ? EventCamera : null;
            return camera is not null ? camera.PixelRect.Size : new Vector2(Screen.Width, Screen.Height);
        }
    }

    internal int Sequence { get; private set; }

    /// <summary>Maps a world point of this canvas to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = EventCamera;
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Places a root canvas so it fills the screen or its camera's view; nested canvases follow their parents.</summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace)
        {
            return;
        }

        if (Transform is not Vexa.Engine.UI.RectTransform rect)
        {
            return;
        }

        var scale = ScaleFactor;
        var camera = RenderMode == RenderMode.ScreenSpaceCamera ? EventCamera : null;
        var pixels = ScreenSize;
        var size = pixels / scale;
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.SizeDelta != size
            || rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            SetRootRect(rect, size);
        }

        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (camera is null)
        {
            position = new Vector3(pixels.X / 2f, pixels.Y / 2f, 0f);
            rotation = Quaternion.Identity;
            worldScale = scale;
        }
        else
        {
            var ct = camera.Transform;
            var distance = PlaneDistance;
            position = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, distance));
            rotation = ct.Rotation;
            var worldHeight = camera.Orthographic
                ? 2f * camera.OrthographicSize
                : 2f * distance * MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad / 2f);
            worldScale = pixels.Y > 0 ? worldHeight / pixels.Y * scale : scale;
        }

        if (Transform.Position != position)
        {
            Transform.Position = position;
        }

        if (Transform.Rotation != rotation)
        {
            Transform.Rotation = rotation;
        }

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(
            parentScale.X == 0 ? worldScale : worldScale / parentScale.X,
            parentScale.Y == 0 ? worldScale : worldScale / parentScale.Y,
            parentScale.Z == 0 ? worldScale : worldScale / parentScale.Z);
        if (Transform.LocalScale != local)
        {
            Transform.LocalScale = local;
        }
    }

    private static void SetRootRect(RectTransform rect, Vector2 size)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
    }

    protected internal override void Awake()
    {
        if (Transform is not Vexa.Engine.UI.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable()
    {
        var registry = RenderRegistry.Current;
        Sequence = registry.NextSequence();
        if (!registry.Canvases.Contains(this))
        {
            registry.Canvases.Add(this);
        }
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Canvases.Remove(this);
}
