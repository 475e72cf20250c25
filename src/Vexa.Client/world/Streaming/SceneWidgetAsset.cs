using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>One placed object of a streamed chunk, as authored.</summary>
public sealed class SceneWidgetAsset
{
    /// <summary>What the widget is; not read at run time.</summary>
    public enum EWidgetType
    {
        Widget = 0,
        DirectionLight = 1,
        PointLight = 2,
        Ground = 3,
        LightWidget = 4,
        NavMesh = 5,
    }

    public string WidgetID { get; set; } = string.Empty;

    /// <summary>Resource path of the object template, loaded with ".prefab".</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The source object in the editor; not used at run time.</summary>
    public SceneObject? SrcGO { get; set; }

    public EWidgetType Widget { get; set; }

    /// <summary>Footprint on the ground plane.</summary>
    public Rect Bound { get; set; }

    public Vector3 Position { get; set; }

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>One record per renderer of the copy, in enumeration order.</summary>
    public WidgetLightmap[] Lightmaps { get; set; } = Array.Empty<WidgetLightmap>();

    /// <summary>The object's name and its local position with two decimals each, without "." and "-".</summary>
    public static string GenWidgetID(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.LocalPosition;
        // Invariant digits: a comma separator would put a different character into the identifier.
        var id = string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1}{2}{3}",
            transform.SceneObject.Name,
            p.X.ToString("f2", CultureInfo.InvariantCulture),
            p.Y.ToString("f2", CultureInfo.InvariantCulture),
            p.Z.ToString("f2", CultureInfo.InvariantCulture));
        return id.Replace(".", string.Empty, StringComparison.Ordinal).Replace("-", string.Empty, StringComparison.Ordinal);
    }
}

/// <summary>One renderer's lightmap binding in a widget.</summary>
public sealed class WidgetLightmap
{
    /// <summary>The renderer's path under the widget root; not read at run time.</summary>
    public string Hierarchy { get; set; } = string.Empty;

    /// <summary>Name of the lightmap's colour texture; empty: no lightmap.</summary>
    public string LightmapName { get; set; } = string.Empty;

    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    public Vector3 LocalPosition { get; set; }

    /// <summary>Euler degrees.</summary>
    public Vector3 LocalRotation { get; set; }

    /// <summary>Zero: leave the renderer's transform as it is.</summary>
    public Vector3 LocalScale { get; set; }
}

/// <summary>One chunk of a streamed map: its scene, its area and its widgets.</summary>
public sealed class SceneChunkAsset
{
    /// <summary>The chunk's scene; its root object is named this followed by "_scene".</summary>
    public string SceneName { get; set; } = string.Empty;

    public Rect Bound { get; set; }

    public SceneWidgetAsset[] Widgets { get; set; } = Array.Empty<SceneWidgetAsset>();
}

/// <summary>Authoring helpers of widget records.</summary>
public static class QuadSceneUtil
{
    /// <summary>Each name from the transform up to the root (excluded) followed by "."; the transform's own name at the root.</summary>
    public static string HierarchyText(Transform transform, Transform root)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var text = new System.Text.StringBuilder();
        for (var t = transform; t is not null && !ReferenceEquals(t, root); t = t.Parent)
        {
            text.Append(t.SceneObject.Name).Append('.');
        }

        return text.Length == 0 ? transform.SceneObject.Name : text.ToString();
    }
}

/// <summary>Authoring mark: the template an object came from. No run-time behaviour.</summary>
public sealed class PrefabLink : Component
{
    public string AssetPath = string.Empty;
}
