/*
 * Checks the short popup notices: how many show at once, where they sit, how long they last and
 * what they spawn under. The constructor registers a template with a panel, a background image and
 * a label, from which the notices are made. Kind 1 goes to popupList, with msgList as its waiting
 * queue, and other kinds go to popup2List. The tests read these static lists directly while
 * stepping the world.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.UI;

public sealed class NotifyTextTests : IDisposable
{
    private readonly UIWorld _world = new();

    public NotifyTextTests()
    {
        var root = new SceneObject("NotifyTextUi", typeof(Vexa.Engine.UI.RectTransform));
        var panel = UIBuild.Child(root, "panel", Vector2.Zero, new Vector2(100f, 32f));
        UIBuild.Image(panel, Color.Black);
        UIBuild.Label(UIBuild.Fill(panel, "msg"), string.Empty, 22);
        root.AddComponent<NotifyText>();
        _world.AddTemplate(NotifyTextCache.TemplatePath, root);
    }

    public void Dispose() => _world.Dispose();

    private static List<string> Shown(List<NotifyText> list) => list.Select(n => n.Message).ToList();

    [Fact]
    public void The_fourth_kind_one_notice_waits_and_appears_when_the_first_finishes()
    {
        foreach (var text in new[] { "a", "b", "c", "d" })
        {
            NotifyText.PopupNotifyText(text, 1);
        }

        Assert.Equal(new[] { "a", "b", "c" }, Shown(NotifyText.popupList));
        // Three notices of kind 1 fit on screen, so the fourth is held in msgList.
        Assert.Equal("d", Assert.Single(NotifyText.msgList).msg);

        // Runs until "a" has left the list, for at most 100 frames. Its place is then taken by
        // "d", which empties the queue.
        _world.Host.RunUntil(() => NotifyText.popupList.All(n => n.Message != "a"), 100, UIWorld.Frame);

        Assert.Equal(new[] { "b", "c", "d" }, Shown(NotifyText.popupList));
        Assert.Empty(NotifyText.msgList);
    }

    [Fact]
    public void Notices_shown_together_finish_later_the_more_there_were_before_them()
    {
        var finished = new Dictionary<string, float>();
        foreach (var text in new[] { "a", "b", "c" })
        {
            NotifyText.PopupNotifyText(text, 2);
        }

        var elapsed = 0f;
        while (finished.Count < 3 && elapsed < 10f)
        {
            // Small steps of 0.01 s keep the measured times within the narrow ranges below.
            _world.Host.RunFrames(1, 0.01f);
            elapsed += 0.01f;
            foreach (var text in new[] { "a", "b", "c" })
            {
                // A notice counts as finished the first time its text is missing from the list,
                // and only that first time is recorded.
                if (!finished.ContainsKey(text) && NotifyText.popup2List.All(n => n.Message != text))
                {
                    finished[text] = elapsed;
                }
            }
        }

        // The first lasts about 3 s and each notice shown before another adds about 0.21 s:
        // roughly 3.01, 3.22 and 3.43.
        Assert.InRange(finished["a"], 2.99f, 3.03f);
        Assert.InRange(finished["b"], 3.20f, 3.24f);
        Assert.InRange(finished["c"], 3.41f, 3.45f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(0)]
    public void Every_kind_other_than_one_shares_the_second_line_set(int kind)
    {
        NotifyText.PopupNotifyText("x", kind);

        Assert.Single(NotifyText.popup2List);
        Assert.Empty(NotifyText.popupList);
        var notice = NotifyText.popup2List[0];
        // Kinds 2, 5 and 0 must give the same place and background size, since they share one line
        // set.
        Assert.Equal(new Vector3(240f, -150f, 0f), notice.panel!.LocalPosition);
        Assert.Equal(new Vector2(153f, 23f), notice.bgCtrl!.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_new_notice_lifts_the_ones_on_screen()
    {
        NotifyText.PopupNotifyText("first", 1);
        var first = NotifyText.popupList[0];
        var start = first.panel!.LocalPosition.Y;

        NotifyText.PopupNotifyText("second", 1);
        _world.Frames(5);

        // The older notice rises by 32, the same as the height of the template's panel, while the
        // new one takes the base position at 150.
        Assert.Equal(start + 32f, first.panel.LocalPosition.Y, 2);
        Assert.Equal(150f, NotifyText.popupList[1].panel!.LocalPosition.Y, 2);
    }

    [Fact]
    public void Notices_spawn_under_the_notice_root_which_draws_above_every_panel()
    {
        NotifyText.PopupNotifyText("x", 1);

        var root = _world.Panels.GetNotifyTrans();
        Assert.Equal(root, NotifyText.popupList[0].Transform.Parent);
        Assert.Equal(20000, root.SceneObject.GetComponent<Vexa.Engine.UI.Canvas>()!.SortingOrder);

        NotifyText.ShowPopupNotifyTextPanel(false);
        // Hiding the notices turns off the root's canvas; the check is on the canvas, not on the
        // object's active state.
        Assert.False(root.SceneObject.GetComponent<Vexa.Engine.UI.Canvas>()!.Enabled);
    }
}
