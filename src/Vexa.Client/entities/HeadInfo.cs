/*
 * Carries a pooled head plate from its first parking place, through following a target, back to
 * the pool. The owner sets target, entity and entityType and then calls Init, which reads them and
 * may move the HP bar onto a shared panel. From then on LateUpdate runs RefreshPosition, which
 * projects the target's world point into canvas units and moves plate and bar together. When the
 * target is gone, Clear resets the state and ReturnToPool gives the plate back; hasClear keeps
 * this from repeating until Reuse is called.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The name plate over a player, pet, monster or tomb: name, lines, icons, HP bar with its trailing bar,
/// countdowns and the speech bubble. It places itself late in the frame and goes back to the plate pool
/// once its target is gone.
/// </summary>
public partial class HeadInfo : Behaviour
{
    public const string TitleAtlas = "Atlas/title/title";
    public const string MainAtlas = "Atlas/main/main";
    public const string BubblePath = "Prefab/Gui/common/Bubble";
    public const string PetBubblePath = "Prefab/Gui/common/Bubble_Pet";
    /// <summary>
    /// The 2 in this message is plain text, so change it together with IconSlots. The refused type
    /// number is appended when it is logged.
    /// </summary>
    public const string TooManyIcons = "名字前的状态图标最多只能有2个 ";
    /// <summary>
    /// Where the HP bar waits after Init has moved it to the shared panel, until FollowBlood gives
    /// it a real position.
    /// </summary>
    public static readonly Vector2 ParkedBloodPosition = new(20000, 20000);
    public static readonly Vector3 ParkedWorldPosition = new(3000, 3000, 0);

    private Transform? _target;
    private Camera? _cam;
    /// <summary>
    /// The HP bar's parent before its first move. It survives Clear, so later owners of the plate
    /// send the bar back to the same place.
    /// </summary>
    private SceneObject? _bloodHome;
    /// <summary>
    /// True while the bar hangs under the shared panel. It then no longer moves with the plate and
    /// has to be placed by FollowBlood.
    /// </summary>
    private bool _bloodMovedOut;
    private bool _halfTaken;
    private bool _bubbleStarted;
    private Tween? _redTween;

    public HeadInfo()
    {
        // Counts as cleared until Awake has run, so a position refresh before that does not try to
        // return the plate to the pool.
        hasClear = true;
    }

    // Elements wired in the template; any may be missing.
    public Text? m_NameText { get; set; }

    public Outline? m_NameOutLine { get; set; }

    public Text? m_GuildText { get; set; }

    public Text? m_MarryText { get; set; }

    public Text? m_TitleText { get; set; }

    public Text? m_OwnerText { get; set; }

    public Text? m_ExtendText { get; set; }

    public Slider? m_hpSlider { get; set; }

    public Slider? m_redSlider { get; set; }

    public Slider? m_mpSlider { get; set; }

    public Image? m_curHp { get; set; }

    public Image? m_redImage { get; set; }

    public SceneObject? m_groupGo { get; set; }

    public Image? m_TitleImg { get; set; }

    public SceneObject? m_TitleEffect { get; set; }

    public Image? m_kf3v3BuffImg { get; set; }

    public Image? m_sexImg { get; set; }

    public Image? m_killingImg { get; set; }

    public Image? m_VIPImg { get; set; }

    public SceneObject? goSignFight { get; set; }

    public SceneObject? goSignHSLJ { get; set; }

    public Image? m_SignHSLJImg { get; set; }

    public Text? m_SignHSLJTime { get; set; }

    public RectTransform? m_BNameTrans { get; set; }

    /// <summary>
    /// The index is the slot in m_BNameStates: entry 0 shows the type stored in slot 0. Entries may
    /// be null.
    /// </summary>
    public List<Image?> m_BNameIcons { get; set; } = new();

    /// <summary>Bounds of the trailing bar's tween time, in seconds.</summary>
    public RangeDefine interval { get; set; } = new() { min = 0.3f, max = 1.5f };

    public SkillController? skillCtl { get; set; }

    public Transform? myTransform { get; private set; }

    public RectTransform? rectTrans { get; private set; }

    // State.
    public Transform? target
    {
        get => _target;
        set
        {
            _target = value;
            // Records only that a reference was given. A target destroyed later leaves it true,
            // which is why RefreshPosition also asks IsAlive.
            isGetTarget = value is not null;
        }
    }

    public bool isGetTarget { get; private set; }

    public EntityBase? entity { get; set; }

    public EntityBase.EntityType entityType { get; set; }

    public int m_Type { get; set; }

    public bool m_canHeroAttack { get; set; }

    public Vector3 offsetPosition { get; set; }

    public Vector3 horseOffset { get; set; }

    /// <summary>
    /// Holds the world point the plate was last projected from, not a distance to the camera.
    /// </summary>
    public Vector3 cameraOffset { get; private set; }

    /// <summary>
    /// The last position computed for the plate, in canvas units once screenResolution is known and
    /// in raw screen points before that.
    /// </summary>
    public Vector2 screenPos { get; private set; }

    public Vector2 halfScreen { get; private set; }

    /// <summary>
    /// A ratio of canvas size to screen size, not a pixel count. Zero means it has not been
    /// measured.
    /// </summary>
    public Vector2 screenResolution { get; private set; }

    /// <summary>
    /// True once the search for a canvas is settled, also when none was found.
    /// </summary>
    public bool isGetTrans { get; private set; }

    public RectTransform? canvasRectTrans { get; private set; }

    /// <summary>
    /// Reads the cached camera as it is, while m_Cam fetches one when the cache is empty or dead.
    /// </summary>
    public Camera? MCamera => _cam;

    public bool isGetCam { get; private set; }

    public CameraManager? cm { get; private set; }

    /// <summary>
    /// May hold markup and a level suffix once SetNameLevelColor has run, so it is not always the
    /// bare name.
    /// </summary>
    public string charName { get; private set; } = string.Empty;

    public bool hasTitle { get; private set; }

    public int curShowCnt { get; private set; }

    /// <summary>
    /// One type number per slot, 0 for a free one; null until the first icon is shown and again
    /// after Clear.
    /// </summary>
    public List<int>? m_BNameStates { get; private set; }

    public float fValue { get; private set; }

    public float speed { get; set; } = 10f;

    public float delay { get; set; } = 0.2f;

    public bool hpstart { get; private set; }

    public Bubble? m_bubble { get; private set; }

    public (string Content, float Seconds, Action? Callback)? m_bubbleAction { get; private set; }

    /// <summary>
    /// Shared by both countdowns, so only one of them may run at a time.
    /// </summary>
    public int HSLJ_time { get; private set; }

    public string? m_buffStr { get; private set; }

    public int isstone { get; set; }

    public float stonePosY { get; set; }

    public bool hasClear { get; private set; }

    public float X { get; set; }

    public float Y { get; set; }

    public Vector3 NewPos { get; set; }

    public Vector3 targetPos { get; set; }

    public bool isBubbling { get; set; }

    /// <summary>The main camera, fetched once from the camera service; null clears the cache.</summary>
    public Camera? m_Cam
    {
        get
        {
            // A cached camera can be destroyed with its scene, so it is checked on each read. The
            // camera service is asked first, then Camera.Main; if neither has one, isGetCam stays
            // false and the next read tries again.
            if (!isGetCam || !EngineObject.IsAlive(_cam))
            {
                _cam = (cm ?? CameraManager.Instance)?.mainCamera ?? Camera.Main;
                isGetCam = _cam is not null;
            }

            return _cam;
        }
        set
        {
            _cam = value;
            isGetCam = value is not null;
        }
    }

    // Read-backs the entity's own hooks use.
    public string nameText => m_NameText?.Value ?? charName;

    public string marryText => m_MarryText?.Value ?? string.Empty;

    /// <summary>True while the plate and its HP bar are shown (invisibility hides both).</summary>
    public bool shown { get; private set; } = true;

    public bool kf3v3Tag => m_kf3v3BuffImg?.SceneObject.ActiveSelf ?? false;

    /// <summary>The buff countdown: shown, whole seconds left at the call, the call's game time, and the format.</summary>
    public (bool Show, int LeftAtStart, double StartTime, string? Format) buffTimer { get; private set; }

    public (string Content, float Seconds, Action? Callback)? pendingTalk => m_bubbleAction;

    /// <summary>Whether another player's title may show under the account's setting.</summary>
    public bool titleShown { get; private set; } = true;

    /// <summary>Seconds left at that game time of the buff countdown started by the last call.</summary>
    public int LeftSeconds(double now) => (int)Math.Floor(buffTimer.LeftAtStart + buffTimer.StartTime - now);

    protected override void Awake()
    {
        myTransform = Transform;
        rectTrans = Transform as RectTransform;
        Transform.Position = ParkedWorldPosition;
        cm = CameraManager.Instance;
        hasClear = false;
        StartBubble();
    }

    protected override void OnEnable()
    {
        // Enabling happens again with each showing of the plate, but the half screen size is
        // measured only the first time. The shift halves whole pixels: 1081 gives 540.
        if (!_halfTaken)
        {
            _halfTaken = true;
            halfScreen = new Vector2(Screen.Width >> 1, Screen.Height >> 1);
        }

        // Places the plate right away instead of leaving it at its old spot until LateUpdate.
        RefreshPosition();
        ReflushVisiable();
    }

    protected override void OnDestroy()
    {
        // Routines and the tween of the trailing bar must not outlive the plate they write to.
        StopAllRoutines();
        KillRedTween();
    }

    protected override void LateUpdate() => RefreshPosition();

    /// <summary>Fills the plate's parts that depend on whom it follows.</summary>
    public void Init()
    {
        if (target is null)
        {
            return;
        }

        SetHpSprite();
        PlaceBubble();
        SetClickState();
        if (entity is not null)
        {
            // Read before the bar is handled, since the check on isstone at the end depends on it.
            isstone = entity.charData.GetIntValue("isstone");
            stonePosY = entity.charData.GetFloatValue("stonePosY");
        }

        if (UsesBloodPanel(entityType) && m_hpSlider is { } hp && SkillDamage.Instance.HeadBloodPanel is { } panel)
        {
            // Only the first parent is stored. If Init runs twice without Clear, the bar already
            // hangs under the panel, which must not be taken for its home.
            _bloodHome ??= hp.Transform.Parent?.SceneObject;
            hp.Transform.SetParent(panel.Transform, worldPositionStays: false);
            // Changing the parent without keeping the world position can leave an unfitting scale,
            // so it is set to one.
            hp.Transform.LocalScale = Vector3.One;
            if (hp.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = ParkedBloodPosition;
            }

            _bloodMovedOut = true;
        }

        // Stones show no HP bar; ShowHideHeadInfo applies the same rule.
        if (isstone == 1)
        {
            m_hpSlider?.SceneObject.SetActive(false);
        }
    }

    private static bool UsesBloodPanel(EntityBase.EntityType kind) =>
        kind is EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role
            or EntityBase.EntityType.EntityType_Monster or EntityBase.EntityType.EntityType_Pet;

    /// <summary>Puts the plate over its target; parks it when the target is far or off screen.</summary>
    public void RefreshPosition()
    {
        // Without a living target the plate resets and goes back once. After Reuse, a target must
        // therefore be set before the next refresh, or the plate is cleared again.
        if (target is null || !target.IsAlive())
        {
            if (!hasClear)
            {
                Clear();
                ReturnToPool();
            }

            return;
        }

        var camera = cm ?? CameraManager.Instance;
        cm = camera;
        if (!isGetTarget || camera?.cf is null)
        {
            return;
        }

        if (!camera.CalculateHeadInfoScale(target, rectTrans))
        {
            // The plate is not projected in this case, so the bar copies whatever position the
            // plate has now and the two stay together.
            FollowBlood(rectTrans?.AnchoredPosition ?? Vector2.Zero);
            return;
        }

        var anchor = target.Position + camera.headOffset + offsetPosition + horseOffset;
        if (isstone == 1)
        {
            // For stones the offset is added a second time and stonePosY is taken off. An offset
            // of 1 and a stonePosY of 3 change the height by 2 - 3 = -1 in all.
            anchor = anchor + offsetPosition - new Vector3(0, stonePosY, 0);
        }

        cameraOffset = anchor;
        var projection = camera.PlateProjection;
        if (!projection.Track(m_Cam))
        {
            // Without a projection the plate keeps its last position.
            return;
        }

        var screen = projection.WorldToScreenPoint(anchor);
        if (!isGetTrans)
        {
            // Taken once, but only from a laid-out canvas: a plate placed before its canvas has a size (the first
            // frame of a stage) would otherwise keep a zero ratio and be placed in raw screen points for good.
            if (CanvasAbove() is not { Transform: RectTransform canvasRect })
            {
                // With no canvas above there is nothing to measure, so the search ends and raw
                // screen points are used until Clear.
                isGetTrans = true;
            }
            else if (canvasRect.Rect.Size is { X: > 0, Y: > 0 } size && Screen.Width > 0 && Screen.Height > 0)
            {
                isGetTrans = true;
                canvasRectTrans = canvasRect;
                // A canvas of 960 x 540 on a screen of 1920 x 1080 gives 0.5 for both axes.
                screenResolution = new Vector2(size.X / Screen.Width, size.Y / Screen.Height);
            }
        }

        // Moves the origin to the middle of the screen, scales to canvas units and rounds down to
        // whole ones. At x = 1440 with a half width of 960 and a ratio of 0.5 this gives 240; -3.2
        // would become -4.
        var pos = screenResolution != Vector2.Zero
            ? new Vector2(MathF.Floor((screen.X - halfScreen.X) * screenResolution.X), MathF.Floor((screen.Y - halfScreen.Y) * screenResolution.Y))
            : new Vector2(screen.X, screen.Y);
        screenPos = pos;
        if (rectTrans is not null)
        {
            rectTrans.AnchoredPosition = pos;
        }

        FollowBlood(pos);
    }

    /// <summary>
    /// Walks up from the parent and returns the nearest canvas, so one on the plate itself is not
    /// considered.
    /// </summary>
    private Canvas? CanvasAbove()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    private void FollowBlood(Vector2 pos)
    {
        // A bar still inside the plate moves with it, and writing the position there would shift
        // it twice.
        if (_bloodMovedOut && m_hpSlider?.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = pos;
        }
    }

    private void ReturnToPool()
    {
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        // A plate that the pool does not list as spawned is left alone.
        if (pool.IsSpawned(SceneObject))
        {
            pool.Despawn(SceneObject);
        }
    }

    /// <summary>Shows or hides the HP bar and the whole plate.</summary>
    public void ShowHideHeadInfo(bool show)
    {
        // Stored before the crowd check, so the request is remembered even when the call ends
        // early.
        shown = show;
        if (HeldByCrowd(show && isstone != 1))
        {
            return;
        }

        // The bar is switched by itself because it may hang under the shared panel, where hiding
        // the plate would not reach it.
        m_hpSlider?.SceneObject.SetActive(show && isstone != 1);
        SceneObject.SetActive(show);
    }

    /// <summary>Hides the HP bar and the text group; the plate and its bubble stay.</summary>
    public void HideWithOutBubble()
    {
        HeldByCrowd(false);
        m_hpSlider?.SceneObject.SetActive(false);
        m_groupGo?.SetActive(false);
    }

    /// <summary>
    /// A destroyed bubble can still be referenced, so IsAlive is asked before its scene object is
    /// touched.
    /// </summary>
    public bool JudgeBubbleShow() => m_bubble is not null && m_bubble.IsAlive() && m_bubble.SceneObject.ActiveSelf;

    /// <summary>Resets the plate for its next owner.</summary>
    public void Clear()
    {
        hasClear = true;
        _crowdHidden = false;
        // Stopped before the sliders are filled, since a running tween would write over the full
        // value.
        KillRedTween();
        if (m_hpSlider is { } hp)
        {
            hp.Value = 1;
            // The bar goes back to the template parent if that still exists, so the next owner
            // finds it inside the plate. The flag is reset either way.
            if (_bloodMovedOut && _bloodHome is { } home && home.IsAlive())
            {
                hp.Transform.SetParent(home.Transform, worldPositionStays: false);
            }

            _bloodMovedOut = false;
        }

        if (m_redSlider is { } red)
        {
            red.Value = 1;
        }

        HideLine(m_GuildText);
        HideLine(m_MarryText);
        HideLine(m_TitleText);
        HideLine(m_OwnerText);
        CancelInvoke(nameof(HSLJCountDown));
        CancelInvoke(nameof(BuffCountDown));
        buffTimer = default;
        goSignHSLJ?.SetActive(false);
        if (curShowCnt > 0 || m_BNameStates is not null)
        {
            curShowCnt = 0;
            // All pictures are hidden whichever slots were taken, and the table is dropped so the
            // next owner starts with every slot free.
            foreach (var icon in m_BNameIcons)
            {
                icon?.SceneObject.SetActive(false);
            }

            m_BNameStates = null;
        }

        // Undoes HideWithOutBubble and the hiding for stones, so a reused plate starts with its
        // bar and texts on.
        m_hpSlider?.SceneObject.SetActive(true);
        m_groupGo?.SetActive(true);
        shown = true;
        if (m_bubble is { } bubble && bubble.IsAlive())
        {
            bubble.Clear();
        }

        goSignFight?.SetActive(false);
        m_VIPImg?.SceneObject.SetActive(false);
        m_TitleImg?.SceneObject.SetActive(false);
        m_killingImg?.SceneObject.SetActive(false);
        if (m_NameText is not null)
        {
            m_NameText.Value = string.Empty;
        }

        // Runs after the name is emptied, so the icons return to the place for zero width.
        RepositionIcons();
        if (m_TitleEffect is not null)
        {
            ParticlePrefabLoader.ClearParticlePrefab(m_TitleEffect);
            m_TitleEffect = null;
        }

        fValue = 0;
        speed = 10;
        delay = 0.2f;
        // Goes through the setter, which also resets isGetTarget.
        target = null;
        targetPos = Vector3.Zero;
        X = 0;
        Y = 0;
        NewPos = Vector3.Zero;
        m_canHeroAttack = false;
        entity = null;
        entityType = EntityBase.EntityType.EntityType_None;
        m_Type = 0;
        // Empties the cache, so the next owner's first read fetches the current camera.
        m_Cam = null;
        hpstart = false;
        m_bubbleAction = null;
        hasTitle = false;
        charName = string.Empty;
        horseOffset = Vector3.Zero;

        // A pooled plate must not lift its next owner by this one's offset.
        offsetPosition = Vector3.Zero;
        // The next owner may sit under another canvas, so the ratio has to be measured afresh.
        isGetTrans = false;
        screenResolution = Vector2.Zero;
        canvasRectTrans = null;
        isstone = 0;
    }

    /// <summary>Marks the plate as in use again (the pool's owner calls it when it hands the plate out).</summary>
    public void Reuse() => hasClear = false;

    /// <summary>
    /// Empties the text as well as hiding it, because ReflushVisiable shows a title line again if
    /// it still holds text.
    /// </summary>
    private static void HideLine(Text? line)
    {
        if (line is null)
        {
            return;
        }

        line.Value = string.Empty;
        line.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Returns false and leaves the picture as it was when the atlas is not a known key or the
    /// sprite is not found. The key is tested first, so the loader is not asked about an unknown
    /// atlas.
    /// </summary>
    internal static bool ShowSprite(Image image, string sprite, string atlas, bool native)
    {
        if (!PlateTemplates.IsKey(atlas) || PlateTemplates.SpriteLoader(image.SceneObject, sprite, atlas) is not { } s)
        {
            return false;
        }

        image.Sprite = s;
        // Sizing reads the sprite, so it follows the assignment. Without native the size from the
        // template stays.
        if (native)
        {
            image.SizeToSprite();
        }

        return true;
    }

    /// <summary>
    /// Writes a point as decimal mark on any system language: 0.5 gives "0.5", never "0,5".
    /// </summary>
    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
