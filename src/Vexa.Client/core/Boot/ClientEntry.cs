using Vexa.Client.Util;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The client's way in: points the helpers at the folders and loads the bootstrap scene.</summary>
public static class ClientEntry
{
    public const string BootstrapScene = "Bootstrap";

    /// <summary>Configures the folders and loads the bootstrap scene; the boot then runs frame by frame.</summary>
    public static void Start(ClientStartOptions options)
    {
        Configure(options);
        RegisterComponents();
        SceneManager.LoadScene(BootstrapScene);
    }

    /// <summary>Allows the start scenes' components in stored scenes.</summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<BundleModeSelect>();
        ComponentRegistry.Register<StartScene>();
        ComponentRegistry.Register<UpdateScene>();
        Vexa.Client.UI.UIBindings.Install();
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

        SettingsPaths.DataPath = () => Util.DataPath;
        BuiltinResources.AddFolder(AppPaths.ResourcesPath);
        TextResources.SearchFolders.Remove(AppPaths.ResourcesPath);
        TextResources.SearchFolders.Insert(0, AppPaths.ResourcesPath);
    }
}
