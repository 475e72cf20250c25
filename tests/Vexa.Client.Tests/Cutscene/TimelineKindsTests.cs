/*
 * Checks the timeline pieces one kind at a time: the registry of tracks and items, shots, curves,
 * audio items, panel names, camera fades and the paths of player parts. Build makes the cutscene,
 * group and track hierarchy and Item hangs an item on the track; most tests then step a track or
 * clip directly with chosen times, and the fades run through engine frames. The constructor resets
 * the engine host and installs the timeline bindings. The static constructor registers the Spy
 * sound once, before the first test.
 */
using System.Numerics;
using Vexa.Client.Cutscene;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Cutscene;

public sealed class TimelineKindsTests : IDisposable
{
    private const float Dt = 0.25f;
    private readonly LogCapture _log = new();

    public TimelineKindsTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        TimelineBindings.Install();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Each object is given its parent before its component is added, so a component that looks
    /// upwards when it is created can already find its group and cutscene.
    /// </summary>
    private static (Vexa.Client.Cutscene.Cutscene Cutscene, SceneObject Group, SceneObject Track) Build<TGroup, TTrack>(float duration = 4f)
        where TGroup : TrackGroup, new()
        where TTrack : TimelineTrack, new()
    {
        var root = new SceneObject("1");
        var cutscene = root.AddComponent<Vexa.Client.Cutscene.Cutscene>();
        cutscene.duration = duration;
        var group = new SceneObject("group");
        group.Transform.SetParent(root.Transform);
        group.AddComponent<TGroup>();
        var track = new SceneObject("track");
        track.Transform.SetParent(group.Transform);
        track.AddComponent<TTrack>();
        return (cutscene, group, track);
    }

    private static T Item<T>(SceneObject track, string name, float fire, float duration = 0f)
        where T : TimelineItem, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(track.Transform);
        var item = o.AddComponent<T>();
        item.Firetime = fire;
        // Only actions have a length. For a plain event the duration argument has no effect.
        if (item is TimelineAction action)
        {
            action.duration = duration;
        }

