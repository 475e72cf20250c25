/*
 * Swaps the shaders of child skinned meshes and queues replacement draws, with Install and
 * Uninstall as a pair guarded by RenderEnable. Two routes reach that pair: enabling or disabling
 * the component, and SetAble, which Awake hands to AfterScreenManager as a callback. Both share
 * the one flag, so either route can undo what the other set up. Between the two calls, the lists
 * hold what Uninstall needs to restore the meshes.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Keeps a character crisp over post effects: its skinned meshes draw nothing in the normal pass and are
/// drawn again from copies of their materials after the camera's image effects.
/// </summary>
public class RenderAfterPostEffect : Behaviour
{
    public const string ActorShaderName = "Lumacraft/actor";

    public Camera? curCamera;
    public List<CommandBuffer> cmBuffers { get; } = new();
    public string nothingShaderName = "Lumacraft/actorNothing";
    public Shader? nothingShader;
    public List<Shader?> oldShader { get; } = new();
    public List<Material> renderMat { get; } = new();
    public List<Renderer> tgRender { get; } = new();
    public AfterScreenManager.EventItem item;
    public bool RenderEnable;
    public AfterScreenManager.EffectUseType useType;

    // The camera the draws went to, so they are taken off that one even when curCamera changed since.
    private Camera? _attached;

    protected override void Awake()
    {
        item = new AfterScreenManager.EventItem(SetAble, AfterScreenManager.EventType.RenderAfterPost);
        AfterScreenManager.Instance.Add(item);
        Enabled = false;
        nothingShader = PostEffectBase.FindShader(nothingShaderName);
    }

    /// <summary>
    /// A call for another use type is ignored. The component's own Enabled flag is neither checked
    /// nor changed, so the draws can be installed while it stays disabled.
    /// </summary>
    public void SetAble(bool Enable, AfterScreenManager.EffectUseType type)
    {
        if (type != useType)
        {
            return;
        }

        if (Enable)
        {
            Install();
        }
        else
        {
            Uninstall();
        }
    }

    protected override void OnEnable() => Install();

    protected override void OnDisable() => Uninstall();

    protected override void OnDestroy()
    {
        Uninstall();
        AfterScreenManager.Existing?.Remove(item);
    }

    /// <summary>
    /// Takes the renderers present at this moment; a mesh added later is left out until an
    /// Uninstall and a new Install.
    /// </summary>
    private void Install()
    {
        if (RenderEnable)
        {
            return;
        }

        var camera = AfterImageDraws.Target(curCamera);
        cmBuffers.Clear();
        var found = new List<SkinnedMeshRenderer>();
        SceneObject.GetComponentsInChildren(found, false);
        foreach (var renderer in found)
        {
            if (!renderer.Enabled || renderer.Material is not { } own)
            {
                continue;
            }

            // The copy must be made before the shader swap below, or it would carry the nothing
            // shader too.
            var copy = new Material(own);
            AfterImageDraws.Add(camera, "RenderAfterPost", renderer, copy, copy.Shader?.Name == ActorShaderName ? -1 : 0, renderMat, cmBuffers);

            // Added even when null, so that oldShader[i] keeps belonging to tgRender[i].
            oldShader.Add(own.Shader);
            if (nothingShader is not null)
            {
                own.Shader = nothingShader;
            }

            tgRender.Add(renderer);
        }

        _attached = camera;
        RenderEnable = true;
    }

    /// <summary>
    /// A second call returns at once, as when OnDisable has already run before OnDestroy.
    /// </summary>
    private void Uninstall()
    {
        if (!RenderEnable)
        {
            return;
        }

        for (var i = 0; i < tgRender.Count; i++)
        {
            var renderer = tgRender[i];
            if (renderer is null || !renderer.IsAlive())
            {
                continue;
            }

            // A material whose recorded shader was null is left as it is.
            if (renderer.SharedMaterial is { } own && oldShader[i] is { } shader)
            {
                own.Shader = shader;
            }
        }

        tgRender.Clear();
        oldShader.Clear();

        // Every copy goes, those of renderers destroyed meanwhile too.
        AfterImageDraws.Remove(_attached, renderMat, cmBuffers);
        _attached = null;
        RenderEnable = false;
    }
}
