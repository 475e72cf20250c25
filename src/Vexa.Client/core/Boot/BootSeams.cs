using System.Collections;

namespace Vexa.Client.Core;

/// <summary>
/// Where the later parts of the start road plug in: the packaged shader and font preload, the patch
/// flow, the bundle initialisation and the script start. Until they are set, the road goes straight
/// on: no preload, "resources ready" at once, no bundles, and no scripts.
/// </summary>
public static class BootSeams
{
    private static readonly Vexa.Engine.HostLocal<Func<IEnumerator>?> PreloadShaderAndFontForHost = new();

    /// <summary>The packaged shader and font preload, run by the start scene and waited for.</summary>
    public static Func<IEnumerator>? PreloadShaderAndFont
    {
        get => PreloadShaderAndFontForHost.Value;
        set => PreloadShaderAndFontForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<IPatchFlow> PatchFlowForHost = new(static () => new ResourcesReadyPatchFlow());

    /// <summary>First-run extraction and patching, from the server information to "resources ready".</summary>
    public static IPatchFlow PatchFlow
    {
        get => PatchFlowForHost.Value;
        set => PatchFlowForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<Action<Action>?> BundleInitForHost = new();

    /// <summary>Asset-bundle initialisation in bundle mode; calls its argument when the bundles are ready.</summary>
    public static Action<Action>? BundleInit
    {
        get => BundleInitForHost.Value;
        set => BundleInitForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<Action<GameManager>?> ScriptStartForHost = new();

    /// <summary>Starts the script host (state, bindings, script bundles, Main) and then the core scripts.</summary>
    public static Action<GameManager>? ScriptStart
    {
        get => ScriptStartForHost.Value;
        set => ScriptStartForHost.Value = value;
    }
}

/// <summary>The hand-over from the game manager to extraction and patching.</summary>
public interface IPatchFlow
{
    /// <summary>
    /// Runs extraction (unless <paramref name="alreadyExtracted"/>) and the update check for
    /// <paramref name="gameManager"/>; calls <paramref name="onResourceInited"/> once when the update
    /// step is over, whether it finished, was skipped or failed.
    /// </summary>
    void Start(GameManager gameManager, bool alreadyExtracted, Action onResourceInited);
}

/// <summary>No patching yet: the installed resources are ready as they are.</summary>
public sealed class ResourcesReadyPatchFlow : IPatchFlow
{
    public void Start(GameManager gameManager, bool alreadyExtracted, Action onResourceInited)
    {
        Vexa.Engine.Log.Info("resources ready");
        onResourceInited();
    }
}
