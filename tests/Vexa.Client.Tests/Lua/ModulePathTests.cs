/*
 * Binds the host classes into a bare LuaState, without starting the client, and checks the names
 * under which scripts find them. One theory resolves a long list of paths, one test lists the
 * contents of the Vexa module, and another theory looks up the singleton accessors. xUnit creates
 * a new instance for each row, so registration and binding run again every time and Dispose
 * releases that row's state. The paths are what scripts write in their source, so a class that
 * moves breaks the scripts using its old path.
 */
using Vexa.Client.Core;

namespace Vexa.Client.Tests.Lua;

/// <summary>Where each bound class of the game sits for the scripts, with the whole registration attached.</summary>
public sealed class ModulePathTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the state is ready when Bind
    /// fills it. Nothing one row does to its Lua globals can reach another row.
    /// </summary>
    private readonly Vexa.Lua.LuaState _lua = new();

    public ModulePathTests()
    {
        // Comes before Bind, so that the classes attached by the registration are there to be
        // bound.
        ClientEntry.RegisterComponents();
        LuaBinder.Bind(_lua);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Pastes the path into Lua source and returns the name of the value's type. For
    /// "Norvanta.Scene.SuperScene" Lua reads Norvanta, then Scene, then SuperScene. A missing last
    /// name gives "nil" and fails the assertion, while a missing module on the way raises a Lua
    /// error, so the two mistakes look different in the test output.
    /// </summary>
    private string TypeAt(string path) => (string)_lua.DoString("return type(" + path + ")")[0]!;

    /// <summary>
    /// A row passes when its path leads to a table. Some tables serve both as a class and as a
    /// module: Norvanta.Cutscene must resolve itself and also hold CutsceneState. Norvanta.Vexa is
    /// a separate module from the top-level Vexa. The list types use flat names such as
    /// List_string, because a Lua name cannot contain angle brackets. A class missing from these
    /// rows is not noticed here, so a newly bound class needs its own row.
    /// </summary>
    [Theory]
    // The host framework's module.
    [InlineData("Vexa.Util")]
    [InlineData("Vexa.LuaHelper")]
    [InlineData("Vexa.LuaBehaviour")]
    [InlineData("Vexa.GameManager")]
    [InlineData("Vexa.NetworkManager")]
    [InlineData("Vexa.SoundManager")]
    [InlineData("Vexa.TimerManager")]
    [InlineData("Vexa.SceneStageManager")]
    [InlineData("Vexa.CutsceneManager")]
    [InlineData("Vexa.ByteBuffer")]
    // Application core, utilities, data.
    [InlineData("AppConst")]
    [InlineData("Base")]
    [InlineData("Manager")]
    [InlineData("View")]
    [InlineData("Config.User_Config")]
    [InlineData("Norvanta.IniFile")]
    [InlineData("LuaComponent")]
    [InlineData("PreLoginScene")]
    [InlineData("UpdateScene")]
    [InlineData("EngineTools")]
    [InlineData("TimeConverter")]
    [InlineData("TimeManager")]
    [InlineData("SensitiveWordLogic")]
    [InlineData("DelayEnable")]
    [InlineData("Norvanta.Crypto.MD5")]
    [InlineData("Norvanta.Resources.ResourceManager")]
    [InlineData("Norvanta.Resources.ALoadOperation")]
    [InlineData("Norvanta.Resources.LoadDelayAsync")]
    [InlineData("Norvanta.Resources.LoadStageAsync")]
    [InlineData("Norvanta.PoolCache.CachePoolAsync")]
    [InlineData("Norvanta.PoolCache.CacheManager")]
    [InlineData("Norvanta.PoolCache.CacheControl")]
    [InlineData("LuaCachePool")]
    [InlineData("AutoDestroy")]
    [InlineData("CenterServerManager")]
    [InlineData("ServerInfo")]
    // Interface.
    [InlineData("PanelManager")]
    [InlineData("PanelData")]
    [InlineData("EPanelType")]
    [InlineData("WindowsType")]
    [InlineData("Norvanta.MessageBox.MessageBox")]
    [InlineData("Norvanta.MessageBox.ModalBox")]
    [InlineData("Norvanta.MessageBox.DialogResult")]
    [InlineData("ChatRichTextScript")]
    [InlineData("LongButton")]
    [InlineData("MiniMapItem")]
    [InlineData("MiniMapScript")]
    [InlineData("NotifyText")]
    [InlineData("NotifyTextCache")]
    [InlineData("RepeatListView")]
    [InlineData("UButtonBase")]
    [InlineData("UButtonScale")]
    [InlineData("UIMaskEffect")]
    [InlineData("UITween")]
    [InlineData("UITweenFade")]
    [InlineData("UITweenPosition")]
    [InlineData("UITweenRotation")]
    [InlineData("UITweenScale")]
    // World scenes and models.
    [InlineData("Norvanta.Scene.SuperScene")]
    [InlineData("Norvanta.Vexa.Controller.Transition.ASceneLoadingTransition")]
    [InlineData("ExternalTextureReader")]
    [InlineData("KF3v3LoadingScene")]
    [InlineData("KWuLinLoadingScene")]
    [InlineData("PreLoadingScene")]
    [InlineData("PreLoadingChunkScene")]
    [InlineData("SceneHelper")]
    [InlineData("Norvanta.RoleEntity.ACharacterEntity")]
    [InlineData("ClubMachineModelLoader")]
    [InlineData("CreatePlayer")]
    [InlineData("EmotionObject")]
    [InlineData("NormalModelLoader")]
    [InlineData("PlayerModelLoader")]
    [InlineData("PlayerPartModelLoader")]
    [InlineData("ShaderManager")]
    [InlineData("UIModelCtrl")]
    // Entities and their enter records.
    [InlineData("EntityBase")]
    [InlineData("EntityCreate")]
    [InlineData("EntityData")]
    [InlineData("HeadInfo")]
    [InlineData("Horse")]
    [InlineData("ItemBase")]
    [InlineData("MainRole")]
    [InlineData("Monster")]
    [InlineData("Npc")]
    [InlineData("Pet")]
    [InlineData("Role")]
    [InlineData("RoleManager")]
    [InlineData("ShowActor")]
    [InlineData("Aoi.S2c_aoi_addself")]
    [InlineData("Aoi.S2c_aoi_addplayer")]
    [InlineData("Aoi.S2c_aoi_addnpc")]
    [InlineData("Aoi.S2c_aoi_addpet")]
    [InlineData("Aoi.S2c_aoi_additem")]
    [InlineData("Aoi.Aoi_syncplayer")]
    [InlineData("Aoi.Aoi_syncnpc")]
    [InlineData("Aoi.Aoi_syncpet")]
    [InlineData("Aoi.Aoi_syncitem")]
    [InlineData("Aoi.Aoi_buff")]
    [InlineData("Aoi.Aoi_teach")]
    [InlineData("Aoi.Aoi_teach_pos")]
    // Movement, skills, cameras.
    [InlineData("AirBlock")]
    [InlineData("ClubJumbGate")]
    [InlineData("EmotionAction")]
    [InlineData("GuardAiScript")]
    [InlineData("Move")]
    [InlineData("NpcPatrol")]
    [InlineData("PetAiScript")]
    [InlineData("RoleAction")]
    [InlineData("RoleStateTransition")]
    [InlineData("WorldPathfinding")]
    [InlineData("AnimatorPlayEnd")]
    [InlineData("BuffManager")]
    [InlineData("PreSkillArea")]
    [InlineData("PreSkillAreaType")]
    [InlineData("SkillArea")]
    [InlineData("SkillAreaType")]
    [InlineData("SkillController")]
    [InlineData("CameraCapture")]
    [InlineData("CameraFollow")]
    [InlineData("CameraManager")]
    [InlineData("GuardEffect")]
    [InlineData("HighlighterController")]
    [InlineData("JoystickCtrl")]
    [InlineData("ParticleCache")]
    [InlineData("ParticlePrefabLoader")]
    // Cutscenes, platform, tools.
    [InlineData("Norvanta.Cutscene")]
    [InlineData("Norvanta.Cutscene.CutsceneState")]
    [InlineData("Norvanta.TriggerMode")]
    [InlineData("Norvanta.TriggerType")]
    [InlineData("ChatVoiceService")]
    [InlineData("Fps")]
    [InlineData("InfoResult")]
    [InlineData("LoginResult")]
    [InlineData("NativeSDK")]
    [InlineData("NotificationManager")]
    [InlineData("PayParams")]
    [InlineData("PayResult")]
    [InlineData("PlatformHelper")]
    [InlineData("QualityManager")]
    [InlineData("ScreenResolution")]
    [InlineData("SDKCallback")]
    [InlineData("SDKInterface")]
    [InlineData("UserSetting")]
    [InlineData("DebugManager")]
    // Platform classes bound by kind.
    [InlineData("Toggle")]
    [InlineData("ToggleGroup")]
    [InlineData("InputField")]
    [InlineData("ScrollRect")]
    [InlineData("Scrollbar")]
    [InlineData("Dropdown")]
    [InlineData("RectMask")]
    [InlineData("MeshRenderer")]
    [InlineData("Texture")]
    [InlineData("Sprite")]
    [InlineData("Collider")]
    [InlineData("BoxCollider")]
    [InlineData("Application")]
    [InlineData("Animator")]
    [InlineData("Tweens")]
    [InlineData("Tween")]
    [InlineData("Ease")]
    [InlineData("LoopType")]
    [InlineData("System.Collections.Generic.List_string")]
    [InlineData("System.Collections.Generic.List_ServerInfo")]
    public void Every_bound_class_resolves_at_its_module_path(string path) => Assert.Equal("table", TypeAt(path));

    [Fact]
    public void The_framework_module_holds_only_the_host_frameworks_classes()
    {
        // pairs visits keys in no fixed order, so the names are sorted before they are joined into
        // one string.
        var names = (string)_lua.DoString("local t = {} for k in pairs(Vexa) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ')")[0]!;
        // Both an extra and a missing name change the string, so this also catches a class bound
        // into Vexa by mistake, which the path theory above cannot see. A class added on purpose
        // goes in at its sorted place, for example SceneStageManager before SoundManager, and
        // needs a row in that theory as well.
        Assert.Equal("ByteBuffer CutsceneManager GameManager LuaBehaviour LuaHelper NetworkManager SceneStageManager SoundManager TimerManager Util", names);
    }

    // The single-instance accessors of the services the scripts use, on the service's own table (OnDestroy on its instance).
    [Theory]
    [InlineData("CameraManager", "Instance DestroySelf")]
    [InlineData("ExternalTextureReader", "Instance DestroySelf")]
    [InlineData("Fps", "Instance DestroySelf")]
    [InlineData("NotificationManager", "Instance DestroySelf")]
    [InlineData("PanelManager", "Instance DestroySelf")]
    [InlineData("Norvanta.PoolCache.CacheManager", "Instance DestroySelf")]
    [InlineData("RoleManager", "Instance DestroySelf")]
    [InlineData("SensitiveWordLogic", "Instance DestroySelf")]
    [InlineData("TimeManager", "Instance DestroySelf")]
    [InlineData("Vexa.CutsceneManager", "Instance GetInstance OnDestroy")]
    [InlineData("QualityManager", "Instance GetInstance OnDestroy")]
    public void Singleton_accessors_are_bound_for_each_service(string path, string members)
    {
        // Compiles "return " plus the path and runs it to get the class table, then looks up one
        // member. OnDestroy is an instance method, so the lookup first steps to t.Instance: for
        // "Vexa.CutsceneManager" and "OnDestroy" it reads Vexa.CutsceneManager.Instance.OnDestroy.
        // The Instance member is a value and not a function, so it is reported as "object" or
        // "nil"; the others give their Lua type name.
        var probe = (Vexa.Lua.LuaFunction)_lua.DoString(
            "return function(p, m) local t = loadstring('return ' .. p)() if m == 'OnDestroy' then t = t.Instance end "
            + "local v = t[m] if m == 'Instance' then return v ~= nil and 'object' or 'nil' end return type(v) end")[0]!;
        // The row packs its member names into one string, so "Instance GetInstance OnDestroy"
        // makes three lookups. Names must be parted by exactly one space, as a double space would
        // yield an empty name.
        foreach (var m in members.Split(' '))
        {
            // Only presence is checked: a function and a plain value both pass. The failure
            // message does not name the member, so the row's list has to be searched for it.
            Assert.NotEqual("nil", probe.Invoke<string, string, string>(path, m));
        }
    }
}
