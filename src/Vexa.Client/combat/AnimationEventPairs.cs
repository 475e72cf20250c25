using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the model resources use.

/// <summary>Which handler pair an injected event window drives; the handler names join "OnStart"/"OnEnd" with the member name.</summary>
public enum eAnimationEventType
{
    Event = 0,
    FirstEvent = 1,
    SecondEvent = 2,
    ThirdEvent = 3,
    FourthEvent = 4,
    DodgeEvent = 5,
}

/// <summary>One configured event window of a clip: its start and end frames and the events the last refresh made.</summary>
public sealed class AnimationEventPairs
{
    public const string AnimationStart = "OnStartEvent";
    public const string AnimationEnd = "OnEndEvent";
    public const string FirstStart = "OnStartFirstEvent";
    public const string FirstEnd = "OnEndFirstEvent";
    public const string SecondStart = "OnStartSecondEvent";
    public const string SecondEnd = "OnEndSecondEvent";
    public const string ThirdStart = "OnStartThirdEvent";
    public const string ThirdEnd = "OnEndThirdEvent";
    public const string FourthStart = "OnStartFourthEvent";
    public const string FourthEnd = "OnEndFourthEvent";

    /// <summary>The shortest window: an end placed before its start still lasts this long.</summary>
    public const float MinDuration = 0.02f;

    public int id;
    public bool startUse;
    public bool endUse;
    public string startFun = string.Empty;
    public string endFun = string.Empty;
    public float startFrame;
    public float endFrame;
    public float startFloat;
    public float endFloat;
    public float startPercent;
    public float endPercent;
    public float duration;
    public AnimationEvent? startEvent;
    public AnimationEvent? endEvent;
    public eAnimationEventType eventType;

    /// <summary>The name of the clip the window belongs to; matched to the model's clips by name.</summary>
    public string clip = string.Empty;

    /// <summary>Rebuilds the pair's events and duration against <paramref name="clipAsset"/>.</summary>
    public static AnimationEventPairs RefreshPair(AnimationEventPairs pair, AnimationClip clipAsset)
    {
        var frames = clipAsset.length * clipAsset.frameRate;
        pair.id = (int)pair.eventType;
        var type = pair.eventType.ToString();
        if (pair.startUse)
        {
            pair.startPercent = frames > 0 ? pair.startFrame / frames : 0;
            pair.startFun = "OnStart" + type;
            pair.startEvent = new AnimationEvent
            {
                time = pair.startPercent * clipAsset.length,
                functionName = pair.startFun,
                floatParameter = pair.startFloat,
                intParameter = (int)pair.eventType,
            };
        }
        else
        {
            pair.startEvent = null;
        }

        if (pair.endUse)
        {
            pair.endPercent = frames > 0 ? pair.endFrame / frames : 0;
            pair.endFun = "OnEnd" + type;
            pair.endEvent = new AnimationEvent
            {
                time = pair.endPercent * clipAsset.length,
                functionName = pair.endFun,
                floatParameter = pair.endFloat,
                intParameter = (int)pair.eventType,
            };
            var d = pair.endEvent.time - (pair.startEvent?.time ?? 0f);
            pair.duration = d < 0 ? MinDuration : d;
        }
        else
        {
            pair.endEvent = null;
            pair.duration = 0;
        }

        return pair;
    }

    /// <summary>A fixed start event at <paramref name="startFrame"/>.</summary>
    public static AnimationEvent StartEvent(AnimationClip clip, eAnimationEventType type, int startFrame)
    {
        var frames = clip.length * clip.frameRate;
        return new AnimationEvent
        {
            time = startFrame == 0 || frames <= 0 ? 0 : startFrame / frames * clip.length,
            functionName = "OnStart" + type,
            intParameter = 0,
            floatParameter = frames,
        };
    }

    /// <summary>A fixed end event <paramref name="framesBeforeEnd"/> frames before the clip end (at the end for 0 or too many).</summary>
    public static AnimationEvent EndEvent(AnimationClip clip, int framesBeforeEnd, eAnimationEventType type)
    {
        var frames = clip.length * clip.frameRate;
        float time;
        if (framesBeforeEnd == 0 || frames <= 0)
        {
            time = clip.length;
        }
        else
        {
            var r = frames - framesBeforeEnd;
            if (r <= 0)
            {
                r = frames;
            }

            time = r / frames * clip.length;
        }

        return new AnimationEvent { time = time, functionName = "OnEnd" + type, intParameter = 0, floatParameter = frames };
    }
}
