/*
 * Wires the character models into the registries of the engine and the script layer. Attach is the
 * start-up entry: it lists the component types, then, once per process, registers shaders, event
 * handlers and readers for stored content, and queues the script bindings. The two private readers
 * run later, when such content is read; ReadMaterial looks shaders up by name, which is why they
 * are registered at start-up. Register gets a Lua state and binds the classes under their script
 * names.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Models;

/// <summary>Attaches the character models at start-up: stored component types, shaders, data assets, event handlers and script bindings.</summary>
public static class ModelsSetup
{
    /// <summary>
    /// Ends in a dot, so a class name can be appended directly.
    /// </summary>
    private const string RoleEntity = LuaBinder.SystemModule + ".RoleEntity.";
    private static bool _attached;

    public static void Attach()
    {
        // Stands before the guard, so a repeated Attach lists the component types again but does
        // nothing else.
        RegisterComponents();
        if (_attached)
        {
            return;
        }

        // Keeps a later Attach from adding the same script registrations a second time.
        _attached = true;
        ModelShaders.Register();
        AnimationEventLog.RegisterHandlers();
        Bundle.RegisterAssetFactory(BundleEntryType.Data, ReadDataAsset);
        FieldValueReader.RegisterConverter(typeof(Material), ReadMaterial);
        // A callback type with one ACharacterEntity argument, which is what OnLoadFinish is
        // invoked with.
        LuaDelegates.Register<Action<ACharacterEntity>>();
        // Only the methods are stored here; they need a LuaState, which Attach does not have.
        LuaBinder.Registrations.Add(Register);
        LuaBinder.Registrations.Add(InterfaceModelsSetup.Register);
    }

    /// <summary>
    /// Keeps no flag of its own, so it can also be called without Attach.
    /// </summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.Register<Animation>();
        ComponentRegistry.Register<Animator>();
        ComponentRegistry.Register<SkinnedMeshRenderer>();
        ComponentRegistry.Register<MeshRenderer>();
        ComponentRegistry.Register<MeshFilter>();
        ComponentRegistry.Register<Light>();
        ComponentRegistry.Register<CharacterNormalEntity>();
        ComponentRegistry.Register<CharacterCommonEntity>();
        ComponentRegistry.Register<CharacterPlayerEntity>();
        ComponentRegistry.Register<CharacterPlayerPartEntity>();
        ComponentRegistry.Register<SwingBone>();
        ComponentRegistry.Register<SwingBoneCollider>();
        ComponentRegistry.Register<ShaderSetting>();
        ComponentRegistry.Register<Transparent>();
        ComponentRegistry.Register<MaterialAnimation>();
        ComponentRegistry.Register<AnimationEventLog>();

        // Part models carry their effect objects.
        ComponentRegistry.Register<Vexa.Client.Cameras.ParticlePrefabLoader>();
        ComponentRegistry.Register<Vexa.Client.Cameras.EffectPlayer>();

        // Skeletons and monsters carry their clip-event windows, weapons their trails.
        ComponentRegistry.Register<Vexa.Client.Combat.AnimationEventInjector>();
        ComponentRegistry.Register<Vexa.Client.Combat.WeaponTrail>();
        InterfaceModelsSetup.RegisterComponents();
    }

    /// <summary>A material of a stored tree: {"name":"body","shader":"Lumacraft/actor","color":[r,g,b,a]}.</summary>
    private static object? ReadMaterial(System.Text.Json.JsonElement json)
    {
        // A missing or null "shader" gives the lit shader's name; a value of another JSON type
        // makes GetString throw.
        var shaderName = json.TryGetProperty("shader", out var s) ? s.GetString() ?? Shader.LitName : Shader.LitName;
        // A name that is not registered still gives a material, built from the name itself, so the
        // result is never null.
        var material = Shader.Find(shaderName) is { } shader ? new Material(shader) : new Material(shaderName);
        if (json.TryGetProperty("name", out var n) && n.GetString() is { } name)
        {
            material.Name = name;
        }

        // Anything but an array of at least three elements leaves the material's colour as
        // constructed.
        if (json.TryGetProperty("color", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.Array && c.GetArrayLength() >= 3)
        {
            var f = c.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // Components are passed on unscaled. [1, 0.5, 0] gets alpha 1, [1, 0.5, 0, 0.25] gets
            // alpha 0.25, and elements after the fourth are ignored.
            material.Color = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        return material;
    }

    // Data assets name their type; only the listed ones are read.
    private static Asset? ReadDataAsset(string name, byte[] bytes)
    {
        var text = new TextAsset(name, bytes).Text;
        // Parsed here only to learn the type. FromJson gets the text and parses it again, so
        // nothing depends on this document after it is disposed.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // The key must be exactly "type" in lower case, as TryGetProperty is case-sensitive.
        // Without it the type is null and the switch throws.
        var type = doc.RootElement.TryGetProperty("type", out var t) ? t.GetString() : null;
        return type switch
        {
            nameof(ShaderAsset) => ShaderAsset.FromJson(name, text),
            _ => throw new InvalidDataException($"data asset type '{type}' is not known"),
        };
    }

    /// <summary>
    /// Class paths built with nameof follow a rename in C#, which changes the path scripts must
    /// use. Member names given as plain strings do not follow one.
    /// </summary>
    public static void Register(LuaState lua)
    {
        LuaBinder.Bind(lua, typeof(Material), "Material").Constructors();
        LuaBinder.Bind(lua, typeof(Shader), "Shader");
        LuaBinder.Bind(lua, typeof(Renderer), "Renderer");
        LuaBinder.Bind(lua, typeof(SkinnedMeshRenderer), "SkinnedMeshRenderer", ["SkinMatrices"]);
        LuaBinder.Bind(lua, typeof(Light), "Light");
        LuaBinder.Bind(lua, typeof(RenderSettings), "RenderSettings");
        LuaBinder.Bind(lua, typeof(AnimationClip), "AnimationClip");
        LuaBinder.Bind(lua, typeof(AnimationState), "AnimationState");
        LuaBinder.Bind(lua, typeof(Animation), "Animation");

        LuaBinder.Bind(lua, typeof(MaterialCollect), RoleEntity + nameof(MaterialCollect));
        LuaBinder.Bind(lua, typeof(ACharacterEntity), RoleEntity + nameof(ACharacterEntity));
        LuaBinder.Bind(lua, typeof(SingleAssetEntity), RoleEntity + nameof(SingleAssetEntity));
        LuaBinder.Bind(lua, typeof(CharacterNormalEntity), RoleEntity + nameof(CharacterNormalEntity));
        LuaBinder.Bind(lua, typeof(CharacterCommonEntity), RoleEntity + nameof(CharacterCommonEntity));
        LuaBinder.Bind(lua, typeof(CharacterPlayerEntity), RoleEntity + nameof(CharacterPlayerEntity), ["rebindSwingBones", "asyncCombine", "onBuiltAtlasesSuccess", "CurrentAtlas"]);
        LuaBinder.Bind(lua, typeof(CharacterPlayerPartEntity), RoleEntity + nameof(CharacterPlayerPartEntity), ["LoadTextureData", "getTextureData"]);
        // Instance is declared on the generic base class, so the closed Singleton type is
        // registered separately from the manager below.
        lua.RegisterClass(typeof(Singleton<PlayerTexManager>), "Singleton_PlayerTexManager").Property(nameof(Singleton<PlayerTexManager>.Instance));
        LuaBinder.BindListed(lua, typeof(PlayerTexManager), RoleEntity + nameof(PlayerTexManager), ["GetInstance", "buildKey", "crossSceneClear"]);
        lua.RegisterClass(typeof(Singleton<BalancEntityLoader>), "Singleton_BalancEntityLoader").Property(nameof(Singleton<BalancEntityLoader>.Instance));
        LuaBinder.Bind(lua, typeof(BalancEntityLoader), RoleEntity + nameof(BalancEntityLoader));
        LuaBinder.Bind(lua, typeof(CharacterCache), RoleEntity + nameof(CharacterCache));
        LuaBinder.Bind(lua, typeof(SwingBone), RoleEntity + nameof(SwingBone));
        LuaBinder.Bind(lua, typeof(SwingBoneCollider), RoleEntity + nameof(SwingBoneCollider));
        // Given no script path, unlike its neighbours, so the name is left to Bind.
        LuaBinder.Bind(lua, typeof(ShaderManager));
        LuaBinder.Bind(lua, typeof(Transparent), RoleEntity + nameof(Transparent));
        LuaBinder.Bind(lua, typeof(AnimationEventLog), RoleEntity + nameof(AnimationEventLog));
        LuaBinder.Bind(lua, typeof(MaterialAnimation), LuaBinder.SystemModule + ".MaterialMontion." + nameof(MaterialAnimation));
        LuaBinder.Bind(lua, typeof(MotionAnim), LuaBinder.SystemModule + ".MaterialMontion." + nameof(MotionAnim));
    }
}
