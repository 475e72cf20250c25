/*
 * Makes the entity subsystem known to two registries: component types that stored templates can
 * name, and C# classes that Lua scripts can use. Install is the entry point, reached through
 * EntitySetup.Attach. It registers the components on each call, but adds the delegate types and
 * the Register callback only once, guarded by a static flag. Register binds nothing until it is
 * called with a Lua state, and then gives that state its class entries. The public name arrays at
 * the end are the allow lists for the larger classes.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Movement;
using Vexa.Client.Platform;
using Vexa.Client.Skills;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Entities;

/// <summary>The entity subsystem's classes as the scripts see them, and its component types for stored templates.</summary>
public static class EntityBindings
{
    /// <summary>
    /// Static, so it holds for the whole process and not per Lua state or engine host; nothing in
    /// this class sets it back to false.
    /// </summary>
    private static bool _installed;

    /// <summary>Host-only members of the entity base.</summary>
    private static readonly string[] BaseHostOnly =
    [
        "Clear", "InitCanAttack", "GetCurCharRes", "modelType", "UpdateScreenRoleCount", "ClearSelectEffect", "DelayPlay",
    ];

    /// <summary>
    /// Can be called repeatedly. The first call does everything; later calls only repeat the
    /// component registration.
    /// </summary>
    public static void Install()
    {
        // Stays ahead of the guard so that it runs on every call. A second Install registers the
        // same types again, so whatever is added to RegisterComponents has to tolerate being
        // repeated.
        RegisterComponents();
        if (_installed)
        {
            return;
        }

        _installed = true;
        // Only stores the method; no class is bound here. The flag above keeps a second Install
        // from adding the same callback again, which would repeat the whole binding pass for a
        // state.
        LuaBinder.Registrations.Add(Register);
        // Registration goes by delegate type. C# treats two delegate types as different even when
        // their signatures match, so each callback type the scripts supply a function for needs a
        // call of its own.
        LuaDelegates.Register<RoleManager.EntityEvent>();
        LuaDelegates.Register<Move.PathFinished>();
        LuaDelegates.Register<Move.PathCanceled>();
        LuaDelegates.Register<RoleStateTransition.OnStateChanged>();
        LuaDelegates.Register<MoveController.MoveLuaCB>();
        LuaDelegates.Register<EntityCreate.OnRoleCreated>();
        LuaDelegates.Register<EntityCreate.OnNpcCreated>();
        LuaDelegates.Register<EntityCreate.OnPetCreated>();
        LuaDelegates.Register<EntityCreate.OnModelLoaded>();
        // A closed generic: this covers Action of ShowActor alone, and an Action with another
        // argument type is a separate type needing its own line.
        LuaDelegates.Register<Action<ShowActor>>();
    }

    /// <summary>The components entity templates, placeholder models and world stages may name.</summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<MainRole>();
        ComponentRegistry.Register<Role>();
        ComponentRegistry.Register<Npc>();
        ComponentRegistry.Register<Monster>();
        ComponentRegistry.Register<Pet>();
        ComponentRegistry.Register<ItemBase>();
        ComponentRegistry.Register<SummonSkill>();
        ComponentRegistry.Register<HeadInfo>();
        ComponentRegistry.Register<HeadInfoClick>();
        ComponentRegistry.Register<ShowActor>();
        ComponentRegistry.Register<Horse>();
        ComponentRegistry.Register<ItemDrop>();
        ComponentRegistry.Register<ItemHeadInfo>();
        ComponentRegistry.Register<Bubble>();
        ComponentRegistry.Register<EntityMelt>();
        ComponentRegistry.Register<MonsterHeadTitle>();
        ComponentRegistry.Register<NpcHeadTitle>();
        // Written with full names because the Combat and Behaviours namespaces are not imported at
        // the top.
        ComponentRegistry.Register<Vexa.Client.Combat.PunchAway>();
        ComponentRegistry.Register<Vexa.Client.Combat.PreSkillArea>();
        ComponentRegistry.Register<Vexa.Engine.Behaviours.BehaviourTree>();
        ComponentRegistry.Register<Move>();
        ComponentRegistry.Register<MoveController>();
        ComponentRegistry.Register<PetAiScript>();
        ComponentRegistry.Register<NpcPatrol>();
        ComponentRegistry.Register<NpcAutoWalk>();
        ComponentRegistry.Register<GrabPetNpcPatrol>();
        ComponentRegistry.Register<RandomMove>();
        ComponentRegistry.Register<NpcTrigger>();
        ComponentRegistry.Register<GetDirection>();
        ComponentRegistry.Register<RoleAction>();
        ComponentRegistry.Register<EmotionAction>();
        ComponentRegistry.Register<RoleStateTransition>();
        ComponentRegistry.Register<JumpGate>();
        ComponentRegistry.Register<JumpGateTitle>();
        ComponentRegistry.Register<ClubJumbGate>();
        ComponentRegistry.Register<GuardAiScript>();
        ComponentRegistry.Register<PhysicalBlock>();
        ComponentRegistry.Register<SkillController>();
        ComponentRegistry.Register<BuffManager>();
        // Engine components have to be listed beside the game's own, since a template can name
        // either sort.
        ComponentRegistry.Register<BoxCollider>();
        ComponentRegistry.Register<SphereCollider>();
        ComponentRegistry.Register<Rigidbody>();
        ComponentRegistry.Register<PlotJump>();
        ComponentRegistry.Register<ArrowRotate>();
        ComponentRegistry.Register<LookAt>();
        ComponentRegistry.Register<SelfRotate>();
        ComponentRegistry.Register<CameraArea>();
        ComponentRegistry.Register<ShowGrid>();
        // Not a component type but a call that hands over to NpcTalkTasks for its own
        // registrations. It is repeated with every Install like the rest of this method.
        NpcTalkTasks.Register();
        ComponentRegistry.Register<NpcView>();
        ComponentRegistry.Register<GateTrigger>();
        ComponentRegistry.Register<AirBlock>();
        ComponentRegistry.Register<MeshCollider>();
        ComponentRegistry.Register<MeshFilter>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<NavMeshSurface>();
        ComponentRegistry.Register<SceneFog>();
        ComponentRegistry.Register<BlobShadow>();
        ComponentRegistry.Register<ShadowProjector>();
        ComponentRegistry.Register<ParticlePrefabLoader>();
        ComponentRegistry.Register<GuardEffect>();
        ComponentRegistry.Register<EffectPlayer>();
    }

    /// <summary>
    /// Binds into the one state it is given, so each new state needs its own call. Bind takes a
    /// list of names to withhold, so a new public member of such a class reaches the scripts unless
    /// it is named there. BindListed takes the names to expose, so a new member stays hidden until
    /// it is added. Pick the form with that difference in mind.
    /// </summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        // Put before most class names below; the Aoi records, their collections and the two
        // Singleton entries use fixed names without it.
        var fw = LuaBinder.GlobalPrefix;
        foreach (var type in new[]
        {
            typeof(S2c_aoi_addself), typeof(S2c_aoi_addplayer), typeof(S2c_aoi_addnpc), typeof(S2c_aoi_addpet), typeof(S2c_aoi_additem),
            typeof(Aoi_syncplayer), typeof(Aoi_syncnpc), typeof(Aoi_syncpet), typeof(Aoi_syncitem), typeof(Aoi_buff), typeof(Aoi_teach), typeof(Aoi_teach_pos),
        })
        {
            // The script name is built from the type's own name, so Aoi_buff becomes
            // "Aoi.Aoi_buff" and renaming a record in C# renames it for the scripts. Constructors
            // is added because the scripts create these records themselves.
            LuaBinder.Bind(lua, type, "Aoi." + type.Name).Constructors();
        }

        // The records' maps and lists are filled by the scripts through these.
        lua.RegisterClass(typeof(Dictionary<string, int>), "Aoi.IntMap").Members("Add", "ContainsKey", "Clear", "Count");
        // The aliases are spelled out because Type.Name is the same "Dictionary`2" for all three
        // maps and would collide. Add throws on a key already present and no indexer is listed, so
        // a script replacing a value has to Clear the map and fill it again.
        lua.RegisterClass(typeof(Dictionary<string, string>), "Aoi.StringMap").Members("Add", "ContainsKey", "Clear", "Count");
        lua.RegisterClass(typeof(Dictionary<string, float>), "Aoi.FloatMap").Members("Add", "ContainsKey", "Clear", "Count");
        lua.RegisterClass(typeof(List<Aoi_buff>), "Aoi.BuffList").Members("Add", "Clear", "Count");
        // Only queries are listed: through this entry a script can test for an id or count the
        // entities, but not add or remove one.
        lua.RegisterClass(typeof(ObservableDictionary<string, EntityBase>), fw + "EntityMap").Members("ContainsKey", "Count");

        // The scripts add their registry handlers (AddSceneEntity, DeleteScenenEntity) to this class table.
        LuaBinder.BindListed(lua, typeof(EntityData), fw + nameof(EntityData), EntityDataMembers).Constructors();

        // The withheld names are plain strings the compiler does not check, so renaming one of
        // these members means changing BaseHostOnly too.
        LuaBinder.Bind(lua, typeof(EntityBase), fw + nameof(EntityBase), BaseHostOnly);
        foreach (var kind in new[] { typeof(MainRole), typeof(Role), typeof(Npc), typeof(Monster), typeof(Pet), typeof(ItemBase), typeof(SummonSkill), typeof(ShowActor) })
        {
            // A withheld list belongs to its own Bind call, so these two names, already kept back
            // on EntityBase, are given again for each kind.
            LuaBinder.Bind(lua, kind, fw + kind.Name, ["Clear", "DelayPlay"]);
        }

        // Binding is independent of component registration: HeadInfo is in both, PreviewCorner is
        // only bound, and NpcView is only a component. A new class may need an entry in either
        // place or in both.
        LuaBinder.Bind(lua, typeof(HeadInfo), fw + nameof(HeadInfo));
        LuaBinder.Bind(lua, typeof(PreviewCorner), fw + nameof(PreviewCorner));
        foreach (var plate in new[] { typeof(Horse), typeof(ItemDrop), typeof(ItemHeadInfo), typeof(Bubble), typeof(EntityMelt), typeof(MonsterHeadTitle), typeof(NpcHeadTitle) })
        {
            LuaBinder.Bind(lua, plate, fw + plate.Name);
        }

        // Scripts need this pair of entries: the closed generic supplies Instance, and the
        // RoleManager binding below supplies the members of the object it returns. CameraManager
        // is split the same way further down.
        lua.RegisterClass(typeof(Singleton<RoleManager>), "Singleton_RoleManager").Property(nameof(Singleton<RoleManager>.Instance));
        LuaBinder.Bind(lua, typeof(RoleManager), fw + nameof(RoleManager), ["UpdateScreenRoleCount", "UpdateBlocksSetting", "UpdateAllEntityVisiable", "SetEntityForceShow", "CreateJumpGates", "AddEntityFake"]);
        LuaBinder.Bind(lua, typeof(EntityCreate), fw + nameof(EntityCreate), ["OnPlayerTemplateLoaded", "OnPetTemplateLoaded"]);
        LuaBinder.Bind(lua, typeof(SceneHelper), fw + nameof(SceneHelper)).Constructors();

        LuaBinder.BindListed(lua, typeof(Move), fw + nameof(Move), MoveMembers);
        LuaBinder.Bind(lua, typeof(RoleAction), fw + nameof(RoleAction), ["SetActionDash", "SetActionAppear", "SetPlotJumpActionQueue", "Clear"]);
        LuaBinder.Bind(lua, typeof(EmotionAction), fw + nameof(EmotionAction));
        // Takes no name string, unlike the class entries; the enum is identified by its type
        // argument alone.
        lua.RegisterEnum<EmotionAction.state>();
        LuaBinder.Bind(lua, typeof(RoleStateTransition), fw + nameof(RoleStateTransition));
        LuaBinder.Bind(lua, typeof(MoveController), fw + nameof(MoveController));
        LuaBinder.BindListed(lua, typeof(NpcPatrol), fw + nameof(NpcPatrol), ["SetWalkPoints", "StartWaitingToGo", "StopPatrol", "ResumePatrol", "pointList", "TIME_INTERVAL", "autoRadius"]);
        LuaBinder.BindListed(lua, typeof(PetAiScript), fw + nameof(PetAiScript), ["SetPetInfo", "SetPetOwnerInfo", "UpdatePetSpeed", "owner", "self", "ownerId", "followStatus"]);
        LuaBinder.BindListed(lua, typeof(GuardAiScript), fw + nameof(GuardAiScript), ["SetGuardInfo", "UpdateGuardInfo", "UpdateGuardYOffset", "owner", "ownerId", "effectPath", "canPick"]);
        LuaBinder.Bind(lua, typeof(JumpGate), fw + nameof(JumpGate));
        LuaBinder.Bind(lua, typeof(JumpGateTitle), fw + nameof(JumpGateTitle));
        // The script name comes from nameof, so it follows the C# spelling exactly; renaming the
        // class changes the name the scripts have to look up.
        LuaBinder.BindListed(lua, typeof(ClubJumbGate), fw + nameof(ClubJumbGate),
            ["RecycleJumpGateModel", "modelPath", "m_title", "gateName", "mainRole", "collider", "particleRotation", "DoorNo", "GateType", "StartMap", "EndMap"]);
        // Needs no separate Singleton entry, because its allow list already holds Instance and
        // GetInstance.
        LuaBinder.BindListed(lua, typeof(WorldPathfinding), fw + nameof(WorldPathfinding), WorldPathfindingMembers);
        LuaBinder.BindListed(lua, typeof(ArrowRotate), fw + nameof(ArrowRotate), ["IsShowArrow", "SetArrowRotate", "isNeedToShow", "minDistance", "arrowParticle"]);
        LuaBinder.BindListed(lua, typeof(AirBlock), fw + nameof(AirBlock), ["InitRectNavmeshCut", "InitArcNavmeshCut", "InitGateTrigger", "AddAirEffect", "DestoryNavmeshCut"]);
        LuaBinder.Bind(lua, typeof(QualityManager), fw + nameof(QualityManager));
        lua.RegisterClass(typeof(Singleton<CameraManager>), "Singleton_CameraManager").Property(nameof(Singleton<CameraManager>.Instance));
        LuaBinder.Bind(lua, typeof(CameraManager), fw + nameof(CameraManager));
        LuaBinder.BindListed(lua, typeof(ParticlePrefabLoader), fw + nameof(ParticlePrefabLoader), ["LoadSceneParticleDynamical", "ClearParticlePrefab", "SetParticleLayer", "ParticlePool", "rendererScale"]);
        LuaBinder.BindListed(lua, typeof(GuardEffect), fw + nameof(GuardEffect), ["InitEffect", "SetScale", "ResetPos"]);
        LuaBinder.BindListed(lua, typeof(EffectPlayer), fw + nameof(EffectPlayer), ["SetVisible", "sortingOrder"]);
        // Exposes a single member; anything else scripts should reach on LightFace has to be added
        // to this list.
        LuaBinder.BindListed(lua, typeof(LightFace), fw + nameof(LightFace), ["GlobalProjectionDir"]);
    }

    /// <summary>What the scripts may use of the movement agent.</summary>
    public static readonly string[] MoveMembers =
    [
        "WalkTo", "StopPath", "InMoving", "MoveStart", "MoveStop", "WalkOnDirection", "SearchPathInWorld", "SendAoiMoveUpdate",
        "MoveError", "StopToDir", "StopJump", "MoveOnDir", "GetPosToPlane", "MoveToTarget", "DealCanDash",
        "AOI_MOVE_OFFSET", "AOI_STOP_OFFSET", "AOI_MOVE_ROTATE_OFFSET", "lastAoiMoveInfo", "pathFinished", "pathCanceled", "speed",
        "isPathFinding", "selTrans", "followOffset", "OnPathCompleteCall", "isAutoRunning", "isRunning", "isFollow",
        "SpeedFactor", "VectorLeftPath", "jumpMode",
    ];

    /// <summary>What the scripts may use of the route planner.</summary>
    public static readonly string[] WorldPathfindingMembers =
    [
        "Instance", "GetInstance", "targetInfo", "AddWorldPathfindingInfo", "FindPath", "GetTeleporter", "BeginWorldPathfinding",
        "CheckWorldPathfinding", "AgainWorldPathfinding", "StopWorldPathfinding", "IsInWorldPathfinding", "GetWorldPathfindingMapId",
        "CheckNeedRide", "Dump", "Clear", "DoCallBack", "DealChangeSceneCallBack", "Convert2RealPosition",
    ];

    /// <summary>What the scripts may use of the entity data; the spawn-time calls stay with the host.</summary>
    public static readonly string[] EntityDataMembers =
    [
        "SetKeyValue", "GetValueByKey", "GetIntValue", "GetFloatValue", "GetBoolValue", "GetStringValue", "Clear",
        "skeletonNo", "shape", "name", "speed", "dir", "camp", "hpmax", "extend", "hp", "hpstamp", "isRide", "pkMode",
        "clubid", "Teamid", "daZuo", "vip", "extendInfo", "photo", "score", "grade", "shieldHp", "shieldHpMax", "clubteachstate",
    ];
}
