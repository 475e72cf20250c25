/*
 * Highlights characters and scene objects in two ways. HightLightRenderAfterPost registers with
 * the after-screen manager, and its Install gives a camera command buffers that draw material
 * copies, whose strength Update pulses until Uninstall removes them. The two controllers instead
 * switch the constant outline of Highlighter components, and HighlighterController remembers the
 * last one lit in a static field shared by all its instances.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Draws copies of a character's skinned meshes after the image effects with a pulsing "_HighLight".</summary>
public class HightLightRenderAfterPost : Behaviour
{
    public Camera? curCamera;
    public float HighLight = 1f;
    public float Speed = 1f;
    public float startTime;
    public List<CommandBuffer> cmBuffers { get; } = new();
    public List<Material> renderMat { get; } = new();
    public AfterScreenManager.EventItem item;
    public bool RenderEnable;
    public SkinnedMeshRenderer[] targetRenderArr = Array.Empty<SkinnedMeshRenderer>();
    public AfterScreenManager.EffectUseType useType;
    private Camera? _attached;

    protected override void Awake()
    {
        // Kept in a field because OnDestroy must hand the same item back to the manager.
        item = new AfterScreenManager.EventItem(SetAble, AfterScreenManager.EventType.HighLight);
        AfterScreenManager.Instance.Add(item);
        Enabled = false;
    }

    public void SetAble(bool Enable, AfterScreenManager.EffectUseType type)
    {
        // The manager's call carries a use type; only the one set on this component is acted on.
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
        // Existing may be null, in which case there is nothing to unregister from.
        AfterScreenManager.Existing?.Remove(item);
    }

    /// <summary>The pulse: a triangle wave between 0 and <see cref="HighLight"/>.</summary>
    public static float Pulse(float elapsed, float speed, float top)
    {
        if (top <= 0f)
        {
            return 0f;
        }

        // One period is twice the top. With top 2 and speed 1, elapsed 1 gives 1, elapsed 2 gives
        // 2 and elapsed 3 gives 1 again.
        var t = (elapsed * speed) % (2f * top);
        // The remainder keeps the sign of a negative elapsed time or speed, so it is moved into
        // the range from 0 up.
        if (t < 0f)
        {
            t += 2f * top;
        }

        return top - MathF.Abs(t - top);
    }

    private void Install()
    {
        if (RenderEnable)
        {
            return;
        }

        var camera = AfterImageDraws.Target(curCamera);
        cmBuffers.Clear();
        startTime = Time.Now;
        targetRenderArr = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(false);
        foreach (var renderer in targetRenderArr)
        {
            if (!renderer.Enabled || renderer.SharedMaterial is not { } shared)
            {
                continue;
            }

            // The pulse writes to the material, so it goes to a copy and leaves the character's
            // shared one unchanged.
            var copy = new Material(shared);
            copy.SetShaderPassEnabled("Always", false);
            copy.SetShaderPassEnabled("ForwardBase", true);
            AfterImageDraws.Add(camera, "HighLight", renderer, copy, -1, renderMat, cmBuffers);
        }

        // Remembered because curCamera can change later, and the buffers must come off the camera
        // they were added to.
        _attached = camera;
        // Set before Enabled, so an OnEnable raised by the next line stops at the guard instead of
        // adding a second set of draws.
        RenderEnable = true;
        Enabled = true;
    }

    protected override void Update()
    {
        if (!RenderEnable)
        {
            return;
        }

        var v = Pulse(Time.Now - startTime, Speed, HighLight);
        foreach (var m in renderMat)
        {
            m.SetFloat("_HighLight", v);
        }
    }

    private void Uninstall()
    {
        // Makes repeated calls harmless, such as a disable followed by destruction.
        if (!RenderEnable)
        {
            return;
        }

        AfterImageDraws.Remove(_attached, renderMat, cmBuffers);
        _attached = null;
        RenderEnable = false;
    }
}

/// <summary>Switches the constant outline of the first highlighter on or below its object; one is lit at a time.</summary>
public class HighlighterController : Behaviour
{
    public static HighlighterController? lastH;

    public Highlighter? h;

    protected override void Awake() => h = SceneObject.GetComponentInChildren<Highlighter>(true);

    public void TurnOn(bool lastOff)
    {
        // With lastOff false the previous outline stays lit and is simply no longer remembered.
        if (lastH is { } last && last.IsAlive() && lastOff)
        {
            last.h?.ConstantOff();
        }

        // Cleared first, so a controller without a highlighter leaves nothing remembered.
        lastH = null;
        if (h is not null)
        {
            h.ConstantOn();
            lastH = this;
        }
    }

    public void TurnOff()
    {
        h?.ConstantOff();
        lastH = null;
    }
}

/// <summary>Lights a list of highlighters when the scene starts.</summary>
public class SceneHighlighterController : Behaviour
{
    /// <summary>
    /// Entries may be null and are skipped; a null list lights nothing.
    /// </summary>
    public Highlighter?[]? lighters;
    public bool enableOnStart;

    protected override void Start()
    {
        if (!enableOnStart || lighters is null)
        {
            return;
        }

        foreach (var h in lighters)
        {
            h?.ConstantOn();
        }
    }
}
