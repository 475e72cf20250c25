/*
 * Checks that a write failing for lack of disk space opens a message box while the client keeps
 * running. The tests swap the static write delegates of the settings, the preferences and the file
 * manager for ones that throw. One test does so during the boot, the other after the hand-over,
 * where failures of another kind must open no box.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class DiskFullBoxTests : IDisposable
{
    private const string GoodList =
        "{\"update_url\":\"http://127.0.0.1:1/res/2\",\"recommend_no\":1,\"serverlist\":[" +
        "{\"server_no\":1,\"server_name\":\"One\",\"ip\":\"127.0.0.1\",\"port\":18090,\"is_open\":1,\"other\":\"\",\"host_id\":\"1\"}]}";

    private readonly BootWorld _world = new();

    /// <summary>
    /// Field initializers run before the constructor body, so BootWorld has already written its
    /// language file and this replaces it, ahead of any Start.
    /// </summary>
    public DiskFullBoxTests() => File.WriteAllText(
        Path.Combine(_world.ResourcesRoot, "Language", "ZH_CN", "language.txt"),
        "[{\"name\":\"DISK_FULL\",\"value\":\"the disk is full\"},{\"name\":\"OK\",\"value\":\"OK\"}]");

    public void Dispose()
    {
        // The notice and the file manager's delegate are static and would outlive the test, so
        // both are undone before the world goes.
        DiskFullNotice.Unwire();
        FileManager.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// The number becomes the exception's HResult. The permission rows below use 13 instead, so the
    /// two kinds differ in both code and text.
    /// </summary>
    private static IOException NoSpace() => new("No space left on device : '/data/config.txt'", 28);

    [Fact]
    public void A_full_disk_on_the_settings_copy_shows_one_box_and_the_boot_goes_on()
    {
        using var server = new LoopbackHttpServer(_ => (200, GoodList));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));
        // Set before Start, so the boot's copy of the packaged settings is the write that fails.
        FileManager.WriteBytes = (_, _) => throw NoSpace();
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);

        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));
        var box = Assert.Single(MessageBox.Open);
        Assert.Equal("the disk is full", box.Message!.Value);
        Assert.False(File.Exists(Path.Combine(_world.DataFolder, "config.txt")));
        Assert.False(EngineHost.Current.QuitRequested);
    }

    /// <summary>
    /// The last value is the number of boxes expected for each single write.
    /// </summary>
    public static TheoryData<string, Exception, int> Writes => new()
    {
        { "settings", NoSpace(), 1 },
        { "prefs", NoSpace(), 1 },
        { "file", NoSpace(), 1 },
        { "settings", new IOException("Permission denied", 13), 0 },
        { "prefs", new UnauthorizedAccessException("denied"), 0 },
        { "file", new IOException("Permission denied", 13), 0 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void After_start_up_each_full_disk_write_shows_one_box_and_other_failures_none(string writer, Exception failure, int boxes)
    {
        using var server = new LoopbackHttpServer(_ => (200, GoodList));
        // With settings already in the data folder the boot has none to copy, and no box may be
        // open before the failures begin.
        _world.WriteDataConfig(BootWorld.Config(server.Url("/serverlist")));
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;
        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));
        Assert.Empty(MessageBox.Open);

        // A second wiring (the update scene does it too) must not double the box.
        DiskFullNotice.Wire();
        // Installed after the hand-over, so the failing writes are the ones made in the loop
        // below.
        User_Config.WriteText = (_, _) => throw failure;
        CustomPrefs.WriteText = (_, _) => throw failure;
        FileManager.WriteBytes = (_, _) => throw failure;
        // Writing twice shows that each failure is reported: a full disk gives 2 * 1 = 2 boxes, a
        // denied write 2 * 0 = 0. An exception that escaped a writer would fail the test here.
        for (var i = 0; i < 2; i++)
        {
            switch (writer)
            {
                case "settings":
                    User_Config.Save();
                    break;
                case "prefs":
                    CustomPrefs.Save();
                    break;
                default:
                    FileManager.WriteFile(Path.Combine(_world.DataFolder, "x.txt"), "x");
                    break;
            }
        }

        Assert.Equal(2 * boxes, MessageBox.Open.Count);
        Assert.All(MessageBox.Open, b => Assert.Equal("the disk is full", b.Message!.Value));
        Assert.False(EngineHost.Current.QuitRequested);
    }
}
