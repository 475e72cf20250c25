/*
 * Runs the client's start with the network reported as absent and then present again. An empty
 * file in the data folder acts as the offline switch, a loopback server counts the requests that
 * get through, and a NullInput stands in for the pointer. The main test follows the loop of
 * message box, tap text and retry until the script start is reached; the other reads the network
 * properties directly. The input source is static, so it is saved first and put back in Dispose.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class OfflineStartTests : IDisposable
{
    /// <summary>
    /// A minimal usable server list with one open server, served once the client is allowed online.
    /// </summary>
    private const string GoodList =
        "{\"update_url\":\"http://127.0.0.1:1/res/2\",\"recommend_no\":1,\"serverlist\":[" +
        "{\"server_no\":1,\"server_name\":\"One\",\"ip\":\"127.0.0.1\",\"port\":18090,\"is_open\":1,\"other\":\"\",\"host_id\":\"1\"}]}";

    private readonly BootWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the source that was
    /// there before the test's own replaces it.
    /// </summary>
    private readonly IInputSource _input = Input.Source;
    private readonly NullInput _pointer = new();

    public OfflineStartTests()
    {
        // Supplies the texts that the test later compares with the box and the progress bar.
        File.WriteAllText(Path.Combine(_world.ResourcesRoot, "Language", "ZH_CN", "language.txt"),
            "[{\"name\":\"NETWORK_NOT_REACHABLE\",\"value\":\"no network\"},{\"name\":\"CLICK_SCREEN_UPDATE\",\"value\":\"tap to retry\"}," +
            "{\"name\":\"LOADING_GAME_ING\",\"value\":\"loading\"}]");
        _world.CopySampleUi();
        Input.Source = _pointer;
    }

    public void Dispose()
    {
        Input.Source = _input;
        _world.Dispose();
    }

    private string OfflineFile => Path.Combine(_world.DataFolder, Vexa.Client.Core.Util.OfflineSwitchFile);

    [Fact]
    public void The_offline_switch_shows_the_box_then_the_tap_text_and_a_tap_after_removing_it_goes_on()
    {
        using var server = new LoopbackHttpServer(_ => (200, GoodList));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));
        Directory.CreateDirectory(_world.DataFolder);
        File.WriteAllText(OfflineFile, string.Empty);
        var handedOver = false;
        // Replaces the script start with a flag, so reaching the hand-over is all that is
        // observed.
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);
        // The collected log lines become the failure message, showing how far the start got.
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0), string.Join("\n", _world.Lines));
        var box = Assert.Single(MessageBox.Open);
        Assert.Equal("no network", box.Message!.Value);
        // The switch is honoured before any request is sent, so the server has seen nothing yet.
        Assert.Equal(0, server.Requests);

        box.Press(DialogResult.OK);
        EngineHost.Current.RunFrames(2);
        Assert.Equal("tap to retry", ProgressBarManager.Current!.message!.Value);

        // Still offline: the tap asks again and lands on the same box.
        Tap();
        // The first box was closed by its OK press, so an open box here is a new one, raised by
        // the tap.
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0));
        MessageBox.Open[0].Press(DialogResult.OK);
        EngineHost.Current.RunFrames(2);
        Assert.Equal(0, server.Requests);

        File.Delete(OfflineFile);
        Tap();
        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));
        // Exactly one request proves that the two offline rounds sent nothing and that the last
        // tap asked only once.
        Assert.Equal(1, server.Requests);
        Assert.True(_world.Logged("click background"));
    }

    [Fact]
    public void Without_the_switch_the_answer_is_the_platforms()
    {
        Directory.CreateDirectory(_world.DataFolder);
        Assert.True(Vexa.Client.Core.Util.NetAvailable);
        // Only the file's presence changes between these reads, so the answer must be worked out
        // anew each time and not cached.
        File.WriteAllText(OfflineFile, string.Empty);
        Assert.False(Vexa.Client.Core.Util.NetAvailable);
        Assert.False(Vexa.Client.Core.Util.IsWifi);
        File.Delete(OfflineFile);
        Assert.True(Vexa.Client.Core.Util.NetAvailable);
    }

    // A press and release in the middle of the screen, over the loading canvas's background.
    private void Tap()
    {
        _pointer.PointerPosition = new Vector2(640f, 400f);
        _pointer.SetButton(0, true);
        // A frame runs between press and release so that the client sees both button states;
        // changing both within one frame would hide the tap.
        EngineHost.Current.RunFrames(1);
        _pointer.SetButton(0, false);
        EngineHost.Current.RunFrames(1);
    }
}
