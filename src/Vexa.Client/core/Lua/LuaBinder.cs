using System.Reflection;
using Vexa.Client.Net;
using Vexa.Client.Utilities;
using Vexa.Lua;

namespace Vexa.Client.Core;

/// <summary>
/// The classes the scripts see, registered into each new state before any script runs. Every later
/// subsystem adds its own list through <see cref="Registrations"/>.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>Module of the host framework's own classes (Util, GameManager, NetworkManager...).</summary>
    public const string FrameworkModule = "Vexa";

    /// <summary>
    /// Path prefix of the game's own classes outside the framework: none, they are globals ("RoleManager",
    /// "EntityBase"); the framework module holds only the host framework's classes.
    /// </summary>
    public const string GlobalPrefix = "";

    /// <summary>Module of the system's own namespace.</summary>
    public const string SystemModule = "Norvanta";

    /// <summary>Further registrations run after the built-in ones (each subsystem registers its classes).</summary>
    public static List<Action<LuaState>> Registrations { get; } = new();

    /// <summary>Members that could not be bound at the last registration, as "Type.Member".</summary>
    public static IReadOnlyList<string> Skipped => _skipped;

    private static readonly List<string> _skipped = new();

    /// <summary>Registers every host binding in <paramref name="lua"/>.</summary>
    public static void Bind(LuaState lua)
    {
        _skipped.Clear();
        BindEngine(lua);
        BindFramework(lua);
        BindNetwork(lua);
        BindUtilities(lua);
        Vexa.Client.Data.DataBindings.Register(lua);
        foreach (var register in Registrations)
        {
            register(lua);
        }
    }

    /// <summary>Script functions may stand in for these host callback types.</summary>
    public static void RegisterDelegates()
    {
        LuaDelegates.Register<LuaBehaviour.UiExtendEventDeal>();
        LuaDelegates.Register<TimerManager.UpdateFunc>();
        LuaDelegates.Register<NetworkManager.OnGamePause>();
        LuaDelegates.Register<Vexa.Client.UI.MessageBox.OnDialogClicked>();
        LuaDelegates.Register<LuaManager.OnBundleProgressChanged>();
    }

    private static void BindFramework(LuaState lua)
    {
        var fw = FrameworkModule + ".";
        Bind(lua, typeof(AppConst));
        Bind(lua, typeof(Base));
        Bind(lua, typeof(Manager));
        Bind(lua, typeof(View));
        Bind(lua, typeof(User_Config), "Config.User_Config");
        Bind(lua, typeof(IniFile), SystemModule + ".IniFile").Constructors();
        // Only the scripts' members: Unload and the start steps would close the state under a running script.
        BindListed(lua, typeof(GameManager), fw + nameof(GameManager), GameManagerMembers);
        Bind(lua, typeof(SoundManager), fw + nameof(SoundManager));
        Bind(lua, typeof(TimerManager), fw + nameof(TimerManager));
        Bind(lua, typeof(Util), fw + nameof(Util));
        Bind(lua, typeof(LuaHelper), fw + nameof(LuaHelper));
        Bind(lua, typeof(LuaBehaviour), fw + nameof(LuaBehaviour));
        Bind(lua, typeof(LuaComponent));
        Bind(lua, typeof(UpdateScene));
        Bind(lua, typeof(PreLoginScene));
        Bind(lua, typeof(Vexa.Client.Platform.ScreenResolution));

        // The world's registration adds its members to this same class table.
        lua.RegisterClass(typeof(Vexa.Client.Cutscene.CutsceneManager), fw + "CutsceneManager").Members("Instance", "GetInstance", "OnDestroy");
    }

    private static void BindNetwork(LuaState lua)
    {
        var fw = FrameworkModule + ".";
        Bind(lua, typeof(NetworkManager), fw + nameof(NetworkManager));
        ByteBuffer.BindForScripts(Bind(lua, typeof(ByteBuffer), fw + nameof(ByteBuffer)), lua);
        Bind(lua, typeof(CenterServerManager), skip: AppConst.DebugMode ? null : ["SignGM", "TestSdkLoginBack"]);
        Bind(lua, typeof(ServerInfo));
        // The settings' role list holds these; the scripts read its entries.
        Bind(lua, typeof(RoleInfo));
        Bind(lua, typeof(Protocal));
    }

    private static void BindUtilities(LuaState lua)
    {
        Bind(lua, typeof(EngineTools), skip: ["AddMissingComponent", "Execute", "ExecuteAll", "Activate", "Deactivate", "IsActive"]);
        Bind(lua, typeof(EngineMath));
        Bind(lua, typeof(TimeConverter));
        BindSingleton<TimeManager>(lua);
        BindSingleton<SensitiveWordLogic>(lua);
        Bind(lua, typeof(RandomName));
        Bind(lua, typeof(RandomStringHelper), skip: [nameof(RandomStringHelper.CheckNameValid), nameof(RandomStringHelper.View)]);
        lua.RegisterClass(typeof(DelayEnable)).Members(nameof(DelayEnable.delay));
        Bind(lua, typeof(MD5), SystemModule + ".Crypto.MD5");
    }

    // The singleton base's accessors (Instance, DestroySelf) are bound by the runtime as a class of their own
    // behind the service's table, so TimeManager.Instance reads as the scripts write it.
    private static void BindSingleton<T>(LuaState lua)
        where T : Singleton<T>, new() => Bind(lua, typeof(T));

    /// <summary>The game manager's members the scripts may use; those of parts not built yet are bound when they exist.</summary>
    public static readonly string[] GameManagerMembers =
    [
        "Init", "CheckExtractResource", "BeginUpdate", "OnResourceInited", "Restart", "RegisterHandlers",
        "localVersion", "packVersion", "abShowPercent", "GetSizeString", "SetMd5", "CheckUpdateClick",
        "OnUpdateFailed", "GetTotalDownloadSize", "RestartUpatePack", "GetExtractingPercent", "IsDownloadError",
        "IosCheckClearDownloadPackList", "IsAllPackResourcesDownloaded", "StartDownloadPackFiles",
        "GetDownloadPackProgress", "GetDownloadedPackSizeString", "GetDownloadedBasePackSizeString",
        "AddDownloadPackProgressListener", "RemoveDownloadPackProgressListener", "AddOnePackDownloadListener",
        "RemoveOnePackDownloadListener", "IsStopped", "MessageBoxYes", "MessageBoxNo", "needDownloadFiles",
        "finishedBackgroundDownloading", "backgroundExtracting", "pauseDownloading", "progressChanged",
        "fileDownloaded", "unlimited", "downloadAll",
    ];

    /// <summary>
    /// Registers a class with exactly the listed members. A name the type does not have, or cannot offer to
    /// the scripts, throws: a list that has drifted from its class must fail, not shrink unseen.
    /// </summary>
    public static LuaClassBuilder BindListed(LuaState lua, Type type, string path, string[] names) =>
        lua.RegisterClass(type, path).Members(names);

    /// <summary>Registers a class with its public declared members; members the runtime cannot bind are skipped and listed.</summary>
    public static LuaClassBuilder Bind(LuaState lua, Type type, string? path = null, string[]? skip = null) =>
        lua.RegisterClass(type, path).Declared(skip, (name, _) => _skipped.Add(type.Name + "." + name));
}
