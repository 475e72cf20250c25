/*
 * Asks a running Lua state for host members by name and checks that they read as something other
 * than nil. Static members are reached through a path evaluated in Lua, instance members through
 * an object handed over from C#, and a last test looks through the binder's list of skipped
 * members. The two probing tests call Prepare after the start, because a member that is bound but
 * holds nothing reads as nil just like one that is not bound.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Lua;

/// <summary>Resolves, from a script, every host member the boot, helper and interface work binds.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class ScriptSurfaceProbeTests : IDisposable
{
    private readonly ScriptWorld _world = new();
    /// <summary>
    /// The channel is static and Prepare overwrites it, so its value is saved here, when the test
    /// object is built, and put back in Dispose. Tests of one collection do not run in parallel,
    /// which keeps others in it from seeing the changed value.
    /// </summary>
    private readonly string _channel = User_Config.channel;

    public ScriptSurfaceProbeTests()
    {
        ClientEntry.RegisterComponents();
        // The gray material is looked up under this resource name, so it is registered before
        // Prepare grays an object.
        BuiltinResources.Register(Vexa.Client.Core.Util.GrayMaterialResource, new TextAsset("UIGray", "{ \"shader\": \"UI/Gray\" }"));
        _world.MainScript();
    }

    public void Dispose()
    {
        // The graying is undone while the scene object can still be found, thus before the world
        // is disposed of.
        Vexa.Client.Core.Util.SetUIGray(SceneObject.Find("Gray"), false);
        User_Config.channel = _channel;
        _world.Dispose();
    }

    /// <summary>
    /// The first value is a Lua expression, so classes inside the Vexa table carry that prefix and
    /// the others are plain globals.
    /// </summary>
    [Theory]
    [InlineData("Vexa.Util", "SetUIGray")]
    [InlineData("Vexa.Util", "SetGray")]
    [InlineData("Vexa.Util", "GrayCount")]
    [InlineData("Vexa.Util", "GrayMaterial")]
    [InlineData("Vexa.Util", "ResetShader")]
    [InlineData("Vexa.Util", "MakeWebRequest")]
    [InlineData("Vexa.Util", "SetParticleScale")]
    [InlineData("Vexa.Util", "AutoAdjustCameraRect")]
    [InlineData("Vexa.Util", "ClearMemory")]
    [InlineData("Vexa.Util", "Random")]
    [InlineData("Vexa.LuaHelper", "GetCutsceneManager")]
    [InlineData("Vexa.LuaHelper", "Action")]
    [InlineData("Vexa.LuaHelper", "OnCallLuaFunc")]
    [InlineData("Vexa.LuaHelper", "OnJsonCallFunc")]
    [InlineData("Vexa.LuaHelper", "WorldToUIPoint")]
    [InlineData("Vexa.LuaHelper", "UIToWorldPoint")]
    [InlineData("Vexa.LuaHelper", "UIToLocalPoint")]
    [InlineData("EngineTools", "GetSides")]
    [InlineData("EngineTools", "GetWorldCorners")]
    [InlineData("EngineTools", "clipboard")]
    [InlineData("EngineTools", "screenSize")]
    [InlineData("EngineTools", "RegisterUndo")]
    [InlineData("EngineTools", "SetDirty")]
    [InlineData("UpdateScene", "Instance")]
    [InlineData("PreLoginScene", "Instance")]
    [InlineData("ScreenResolution", "GetInstance")]
    [InlineData("ScreenResolution", "IsBangScreen")]
    [InlineData("Vexa.CutsceneManager", "Instance")]
    [InlineData("Vexa.CutsceneManager", "GetInstance")]
    [InlineData("SceneHelper", "ShowHideLvMu")]
    [InlineData("SceneHelper", "SetParticleActiveMgrEnable")]
    public void Static_members_resolve(string path, string member)
    {
        Assert.True(_world.Start());
        Prepare();
        // The probe evaluates the path and returns the Lua type of the member. A class that is not
        // bound gives 'no class' and a missing member gives 'nil', so the two assertions tell
        // these faults apart; a bound method gives 'function'.
        var probe = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString(
            "return function(p, m) local t = loadstring('return ' .. p)() return t ~= nil and type(t[m]) or 'no class' end")[0]!;
        Assert.NotEqual("nil", probe.Invoke<string, string, string>(path, member));
        Assert.NotEqual("no class", probe.Invoke<string, string, string>(path, member));
    }

    [Theory]
    [InlineData("UpdateScene", "OnBackgroundClicked")]
    [InlineData("UpdateScene", "HideLogo")]
    [InlineData("UpdateScene", "camera")]
    [InlineData("UpdateScene", "bgFarImg")]
    [InlineData("PreLoginScene", "HideLogo")]
    [InlineData("PreLoginScene", "camera")]
    [InlineData("PreLoginScene", "logImg")]
    [InlineData("GameManager", "BeginUpdate")]
    [InlineData("GameManager", "Restart")]
    [InlineData("CutsceneManager", "OnDestroy")]
    [InlineData("CutsceneManager", "PreLoadCutscene")]
    [InlineData("CutsceneManager", "OnCutsceneLoaded")]
    [InlineData("EventTriggerListener", "onSelect")]
    [InlineData("EventTriggerListener", "onUpdateSelect")]
    [InlineData("EventTriggerListener", "OnSelect")]
    [InlineData("EventTriggerListener", "OnUpdateSelected")]
    [InlineData("DelayEnable", "delay")]
    [InlineData("SkyBoxMove", "offsetPosition")]
    [InlineData("SkyBoxMove", "eventID")]
    public void Instance_members_resolve(string owner, string member)
    {
        Assert.True(_world.Start());
        Prepare();
        // The two scenes are read from their Instance members, which Prepare has filled by adding
        // the components; the other targets are made or fetched here. The last arm takes any other
        // owner name, so a new owner needs an arm of its own or it would be probed as an
        // EventTriggerListener.
        object target = owner switch
        {
            "UpdateScene" => UpdateScene.Instance!,
            "PreLoginScene" => PreLoginScene.Instance!,
            "GameManager" => AppFacade.Instance.AddManager<GameManager>(),
            "CutsceneManager" => Vexa.Client.Cutscene.CutsceneManager.Instance,
            "DelayEnable" => new SceneObject("Delayed").AddComponent<Vexa.Client.Utilities.DelayEnable>(),
            "SkyBoxMove" => new SceneObject("Sky").AddComponent<Vexa.Client.World.SkyBoxMove>(),
            _ => EventTriggerListener.Get(new SceneObject("Relay")),
        };

        // Slots that hold nothing yet read as nil; give them a value first so the read shows the binding.
        if (target is EventTriggerListener relay)
        {
            relay.onSelect = (_, _) => { };
            relay.onUpdateSelect = (_, _) => { };
        }

        // The object goes in as an argument, so no global name is needed for it. type(o[m]) reads
        // the member, which for a property means the type of its current value.
        var probe = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString("return function(o, m) return type(o[m]) end")[0]!;
        Assert.NotEqual("nil", probe.Invoke<object, string, string>(target, member));
    }

    [Fact]
    public void Nothing_the_probe_names_was_skipped_by_the_binder()
    {
        Assert.True(_world.Start());
        // Skipped members are listed under the short class name, so the prefix is "Util." and not
        // "Vexa.Util."; the dot keeps classes whose names merely begin alike from matching.
        Assert.DoesNotContain(LuaBinder.Skipped, s =>
            s.StartsWith("Util.", StringComparison.Ordinal) || s.StartsWith("LuaHelper.", StringComparison.Ordinal)
            || s.StartsWith("EngineTools.", StringComparison.Ordinal) || s.StartsWith("UpdateScene.", StringComparison.Ordinal)
            || s.StartsWith("PreLoginScene.", StringComparison.Ordinal) || s.StartsWith("ScreenResolution.", StringComparison.Ordinal)
            || s.StartsWith("EventTriggerListener.", StringComparison.Ordinal));
    }

    // The scenes' instances and a gray object, so the members that hold them read as values.
    private static void Prepare()
    {
        BuiltinResources.AddFolder(Path.Combine(TestPaths.SampleText, "..", "ui"));
        // The camera object is made before the scenes, whose camera members are among those
        // probed.
        new SceneObject("Main Camera");
        User_Config.channel = "telvaro";
        new SceneObject("UpdateScene").AddComponent<UpdateScene>();
        new SceneObject("PreLoginScene").AddComponent<PreLoginScene>();
        new SceneObject("Screen").AddComponent<Vexa.Client.Platform.ScreenResolution>();
        // The object gets its rectangle and image before the call, so that SetUIGray has a graphic
        // to work on. Dispose finds it again by the name "Gray".
        var gray = new SceneObject("Gray", typeof(RectTransform));
        gray.AddComponent<Image>();
        Vexa.Client.Core.Util.SetUIGray(gray, true);
    }
}
