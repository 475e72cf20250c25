using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The emote side of a player's actions: while the scripts keep emote mode on, every action request plays
/// the emote state's clip instead, and idle and move are chosen by the scripts' emote model.
/// </summary>
public class EmotionAction : Behaviour
{
    /// <summary>The emote states; each name is the clip it plays. The first 38 are the action states'.</summary>
#pragma warning disable CS8981 // The scripts know the type by this name.
    public enum state
#pragma warning restore CS8981
    {
        none = 0, idle = 1, attack01 = 2, attack02 = 3, attack03 = 4, attack04 = 5, dodge = 6, die = 7, hurtfly = 8, hurt = 9,
        jump01 = 10, jump02 = 11, jump03 = 12, rideidle = 13, riderun = 14, run01 = 15, run02 = 16, skill01 = 17, skill02 = 18,
        skill03 = 19, skill04 = 20, skill05 = 21, skill06 = 22, skill07 = 23, skill08 = 24, skill09 = 25, standup = 26, stun = 27,
        down01 = 28, down02 = 29, fall01 = 30, talk = 31, skill10 = 32, skill11 = 33, skill12 = 34, appear = 35, skill_start = 36,
        skill_sing = 37, zuoyi = 38, yes = 39, watch = 40, tui = 41, jizhang = 42, jidian = 43, hejiu = 44, cool = 45, caiji = 46,
        sit01 = 47, dun = 48, tanqin = 49,
    }

    private static readonly string[] IdleClips = ["idle", "rideidle"];

    // Unlike the action states, a dash is no run while emoting.
    private static readonly string[] RunClips = ["run01", "run02", "riderun"];

    private EntityBase? _selfCache;

    /// <summary>1 while emote mode is on; set by the scripts.</summary>
    public int m_isEmotioning;

    public state curStatus { get; set; } = state.idle;

    /// <summary>The clip of each emote state, by value.</summary>
    public readonly string[] stateStr = Enum.GetNames<state>();

    /// <summary>The owning entity; found on the same object unless wired.</summary>
    public EntityBase? _self
    {
        get => _selfCache is { } s && s.IsAlive() ? s : _selfCache = SceneObject?.GetComponent<EntityBase>();
        set => _selfCache = value;
    }

    private ACharacterEntity? Model => _self?.GetCurCharRes() is { IsLoaded: true } m ? m : null;

    public void SetEmotioning(int isEmotioning) => m_isEmotioning = isEmotioning;

    public int GetEmotioning() => m_isEmotioning;

    public void SetActionStatus(int status, float speed) => SetActionStatus((state)status, speed);

    /// <summary>Plays the emote state's clip at <paramref name="speed"/>; a repeated request restarts it.</summary>
    public void SetActionStatus(state status, float speed)
    {
        if (Model is not { } model)
        {
            return;
        }

        if ((uint)status >= (uint)stateStr.Length)
        {
            Log.Warning($"EmotionAction: no emote state {(int)status}");
            return;
        }

        curStatus = status;
        var clip = stateStr[(int)status];
        if (model.IsPlaying(clip))
        {
            model.Stop();
        }

        model.Speed = speed;
        model.Play(clip);
    }

    /// <summary>The clip name of an emote state value; empty outside the 50 states.</summary>
    public string GetEnumNameByKey(int key) => (uint)key < (uint)stateStr.Length ? stateStr[key] : string.Empty;

    public bool IsIdle() => Plays(IdleClips);

    public bool IsRun() => Plays(RunClips);

    // A body without clips stands in with its emote state, as the action states do.
    private bool Plays(string[] clips) => Model is { } model &&
        (model.HasClips ? Array.Exists(clips, model.IsPlaying) : Array.IndexOf(clips, GetEnumNameByKey((int)curStatus)) >= 0);
}