        return item;
    }

    [Fact]
    public void TheRegistryCollectsByKindRecordAndLeavesTheCharacterTracksOut()
    {
        Assert.Contains(typeof(CutsceneAudio), TimelineRuntimeHelper.GetAllowedItemTypes(typeof(AudioTrack)));
        Assert.Contains(typeof(ActorClipCurve), TimelineRuntimeHelper.GetAllowedItemTypes(typeof(CurveTrack)));
        Assert.Contains(typeof(CutsceneShot), TimelineRuntimeHelper.GetAllowedItemTypes(typeof(ShotTrack)));
        Assert.DoesNotContain(typeof(PlayAudioEvent), TimelineRuntimeHelper.GetAllowedItemTypes(typeof(ActorItemTrack)));
        Assert.DoesNotContain(typeof(CrossFadeAnimationEvent), TimelineRuntimeHelper.GetAllowedItemTypes(typeof(ActorItemTrack)));
        // Joins the track kinds of these six group types, so that one lookup shows a track is
        // offered by none of them.
        var groupTracks = new[] { typeof(TrackGroup), typeof(GlobalTrackGroup), typeof(EntityTrackGroup), typeof(PlayerTrackGroup), typeof(CharacterTrackGroup), typeof(MultiActorTrackGroup) }
            .SelectMany(TimelineRuntimeHelper.GetAllowedTrackTypes).ToHashSet();
        Assert.DoesNotContain(typeof(DialogueTrack), groupTracks);
        Assert.DoesNotContain(typeof(TransformTrack), groupTracks);
        Assert.Contains(typeof(MultiCurveTrack), TimelineRuntimeHelper.GetAllowedTrackTypes(typeof(MultiActorTrackGroup)));
        Assert.Contains(typeof(CurveTrack), TimelineRuntimeHelper.GetAllowedTrackTypes(typeof(CharacterTrackGroup)));
    }

    [Fact]
    public void TheShotTrackGivesTheCameraOfTheShotUnderThePlayHead()
    {
        var (cutscene, _, track) = Build<GlobalTrackGroup, ShotTrack>();
        var a = Item<CutsceneShot>(track, "a", 0f, 2f);
        var b = Item<CutsceneShot>(track, "b", 2f, 2f);
        a.shotCamera = new SceneObject("camA").AddComponent<Camera>();
        b.shotCamera = new SceneObject("camB").AddComponent<Camera>();

        cutscene.RunningTime = 1f;
        Assert.Same(a.shotCamera, cutscene.FirstShotTrack()!.CurrentCamera);
        // At 2 s shot a ends and shot b begins; on the shared edge the earlier shot keeps the
        // camera.
        cutscene.RunningTime = 2f;
        Assert.Same(a.shotCamera, cutscene.FirstShotTrack()!.CurrentCamera);
        cutscene.RunningTime = 3f;
        Assert.Same(b.shotCamera, cutscene.FirstShotTrack()!.CurrentCamera);
    }

    /// <summary>
    /// The curve rises from 0 to 3 between from and to, and the clip covers 0 to 4. Row one gives
    /// 1.5, set as 2; 1.6 also gives 2, where cutting off would give 1, and 1.4 gives 1. Time 4 is
    /// the clip's end and still sets 3. Time 5 lies outside the clip, so the sorting order keeps
    /// its 0, although the curve alone would hold 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, 2)]
    [InlineData(0f, 4f, 4f, 3)]
    [InlineData(0f, 3f, 1.6f, 2)]
    [InlineData(0f, 3f, 1.4f, 1)]
    [InlineData(0f, 4f, 5f, 0)]
    public void AMultiActorClipSetsIntMembersRoundedAndIncludesItsEnds(float from, float to, float at, int expected)
    {
        var (cutscene, group, track) = Build<MultiActorTrackGroup, MultiCurveTrack>(duration: 6f);
        var renderer = new SceneObject("banner").AddComponent<MeshRenderer>();
        group.GetComponent<MultiActorTrackGroup>()!.Actors.Add(renderer.Transform);
        var clip = Item<MultiActorCurveClip>(track, "orders", 0f, 4f);
        clip.Components.Add(renderer);
        clip.Properties.Add("sortingOrder");
        // A new clip already holds one curve entry, so the test fills entry 0 and adds none.
        clip.curveData[0].PropertyType = PropertyTypeInfo.Int;
        clip.curveData[0].Curve1 = AnimationCurve.Linear(from, 0f, to, 3f);

        clip.SampleTime(at);

        Assert.Equal(expected, renderer.SortingOrder);
        // One bound renderer gives one saved state.
        Assert.Single(clip.CacheState());
    }

    [Fact]
    public void AnActorCurveStartsFromTheActorOnlyTheFirstTimeItIsReached()
    {
        var (cutscene, group, track) = Build<ActorTrackGroup, CurveTrack>();
        var actor = new SceneObject("actor");
        group.GetComponent<ActorTrackGroup>()!.Actor = actor.Transform;
        var clip = Item<ActorClipCurve>(track, "grow", 1f, 2f);
        clip.IsSyncActor = true;
        // The keys are in cutscene time, 1 to 3, to match a clip that fires at 1 and lasts 2
        // seconds; they do not count from the start of the clip.
        clip.curveData.Add(new MemberClipCurveData
        {
            Type = "Transform",
            PropertyName = "localPosition",
            PropertyType = PropertyTypeInfo.Vector3,
            Curve1 = AnimationCurve.Linear(1f, 0f, 3f, 4f),
            Curve2 = AnimationCurve.Constant(1f, 3f, 0f),
            Curve3 = AnimationCurve.Constant(1f, 3f, 0f),
        });
        actor.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var curveTrack = track.GetComponent<CurveTrack>()!;

        // First arrival: the X curve says 0 here but the actor stands at 2, so the sync makes 2
        // the starting value and the actor does not jump. The end value stays 4.
        curveTrack.UpdateTrack(1f, Dt);
        Assert.Equal(2f, actor.Transform.LocalPosition.X, 3);
        curveTrack.UpdateTrack(3f, Dt);
        Assert.Equal(4f, actor.Transform.LocalPosition.X, 3);
        actor.Transform.LocalPosition = new Vector3(9f, 0f, 0f);
        // Steps back from 3 to 1, hence the delta of -2. The actor was moved to 9 in between, yet
        // the result is 2: the start taken on first arrival is kept and not read again.
        curveTrack.UpdateTrack(1f, -2f);
        Assert.Equal(2f, actor.Transform.LocalPosition.X, 3);
        Assert.True(_log.Has(LogLevel.Warning, "--------trigger sync actor-----"));
    }

    [Fact]
    public void CurveMembersOffTheListAreDroppedWithTheError()
    {
        var clip = new SceneObject("clip").AddComponent<MultiActorCurveClip>();
        var light = new SceneObject("light").AddComponent<Light>();
        // Removes the entry a new clip starts with, so the count below covers only what is added
        // here.
        clip.curveData.Clear();
        clip.AddClipCurveData(light, "intensity", true, typeof(float));
        clip.AddClipCurveData(light, "range", true, typeof(float));
        clip.AddClipCurveData(light.Transform, "name", true, typeof(string));

        // One of the three members is kept. Two of them are floats on the same light, so the value
        // type alone does not decide what is accepted.
        Assert.Single(clip.curveData);
        Assert.Equal(2, _log.Lines.Count(l => l.Message == "Could not initialize curve clip, invalid initial values."));
    }

    [Fact]
    public void TranslatingCurvesMovesKeysWithoutPassingANeighbour()
    {
        var clip = new SceneObject("clip").AddComponent<MultiActorCurveClip>();
        clip.duration = 1f;
        clip.curveData[0].PropertyType = PropertyTypeInfo.Float;
        clip.curveData[0].Curve1 = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        // Moving right has to begin with the last key. Were the key at 0 moved first, it would
        // land on the one still at 1. Moving left has the same problem from the other end.
        clip.TranslateCurves(1f);
        Assert.Equal([1f, 2f], clip.curveData[0].Curve1.keys.Select(k => k.time));
        clip.TranslateCurves(-1f);
        Assert.Equal([0f, 1f], clip.curveData[0].Curve1.keys.Select(k => k.time));
        // The keys are stretched with the clip, so the key at the old end, 1, goes to the new end,
        // 3, while the one at the start stays.
        clip.AlterDuration(3f);
        Assert.Equal([0f, 3f], clip.curveData[0].Curve1.keys.Select(k => k.time));
        Assert.Equal((0f, 3f), (clip.firetime, clip.duration));
    }

    /// <summary>
    /// The rows add up bit by bit: 5 is 1 + 4 and reads as broken and left linear, 17 is 1 + 16 and
    /// reads as broken and right linear, and 21 is 1 + 4 + 16 and reads as all three. Mode 0 sets
    /// none of the flags.
    /// </summary>
    [Theory]
    [InlineData(10, true, false, false, false)]
    [InlineData(5, false, true, true, false)]
    [InlineData(17, false, true, false, true)]
    [InlineData(21, false, true, true, true)]
    [InlineData(0, false, false, false, false)]
    public void TangentModeTests(int mode, bool auto, bool broken, bool left, bool right)
    {
        Assert.Equal((auto, broken, left, right),
            (AnimationCurveHelper.IsAuto(mode), AnimationCurveHelper.IsBroken(mode), AnimationCurveHelper.IsLeftLinear(mode), AnimationCurveHelper.IsRightLinear(mode)));
    }

    [Fact]
    public void MovingAKeyKeepsModesAndRefitsItAndItsNeighbours()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f) { tangentMode = 10 },
            new Keyframe(1f, 1f) { tangentMode = 0 },
            new Keyframe(2f, 0f) { tangentMode = 5 });

        // The passed key carries mode 99, which must be ignored in favour of the mode already on
        // the curve. Its time is unchanged, so it keeps index 1.
        var at = AnimationCurveHelper.MoveKey(curve, 1, new Keyframe(1f, 3f) { tangentMode = 99 });

        Assert.Equal(1, at);
        Assert.Equal(0, curve.keys[1].tangentMode);
        // With the middle key now at (1, 3), the slope from key 0 is (3 - 0) / 1 = 3 and the slope
        // into key 2 is (0 - 3) / 1 = -3. Both neighbours are refitted although only the middle
        // key was moved.
        Assert.Equal(3f, curve.keys[0].outTangent, 4);
        Assert.Equal(-3f, curve.keys[2].inTangent, 4);

        // Setting one side adds to the mode and leaves the other side's flag alone, so 0 becomes
        // 17 here and then 21. The out tangent is the slope to key 2, and the in tangent set next
        // is the slope from key 0.
        AnimationCurveHelper.SetKeyRightLinear(curve, 1);
        Assert.Equal((17, -3f), (curve.keys[1].tangentMode, curve.keys[1].outTangent));
        AnimationCurveHelper.SetKeyLeftLinear(curve, 1);
        Assert.Equal((21, 3f), (curve.keys[1].tangentMode, curve.keys[1].inTangent));

        // Key 0 now has (2, 0) as its next key, so its refitted tangent is 0.
        AnimationCurveHelper.RemoveKey(curve, 1);
        Assert.Equal(0f, curve.keys[0].outTangent, 4);
    }

    /// <summary>
    /// The item runs from 0.5 to 2. Reaching 0.5 triggers it without an update in the same step.
    /// Inside, the update gets the time since its start, so 1.5 gives 1, and the exact end at 2
    /// still gives 1.5. Going from 1.9 to 2.5 crosses the end and stops it. A jump from 0.25 to 3
    /// crosses both edges, so it is triggered and stopped with no update between. From 2.5 on
    /// nothing happens.
    /// </summary>
    public static TheoryData<float, float, string> AudioSteps => new()
    {
        { 0f, 0.5f, "trigger" },
        { 1f, 1.5f, "update 1" },
        { 0.25f, 3f, "trigger stop" },
        { 1.5f, 2f, "update 1.5" },
        { 1.9f, 2.5f, "stop" },
        { 2.5f, 2.75f, "" },
    };

    [Theory]
    [MemberData(nameof(AudioSteps))]
    public void AudioItemsTriggerFollowAndStopByTheirThreeChecks(float prev, float now, string expected)
    {
        var (cutscene, _, track) = Build<GlobalTrackGroup, AudioTrack>();
        var audio = track.GetComponent<AudioTrack>()!;
        var probe = Item<Spy>(track, "sound", 0.5f, 1.5f);
        // The track compares this earlier position with the new time to tell which edges were
        // crossed, so setting it places the play head without playing up to it.
        audio.elapsedTime = prev;

        audio.UpdateTrack(now, now - prev);

        Assert.Equal(expected, string.Join(" ", probe.Calls));
    }

    [Fact]
    public void AnAudioScrubSeeksAndSetsTheTracksTime()
    {
        var (_, _, track) = Build<GlobalTrackGroup, AudioTrack>();
        var audio = track.GetComponent<AudioTrack>()!;
        var probe = Item<Spy>(track, "sound", 0.5f, 1.5f);

        // The item is sought to 1.25 - 0.5 = 0.75 and the track's position moves to 1.25. The next
        // step therefore starts inside the item and only updates it; from position 0 it would
        // cross 0.5 and trigger it.
        audio.SetTime(1.25f);
        audio.UpdateTrack(1.5f, 0.25f);

        Assert.Equal("seek 0.75 update 1", string.Join(" ", probe.Calls));
        Assert.Equal(1.5f, audio.elapsedTime);
    }

    /// <summary>A sound item that notes the track's calls.</summary>
    [CutsceneItem("Test", "Spy sound", CutsceneItemGenre.AudioClipItem)]
    public sealed class Spy : CutsceneAudio
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Notes the call without calling the base class, so no real sound is involved; the other
        /// overrides do the same.
        /// </summary>
        public override void Trigger() => Calls.Add("trigger");

        public override void UpdateTime(float time, float deltaTime) => Calls.Add("update " + time);

        public override void Stop() => Calls.Add("stop");

        public override void SetTime(float time) => Calls.Add("seek " + time);
    }

    /// <summary>
    /// The track collects its items by registered kind, so Spy has to be in the registry before a
    /// track looks for it. A static constructor does this once for the class, where the instance
    /// constructor runs for each test.
    /// </summary>
    static TimelineKindsTests() => TimelineRuntimeHelper.AddKinds(typeof(Spy));

    [Fact]
    public void PanelHandlesAreUniqueWithinOneMillisecond()
    {
        var a = PlotPanels.NextHandle(5_000_000d);
        // Asking twice with the same time must give a larger number the second time, so the handle
        // cannot be the time alone. A later time is already larger than both and comes back
        // unchanged.
        var b = PlotPanels.NextHandle(5_000_000d);
        var c = PlotPanels.NextHandle(9_000_000d);
        Assert.True(b > a);
        Assert.Equal(9_000_000d, c);
    }

    /// <summary>
    /// Any number of dots is allowed, but each part between them must be a name: ".show" fails on
    /// its empty first part, and brackets, quotes, spaces or semicolons are refused. The empty
    /// string is no name either.
    /// </summary>
    [Theory]
    [InlineData("PlotTalkPanel", true)]
    [InlineData("Story.panel", true)]
    [InlineData("a.b.c", true)]
    [InlineData("os.execute('x') or Panel", false)]
    [InlineData("Panel;x", false)]
    [InlineData("", false)]
    [InlineData(".show", false)]
    public void PanelNamesAreDottedIdentifiersOnly(string name, bool allowed) => Assert.Equal(allowed, PlotPanels.IsPanelName(name));

    [Fact]
    public void AShadowOverAZeroSizeRendererFallsBackToTheAveragedExtents()
    {
        var root = new SceneObject("model");
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        // Bounds takes the full size, so a height of 2 gives extents of (0, 1, 0). With no width
        // or depth the result must still be 1 and not 0.
        skinned.localBounds = new Bounds(Vector3.Zero, new Vector3(0f, 2f, 0f));
        Assert.Equal(1f, TimelineRuntimeHelper.CalculateShadowBounds(root.Transform, body.Transform));
    }

    [Fact]
    public void AFadeWithACallbackRunsForwardCallsBackOnceRunsBackAndGoes()
    {
        var camera = new SceneObject("ui");
        var fade = camera.AddComponent<CameraFadeEffect>();
        var calls = 0;
        fade.Fade(1f, 0f, 1f);
        // Attached after Fade has been called and still counted, because the end of the forward
        // run comes in a later frame.
        fade.OnFinish += () => calls++;

        EngineHost.Current.RunFrames(3, Dt);
        Assert.True(fade.opacity < 1f);
        // Seven frames make 1.75 s: the one-second forward run is over and the way back is under
        // way. Six more frames bring the total to 3.25 s, past the end of both, and the callback
        // must not come again.
        EngineHost.Current.RunFrames(4, Dt);
        Assert.Equal(1, calls);
        EngineHost.Current.RunFrames(6, Dt);
        Assert.Equal(1, calls);
        Assert.False(fade.IsAlive());
        // The component is destroyed, but its managed object can still be read and holds the last
        // value, back at 1.
        Assert.Equal(1f, fade.opacity, 2);
    }

    [Fact]
    public void FadesRedrawTheirCamerasImageThroughTheFadeMaterialOnlyWhileTheyRun()
    {
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var camera = new SceneObject("ui").AddComponent<Camera>();
        var fade = camera.SceneObject.AddComponent<CameraFadeEffect>();
        // Keeps the component in place for the whole test, which looks at it both idle and fading.
        fade.AutoDesroy = false;

        // Not fading: the image passes unchanged.
        EngineHost.Current.RunFrames(1, Dt);
        Assert.Equal([string.Empty], backend.Blits.Select(b => b.Shader));

        // Ten seconds is long against the four frames that follow (1 s), so the fade is certainly
        // still running when it is examined.
        fade.Fade(1f, 0f, 10f);
        EngineHost.Current.RunFrames(4, Dt);
        Assert.True(fade.isFading);
        // Several frames have run and yet there is one entry, so the recorded list covers only the
        // latest frame.
        Assert.Equal([CameraFadeEffect.ShaderName], backend.Blits.Select(b => b.Shader));
        Assert.True(backend.Blits[0].ToScreen);
        // The material receives the share that is faded out, one minus the effect's opacity. The
        // range check after it makes sure the fade has really begun and has not finished.
        Assert.Equal(1f - fade.opacity, fade.material!.GetFloat("_Opacity"), 4);
        Assert.InRange(fade.material.GetFloat("_Opacity"), 0.01f, 0.99f);

        // The action's effect draws through its own material at 1 − its opacity.
        var action = camera.SceneObject.AddComponent<CameraFadeActionEffect>();
        action.MainColor = new Color(1f, 0f, 0f, 1f);
        action.Opacity = 0.25f;
        EngineHost.Current.RunFrames(1, Dt);
        // Two effects on one camera draw one after the other, one blit each.
        Assert.Equal([CameraFadeEffect.ShaderName, CameraFadeEffect.ShaderName], backend.Blits.Select(b => b.Shader));
        Assert.Equal(0.75f, action.material!.GetFloat("_Opacity"), 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), action.material.Color);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFadeOfNoLengthEndsAtOnce(float duration)
    {
        var fade = new SceneObject("ui").AddComponent<CameraFadeEffect>();
        var calls = 0;
        fade.Fade(1f, 0f, duration);
        // Attached after Fade, so even a fade of no length has to end in a later frame; if it
        // ended inside the call, the count would stay 0. The negative length must behave like
        // zero.
        fade.OnFinish += () => calls++;

        EngineHost.Current.RunFrames(4, Dt);

        Assert.Equal(1, calls);
        Assert.False(fade.IsAlive());
    }

    [Fact]
    public void CombiningBonesAttachesTheTargetToTheFirstBoneFoundDepthFirst()
    {
        var actor = new SceneObject("actor");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(actor.Transform);
        var hand1 = new SceneObject("hand");
        hand1.Transform.SetParent(arm.Transform);
        var leg = new SceneObject("leg");
        leg.Transform.SetParent(actor.Transform);
        var hand2 = new SceneObject("hand");
        hand2.Transform.SetParent(leg.Transform);

        // Both hands are at the same depth, so the one under the child that was added first, arm,
        // is taken. A name that is not in the tree gives null.
        Assert.Same(hand1.Transform, CombindBoneEvent.FindBone(actor.Transform, "hand"));
        Assert.Null(CombindBoneEvent.FindBone(actor.Transform, "tail"));
    }

    /// <summary>
    /// The value climbs to 3 at t = 3 and falls back to 0 at t = 6, so 4.5 gives 6 - 4.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(4.5f, 1.5f)]
    [InlineData(6f, 0f)]
    public void TheHighlightIsATriangleWave(float t, float expected) => Assert.Equal(expected, HightLightAnimationEvent.PingPong(t, 3f), 4);

    [Fact]
    public void ProfessionTablesAndBindingsPickThePartPaths()
    {
        // The single row answers to profession 2 and sex 2. Asking for 3 and 1 finds no row, which
        // gives an empty path and an error, not an exception.
        var maps = new[] { new EntityVariable.AssetMaps { AssetPath = "p2f", Profession = EntityVariable.EProfessions.TianGang, Sex = EntityVariable.ESex.Female } };
        Assert.Equal("p2f", EntityVariable.GetAssetPath(maps, 2, 2));
        Assert.Equal(string.Empty, EntityVariable.GetAssetPath(maps, 3, 1));
        Assert.True(_log.Has(LogLevel.Error, "找不到对应职业：3（性别：1）的资源"));

        var group = new SceneObject("hero").AddComponent<PlayerTrackGroup>();
        group.actorType = PlayerTrackGroup.PlayerType.Simple;
        // For a Simple actor the header path is a model id from which the part paths are built:
        // "7" gives 7/7_head, and 7/7_feet too, though no feet were set. The weapon keeps its own
        // path.
        group.header = new PlayerTrackGroup.AssetBinding { AssetPath = "7" };
        group.weapon = new PlayerTrackGroup.AssetBinding { AssetPath = "w" };
        var paths = group.BuildPaths(null, 0, 0, null);
        Assert.Equal(("RoleModels/Players/7/7_head", "RoleModels/Players/7/7_feet", "w"), (paths.Head, paths.Feet, paths.Weapon));

        group.actorType = PlayerTrackGroup.PlayerType.Detail;
        group.chest = new PlayerTrackGroup.AssetBinding { AssetPath = "own", IsBinding = true };
        // The fourth value is the chest. As the chest is bound, this one wins over "own"; with no
        // worn parts at all the binding falls back to "own".
        var worn = new PlayerTrackGroup.WornParts("s", "h", "f", "mainChest", "", "", "", "");
        Assert.Equal("mainChest", group.BuildPaths(worn, 0, 0, null).Chest);
        Assert.Equal("own", group.BuildPaths(null, 0, 0, null).Chest);
    }
}
