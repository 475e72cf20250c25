using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Base of the camera post effects: made from its shader on first use, off from creation (kinds that
/// register are switched through <see cref="AfterScreenManager"/>), and a plain copy while it has no material.
/// </summary>
public abstract class PostEffectBase : Behaviour, IImageEffect
{
    public AfterScreenManager.EffectUseType useType;

    public Shader? shader;

    protected Material? _material;

    public AfterScreenManager.EventItem item;

    /// <summary>The kind this effect registers as, or null for effects that do not register.</summary>
    protected virtual AfterScreenManager.EventType? Kind => null;

    /// <summary>The material from <see cref="shader"/>, made on first use; null without a shader.</summary>
    public Material? _Material
    {
        get
        {
            if (_material is null && shader is not null)
            {
                _material = new Material(shader) { Name = shader.Name };
            }

            return _material;
        }
    }

    /// <summary>A shader by name among the loaded ones, else in the shader bundles.</summary>
    public static Shader? FindShader(string name) => Shader.Find(name) ?? AssetBundleManager.Peek?.GetShader(name) as Shader;

    protected override void Awake()
    {
        if (Kind is { } kind)
        {
            item = new AfterScreenManager.EventItem(SetAble, kind);
            AfterScreenManager.Instance.Add(item);
        }

        Created();
    }

    /// <summary>The creation step: effects start off.</summary>
    protected virtual void Created() => Enabled = false;

    /// <summary>The registry's switch: acts only for this effect's camera use and only on a change.</summary>
    public void SetAble(bool Enable, AfterScreenManager.EffectUseType type)
    {
        if (type == useType && Enabled != Enable)
        {
            Enabled = Enable;
        }
    }

    protected override void OnDestroy()
    {
        if (Kind is not null)
        {
            AfterScreenManager.Existing?.Remove(item);
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_Material is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }

        Render(source, destination, material);
    }

    protected abstract void Render(RenderTexture source, RenderTexture destination, Material material);
}
