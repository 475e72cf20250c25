/*
 * Covers the frame-rate component, both its meter and its limiter, and the back key's quit
 * question. Time never comes from a clock: the tests pass frame times, step lengths and press
 * times themselves. The limiter tests set the meter's last rate directly and then step the limiter
 * one frame at a time, collecting its reports in a list. The constructor resets the engine and
 * sets quality level 0, whose target frame rate fixes the window length that these tests count on.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Platform;

/// <summary>The frame-rate meter and limiter, and the back key's panel, quit question and timing.</summary>
public sealed class FrameRateAndBackKeyTests : IDisposable
{
    public FrameRateAndBackKeyTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        QualitySettings.SetQualityLevel(0);
    }

    public void Dispose()
    {
    }

    private static Fps NewLimiter(List<(Fps.Status, int)> heard, int interval = 5, long limit = 10, float unlock = 2f)
    {
        var fps = new SceneObject("fps").AddComponent<Fps>();
        fps.SetLimitData(interval, limit, unlock, (s, v) => heard.Add((s, v)));
        return fps;
    }

    // Frames at a steady reading: the meter's last rate is set directly, one limiter step per frame.
    private static void Frames(Fps fps, long reading, int count, float dt = 1f / 30)
    {
        // The last rate is a static field shared between Fps instances, so it is set anew before
        // each run of frames.
        Fps.mLastFps = reading;
        for (var i = 0; i < count; i++)
        {
            fps.Limit(dt);
        }
    }

    [Fact]
    public void Windows_are_the_interval_times_the_target_frame_rate()
    {
        var fps = NewLimiter([]);

        // An interval of 5 seconds at 30 frames a second gives 150 frames, the window length the
        // tests below step through.
        Assert.Equal(150, fps.maxFrameCount);
    }

    [Fact]
    public void Low_then_recovered_readings_report_once_each_then_rest_before_a_fresh_window()
    {
        var heard = new List<(Fps.Status, int)>();
        var fps = NewLimiter(heard);

        Frames(fps, 9, 150);
        // Two more full windows at 9 add no report, since the limited state has already been
        // announced.
        Frames(fps, 9, 300);
        Assert.Equal([(Fps.Status.Limited, 9)], heard);

        Frames(fps, 20, 150);
        Assert.Equal((Fps.Status.UnlockLimit, 20), heard[^1]);

        // Two seconds of rest take no samples, then a fresh window starts.
        Frames(fps, 5, 7, 0.25f);
        Assert.Equal(Fps.Status.UnlockLimit, fps.mCurStatus);
        // Seven steps of 0.25 s make 1.75 s, still short of the 2 s rest; this eighth step reaches
        // 2 s and clears the state and the frame count.
        Frames(fps, 5, 1, 0.25f);
        Assert.Equal((Fps.Status.None, 0), (fps.mCurStatus, fps.curFrameCount));
        // A reading equal to the limit of 10 still counts as low.
        Frames(fps, 10, 150);
        Assert.Equal((Fps.Status.Limited, 10), heard[^1]);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_pause_or_new_limits_mid_window_start_the_window_empty()
    {
        var heard = new List<(Fps.Status, int)>();
        var fps = NewLimiter(heard);
        Frames(fps, 9, 100);

        // The pause has to empty the window: the 100 frames before and the 100 after would
        // otherwise pass 150 and report a limit.
        EngineHost.Current.SetPaused(true);
        Frames(fps, 9, 100);
        EngineHost.Current.SetPaused(false);
        Frames(fps, 9, 100);
        Assert.Empty(heard);

        fps.SetLimitData(5, 10, 2f, (s, v) => heard.Add((s, v)));
        Assert.Equal((0, 0L), (fps.curFrameCount, fps.totalFps));
    }

    /// <summary>
    /// The rate is frames over elapsed time once at least a second has gone by. In the second case
    /// six frames over 2000 ms give 3; in the third, 999 ms is too short and the rate stays 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 500, 1000 }, 3L)]
    [InlineData(new long[] { 1000, 1200, 1400, 1600, 1800, 3000 }, 3L)]
    [InlineData(new long[] { 0, 999 }, 0L)]
    public void The_meter_counts_frames_per_elapsed_second(long[] times, long rate)
    {
        var fps = new SceneObject("fps").AddComponent<Fps>();
        Fps.mLastFps = 0;
        fps.mLastFrameTime = 0;
        fps.mFrameCount = 0;
        foreach (var t in times)
        {
            // The shift of one keeps the first time from being 0, the value mLastFrameTime was
            // just reset to.
            fps.Meter(t + 1);
        }

        Assert.Equal(rate, Fps.mLastFps);
    }

    /// <summary>
    /// The colour changes just above 15 and just above 25, so 15 and 25 still belong to the lower
    /// band.
    /// </summary>
    [Theory]
    [InlineData(15L, 1f, 0f)]
    [InlineData(16L, 1f, 0.92156863f)]
    [InlineData(25L, 1f, 0.92156863f)]
    [InlineData(26L, 0f, 1f)]
    public void The_read_out_colour_follows_the_rate(long rate, float r, float g)
    {
        var c = Fps.ReadOutColor(rate);

        Assert.Equal((r, g), (c.R, c.G));
    }

    private static EscapeQuit NewBackKey() => new SceneObject("managers").AddComponent<EscapeQuit>();

    /// <summary>
    /// A press counts only when a second has passed since the last one that counted, starting from
    /// time 0. So 0.5 does nothing, 1.5 after 1.0 is ignored, 2.0 closes the question and 3.0 opens
    /// it again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5 }, 0)]
    [InlineData(new[] { 1.0 }, 1)]
    [InlineData(new[] { 1.0, 1.5 }, 1)]
    [InlineData(new[] { 1.0, 2.0 }, 0)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 1)]
    public void Presses_open_and_close_the_quit_question_a_second_apart(double[] presses, int open)
    {
        var key = NewBackKey();
        foreach (var t in presses)
        {
            key.OnBackPressed(t);
        }

        Assert.Equal(open, MessageBox.Open.Count);
        Assert.Equal(open == 1, key.showExit);
        Assert.False(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void Yes_on_the_quit_question_quits_the_game()
    {
        var key = NewBackKey();
        key.OnBackPressed(1.0);

        var box = Assert.Single(MessageBox.Open);
        Assert.Equal(MessageBoxButtons.YesNoCustomText, box.Buttons);
        box.Press(DialogResult.Yes);

        Assert.True(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void The_second_press_closes_its_own_question_not_a_later_box()
    {
        var key = NewBackKey();
        key.OnBackPressed(1.0);
        var question = MessageBox.Open[0];
        // This box is opened after the question, so closing whichever box is newest would take the
        // wrong one; the key has to remember its own.
        var other = MessageBox.Show("another question", null, MessageBoxButtons.OK);

        key.OnBackPressed(2.0);

        Assert.DoesNotContain(question, MessageBox.Open);
        Assert.Contains(other!, MessageBox.Open);
        Assert.False(key.showExit);
    }
}
