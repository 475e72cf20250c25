/*
 * Sets up and tears down the surroundings that the boot tests run in. The constructor builds the
 * folders and files first, then resets the engine host and the static client state, and last hooks
 * the log and configures the client. Tests add their settings files, start the client and step it
 * with RunUntil, then read Lines or Logged. Since much of this state is static, two worlds must
 * not be alive at the same time, and Dispose has to run before the next one is made.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

/// <summary>
/// A fresh engine host on a manual clock with empty process-wide boot state, temporary data and
/// packaged folders, and the log lines it produces.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    /// <summary>
    /// Guarded by a lock on the list itself, because lines may be logged from a thread other than
    /// the one reading them.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that the constructor added.
    /// </summary>
    private readonly Action<LogLevel, string, string> _sink;

    public BootWorld()
    {
        // The random part keeps the folders of separate worlds and test processes apart.
        Root = Path.Combine(Path.GetTempPath(), "vexa-boot-" + Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "persistent");
        PackagedRoot = Path.Combine(Root, "Android");
        ResourcesRoot = Path.Combine(Root, "resources");
        Directory.CreateDirectory(PackagedRoot);
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "Language", "ZH_CN"));
        File.WriteAllText(Path.Combine(ResourcesRoot, "crypto.txt"), "test-key|0123456789abcdef");
        // The version in the resources. A test that needs a different packaged version writes its
        // own version.txt into PackagedRoot.
        File.WriteAllText(Path.Combine(ResourcesRoot, "version.txt"), "3");
        File.WriteAllText(Path.Combine(ResourcesRoot, "Language", "ZH_CN", "language.txt"),
            "[{\"name\":\"NETWORK_NOT_REACHABLE\",\"value\":\"no network\"},{\"name\":\"LOADING_GAME_ING\",\"value\":\"loading\"}]");

        CopySampleScenes(Path.Combine(ResourcesRoot, "Scenes"));
        ForgetWebApiClient();
        ClientEntry.RegisterComponents();
        Log.ConsoleMuted = true;
        Clock = new ManualTimeSource();
        EngineHost.Reset(Clock);
        ResetStatics();
        _sink = (level, text, _) =>
        {
            lock (_lines)
            {
                _lines.Add((level, text));
            }
        };
        // Hooked before Configure so that lines logged while configuring are kept too.
        Log.MessageLogged += _sink;
        ClientEntry.Configure(Options);
        // Points the preferences at this world's temporary folder, so nothing carries over from an
        // earlier test.
        Vexa.Client.Data.CustomPrefs.ResetForTests(Path.Combine(DataFolder, "custom_prefs.json"));
    }

    public string Root { get; }

    public string DataRoot { get; }

    public string PackagedRoot { get; }

    public string ResourcesRoot { get; }

    /// <summary>
    /// The constructor does not create this folder, so a config.txt in it comes either from
    /// WriteDataConfig or from the boot itself.
    /// </summary>
    public string DataFolder => Path.Combine(DataRoot, "qel");

    public ManualTimeSource Clock { get; }

    public ClientStartOptions Options => new() { DataRoot = DataRoot, PackagedRoot = PackagedRoot, ResourcesRoot = ResourcesRoot };

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // The copy is finished inside the lock. Returning the lazy query would read the
                // list after the lock is released.
                return _lines.Select(l => l.Text).ToList();
            }
        }
    }

    /// <summary>
    /// The text ends inside the [download] section, so keys passed in extra belong to that section
    /// unless extra opens one of its own.
    /// </summary>
    public static string Config(string serverLink, string extra = "") =>
        "[appsetting]\ninternal_sdk=0\nlocalization=ZH_CN\nchannel=telvaro\n" +
        $"[download]\nresource_server=http://127.0.0.1:1/res/\nupdate_mode=1\nserver_link={serverLink}\n" + extra;

    public void WritePackagedConfig(string text) => File.WriteAllText(Path.Combine(PackagedRoot, "config.txt"), text);

    public void WriteDataConfig(string text)
    {
        // WriteAllText does not create missing folders, so the folder has to come first.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "config.txt"), text);
    }

    /// <summary>Runs frames until the condition holds, letting loopback requests finish in between.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            // Checked before each frame, so a condition that already holds costs no frame.
            if (condition())
            {
                return true;
            }

            // After a quit request no more frames are run, and the result is whatever the
            // condition says at that point.
            if (EngineHost.Current.QuitRequested)
            {
                return condition();
            }

            EngineHost.Current.RunFrames(1);
            // Frames pass much faster than real network traffic. Sleeping on each tenth frame
            // gives requests real time to finish, at least about 300 ms over the default 3000
            // frames.
            if (i % 10 == 9)
            {
                Thread.Sleep(1);
            }
        }

        // Covers a condition that became true in the very last frame.
        return condition();
    }

    public bool Logged(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        // Unhooked first, so lines logged during the teardown are not recorded.
        Log.MessageLogged -= _sink;

        // Leave no process-wide state behind for other test classes.
        var webApi = SceneObject.Find(Vexa.Client.Net.CenterServerManager.ObjectName);
        EngineObject.DestroyImmediate(webApi);
        Vexa.Client.Net.CenterServerManager.Settings = new Vexa.Client.Net.WebApiSettings();

        // A started facade made a script state on this thread; a later class on another thread must not reach it.
        AppFacade.Instance.GetManager<LuaManager>()?.Close();
        // Only a script manager of the real type is cleared; an object of another type is left in
        // place.
        if (Vexa.Client.Core.Util.Scripts is LuaManager)
        {
            Vexa.Client.Core.Util.Scripts = null;
        }

        ResetStatics();
        AppPaths.Reset();
        TextResources.SearchFolders.Remove(ResourcesRoot);
        try
        {
            // A folder that cannot be deleted, for example because a file is still open, stays in
            // the temp directory and does not fail the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The repository's sample content folder, found above the test binaries.</summary>
    public static string SampleContent()
    {
        // Climbs from the binaries towards the drive root and takes the nearest match, so it does
        // not depend on the depth of the build output folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/sample not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The web API client outlives a host reset; a boot must make its own with the boot's settings.</summary>
    private static void ForgetWebApiClient()
    {
        // The private field is found by its name as a string, so renaming it in
        // CenterServerManager means changing it here; the compiler will not point that out.
        typeof(Vexa.Client.Net.CenterServerManager)
            .GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?
            .SetValue(null, null);

        // Other test classes swap these for fakes; the boot talks to a real loopback server.
        Vexa.Client.Net.CenterServerManager.HandlerFactory = s => new System.Net.Http.SocketsHttpHandler { ConnectTimeout = s.ConnectTimeout };
        Vexa.Client.Net.CenterServerManager.Host = new Vexa.Client.Net.GameWebApiHost();
    }

    /// <summary>Copies the sample interface templates (loading canvas, loading bar, panels) into the resources.</summary>
    public void CopySampleUi()
    {
        var from = Path.Combine(SampleContent(), "ui");
        // Subfolders are kept: the path relative to the ui folder is repeated below ResourcesRoot,
        // because resources are looked up by that path.
        foreach (var file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ResourcesRoot, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        BuiltinResources.AddFolder(ResourcesRoot);
    }

    private static void CopySampleScenes(string into)
    {
        Directory.CreateDirectory(into);
        foreach (var file in Directory.GetFiles(Path.Combine(SampleContent(), "scenes"), "*.json"))
        {
            // Only files directly in the scenes folder are taken. The target folder is new for
            // each world, so no overwrite is needed.
            File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Runs in the constructor and again in Dispose. A static field that the boot changes needs a
    /// line here, or its value leaks into the next test.
    /// </summary>
    private static void ResetStatics()
    {
        User_Config.config_file = null;
        User_Config.serverList = null;
        User_Config.web_url = string.Empty;
        User_Config.showVersion = string.Empty;
        User_Config.show18Img = false;
        User_Config.cdn_server_url = string.Empty;
        User_Config.server_url = string.Empty;
        User_Config.resource_server = string.Empty;
        User_Config.internal_sdk = 0;
        User_Config.default_server = 0;
        User_Config.localization = string.Empty;
        User_Config.channel = string.Empty;
        GameManager.localVersion = 0;
        GameManager.packVersion = 0;
        AppConst.DebugMode = false;
        AppConst.BundleDebugMode = false;
        AppConst.AssetBundleMode = true;
        AppConst.alwaysExtractData = false;
        AppConst.UpdateMode = true;
        LanguageTips.Clear();
        Yielders.ClearWaitForSeconds();
        // Pins the network state, so the boot does not depend on the connection of the machine
        // running the tests.
        Vexa.Client.Core.Util.ReachabilityOverride = Vexa.Client.Core.Util.Reachability.LocalAreaNetwork;
    }
}
