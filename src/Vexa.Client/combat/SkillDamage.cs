using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Pooling;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the templates use.

/// <summary>
/// The combat-text overlay: every hit's number and every script tip floats on it, from the pooled template
/// that the hit chooses, and the name plates and HP bars sit in its other layers.
/// </summary>
public sealed class SkillDamage
{
    public const string canvasPath = "Prefab/Gui/common/StaticCanvas";

    /// <summary>Pop-up texts longer than this are cut; a script tip is a line, not a page.</summary>
    public const int MaxTextLength = 64;

    /// <summary>The pop-up templates by index.</summary>
    public static readonly string[] FontStringToPrefab =
    {
        "Prefab/Gui/Common/PopUpLabel_Add",
        "Prefab/Gui/Common/PopUpLabel_Double",
        "Prefab/Gui/Common/PopUpLabel_SelfHurt",
        "Prefab/Gui/Common/PopUpLabel_Monster",
        "Prefab/Gui/Common/PopUpLabel_Pet",
        "Prefab/Gui/Common/PopUpLabel_Thump",
        "Prefab/Gui/Common/PopUpSprite",
        "Prefab/Gui/Common/PopUpLabel_SkillName",
        "Prefab/Gui/Common/PopUpLabel_SelfExp",
    };

    private static readonly HostLocal<SkillDamage?> Current = new(static () => null);

    private SceneObject? _overlay;
    private Camera? _camera;
    private SceneObject? _damageTop;
    private SceneObject? _headBlood;
    private SceneObject? _headInfo;
    private SceneObject? _headInfoItem;
    private bool _built;

    private SkillDamage()
    {
    }

    private static readonly HostLocal<Func<string, SceneObject?>> LoadTemplateForHost = new(static () => DefaultLoad);

    /// <summary>Loads the overlay canvas and the pop-up templates; tests put their own here.</summary>
    public static Func<string, SceneObject?> LoadTemplate
    {
        get => LoadTemplateForHost.Value;
        set => LoadTemplateForHost.Value = value;
    }

    /// <summary>The service; the first call builds the overlay. A built overlay that was destroyed is built again.</summary>
    public static SkillDamage Instance
    {
        get
        {
            var current = Current.Value;
            if (current is null || (current._built && !EngineObject.IsAlive(current._overlay)))
            {
                current = new SkillDamage();
                Current.Value = current;
                current.Build();
            }

            return current;
        }
    }

    /// <summary>The pop-up layer, "bloodtoppanel".</summary>
    public SceneObject? DamageTopPanel => Alive(_damageTop);

    /// <summary>"headbloodpanel": the HP bars.</summary>
    public SceneObject? HeadBloodPanel => Alive(_headBlood);

    /// <summary>"headinfopanel": the layer of the name plates.</summary>
    public SceneObject? HeadInfoPanel => Alive(_headInfo);

    /// <summary>"headinfopanel_item": the drops' name plates.</summary>
    public SceneObject? HeadInfoPanel_Item => Alive(_headInfoItem);

    /// <summary>The overlay canvas object, when it was built.</summary>
    public SceneObject? Overlay => Alive(_overlay);

    /// <summary>The world camera used to place pop-ups: the cached one, else the main camera.</summary>
    public Camera? m_Cam
    {
        get
        {
            if (!EngineObject.IsAlive(_camera))
            {
                _camera = Camera.Main;
            }

            return EngineObject.IsAlive(_camera) ? _camera : null;
        }
    }

    public Camera? m_Camera
    {
        get => m_Cam;
        set => _camera = value;
    }

    /// <summary>Does nothing; calling it through <see cref="Instance"/> makes the overlay exist.</summary>
    public void Init()
    {
    }

