/*
 * Verifies that `GameManager` keeps no patch state of its own but forwards flags, lists, listeners
 * and calls to the static `GamePatch.Current`. The constructor builds a patcher over a fake host,
 * UI and record store, makes it current, and then adds the manager. Tests act on the manager and
 * look at the patcher or the fakes for the effect. The last test clears `Current` to show how the
 * manager behaves without a patcher.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Tests.Data.Patching;
using Vexa.Engine;

namespace Vexa.Client.Tests.Wiring;

/// <summary>The game manager's script-visible patch members act on the patcher of the running game.</summary>
[Collection("Patching")]
public sealed class GameManagerPatchTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private readonly FakeUi _ui = new();
    private readonly FakeHost _host;
    private readonly GamePatch _patch;
    private readonly GameManager _manager;

    public GameManagerPatchTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        PatchThreads.Reset();
        // With update mode off, an update check goes on to resource initialisation at once, which
        // the fake host counts.
        _host = new FakeHost(_dir.Sub("data"), _dir.Sub("pkg")) { UpdateMode = false };
        Directory.CreateDirectory(_host.DataPath);
        _patch = new GamePatch(new PatchEnvironment(_host, _ui, _records));
        GamePatch.Current = _patch;

        // No frame runs, so its Start (the boot chain) stays out of these tests.
        _manager = new SceneObject("gm").AddComponent<GameManager>();
    }

    public void Dispose()
    {
        // The current patcher is static, so it would otherwise stay visible to whatever runs next.
        GamePatch.Current = null;
        _dir.Dispose();
    }

    /// <summary>
    /// Each row pairs a write through the manager with a read from the patcher, so a property wired
    /// to the wrong flag fails; the name serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action<GameManager, bool>, Func<GamePatch, bool>> Flags => new()
    {
        { "pauseDownloading", (g, v) => g.pauseDownloading = v, p => p.pauseDownloading },
        { "unlimited", (g, v) => g.unlimited = v, p => p.unlimited },
        { "downloadAll", (g, v) => g.downloadAll = v, p => p.downloadAll },
        { "finishedBackgroundDownloading", (g, v) => g.finishedBackgroundDownloading = v, p => p.finishedBackgroundDownloading },
        { "backgroundExtracting", (g, v) => g.backgroundExtracting = v, p => p.backgroundExtracting },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Flags_set_on_the_game_manager_land_on_the_patcher(string name, Action<GameManager, bool> set, Func<GamePatch, bool> read)
    {
        set(_manager, true);
        Assert.True(read(_patch), name);
        set(_manager, false);
        Assert.False(read(_patch), name);
    }

    [Fact]
    public void Records_sizes_and_lists_are_the_patchers()
    {
        _manager.SetMd5("lua/a.bin", "abc", save: true);
        // The record key is the path plus "_md5", and `save: true` must write the store exactly
        // once.
        Assert.Equal("abc", _records.Values["lua/a.bin_md5"]);
        Assert.Equal(1, _records.Saves);

        Assert.Equal(PatchFiles.GetSizeString(5 * 1048576L), GameManager.GetSizeString(5 * 1048576L));

        var lines = new List<string> { "x.ab|0123|10" };
        _manager.needDownloadFiles = lines;
        // Same instance, not equal content: later changes to the list are seen on both sides.
        Assert.Same(lines, _patch.needDownloadFiles);
        Assert.Same(lines, _manager.needDownloadFiles);
    }

    [Fact]
    public void Listeners_go_to_the_patcher_and_a_restart_clears_the_progress_one()
    {
        GamePatch.DownloadPackProgressChanged progress = _ => { };
        GamePatch.OnOnePackFileDownloaded one = _ => { };
        _manager.AddDownloadPackProgressListener(progress);
        _manager.AddOnePackDownloadListener(one);
        Assert.Same(progress, _patch.progressChanged);
        Assert.Same(progress, _manager.progressChanged);
        Assert.Same(one, _manager.fileDownloaded);

        // Restart drops the progress listener but keeps the per-file one, which has to be removed
        // explicitly.
        _manager.Restart();

        Assert.Null(_manager.progressChanged);
        Assert.Same(one, _manager.fileDownloaded);
        _manager.RemoveOnePackDownloadListener();
        Assert.Null(_patch.fileDownloaded);
    }

    [Fact]
    public void Check_update_without_update_mode_goes_straight_on_and_a_failure_box_continues_start_up()
    {
        _manager.CheckUpdateClick();
        Assert.Equal(1, _host.ResourceInited);

        // The answer is queued first because the box is answered during the call: by the time it
        // returns, initialisation has run a second time.
        _ui.Answers.Enqueue(PatchBoxResult.Close);
        _manager.OnUpdateFailed("broken");
        Assert.Equal("broken", _ui.Boxes[^1].Text);
        Assert.Equal(2, _host.ResourceInited);
    }

    [Fact]
    public void Before_the_patch_flow_reads_give_the_empty_answer_and_calls_do_nothing()
    {
        GamePatch.Current = null;

        // With no patcher the write is dropped without an exception, so the flag reads false
        // below.
        _manager.pauseDownloading = true;
        _manager.SetMd5("a", "b", save: true);
        _manager.StartDownloadPackFiles();
        _manager.Restart();

        Assert.False(_manager.pauseDownloading);
        Assert.Empty(_manager.needDownloadFiles);
        // The neutral answer is "all downloaded" while progress is 0, and the size is 0 even for a
        // list holding an entry.
        Assert.True(_manager.IsAllPackResourcesDownloaded());
        Assert.Equal(0d, _manager.GetDownloadPackProgress());
        Assert.Equal(0, _manager.GetTotalDownloadSize(["x.ab|0123|10"]));
        Assert.Empty(_records.Values);
    }
}
