/*
 * Runs an NPC: its model, title plate, behaviour tree, patrol, talk with the local player and the
 * lines it says by itself. InitCharRes requests the model and the plate side by side, then looks
 * up the patrol. The behaviour tree hangs on the plate: OnPlate starts its load, so an NPC whose
 * plate never arrives gets no tree. SetTalkWithPlayer opens or closes an exchange and Update
 * closes one that has run out of time. Clear undoes all of this for the next use, including the
 * plate, the patrol and the running tree.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A static NPC, or one that exists only on the client: its model, its title plate, its behaviour tree,
/// its patrol and the state of its exchanges with the local player.
/// </summary>
public class Npc : EntityBase
{
    public const string HEADTITLE_PATH = "Prefab/Gui/common/NpcHeadTitle";
    public const float TalkSeconds = 8f;

    /// <summary>The resource type of NPCs that have no model of their own.</summary>
    public const int ResTypeWithoutModel = 3;

    /// <summary>
    /// Tree paths already reported, shared by all NPCs and compared without regard to case, so a
    /// bad path used by many of them is logged here once and not at every spawn.
    /// </summary>
    private static readonly HashSet<string> MissingTrees = new(StringComparer.OrdinalIgnoreCase);

    public int npcNo { get; set; }

    public string name { get; set; } = string.Empty;

    public int isClient { get; set; }

    public bool m_talkWithPlayer { get; private set; }

    public bool m_openingMenu { get; private set; }

    public NpcHeadTitle? m_title { get; set; }

    private Vexa.Client.Cameras.RenderAfterPostEffect? _afterPost;

    /// <summary>Draws the NPC after the post effects in close-ups; the template carries it.</summary>
    public Vexa.Client.Cameras.RenderAfterPostEffect? m_renderAferPostEffect
    {
        // The found component is cached and looked up again once it is no longer alive. The result
        // can still be null, so callers test it.
        get
        {
            if (_afterPost is null || !_afterPost.IsAlive())
            {
                _afterPost = SceneObject?.GetComponent<Vexa.Client.Cameras.RenderAfterPostEffect>();
            }

            return _afterPost;
        }

        set => _afterPost = value;
    }

    public BehaviourTree? m_behaviorTree { get; private set; }

    public float m_lastTalkTime { get; private set; }

    public float m_waitTime { get; private set; } = TalkSeconds;

    public bool m_enterAcost { get; private set; }

    public bool m_openRenderAPE { get; private set; }

    public NpcPatrol? m_partol { get; internal set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Npc;
        m_behaviorTree = GetComponent<BehaviourTree>();
        if (m_behaviorTree is not null)
        {
            // The runner has no tree at this point; CreateBehaveiorTree installs one and then
            // starts it explicitly.
            m_behaviorTree.StartWhenEnabled = false;
        }

        // Close-ups of an NPC are shot by the NPC camera, so its late draw answers that camera's switches.
        if (m_renderAferPostEffect is { } after && Vexa.Client.Cameras.CameraManager.Instance is { } cameras)
        {
            after.useType = Vexa.Client.Cameras.AfterScreenManager.EffectUseType.NPCCamera;
            after.curCamera = cameras.GetNpcCamer();
        }

        loadWeight = 10;
    }

    protected override void Update()
    {
        base.Update();
        // An exchange lapses when strictly more than m_waitTime has passed since the last
        // SetTalkWithPlayer call. Opened at 100 with the usual 8 seconds, it is closed by the
        // first Update after 108.
        if (m_talkWithPlayer && Time.Now - m_lastTalkTime > m_waitTime)
        {
            SetTalkWithPlayer(false);
        }
    }

    public override bool IsShowModel() => showModel;

    public void InitCharRes(string path, Action<ACharacterEntity>? callback)
    {
        var resType = charData.GetIntValue("ResType");

        // An NPC of the model-less type still gets its plate, tree and patrol; only the model steps are skipped.
        if (resType != ResTypeWithoutModel)
        {
            var steps = ModelSetup.Steps(_ => FinishModel(), callback, kindFirst: false);
            // Types 2, 7 and 8 use the common entity, and every other type except 3 the normal
            // one, including a missing value if it reads as 0. For type 3 the callback is never
            // called and modelLoadFinish is not set here.
            if (resType is 2 or 7 or 8)
            {
                ModelSetup.Make<CharacterCommonEntity>(this, path, steps, loadWeight, keepWorld: true);
            }
            else
            {
                ModelSetup.Make<CharacterNormalEntity>(this, path, steps, loadWeight, keepWorld: true);
            }
        }

        StartRoutine(KindSteps.SpawnPlate(HEADTITLE_PATH, m_title, OnPlate));
        Util.CallMethod("NpcBehavoirHelper", "SetNpcPatrol", this);
        // Looked up after the script call, so that a patrol added by that call is found.
        m_partol = GetComponent<NpcPatrol>();
    }

    private void FinishModel()
    {
        modelLoadFinish = true;
        KindSteps.ApplyLight(this);
    }

    /// <summary>
    /// Fills the plate from charData and the stored name, so a name given before the plate arrived
    /// is not lost. It may run before the model has loaded, and must not rely on charRes.
    /// </summary>
    private void OnPlate(NpcHeadTitle plate)
    {
        m_title = plate;
        plate.SetOwerRT(Transform);
        plate.SetYOff(new Vector3(0, charData.GetFloatValue("headNameYoffset"), 0));
        plate.UpdatePosition();
        plate.SetName(name);
        var title = charData.GetStringValue("title");
        // "title" wins; "headTitle" is used only when it is null or empty.
        plate.SetTitle(string.IsNullOrEmpty(title) ? charData.GetStringValue("headTitle") : title);
        plate.SetImageTitle(charData.GetStringValue("ImageTitle"));
        var treePath = charData.GetStringValue("BehaviorTreePath");
        if (!string.IsNullOrEmpty(treePath))
        {
            StartRoutine(CreateBehaveiorTree(treePath));
        }

        Util.CallMethod("NpcModel", "NpcCheckTask", this);
    }

    /// <summary>Loads the tree asset (a bundle key) and starts the NPC's runner with it.</summary>
    private IEnumerator CreateBehaveiorTree(string path)
    {
        if (!PlateTemplates.IsKey(path))
        {
            // Add returns true only for a path not seen before, which limits the log to one entry
            // per path.
            if (MissingTrees.Add(path))
            {
                Log.Error("behaviour tree path is not an asset key: " + path);
            }

            yield break;
        }

        var op = ResourceManager.LoadBundleAsync(SceneObject, path, ".asset");
        while (op.MoveNext())
        {
            yield return null;
        }

        // The bundle's asset comes first; the built-in text asset of the same path is read only
        // when the bundle gives none.
        var asset = ReadTree(path, op.GetAsset<object>() ?? BuiltinResources.Load<TextAsset>(path + ".asset"));
        if (asset is null)
        {
            if (MissingTrees.Add(path))
            {
                Log.Error("behaviour tree could not be loaded: " + path);
            }

            yield break;
        }

        if (m_behaviorTree is null || !m_behaviorTree.IsAlive())
        {
            // A runner is added when the template has none. It is kept from starting by itself,
            // because Install must hand it the asset before EnableBehavior runs it.
            m_behaviorTree = GetComponent<BehaviourTree>() ?? SceneObject.AddComponent<BehaviourTree>();
            m_behaviorTree.StartWhenEnabled = false;
        }

        m_behaviorTree.Install(asset);
        m_behaviorTree.EnableBehavior();
    }

    /// <summary>
    /// Accepts a ready tree or text to parse; anything else, null included, gives null. A format
    /// error is logged at each attempt and also becomes null, so the caller treats it as a tree
    /// that could not be loaded.
    /// </summary>
    private static BehaviourTreeAsset? ReadTree(string path, object? loaded)
    {
        try
        {
            return loaded switch
            {
                BehaviourTreeAsset tree => tree,
                TextAsset text => BehaviourTreeAsset.Parse(path, text.Text),
                _ => null,
            };
        }
        catch (BehaviourTreeFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Each call restamps the time, so calling again with true extends a running exchange. Opening
    /// one tells the patrol to wait; closing one does not touch the patrol here.
    /// </summary>
    public void SetTalkWithPlayer(bool talking)
    {
        m_talkWithPlayer = talking;
        m_lastTalkTime = Time.Now;
        if (talking)
        {
            m_partol?.StartWaitingToGo();
        }
    }

    public void SetIsMenuIng(bool openingMenu) => m_openingMenu = openingMenu;

    public bool IsInteractiveWithPlayer() => m_talkWithPlayer || m_openingMenu;

    public void SetRenderAfterPostEffectEnable(bool enable)
    {
        // Before the model has loaded only the wish is stored; CheckPostEffect is the step that
        // passes it to the component.
        m_openRenderAPE = enable;
        if (modelLoadFinish)
        {
            CheckPostEffect();
        }
    }

    public void CheckPostEffect()
    {
        if (m_renderAferPostEffect is not null)
        {
            m_renderAferPostEffect.Enabled = m_openRenderAPE;
        }
    }

    /// <summary>
    /// The name is kept even without a plate, and OnPlate applies it later. A null is stored as an
    /// empty string.
    /// </summary>
    public void SetName(string? value)
    {
        m_title?.SetName(value);
        name = value ?? string.Empty;
    }

    /// <summary>
    /// Unlike the name, this and the plate setters below store nothing: without a plate the call is
    /// lost, and OnPlate fills the titles from charData.
    /// </summary>
    public void SetTitle(string? title) => m_title?.SetTitle(title);

    public void SetTaskMark(int state) => m_title?.SetTaskMark(state);

    public void SetHeadLeftTime(bool show, int leftTime) => m_title?.SetLeftTime(show, leftTime);

    public void SetHeadImageTitle(string? imageName) => m_title?.SetImageTitle(imageName);

    public void SetTitleActive(bool act) => m_title?.SetShown(act);

    public void Speak(string content, float time)
    {
        // A line is dropped, not queued, while the plate is missing or inactive.
        if (m_title is not null && m_title.SceneObject.ActiveInHierarchy)
        {
            m_title.ShowTalk(content, time);
        }
    }

    // The keys of the numbered talk lines, made once each: an NPC says a line every few seconds for as long as it stands.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Prefix, int Index), string> s_lineKeys = new();

    /// <summary>
    /// Joins prefix and number, so ("talkSelfContent", 3) gives "talkSelfContent3". The invariant
    /// culture keeps the digits the same on every system, as the key must match the one in
    /// charData.
    /// </summary>
    private static string LineKey(string prefix, int index) =>
        s_lineKeys.GetOrAdd((prefix, index), static k => k.Prefix + k.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The key spellings here and in the readers below, such as "contentCountt" and "rage", are
    /// lookup names in charData; changing one only here breaks the lookup.
    /// </summary>
    public (int Count, float Start) SetTalkSelfInitData() =>
        (charData.GetIntValue("contentCountt"), charData.GetIntValue("start"));

    /// <summary>
    /// The index goes into the key unchecked; staying within the count from SetTalkSelfInitData is
    /// up to the caller.
    /// </summary>
    public (string Content, float Wait) SetNextSpeakData(int index) =>
        (charData.GetStringValue(LineKey("talkSelfContent", index)), charData.GetFloatValue(LineKey("talkSelfTime", index)));

    /// <summary>
    /// The range is read as a whole number and widened to float, while the start time keeps its
    /// fraction.
    /// </summary>
    public (float Range, int Count, float Start) SetAcostInitData() =>
        (charData.GetIntValue("rage"), charData.GetIntValue("acostCount"), charData.GetFloatValue("acostStart"));

    public (string Content, float Wait) SetNextAcostData(int index) =>
        (charData.GetStringValue(LineKey("acostContent", index)), charData.GetFloatValue(LineKey("acostTime", index)));

    public (float Range, int Count, float Wait) SetTalkNpcInitData() =>
        (charData.GetIntValue("tnRage"), charData.GetIntValue("tnCountt"), charData.GetFloatValue("tnStart"));

    public (string Content, float Wait) SetNextTalkNpcData(int index) =>
        (charData.GetStringValue(LineKey("talkNpcContent", index)), charData.GetFloatValue(LineKey("talkNpcTime", index)));

    public void EnterTalkNpc(bool acost) => m_enterAcost = acost;

    public bool IsInTalkNpc() => m_enterAcost;

    public void StopAndResumePatrol(bool stop)
    {
        if (m_partol is null)
        {
            return;
        }

        if (stop)
        {
            m_partol.StopPatrol();
        }
        else
        {
            m_partol.Patrol();
        }
    }

    public override void Clear()
    {
        base.Clear();
        npcNo = 0;
        isClient = 0;
        m_talkWithPlayer = false;
        m_openingMenu = false;
        name = string.Empty;
        if (m_behaviorTree is not null && m_behaviorTree.IsAlive())
        {
            // Stops the tree so that a cleared NPC does not go on acting; the component stays for
            // the next Install.
            m_behaviorTree.DisableBehavior();
            m_behaviorTree.StartWhenEnabled = false;
        }

        m_lastTalkTime = 0;
        m_enterAcost = false;
        m_openRenderAPE = false;
        loadWeight = 10;
        m_waitTime = TalkSeconds;
        // A patrol the scripts added after the model request goes too: the pooled object must not keep it.
        var patrol = m_partol ?? GetComponent<NpcPatrol>();
        if (patrol is not null && patrol.IsAlive())
        {
            // Removed at once and not at the end of the frame, so a reuse in the same frame cannot
            // find the old patrol through GetComponent.
            DestroyImmediate(patrol);
        }

        m_partol = null;
        if (m_title is not null && m_title.IsAlive())
        {
            m_title.RemoveSelf();
        }

        // With the reference dropped, the next InitCharRes takes a plate from the pool.
        m_title = null;
    }
}
