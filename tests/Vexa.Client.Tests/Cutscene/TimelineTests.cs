/*
 * Builds small scene hierarchies (a cutscene root, a track group, a track and its items), advances
 * them in fixed steps and checks what each item was told and in what order. Probe items append a
 * line to one shared static journal when they are triggered, updated, ended or reversed, and a
 * test compares that journal with the expected sequence. The constructor resets the engine host to
 * a manually driven clock and empties the journal, so a test sees neither time nor entries left by
 * the one before. Some tests run whole engine frames after Play, while others call the track or
 * cutscene update directly to control the exact step. A second class checks the same cutscene
 * types as Lua scripts see them.
 */
using System.Numerics;
using Vexa.Client.Cutscene;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cutscene;

public sealed class TimelineTests : IDisposable
{
    private const float Dt = 0.25f;
    /// <summary>
    /// Static because the engine creates the probes through AddComponent, which gives them no
    /// reference to the running test instance. The constructor has to clear it, since xUnit makes a
    /// new test object per case but static state survives.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly LogCapture _log = new();

    [CutsceneItem("Test", "Global event", CutsceneItemGenre.GlobalItem)]
    public sealed class GlobalProbe : GlobalTimelineEvent
    {
        public override void Trigger() => Journal.Add($"{SceneObject.Name}:trigger@{Cutscene!.RunningTime}");

        public override void Reverse() => Journal.Add($"{SceneObject.Name}:reverse");
    }

    [CutsceneItem("Test", "Global action", CutsceneItemGenre.GlobalItem)]
    public sealed class ActionProbe : GlobalTimelineAction
    {
        public override void Trigger() => Journal.Add($"{SceneObject.Name}:trigger");

        public override void UpdateTime(float time, float deltaTime) => Journal.Add($"{SceneObject.Name}:update {time}");

        public override void End() => Journal.Add($"{SceneObject.Name}:end");

        public override void ReverseTrigger() => Journal.Add($"{SceneObject.Name}:reverse-trigger");

        public override void ReverseEnd() => Journal.Add($"{SceneObject.Name}:reverse-end");
    }

    [CutsceneItem("Test", "Shot", CutsceneItemGenre.CameraShot)]
    public sealed class ShotProbe : GlobalTimelineAction
    {
        public override void Trigger() => Journal.Add($"{SceneObject.Name}:begin");

        public override void End() => Journal.Add($"{SceneObject.Name}:end");
    }

    [CutsceneItem("Test", "Actor action", CutsceneItemGenre.ActorItem)]
    public sealed class ActorActionProbe : ActorTimelineAction
    {
        public override void Trigger(SceneObject actor) => Journal.Add($"{SceneObject.Name}:trigger {actor.Name}");

        public override void End(SceneObject actor) => Journal.Add($"{SceneObject.Name}:end {actor.Name}");
    }

    /// <summary>No kind record: no track collects it.</summary>
    public sealed class Unlisted : GlobalTimelineEvent
    {
        public override void Trigger() => Journal.Add("unlisted");
    }

    public sealed class Receiver : Behaviour
    {
        [MessageReceiver]
        public void Wave(int times) => Journal.Add($"wave {times}");

        public void Hidden() => Journal.Add("hidden");
    }

    /// <summary>
    /// Runs once, before the first test object exists. Unlisted is registered along with the
    /// others, so its silence in the playback test comes from its missing attribute and not from
    /// being left out here.
    /// </summary>
    static TimelineTests() => TimelineRuntimeHelper.AddKinds(typeof(GlobalProbe), typeof(ActionProbe), typeof(ShotProbe), typeof(ActorActionProbe), typeof(Unlisted));

    public TimelineTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Journal.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Returns the track's scene object rather than the track component, so that items can be
    /// parented under it. Tests reach the typed track with GetComponent and the group through
    /// track.Transform.Parent.
    /// </summary>
    private static (Vexa.Client.Cutscene.Cutscene Cutscene, SceneObject Track) Build<TGroup, TTrack>(float duration = 2f)
        where TGroup : TrackGroup, new()
        where TTrack : TimelineTrack, new()
    {
        var root = new SceneObject("cutscene");
        var cutscene = root.AddComponent<Vexa.Client.Cutscene.Cutscene>();
        cutscene.duration = duration;
        var group = new SceneObject("group");
        group.Transform.SetParent(root.Transform);
        group.AddComponent<TGroup>();
        var track = new SceneObject("track");
        track.Transform.SetParent(group.Transform);
        track.AddComponent<TTrack>();
        return (cutscene, track);
    }

