/*
 * Timeline items that act on a cutscene: actor actions and events, global switches, sounds and
 * curve clips. The animation and highlight items reach the model through the track group's
 * ActerEntity, which may still be loading when they trigger, so two of them queue their work on
 * OnLoadFinish. Actions start in Trigger, some advance in UpdateTime, and finish in End. Audio
 * takes one of two routes, chosen by whether the item has its own source with a clip. The curve
 * clip is sampled by time and can record the actor's values for a later revert.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;

namespace Vexa.Client.Cutscene;

/// <summary>Plays a clip on the actor's model while the action lasts, then its end clip.</summary>
[CutsceneItem("Animation", "Play Role Animation", CutsceneItemGenre.ActorItem)]
public class PlayEntityAnimationAction : ActorTimelineAction
{
    public string animName = string.Empty;
    public string endAnimName = "idle";

    public override void Trigger(SceneObject actor)
    {
        if (ActorTrackGroup?.ActerEntity is not { } model)
        {
            return;
        }

        if (model.IsLoaded)
        {
            model.Play(animName);
        }
        else
        {
            // The clip name is copied now, so a later change of animName does not alter what the
            // queued callback plays.
            var clip = animName;
            // Added with += to keep the finish step that the track group assigned in Optimize.
            // That assignment uses =, so Optimize must run before this, or the queued play would
            // be replaced.
            model.OnLoadFinish += m => m.Play(clip);
        }
    }

    public override void End(SceneObject actor)
    {
        if (ActorTrackGroup?.ActerEntity is not { IsLoaded: true } model)
        {
            return;
        }

        // An empty end clip means the model is stopped instead of being moved on to another
        // animation.
        if (string.IsNullOrEmpty(endAnimName))
        {
            model.Stop();
        }
        else
        {
            model.Play(endAnimName);
        }
    }
}

[CutsceneItem("Animation", "Stop Role Animation", CutsceneItemGenre.ActorItem)]
public class StopEntityAnimationEvent : ActorTimelineEvent
{
    public override void Trigger(SceneObject actor)
    {
        // Acts only on a loaded model; unlike the play action, nothing is queued for one that is
        // still loading.
        if (ActorTrackGroup?.ActerEntity is { IsLoaded: true } model)
        {
            model.Stop();
        }
    }
}

/// <summary>Pulses the highlight of the actor's material as a triangle wave between 0 and <see cref="HighLight"/>.</summary>
[CutsceneItem("Animation", "High Light Anim", CutsceneItemGenre.ActorItem)]
public class HightLightAnimationEvent : ActorTimelineAction
{
    public float HighLight = 3f;
    public float Speed = 1f;

    [NotSerialized]
    public Material? mainMat;

    [NotSerialized]
    public float totalTime;

    public override void Trigger(SceneObject actor)
    {
        // The actor is activated before the model check, so it is shown even when the group has no
        // model.
        actor.SetActive(true);
        if (ActorTrackGroup?.ActerEntity is not { } model)
        {
            return;
        }

        if (model.IsLoaded)
        {
            SetUp(model);
        }
        else
        {
            model.OnLoadFinish += SetUp;
        }
    }

    public override void UpdateTime(SceneObject actor, float time, float deltaTime)
    {
        // The material stays null until SetUp has run, so updates during loading do nothing and do
        // not advance the wave.
        if (mainMat is null)
        {
            return;
        }

        // The phase comes from summed deltas, not from the time argument. One full pulse takes 2 *
        // HighLight / Speed: with 3 and 1 it climbs for 3 time units and falls for 3.
        totalTime += deltaTime;
        mainMat.SetFloat("_HighLight", PingPong(totalTime * Speed, HighLight));
    }

    /// <summary>
    /// The wave can be cut off at any height, so the highlight is put back to 0 explicitly.
    /// </summary>
    public override void End(SceneObject actor) => mainMat?.SetFloat("_HighLight", 0f);

    /// <summary>
    /// Folds t into one period of 2 * length, then mirrors the second half. With length 3, t = 4
    /// gives 3 - |4 - 3| = 2, and t = 6 is back at 0.
    /// </summary>
    internal static float PingPong(float t, float length)
    {
        // A zero length would make the modulo below yield NaN, so the wave is flat here.
        if (length <= 0f)
        {
            return 0f;
        }

        var m = t % (2f * length);
        // The remainder keeps the sign of t. With length 3, t = -1 becomes 5 and gives 1, the same
        // as t = 1.
        if (m < 0f)
        {
            m += 2f * length;
        }

        return length - MathF.Abs(m - length);
    }

    private void SetUp(Vexa.Client.Models.ACharacterEntity model)
    {
        // Takes the first skinned renderer, inactive ones included, because parts of the model may
        // be hidden when it finishes loading. Without one the material is null and the pulse is
        // skipped.
        mainMat = model.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.Material;
        totalTime = 0f;
    }
}

/// <summary>Shakes the actor's position over the action's span.</summary>
[CutsceneItem("Animation", "Camera Shake", CutsceneItemGenre.ActorItem)]
public class CameraShakeEvent : ActorTimelineAction
{
    public Vector3 strength = Vector3.One;
    public int vibrato = 50;
    public float randomness = 90f;

    public override void SetDefaults()
    {
        // The base defaults go first so that the 0.5 duration overrides them; TimesChanged follows
        // once the new value is in place.
        base.SetDefaults();
        duration = 0.5f;
        TimesChanged();
    }

    public override void Trigger(SceneObject actor)
    {
        if (duration <= 0f)
        {
            return;
        }

        var t = actor.Transform;
        // The tween gets the action's duration at the start and moves Position itself, which is
        // why this class has no per-frame update and an empty End.
        Tweens.Shake(() => t.Position, p => t.Position = p, duration, strength, vibrato, randomness).SetTarget(t);
    }

    public override void End(SceneObject actor)
    {
    }
}

/// <summary>Attaches another group's actor under a bone of this actor.</summary>
[CutsceneItem("Common", "Combind Bone", CutsceneItemGenre.ActorItem, CutsceneItemGenre.TransformItem)]
public class CombindBoneEvent : ActorTimelineEvent
{
    public TrackGroup? Target;
    public string BoneName = string.Empty;
    public Vector3 OffsetPosition;
    public Vector3 OffsetRotation;

    public override void Trigger(SceneObject actor)
    {
        if (Target is null)
        {
            Log.Error("还没有指定被绑定的对象！！");
            return;
        }

        if (string.IsNullOrEmpty(BoneName))
        {
            Log.Error("请设置绑定骨骼点！");
            return;
        }

        var bone = FindBone(actor.Transform, BoneName);
        if (bone is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}找不到指定的骨骼点{1}！", TimelineTrack?.TrackGroup?.SceneObject.Name, BoneName));
            return;
        }

        // Target may be any track group, but only an actor group has an Actor to attach, and that
        // actor can still be missing.
        if (Target is not ActorTrackGroup group || group.Actor is not { } target)
        {
            Log.Error("找不到目标对应的演员！");
            return;
        }

        // Parenting comes first because the offsets below are local to the bone. The rotation
        // offset is in Euler degrees, and the local scale is left as it was.
        target.SetParent(bone, worldPositionStays: false);
        target.LocalPosition = OffsetPosition;
        target.LocalRotation = MathEx.FromEulerDegrees(OffsetRotation);
    }

    /// <summary>The direct child of that name, else the first match depth first.</summary>
    internal static Transform? FindBone(Transform root, string name)
    {
        // A whole level is checked before going deeper, so a direct child wins over a deeper
        // namesake in an earlier sibling. The root's own name is not tested.
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        foreach (var child in root.Children)
        {
            if (FindBone(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

[CutsceneItem("Scene", "Fog On Off", CutsceneItemGenre.GlobalItem)]
public class FogOnOff : GlobalTimelineEvent
{
    public bool FogOn = true;

    /// <summary>
    /// This is a global render setting, so it outlasts the event until something else writes it.
    /// </summary>
    public override void Trigger() => RenderSettings.fog = FogOn;
}

[CutsceneItem("Audio Source", "Reset Sound Layer", CutsceneItemGenre.GlobalItem)]
public class ResetSoundLayerEvent : GlobalTimelineEvent
{
    public int SoundLayer = -1;

    public override void Trigger() => CutsceneManager.Sounds()?.SetActiveLayer(SoundLayer, true);
}

/// <summary>Cutscene sound: through the sound manager as a story sound, or on the item's own audio source.</summary>
[CutsceneItem("Audio", "Play Audio", CutsceneItemGenre.AudioClipItem, RequiredObjectType = typeof(AudioClip))]
public class CutsceneAudio : TimelineActionFixed
{
    public string path = string.Empty;
    public bool wasPlaying;

    /// <summary>
    /// A source without a clip counts as none, which sends the sound to the sound manager instead.
    /// </summary>
    private AudioSource? Own => SceneObject.GetComponent<AudioSource>() is { clip: not null } source ? source : null;

    public virtual void Trigger()
    {
        // An own source is started and positioned by UpdateTime, so starting a managed sound as
        // well would play it twice.
        if (Own is not null)
        {
            return;
        }

        CutsceneManager.Sounds()?.PlaySound(path, SoundManager.SoundType.Story, 0f, InTime, false);
    }

    public virtual void UpdateTime(float time, float deltaTime)
    {
        if (Own is not { } source)
        {
            return;
        }

        source.mute = false;
        var length = source.clip!.Length;
        // Maps the time to a place in the clip, shifted by InTime: time 3 with InTime 2 reads the
        // clip at 5.
        var at = Math.Clamp(time, 0f, length) + InTime;
        // At the clip's end nothing is started. Without this, a source that had just run out would
        // count as not playing and be started again below.
        if (length - at <= 0.0001f)
        {
            return;
        }

        // Scrubbing seeks on every update. In normal play the position is set only when the source
        // has to be started, so running sound is not disturbed by constant seeks.
        if (Cutscene?.State == Cutscene.CutsceneState.Scrubbing)
        {
            source.time = at;
        }

        if (!source.isPlaying)
        {
            source.time = at;
            source.Play();
        }
    }

    public virtual void SetTime(float time)
    {
        if (Own is { } source)
        {
            source.time = Math.Clamp(time, 0f, source.clip!.Length) + InTime;
        }
    }

    public void Pause()
    {
        if (Own is { isPlaying: true } source)
        {
            wasPlaying = true;
            source.Pause();
        }
    }

    public void Resume() => Own?.UnPause();

    public override void Stop() => Own?.Stop();

    public void End() => Own?.Stop();

    public void SetDefaults(AudioClip clip)
    {
        var source = SceneObject.GetOrAddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = false;
        firetime = 0f;
        inTime = 0f;
        // The item spans the whole clip: a clip of length 4 gives a duration, out time and item
        // length of 4, with an in time of 0.
        duration = outTime = itemLength = clip.Length;
        TimesChanged();
    }

    public override void SetDefaults(object pairedItem)
    {
        if (pairedItem is AudioClip clip)
        {
            SetDefaults(clip);
        }
    }
}

/// <summary>A sound on the actor; no track collects it, so it never plays.</summary>
public class PlayAudioEvent : ActorTimelineAction
{
    public bool loop;
    public bool wasPlaying;

    public override void Trigger(SceneObject actor)
    {
        if (ActorTrackGroup is { } group && !string.IsNullOrEmpty(group.AssetPath))
        {
            CutsceneManager.Sounds()?.PlaySound(group.AssetPath, SoundManager.SoundType.Story, 0f, 0f, loop);
        }
        else if (actor.GetComponent<AudioSource>() is { } source)
        {
            source.loop = loop;
            source.Play();
        }
    }

    public override void End(SceneObject actor) => actor.GetComponent<AudioSource>()?.Stop();
}

/// <summary>Calls its callback once when the component goes.</summary>
public class OnDestroyAction : Behaviour
{
    [NotSerialized]
    public Action? Action { get; set; }

    protected override void OnDestroy()
    {
        // The callback is cleared before it is called, so a repeated or nested destroy finds null
        // and cannot run it twice.
        var action = Action;
        Action = null;
        action?.Invoke();
    }
}

/// <summary>A curve clip driving members of its actor; may start from the actor's current values.</summary>
[CutsceneItem("Curve Clip", "Actor Curve Clip", CutsceneItemGenre.CurveClipItem)]
public class ActorClipCurve : ClipCurve, IRevertable
{
    /// <summary>
    /// When set, the first key of the curves takes the actor's value at the moment the clip starts,
    /// so motion begins from where the actor is.
    /// </summary>
    public bool IsSyncActor;

    [NotSerialized]
    public bool isTrigger;

    [SerializeField]
    private RevertMode editorRevertMode;

    [SerializeField]
    private RevertMode runtimeRevertMode;

    public RevertMode EditorRevertMode
    {
        get => editorRevertMode;
        set => editorRevertMode = value;
    }

    public RevertMode RuntimeRevertMode
    {
        get => runtimeRevertMode;
        set => runtimeRevertMode = value;
    }

    /// <summary>Applies the curves at <paramref name="time"/> to the actor's components while inside the span.</summary>
    public void SampleTime(SceneObject actor, float time)
    {
        // Runs before the span check, so a first sample beyond the end still latches and syncs.
        // With a span of 2 to 5, a first sample at 6 does both but applies no curve.
        if (!isTrigger && time >= firetime)
        {
            isTrigger = true;
            if (IsSyncActor)
            {
                Log.Warning("--------trigger sync actor-----" + (Cutscene?.RunningTime ?? time));
                SyncFirstKeys(actor);
            }
        }

        if (time < firetime || time > EndTime)
        {
            return;
        }

        foreach (var data in curveData)
        {
            if (Component(actor, data) is { } component && evaluate(data, time) is { } value)
            {
                // Curves yield floats, so an Int member gets a rounded value, halves away from
                // zero: 2.5 becomes 3 and -2.5 becomes -3.
                var typed = data.PropertyType == PropertyTypeInfo.Int ? (int)MathF.Round((float)value, MidpointRounding.AwayFromZero) : value;
                CutsceneMembers.TrySet(component, data.PropertyName, typed);
            }
        }
    }

    /// <summary>
    /// Records the present value of each driven member, so it has to be called before SampleTime
    /// overwrites them. A member that cannot be read is logged and left out; with no actor the
    /// result is empty.
    /// </summary>
    public RevertInfo[] CacheState()
    {
        var actor = (TimelineTrack as IActorTrack)?.Actor;
        if (actor is null)
        {
            return [];
        }

        var records = new List<RevertInfo>();
        foreach (var data in curveData)
        {
            if (Component(actor.SceneObject, data) is { } component && CutsceneMembers.TryGet(component, data.PropertyName, out var value))
            {
                records.Add(new RevertInfo(this, component, data.PropertyName, value));
            }
            else
            {
                Log.Error("Could not initialize curve clip, invalid initial values.");
            }
        }

        return records.ToArray();
    }

    protected override bool initializeClipCurves(MemberClipCurveData data, Component component) => FillConstant(data, data.getCurrentValue(component));

    private void SyncFirstKeys(SceneObject actor)
    {
        foreach (var data in curveData)
        {
            if (string.IsNullOrEmpty(data.Type) || string.IsNullOrEmpty(data.PropertyName))
            {
                continue;
            }

            if (Component(actor, data) is not { } component)
            {
                return;
            }

            if (Parts(data.getCurrentValue(component)) is not { } parts)
            {
                continue;
            }

            // Part i of the value belongs to curve i; the loop stops at the shorter of the two
            // counts. Only the value of key 0 is written, so key times and later keys keep their
            // authored shape.
            for (var i = 0; i < parts.Length && i < PropertyTypeInfoHelper.GetCurveCount(data.PropertyType); i++)
            {
                var curve = data.GetCurve(i);
                if (curve.keys.Length > 0)
                {
                    curve.keys[0].value = parts[i];
                }
            }
        }
    }

    /// <summary>
    /// Resolves the component a curve drives. Transform is taken from the actor directly, other
    /// types by lookup, and callers must handle null.
    /// </summary>
    private static Component? Component(SceneObject actor, MemberClipCurveData data)
    {
        var type = PropertyTypeInfoHelper.GetTypeByName(data.Type);
        return type == typeof(Transform) ? actor.Transform : actor.GetComponent(type);
    }
}
