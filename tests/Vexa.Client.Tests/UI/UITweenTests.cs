/*
 * Checks the fade, position, rotation and scale tweens: playing forward and back, delays, loops,
 * pausing, killing, starting by themselves and shifting on wide screens. Make builds a tween on a
 * fresh object, and Kind pairs one with its end points and a reader for the animated value, so one
 * test can cover all four. Time moves only through UIWorld.Frames, 0.1 seconds a frame, so the
 * frame counts in the tests follow from the durations. Callbacks are counted to show that an end
 * is reported once or not at all.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class UITweenTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The default of half a second is five frames, and linear easing makes a part-way value
    /// proportional to the time passed. The CanvasGroup goes on before the tween, because Kind
    /// reads the fade's canvasGroup straight after this returns.
    /// </summary>
    private static T Make<T>(float time = 0.5f) where T : UITween, new()
    {
        var obj = new SceneObject("Tweened", typeof(RectTransform));
        obj.AddComponent<CanvasGroup>();
        var tween = obj.AddComponent<T>();
        tween.time = time;
        tween.ease = Vexa.Engine.Tweening.Ease.Linear;
        return tween;
    }

    public static TheoryData<string> Kinds() => new() { "fade", "position", "rotation", "scale" };

    /// <summary>
    /// The reader looks at the live object on each call, so the same function serves before, during
    /// and after a play. A fade has only one number, which travels in X with Y and Z at zero so
    /// that Near can compare it like the others.
    /// </summary>
    private static (UITween Tween, Func<Vector3> Value, Vector3 From, Vector3 To) Kind(string kind)
    {
        switch (kind)
        {
            case "fade":
                {
                    var t = Make<UITweenFade>();
                    t.from = 0.2f;
                    t.to = 0.9f;
                    var group = t.canvasGroup!;
                    return (t, () => new Vector3(group.Alpha, 0f, 0f), new Vector3(0.2f, 0f, 0f), new Vector3(0.9f, 0f, 0f));
                }

            case "position":
                {
                    var t = Make<UITweenPosition>();
                    t.from = new Vector3(0f, -30f, 0f);
                    t.to = new Vector3(10f, 5f, 0f);
                    return (t, () => t.Transform.LocalPosition, t.from, t.to);
                }

            case "rotation":
                {
                    var t = Make<UITweenRotation>();
                    t.from = new Vector3(0f, 0f, 10f);
                    t.to = new Vector3(0f, 0f, 80f);
                    return (t, () => t.Transform.LocalEulerAngles, t.from, t.to);
                }

            default:
                {
                    var t = Make<UITweenScale>();
                    t.from = new Vector3(0.5f);
                    t.to = new Vector3(2f);
                    return (t, () => t.Transform.LocalScale, t.from, t.to);
                }
        }
    }

    /// <summary>
    /// Compares by distance, since float steps and the conversion of angles rarely land exactly on
    /// the end point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_plays_to_its_end_and_back_with_one_callback_per_play(string kind)
    {
        var (tween, value, from, to) = Kind(kind);
        var forward = 0;
        var reverse = 0;
        tween.onFinished = () => forward++;
        tween.onReverseFinished = () => reverse++;

        tween.Play();
        // The start value must be in place as soon as Play returns, before any frame has run; the
        // reverse play is held to the same at its own start.
        Near(from, value());
        Assert.True(tween.isPlaying);
        // Ten frames are twice the length of the tween, which leaves room for a callback sent too
        // often to show up in the counts.
        _world.Frames(10);
        Near(to, value());
        Assert.False(tween.isPlaying);

        tween.PlayReverse();
        Near(to, value());
        _world.Frames(10);
        Near(from, value());

        // Both the tween and the timed call report each completion; the callbacks still ran once.
        Assert.Equal(1, forward);
        Assert.Equal(1, reverse);
        // The count stands at 1 after a forward and a reverse play, so it is not a running total
        // of both.
        Assert.Equal(1, tween.finishedCount);
    }

    [Fact]
    public void Play_twice_starts_one_tween_and_reset_then_play_starts_again_from_the_start()
    {
        var tween = Make<UITweenScale>();
        tween.to = new Vector3(3f);
        tween.Play();
        var first = tween.tweener;
        _world.Frames(2);

        // A play while one is running is ignored: the tweener stays the same object. Only after
        // Reset does Play make a new one.
        tween.Play();
        Assert.Same(first, tween.tweener);

        tween.Reset();
        Assert.Equal(Vector3.One, tween.Transform.LocalScale);
        tween.Play();
        Assert.NotSame(first, tween.tweener);
    }

    /// <summary>
    /// The last number is the delay plus all loops in frames: 0.3 + 0.5 seconds is 8, three loops
    /// of 0.5 are 15, and 0.2 + 2 x 0.5 is 12. A loop value of 0 plays once, and 3 means three
    /// plays in all, not three repeats after the first.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, 8)]
    [InlineData(0f, 3, 15)]
    [InlineData(0.2f, 2, 12)]
    public void A_delayed_or_looping_tween_reports_its_end_after_the_delay_and_every_loop(float delay, int loops, int frames)
    {
        var tween = Make<UITweenFade>();
        tween.delayTime = delay;
        tween.loop = loops;
        var done = 0;
        tween.onFinished = () => done++;

        tween.Play();
        // One frame short of the end nothing may be reported, and one frame past it the callback
        // must have come. The frame on either side absorbs rounding in the summed frame times.
        _world.Frames(frames - 1);
        Assert.Equal(0, done);
        Assert.True(tween.isPlaying);

        _world.Frames(2);
        Assert.Equal(1, done);
        Assert.False(tween.isPlaying);
        Assert.Equal(1f, tween.canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void An_endless_tween_never_reports_an_end()
    {
        var tween = Make<UITweenFade>();
        tween.loop = -1;
        var done = false;
        tween.onFinished = () => done = true;

        tween.Play();
        // Sixty frames are six seconds, enough for twelve rounds of the half-second tween.
        _world.Frames(60);

        Assert.False(done);
        Assert.True(tween.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_and_kill_stop_without_a_callback_and_without_jumping_to_the_end(bool kill)
    {
        var tween = Make<UITweenPosition>();
        tween.to = new Vector3(100f, 0f, 0f);
        var done = false;
        tween.onFinished = () => done = true;
        tween.Play();
        _world.Frames(2);

        if (kill)
        {
            tween.Kill();
        }
        else
        {
            tween.Pause();
        }

        _world.Frames(20);
        Assert.False(done);
        Assert.False(tween.isPlaying);
        // Two of the five frames at linear speed bring X to about 40 of 100. The range allows one
        // frame's worth of 20 divided evenly around that, and a jump to the end would give 100.
        Assert.InRange(tween.Transform.LocalPosition.X, 30f, 50f);
    }

    [Fact]
    public void A_fade_without_a_canvas_group_leaves_alpha_alone_and_does_not_fail()
    {
        var obj = new SceneObject("Bare", typeof(RectTransform));
        var fade = obj.AddComponent<UITweenFade>();
        var done = false;
        fade.onFinished = () => done = true;
        fade.time = 0.2f;

        // Both calls have to cope with the missing group, and the end is still reported although
        // there is no alpha to move.
        fade.Reset();
        fade.Play();
        _world.Frames(5);

        Assert.Null(fade.canvasGroup);
        Assert.True(done);
    }

    [Fact]
    public void Start_play_and_enable_play_start_by_themselves()
    {
        var obj = new SceneObject("Auto", typeof(RectTransform));
        // The object is inactive while the components go on, so both flags are set before anything
        // wakes.
        obj.SetActive(false);
        var onStart = obj.AddComponent<UITweenScale>();
        onStart.isStartPlay = true;
        var onEnable = obj.AddComponent<UITweenRotation>();
        onEnable.isEnablePlay = true;

        obj.SetActive(true);
        // Enabling starts a play at once, while the start play waits for the next frame. State is
        // 0 when idle and 1 during a forward play.
        Assert.Equal(1, onEnable.state);
        Assert.Equal(0, onStart.state);
        _world.Frames();
        Assert.Equal(1, onStart.state);
    }

    [Fact]
    public void On_a_screen_as_wide_as_the_design_the_slide_keeps_its_points()
    {
        ScreenFit.Current = () => new ScreenFit(1280, 720, 1280, 720);
        var canvas = UIBuild.CanvasRoot("Wide", 0);
        var child = UIBuild.Child(canvas, "Slide", Vector2.Zero, new Vector2(10f, 10f));
        child.SetActive(false);
        var slide = child.AddComponent<UITweenPosition>();
        Assert.Equal(Vector3.Zero, slide.from);
    }

    [Theory]
    [InlineData(UITweenPosition.Edge.Left, -1f)]
    [InlineData(UITweenPosition.Edge.Right, 1f)]
    [InlineData(UITweenPosition.Edge.Top, 0f)]
    public void On_a_wider_screen_left_and_right_slides_reach_further_out(UITweenPosition.Edge edge, float sign)
    {
        ScreenFit.Current = () => new ScreenFit(1580, 720, 1280, 720, 10f);
        var template = UIBuild.CanvasRoot("Wide", 0);
        var child = UIBuild.Child(template, "Slide", Vector2.Zero, new Vector2(10f, 10f));
        var authored = child.AddComponent<UITweenPosition>();
        authored.anchor = edge;
        // These are set after AddComponent and hold the plain, unshifted points, which the copy
        // then takes over and shifts.
        authored.from = new Vector3(-100f, 0f, 0f);
        authored.to = new Vector3(50f, 0f, 0f);

        // A copy wakes with the authored values, as a panel made from its template does.
        var copy = EngineObject.Instantiate(template).GetComponentInChildren<UITweenPosition>()!;

        // Works out to 1.5 x 300 / 3 + 10 = 160. Left therefore runs from -260 to -110, Right from
        // 60 to 210, and Top keeps -100 and 50 because its sign is 0.
        var offset = (1080f / 720f * (1580f - 1280f) / 3f) + 10f;
        Assert.Equal(-100f + (sign * offset), copy.from.X, 2);
        Assert.Equal(50f + (sign * offset), copy.to.X, 2);
    }
}
