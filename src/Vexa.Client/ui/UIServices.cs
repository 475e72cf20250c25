using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>
/// The services of other subsystems that the interface framework calls, as replaceable hooks: template loads,
/// UI sounds, the panel script component, the main camera's blur and the combat-text panel (the overlay's pop-up layer). They belong to the
/// engine host, so a fresh host (a test's) starts from the product's defaults; tests put spies here. A hook whose
/// subsystem is not built yet logs once when used.
/// </summary>
public static class UIServices
{
    private static readonly HostLocal<Hooks> Current = new(static () => new Hooks());

    /// <summary>Loads a panel template synchronously: from its bundle in bundle mode, else (or when absent there) from the built-in resources.</summary>
    public static Func<string, SceneObject?> LoadPrefab
    {
        get => Current.Value.LoadPrefab;
        set => Current.Value.LoadPrefab = value;
    }

    /// <summary>Loads a built-in template (the message box, the loading bar).</summary>
    public static Func<string, SceneObject?> LoadBuiltin
    {
        get => Current.Value.LoadBuiltin;
        set => Current.Value.LoadBuiltin = value;
    }

    /// <summary>Plays a UI sound by name ("button-down", "panel-open"...).</summary>
    public static Action<string> PlayUISound
    {
        get => Current.Value.PlayUISound;
        set => Current.Value.PlayUISound = value;
    }

    /// <summary>Whether a UI sound player exists (panels skip their sounds without one).</summary>
    public static Func<bool> HasSoundPlayer
    {
        get => Current.Value.HasSoundPlayer;
        set => Current.Value.HasSoundPlayer = value;
    }

    /// <summary>Gets or adds the script component of a panel object.</summary>
    public static Func<SceneObject, LuaBehaviour> PanelBehaviour
    {
        get => Current.Value.PanelBehaviour;
        set => Current.Value.PanelBehaviour = value;
    }

    /// <summary>Switches the main camera's Gaussian blur behind full panels.</summary>
    public static Action<bool> MainCameraBlur
    {
        get => Current.Value.MainCameraBlur;
        set => Current.Value.MainCameraBlur = value;
    }

    /// <summary>The top combat-text panel of the combat-text service, when there is one.</summary>
    public static Func<SceneObject?> DamagePanel
    {
        get => Current.Value.DamagePanel;
        set => Current.Value.DamagePanel = value;
    }

    /// <summary>Puts the product's hooks back for the current host.</summary>
    public static void ResetDefaults() => Current.Value = new Hooks();

    private static SceneObject? LoadBuiltinOnly(string path)
    {
        if (BuiltinResources.Load<ObjectTemplate>(path) is not { } template)
        {
            return null;
        }

        // The game packs its panels in bundles; one kept only among the built-in resources is worth a note.
        if (AppConst.AssetBundleMode)
        {
            BuiltinOnly.Note(path);
        }

        return TemplateStore.Park(template);
    }

    private static SceneObject? LoadBuiltinQuiet(string path) =>
        BuiltinResources.Load<ObjectTemplate>(path) is { } template ? TemplateStore.Park(template) : null;

    private sealed class Hooks
    {
        // Panels not in a bundle fall back to the built-in resources, so the sample runs in both modes.
        public Func<string, SceneObject?> LoadPrefab = static path =>
            (AppConst.AssetBundleMode ? ResourceManager.LoadPrefabBundle(path) : null) ?? LoadBuiltinOnly(path);

        public Func<string, SceneObject?> LoadBuiltin = LoadBuiltinQuiet;

        public Action<string> PlayUISound = static name => LuaHelper.GetSoundManager()?.PlayUISound(name);

        public Func<bool> HasSoundPlayer = static () => LuaHelper.GetSoundManager() is not null;

        public Func<SceneObject, LuaBehaviour> PanelBehaviour = static obj => obj.GetOrAddComponent<LuaBehaviour>();

        public Action<bool> MainCameraBlur = static _ =>
            Unplugged.Report("UIServices.MainCameraBlur", "no image effects; full panels show the scene unblurred");

        public Func<SceneObject?> DamagePanel = static () => Vexa.Client.Combat.SkillDamage.Instance.DamageTopPanel;
    }

    /// <summary>Templates found only among the built-in resources, each logged once per host.</summary>
    private static class BuiltinOnly
    {
        private static readonly HostLocal<HashSet<string>> Seen = new(static () => new HashSet<string>(StringComparer.OrdinalIgnoreCase));

        public static void Note(string path)
        {
            if (Seen.Value.Add(path))
            {
                Log.Info("Template \"" + path + "\" came from the built-in resources, not from a bundle.");
            }
        }
    }
}