    /// <summary>
    /// The duration is used only when T is an action; for a plain event it is ignored. It is
    /// written straight to the field, so items are created before the cutscene is optimised,
    /// initialised or played.
    /// </summary>
    private static T Item<T>(SceneObject track, string name, float fire, float duration = 0f)
        where T : TimelineItem, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(track.Transform);
        var item = o.AddComponent<T>();
        item.Firetime = fire;
        if (item is TimelineAction action)
        {
            action.duration = duration;
        }

        return item;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs no frames.
    /// Reaching max (100 frames, or 25 seconds of cutscene time) ends the loop without failing,
    /// which leaves it to the caller's asserts to notice that the condition was never met.
    /// </summary>
    private static int Run(Vexa.Client.Cutscene.Cutscene cutscene, Func<bool> until, int max = 100)
    {
        var frames = 0;
        while (!until() && frames < max)
        {
            EngineHost.Current.RunFrames(1, Dt);
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Start-up takes two frames: after the first the state is still Inactive, after the second it
    /// is Playing and the time is 0.25. An item at 0 therefore records 0.25, the running time at
    /// the moment it fires, while the one at 0.5 falls exactly on a step. When the end at 1 is
    /// reached, the state returns to Inactive and the time to 0.
    /// </summary>
    [Fact]
    public void APlayReachesPlayingOnItsSecondFrameFiresEachItemOnceAndFinishesOnce()
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>(duration: 1f);
        Item<GlobalProbe>(track, "at0", 0f);
        Item<GlobalProbe>(track, "at0.5", 0.5f);
        Item<Unlisted>(track, "never", 0.25f);
        var started = 0;
        var finished = 0;
        cutscene.CutsceneStarted += (_, _) => started++;
        cutscene.CutsceneFinished += (_, _) => finished++;

        cutscene.Play();
        // A repeated Play before any frame has run must not queue a second start; the count of one
        // CutsceneStarted below depends on it.
        cutscene.Play();
        EngineHost.Current.RunFrames(1, Dt);
        Assert.Equal(Vexa.Client.Cutscene.Cutscene.CutsceneState.Inactive, cutscene.State);
        EngineHost.Current.RunFrames(1, Dt);
        Assert.Equal(Vexa.Client.Cutscene.Cutscene.CutsceneState.Playing, cutscene.State);
        Run(cutscene, () => finished > 0);

        Assert.Equal(["at0:trigger@0.25", "at0.5:trigger@0.5"], Journal);
        Assert.Equal((1, 1), (started, finished));
        Assert.Equal(Vexa.Client.Cutscene.Cutscene.CutsceneState.Inactive, cutscene.State);
        Assert.Equal(0f, cutscene.RunningTime);
    }

    /// <summary>
    /// Pausing before playback raises no event, so only the two later pauses are counted.
    /// </summary>
    [Fact]
    public void AZeroStepChangesNothingAndPauseFromInactiveIsIgnored()
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>();
        Item<GlobalProbe>(track, "e", 0.5f);
        var paused = 0;
        cutscene.CutscenePaused += (_, _) => paused++;

        cutscene.Pause();
        Assert.Equal((0, Vexa.Client.Cutscene.Cutscene.CutsceneState.Inactive), (paused, cutscene.State));

        cutscene.Play();
        Run(cutscene, () => cutscene.RunningTime >= 0.5f);
        // No frame runs between these calls and the time rests exactly on the event's fire time of
        // 0.5. Resuming twice there must not fire the event again, so the journal keeps a single
        // entry.
        cutscene.Pause();
        cutscene.Play();
        cutscene.Pause();
        cutscene.Play();

        Assert.Equal(["e:trigger@0.5"], Journal);
        Assert.Equal(2, paused);
    }

    /// <summary>
    /// The update row reports time local to the action: 1.5 - 1 = 0.5. A step from 0.5 to 2.5 jumps
    /// over the whole action and yields only its end, with no trigger first. Going backwards,
    /// leaving through the start gives reverse-trigger and re-entering through the end gives
    /// reverse-end. The last row stays before the action and expects an empty journal.
    /// </summary>
    public static TheoryData<float, float, string> ActionSteps => new()
    {
        // from, to: the one call a global action at 1..2 gets
        { 0.5f, 1.5f, "a:trigger" },
        { 1.25f, 1.5f, "a:update 0.5" },
        { 1.5f, 2.5f, "a:end" },
        { 0.5f, 2.5f, "a:end" },
        { 1.5f, 0.5f, "a:reverse-trigger" },
        { 2.5f, 1.5f, "a:reverse-end" },
        { 0.25f, 0.5f, "" },
    };

