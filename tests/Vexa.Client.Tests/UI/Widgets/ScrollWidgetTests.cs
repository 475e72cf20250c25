/*
 * Checks the scrolling widgets: the RepeatListView number drum, the ScrollRectLimit clamp and the
 * BackGround2DMove pair of looping backgrounds. Drum builds a list with one text per child, sets
 * its range while inactive and gives it a first value; Shown reads the texts from first to last.
 * The drum tests act through SetValue and pointer events and need no frames, whereas the limit and
 * the backgrounds do their work as frames pass.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class ScrollWidgetTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static RepeatListView Drum(int children = 5, int min = 0, int max = 10)
    {
        var go = new SceneObject("Drum", typeof(RectTransform));
        for (var i = 0; i < children; i++)
        {
            var child = new SceneObject("n" + i, typeof(RectTransform));
            child.AddComponent<Text>();
            child.Transform.SetParent(go.Transform, false);
        }

        // The range is set on the object before the drum wakes, as a template would.
        go.SetActive(false);
        var drum = go.AddComponent<RepeatListView>();
        drum.minNum = min;
        drum.maxNum = max;
        go.SetActive(true);
        drum.SetValue(min);
        return drum;
    }

    private static string[] Shown(RepeatListView drum) => drum.textArray!.Select(t => t!.Value).ToArray();

    /// <summary>
    /// Values are clamped to 0..10 first, so 15 acts as 10 and -3 as 0. The five texts then run
    /// from two below the value to two above, wrapping past the ends: for 10 that is 8, 9, 10, 0,
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "08", "09", "10", "00", "01" }, "10")]
    [InlineData(15, new[] { "08", "09", "10", "00", "01" }, "10")]
    [InlineData(-3, new[] { "09", "10", "00", "01", "02" }, "00")]
    [InlineData(7, new[] { "05", "06", "07", "08", "09" }, "07")]
    public void The_drum_wraps_around_the_value_in_the_middle(int value, string[] shown, string middle)
    {
        var drum = Drum();
        drum.SetValue(value);
        Assert.Equal(shown, Shown(drum));
        Assert.Equal(middle, drum.GetValue());
    }

    /// <summary>
    /// A step needs 20 units of travel: 19 does nothing, 45 still moves only one step, and -20 goes
    /// one step back.
    /// </summary>
    [Theory]
    [InlineData(19f, "05")]
    [InlineData(20f, "06")]
    [InlineData(45f, "06")]
    [InlineData(-20f, "04")]
    public void One_drag_event_turns_the_drum_at_most_one_step(float dy, string middle)
    {
        var drum = Drum();
        drum.SetValue(5);
        drum.OnPointerDown(new PointerEventData { Position = new Vector2(0f, 100f) });
        drum.OnDrag(new PointerEventData { Position = new Vector2(0f, 100f + dy) });
        Assert.Equal(middle, drum.GetValue());
    }

    [Fact]
    public void A_drum_whose_minimum_is_above_its_maximum_is_refused_with_a_log_line()
    {
        var drum = Drum(min: 0, max: 10);
        drum.SetValue(4);
        drum.minNum = 12;
        drum.SetValue(3);
        // The refused call leaves the earlier value in place instead of showing part of an invalid
        // range.
        Assert.Equal("04", drum.GetValue());
        Assert.True(_world.Log.Has(LogLevel.Warning, "minNum 12 is above maxNum 10"));
    }

    /// <summary>
    /// X is touched only when Y is out of range: at y = 50 the 30 survives, while snapping y to 0
    /// or 100 also sets x to 0.
    /// </summary>
    [Theory]
    [InlineData(30f, -5f, 0f, 0f)]
    [InlineData(30f, 50f, 30f, 50f)]
    [InlineData(30f, 140f, 0f, 100f)]
    public void The_scroll_limit_snaps_the_rectangle_into_its_range(float x, float y, float ex, float ey)
    {
        var go = new SceneObject("Content", typeof(RectTransform));
        var limit = go.AddComponent<ScrollRectLimit>();
        limit.minY = 0f;
        limit.maxY = 100f;
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        _world.Frames();
        Assert.Equal(new Vector3(ex, ey, 0f), go.Transform.LocalPosition);
    }

    [Fact]
    public void The_two_backgrounds_stay_one_distance_apart_and_the_first_jumps_behind_the_second()
    {
        var root = new SceneObject("Root", typeof(RectTransform));
        var bg1 = (RectTransform)new SceneObject("bg1", typeof(RectTransform)).Transform;
        var bg2 = (RectTransform)new SceneObject("bg2", typeof(RectTransform)).Transform;
        // Both rectangles are assigned while the root is inactive, so they are there when
        // activation places them.
        root.SetActive(false);
        var move = root.AddComponent<BackGround2DMove>();
        move.bg1Rt = bg1;
        move.bg2Rt = bg2;
        root.SetActive(true);

        // The distance is the applied screen width; whichever it is, the two stay that far apart.
        var d = move.Distance;
        Assert.Equal(d, bg2.LocalPosition.X - bg1.LocalPosition.X, 3);

        // 400 units a second at 0.1 s frames: 40 a frame, until bg1 has passed −d.
        var frames = (int)MathF.Floor(d / 40f) + 1;
        for (var i = 0; i < frames; i++)
        {
            _world.Frames();
            // The order must hold even in the loop's last frame, because the jump comes one frame
            // after bg1 has passed the limit.
            Assert.Equal(d, bg2.LocalPosition.X - bg1.LocalPosition.X, 2);
        }

        _world.Frames();
        Assert.True(bg1.LocalPosition.X > bg2.LocalPosition.X, $"{bg1.LocalPosition.X} vs {bg2.LocalPosition.X}");
        // The gap is the same distance with the order reversed, so the jump leaves neither a seam
        // nor an overlap.
        Assert.Equal(d, bg1.LocalPosition.X - bg2.LocalPosition.X, 2);
    }
}
