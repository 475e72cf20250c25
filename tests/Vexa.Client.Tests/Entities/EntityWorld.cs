/*
 * Builds a self-contained engine for entity tests and makes the messages that describe entities
 * entering it. The constructor resets the host, swaps in the spy scripts, registers components and
 * templates, and then fills the model and avatar pools from what was registered, so its steps
 * depend on their order. Registry and Factory lead to the entity code under test, the static
 * builders supply its input, and Frames or UntilLoaded move time on. The script caller and the
 * bundle flag are process-wide statics: Dispose puts the earlier values back, so two worlds should
 * not overlap.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Tests.Models;
using Vexa.Client.Tests.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Client.Tests.Entities;

/// <summary>
/// A fresh engine host with a spy script caller, the entity templates and placeholder models as built-in
/// resources, a small avatar (skeleton 1, part set 1000150, weapon 1000002) with its part-texture files for the
/// players, and a flat walkable ground of 40 × 40 around the origin (areas 1 for x below 0, 2 above).
/// </summary>
internal sealed class EntityWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame. It agrees with the 30 frames per second that FpsSource reports in the
    /// constructor; change both together.
    /// </summary>
    public const float Frame = 1f / 30f;

    /// <summary>
    /// Used twice: MakeTemplates registers a placeholder under each path, and the constructor then
    /// loads the same paths into the model pool. A path added here needs no other registration.
    /// </summary>
    private static readonly string[] ModelPaths =
    [
        "RoleAnimations/Skeletons/1", "RoleModels/Bosses/71001/71001", "RoleModels/Npcs/10001/10001", "RoleModels/Npcs/10005/10005",
        "RoleModels/Monsters/20001/20001", "RoleModels/Pets/30001/30001", "RoleModels/Other/40001/40001",
        "RoleModels/Other/0/0", "RoleModels/Other/bucket/bucket",
    ];

    /// <summary>The part number and weapon the fixture's players wear.</summary>
    public const int PartSet = 1000150, Weapon = 1000002;

    // The avatar parts by template name, material name and the edge of the baker's slot for that part.
    private static readonly (string Template, string Material, int Edge)[] AvatarParts =
    [
        ("1000150_head", "1000150_head", 256), ("1000150_face", "1000150_face", 128), ("1000150_chest", "1000150_chest", 512),
        ("1000150_hand", "1000150_L_hand", 128), ("1000150_feet", "1000150_feet", 128), ("1000002", "1000002", 256),
    ];

    /// <summary>
    /// The static values found at construction, kept for Dispose to write back.
    /// </summary>
    private readonly IScriptCaller? _previousScripts;
    private readonly bool _bundleMode;

    public EntityWorld(bool ground = true)
    {
        Log = new LogCapture();
        Clock = new ManualTimeSource();
        Host = EngineHost.Reset(Clock);
        // Has to be read before the next line replaces it, or Dispose would put the spy back
        // instead of the earlier caller.
        _previousScripts = Vexa.Client.Core.Util.Scripts;
        Vexa.Client.Core.Util.Scripts = Scripts;

        // As the sample's scripts do: monsters and NPCs load their one model as a plain single asset.
        Scripts.OnCall = static (name, args) =>
        {
            // Acts only when the first argument is entity data without a ResType, so a value that
            // a test has set itself is kept.
            if (name == "ENTITYCREATE.InitNpcData" && args is [EntityData data, ..] && !data.extendInfo.ContainsKey("ResType"))
            {
                data.SetKeyValue("ResType", 1);
            }
        };
        EntityBindings.RegisterComponents();

        // Models are admitted at a steady frame rate; the fixture's frames are that fast.
        Vexa.Client.Models.BalancEntityLoader.FpsSource = static () => 30;
        // The placeholder bodies name ScenePrimitive as a component type in their JSON, so it is
        // registered beside the entity components.
        ComponentRegistry.Register<ScenePrimitive>();
        _bundleMode = AppConst.AssetBundleMode;
        AppConst.AssetBundleMode = false;
        // Has to run before the pool loop below, which loads by path the very resources registered
        // here.
        MakeTemplates();

        // Outside bundle mode the model components find their templates among the model pool's.
        var pool = Vexa.Client.Models.BalancEntityLoader.Instance!.Cache.NormalPool;
        foreach (var path in ModelPaths)
        {
            pool.SpawnPrefabPool(Vexa.Client.Data.TemplateStore.Park(BuiltinResources.Load<ObjectTemplate>(path)!)!);
        }

        // The players' avatars come from the avatar pool and bake their atlas from the part files.
        Vexa.Client.Models.ModelsSetup.Attach();
        // Registers the shaders only when the actor shader can't be found, so a world built while
        // it is still known doesn't register it again.
        if (Vexa.Engine.Rendering.Shader.Find(Vexa.Client.Models.ModelShaders.Actor) is null)
        {
            Vexa.Client.Models.ModelShaders.Register();
        }

        var avatars = Vexa.Client.Models.BalancEntityLoader.Instance!.Cache.PlayerPool;
        AvatarKit.MakeSkeleton(avatars, "1");
        // The trailing slash belongs to the value: the texture writer and the baker's PartDataPath
        // receive this same string.
        var partData = Path.Combine(TestPaths.NewTempFolder(), "Data") + "/";
        foreach (var (template, material, edge) in AvatarParts)
        {
            AvatarKit.MakePart(avatars, template, material, withExtras: false);
            // The file name is the material name in lower case, so "1000150_L_hand" is written as
            // "1000150_l_hand". The template in the pool keeps its mixed case.
            AvatarKit.WriteTexture(partData, material.ToLowerInvariant(), edge);
        }

        Vexa.Client.Baking.TextureCombiner.PartDataPath = () => partData;
        if (ground)
        {
            Ground = MakeGround();
        }

        Registry = RoleManager.Instance!;
    }

    public LogCapture Log { get; }

    public ManualTimeSource Clock { get; }

    public EngineHost Host { get; }

    public SpyScripts Scripts { get; } = new();

    public RoleManager Registry { get; }

    /// <summary>
    /// Looked up through the registry on each access, so it follows the registry's current
    /// entityCreate.
    /// </summary>
    public EntityCreate Factory => Registry.entityCreate!;

    /// <summary>
    /// Null when the world was built with ground set to false.
    /// </summary>
    public SceneObject? Ground { get; }

    /// <summary>
    /// Steps of a thirtieth of a second, so 30 frames make one second of game time.
    /// </summary>
    public void Frames(int n = 1) => Host.RunFrames(n, Frame);

    /// <summary>Runs frames until the entity's model has loaded (an avatar bakes and merges over a few); false when it never does.</summary>
    public bool UntilLoaded(EntityBase? entity, int maxFrames = 60)
    {
        // The check comes before each frame, so an entity already loaded costs no frame. The
        // default of 60 frames allows two seconds, and the check after the loop catches a load
        // that finishes in the last one. A null entity runs through all the frames and gives
        // false.
        for (var i = 0; i < maxFrames; i++)
        {
            if (entity is not null && entity.modelLoadFinish)
            {
                return true;
            }

            Frames();
        }

        return entity is not null && entity.modelLoadFinish;
    }

    public static SceneObject MakeGround()
    {
        var obj = new SceneObject("NavMesh") { Layer = LayerMask.NameToLayer("NavMesh") };
        // The collider is 0.1 high and centred at y = -0.05, which puts its top face at y = 0.
        obj.Transform.Position = new Vector3(0, -0.05f, 0);
        obj.AddComponent<Vexa.Engine.Physics.BoxCollider>().size = new Vector3(40, 0.1f, 40);
        var surface = obj.AddComponent<NavMeshSurface>();
        // Two quads of two triangles each, with one area number per triangle. Vertices 2 and 3 lie
        // on x = 0 and are used by both halves, so the areas join along that edge. For example,
        // triangle 0, 1, 2 spans x from -20 to 0 and has area 1, while 3, 4, 5 spans 0 to 20 and
        // has area 2.
        Vector3[] v = [new(-20, 0, -20), new(-20, 0, 20), new(0, 0, 20), new(0, 0, -20), new(20, 0, 20), new(20, 0, -20)];
        surface.SetMesh(new NavMesh(v, [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5], [1, 1, 2, 2]));
        return obj;
    }

    /// <summary>
    /// Passing false for mapstate leaves that key out altogether instead of storing zero, so code
    /// that looks it up meets a missing key.
    /// </summary>
    public static Dictionary<string, int> PlayerKeys(bool mapstate = true)
    {
        var keys = new Dictionary<string, int>
        {
            ["vip"] = 0,
            ["evilstate"] = 0,
            ["apparel_model"] = 0,
            ["head_model"] = 0,
            ["clothes_model"] = 0,
            ["hand_model"] = 0,
            ["shoes_model"] = 0,
            ["face_model"] = 0,
            ["fashion_weapon_model"] = 0,
            ["weapon_model"] = 0,
            ["xuanbing_model"] = 0,
            ["zuji_model"] = 0,
            ["guangxiao_model"] = 0,
            ["ishidexuanbing"] = 0,
        };
        if (mapstate)
        {
            keys["mapstate"] = 0;
        }

        return keys;
    }

    /// <summary>The player keys with the fixture's avatar parts.</summary>
    public static Dictionary<string, int> AvatarKeys()
    {
        // A new dictionary on each call, so a test can change one entity's keys without touching
        // another's. The fashion and apparel keys stay at zero.
        var keys = PlayerKeys();
        foreach (var part in new[] { "head_model", "clothes_model", "hand_model", "shoes_model", "face_model" })
        {
            keys[part] = PartSet;
        }

        keys["weapon_model"] = Weapon;
        return keys;
    }

    /// <summary>
    /// Shape 1 matches the skeleton "1" that the constructor puts in the avatar pool.
    /// </summary>
    public static S2c_aoi_addself Self(string id = "1", float x = 0, float z = 0) =>
        new() { id = id, x = x, z = z, hp = 10, sync = new Aoi_syncplayer { shape = 1, name = "me", int_extend_info = AvatarKeys() } };

    /// <summary>
    /// A modeltype of 0 gives the avatar shape 1; any other value gives 71001, which has a
    /// placeholder among the boss models. The avatar keys are sent in both cases.
    /// </summary>
    public static S2c_aoi_addplayer Player(string id, float x, float z, int modeltype = 0) =>
        new() { id = id, x = x, z = z, hp = 10, sync = new Aoi_syncplayer { shape = modeltype == 0 ? 1 : 71001, modeltype = modeltype, name = "p" + id, int_extend_info = AvatarKeys() } };

    /// <summary>
    /// The shape needs a placeholder in ModelPaths; besides the default, 10005 and 20001 have one.
    /// </summary>
    public static S2c_aoi_addnpc Npc(string id, float x, float z, bool isStatic = true, int shape = 10001) =>
        new() { id = id, x = x, z = z, hp = 5, sync = new Aoi_syncnpc { npcno = 7, shape = shape, isstatic = isStatic ? 1 : 0, name = "n" + id } };

    public static S2c_aoi_addpet Pet(string id, float x, float z, string owner = "") =>
        new() { id = id, x = x, z = z, hp = 5, sync = new Aoi_syncpet { shape = 30001, ownerid = owner } };

    public static S2c_aoi_additem Item(string id, float x, float z, float dropx = 0, float dropz = 0) =>
        new() { id = id, x = x, z = z, name = "i" + id, sync = new Aoi_syncitem { shape = 40001, dropx = dropx, dropz = dropz } };

    public void Dispose()
    {
        Vexa.Client.Core.Util.Scripts = _previousScripts;
        AppConst.AssetBundleMode = _bundleMode;
        Log.Dispose();
    }

    /// <summary>
    /// Registers everything the world loads by path: the combat overlay from the sample's file, the
    /// entity prefabs as JSON built here, and one placeholder body for each model path.
    /// </summary>
    private static void MakeTemplates()
    {
        const string Common = """{"type":"Move"},{"type":"RoleAction"},{"type":"RoleStateTransition"},{"type":"SkillController"},{"type":"BuffManager"}""";
        // Plates, HP bars and pop-ups hang on the sample's combat overlay.
        Vexa.Client.UI.UIBindings.RegisterComponents();
        var overlay = Path.Combine(Vexa.Client.Tests.Boot.BootWorld.SampleContent(), "ui", Vexa.Client.Combat.SkillDamage.canvasPath + ".json");
        BuiltinResources.Register(Vexa.Client.Combat.SkillDamage.canvasPath, ObjectTemplate.FromJson("StaticCanvas", File.ReadAllText(overlay)));

        // The fragments are comma-separated component lists without a leading comma, because
        // Template adds the comma after the main component. The main role gets the player list and
        // ArrowRotate on top.
        const string Player = Common + """,{"type":"EmotionAction"}""";
        Template("Prefab/Entity/MainRole", "MainRole", Player + """,{"type":"ArrowRotate"}""");
        Template("Prefab/Entity/Role", "Role", Player);
        Template("Prefab/Entity/Npc", "Npc", Common);
        Template("Prefab/Entity/Monster", "Monster", Common);
        Template("Prefab/Entity/Pet", "Pet", Common);
        Template("Prefab/Entity/Item", "ItemBase", null);
        Template("Prefab/Entity/GuardPrefab", "GuardAiScript", null);
        Template("Prefab/Entity/SummonSkill", "SummonSkill", null);
        Template("Prefab/SceneObj/JumpGate0", "JumpGate", null);
        Template("Prefab/SceneObj/JumpGate1", "JumpGate", null);
        Template("Prefab/SceneObj/JumpGate2", "JumpGate", null);
        foreach (var path in ModelPaths)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            // The search text includes the quotes, so only the two "N" values are replaced and no
            // other letter N. For path "RoleModels/Pets/30001/30001" both become "30001". The
            // capsule sits at height 1, between exp_bottom at 0 and exp_top at 2.
            var json = """{"name":"N","objects":[{"id":1,"name":"N","children":[{"id":2,"name":"body","transform":{"position":[0,1,0]},"components":[{"type":"ScenePrimitive","fields":{"shape":"capsule"}}]},{"id":3,"name":"exp_bottom"},{"id":4,"name":"exp_top","transform":{"position":[0,2,0]}}]}]}""".Replace("\"N\"", "\"" + name + "\"", StringComparison.Ordinal);
            BuiltinResources.Register(path, ObjectTemplate.FromJson(name, json));
        }
    }

    /// <summary>
    /// The object is named after the last path segment, while kind names its first component:
    /// "Prefab/Entity/GuardPrefab" gives an object GuardPrefab that carries GuardAiScript. A null
    /// extra leaves that one component alone.
    /// </summary>
    private static void Template(string path, string kind, string? extra)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var components = "{\"type\":\"" + kind + "\"}" + (extra is null ? string.Empty : "," + extra);
        var json = "{\"name\":\"" + name + "\",\"objects\":[{\"id\":1,\"name\":\"" + name + "\",\"components\":[" + components + "]}]}";
        BuiltinResources.Register(path, ObjectTemplate.FromJson(name, json));
    }
}