    [Theory]
    [MemberData(nameof(ActionSteps))]
    public void AGlobalActionGetsOneCallPerUpdate(float from, float to, string expected)
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>(duration: 3f);
        Item<ActionProbe>(track, "a", 1f, 1f);
        var t = track.GetComponent<GlobalItemTrack>()!;
        // UpdateTrack compares the new time with this remembered one, so setting it places the
        // track at "from" without playing up to it. The delta passed next is negative for the
        // backward rows.
        t.elapsedTime = from;

        t.UpdateTrack(to, to - from);

        // Joining with commas also proves the count: a second call would add a comma and another
        // entry, and no call gives an empty string.
        Assert.Equal(expected, string.Join(",", Journal));
    }

    /// <summary>
    /// The event at 0 fires once in each pass. The run stops as soon as the second finish is
    /// raised, when the next start is already pending but has not yet fired the event, hence two
    /// journal entries and not three.
    /// </summary>
    [Fact]
    public void ALoopingCutsceneFinishesAtEveryEndAndPlaysAgain()
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>(duration: 0.5f);
        cutscene.isLooping = true;
        Item<GlobalProbe>(track, "e", 0f);
        var finished = 0;
        cutscene.CutsceneFinished += (_, _) => finished++;

        cutscene.Play();
        Run(cutscene, () => finished == 2);

        Assert.Equal(2, finished);
        Assert.True(cutscene.IsStartPending);
        Assert.Equal(2, Journal.Count);
    }

    [Fact]
    public void ScrubbingForwardVisitsEveryMilestoneInOrder()
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>(duration: 3f);
        Item<GlobalProbe>(track, "one", 1f);
        Item<GlobalProbe>(track, "two", 2f);
        cutscene.Initialize();

        cutscene.ScrubToTime(2.5f);

        Assert.Equal(["one:trigger@1", "two:trigger@2"], Journal);
        Assert.Equal(Vexa.Client.Cutscene.Cutscene.CutsceneState.Scrubbing, cutscene.State);
    }

    /// <summary>
    /// Waiting for Playing first ensures that the ignored Skip is due to the flag and not to an
    /// inactive cutscene. The second Skip raises CutsceneFinished within the call, as no frame runs
    /// before the assert.
    /// </summary>
    [Fact]
    public void SkipIsIgnoredUnlessSkippable()
    {
        var (cutscene, _) = Build<GlobalTrackGroup, GlobalItemTrack>();
        cutscene.isSkippable = false;
        var finished = 0;
        cutscene.CutsceneFinished += (_, _) => finished++;
        cutscene.Play();
        Run(cutscene, () => cutscene.State == Vexa.Client.Cutscene.Cutscene.CutsceneState.Playing);

        cutscene.Skip();
        Assert.Equal(0, finished);
        cutscene.isSkippable = true;
        cutscene.Skip();
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The leading "second:end" is recorded before any shot has begun, so it belongs to setting the
    /// initial state, not to playback. "first:begin" follows once only; at 1 the outgoing shot ends
    /// before the incoming one begins.
    /// </summary>
    [Fact]
    public void AShotAtZeroBeginsAtInitialisationAndNotAgainOnTheFirstUpdate()
    {
        var (cutscene, track) = Build<GlobalTrackGroup, ShotTrack>(duration: 2f);
        Item<ShotProbe>(track, "first", 0f, 1f);
        Item<ShotProbe>(track, "second", 1f, 1f);
        var begins = new List<string>();
        // Subscribed before Play so that the opening shot's event, raised during initialisation,
        // is heard too.
        track.GetComponent<ShotTrack>()!.ShotBegins += (_, e) => begins.Add(e.shot.SceneObject.Name);

        cutscene.Play();
        Run(cutscene, () => cutscene.RunningTime >= 1.25f);

        Assert.Equal(["second:end", "first:begin", "first:end", "second:begin"], Journal);
        Assert.Equal(["first", "second"], begins);
    }

    /// <summary>
    /// The first update leaves the track at 0.5 and the second lands on 3, past the action's whole
    /// span of 1 to 2. The actor still gets the end call, so an End override must cope with no
    /// earlier Trigger.
    /// </summary>
    [Fact]
    public void AnActorActionJumpedOverIsEndedButNeverTriggered()
    {
        var (cutscene, track) = Build<ActorTrackGroup, ActorItemTrack>(duration: 5f);
        var hero = new SceneObject("hero");
        // The track takes its actor from the group above it, which is the parent object made by
        // Build.
        track.Transform.Parent!.SceneObject.GetComponent<ActorTrackGroup>()!.Actor = hero.Transform;
        Item<ActorActionProbe>(track, "act", 1f, 1f);
        var t = track.GetComponent<ActorItemTrack>()!;

        t.UpdateTrack(0.5f, 0.5f);
        t.UpdateTrack(3f, 2.5f);

        Assert.Equal(["act:end hero"], Journal);
    }

    /// <summary>
    /// Both items are moved to 1.25 and fire in the order they were added. The action then reports
    /// 0.25 at 1.5 and 0.5 at 1.75, where the stepping stops, so no end appears.
    /// </summary>
    private static readonly string[] MovedFire = ["e:trigger@1.25", "a:trigger", "a:update 0.25", "a:update 0.5"];

    /// <summary>
    /// In the duration row only the action changes: it starts at 0.25 and now ends at 1.375, so the
    /// step to 1.25 still updates it with 1 and the step to 1.5 ends it. With the old duration of
    /// 1.5 it would still be running then. The last row writes the raw field, which is why it must
    /// call TimesChanged itself.
    /// </summary>
    public static TheoryData<string, Action<TimelineItem>, string[]> MovedTimes => new()
    {
        { "fire time", i => i.Firetime = 1.25f, MovedFire },
        { "duration", i => { if (i is TimelineAction a) { a.Duration = 1.125f; } }, ["a:trigger", "e:trigger@0.5", "a:update 0.25", "a:update 0.5", "a:update 0.75", "a:update 1", "a:end"] },
        { "field written, then told", i => { i.firetime = 1.25f; i.TimesChanged(); }, MovedFire },
    };

    /// <summary>
    /// The times are moved after Optimize and Initialize, so an order or time kept from that moment
    /// would give the wrong journal.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovedTimes))]
    public void An_optimised_track_follows_times_set_after_it_was_optimised(string what, Action<TimelineItem> move, string[] expected)
    {
        var (cutscene, track) = Build<GlobalTrackGroup, GlobalItemTrack>(duration: 2f);
        var e = Item<GlobalProbe>(track, "e", 0.5f);
        var a = Item<ActionProbe>(track, "a", 0.25f, 1.5f);
        cutscene.Optimize();
        cutscene.Initialize();
        move(e);
        move(a);

        // Seven steps reach 1.75, short of the 2 second duration, so finishing adds nothing to the
        // journal. Calling UpdateCutscene directly avoids the start-up frames that Play needs.
        for (var i = 0; i < 7; i++)
        {
            cutscene.UpdateCutscene(Dt);
        }

        Assert.True(expected.SequenceEqual(Journal), what + ": " + string.Join(", ", Journal));
    }

    /// <summary>
    /// The span includes its start and excludes its end: with a duration of 1, time 0 is active and
    /// time 1 is not. The time given to SetTime is relative to the item's start, so it can be
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, false)]
    [InlineData(0f, true)]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    public void ATemporaryEnableIsActiveExactlyWithinItsSpanWhenScrubbed(float time, bool active)
    {
        var item = new SceneObject("item").AddComponent<EnableObjectAction>();
        item.duration = 1f;
        var actor = new SceneObject("actor");

        item.SetTime(actor, time, 0f);

        Assert.Equal(active, actor.ActiveSelf);
    }

    [Fact]
    public void StoppingRestoresWhatALocalSetPositionRecorded()
    {
        var (cutscene, track) = Build<ActorTrackGroup, ActorItemTrack>(duration: 1f);
        var hero = new SceneObject("hero");
        hero.Transform.LocalPosition = new Vector3(1, 2, 3);
        track.Transform.Parent!.SceneObject.GetComponent<ActorTrackGroup>()!.Actor = hero.Transform;
        var set = Item<SetPositionEvent>(track, "place", 0.25f);
        set.Coordinate = SetPositionEvent.CoordinateType.Local;
        set.Position = new Vector3(9, 9, 9);
        set.Scale = new Vector3(2, 2, 2);
        var finished = false;
        cutscene.CutsceneFinished += (_, _) => finished = true;
        var moved = false;

        cutscene.Play();
        Run(cutscene, () =>
        {
            // Sampled between frames because the position is already restored when the run is
            // over. Without this flag the test would also pass if the event had never moved the
            // hero.
            moved |= hero.Transform.LocalPosition == new Vector3(9, 9, 9);
            return finished;
        });

        Assert.True(moved);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(Vector3.One, hero.Transform.LocalScale);
    }

    /// <summary>
    /// The member name is checked against a list before it is invoked. A name that is not on it
    /// leaves the object alive and logs an error, and Revert does not throw.
    /// </summary>
    [Fact]
    public void ARevertOfAMemberOffTheListRestoresNothingAndSaysSo()
    {
        var o = new SceneObject("o");
        new RevertInfo(null, o, "Destroy", true).Revert();

        Assert.True(o.IsAlive());
        Assert.True(_log.Has(LogLevel.Error, "Error while reverting: Could not find method \"Destroy\""));
    }

    /// <summary>
    /// Being public is not enough to receive a message. Wave carries the receiver attribute and
    /// gets the 3, while Hidden lacks it, is not called and is reported as having no receiver.
    /// </summary>
    [Fact]
    public void MessagesReachOnlyMarkedReceivers()
    {
        var actor = new SceneObject("actor");
        actor.AddComponent<Receiver>();
        var send = new SceneObject("send").AddComponent<SendMessageObject>();
        send.MethodName = "Wave";
        send.intValue = 3;

        send.Trigger(actor);
        actor.SendMessage("Hidden");

        Assert.Equal(["wave 3"], Journal);
        Assert.True(_log.Has(LogLevel.Error, "SendMessage Hidden has no receiver!"));
    }

    /// <summary>
    /// The sign is that of the other's fire time minus this one's, so the earlier action compares
    /// as greater and a plain ascending sort puts later actions first. The half-second gaps also
    /// show that a fraction is not cut down to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 1)]
    [InlineData(1.5f, 1f, -1)]
    [InlineData(1f, 1f, 0)]
    public void ActionsCompareByTheSignOfTheirFireTimeGap(float mine, float other, int expected)
    {
        var a = new SceneObject("a").AddComponent<ActionProbe>();
        var b = new SceneObject("b").AddComponent<ActionProbe>();
        a.Firetime = mine;
        b.Firetime = other;
        Assert.Equal(expected, a.CompareTo(b));
    }

    [Fact]
    public void LogEventsReverseWithAMark()
    {
        var e = new SceneObject("log").AddComponent<DebugLogMessageEvent>();
        e.message = "hello";

        e.Trigger();
        e.Reverse();

        Assert.True(_log.Has(LogLevel.Info, "hello"));
        Assert.True(_log.Has(LogLevel.Info, "Reverse: hello"));
    }
}

