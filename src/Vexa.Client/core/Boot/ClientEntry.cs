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
        BootScenes.Register(options.StartMode);
        SceneManager.LoadSceneNow(BootstrapScene);
    }

    /// <summary>Points the path helpers, the settings store and the built-in texts at the option folders.</summary>
    public static void Configure(ClientStartOptions options)
    {
        if (options.DataRoot is { Length: > 0 } data)
        {
            Util.PersistentDataPath = Path.GetFullPath(data);
        }

        Util.PackagedContentRoot = options.PackagedRoot is { Length: > 0 } packaged ? Path.GetFullPath(packaged) : null;
        SettingsPaths.DataPath = () => Util.DataPath;

        var resources = options.ResourcesRoot is { Length: > 0 } r
            ? Path.GetFullPath(r)
            : Path.Combine(Util.AppContentPath(), "Resources");
        TextResources.SearchFolders.Remove(resources);
        TextResources.SearchFolders.Insert(0, resources);
    }
}
