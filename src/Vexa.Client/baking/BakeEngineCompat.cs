using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>Thin calls that hide what the engine does differently from what the merger expects.</summary>
public static class BakeEngineCompat
{
    public static readonly Vector2 _HALF_UV = new(0.5f, 0.5f);

    public static bool IsRunningAndMeshNotReadWriteable(Mesh m) => !m.IsReadable;

    /// <summary>The third (get3) or fourth UV set; an empty one comes back as one (0.5, 0.5) per vertex.</summary>
    public static Vector2[] GetMeshUV3orUV4(Mesh m, bool get3, BakeLogLevel logLevel)
    {
        var uvs = get3 ? m.Uv3 : m.Uv4;
        if (uvs.Length != 0)
        {
            return uvs;
        }

        if (logLevel >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Mesh " + m.Name + " has no uv" + (get3 ? "3" : "4") + ". Generating");
        }

        var made = new Vector2[m.VertexCount];
        Array.Fill(made, _HALF_UV);
        return made;
    }

    /// <summary>A skinned renderer's bones; a plain mesh renderer counts its own transform as its one bone.</summary>
    public static Transform?[]? GetBones(Renderer? r)
    {
        switch (r)
        {
            case SkinnedMeshRenderer smr:
                return smr.bones;
            case MeshRenderer mr:
                return new Transform?[] { mr.Transform };
            default:
                BakeLog.Error("Could not getBones. Object is not a Renderer.");
                return null;
        }
    }

    public static bool GetActive(SceneObject go) => go.ActiveInHierarchy;

    public static void SetActive(SceneObject go, bool active) => go.SetActive(active);

    public static void SetActiveRecursively(SceneObject go, bool active)
    {
        go.SetActive(active);
        foreach (var child in go.Transform.Children.ToArray())
        {
            SetActiveRecursively(child.SceneObject, active);
        }
    }

    public static void MeshClear(Mesh m, bool keepVertexLayout) => m.Clear(keepVertexLayout);

    public static void MeshAssignUV3(Mesh m, Vector2[] uv3s) => m.Uv3 = uv3s;

    public static void MeshAssignUV4(Mesh m, Vector2[] uv4s) => m.Uv4 = uv4s;

    public static Vector4 GetLightmapTilingOffset(Renderer r) => r.LightmapScaleOffset;
}
