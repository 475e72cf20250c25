/*
 * Plays the packed sample scripts through the client's interface, stage and network layers without
 * any web login. The constructor packs scripts and worlds, installs the script bindings and points
 * the static loading hooks at sample files and in-memory scenes. Each test then starts
 * GameManager, runs the world until a Lua flag or a message box shows progress, and checks log
 * lines and network state. Dispose resets the static hooks, because they would otherwise carry
 * over into later tests.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Net;
using Vexa.Client.Tests.Boot;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Pack;

namespace Vexa.Client.Tests.Lua;

/// <summary>The packed sample scripts, started without a web login, drive the interface, stage and bundle samples.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    private readonly ScriptWorld _world = new(bundleMode: true);
    private readonly bool _assetBundleMode = AppConst.AssetBundleMode;

    public SampleScriptsTests()
    {
        NetworkManager.ResetStatics();
        // An empty server address keeps the scripts off the web login, so the sample flow starts
        // straight away.
        User_Config.sdk_server_url = string.Empty;
        var sample = BootWorld.SampleContent();
        var context = new PackContext(new PackOptions(sample, Path.Combine(_world.Root, "out")));
        new ScriptSteps().Run(context);
        new WorldSteps().Run(context);
        Copy(Path.Combine(context.PackagedRoot, "lua"), Path.Combine(_world.DataFolder, "lua"));
        // Scripts are read from the data folder, but the packed world data is read from the
        // streaming assets path, so that path has to point at the pack output.
        AppPaths.StreamingAssetsPath = context.PackagedRoot;

        UIBindings.Install();
        WorldSetup.Attach();

        // The stages preload their cutscenes and every flow runs the platform sample, whatever ran before.
        Vexa.Client.Cutscene.TimelineBindings.Install();
        Vexa.Client.Platform.PlatformSetup.Attach();
        Vexa.Client.Entities.EntitySetup.Attach();
        LanguageTips.Clear();
        LanguageTips.Initialize(File.ReadAllText(Path.Combine(sample, "text", "Language", "ZH_CN", "language.txt")));
        var ui = Path.Combine(sample, "ui");
        // Replaces prefab loading with JSON templates from the sample folder. A path without a
        // file gives null, which the callers see as a missing prefab. Parking keeps the built
        // object as a template instead of a live part of the scene.
        UIServices.LoadPrefab = path =>
        {
            var file = Path.Combine(ui, path + ".json");
            return File.Exists(file) ? TemplateStore.Park(ObjectTemplate.FromJson(Path.GetFileName(path), File.ReadAllText(file))) : null;
        };
        UIServices.LoadBuiltin = UIServices.LoadPrefab;
        LoadingScreenSetup.ShowLoadingBar = () => new Vexa.Client.Tests.World.FakeLoadingBar();
        // Serves the three stages from memory under the names the scripts ask for. A script that
        // enters a further stage needs its name added here.
        var scenes = new MemorySceneSource();
        foreach (var name in new[] { "LoginStage", "WorldStage", "PreLoading" })
        {
            scenes.Add(name, File.ReadAllText(Path.Combine(sample, "scenes", name + ".json")));
        }

        SceneManager.Sources.Add(scenes);
        // The flow changes scenes several times, and the script host has to survive each change.
        SceneObject.MakePersistent(_world.Host);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>();
        AppFacade.Instance.AddManager<SceneStageManager>();
        AppFacade.Instance.AddManager<SoundManager>();
    }

    /// <summary>
    /// Everything reset here is process-wide. The world goes last, once the static hooks no longer
    /// lead to it.
    /// </summary>
    public void Dispose()
    {
        // The script host set itself as the process's script caller; later tests must not reach its state.
        Vexa.Client.Core.Util.Scripts = null;
        UIServices.ResetDefaults();
        LanguageTips.Clear();
        AppConst.AssetBundleMode = _assetBundleMode;
        PreLoadingScene.DestroySelf();
        NetworkManager.ResetStatics();
        _world.Dispose();
    }

    /// <summary>
    /// Builds a new list on each call, so a test that needs one consistent view stores it first,
    /// and one that waits for new lines reads it again.
    /// </summary>
    private List<string> Lines => _world.Logs.Lines.Select(l => l.Message).ToList();

    [Fact]
    public void Game_OnInitOK_runs_the_interface_stage_and_bundle_samples_without_errors()
    {
        var game = AppFacade.Instance.AddManager<GameManager>();
        var started = false;
        game.ScriptsStarted += () => started = true;
        game.StartScripts();

        // Waits in two stages so that a failure tells a script start that never finished from a
        // sample flow that got stuck. The last twenty log lines show where it stopped.
        Assert.True(_world.RunUntil(() => started, 300), string.Join("\n", Lines.TakeLast(20)));
        Assert.True(_world.RunUntil(() => _world.Global("StageFlow.done") is true, 4000), string.Join("\n", Lines.TakeLast(20)));

        var lines = Lines;
        Assert.Contains("UISample: start", lines);
        Assert.Contains("UISample: opened LoginPanel", lines);
        Assert.Contains("UISample: closed LoginPanel", lines);
        Assert.Contains("Stage WorldStage.onShow", lines);
        Assert.Contains("BundleSample: music and button sound started", lines);
        Assert.Contains("PackSample: every pack is present", lines);
        // Checks the full order of stage visits and not just their presence: login and world
        // alternate, beginning and ending with login. The slice drops the six characters of "Stage
        // ", so "Stage WorldStage.onShow" becomes "WorldStage.onShow".
        Assert.Equal(["LoginStage.onShow", "WorldStage.onShow", "LoginStage.onShow", "WorldStage.onShow", "LoginStage.onShow"],
            lines.Where(l => l.StartsWith("Stage ", StringComparison.Ordinal) && l.EndsWith(".onShow", StringComparison.Ordinal)).Select(l => l[6..]));

        // Without the data bundles the crate and the clips are missing: the host says so, the scripts go on.
        var failed = _world.Logs.Lines.Where(l => l.Level == LogLevel.Error
            && (l.Message.StartsWith("Game: ", StringComparison.Ordinal) || l.Message.StartsWith("script start failed", StringComparison.Ordinal) || l.Message.Contains("traceback", StringComparison.Ordinal))).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed.Select(l => l.Message)));
    }

    [Theory]
    [InlineData("KICK_REASON_SERVER", 107, "您已被服务器断开连接，请重新登录")]
    [InlineData("KICK_REASON_ACCOUNT_CONFLICT", 109, "您的账号已在其他地方登录")]
    public void A_kick_out_message_closes_the_link_and_shows_its_box_until_answered(string reason, int code, string text)
    {
        var game = AppFacade.Instance.AddManager<GameManager>();
        var started = false;
        game.ScriptsStarted += () => started = true;
        game.StartScripts();
        Assert.True(_world.RunUntil(() => started && _world.Global("StageFlow.done") is true, 4000), string.Join("\n", Lines.TakeLast(20)));
        // Boxes left by the sample flow are answered first, or the wait for an open box below
        // would succeed at once on an old one. ToList gives a copy, since pressing a button can
        // change the open list.
        foreach (var box in MessageBox.Open.ToList())
        {
            box.Press(DialogResult.Yes);
        }

        // Calls the script's kick-out handler directly with a made-up message, so no server is
        // needed.
        _world.Lua.mainLua!.DoString($"Network.handlers[Define.Msg.KickOut]({{ reason = \"{reason}\", message = \"bye\" }})");
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 50), string.Join("\n", Lines.TakeLast(10)));

        // The reason name is mapped to a numeric code by the script, for example
        // KICK_REASON_SERVER to 107. It is compared as a double because that is how Lua numbers
        // arrive.
        Assert.Equal((double)code, _world.Global("Network.kickedOut"));
        Assert.True(NetworkManager.isKickOut);
        Assert.Contains("Message box: " + text, Lines);
        MessageBox.Open[0].Press(DialogResult.OK);
        // The kicked-out state lasts exactly as long as the box is unanswered: true before the
        // press, false after it.
        Assert.False(NetworkManager.isKickOut);
        Assert.Contains("Network: kick-out box closed", Lines);
    }

    /// <summary>
    /// Each row holds the Lua call that triggers the case, the reason expected in the log and the
    /// text of the box. The first two feed socket events straight to the script; the third starts
    /// the login watch and relies on no reply coming.
    /// </summary>
    public static TheoryData<string, string, string> LinkGivenUp => new()
    {
        { "Network.OnSocket(114, Vexa.ByteBuffer.New())", "no frame from the game server within the heartbeat time-out", "与服务器的连接已超时，请重新登录" },
        { "Network.OnSocket(112, Vexa.ByteBuffer.New())", "the reconnect attempts gave up", "与服务器的连接已超时，请重新登录" },
        { "Network.ExpectLoginReply()", "no login reply within 15 s", "登录服务器无响应，请稍后重试" },
    };

    [Theory]
    [MemberData(nameof(LinkGivenUp))]
    public void A_dead_link_or_an_unanswered_login_closes_the_link_and_shows_its_box_once(string call, string why, string text)
    {
        var game = AppFacade.Instance.AddManager<GameManager>();
        var started = false;
        game.ScriptsStarted += () => started = true;
        game.StartScripts();
        Assert.True(_world.RunUntil(() => started && _world.Global("StageFlow.done") is true, 4000), string.Join("\n", Lines.TakeLast(20)));
        foreach (var box in MessageBox.Open.ToList())
        {
            box.Press(DialogResult.Yes);
        }

        _world.Lua.mainLua!.DoString(call);
        // The limit has to outlast the 15 s login watch. The other two cases show their box much
        // sooner and leave the loop early.
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 30 * 60), string.Join("\n", Lines.TakeLast(10)));
        // Repeats the trigger while the first box is still open. The condition that is always
        // false makes the next run use its whole limit, giving a second box time to appear before
        // the count is checked.
        _world.Lua.mainLua!.DoString(call);
        _world.RunUntil(() => false, 30 * 20);

        Assert.Contains(Lines, l => l.StartsWith("Network: " + why + "; link closed", StringComparison.Ordinal));
        Assert.Equal(1, Lines.Count(l => l == "Message box: " + text));
        MessageBox.Open[0].Press(DialogResult.OK);
        Assert.Contains("Network: link box closed", Lines);
    }

    /// <summary>
    /// Starts the watch and clears loginWait in the same chunk, which stands for a reply arriving.
    /// The watch must then stay quiet, so the run goes on to its full limit before the log is
    /// checked.
    /// </summary>
    [Fact]
    public void A_login_reply_in_time_stops_the_login_watch()
    {
        var game = AppFacade.Instance.AddManager<GameManager>();
        var started = false;
        game.ScriptsStarted += () => started = true;
        game.StartScripts();
        Assert.True(_world.RunUntil(() => started, 300));
        _world.Lua.mainLua!.DoString("Network.ExpectLoginReply() Network.loginWait = nil");
        _world.RunUntil(() => false, 30 * 20);
        Assert.DoesNotContain(Lines, l => l.Contains("no login reply", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates each target folder before copying, because File.Copy fails if the folder is missing.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
