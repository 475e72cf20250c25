using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The client's way in: points the helpers at the folders and loads the bootstrap scene.</summary>
public static class ClientEntry
{
    public const string BootstrapScene = "Bootstrap";

    /// <summary>Whether the sample road ends in the world stage instead of at the login stage (see <see cref="ClientStartOptions.EndInWorld"/>).</summary>
    public static readonly HostLocal<bool> EndsInWorld = new();

    /// <summary>Configures the folders and loads the bootstrap scene; the boot then runs frame by frame.</summary>
    public static void Start(ClientStartOptions options)
    {
        Configure(options);
        RegisterComponents();
        _ = Vexa.Lua.LuaGenerated.PrepareInBackground();
        if (options.AnswerBoxes)
        {
            Vexa.Client.UI.MessageBoxAnswerer.Attach(EngineHost.Current);
        }

        SceneManager.LoadScene(options.Scene is { Length: > 0 } scene ? scene : BootstrapScene);

        // Panels, boxes and the loading screens all take pointer input through one persistent event system.
        Vexa.Client.UI.UiFactory.EnsureEventSystem();
    }

    /// <summary>
    /// Starts the boot when the packaged content has the bootstrap scene; false (nothing started) when it
    /// has not, so a development run without packed content can show something else.
    /// </summary>
    public static bool TryStart(ClientStartOptions options)
    {
        Configure(options);
        if (Vexa.Client.DevTools.SampleFlowNames.Problem(options.SampleFlow) is { } flow)
        {
            Log.Error(flow);
            EngineHost.Current.Quit(2);
            return true;
        }

        if (BuiltinResources.Load<TextAsset>("Scenes/" + BootstrapScene) is null)
        {
            var line = "No packed client content at " + AppPaths.StreamingAssetsPath + " (run Vexa.Pack); the client does not start.";
            if (options.PackagedRoot is { Length: > 0 })
            {
                // A folder named on purpose that holds no content is a mistake, not a wish for the demo.
                Log.Error(line);
                EngineHost.Current.Quit(1);
                return true;
            }

            Log.Warning(line);
            return false;
        }

        if (options.Scene is not { Length: > 0 } && DataFolderCheck.Problem(Util.DataPath) is { } problem)
        {
            StopForDataFolder(options, DataFolderCheck.Text(Util.DataPath, problem));
            return true;
        }

        if (options.Scene is { Length: > 0 } scene && BuiltinResources.Load<TextAsset>("Scenes/" + scene) is null)
        {
            Log.Error("No scene \"" + scene + "\" in the packed content at " + AppPaths.StreamingAssetsPath);
            EngineHost.Current.Quit(2);
            return true;
        }

        UseFullRoad();
        EndsInWorld.Value = options.EndInWorld;
        Start(options);
        return true;
    }

    private static void StopForDataFolder(ClientStartOptions options, string text)
    {
        Log.Error(text);
        if (options.Headless)
        {
            EngineHost.Current.Quit(1);
            return;
        }

        RegisterComponents();
        if (options.AnswerBoxes)
        {
            Vexa.Client.UI.MessageBoxAnswerer.Attach(EngineHost.Current);
        }

        Vexa.Client.UI.MessageBox.Show(text, _ => EngineHost.Current.Quit(1), Vexa.Client.UI.MessageBoxButtons.OK);
    }

    /// <summary>Plugs the real later stages of the start road into the boot (tests keep the stand-ins).</summary>
    public static void UseFullRoad()
    {
        BootSeams.PatchFlow = new Vexa.Client.Data.GamePatchFlow();
        BootSeams.ScriptStart = static gm => gm.StartScripts();
    }

    /// <summary>Allows the start scenes' components in stored scenes.</summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<BundleModeSelect>();
        ComponentRegistry.Register<StartScene>();
        ComponentRegistry.Register<UpdateScene>();
        ComponentRegistry.Register<PreLoginScene>();
        ComponentRegistry.Register<Vexa.Client.Utilities.Delay>();
        ComponentRegistry.Register<Vexa.Client.Utilities.DelayShow>();
        ComponentRegistry.Register<Vexa.Client.Utilities.DelayEnable>();
        ComponentRegistry.Register<Vexa.Client.Platform.ScreenResolution>();
        LuaHostComponents.Register();
        Vexa.Client.Data.BundleBoot.Attach();
        Vexa.Client.World.WorldSetup.Attach();
        Vexa.Client.Entities.EntitySetup.Attach();
        Vexa.Client.UI.UIBindings.Install();
        Vexa.Client.Models.ModelsSetup.Attach();
        Vexa.Client.Skills.SkillsSetup.Attach();
        Vexa.Client.Combat.CombatSetup.Attach();
        Vexa.Client.Cutscene.TimelineBindings.Install();
        Vexa.Client.DevTools.DevToolsSetup.Attach();
        Vexa.Client.Platform.PlatformSetup.Attach();
        Vexa.Client.Cameras.CameraSetup.Attach();
    }

    /// <summary>Points the path helpers, the settings store and the built-in texts at the option folders.</summary>
    public static void Configure(ClientStartOptions options)
    {
        if (options.DataRoot is { Length: > 0 } data)
        {
            AppPaths.PersistentDataPath = data;
        }

        if (options.PackagedRoot is { Length: > 0 } packaged)
        {
            AppPaths.StreamingAssetsPath = packaged;
        }

        if (options.ResourcesRoot is { Length: > 0 } resources)
        {
            AppPaths.ResourcesPath = resources;
        }

        Vexa.Client.UI.GameLayers.Install();
        SettingsPaths.DataPath = () => Util.DataPath;
        BuiltinResources.AddFolder(AppPaths.ResourcesPath);
        TextResources.SearchFolders.Remove(AppPaths.ResourcesPath);
        TextResources.SearchFolders.Insert(0, AppPaths.ResourcesPath);
    }
}
