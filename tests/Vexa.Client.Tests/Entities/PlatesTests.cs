/*
 * Checks the speech bubble, the NPC head plate and the offset table for mounts. Bubble tests
 * assemble their object by hand through MakeBubble, while plate tests go through MakeNpcPlate,
 * which instantiates a prefab, gives it an owner and lets two frames pass. A test that needs a
 * world opens it before calling its helper, then moves time forward by running a counted number of
 * frames and reads the plate's public fields. The height and offset theories call static functions
 * and need no world.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Entities;

public sealed class PlatesTests
{
    /// <summary>
    /// Stands in for a prefab: holder, bubble and text are nested as RectTransforms, and
    /// m_talkContent is assigned by hand because nothing else fills it here. The bubble's object is
    /// already inactive when it is returned, so a test has to call ShowTalk before it looks for
    /// anything visible.
    /// </summary>
    private static Bubble MakeBubble()
    {
        ComponentRegistry.Register<Text>();
        var holder = new SceneObject("holder", typeof(RectTransform));
        var obj = new SceneObject("bubble", typeof(RectTransform));
        obj.Transform.SetParent(holder.Transform, false);
        var text = new SceneObject("content", typeof(RectTransform));
        text.Transform.SetParent(obj.Transform, false);
        var content = text.AddComponent<Text>();
        var bubble = obj.AddComponent<Bubble>();
        bubble.m_talkContent = content;
        return bubble;
    }

    /// <summary>
    /// Above the minimum, the height is the text height plus 31: 48 gives 79 and 70 gives 101. 24
    /// lies exactly on the edge, since 24 + 31 = 55, and 20 would give 51 but is raised to 55.
    /// </summary>
    [Theory]
    [InlineData(20, 55)]
    [InlineData(24, 55)]
    [InlineData(48, 79)]
    [InlineData(70, 101)]
    public void ABubbleIsOneRowHighUntilItsTextNeedsMore(float preferredHeight, float height) =>
        Assert.Equal(height, Bubble.HeightFor(preferredHeight));

    [Fact]
    public void ABubbleStartsHiddenAndSizesItselfToItsLine()
    {
        using var world = new EntityWorld(ground: false);
        var bubble = MakeBubble();
        Assert.False(bubble.SceneObject.ActiveSelf);
        // The literal holds a backslash followed by the letter n, two characters, and ShowTalk has
        // to turn them into one real line break before the text is measured.
        bubble.ShowTalk("Hello\\nthere", 3, null);
        Assert.True(bubble.SceneObject.ActiveSelf);
        var text = bubble.m_talkContent!;
        Assert.Equal("Hello\nthere", text.Value);
        var rt = (RectTransform)bubble.Transform;
        Assert.Equal(text.PreferredWidth + Bubble.SidePadding, rt.SizeDelta.X, 3);
        Assert.Equal(Bubble.HeightFor(text.PreferredHeight), rt.SizeDelta.Y, 3);
        // The text's own rect takes the bare preferred size; the padding belongs to the bubble's
        // rect alone.
        Assert.Equal(new Vector2(text.PreferredWidth, text.PreferredHeight), ((RectTransform)text.Transform).SizeDelta);
    }

    [Fact]
    public void ABubbleClosesWhenItsTimeHasPassedAndCallsItsCloseActionOnce()
    {
        using var world = new EntityWorld(ground: false);
        var bubble = MakeBubble();
        var closed = 0;
        bubble.ShowTalk("a", 3, () => closed++);
        // 29 frames of 0.1 s make 2.9 s, just short of the 3 s limit. The next two reach 3.1 s, so
        // the result does not hang on how the float sum rounds at exactly 3.
        world.Host.RunFrames(29, 0.1f);
        Assert.True(bubble.SceneObject.ActiveSelf);
        world.Host.RunFrames(2, 0.1f);
        Assert.False(bubble.SceneObject.ActiveSelf);
        world.Host.RunFrames(10, 0.1f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ANewLineReplacesTheShowingOneRestartsTheTimeAndTheCloseAction()
    {
        using var world = new EntityWorld(ground: false);
        var bubble = MakeBubble();
        var (first, second) = (0, 0);
        bubble.ShowTalk("a", 2, () => first++);
        // The second line starts at 1.5 s. After 15 more frames the clock is at 3.0 s, past the
        // first line's end at 2 s but before the new end at 3.5 s, so a bubble still open proves
        // the restart. The replaced close action is dropped, not called early.
        world.Host.RunFrames(15, 0.1f);
        bubble.ShowTalk("b", 2, () => second++);
        world.Host.RunFrames(15, 0.1f);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal("b", bubble.m_talkContent!.Value);
        world.Host.RunFrames(10, 0.1f);
        Assert.Equal((0, 1), (first, second));
    }

    /// <summary>
    /// The template is parked before it is instantiated, and the two frames at the end let the
    /// placement run with its owner already set. PlateFixture.Sprites is later read as pairs of
    /// sprite name and atlas.
    /// </summary>
    private static NpcHeadTitle MakeNpcPlate(EntityWorld world)
    {
        PlateFixture.Install();
        var template = Vexa.Client.Data.TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>("Prefab/Gui/common/NpcHeadTitle")!)!;
        var plate = EngineObject.Instantiate(template).GetComponent<NpcHeadTitle>()!;

        // A plate without an owner frees itself at its first placement.
        plate.SetOwerRT(new SceneObject("owner").Transform);
        world.Frames(2);
        return plate;
    }

    /// <summary>
    /// States 1 and 3 share one sprite and differ only in the grey flag, which is read from
    /// GrayCount under the mark's instance id. State 0 expects no sprite, which holds because each
    /// case gets a fresh plate.
    /// </summary>
    [Theory]
    [InlineData(0, false, null, false)]
    [InlineData(1, true, NpcHeadTitle.TaskMarkSprite, false)]
    [InlineData(2, true, NpcHeadTitle.GiftSprite, false)]
    [InlineData(3, true, NpcHeadTitle.TaskMarkSprite, true)]
    public void TaskMarksShowTheirSpriteInColourOrGreyed(int state, bool shown, string? sprite, bool gray)
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        plate.SetTaskMark(state);
        var mark = plate.m_taskMark!;
        Assert.Equal(shown, mark.SceneObject.ActiveSelf);
        Assert.Equal(sprite, mark.Sprite?.Name);
        if (sprite is not null)
        {
            Assert.Contains((sprite, NpcHeadTitle.NpcAtlas), PlateFixture.Sprites);
            Assert.Equal(new Vector2(mark.Sprite!.Rect.Width, mark.Sprite.Rect.Height), mark.RectTransform.SizeDelta);
            Assert.Equal(gray, Vexa.Client.Core.Util.GrayCount.ContainsKey(mark.SceneObject.InstanceId));
        }
    }

    [Fact]
    public void AnUnknownTaskMarkLeavesTheMarkAsItWas()
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        plate.SetTaskMark(2);
        // State 2 comes first so that hiding the mark or swapping its sprite on the unknown value
        // 4 would show up in the assertions.
        plate.SetTaskMark(4);
        Assert.True(plate.m_taskMark!.SceneObject.ActiveSelf);
        Assert.Equal(NpcHeadTitle.GiftSprite, plate.m_taskMark.Sprite!.Name);
    }

    [Fact]
    public void ACountdownShowsEachSecondDownToZeroAndARestartBeginsAgainAtOnce()
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        var seen = new List<string>();
        plate.SetLeftTime(true, 3);
        for (var i = 0; i < 60; i++)
        {
            var v = plate.m_leftTime!.Value;
            // Only changes are recorded, and the value is read before each frame, so the starting
            // "3s" is caught too. 60 frames cover 6 s, twice the countdown, which shows that it
            // stops at "0s" and does not go below.
            if (seen.Count == 0 || seen[^1] != v)
            {
                seen.Add(v);
            }

            world.Host.RunFrames(1, 0.1f);
        }

        Assert.Equal(["3s", "2s", "1s", "0s"], seen);
        Assert.True(plate.m_leftTime!.SceneObject.ActiveSelf);

        // No frame runs between the restart and the check, so SetLeftTime itself must write the
        // text. The 1.1 s that follow take it down by one step.
        plate.SetLeftTime(true, 5);
        Assert.Equal("5s", plate.m_leftTime.Value);
        world.Host.RunFrames(11, 0.1f);
        Assert.Equal("4s", plate.m_leftTime.Value);
        plate.SetLeftTime(false, 0);
        Assert.False(plate.m_leftTime.SceneObject.ActiveSelf);
        // Three more seconds leave "4s" in place: switching the countdown off stops it as well as
        // hiding it.
        world.Host.RunFrames(30, 0.1f);
        Assert.Equal("4s", plate.m_leftTime.Value);
    }

    [Fact]
    public void AnEmptyTitleHidesTheLineAndAnEmptyImageNameKeepsTheImage()
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        plate.SetTitle("Elder");
        Assert.True(plate.m_title!.SceneObject.ActiveSelf);
        plate.SetTitle("");
        Assert.False(plate.m_title.SceneObject.ActiveSelf);

        // A named image is set first, so the final check can tell a kept sprite from one that was
        // never there.
        plate.SetImageTitle("title_guide");
        plate.SetImageTitle("");
        Assert.Equal("title_guide", plate.m_imageTitle!.Sprite!.Name);
        Assert.Contains(("title_guide", TitlePlate.TitleAtlas), PlateFixture.Sprites);
    }

    [Fact]
    public void ThePlateBringsItsBubbleAndSpeechGoesIntoIt()
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        var bubble = Assert.IsType<Bubble>(plate.m_bubble);
        // The offset of 67 is carried by the bubble's parent, so the parent's local position is
        // what gets checked.
        Assert.Equal(new Vector3(0, 67, 0), bubble.Transform.Parent!.LocalPosition);
        plate.ShowTalk("Welcome", 2);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal("Welcome", bubble.m_talkContent!.Value);
    }

    [Fact]
    public void APlateWhoseOwnerIsGoneFreesItself()
    {
        using var world = new EntityWorld(ground: false);
        var plate = MakeNpcPlate(world);
        plate.SetTitle("x");
        // The plate has to survive a frame while its owner lives, so that its end below can be put
        // down to the owner's destruction.
        world.Frames(1);
        Assert.True(plate.IsAlive());
        EngineObject.DestroyImmediate(plate.m_owerRT!.SceneObject);
        world.Frames(2);
        Assert.False(plate.IsAlive());
    }

    /// <summary>
    /// Only the z axis differs between mounts here, and ids without an offset of their own, such as
    /// 12345, get zero.
    /// </summary>
    [Theory]
    [InlineData(30008, 0, 0, -1.3f)]
    [InlineData(30019, 0, 0, -1.2f)]
    [InlineData(30001, 0, 0, 0)]
    [InlineData(12345, 0, 0, 0)]
    public void MountsSitAtTheirOwnOffsetUnderTheRider(int horse, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), Horse.MountOffset(horse));
}
