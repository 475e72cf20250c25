/*
 * Tests the name plate shown over an entity: its HP bars, icons, name colours, timed sign, speech
 * bubble, reset, pooling and placement on screen. HeadInfoFixture registers the plate components
 * and templates and makes plates that already have a target and a kind. Tests of content and
 * pooling run in an EntityWorld without ground, while the two that need a follow camera use a
 * CameraWorld and the real panels. In both cases the world comes first, then Install, then the
 * plates, and time passes only when a test runs frames.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Tests.Cameras;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Entities;

/// <summary>The sample's name-plate templates as built-in resources, beside the other plate templates.</summary>
internal static class HeadInfoFixture
{
    public const string PlatePath = "Prefab/Gui/common/HeadInfo";
    public const string PetPlatePath = "Prefab/Gui/common/HeadInfo_pet";

    /// <summary>
    /// Builds on PlateFixture, which has to be installed first for the other plate templates and
    /// the recorded sprites. The three templates are read from the sample's files, so a missing
    /// file throws here and not later in a test.
    /// </summary>
    public static void Install()
    {
        PlateFixture.Install();
        ComponentRegistry.Register<RectTransform>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Outline>();
        ComponentRegistry.Register<HeadInfo>();
        ComponentRegistry.Register<HeadInfoClick>();
        ComponentRegistry.Register<Bubble>();
        foreach (var name in new[] { "HeadInfo", "HeadInfo_pet", "Bubble_Pet" })
        {
            var file = Path.Combine(BootWorld.SampleContent(), "ui", "Prefab", "Gui", "common", name + ".json");
            BuiltinResources.Register("Prefab/Gui/common/" + name, ObjectTemplate.FromJson(name, File.ReadAllText(file)));
        }
    }

    /// <summary>
    /// Gives a parked template to copy from, for Instantiate or for a pool's Spawn. The path must
    /// have been registered, by Install for the two plate paths above.
    /// </summary>
    public static SceneObject Template(string path = PlatePath) =>
        Vexa.Client.Data.TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(path)!)!;

    /// <summary>A plate following a fresh object, under <paramref name="parent"/> when one is given.</summary>
    public static HeadInfo Make(EntityBase.EntityType kind = EntityBase.EntityType.EntityType_Monster, Transform? parent = null)
    {
        // Neither Init nor Reuse is called here, so a test that depends on one of them calls it
        // itself, after it has set up the target.
        var plate = EngineObject.Instantiate(Template()).GetComponent<HeadInfo>()!;
        if (parent is not null)
        {
            // Keeps the plate's local layout under the new parent instead of recomputing it to
            // hold its world position.
            plate.Transform.SetParent(parent, worldPositionStays: false);
        }

        plate.target = new SceneObject("target").Transform;
        plate.entityType = kind;
        return plate;
    }
}

public sealed class HeadInfoTests : IDisposable
{
    /// <summary>
    /// The setting is static and one test changes it. xUnit makes a new instance for each test
    /// case, so the value is read before the case runs and Dispose restores it afterwards.
    /// </summary>
    private readonly int _blockTitle = UserSetting.blockUserTitle;

    public void Dispose()
    {
        UserSetting.blockUserTitle = _blockTitle;
    }

    /// <summary>
    /// Plates need no walkable surface, so the ground is left out. The caller disposes the world.
    /// </summary>
    private static EntityWorld World()
    {
        var world = new EntityWorld(ground: false);
        HeadInfoFixture.Install();
        return world;
    }

    /// <summary>
    /// The numbers are the trailing bar's value at 0.1, 0.95 and 2 seconds. In the first row it
    /// starts at 1 and must end at 0.6: at 0.1 s it still holds, at 0.95 s it is 0.75 s into the
    /// 1.5 s slide, which is half way and gives 0.8, and at 2 s the slide is over. In the last row
    /// the same half way point between 1 and 0.5 gives 0.75.
    /// </summary>
    [Theory]
    // A drop with the tween asked for: the HP bar at once, the trailing bar holds 0.2 s, then 1.5 s (4 s clamped), linear.
    [InlineData(10, 6, 10, true, 1f, 0.8f, 0.6f)]
    [InlineData(10, 6, 10, false, 0.6f, 0.6f, 0.6f)]
    // A rise: both bars jump.
    [InlineData(6, 9, 10, true, 0.9f, 0.9f, 0.9f)]
    // No maximum counts as 1.
    [InlineData(1, 0.5, 0, true, 1f, 0.75f, 0.5f)]
    public void TheTrailingBarFollowsADropAfterItsDelayAndJumpsOtherwise(double startHp, double hp, double max, bool bhp, float at01, float at095, float at2)
    {
        using var world = World();
        var plate = HeadInfoFixture.Make();
        // The first update goes without a tween and puts both bars at the starting value, so the
        // second one alone decides whether the trailing bar slides.
        plate.UpdateHp(startHp, max, false);
        plate.UpdateHp(hp, max, bhp);
        // Works out the expected fraction apart from the plate, capped at 1 and with a maximum of
        // zero or less taken as 1.
        var expectedBar = (float)Math.Min(1, hp / (max <= 0 ? 1 : max));
        Assert.Equal(expectedBar, plate.m_hpSlider!.Value, 3);
        var red = plate.m_redSlider!;
        world.Host.RunFrames(1, 0.1f);
        Assert.Equal(at01, red.Value, 2);
        // Seventeen steps of 0.05 s add 0.85 to the 0.1 already run, making 0.95 s; the 21 steps
        // below add 1.05 and reach 2 s.
        world.Host.RunFrames(17, 0.05f);
        Assert.Equal(at095, red.Value, 2);
        world.Host.RunFrames(21, 0.05f);
        Assert.Equal(at2, red.Value, 3);
    }

    /// <summary>
    /// The plate has two icon slots, and m_BNameStates holds the kind shown in each: 1 for the tag,
    /// 4 for the owner and 5 for the pentakill icon. The order of the calls matters, since each
    /// step starts from the slots the last one left.
    /// </summary>
    [Fact]
    public void IconsTakeTheFirstFreeSlotAndTheCountIsTheSlotsInUse()
    {
        using var world = World();
        var plate = HeadInfoFixture.Make();
        var icons = plate.m_BNameIcons;
        plate.SetBiaoTagImg(true, "");
        plate.SetOwnerImg(true);
        Assert.Equal([1, 4], plate.m_BNameStates);
        Assert.Equal(2, plate.curShowCnt);
        Assert.Contains(("ui_title_icon_jiebiao", HeadInfo.TitleAtlas), PlateFixture.Sprites);

        // With both slots taken, a third kind is refused: the error ends with the refused kind, 5,
        // and neither shown icon is pushed out.
        plate.SetClubWarPentakillImg(true);
        Assert.True(world.Log.Has(Vexa.Engine.LogLevel.Error, HeadInfo.TooManyIcons + "5"));
        Assert.Equal([1, 4], plate.m_BNameStates);

        // Hiding the first of two frees its slot; the next icon goes there and the second stays shown.
        plate.SetBiaoTagImg(false, "");
        Assert.Equal(1, plate.curShowCnt);
        Assert.False(icons[0]!.SceneObject.ActiveSelf);
        plate.SetClubWarPentakillImg(true);
        Assert.Equal([5, 4], plate.m_BNameStates);
        Assert.Equal(2, plate.curShowCnt);
        Assert.True(icons[0]!.SceneObject.ActiveSelf);
        Assert.True(icons[1]!.SceneObject.ActiveSelf);
        // The position is looked up by kind, not by slot. Kind 4 is in the second slot, so that
        // icon's position comes back, while kind 1 is no longer in any slot and gives zero.
        Assert.Equal(icons[1]!.Transform.Position, plate.GetBeforNameImgPos(4));
        Assert.Equal(Vector3.Zero, plate.GetBeforNameImgPos(1));

        // Showing a shown kind or hiding a hidden one changes nothing.
        plate.SetOwnerImg(true);
        plate.SetBiaoTagImg(false, "");
        Assert.Equal([5, 4], plate.m_BNameStates);
    }

    /// <summary>
    /// The code is read within the kind: "1" colours a player's name EECB52 and a monster's FF4545.
    /// Code "7" leaves the name without a colour tag, yet the outline still takes the player's
    /// black at half strength. A pet's name and outline both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(EntityBase.EntityType.EntityType_Role, "1", "<color=#EECB52FF>Aren</color>", 0f, 0f, 0f, 0.5f)]
    [InlineData(EntityBase.EntityType.EntityType_Self, "2", "<color=#F14454FF>Aren</color>", 0f, 0f, 0f, 0.5f)]
    [InlineData(EntityBase.EntityType.EntityType_Self, "7", "Aren", 0f, 0f, 0f, 0.5f)]
    [InlineData(EntityBase.EntityType.EntityType_Monster, "0", "<color=#FFB35EFF>Aren</color>", 45f / 255f, 12f / 255f, 12f / 255f, 1f)]
    [InlineData(EntityBase.EntityType.EntityType_Monster, "1", "<color=#FF4545FF>Aren</color>", 58f / 255f, 2f / 255f, 2f / 255f, 1f)]
    [InlineData(EntityBase.EntityType.EntityType_Pet, "1", "Aren", 0.1f, 0.2f, 0.3f, 0.4f)]
    public void NamesAreColouredByKindAndCode(EntityBase.EntityType kind, string code, string shown, float r, float g, float b, float a)
    {
        using var world = World();
        var plate = HeadInfoFixture.Make(kind);
        // A starting outline that no colouring row expects, so the pet row can show that it was
        // left alone and the others that it was replaced.
        plate.m_NameOutLine!.EffectColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        plate.SetNameText("Aren");
        plate.SetNameColor(code);
        Assert.Equal(shown, plate.m_NameText!.Value);
        var outline = plate.m_NameOutLine.EffectColor;
        // Compared with a small tolerance, since the expected channels are fractions such as
        // 45/255.
        Assert.Equal(new Vector4(r, g, b, a), new Vector4(outline.R, outline.G, outline.B, outline.A), new ApproxVector(0.002f));
    }

    /// <summary>
    /// The name is set first because the level is joined to it. Only the start of the monster's
    /// text, "Wolf[12", is checked, so whatever follows the level is free to change.
    /// </summary>
    [Fact]
    public void AMonstersLevelFollowsItsNameAndOtherKindsKeepTheirs()
    {
        using var world = World();
        var monster = HeadInfoFixture.Make();
        monster.SetNameText("Wolf");
        monster.SetNameLevelColor("12");
        Assert.StartsWith("Wolf[12", monster.charName, StringComparison.Ordinal);
        var pet = HeadInfoFixture.Make(EntityBase.EntityType.EntityType_Pet);
        pet.SetNameText("Pip");
        pet.SetNameLevelColor("3");
        Assert.Equal("Pip", pet.charName);
    }

    [Fact]
    public void TheTimedSignCountsThreeTwoOneZeroAndStops()
    {
        using var world = World();
        var plate = HeadInfoFixture.Make();
        // Three seconds on the clock; the last argument chooses the sprite, here the one ending in
        // bx2.
        plate.SetHSLJTime(true, 3, 2);
        Assert.True(plate.goSignHSLJ!.ActiveSelf);
        Assert.Contains(("ui_title_huashanlunjian_bx2", HeadInfo.TitleAtlas), PlateFixture.Sprites);
        // Read before any frame has run, so the call itself must already have written "3s".
        var seen = new List<string> { plate.m_SignHSLJTime!.Value };
        for (var s = 0; s < 5; s++)
        {
            // Ten frames of 0.1 s make one second per pass. Five passes go two seconds beyond
            // zero, which shows that the text stays at "0s" and doesn't turn negative.
            world.Host.RunFrames(10, 0.1f);
            seen.Add(plate.m_SignHSLJTime.Value);
        }

        Assert.Equal(["<color=#FF0000FF>3s</color>", "<color=#FF0000FF>2s</color>", "<color=#FF0000FF>1s</color>", "<color=#FF0000FF>0s</color>", "<color=#FF0000FF>0s</color>", "<color=#FF0000FF>0s</color>"], seen);

        // A reset stops a running countdown.
        plate.SetHSLJTime(true, 9, 1);
        plate.Clear();
        world.Host.RunFrames(20, 0.1f);
        Assert.Equal("<color=#FF0000FF>9s</color>", plate.m_SignHSLJTime.Value);
        Assert.False(plate.goSignHSLJ.ActiveSelf);
    }

    /// <summary>
    /// A speech has to wait in pendingTalk while the plate has no bubble. The second request
    /// replaces the first, and the wait ends when the bubble appears and takes over the text.
    /// </summary>
    [Fact]
    public void ASpeechAskedForBeforeTheBubbleIsShownOnceItIsMadeAndOnlyTheLatest()
    {
        using var world = World();
        var plate = HeadInfoFixture.Make();
        plate.ShowTalk("first", 3, null);
        plate.ShowTalk("second", 3, null);
        // The bubble isn't made during the call; it comes with the frames that follow.
        Assert.Null(plate.m_bubble);
        world.Frames(2);
        var bubble = Assert.IsType<Bubble>(plate.m_bubble);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal("second", bubble.m_talkContent!.Value);
        Assert.Null(plate.pendingTalk);
        Assert.True(plate.JudgeBubbleShow());
        Assert.Equal(new Vector3(0, 67, 0), bubble.Transform.Parent!.LocalPosition);
    }

    /// <summary>
    /// No frame runs after Init, so the pet's bubble must be in place when Init returns. The target
    /// and the kind are therefore set before it.
    /// </summary>
    [Fact]
    public void APetPlateTakesThePetBubbleNearerTheName()
    {
        using var world = World();
        var plate = EngineObject.Instantiate(HeadInfoFixture.Template(HeadInfoFixture.PetPlatePath)).GetComponent<HeadInfo>()!;
        world.Frames(2);
        plate.target = new SceneObject("pet").Transform;
        plate.entityType = EntityBase.EntityType.EntityType_Pet;
        plate.Init();
        var bubble = Assert.IsType<Bubble>(plate.m_bubble);
        // Instantiated copies carry "(Clone)" in their name, which is removed before comparing.
        // The height below is 30, against 67 for the monster plate's bubble.
        Assert.Equal("Bubble_Pet", bubble.Transform.Parent!.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
        Assert.Equal(new Vector3(0, 30, 0), bubble.Transform.Parent.LocalPosition);
    }

    /// <summary>
    /// Hiding doesn't wipe the text: after "&lt;A&gt;" and then an empty text, the line is inactive
    /// but its value is still "&lt;A&gt;". The extend line gets only the second text, and just its
    /// visibility is checked.
    /// </summary>
    [Theory]
    [InlineData("<A>", "<B>", true, "<B>")]
    [InlineData("<A>", "", false, "<A>")]
    [InlineData("", "<B>", true, "<B>")]
    public void AnOwnerTextSetsAndShowsTheLineAndAnEmptyOneHidesIt(string first, string second, bool shown, string text)
    {
        using var world = World();
        var plate = HeadInfoFixture.Make(EntityBase.EntityType.EntityType_Pet);
        plate.SetOwnerText(first);
        plate.SetOwnerText(second);
        Assert.Equal(shown, plate.m_OwnerText!.SceneObject.ActiveSelf);
        Assert.Equal(text, plate.m_OwnerText.Value);
        plate.SetExtendText(second);
        Assert.Equal(shown, plate.m_ExtendText!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The title is asked for in all four rows, so any hiding comes from the setting. Only a Role
    /// with the setting at 1 loses it; the player's own title and a monster's stay visible under
    /// the same setting.
    /// </summary>
    [Theory]
    [InlineData(EntityBase.EntityType.EntityType_Role, 1, true, false)]
    [InlineData(EntityBase.EntityType.EntityType_Role, 0, true, true)]
    [InlineData(EntityBase.EntityType.EntityType_Self, 1, true, true)]
    [InlineData(EntityBase.EntityType.EntityType_Monster, 1, true, true)]
    public void OnlyOtherPlayersTitlesFollowTheBlockSetting(EntityBase.EntityType kind, int block, bool asked, bool shown)
    {
        using var world = World();
        // Set before the title calls, so that the setting is in force when the plate decides what
        // to show.
        UserSetting.blockUserTitle = block;
        var plate = HeadInfoFixture.Make(kind);
        plate.SetTitleText("Warden");
        plate.SetTitleImg(asked, "title_elite", string.Empty);
        Assert.Equal(shown, plate.m_TitleImg!.SceneObject.ActiveSelf);
        Assert.Equal(shown, plate.m_TitleText!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Every part is first given a value other than its cleared one, so the checks after Clear
    /// can't pass merely because nothing was ever set. A new field that belongs to the owner should
    /// be added both to this setup and to the checks.
    /// </summary>
    [Fact]
    public void TheResetLeavesNothingOfTheLastOwner()
    {
        using var world = World();
        var plate = HeadInfoFixture.Make(EntityBase.EntityType.EntityType_Role);
        plate.offsetPosition = new Vector3(0, 2.5f, 0);
        plate.horseOffset = new Vector3(0, 0.9f, 0);
        plate.SetText("Aren", "7", "Mira", "Warden", "Oaks", "Elder");
        plate.SetOwnerText("<Bo>");
        plate.SetBiaoTagImg(true, "");
        plate.SetTitleImg(true, "title_elite", string.Empty);
        plate.ShowVip(true);
        plate.SetHSLJTime(true, 5, 1);
        plate.UpdateHp(3, 10, false);
        plate.isstone = 1;

        plate.Clear();
        Assert.True(plate.hasClear);
        Assert.Null(plate.target);
        Assert.False(plate.isGetTarget);
        Assert.Equal(EntityBase.EntityType.EntityType_None, plate.entityType);
        Assert.Equal(Vector3.Zero, plate.offsetPosition);
        Assert.Equal(Vector3.Zero, plate.horseOffset);
        Assert.Equal(string.Empty, plate.charName);
        Assert.Equal(string.Empty, plate.m_NameText!.Value);
        // The reset both hides and empties these lines, unlike an empty owner text, which hides
        // the line and keeps its value.
        foreach (var line in new[] { plate.m_GuildText, plate.m_MarryText, plate.m_TitleText, plate.m_OwnerText })
        {
            Assert.False(line!.SceneObject.ActiveSelf);
            Assert.Equal(string.Empty, line.Value);
        }

        Assert.Equal(0, plate.curShowCnt);
        // The slot states are dropped altogether, not set to zeros, so code that reads them after
        // a reset must expect null.
        Assert.Null(plate.m_BNameStates);
        Assert.All(plate.m_BNameIcons, i => Assert.False(i!.SceneObject.ActiveSelf));
        Assert.False(plate.m_TitleImg!.SceneObject.ActiveSelf);
        Assert.False(plate.m_VIPImg!.SceneObject.ActiveSelf);
        Assert.False(plate.goSignHSLJ!.ActiveSelf);
        Assert.Equal(1f, plate.m_hpSlider!.Value);
        Assert.Equal(1f, plate.m_redSlider!.Value);
        // The HP bar and the group stay active with both bars full, so the next owner starts from
        // a visible plate.
        Assert.True(plate.m_hpSlider.SceneObject.ActiveSelf);
        Assert.True(plate.m_groupGo!.ActiveSelf);
        Assert.Equal(0, plate.isstone);
        Assert.False(plate.hasTitle);
    }

    /// <summary>
    /// Follows one plate through the pool twice. Without a target, an HP update resets it and gives
    /// it back, which is seen in hasClear and in the pool no longer counting it as spawned.
    /// </summary>
    [Fact]
    public void AnHpUpdateWithoutTargetReturnsThePlateOnce()
    {
        using var world = World();
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        var template = HeadInfoFixture.Template();
        var plate = pool.Spawn(template, null)!.SceneObject.GetComponent<HeadInfo>()!;
        plate.Reuse();
        plate.target = null;
        plate.UpdateHp(5, 10, true);
        Assert.True(plate.hasClear);
        Assert.False(pool.IsSpawned(plate.SceneObject));

        // Handed out again without being taken up, the same plate stays with its new holder.
        var again = pool.Spawn(template, null)!.SceneObject.GetComponent<HeadInfo>()!;
        Assert.Same(plate, again);
        again.UpdateHp(5, 10, true);
        world.Frames(2);
        Assert.True(pool.IsSpawned(again.SceneObject));
    }

    /// <summary>
    /// Needs the real camera rig and panels, since placement goes from the world to the screen and
    /// from there to the canvas. The expected point is computed here step by step and compared with
    /// the plate's.
    /// </summary>
    [Fact]
    public void APlacedPlateSitsOverItsTargetFlooredAndScaledAndAFarOneIsParked()
    {
        using var camera = new CameraWorld();
        HeadInfoFixture.Install();
        // Called for its effect: the panels that SkillDamage hands out are needed by the next
        // lines.
        PanelManager.GetSingleton();
        var canvas = SkillDamage.Instance.HeadInfoPanel!.GetComponentInParent<Canvas>()!;
        var plate = HeadInfoFixture.Make(EntityBase.EntityType.EntityType_Monster, SkillDamage.Instance.HeadInfoPanel!.Transform);
        var target = plate.target!;
        var rig = camera.Rig.Transform.Position;
        // Four units along z from the rig and slightly off centre, near enough to be placed but
        // far enough for the plate to shrink below full size.
        target.Position = rig + new Vector3(0.3f, -1.5f, 4);
        plate.Init();
        camera.Frames(1);

        var anchor = target.Position + camera.Manager.headOffset;
        var screen = camera.Main.WorldToScreenPoint(anchor);
        var size = ((RectTransform)canvas.Transform).Rect.Size;
        var ratio = new Vector2(size.X / Screen.Width, size.Y / Screen.Height);
        // The shift halves in whole pixels and drops a remainder: a width of 1281 gives 640, not
        // 640.5. The subtraction moves the origin to the centre of the screen, the ratio converts
        // to canvas units, and the floor comes last.
        var half = new Vector2(Screen.Width >> 1, Screen.Height >> 1);
        var expected = new Vector2(MathF.Floor((screen.X - half.X) * ratio.X), MathF.Floor((screen.Y - half.Y) * ratio.Y));
        var rect = (RectTransform)plate.Transform;
        Assert.Equal(expected, rect.AnchoredPosition);
        Assert.Equal(expected, plate.screenPos);

        // The HP bar sits in its own layer, unscaled, at the plate's place.
        var bar = (RectTransform)plate.m_hpSlider!.Transform;
        Assert.Same(SkillDamage.Instance.HeadBloodPanel!.Transform, bar.Parent);
        Assert.Equal(expected, bar.AnchoredPosition);
        Assert.Equal(Vector3.One, bar.LocalScale);
        Assert.True(rect.LocalScale.X < 1f);

        // At 25 units the plate is out of range. It and its bar are moved to the parking position,
        // and both need checking because they have different parents.
        target.Position = rig + new Vector3(0, 0, 25);
        camera.Frames(1);
        Assert.Equal(CameraManager.OUT_POSITION, rect.AnchoredPosition);
        Assert.Equal(CameraManager.OUT_POSITION, bar.AnchoredPosition);
    }

    /// <summary>
    /// Guards against a cached camera view. No frame runs between the camera's change and
    /// RefreshPosition, so a view remembered for the current frame would give the old place.
    /// </summary>
    [Fact]
    public void APlateFollowsTheCameraMovedSinceTheLastPlacementWithinTheSameFrame()
    {
        using var camera = new CameraWorld();
        HeadInfoFixture.Install();
        PanelManager.GetSingleton();
        var plate = HeadInfoFixture.Make(EntityBase.EntityType.EntityType_Monster, SkillDamage.Instance.HeadInfoPanel!.Transform);
        var target = plate.target!;
        target.Position = camera.Rig.Transform.Position + new Vector3(-0.8f, 0, 3);
        plate.Init();
        camera.Frames(1);
        var before = ((RectTransform)plate.Transform).AnchoredPosition;

        // Moved and turned by hand after the rig's step: the next placement must not reuse the earlier view.
        camera.Main.Transform.Position += new Vector3(1.5f, 0.5f, 0);
        camera.Main.Transform.Rotate(new Vector3(0, 4, 0));
        camera.Main.FieldOfView += 5;
        plate.RefreshPosition();

        var screen = camera.Main.WorldToScreenPoint(target.Position + camera.Manager.headOffset);
        var half = new Vector2(Screen.Width >> 1, Screen.Height >> 1);
        var ratio = plate.screenResolution;
        var expected = new Vector2(MathF.Floor((screen.X - half.X) * ratio.X), MathF.Floor((screen.Y - half.Y) * ratio.Y));
        // These two checks keep the comparison meaningful: with a zero ratio any point would come
        // out as zero, and if the place hadn't changed, a stale view would pass as well.
        Assert.NotEqual(Vector2.Zero, ratio);
        Assert.NotEqual(before, expected);
        Assert.Equal(expected, ((RectTransform)plate.Transform).AnchoredPosition);
        Assert.Equal(expected, ((RectTransform)plate.m_hpSlider!.Transform).AnchoredPosition);
    }

    /// <summary>
    /// With no rig to measure from, the plate must neither move towards its target nor take the
    /// missing camera for a lost target, hence the last check on hasClear.
    /// </summary>
    [Fact]
    public void WithoutAFollowRigAPlateKeepsItsLastPlace()
    {
        using var world = World();
        var plate = HeadInfoFixture.Make();
        plate.Reuse();
        var rect = (RectTransform)plate.Transform;
        rect.AnchoredPosition = new Vector2(12, 34);
        plate.target!.Position = new Vector3(3, 0, 3);
        world.Frames(2);
        // Passes both when there is no camera manager and when there is one without a follow rig.
        Assert.Null(CameraManager.Instance?.cf);
        Assert.Equal(new Vector2(12, 34), rect.AnchoredPosition);
        Assert.False(plate.hasClear);
    }

    [Fact]
    public void APlateWhoseTargetIsGoneResetsAndGoesBackToThePool()
    {
        using var world = World();
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        var plate = pool.Spawn(HeadInfoFixture.Template(), null)!.SceneObject.GetComponent<HeadInfo>()!;
        plate.Reuse();
        var target = new SceneObject("t");
        plate.target = target.Transform;
        plate.SetNameText("Wolf");
        // One frame with the target alive lets the plate follow it first. The target is then
        // destroyed while the plate still refers to it, and the next frame has to notice.
        world.Frames(1);
        EngineObject.DestroyImmediate(target);
        world.Frames(1);
        Assert.True(plate.hasClear);
        Assert.False(pool.IsSpawned(plate.SceneObject));
        Assert.Equal(string.Empty, plate.charName);
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// Measures the distance over all four channels together, so small differences in several
        /// of them add up against the one tolerance.
        /// </summary>
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and near values can't be hashed
        /// alike reliably, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
