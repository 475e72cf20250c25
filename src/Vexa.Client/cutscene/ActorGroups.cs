using System.Collections;
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>A track group whose actor is loaded when the cutscene is optimised, onto the "Plot" layer.</summary>
public abstract class LoadedActorTrackGroup : ActorTrackGroup
{
    /// <summary>The shadow an actor gets.</summary>
    public enum ActorShadow
    {
        Dot = 0,
        Projecter = 1,
        None = 2,
    }

    public const string PlotShader = "Lumacraft/actorOther";

    public ActorShadow shadowType;

    [NotSerialized]
    public bool isLoaded;

    private Transform? _entity;

    /// <summary>The authored actor, else the child "_Entity" (looked up once).</summary>
    public override Transform? Actor
    {
        get
        {
            if (actor is not null && actor.IsAlive())
            {
                return actor;
            }

            if (_entity is null || !_entity.IsAlive())
            {
                _entity = Transform.Find("_Entity");
            }

            return _entity;
        }
        set => actor = value;
    }

    /// <summary>The actor, made as "_Entity" under the group when there is none, and active.</summary>
    protected Transform EnsureActor()
    {
        var found = Actor;
        if (found is null)
        {
            var o = new SceneObject("_Entity");
            o.Transform.SetParent(Transform, worldPositionStays: false);
            found = _entity = o.Transform;
        }

        found.SceneObject.SetActive(true);
        return found;
    }

    /// <summary>The asset path of the group, for the packer's and tests' use.</summary>
    public void SetAssetPath(string path) => assetPath = path;
}

/// <summary>An actor that is one model asset: a plain template or an animated model.</summary>
[TrackGroup("Entity Track Group", TimelineTrackGenre.ActorTrack)]
public class EntityTrackGroup : LoadedActorTrackGroup
{
    public enum ActorType
    {
        Template = 0,
        Animation = 1,
    }

    public ActorType actorType;

    [NotSerialized]
    public Transform? m_shadowJoint;

    public ActorType ActorTrackType => actorType;

    public override void Optimize()
    {
        base.Optimize();
        var actorTransform = EnsureActor();
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("没有绑定加载资源哦！Track Group :" + SceneObject.Name);
            return;
        }

        if (isLoaded)
        {
            return;
        }

        isLoaded = true;
        if (actorType == ActorType.Template)
        {
            StartRoutine(LoadTemplate(actorTransform));
            return;
        }

        var model = actorTransform.SceneObject.GetOrAddComponent<CharacterCommonEntity>();
        acterEntity = model;
        model.OnLoadFinish = OnModelLoaded;
        model.OnLoad(assetPath);
    }

    /// <summary>Shows or hides the actor's shadow joint as the manager allows.</summary>
    public void UpdateFastShadowShow()
    {
        if (m_shadowJoint is not null && m_shadowJoint.IsAlive())
        {
            m_shadowJoint.SceneObject.SetActive(CutsceneManager.canShowShadow);
        }
    }

    private IEnumerator LoadTemplate(Transform actorTransform)
    {
        var load = ResourceManager.LoadBundleAsync(assetPath, ".prefab");
        yield return load;
        var template = load.GetAsset<SceneObject>();
        if (template is null)
        {
            Log.Error("Cant load asset! path is " + assetPath);
            yield break;
        }

        var instance = EngineObject.Instantiate(template);
        instance.Transform.SetParent(actorTransform, worldPositionStays: false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        if (shadowType != ActorShadow.None)
        {
            Vexa.Client.Utilities.EngineTools.SetLayer(instance, LayerMask.NameToLayer("Plot"));
        }
    }

    private void OnModelLoaded(ACharacterEntity model)
    {
        if (shadowType == ActorShadow.None)
        {
            return;
        }

        if (Shader.Find(PlotShader) is { } plot)
        {
            model.MainMaterial.shader = plot;
        }

        Vexa.Client.Utilities.EngineTools.SetLayer(model.SceneObject, LayerMask.NameToLayer("Plot"));
        TimelineRuntimeHelper.AddFastShadow(model, shadowType == ActorShadow.Projecter);
        m_shadowJoint = model.GetJointTransform("exp_bottom");
        UpdateFastShadowShow();
    }
}

/// <summary>The per-profession and per-sex part paths of a player actor.</summary>
public class EntityVariable : Behaviour
{
    public enum EProfessions
    {
        ShangQing = 1,
        TianGang = 2,
        YingRen = 3,
    }

    public enum ESex
    {
        Male = 1,
        Female = 2,
    }

