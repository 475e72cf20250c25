using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>
/// The services of other subsystems that the interface framework calls, as replaceable hooks: template
/// loads, UI sounds, the panel script component and the main camera's blur. Tests put spies here.
/// </summary>
public static class UIServices
{
    static UIServices() => ResetDefaults();

    /// <summary>Loads a panel template synchronously: from its bundle in bundle mode, else (or when absent there) from the built-in resources.</summary>
    public static Func<string, SceneObject?> LoadPrefab { get; set; } = null!;

    /// <summary>Loads a built-in template (the message box, the loading bar).</summary>
    public static Func<string, SceneObject?> LoadBuiltin { get; set; } = null!;

    /// <summary>Plays a UI sound by name ("button-down", "panel-open"...).</summary>
    public static Action<string> PlayUISound { get; set; } = null!;

    /// <summary>Whether a UI sound player exists (panels skip their sounds without one).</summary>
    public static Func<bool> HasSoundPlayer { get; set; } = null!;

    /// <summary>Gets or adds the script component of a panel object.</summary>
    public static Func<SceneObject, LuaBehaviour> PanelBehaviour { get; set; } = null!;

    /// <summary>Switches the main camera's Gaussian blur behind full panels.</summary>
    public static Action<bool> MainCameraBlur { get; set; } = null!;

    /// <summary>The screen resolution service's sizes, or null when there is none (no wide-screen correction).</summary>
    public static Func<ScreenFitInfo?> ScreenFit { get; set; } = null!;

    /// <summary>The top combat-text panel of the combat-text service, when there is one.</summary>
    public static Func<SceneObject?> DamagePanel { get; set; } = null!;

    public static void ResetDefaults()
    {
        DamagePanel = () => null;
        ScreenFit = () => null;
        // Panels not in a bundle fall back to the built-in resources, so the sample runs in both modes.
        LoadPrefab = path => (AppConst.AssetBundleMode ? ResourceManager.LoadPrefabBundle(path) : null) ?? LoadBuiltinQuiet(path);
        LoadBuiltin = LoadBuiltinQuiet;
        PlayUISound = name => LuaHelper.GetSoundManager()?.PlayUISound(name);
        HasSoundPlayer = () => LuaHelper.GetSoundManager() is not null;
        PanelBehaviour = obj => obj.GetOrAddComponent<LuaBehaviour>();
        MainCameraBlur = _ => { };
    }

    private static SceneObject? LoadBuiltinQuiet(string path) =>
        BuiltinResources.Load<ObjectTemplate>(path) is { } template ? TemplateStore.Park(template) : null;
}

/// <summary>The applied and design sizes of the screen and the notch offset.</summary>
public readonly record struct ScreenFitInfo(float ScaleWidth, float DesignWidth, float DesignHeight, float BangOffset);