/// <summary>
/// Checks the names, enum values and members that scripts rely on. Each test gets its own Lua
/// state, filled after the timeline bindings are installed, and disposes it before the engine host
/// is reset.
/// </summary>
public sealed class TimelineBindingTests : IDisposable
{
    private readonly Vexa.Lua.LuaState _lua;

    public TimelineBindingTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        TimelineBindings.Install();
        _lua = new Vexa.Lua.LuaState();
        Vexa.Client.Core.LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        EngineHost.Reset();
    }

    [Fact]
    public void ScriptsSeeTheCutsceneAndItsStates()
    {
        var cutscene = new SceneObject("c").AddComponent<Vexa.Client.Cutscene.Cutscene>();
        // The chunk returns a function, which is then called with the cutscene as its argument.
        // Duration reads 30 because nothing here sets it, and the enum member arrives in Lua as
        // the plain number 3.
        var probe = (Vexa.Lua.LuaFunction)_lua.DoString(
            "return function(c) return type(c.Play) .. ' ' .. type(c.ScrubToTime) .. ' ' .. c.Duration .. ' ' .. Norvanta.Cutscene.CutsceneState.Scrubbing end")[0]!;

        Assert.Equal("function function 30 3", probe.Call(new object?[] { cutscene })[0]);
    }

    [Fact]
    public void ScriptsReachTheManagerThroughTheHelperAndItsEnums()
    {
        var text = _lua.DoString(
            "local m = Vexa.LuaHelper.GetCutsceneManager() return type(m.Trigger) .. ' ' .. type(m.MainCameraFade) .. ' ' .. tostring(Vexa.CutsceneManager.IsPlotPlaying) .. ' ' .. Norvanta.TriggerType.Plot .. ' ' .. Norvanta.StartMethod.OnTriggerStay")[0];
        // Destroys any manager the script brought into being. It comes before the assert so that a
        // failed comparison does not leave the manager behind for other tests.
        Vexa.Client.Cutscene.CutsceneManager.Existing?.OnDestroy();

        Assert.Equal("function function false 1 2", text);
    }
}
