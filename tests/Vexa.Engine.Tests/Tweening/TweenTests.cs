/*
 * Checks tweens as a game would drive them: a test sets one up, runs frames of a fixed length and
 * compares the value with one worked out by hand. Most tests use the helper Float, which moves the
 * shared field _value in a straight line, so that after n frames the value is simple arithmetic.
 * Others tween scene objects or graphics, where the target's life and tweens that share a target
 * matter. Nothing moves between calls to Frames, except where a test completes a tween directly.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so frames add up to delays and durations without
    /// rounding.
    /// </summary>
    private const float Step = 0.25f;
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Both the start and the result of Float tweens: the getter reads it and the setter writes it.
    /// </summary>
    private float _value;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Linear ease is set here so that a tween's progress equals its share of the time played.
    /// </summary>
    private Tween Float(float end, float duration) =>
        Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    private void Frames(int n) => _engine.Host.RunFrames(n, Step);

    /// <summary>
    /// Each loop lasts two frames, so 20 frames are more than enough for three. Yoyo goes back on
    /// every second loop and so ends at 0 after two; Incremental adds 10 per loop, giving 30 after
    /// three. Zero loops play as one.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    [InlineData(0, LoopType.Incremental, 10f)]
    public void Loops_end_where_their_loop_type_leaves_the_value(int loops, LoopType type, float end)
    {
        var done = 0;
        Float(10f, 0.5f).SetLoops(loops, type).OnComplete(() => done++);

        Frames(20);

        Assert.Equal(end, _value, 3);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The frame counts are (delay + 0.5 × loops) / 0.25, so a delay of 0.25 with two loops gives
    /// 1.25 / 0.25 = 5. The delay counts once, not once per loop. Checking one frame earlier
    /// catches a tween that ends too soon.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 2)]
    [InlineData(0.25f, 1, 3)]
    [InlineData(0.25f, 2, 5)]
    [InlineData(0.5f, 3, 8)]
    public void Completion_comes_after_the_delay_and_every_loop(float delay, int loops, int framesToEnd)
    {
        var done = false;
        var tween = Float(10f, 0.5f).SetDelay(delay).SetLoops(loops).OnComplete(() => done = true);

        Frames(framesToEnd - 1);
        Assert.False(done);
        Assert.True(tween.IsActive);

        Frames(1);
        Assert.True(done);
        Assert.False(tween.IsActive);
        Assert.Equal(delay + (0.5f * Math.Max(1, loops)), tween.TotalDuration, 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        _value = 0f;
        Float(10f, 1f).SetDelay(0.5f);
        Frames(1);
        Assert.Equal(0f, _value);

        // Changed while the delay still runs. The next two frames end the delay and play 0.25 s,
        // so the value is 6 + 4 × 0.25 = 7; a start read at creation would give 2.5.
        _value = 6f;
        Frames(2);
        Assert.Equal(6f + ((10f - 6f) * 0.25f), _value, 3);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var done = false;
        var tween = Float(10f, 0.5f).SetLoops(-1).OnComplete(() => done = true);

        // These 25 seconds hold 50 loops. Complete then has no end to jump to, so it must leave
        // the tween active and the callback uncalled.
        Frames(100);
        tween.Complete();

        Assert.False(done);
        Assert.True(tween.IsActive);
        Assert.True(float.IsPositiveInfinity(tween.TotalDuration));
    }

    [Fact]
    public void Kill_stops_without_the_callback_and_kill_with_complete_jumps_to_the_end()
    {
        var done = 0;
        var killed = Float(10f, 1f).OnComplete(() => done++);
        Frames(2);
        killed.Kill();
        Frames(10);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, done);

        // Starts from the 5 left by the killed tween. The counter is shared, so a total of 1 means
        // that only this tween called back.
        var completed = Float(20f, 1f).OnComplete(() => done++);
        Frames(1);
        completed.Kill(complete: true);
        Assert.Equal(20f, _value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_goes_on_when_played()
    {
        var tween = Float(10f, 1f);
        Frames(1);
        tween.Pause();
        // One second passes here; if it were counted, the tween would be at its end after Play
        // rather than at 5.
        Frames(4);
        Assert.Equal(2.5f, _value, 3);

        tween.Play();
        Frames(1);
        Assert.Equal(5f, _value, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        var scaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Float(1f, 1f).SetUpdate(ignoreTimeScale: true);
        // With a time scale of zero, only the tween set to ignore it sees the frames' time.
        Time.TimeScale = 0f;

        Frames(2);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, _value, 3);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_completing()
    {
        var obj = new SceneObject("Target");
        var done = false;
        // No target is set by hand here: the shortcut ties the tween to the object, which is how
        // its destruction can stop it.
        var tween = obj.Transform.TweenLocalMove(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => done = true);
        Frames(1);

        EngineObject.DestroyImmediate(obj);
        Frames(10);

        Assert.False(tween.IsActive);
        Assert.False(done);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_starts_on_the_next_frame()
    {
        Tween? second = null;
        // The first tween lasts exactly one frame. If the new one were stepped in that same frame,
        // the value would already be 2 at the first check instead of 1.
        Float(1f, 0.25f).OnComplete(() => second = Tweens.To(() => _value, v => _value = v, 3f, 0.5f).SetEase(Ease.Linear));

        Frames(1);
        Assert.NotNull(second);
        Assert.Equal(1f, _value, 3);

        Frames(1);
        Assert.Equal(2f, _value, 3);
    }

    [Fact]
    public void Tweens_by_target_can_be_killed_together()
    {
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.TweenAlpha(0f, 1f);
        group.TweenAlpha(0.5f, 2f);

        // Returns how many tweens it stopped. Neither was stepped before, so alpha keeps its 1.
        Assert.Equal(2, Tweens.Kill(group));
        Frames(4);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Killing_with_complete_keeps_the_tweens_the_completions_start_on_the_same_target()
    {
        var obj = new SceneObject("Chain");
        var t = obj.Transform;
        t.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => t.TweenLocalMove(new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear));

        // The completion starts a new tween on the same target while Kill is still at work. Kill
        // must take only the tweens that were there when it was called: the new one then plays
        // 0.75 s and reaches 8 × 0.75 = 6.
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);

        Frames(3);
        Assert.Equal(new Vector3(4, 6, 0), t.LocalPosition);
    }

    // The shortcuts step the same values the general tween would give the same getter and setter.
    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutElastic)]
    public void Shortcut_tweens_give_what_a_general_tween_gives(Ease ease)
    {
        var a = new SceneObject("Shortcut", typeof(RectTransform));
        var b = new SceneObject("General", typeof(RectTransform));
        var ga = a.AddComponent<Image>();
        var gb = b.AddComponent<Image>();
        foreach (var o in new[] { a, b })
        {
            o.Transform.LocalPosition = new Vector3(3, -2, 1);
            o.Transform.LocalScale = new Vector3(0.2f);
        }

        ga.Color = gb.Color = new Color(1, 0.5f, 0.25f, 0.9f);
        a.Transform.TweenLocalMove(new Vector3(-7, 40, 0), 1.3f).SetEase(ease);
        a.Transform.TweenScale(new Vector3(1.2f), 0.7f).SetEase(ease);
        ga.TweenAlpha(0.1f, 0.9f).SetEase(ease);
        var tb = b.Transform;
        Tweens.To(() => tb.LocalPosition, v => tb.LocalPosition = v, new Vector3(-7, 40, 0), 1.3f).SetEase(ease);
        Tweens.To(() => tb.LocalScale, v => tb.LocalScale = v, new Vector3(1.2f), 0.7f).SetEase(ease);
        // The setter changes alpha alone, as the shortcut must, so comparing whole colours also
        // shows that red, green and blue are untouched.
        Tweens.To(() => gb.Color.A, v => gb.Color = gb.Color with { A = v }, 0.1f, 0.9f).SetEase(ease);

        // Frames of 0.21 s do not divide the durations, so each tween ends in the middle of a
        // frame: the scale in the fourth, alpha in the fifth and the move in the seventh. Values
        // must be equal exactly, both on the way and after the end.
        for (var i = 0; i < 8; i++)
        {
            _engine.Host.RunFrames(1, 0.21f);
            Assert.Equal(tb.LocalPosition, a.Transform.LocalPosition);
            Assert.Equal(tb.LocalScale, a.Transform.LocalScale);
            Assert.Equal(gb.Color, ga.Color);
        }
    }

    [Fact]
    public void Rotation_tweens_take_the_shorter_way()
    {
        var obj = new SceneObject("Turner");
        obj.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        obj.Transform.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);

        Frames(2);

        // Half-way from 350 to 10 the short way is 0, not 180.
        var y = MathEx.Wrap360(obj.Transform.LocalEulerAngles.Y);
        // The angle may come out just below 360 or just above 0; taking the smaller distance
        // accepts both, so 359.9 counts as 0.1.
        Assert.True(Math.Min(y, 360f - y) < 1f, $"y = {y}");
    }

    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void Eases_bend_the_middle_of_the_play(Ease ease, float middle) =>
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 4);
}