    /// <summary>Shows a signed HP change over an entity: the hurt kind, the entity's kind and the attacker's choose text and template.</summary>
    public void DisplayDamage(int damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
    {
        if (DamageText(damage, eType, hType, aType) is { } chosen)
        {
            ShowFightPopUpText(chosen.Text, chosen.Template, pos, 0f);
        }
    }

    /// <summary>Shows a text the scripts made, by the same kinds; no sign rule.</summary>
    public void DisplayPopUp(string damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
    {
        if (PopUpText(damage ?? string.Empty, eType, hType, aType) is { } chosen)
        {
            ShowFightPopUpText(chosen.Text, chosen.Template, pos, 0f);
        }
    }

    /// <summary>The text and template of an HP change; null when nothing is shown.</summary>
    public static (string Text, int Template)? DamageText(int damage, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
    {
        var n = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string Text, int Template)? chosen = hType switch
        {
            SkillController.eHurtType.Other => null,
            SkillController.eHurtType.Miss => ("[", 3),
            SkillController.eHurtType.FIXEDSHIELD or SkillController.eHurtType.SHIELD => ("*" + n, 3),
            SkillController.eHurtType.BUFF_JIANSU => ("%", 3),
            SkillController.eHurtType.BUFF_DINGSHEN => ("@", 3),
            SkillController.eHurtType.BUFF_XUANYUN => ("]", 3),
            _ => ByEntity(n, eType, hType, aType),
        };
        if (chosen is not { } c)
        {
            return null;
        }

        // A gain always shows as a heal, whatever the kinds chose.
        return damage >= 1 ? (c.Text, 0) : c;
    }

    private static (string, int)? ByEntity(string n, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
    {
        switch (eType)
        {
            case EntityBase.EntityType.EntityType_None:
                return null;
            case EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Npc or EntityBase.EntityType.EntityType_Pet:
                return hType switch
                {
                    SkillController.eHurtType.Drug => ("$" + n, 3),
                    SkillController.eHurtType.Injury => ("&" + n, 3),
                    _ => (n, 2),
                };
            case EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Monster:
                if (aType == EntityBase.EntityType.EntityType_Pet)
                {
                    return (hType == SkillController.eHurtType.CritHurt ? "&$" + n : "$" + n, 4);
                }

                return hType switch
                {
                    SkillController.eHurtType.CritHurt => ("&" + n, 1),
                    SkillController.eHurtType.Thump => ("&" + n, 5),
                    SkillController.eHurtType.Drug => ("$" + n, 3),
                    SkillController.eHurtType.Injury => ("&" + n, 3),
                    _ => (n, 3),
                };
            default:
                return (n, 0);
        }
    }

    /// <summary>The text and template of a script text; null when nothing is shown.</summary>
    public static (string Text, int Template)? PopUpText(string t, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
    {
        var kind = (int)eType;
        var isMonster = eType == EntityBase.EntityType.EntityType_Monster;
        var byPet = aType == EntityBase.EntityType.EntityType_Pet;
        return hType switch
        {
            SkillController.eHurtType.Other or SkillController.eHurtType.SHAPESHIFT => null,
            SkillController.eHurtType.NormalHurt or SkillController.eHurtType.SubHp =>
                kind is >= 1 and <= 3 || eType == EntityBase.EntityType.EntityType_Pet ? (t, 2)
                : isMonster ? (byPet ? ("$" + t, 4) : (t, 3))
                : (t, 0),
            SkillController.eHurtType.CritHurt => (t, kind is >= 1 and <= 3 ? 2 : isMonster ? (byPet ? 4 : 1) : 0),
            SkillController.eHurtType.Miss => kind is >= 1 and <= 4 ? ("[", 3) : (t, 0),
            SkillController.eHurtType.Invincible => (t, kind is >= 1 and <= 4 ? 3 : 0),
            SkillController.eHurtType.Thump => (t, kind is >= 1 and <= 3 ? 2 : isMonster ? 5 : 0),
            SkillController.eHurtType.FIXEDSHIELD or SkillController.eHurtType.SHIELD => ("*" + t, 3),
            SkillController.eHurtType.Drug => ("$" + t, 3),
            SkillController.eHurtType.Injury => ("&" + t, 3),
            SkillController.eHurtType.BUFF_JIANSU => ("%", 3),
            SkillController.eHurtType.BUFF_DINGSHEN => ("@", 3),
            SkillController.eHurtType.BUFF_XUANYUN => ("]", 3),
            _ => (t, 0),
        };
    }

    /// <summary>
    /// Shows <paramref name="text"/> with template <paramref name="fontIndex"/> at the world point; the
    /// parameters after <paramref name="factor"/> are accepted for the scripts and the template's steps decide the motion.
    /// </summary>
    public SceneObject? ShowFightPopUpText(string? text, int fontIndex, Vector3 pos, float factor, float startScale = 0, float height = 0,
        float dir = 0, float time = 0, float endHeight = 0, float[]? timeList = null, bool dwon = false)
    {
        if (fontIndex < 0)
        {
            return null;
        }

        if (fontIndex >= FontStringToPrefab.Length)
        {
            Log.Warning("SkillDamage: no pop-up template " + fontIndex + " (0 to " + (FontStringToPrefab.Length - 1) + ")");
            return null;
        }

        if (Spawn(fontIndex, setLayer: true) is not { } obj)
        {
            return null;
        }

        if (obj.GetComponent<PopUpGoScript>() is not { } script)
        {
            Reject(obj);
            return null;
        }

        obj.Transform.LocalScale = new Vector3(factor);
        Place(obj, pos);
        script.SetLabelInfo(Cut(text));
        script.PopUp();
        return obj;
    }

    /// <summary>The skill-name picture pop-up: template 7 with the texture of <paramref name="res"/>, at scale 1.</summary>
    public SceneObject? ShowFightPopUpRawImage(string? res, Vector3 pos)
    {
        if (Spawn(7, setLayer: false) is not { } obj)
        {
            return null;
        }

        if (obj.GetComponent<PopUpGoScript>() is not { } script)
        {
            Reject(obj);
            return null;
        }

        script.SetRawImageInfo(res ?? string.Empty);
        Place(obj, pos);
        script.PopUp();
        return obj;
    }

    /// <summary>The picture pop-up: template 6 showing <paramref name="img"/>, at scale <paramref name="factor"/>.</summary>
    public SceneObject? ShowFightPopUpImg(string? atlas, string? img, Vector3 pos, float factor, float startScale = 0, float height = 0,
        float dir = 0, float time = 0, float endHeight = 0, float[]? timeList = null, bool dwon = false)
    {
        if (Spawn(6, setLayer: false) is not { } obj)
        {
            return null;
        }

        if (obj.GetComponent<PopUpGoScript>() is not { } script)
        {
            Reject(obj);
            return null;
        }

        script.SetSpriteInfo(atlas ?? string.Empty, img ?? string.Empty);
        obj.Transform.LocalScale = new Vector3(factor);
        Place(obj, pos);
        script.PopUp();
        return obj;
    }

    /// <summary>Starts the pop-up's three step sequences when the object exists.</summary>
    public void ShowHpText(SceneObject? go, List<Vector3>? scalePaths, List<float>? mTimes, List<float>? sTimes, List<float>? mHeight,
        List<RangeDefine>? mDir, List<Ease>? mEase, List<Ease>? sEase, List<float>? cTimes, List<RangeDefine>? mColor, List<Ease>? cEase)
    {
        if (EngineObject.IsAlive(go))
        {
            PopUpTextAndImg.ShowHpText(go!, scalePaths, mTimes, sTimes, mHeight, mDir, mEase, sEase, cTimes, mColor, cEase);
        }
    }

    /// <summary>The world point in screen pixels through the world camera; zero without one.</summary>
    public Vector2 ScreenPosition(Vector3 pos)
    {
        if (m_Cam is not { } cam)
        {
            return Vector2.Zero;
        }

        var p = cam.WorldToScreenPoint(pos);
        return new Vector2(p.X, p.Y);
    }

    private static string Cut(string? text) =>
        text is null ? string.Empty : text.Length > MaxTextLength ? text[..MaxTextLength] : text;

    private SceneObject? Spawn(int index, bool setLayer)
    {
        if (DamageTopPanel is not { } panel)
        {
            return null;
        }

        var pool = PopupCache.cache.PopupPool;
        var path = FontStringToPrefab[index];
        var template = ResourceManager.LoadCachePrefabBundle(pool, path) ?? LoadTemplate(path);
        if (template is null)
        {
            return null;
        }

        // Bundles name their templates by the lower-case key; the pool and the pop-ups go by the template's own name.
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (template.Name != name && string.Equals(template.Name, name, StringComparison.OrdinalIgnoreCase))
        {
            template.Name = name;
        }

        if (pool.Spawn(template, null) is not { } spawned)
        {
            return null;
        }

        var obj = spawned.SceneObject;
        if (setLayer)
        {
            Vexa.Client.Utilities.EngineTools.SetLayer(obj, (int)ELayer.UI);
        }

        obj.Transform.SetParent(panel.Transform, worldPositionStays: false);
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    // A template without its pop-up script would stay on screen for good: put it straight back.
    private static void Reject(SceneObject obj)
    {
        Log.Warning("SkillDamage: template " + obj.Name + " has no PopUpGoScript; returned to the pool");
        PopupCache.cache.PopupPool.Despawn(obj.Transform);
    }

    private void Place(SceneObject obj, Vector3 pos)
    {
        if (obj.Transform is RectTransform rect)
        {
            var p = LuaHelper.WorldToUIPoint(m_Cam, rect, pos);
            rect.AnchoredPosition3D = new Vector3(p.X, p.Y, 0);
        }
    }

    private static SceneObject? Alive(SceneObject? obj) => EngineObject.IsAlive(obj) ? obj : null;

    private static SceneObject? DefaultLoad(string path) => UIServices.LoadPrefab(path);

    private void Build()
    {
        _built = true;
        if (PanelManager.Instance is not { } panels)
        {
            return;
        }

        var template = LoadTemplate(canvasPath);
        if (template is null)
        {
            _built = false;
            Log.Error("SkillDamage: the overlay canvas \"" + canvasPath + "\" is missing; no pop-ups, plates or HP bars can show");
            return;
        }

        var obj = EngineObject.Instantiate(template);
        obj.Name = template.Name;
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = panels.uiCamera;
            canvas.SortingOrder = 0;
        }

        if (obj.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280, 720);
            scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            scaler.MatchWidthOrHeight = 1f;
        }

        Vexa.Client.Utilities.EngineTools.SetLayer(obj, (int)ELayer.UI);
        obj.Transform.SetParent(panels.MainUIRoot.Transform, worldPositionStays: false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        _overlay = obj;
        _damageTop = Find(obj, "bloodtoppanel");
        _headBlood = Find(obj, "headbloodpanel");
        _headInfo = Find(obj, "headinfopanel");
        _headInfoItem = Find(obj, "headinfopanel_item");
        PopupCache.owner = _damageTop;
        PopupCache.cache.OnInit();
        if (obj.GetComponent<Canvas>() is { } c)
        {
            panels.staticCanvas = c;
            c.PlaneDistance = PanelManager.DEFAULT_DISTANCE;
        }
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (t.SceneObject.Name == name)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The owner of the one pop-up pool that all nine templates share.</summary>
    public sealed class PopupCache : CacheControl
    {
        public const string PoolName = "PopUpCache";
        public const int PoolLimit = 20;

        private static readonly HostLocal<PopupCache?> Cache = new(static () => null);
        private static readonly HostLocal<SceneObject?> Owner = new(static () => null);
        private bool _registered;

        /// <summary>The object the pooled pop-ups live under: the pop-up layer once the overlay is built.</summary>
        public static SceneObject? owner
        {
            get => Owner.Value;
            set => Owner.Value = value;
        }

        public static PopupCache cache
        {
            get
            {
                if (Cache.Value is not { } c)
                {
                    c = new PopupCache();
                    Cache.Value = c;
                    c.OnInit();
                }

                return c;
            }
        }

        public CachePoolAsync PopupPool { get; private set; } = new(PoolName, null, PoolLimit, true, PoolSpawnMode.MoveOutOfScreen);

        public override void OnInit()
        {
            if (owner is null)
            {
                return;
            }

            if (!_registered)
            {
                _registered = true;
                base.OnInit();
            }

            PopupPool = new CachePoolAsync(PoolName, owner, PoolLimit, true, PoolSpawnMode.MoveOutOfScreen);
        }

        /// <summary>Unregisters and drops the spawn pool, keeping its objects; the next spawn makes a new one under the same owner.</summary>
        public override void Destroy()
        {
            base.Destroy();
            PopupPool.Destroy(false);
        }
    }
}
