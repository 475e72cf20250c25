/*
 * Boots the whole client against a local server and follows it from the packaged files to a fully
 * patched data folder. InitializeAsync packs a small content tree, puts the packaged part where
 * the client looks for it and serves the rest over HTTP. The test then starts ClientEntry and
 * drives frames through Run until the script start is reached, and again until the background
 * packs are done. The client keeps static state, such as GamePatch.Current and the reachability
 * override, which DisposeAsync clears.
 */
using System.Text;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Tests.Boot;
using Vexa.Client.UI;
using Vexa.DevServer;
using Vexa.Engine;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>The game's own start road with the patch flow, against the dev servers on loopback.</summary>
[Collection("Patching")]
public sealed class GameBootPatchTests : IAsyncLifetime
{
    private readonly BootWorld _world = new();
    private DevServerHost _server = null!;
    private PackLayout _layout = null!;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(_world.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        File.WriteAllText(Path.Combine(content, "lua", "main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(content, "lua", "game.lua"), new string('g', 3000));
        File.WriteAllBytes(Path.Combine(content, "hero.ab"), Encoding.UTF8.GetBytes(new string('h', 20_000)));
        // The package is built as version 4 and the server offers version 5, so the start has to
        // both extract and patch.
        _layout = PatchPacker.Build(content, Path.Combine(_world.Root, "out"), 4);
        foreach (var file in Directory.GetFiles(_layout.PackagedDir))
        {
            File.Copy(file, Path.Combine(_world.PackagedRoot, Path.GetFileName(file)), overwrite: true);
        }

        _server = new DevServerHost(new DevServerOptions { ResourceRoot = _layout.ServerRoot, ResourceVersion = 5, HttpPort = 0, GamePort = 0 });
        // Port 0 lets the system choose a free port, so HttpBase is known only after the start and
        // the config has to be written after this line.
        await _server.StartAsync();
        var config = BootWorld.Config(_server.HttpBase + ServerList.Path)
            .Replace("resource_server=http://127.0.0.1:1/res/", "resource_server=" + _server.HttpBase + "/res/", StringComparison.Ordinal);
        _world.WritePackagedConfig(config);
        Vexa.Client.Core.Util.ReachabilityOverride = Vexa.Client.Core.Util.Reachability.LocalAreaNetwork;
        PatchThreads.Reset();
    }

    public async Task DisposeAsync()
    {
        // The client's statics are cleared first, then the server stops, and the world goes last
        // because the server's folder lies under its root.
        GamePatch.Current = null;
        Vexa.Client.Core.Util.ReachabilityOverride = null;
        PatchThreads.Reset();
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// Drives the client until the condition holds. The limit is real time, while the game clock
    /// moves 0.05 seconds a turn. On a timeout or a quit request the condition is asked once more,
    /// so a finish in the last frame still counts.
    /// </summary>
    private bool Run(Func<bool> done, double maxSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until || EngineHost.Current.QuitRequested)
            {
                return done();
            }

            // Open boxes are answered with Yes or OK, since a flow waiting for an answer would not
            // go on. The list is copied because a press can change it.
            foreach (var box in MessageBox.Open.ToList())
            {
                box.Press(box.Buttons == MessageBoxButtons.YesNo ? DialogResult.Yes : DialogResult.OK);
            }

            _world.Clock.Advance(0.05);
            EngineHost.Current.RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }

    [Fact]
    public void The_start_road_extracts_patches_to_the_servers_version_and_fetches_the_packs()
    {
        var started = false;
        BootSeams.PatchFlow = new GamePatchFlow();
        // Both seams must be set before ClientEntry.Start; the flag takes the place of running the
        // scripts.
        BootSeams.ScriptStart = _ => started = true;
        ClientEntry.Start(_world.Options);
        Assert.True(Run(() => started), string.Join("\n", _world.Lines.TakeLast(30)));

        var data = _world.DataFolder;
        // extract.txt keeps the package's version 4 even after the patch, while files.txt must
        // equal the list of version 5.
        Assert.Equal("4", File.ReadAllText(Path.Combine(data, "extract.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.ServerFolder(5), "files.txt")), File.ReadAllText(Path.Combine(data, "files.txt")));

        var game = GamePatch.Current!;
        // Packs are fetched after the start in a step of their own, so the check of each listed
        // file has to wait for it.
        game.StartDownloadPackFiles();
        Assert.True(Run(() => game.finishedBackgroundDownloading), string.Join("\n", _world.Lines.TakeLast(30)));
        Assert.False(game.IsDownloadError());
        foreach (var line in File.ReadAllText(Path.Combine(_layout.ServerFolder(5), "files.txt")).Split('\n').Where(l => l.Length > 0))
        {
            Assert.True(FileListLine.TryParse(line, out var entry));
            Assert.Equal(entry.Md5, PatchFiles.Md5OfFile(Path.Combine(data, entry.Path)));
        }
    }
}