    public sealed class AssetMaps
    {
        public string AssetPath = string.Empty;
        public EProfessions Profession = EProfessions.ShangQing;
        public ESex Sex = ESex.Male;
    }

    public AssetMaps[] Skeletons = [];
    public AssetMaps[] Headers = [];
    public AssetMaps[] Faces = [];
    public AssetMaps[] Chests = [];
    public AssetMaps[] Hands = [];
    public AssetMaps[] Feets = [];
    public AssetMaps[] Weapons = [];
    public AssetMaps[] Wings = [];

    /// <summary>The first entry for the profession and sex; empty (logged unless the list is empty) when none.</summary>
    public static string GetAssetPath(AssetMaps[]? maps, int profession, int sex)
    {
        if (maps is null || maps.Length == 0)
        {
            return string.Empty;
        }

        foreach (var map in maps)
        {
            if (map is not null && (int)map.Profession == profession && (int)map.Sex == sex)
            {
                return map.AssetPath;
            }
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "找不到对应职业：{0}（性别：{1}）的资源", profession, sex));
        return string.Empty;
    }
}

/// <summary>Two authored colours of an actor.</summary>
public class EntityColor : Behaviour
{
    public Color Main = Color.White;
    public Color Hair = Color.White;
}

/// <summary>
/// A player avatar actor assembled from a skeleton and seven parts, by default the parts the local player wears,
/// through the assembled-avatar model, so that the hero of a cutscene looks like the player.
/// </summary>
[TrackGroup("Player Track Group", TimelineTrackGenre.ActorTrack)]
public class PlayerTrackGroup : LoadedActorTrackGroup
{
    public enum PlayerType
    {
        Simple = 0,
        Detail = 1,
    }

    public sealed class AssetBinding
    {
        public string AssetPath = string.Empty;
        public bool IsBinding;
    }

    /// <summary>The eight paths of an avatar, skeleton first.</summary>
    public readonly record struct PartPaths(string Skeleton, string Head, string Face, string Chest, string Hand, string Feet, string Weapon, string Wings);

    /// <summary>A main role's worn parts, as the avatar model gives them.</summary>
    public readonly record struct WornParts(string Skeleton, string Header, string Face, string Body, string Hand, string Feet, string Weapon, string Wings);

    public PlayerType actorType;
    public AssetBinding skeleton = new();
    public AssetBinding header = new();
    public AssetBinding face = new();
    public AssetBinding chest = new();
    public AssetBinding hand = new();
    public AssetBinding feet = new();
    public AssetBinding weapon = new();
    public AssetBinding wings = new();

    [NotSerialized]
    public EntityData? entityData;

    public override void Optimize()
    {
        base.Optimize();
        var actorTransform = EnsureActor();
        if (isLoaded)
        {
            return;
        }

        isLoaded = true;
        var model = actorTransform.SceneObject.GetOrAddComponent<CharacterPlayerEntity>();
        model.downSampler = 1;
        model.ShaderName = PlotShader;
        model.bSingleLoad = true;
        acterEntity = model;

        WornParts? worn = null;
        var profession = 0;
        var sex = 0;
        entityData = null;
        if (RoleManager.Instance?.mainRole is { } role)
        {
            worn = WornPartsOf(role.charRes as CharacterPlayerEntity);
            profession = role.charData?.GetIntValue("profession") ?? 0;
            sex = role.charData?.GetIntValue("sex") ?? 0;
            entityData = role.charData;
        }

        var paths = BuildPaths(worn, profession, sex, SceneObject.GetComponent<EntityVariable>());
        setPlayerPart(model, paths);
        model.OnLoadFinish = OnAvatarLoaded;
        model.OnLoad();
    }

    /// <summary>The parts an assembled avatar wears; none for another kind of model.</summary>
    public static WornParts? WornPartsOf(CharacterPlayerEntity? avatar) =>
        avatar is null ? null : new WornParts(avatar.skeleton, avatar.Header, avatar.Face, avatar.Body, avatar.Hand, avatar.Feet, avatar.Weapon, avatar.Wings);

