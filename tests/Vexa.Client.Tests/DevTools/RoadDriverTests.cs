/*
 * Runs short drive scripts through RoadDriver in a stepped UI world and checks how steps succeed,
 * fail, time out or are skipped. Drive parses the text and starts a driver, and stepping the host
 * then moves it on until Done or Failed is set. The driver writes to the same ScriptedInput that
 * the UI reads, so its clicks and keys take the normal input path and can be blocked by whatever
 * covers the target. Outcomes are read from the "drive: n/m" log lines and the host's exit code.
 */
using System.Numerics;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.UI;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.DevTools;

/// <summary>The driver in process: boxes answered through the event system, waits that time out.</summary>
public sealed class RoadDriverTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly ScriptedInput _input = new(new NullInput());

    public RoadDriverTests()
    {
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = _input;
        // Box buttons are clicked through the event system, so one must exist before a driver
        // starts.
        UiFactory.EnsureEventSystem();
    }

    public void Dispose() => _world.Dispose();

    private RoadDriver Drive(string text) => RoadDriver.Begin(DriveScript.Parse(text), _input, screenshot: null);

    /// <summary>
    /// The answer names the button to press, and Close is a valid answer even for a box with OK and
    /// Cancel.
    /// </summary>
    [Theory]
    [InlineData(MessageBoxButtons.OK, "OK")]
    [InlineData(MessageBoxButtons.YesNo, "Yes")]
    [InlineData(MessageBoxButtons.YesNo, "No")]
    [InlineData(MessageBoxButtons.YesNoCancel, "Cancel")]
    [InlineData(MessageBoxButtons.OKCancel, "Close")]
    public void A_box_is_answered_by_a_click_that_reaches_its_button(MessageBoxButtons buttons, string answer)
    {
        var heard = new List<DialogResult>();
        var driver = Drive("box continue? -> " + answer + "\nlog answered");
        // The driver starts before the box exists, so the first step has to wait for it instead of
        // failing at once.
        _world.Frames(3);
        MessageBox.Show("Shall we continue? Please", r =>
        {
            heard.Add(r);
            Log.Info("answered " + r);
        }, buttons);

        Assert.True(_world.Host.RunUntil(() => driver.Done || driver.Failed, 200, UIWorld.Frame));

        Assert.True(driver.Done, string.Join("\n", _world.Log.Lines));
        // The callback must run exactly once and with the named result; a double click or a wrong
        // button fails here.
        Assert.Equal(Enum.Parse<DialogResult>(answer), Assert.Single(heard));
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 1/2 ok: box continue? -> " + answer));
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 2/2 ok: log answered"));
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: done"));
        Assert.Empty(MessageBox.Open);
    }

    [Fact]
    public void A_box_under_a_full_screen_mask_cannot_be_clicked_and_fails_the_run()
    {
        var heard = new List<DialogResult>();
        MessageBox.Show("Covered question", heard.Add, MessageBoxButtons.OK);
        // A sorting order of 30000 puts the half-transparent image above the box, where it takes
        // the pointer hits although the box can still be seen.
        var mask = UIBuild.CanvasRoot("Blocker", 30000);
        UIBuild.Image(UIBuild.Fill(mask, "Mask"), new Color(0f, 0f, 0f, 0.5f));
        var driver = Drive("box Covered -> OK");

        _world.Host.RunUntil(() => driver.Done || driver.Failed, 100, UIWorld.Frame);

        Assert.True(driver.Failed);
        Assert.Empty(heard);
        Assert.True(_world.Log.Has(LogLevel.Error, "drive: 1/1 failed: box Covered -> OK (it is covered by 'Mask')"), string.Join("\n", _world.Log.Lines));
        // A failed step also sets the host's exit code, so the process that started the run can
        // see the failure.
        Assert.Equal(RoadDriver.FailedExitCode, _world.Host.ExitCode);
    }

    [Fact]
    public void A_box_under_the_open_log_console_cannot_be_clicked()
    {
        MessageBox.Show("Hidden question", null, MessageBoxButtons.OK);
        // The console is opened after the box and given two frames to draw, so its window is in
        // place when the driver looks for a clear point.
        DebugConsole.IsOpen = true;
        _world.Frames(2);
        var driver = Drive("box Hidden -> OK");

        _world.Host.RunUntil(() => driver.Done || driver.Failed, 100, UIWorld.Frame);

        Assert.True(_world.Log.Has(LogLevel.Error, "drive: 1/1 failed: box Hidden -> OK (it is covered by the debug GUI)"), string.Join("\n", _world.Log.Lines));
    }

    [Fact]
    public void A_line_that_never_comes_times_out_with_exit_code_3()
    {
        // The timeout line is itself step 1, so the wait that fails is 2 of 3. The quit step is
        // not reached, and the quit request checked below comes from the failure.
        var driver = Drive("timeout 2\nlog never logged\nquit");

        _world.Host.RunUntil(() => driver.Failed, 100, UIWorld.Frame);

        Assert.True(_world.Log.Has(LogLevel.Error, "drive: 2/3 timed out: log never logged"));
        Assert.Equal(RoadDriver.FailedExitCode, _world.Host.ExitCode);
        Assert.True(_world.Host.QuitRequested);
    }

    [Fact]
    public void An_optional_box_that_does_not_come_is_skipped_and_lines_from_other_threads_count()
    {
        var driver = Drive("timeout 1\nbox? never -> OK\nlog from a worker\nquit");
        // The worker logs and ends before any frame runs, while the driver is still ahead of its
        // log step. That step must therefore also accept lines logged since the driver began,
        // whatever thread wrote them.
        var worker = new Thread(() => Log.Info("line from a worker thread"));
        worker.Start();
        worker.Join();

        _world.Host.RunUntil(() => driver.Done || driver.Failed, 100, UIWorld.Frame);

        Assert.True(driver.Done);
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 2/4 skipped: box? never -> OK"));
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 4/4 ok: quit"));
        // A skipped optional step is not a failure, so the exit code stays 0.
        Assert.Equal(0, _world.Host.ExitCode);
    }

    [Fact]
    public void Frames_running_out_report_the_waiting_step_and_a_quitting_game_ends_an_ends_step()
    {
        var waiting = Drive("log later");
        _world.Frames(3);
        // The loop stops here without a quit request, so the step still waiting is reported as
        // timed out and the failure code is returned.
        Assert.Equal(RoadDriver.FailedExitCode, waiting.LoopEnded(quitRequested: false));
        Assert.True(_world.Log.Has(LogLevel.Error, "drive: 1/1 timed out: log later"));

        var ends = Drive("ends");
        _world.Frames(3);
        // For an ends step the quit is the expected event: it completes the step, and null means
        // there is no failure code to pass on.
        Assert.Null(ends.LoopEnded(quitRequested: true));
        Assert.True(ends.Done);
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 1/1 ok: ends"));
    }

    [Fact]
    public void A_key_step_presses_and_releases_over_two_frames()
    {
        var seen = new List<(bool Down, bool Up)>();
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        watcher.Seen = seen;
        var driver = Drive("key F12");

        _world.Host.RunUntil(() => driver.Done, 20, UIWorld.Frame);

        // Down and up must show in separate frames, since a press and release within one frame
        // would be recorded as (true, true).
        Assert.Contains((true, false), seen);
        Assert.Contains((false, true), seen);
        Assert.False(_input.GetKey(KeyCode.F12));
    }

    [Fact]
    public void A_pause_step_holds_the_pause_for_its_seconds_and_lets_go()
    {
        var driver = Drive("pause 1\nquit");
        var held = 0;
        _world.Host.RunUntil(() =>
        {
            if (driver.PauseHeld)
            {
                held++;
            }

            return driver.Done;
        }, 100, 0.1f);

        // One second at 0.1 s per frame is 10 frames; one either way is allowed because the
        // condition is checked around the frames where the pause begins and ends.
        Assert.InRange(held, 9, 11);
        Assert.False(driver.PauseHeld);
        Assert.True(_world.Log.Has(LogLevel.Info, "drive: 1/2 ok: pause 1"));
    }

    /// <summary>
    /// Records just the frames in which F12 goes down or up, so frames where it is held or idle add
    /// nothing to the list.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public List<(bool Down, bool Up)>? Seen { get; set; }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.F12) || Input.GetKeyUp(KeyCode.F12))
            {
                Seen?.Add((Input.GetKeyDown(KeyCode.F12), Input.GetKeyUp(KeyCode.F12)));
            }
        }
    }
}
