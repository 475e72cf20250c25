using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Core;

// Gray interface elements, shader re-binding, particle scale and the patch downloads' requests.
public static partial class Util
{
    /// <summary>Resource of the gray interface material.</summary>
    public const string GrayMaterialResource = "Other/UIGray";

    /// <summary>Objects registered as gray, by instance id.</summary>
    public static Dictionary<int, SceneObject> GrayCount { get; } = new();

    /// <summary>The shared gray material while at least one object is registered.</summary>
    public static Material? GrayMaterial { get; private set; }

    private static readonly HostLocal<Func<string, string?>?> FindShaderForHost = new(static () => name => AssetBundleManager.Peek?.GetShader(name) is not null ? name : null);

    /// <summary>
    /// Where the running application's shaders are looked up by name (the packaged shader bundle); null keeps
    /// a material's own shader.
    /// </summary>
    public static Func<string, string?>? FindShader
    {
        get => FindShaderForHost.Value;
        set => FindShaderForHost.Value = value;
    }

    /// <summary>Turns the target and every active descendant gray, or back to normal.</summary>
    public static void SetUIGray(SceneObject? target, bool isGray)
    {
        if (!EngineObject.IsAlive(target))
        {
            return;
        }

        SetGray(target!, isGray);
        foreach (var t in target!.GetComponentsInChildren<Transform>())
        {
            if (!ReferenceEquals(t.SceneObject, target) && t.SceneObject.ActiveInHierarchy)
            {
                SetGray(t.SceneObject, isGray);
            }
        }
    }

    /// <summary>Gray for one object: registers it and gives its graphic the shared gray material.</summary>
    public static void SetGray(SceneObject go, bool isGray)
    {
        var graphic = go.GetComponent<Graphic>();
        if (isGray)
        {
            GrayCount.TryAdd(go.InstanceId, go);
            if (GrayMaterial is null && ResourceManager.LoadResource(GrayMaterialResource, typeof(Material)) is Material template)
            {
                GrayMaterial = new Material(template);
            }

            if (GrayMaterial is not null && graphic is not null)
            {
                graphic.Material = GrayMaterial;
            }
        }
        else if (graphic is not null)
        {
            graphic.Material = null;
            GrayCount.Remove(go.InstanceId);
        }

        if (GrayCount.Count == 0 && GrayMaterial is not null)
        {
            EngineObject.DestroyImmediate(GrayMaterial);
            GrayMaterial = null;
        }
    }

    /// <summary>In bundle mode, gives every renderer's material under the object the local shader of the same name.</summary>
    public static void ResetShader(SceneObject? obj)
    {
        if (!AppConst.AssetBundleMode || !EngineObject.IsAlive(obj))
        {
            return;
        }

        foreach (var renderer in obj!.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (renderer.SharedMaterial is { } material && FindShader?.Invoke(material.ShaderName) is { } local)
            {
                material.ShaderName = local;
            }
        }
    }

    /// <summary>Sets the local scale of every active particle system's object under the transform (itself included).</summary>
    public static void SetParticleScale(Transform? go, Vector3 scale)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        foreach (var particles in go!.SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            particles.Transform.LocalScale = scale;
        }
    }

    /// <summary>A GET request for the address; https ones speak HTTP/1.1. Not an http(s) address gives nothing.</summary>
    public static HttpRequestMessage? MakeWebRequest(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? MakeWebRequest(uri) : null;

    public static HttpRequestMessage? MakeWebRequest(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }

        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (url.Scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            request.Version = new Version(1, 1);
        }

        return request;
    }
}
