/*
 * Supplies the surroundings in which skill code runs without real assets, models or wall-clock
 * time. SkillWorld resets the engine host onto a manual clock, clears the skill caches and puts
 * its own Load method in place of the controller's loader. Make then assembles an entity with a
 * FakeModel, and AddTimeline fills the table that Load serves from. With HoldLoads set, Load
 * returns PendingLoad operations that finish only after ReleaseLoads and a further poll. Part of
 * this state is static, so worlds must not overlap, and a world has to be disposed.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Skills;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Tests.Skills;

/// <summary>A model whose clips are a table of lengths; it records what it was asked to play.</summary>
internal sealed class FakeModel : ACharacterEntity
{
    public Dictionary<string, float> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Queued clips are listed here too, in the order of the requests, so an entry means that the
    /// clip was asked for and not that it became current.
    /// </summary>
    public List<string> Played { get; } = new();

    /// <summary>
    /// Set by Play and Crossfade only; the two queue methods leave it alone, and Stop clears it.
    /// </summary>
    public string? Playing { get; private set; }

    public override float EntityWeight { get; set; }

    public override MaterialCollect MainMaterial => CMaterial;

    public override Transform? MeshRoot => Transform;

    public override float Speed { get; set; }

    /// <summary>
    /// The joints must be children of the model before searchJoints looks for them, and isLoaded is
    /// set last, once they have been found.
    /// </summary>
    public void Setup()
    {
        foreach (var joint in new[] { "exp_center", "exp_bottom", "exp_top" })
        {
            new SceneObject(joint).Transform.SetParent(Transform, worldPositionStays: false);
        }

        searchJoints(Transform);
        isLoaded = true;
    }

    public override void Crossfade(string clip) => Play(clip);

    public override void CrossfadeQueue(string clip) => Played.Add(clip);

    public override bool IsPlaying(string clip) => Playing == clip;

    public override void Play(string clip)
    {
        Playing = clip;
        Played.Add(clip);
    }

    public override void PlayQueue(string clip) => Played.Add(clip);

    public override void Stop() => Playing = null;

    /// <summary>
    /// An unknown clip has length 0, which the skill code treats as a clip it cannot measure.
    /// </summary>
    public override float GetClipLength(string clip) => Clips.TryGetValue(clip, out var v) ? v : 0f;
}

/// <summary>A load that finishes when the test says so.</summary>
internal sealed class PendingLoad(object? asset, string path) : ALoadOperation(path)
{
    public bool Released { get; set; }

    public override void OnLoad()
    {
    }

    /// <summary>
    /// Finish is called from the poll and not when Released is set, so a released load completes
    /// only when somebody asks again.
    /// </summary>
    public override bool IsDone()
    {
        if (Released)
        {
            Finish(this);
        }

        return Released;
    }

    /// <summary>
    /// A null asset, or one of another type, comes out as null, which is how a load of an
    /// unregistered timeline fails.
    /// </summary>
    public override T? GetAsset<T>() where T : class => asset as T;
}

/// <summary>
/// A fresh engine host on a manual clock with the skill task kinds registered, a fresh timeline cache and
/// effect pool, and a timeline loader that serves the tests' trees (at once, or held until released).
/// </summary>
internal sealed class SkillWorld : IDisposable
{
    /// <summary>
    /// Step length in seconds at 30 frames per second: 12 frames are 0.4 s.
    /// </summary>
    public const float Frame = 1f / 30f;

    private readonly bool _bundleMode;
    private readonly IScriptCaller? _previousScripts;

    public SkillWorld()
    {
        Log = new LogCapture();
        Clock = new ManualTimeSource();
        Host = EngineHost.Reset(Clock);

        // Skills call scripts by name; none are loaded here.
        _previousScripts = Vexa.Client.Core.Util.Scripts;
        Vexa.Client.Core.Util.Scripts = null;
        SkillsSetup.RegisterTasks();
        SkillsSetup.RegisterComponents();
        // Both caches are static. A timeline kept from an earlier test would be served without a
        // load and upset the counts in Loads.
        SkillCache.Forget();
        SkillEffectCache.Forget();
        // The old mode is saved before it is overwritten, so that Dispose can put it back.
        _bundleMode = AppConst.AssetBundleMode;
        AppConst.AssetBundleMode = false;
        // The loader is static, so the newest world serves the requests of every controller.
        SkillController.Loader = Load;
    }

    public LogCapture Log { get; }

    public ManualTimeSource Clock { get; }

    public EngineHost Host { get; }

    /// <summary>Trees by resource name ("SkillLibrary/role/1001").</summary>
    public Dictionary<string, BehaviourTreeAsset> Timelines { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Every request is recorded by name before the lookup, including those that find no timeline.
    /// </summary>
    public List<string> Loads { get; } = new();

    public List<PendingLoad> Pending { get; } = new();

    /// <summary>Loads wait for <see cref="ReleaseLoads"/> while set.</summary>
    public bool HoldLoads { get; set; }

    public void Frames(int n = 1) => Host.RunFrames(n, Frame);

    /// <summary>
    /// Only marks the operations; frames must run afterwards for their results to arrive. Loads
    /// requested later are still held while HoldLoads is set.
    /// </summary>
    public void ReleaseLoads()
    {
        foreach (var p in Pending)
        {
            p.Released = true;
        }

        Pending.Clear();
    }

    /// <summary>
    /// The JSON is parsed right away, and adding the same resource again replaces the earlier tree.
    /// </summary>
    public BehaviourTreeAsset AddTimeline(string resource, string json)
    {
        var tree = BehaviourTreeAsset.Parse(SkillController.LastPart(resource), json);
        Timelines[resource] = tree;
        return tree;
    }

    /// <summary>
    /// Builds the kind of table a script would pass. The times are in milliseconds, and with the
    /// defaults there is no skill time and no combo step; a null conAtt becomes an empty array.
    /// </summary>
    public static ScriptTable Table(int id, string path = "role", int skillTime = 0, int beforeHurt = 0, int[]? conAtt = null) =>
        ScriptTable.From(new Dictionary<string, object?>
        {
            ["ID"] = id,
            ["SkillResPath"] = path,
            ["SkillTime"] = skillTime,
            ["BeforeHurtTime"] = beforeHurt,
            ["ConAtt"] = conAtt ?? Array.Empty<int>(),
            ["ConMoveLength"] = Array.Empty<float>(),
        });

    /// <summary>An entity of the kind with an action component, buffs, a skill controller and a model with the clips.</summary>
    public (T Entity, SkillController Ctrl, FakeModel Model) Make<T>(string id, int shape = 20001, params (string Clip, float Length)[] clips)
        where T : EntityBase, new()
    {
        var obj = new SceneObject(typeof(T).Name + "_" + id);
        obj.AddComponent<RoleAction>();
        obj.AddComponent<BuffManager>();
        var ctrl = obj.AddComponent<SkillController>();
        var entity = obj.AddComponent<T>();
        entity.id = id;
        entity.charData.shape = shape;
        entity.charData.skeletonNo = shape;
        entity.screenShow = true;
        var model = new SceneObject("model").AddComponent<FakeModel>();
        model.Transform.SetParent(obj.Transform, worldPositionStays: false);
        model.Setup();
        foreach (var (clip, length) in clips)
        {
            model.Clips[clip] = length;
        }

        entity.charRes = model;
        // OnStart is called by hand so that a test can start a skill before a frame has run. The
        // model is already attached to the entity at this point.
        ctrl.OnStart();
        ctrl.Entity = model;
        return (entity, ctrl, model);
    }

    public void Dispose()
    {
        AppConst.AssetBundleMode = _bundleMode;
        Vexa.Client.Core.Util.Scripts = _previousScripts;
        Log.Dispose();
    }

    private ALoadOperation Load(SceneObject? owner, string name, string extension)
    {
        Loads.Add(name);
        // An unregistered name is not an error here: it yields an operation with a null asset, so
        // the skill code's own failure handling is exercised.
        var asset = Timelines.TryGetValue(name, out var t) ? t : null;
        if (!HoldLoads)
        {
            return new LoadAssetAsync(asset, name);
        }

        var pending = new PendingLoad(asset, name);
        Pending.Add(pending);
        return pending;
    }
}