    /// <summary>Writes the skeleton and the seven parts into the avatar's part fields.</summary>
    public static void setPlayerPart(CharacterPlayerEntity model, PartPaths paths)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.skeleton = paths.Skeleton;
        model.Header = paths.Head;
        model.Face = paths.Face;
        model.Body = paths.Chest;
        model.Hand = paths.Hand;
        model.Feet = paths.Feet;
        model.Weapon = paths.Weapon;
        model.Wings = paths.Wings;
    }

    /// <summary>The eight part paths for this group, the main role's parts and the profession table.</summary>
    public PartPaths BuildPaths(WornParts? worn, int profession, int sex, EntityVariable? table)
    {
        string Part(string? main, AssetBinding binding, EntityVariable.AssetMaps[]? maps) =>
            getPartPath(main ?? string.Empty, binding, profession, sex, table, maps);

        var skel = Part(worn?.Skeleton, skeleton, table?.Skeletons);
        var weap = Part(worn?.Weapon, weapon, table?.Weapons);
        var wing = Part(worn?.Wings, wings, table?.Wings);
        if (actorType == PlayerType.Detail)
        {
            return new PartPaths(skel, Part(worn?.Header, header, table?.Headers), Part(worn?.Face, face, table?.Faces),
                Part(worn?.Body, chest, table?.Chests), Part(worn?.Hand, hand, table?.Hands), Part(worn?.Feet, feet, table?.Feets), weap, wing);
        }

        var n = header.AssetPath;
        AssetBinding Made(string suffix) => new()
        {
            AssetPath = string.IsNullOrEmpty(n) ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, "RoleModels/Players/{0}/{0}_" + suffix, n),
            IsBinding = header.IsBinding,
        };
        var handPath = worn is { } w && string.IsNullOrEmpty(w.Hand) ? string.Empty : Part(worn?.Hand, Made("hand"), table?.Hands);
        var feetPath = worn is { } w2 && string.IsNullOrEmpty(w2.Feet) ? string.Empty : Part(worn?.Feet, Made("feet"), table?.Feets);
        return new PartPaths(skel, Part(worn?.Header, Made("head"), table?.Headers), Part(worn?.Face, Made("face"), table?.Faces),
            Part(worn?.Body, Made("chest"), table?.Chests), handPath, feetPath, weap, wing);
    }

    /// <summary>The main role's part when bound to it, else the profession table's, else the binding's own path.</summary>
    public static string getPartPath(string mainPart, AssetBinding binding, int profession, int sex, EntityVariable? table, EntityVariable.AssetMaps[]? maps)
    {
        if (binding.IsBinding && !string.IsNullOrEmpty(mainPart))
        {
            return mainPart;
        }

        var path = profession != 0 && table is not null ? EntityVariable.GetAssetPath(maps, profession, sex) : string.Empty;
        return string.IsNullOrEmpty(path) ? binding.AssetPath : path;
    }

    /// <summary>True when a worn part (not the skeleton) follows the main role, or a profession table is there.</summary>
    public bool hasBindingMainRole() =>
        header.IsBinding || face.IsBinding || chest.IsBinding || hand.IsBinding || feet.IsBinding || weapon.IsBinding || wings.IsBinding
        || SceneObject.GetComponent<EntityVariable>() is not null;

    /// <summary>The count of non-empty texts.</summary>
    public static int bodyNums(IEnumerable<string?> parts) => parts.Count(static p => !string.IsNullOrEmpty(p));

    /// <summary>Colours the avatar like the main role when it follows the main role's parts.</summary>
    public void SetEntityColor()
    {
        if (entityData is null || !hasBindingMainRole() || acterEntity is null)
        {
            return;
        }

        if (entityData.GetValueByKey("clothesColor") is Color clothes && entityData.GetValueByKey("hairColor") is Color hair)
        {
            acterEntity.MainMaterial.SetColor("_MainColor", clothes);
            acterEntity.MainMaterial.SetColor("_MainColorHair", hair);
        }
    }

    /// <summary>The finish step of the avatar load: plot layer, colours and shadow (a blob one even for no shadow).</summary>
    public void OnAvatarLoaded(ACharacterEntity model)
    {
        acterEntity = model;
        if (Actor is { } a)
        {
            Vexa.Client.Utilities.EngineTools.SetLayer(a.SceneObject, LayerMask.NameToLayer("Plot"));
        }

        SetEntityColor();
        TimelineRuntimeHelper.AddFastShadow(model, shadowType == ActorShadow.Projecter);
    }
}

/// <summary>An actor group that restores its actor's placement when the cutscene stops.</summary>
public class CharacterTrackGroup : ActorTrackGroup, IRevertable
{
    public RevertMode editorRevertMode;
    public RevertMode runtimeRevertMode;

    [NotSerialized]
    public bool hasBeenBaked;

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

    public RevertInfo[] CacheState() =>
        Actor is { } a && a.IsAlive()
            ? [new RevertInfo(this, a, "localPosition", a.LocalPosition), new RevertInfo(this, a, "localRotation", a.LocalRotation), new RevertInfo(this, a, "localScale", a.LocalScale)]
            : [];
}
