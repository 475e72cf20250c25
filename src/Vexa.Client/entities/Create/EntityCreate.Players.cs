/*
 * Builds the local player and the other players from their add-records. Another player goes
 * through AddPlayer's queue, a template load and BuildPlayer, which requests either one whole
 * model or an avatar put together from parts; the matching callback finishes the role later.
 * AddHero does the same work for the local player at once and reports a failed build to its caller
 * by throwing. Both rely on GetCharacterPartsInfo and AvatarPaths to turn record numbers into
 * request paths. The cachePlayers table holds the records of other players until they are built.
 */
using System.Collections;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>
    /// Target name for the script calls that the model callbacks of NPCs, monsters, pets and
    /// players make through Util.CallMethod.
    /// </summary>
    private const string Scripts = "ENTITYCREATE";
    private const string PlayersFolder = "RoleModels/Players";

    /// <summary>The routine that queues another player and later requests its template.</summary>
    public IEnumerator AddPlayer(S2c_aoi_addplayer record)
    {
        if (!Enqueue(record.id, record.x, record.z, CmdPlayer, record))
        {
            yield break;
        }

        yield return Yielders.EndOfFrame;
        // Waits for the queue only; unlike AddNpc, players ask for no spawn slot.
        while (distanceItems.Count > 0)
        {
            yield return null;
        }

        // The id may be another routine's player. The record itself is discarded, because
        // OnPlayerTemplateLoaded fetches the one held for the id when the template is ready.
        if (!TakeNearest(CmdPlayer, out var id, out _))
        {
            yield break;
        }

        // The callback can run inside this very call, when the template is not in the bundles.
        LoadThroughBatch(ROLE_PATH, op => OnPlayerTemplateLoaded(op, id));
        yield return null;
    }

    /// <summary>Builds another player from its loaded template, with the record now held for the id.</summary>
    public void OnPlayerTemplateLoaded(ALoadOperation op, string id)
    {
        var template = TemplateOf(op, ROLE_PATH);
        if (template is null)
        {
            Log.Error(string.Format("Role load error!{0}, {1}", ROLE_PATH, op.assetPath));
            cachePlayers.Remove(id);
            return;
        }

        // The entry can be gone by the time the template arrives. No object has been created yet,
        // so there is nothing to undo.
        if (!cachePlayers.TryGetValue(id, out var held) || held is not S2c_aoi_addplayer record)
        {
            return;
        }

        // Players are instantiated and not drawn from the pool, hence pooled: false in the Abandon
        // calls below.
        var obj = Instantiate(template);
        obj.Name = "Player_" + id;
        var role = obj.GetComponent<Role>();
        if (role is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", EntityBase.EntityType.EntityType_Role));
            Abandon(null, obj, cachePlayers, id, pooled: false, null);
            return;
        }

        try
        {
            BuildPlayer(role, record);
        }
        catch (Exception ex)
        {
            Abandon(role, obj, cachePlayers, id, pooled: false, ex);
        }
    }

    /// <summary>
    /// Order matters here: the data is filled first, then the role is registered, then the model is
    /// requested, because both model callbacks begin by asking whether the role is still
    /// registered. Any exception, including one from an event handler, reaches
    /// OnPlayerTemplateLoaded, which abandons the role.
    /// </summary>
    private void BuildPlayer(Role role, S2c_aoi_addplayer record)
    {
        var sync = record.sync ?? throw new InvalidOperationException($"player record {record.id} has no sync part");
        var id = record.id!;
        SetLayerTree(role.SceneObject, "Role");
        role.id = id;
        var data = role.charData;
        data.hp = record.hp;
        data.hpmax = sync.hpmax;
        data.camp = sync.camp;
        data.Teamid = sync.teamid;
        data.clubid = sync.clubid;
        role.biaoChe = sync.biaoChe;
        SetSpeed(role, sync.speed);
        data.clubteachstate = sync.clubteachstate;
        role.evilState = Required(sync.int_extend_info, "evilstate", id);
        role.mapState = Required(sync.int_extend_info, "mapstate", id);
        data.vip = Required(sync.int_extend_info, "vip", id);
        var guard = Optional(sync.int_extend_info, "shouhu_model");
        // Stored by key so that OnPlayerAvatarLoaded can read it back when it sets up the guard.
        data.SetKeyValue("shouhu_model", guard);
        role.showModel = true;
        data.InitEntityData(record);
        // Pets can be registered before their owner appears, so those already known for this id
        // get the owner's name now.
        foreach (var pet in RoleManager.GetPetsByOwnerId(id))
        {
            pet.skillCtrl?.SetPetOwnerName(sync.name);
        }

        role.modelType = sync.modeltype;
        Register(role);
        // A model type other than 0 means one complete model chosen by shape, so the part paths
        // stay empty and the part numbers are not read.
        if (sync.modeltype != 0)
        {
            role.InitCharRes(1, GetNpcPathByShape(sync.shape), model => OnPlayerWholeModelLoaded(role, model, sync), "", "", "", "", "", "", "", 0, 0);
        }
        else
        {
            var parts = GetCharacterPartsInfo(sync, id);
            data.SaveShapeInfo(parts.Skeleton, parts.Head, parts.Face, parts.Chest, parts.Hand, parts.Feet, parts.Weapon, sync.clothesColor, sync.hairColor, parts.Wings, parts.Zuji, parts.Guangxiao);
            // A value of 1 hides the wings by requesting number 0, which AvatarPaths turns into an
            // empty path. SaveShapeInfo above still got the real number: with wings 7 hidden, 7 is
            // saved and none is requested.
            var wing = Required(sync.int_extend_info, "ishidexuanbing", id) == 1 ? 0 : parts.Wings;
            // The skeleton number is read from charData and not from parts, so this stays below
            // SaveShapeInfo, which is handed the skeleton.
            var paths = AvatarPaths(data.skeletonNo, parts, wing);
            role.InitCharRes(0, paths.Skeleton, model => OnPlayerAvatarLoaded(role, model, sync), paths.Head, paths.Face, paths.Chest, paths.Hand, paths.Feet, paths.Weapon, paths.Wing, parts.Zuji, parts.Guangxiao);
        }

        role.skillCtrl?.RegisterSkillEnd(_ => Util.CallMethod("FIGHTMGR", "DoAfterSkill", role), 0);
        role.skillCtrl?.SetTopOffset(0, data.GetFloatValue("headNameYoffset"));
        cachePlayers.Remove(id);
        Place(role, record.x, record.z, 90 - sync.dir);
        role.InitCanAttack();
        // The mount is set during the build, but riding it waits for the model callback.
        role.ChangeHorse(sync.mountmodel);
        foreach (var e in entityCreateEvents.Values.ToArray())
        {
            e.roleEvent?.Invoke(role, sync);
        }
    }

    /// <summary>
    /// Finishes a role assembled from parts. The sync captured at build time supplies colours,
    /// emotion, sitting and riding, which need the attached model and so could not be applied in
    /// BuildPlayer.
    /// </summary>
    private void OnPlayerAvatarLoaded(Role role, ACharacterEntity model, Aoi_syncplayer sync)
    {
        if (!StillRegistered(role, model))
        {
            return;
        }

        Attach(role, model, "Role", 1);
        role.skillCtrl?.RegisterStop(stopped => Util.CallMethod("FIGHTMGR", "DoAfterBreakSkill", role, stopped), 0);
        SetShader(model, shaderName[1]);
        role.AddFastShadow(true);
        role.SetClothesColor(sync.clothesColor);
        role.SetHairColor(sync.hairColor);
        role.ResetModelStatus();
        // A missing or empty emotion state is skipped. Each of the three player callbacks calls a
        // different script function for it, so these blocks are not interchangeable.
        if (sync.str_extend_info.TryGetValue("emotion_state", out var emote) && !string.IsNullOrEmpty(emote))
        {
            Util.CallMethod("EmotionActionModel", "DecodeOtherDate", role, emote);
        }

        Util.CallMethod(Scripts, "AddPlayer", role);
        Util.CallMethod(Scripts, "OnEntityModelLoadFinish", role);
        ReapplyChangedShape(role);
        role.SetDaZuo(sync.dazuo == 1);
        RaiseModelLoaded(role, model, EntityBase.EntityType.EntityType_Role);
        // Comes after Attach, so the role has its model when it mounts.
        if (sync.upmountmodel == 1)
        {
            role.Ride(true, false);
        }

        Util.CallMethod(Scripts, "InitGuard", role, role.charData.GetIntValue("shouhu_model"));
        role.ShowHideEntity(role.IsShowModel());
    }

    /// <summary>
    /// The counterpart for a single complete model. It sets no shader, clothes or hair colour,
    /// sitting, riding or guard, which only the assembled avatar gets.
    /// </summary>
    private void OnPlayerWholeModelLoaded(Role role, ACharacterEntity model, Aoi_syncplayer sync)
    {
        if (!StillRegistered(role, model))
        {
            return;
        }

        Attach(role, model, "Role", 1);
        role.skillCtrl?.RegisterStop(stopped => Util.CallMethod("FIGHTMGR", "DoAfterBreakSkill", role, stopped), 0);
        role.AddFastShadow(true);
        role.ResetModelStatus();
        if (sync.str_extend_info.TryGetValue("emotion_state", out var emote) && !string.IsNullOrEmpty(emote))
        {
            Util.CallMethod("EmotionActionModel", "DecodeDate", role, emote);
        }

        // The weapon trail gets the mesh root's object here, where the local player's callback
        // passes the model's own object.
        role.roleAction?.SetWeaponTrail(model.MeshRoot?.SceneObject);
        Util.CallMethod(Scripts, "OnEntityModelLoadFinish", role);
        ReapplyChangedShape(role);
        RaiseModelLoaded(role, model, EntityBase.EntityType.EntityType_Role);
        // Scripts hear of the player after the model-loaded event here, but before it in
        // OnPlayerAvatarLoaded; a listener cannot count on one order for both.
        Util.CallMethod(Scripts, "AddPlayer", role);
        role.ShowHideEntity(role.IsShowModel());
    }

    /// <summary>Builds and registers the local player at once; errors reach the caller after the half-built object is gone.</summary>
    public void AddHero(S2c_aoi_addself record)
    {
        var template = LoadTemplateNow(MAINROLE_PATH);
        // A missing template or component is only logged and the method returns normally. Only a
        // failed build throws, so a caller that gets no exception cannot conclude that the hero
        // exists.
        if (template is null)
        {
            Log.Error("Main Role load error!" + MAINROLE_PATH);
            return;
        }

        var obj = Instantiate(template);
        obj.Name = "Self_" + record.id;
        var hero = obj.GetComponent<MainRole>();
        if (hero is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", EntityBase.EntityType.EntityType_Self));
            // Nothing has been registered yet, so destroying the object is enough.
            DestroyImmediate(obj);
            return;
        }

        try
        {
            BuildHero(hero, record);
        }
        catch (Exception ex)
        {
            // No exception is passed because it travels on as the inner exception of the one
            // thrown below.
            Abandon(hero, obj, null, record.id ?? string.Empty, pooled: false, null);
            // Clears the reference only if it points to this hero, so a different main role is
            // left in place.
            if (RoleManager.Instance is { } registry && registry.mainRole == hero)
            {
                registry.mainRole = null;
            }

            throw new InvalidOperationException($"The local player {record.id} could not be built: {ex.Message}", ex);
        }
    }

    private void BuildHero(MainRole hero, S2c_aoi_addself record)
    {
        var sync = record.sync ?? throw new InvalidOperationException($"self record {record.id} has no sync part");
        // Checked before the hero is changed or registered. NaN or infinity in x or z would
        // otherwise be passed on to Place.
        if (string.IsNullOrEmpty(record.id) || !float.IsFinite(record.x) || !float.IsFinite(record.z))
        {
            throw new InvalidOperationException($"self record {record.id} has no id or a position that is not a number");
        }

        var id = record.id;
        hero.id = id;
        SetLayerTree(hero.SceneObject, "MainRole");
        var data = hero.charData;
        data.hp = record.hp;
        data.hpmax = sync.hpmax;
        SetSpeed(hero, sync.speed);
        hero.showModel = true;
        data.camp = sync.camp;
        data.Teamid = sync.teamid;
        data.clubid = sync.clubid;
        hero.mapState = Required(sync.int_extend_info, "mapstate", id);
        hero.biaoChe = sync.biaoChe;
        data.vip = Required(sync.int_extend_info, "vip", id);
        data.clubteachstate = sync.clubteachstate;
        hero.evilState = Required(sync.int_extend_info, "evilstate", id);
        var guard = Optional(sync.int_extend_info, "shouhu_model");
        data.SetKeyValue("shouhu_model", guard);
        data.InitEntityData(record);
        var parts = GetCharacterPartsInfo(sync, id);
        data.SaveShapeInfo(parts.Skeleton, parts.Head, parts.Face, parts.Chest, parts.Hand, parts.Feet, parts.Weapon, sync.clothesColor, sync.hairColor, parts.Wings, parts.Zuji, parts.Guangxiao);
        // Same rule as for other players: hidden wings are saved with their number but not
        // requested.
        var wing = Required(sync.int_extend_info, "ishidexuanbing", id) == 1 ? 0 : parts.Wings;
        var paths = AvatarPaths(data.skeletonNo, parts, wing);
        // The guard number goes to the callback through the lambda, where other players read it
        // back from charData.
        hero.InitCharRes(paths.Skeleton, model => OnHeroModelLoaded(hero, model, sync, guard), paths.Head, paths.Face, paths.Chest, paths.Hand, paths.Feet, paths.Weapon, paths.Wing, parts.Zuji, parts.Guangxiao);
        hero.skillCtrl?.RegisterSkillEnd(_ => Util.CallMethod("FIGHTMGR", "DoAfterSkill", hero), 0);
        hero.skillCtrl?.SetTopOffset(0, data.GetFloatValue("headNameYoffset"));
        Register(hero);
        Place(hero, record.x, record.z, 90 - sync.dir);
        hero.ChangeHorse(sync.mountmodel);
        // Set before the camera and the event handlers run, so a handler can already find the hero
        // through RoleManager. BuildPet also reads this reference for wild pets.
        if (RoleManager.Instance is { } registry)
        {
            registry.mainRole = hero;
        }

        CameraManager.Instance?.SetCameraFollow(hero);
        hero.arrowRotate?.SetArrowRotate();
        // Runs inside AddHero's try block, so a handler that throws undoes the whole local player
        // and the error reaches AddHero's caller.
        foreach (var e in entityCreateEvents.Values.ToArray())
        {
            e.roleEvent?.Invoke(hero, sync);
        }
    }

    /// <summary>
    /// Finishes the local player once the model is there. It differs from the callback for other
    /// players in using shader entry 0 instead of 1, activating the mesh root and making no
    /// ShowHideEntity call at the end.
    /// </summary>
    private void OnHeroModelLoaded(MainRole hero, ACharacterEntity model, Aoi_syncplayer sync, int guard)
    {
        if (!StillRegistered(hero, model))
        {
            return;
        }

        Attach(hero, model, "MainRole", 1);
        model.MeshRoot?.SceneObject.SetActive(true);
        SetShader(model, shaderName[0]);
        hero.roleAction?.SetWeaponTrail(model.SceneObject);
        hero.AddFastShadow(false);
        hero.SetClothesColor(sync.clothesColor);
        hero.SetHairColor(sync.hairColor);
        hero.ResetModelStatus();
        if (sync.str_extend_info.TryGetValue("emotion_state", out var emote) && !string.IsNullOrEmpty(emote))
        {
            Util.CallMethod("EmotionActionModel", "DecodeMainRoleDate", emote);
        }

        ReapplyChangedShape(hero);
        hero.SetDaZuo(sync.dazuo == 1);
        Util.CallMethod(Scripts, "AddHero", hero);
        Util.CallMethod(Scripts, "OnEntityModelLoadFinish", hero);
        RaiseModelLoaded(hero, model, EntityBase.EntityType.EntityType_Self);
        if (sync.upmountmodel == 1)
        {
            hero.Ride(true, false);
        }

        Util.CallMethod(Scripts, "InitGuard", hero, guard);
    }

    /// <summary>The ten part numbers of a player record.</summary>
    public static PartsInfo GetCharacterPartsInfo(Aoi_syncplayer sync, string? id = null)
    {
        var map = sync.int_extend_info;
        var skeleton = sync.shape;
        int head, face, chest, hand = 0, feet = 0;
        var apparel = Required(map, "apparel_model", id);
        // One apparel number covers head, face and chest. Hands and feet then stay 0, which
        // AvatarPaths turns into empty paths, so no separate parts are requested for them.
        if (apparel != 0)
        {
            head = face = chest = apparel;
        }
        else
        {
            head = OrDefault(Required(map, "head_model", id));
            chest = OrDefault(Required(map, "clothes_model", id));
            hand = OrDefault(Required(map, "hand_model", id));
            feet = OrDefault(Required(map, "shoes_model", id));
            face = OrDefault(Required(map, "face_model", id));
        }

        var fashion = Required(map, "fashion_weapon_model", id);
        var weaponNo = Required(map, "weapon_model", id);
        // The fashion weapon wins over the ordinary one, and with neither the default is derived
        // from the skeleton: skeleton 1000 gives weapon 1001001.
        var weapon = fashion != 0 ? fashion : weaponNo != 0 ? weaponNo : skeleton + 1000001;
        return new PartsInfo(skeleton, head, face, chest, hand, feet, weapon,
            Required(map, "xuanbing_model", id), Required(map, "zuji_model", id), Required(map, "guangxiao_model", id));

        // An unset part falls back to the number after the skeleton: with skeleton 1000, a
        // head_model of 0 becomes 1001, while 2005 stays 2005.
        int OrDefault(int part) => part == 0 ? skeleton + 1 : part;
    }

    /// <summary>The avatar's request paths; a part number of 0 gives no path.</summary>
    public static AvatarPathSet AvatarPaths(int skeletonNo, PartsInfo parts, int wing)
    {
        // Folder and file share the number: 1001 with "head" gives
        // RoleModels/Players/1001/1001_head.
        static string Part(int n, string suffix) => n == 0 ? string.Empty : string.Format("{0}/{1}/{1}_{2}", PlayersFolder, n, suffix);
        // The skeleton path has no test for 0, unlike the parts, the weapon and the wing, so it is
        // never empty.
        return new AvatarPathSet(
            "RoleAnimations/Skeletons/" + skeletonNo,
            Part(parts.Head, "head"),
            Part(parts.Face, "face"),
            Part(parts.Chest, "chest"),
            Part(parts.Hand, "hand"),
            Part(parts.Feet, "feet"),
            parts.Weapon == 0 ? string.Empty : string.Format("RoleModels/Weapons/{0}/{0}", parts.Weapon),
            wing == 0 ? string.Empty : string.Format("RoleModels/Wings/{0}/{0}", wing));
    }

    /// <summary>A template request of the batch loader; a template the bundles lack is taken from the built-in resources at once.</summary>
    private void LoadThroughBatch(string path, Action<ALoadOperation> finished)
    {
        // With a bundled path the callback is left to the loader; otherwise it has already run
        // when this method returns. Callers must work with either timing.
        if (InBundles(path))
        {
            // entityLoader has to be set before a bundled path is requested, as it is not checked
            // here.
            entityLoader!.LoadAsset(new AssetWidget(path, 5, finished));
        }
        else
        {
            finished(new LoadAssetAsync(BuiltinTemplate(path), ResourceManager.ResPrefix + path + ".prefab"));
        }
    }

    /// <summary>
    /// Writes the speed and its upper limit together so that the two agree. An entity without a
    /// move part is left as it is.
    /// </summary>
    internal static void SetSpeed(EntityBase entity, float speed)
    {
        if (entity.move is { } move)
        {
            move.speed = speed;
            move.maxSpeed = speed;
        }
    }

    // A shader the engine does not know yet comes from the shader bundle preloaded at start-up.
    private static void SetShader(ACharacterEntity model, string name)
    {
        // A model without a main material is skipped.
        if (model.MainMaterial is { } materials)
        {
            materials.shader = Vexa.Client.Cameras.PostEffectBase.FindShader(name);
        }
    }

    /// <summary>A player that was transformed before its model arrived takes the transform model again.</summary>
    private static void ReapplyChangedShape(EntityBase entity)
    {
        // The change is read from the entity and not from the record, so one made while the model
        // was loading is included.
        if (entity.isChangeModel)
        {
            entity.SetChangeModel(entity.changeResType, entity.changeRes);
        }
    }

    /// <summary>
    /// All ten members are plain ints passed by position, so swapping two arguments still compiles;
    /// keep the order in step with GetCharacterPartsInfo. A 0 in a part, weapon or wing number
    /// means nothing is requested for it.
    /// </summary>
    public readonly record struct PartsInfo(int Skeleton, int Head, int Face, int Chest, int Hand, int Feet, int Weapon, int Wings, int Zuji, int Guangxiao);

    /// <summary>
    /// An empty string stands for a part that is not requested. All the members are strings, so the
    /// order has to match the constructor call in AvatarPaths.
    /// </summary>
    public readonly record struct AvatarPathSet(string Skeleton, string Head, string Face, string Chest, string Hand, string Feet, string Weapon, string Wing);
}
