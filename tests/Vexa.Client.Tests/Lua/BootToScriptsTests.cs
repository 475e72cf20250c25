/*
 * Boots the client through ClientEntry.Start against a loopback server list and a framework folder
 * filled with the sample scripts. The test runs frames until the last start message is logged,
 * checks the order of the milestones, then checks that frames reach the Lua beat counter. Static
 * AppConst settings are saved when the object is created and put back in Dispose.
 */
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;
using Vexa.Engine;

namespace Vexa.Client.Tests.Lua;

/// <summary>The whole headless road: the start scenes, the managers, "resources ready" and the sample scripts.</summary>
public sealed class BootToScriptsTests : IDisposable
{
    private const string ServerList =
        "{\"update_url\":\"http://127.0.0.1:1/res/2\",\"recommend_no\":1,\"serverlist\":[" +
        "{\"server_no\":1,\"server_name\":\"One\",\"ip\":\"127.0.0.1\",\"port\":18090,\"is_open\":1,\"other\":\"\",\"host_id\":\"1\"}]}";

    private readonly BootWorld _world = new();
    private readonly bool _bundleMode = AppConst.LuaBundleMode;
    private readonly string _frameworkRoot = AppConst.FrameworkRoot;

    public void Dispose()
    {
        // A boot that failed early may have left no Lua manager, hence the null check.
        AppFacade.Instance.GetManager<LuaManager>()?.Close();
        AppConst.LuaBundleMode = _bundleMode;
        AppConst.FrameworkRoot = _frameworkRoot;
        Vexa.Client.Net.NetworkManager.ResetStatics();
        _world.Dispose();
    }

    [Fact]
    public void The_boot_reaches_the_script_start_and_the_beats_run()
    {
        using var server = new LoopbackHttpServer(_ => (200, ServerList));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));
        File.WriteAllText(Path.Combine(_world.PackagedRoot, "version.txt"), "4");
        AppConst.LuaBundleMode = false;
        AppConst.FrameworkRoot = Path.Combine(_world.Root, "fw");
        foreach (var file in Directory.GetFiles(Path.Combine(BootWorld.SampleContent(), "lua"), "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders, so lua/Logic/HelperSample.lua lands in
            // fw/Lua/Logic/HelperSample.lua.
            var target = Path.Combine(AppConst.FrameworkRoot, "Lua", Path.GetRelativePath(Path.Combine(BootWorld.SampleContent(), "lua"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Set before Start, so the boot finds it when it reaches the script start.
        BootSeams.ScriptStart = static gm => gm.StartScripts();
        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => _world.Logged("Game.OnInitOK")), string.Join("\n", _world.Lines));

        var lines = _world.Lines.ToList();
        // FindIndex gives -1 for a milestone that was not logged. That is ruled out first, because
        // a leading -1 would still pass the sorted check.
        var order = new[] { "resources ready", "Register lua type cost time: ", "Main: scripts running", "Network.Start", "Game.OnInitOK" }
            .Select(p => lines.FindIndex(l => l.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order().ToList(), order);

        var lua = AppFacade.Instance.GetManager<LuaManager>()!.mainLua!;
        // Frames have already run during the boot, so the counter is compared with its present
        // value and not with zero.
        var before = (double)lua.DoString("return Beats.update")[0]!;
        EngineHost.Current.RunFrames(3);
        Assert.Equal(before + 3, lua.DoString("return Beats.update")[0]);
    }
}
