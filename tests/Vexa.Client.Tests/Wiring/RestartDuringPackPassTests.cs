/*
 * Starts a pack download pass on a game manager, restarts the manager while the pass is held open,
 * and checks that pass flag and progress listener are both gone before a second pass starts.
 * GamePatch.Current is static, so the class sits in the "Patching" collection, whose tests xUnit
 * runs one after another, and Dispose clears it.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Tests.Data.Patching;
using Vexa.Engine;

namespace Vexa.Client.Tests.Wiring;

/// <summary>A script restart while a background pack pass runs on the game manager.</summary>
[Collection("Patching")]
public sealed class RestartDuringPackPassTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose()
    {
        GamePatch.Current = null;
        _world.Dispose();
    }

    [Fact]
    public void Restart_ends_the_pass_and_clears_its_listener_so_a_new_pass_can_start()
    {
        PatchThreads.Reset();
        var manager = new SceneObject("gm").AddComponent<GameManager>();
        var patch = new GamePatch(new PatchEnvironment(new GameManagerPatchHost(manager, () => { }), new FakeUi(), new MemoryRecords()))
        {
            unlimited = true,
        };
        GamePatch.Current = patch;
        Directory.CreateDirectory(Vexa.Client.Core.Util.DataPath);
        var pack = new PackData("a.bytes", PatchFiles.Md5Hex("x"u8), Vexa.Client.Core.Util.DataPath + "a.bytes", 10, 0);
        patch.needDownloadPackFiles.Add("a.bytes", pack);
        // Paused, the pass stays open with its one pack still pending, so the restart surely hits
        // a running pass.
        patch.pauseDownloading = true;
        var progress = 0;
        manager.AddDownloadPackProgressListener(_ => progress++);

        manager.StartDownloadPackFiles();
        EngineHost.Current.RunFrames(3, 0.01f);
        Assert.True(patch.beginPackDownload);

        manager.Restart();

        Assert.False(patch.beginPackDownload);
        Assert.Null(manager.progressChanged);
        // Unpausing lets a pass that outlived the restart move on and raise the counter; an
        // unchanged count shows that none did.
        patch.pauseDownloading = false;
        var before = progress;
        EngineHost.Current.RunFrames(3, 0.01f);
        Assert.Equal(before, progress);

        // Paused again so that the second pass is still open when its flag is read.
        patch.pauseDownloading = true;
        manager.StartDownloadPackFiles();
        EngineHost.Current.RunFrames(2, 0.01f);
        Assert.True(patch.beginPackDownload);
        manager.StopAllRoutines();
    }
}
