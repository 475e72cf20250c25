/*
 * Builds the entity bundle from three sources: the JSON files of the entities folder, a table of
 * placeholder models and a table of effects. Files and placeholders are also written as built-in
 * resources, whereas the generated effects go into the bundle alone. Model and Effect produce the
 * template JSON from the table rows, with Joint and Particles supplying their child objects.
 * ModelledPaths names the placeholders that have to stay out of the bundle because a model
 * description claims their path. Nothing here depends on another bundle.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Packs the entity templates, gate templates and the shadow material of content/entities/ into "entities.ab"
/// (and as built-in resources), and draws the placeholder models that stand at the model paths until real
/// models replace them: players yellow, NPCs magenta, monsters red, drops cyan, pets green.
/// </summary>
public sealed class EntitiesStep : IPackStep
{
    public const string BundleName = "entities.ab";

    /// <summary>Placeholder models: asset path, shape, colour, height, width.</summary>
    internal static readonly (string Path, string Shape, string Color, float Height, float Width)[] Placeholders =
    [
        ("RoleAnimations/Skeletons/1", "capsule", "#F2D43CFF", 1.8f, 0.7f),
        ("RoleAnimations/Skeletons/2", "capsule", "#F2D43CFF", 1.8f, 0.7f),
        ("RoleModels/Bosses/71001/71001", "capsule", "#E8C020FF", 2.6f, 1.1f),
        ("RoleModels/Npcs/10002/10002", "cylinder", "#D23CD2FF", 1.8f, 0.8f),
        ("RoleModels/Npcs/10003/10003", "cylinder", "#D23CD2FF", 1.8f, 0.8f),
        ("RoleModels/Npcs/10005/10005", "cone", "#9A2A9AFF", 1.6f, 1.2f),
        ("RoleModels/Monsters/20002/20002", "sphere", "#D22828FF", 1.6f, 1.6f),
        ("RoleModels/Pets/30001/30001", "sphere", "#3CC850FF", 0.7f, 0.7f),
        ("RoleModels/Pets/40001/40001", "sphere", "#E0A030FF", 0.8f, 0.8f),
        ("RoleModels/Other/0/0", "cube", "#3CDCDCFF", 0.35f, 0.35f),
        ("RoleModels/Other/40001/40001", "cube", "#3CDCDCFF", 0.35f, 0.35f),
        ("RoleModels/Other/40002/40002", "cube", "#3CDCDCFF", 0.35f, 0.35f),
        ("RoleModels/Horses/30001/30001", "cube", "#8B5A2BFF", 1.1f, 0.8f),
        ("RoleModels/Horses/30008/30008", "cube", "#5A3A1EFF", 1.2f, 0.9f),
        ("RoleModels/Horses/30019/30019", "cube", "#C8C8D2FF", 1.1f, 0.8f),
    ];

    /// <summary>The folders of templates that go into the entity bundle beside the "Prefab/" ones.</summary>
    private static readonly string[] BundledRoots = ["Prefab/", "Effect/"];

    /// <summary>Behaviour-tree assets, bundled as text under their key with the ".asset" extension.</summary>
    private const string TreeRoot = "BehaviorTree/";

    /// <summary>Effect templates: asset path, mesh ("ring" or "billboard"), colour, size, seconds until it returns itself (0: stays), guardian.</summary>
    internal static readonly (string Path, string Shape, float[] Tint, float Size, float Life, bool Guard)[] Effects =
    [
        ("Effect/Prefabs/EntityEffect/Other/2001", "ring", [1f, 0.75f, 0.2f, 1f], 1.4f, 0f, false),
        ("Effect/Prefabs/EntityEffect/Other/2003", "ring", [0.3f, 0.6f, 1f, 1f], 1.6f, 0f, false),
        ("Effect/Prefabs/EntityEffect/Other/3001", "ring", [0.9f, 0.9f, 0.5f, 1f], 0.5f, 0f, false),
        ("Prefab/SceneEffect/PlayerCorrelation/5001", "billboard", [0.5f, 1f, 0.6f, 1f], 0.35f, 0f, true),
        ("Prefab/SceneEffect/PlayerCorrelation/74002", "billboard", [0.6f, 0.8f, 1f, 1f], 0.4f, 0f, true),
        ("Effect/Prefabs/EntityEffect/Other/tongyongzuoqichuxiantexiao", "billboard", [1f, 1f, 0.8f, 1f], 2.2f, 1.2f, false),
        ("Effect/Prefabs/EntityEffect/Other/dazuoeffect", "ring", [0.4f, 1f, 0.9f, 1f], 1.2f, 0f, false),
        ("Effect/Prefabs/EntityEffect/Other/1110101_jiasu", "ring", [0.6f, 0.9f, 1f, 1f], 0.9f, 0f, false),
        ("Effect/Prefabs/EntityEffect/Other/1110101_petdash", "ring", [1f, 0.6f, 0.9f, 1f], 0.7f, 0f, false),
        ("Effect/Prefabs/EntityEffect/Other/guaiwujiaodiquan", "ring", [1f, 0.25f, 0.2f, 1f], 1.3f, 0f, false),
        ("Prefab/SceneEffect/PlotJump/1_kZtuowei", "billboard", [0.8f, 0.9f, 1f, 1f], 0.25f, 0f, false),
        ("Prefab/SceneEffect/PlotJump/2_kZtuowei", "billboard", [1f, 0.8f, 0.6f, 1f], 0.25f, 0f, false),
        ("Prefab/SceneEffect/PlayerCorrelation/effect_levelup", "billboard", [1f, 0.95f, 0.4f, 1f], 2.5f, 2f, false),
        ("Effect/Prefabs/EntityEffect/Other/dazuohuixue", "ring", [0.3f, 1f, 0.55f, 1f], 1.4f, 0f, false),
        ("Prefab/SceneEffect/item/coin_glow", "ring", [1f, 0.9f, 0.35f, 1f], 0.7f, 0f, false),
        ("Prefab/SceneEffect/item/herb_glow", "ring", [0.45f, 1f, 0.45f, 1f], 0.7f, 0f, false),
    ];

    public string Name => "entities";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        var folder = Path.Combine(context.ContentRoot, "entities");
        foreach (var file in context.ContentFiles("entities", "*.json"))
        {
            // Forward slashes make the key the same on every platform, which the prefix tests
            // below rely on.
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            // Every file becomes a built-in resource, whatever its folder. One that lies under
            // neither the tree root nor a bundled root gets no further than this and is absent
            // from the bundle.
            context.WriteResource(relative, text);
            var key = relative[..^".json".Length];
            // The root is matched with its exact case; a folder spelled differently would not be
            // treated as a tree.
            if (key.StartsWith(TreeRoot, StringComparison.Ordinal))
            {
                // The NPC trees name only task kinds the client knows.
                Vexa.Client.Movement.NpcTalkTasks.Register();
                // The parsed tree is thrown away; parsing only proves that the text is readable,
                // so a bad tree stops the pack instead of reaching the client. The exception is
                // wrapped to add the file name.
                try
                {
                    Vexa.Engine.Behaviours.BehaviourTreeAsset.Parse(key, text);
                }
                catch (Vexa.Engine.Behaviours.BehaviourTreeFormatException ex)
                {
                    throw new PackException($"{file}: {ex.Message}");
                }

                bundle.Add("assets/res/" + key.ToLowerInvariant() + ".asset", BundleEntryType.Text, text);
                continue;
            }

            if (BundledRoots.Any(r => key.StartsWith(r, StringComparison.Ordinal)))
            {
                // The parse is only a check, and the text goes into the bundle as it was read.
                if (Packer.ParseTree(file).Objects.Count != 1)
                {
                    throw new PackException($"{file}: a template needs exactly one root object");
                }

                bundle.Add("assets/res/" + key.ToLowerInvariant() + ".prefab", BundleEntryType.Template, text);
            }
        }

        // Collected before the loop because each placeholder has to be tested against all model
        // descriptions.
        var modelled = ModelledPaths(context);
        foreach (var (path, shape, color, height, width) in Placeholders)
        {
            var text = Model(path, shape, color, height, width);
            context.WriteResource(path + ".json", text);

            // A path the model step builds for real keeps its placeholder only among the built-in resources.
            if (!modelled.Contains(path))
            {
                bundle.Add("assets/res/" + path.ToLowerInvariant() + ".prefab", BundleEntryType.Template, text);
            }
        }

        foreach (var (path, shape, tint, size, life, guard) in Effects)
        {
            // The path keeps its case when it is handed to Effect, which takes the root object's
            // name from it; only the bundle path is lower-cased.
            bundle.Add("assets/res/" + path.ToLowerInvariant() + ".prefab", BundleEntryType.Template, Effect(path, shape, tint, size, life, guard));
        }

        context.WriteBundle(BundleName, bundle);
    }

    /// <summary>
    /// Gathers the template paths that the model descriptions claim. The comparison is
    /// case-sensitive, so a path has to match its row in the placeholder table exactly to keep that
    /// placeholder out of the bundle. A description with a missing, null or empty "template" claims
    /// nothing.
    /// </summary>
    private static HashSet<string> ModelledPaths(PackContext context)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in context.ContentFiles("models", "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("template", out var t) && t.GetString() is { Length: > 0 } path)
            {
                set.Add(path);
            }
        }

        return set;
    }

    /// <summary>
    /// An effect template: the effect component with its mesh glow and its particle systems (sparks rising from a
    /// ring on the ground, or a glowing cloud for a billboard; a guard effect carries both, so it has a main system
    /// among several), a timed return where it has a lifetime: such an effect bursts once instead of looping.
    /// </summary>
    internal static string Effect(string path, string shape, float[] tint, float size, float life, bool guard)
    {
        // The last path segment names the root object: "Effect/Prefabs/EntityEffect/Other/2001"
        // gives "2001".
        var name = path[(path.LastIndexOf('/') + 1)..];
        var components = new List<object>
        {
            new { type = "ParticlePrefabLoader", fields = new { isModel = false } },
            new { type = "EffectPlayer", fields = new { shape, tint, size, pulse = 1.2f } },
        };
        // A lifetime of 0 means the effect stays, so it gets no timed return.
        if (life > 0)
        {
            components.Add(new { type = "AutoDestroy", fields = new { lifetime = life } });
        }

        if (guard)
        {
            components.Add(new { type = "GuardEffect" });
        }

        var children = new List<object>();
        // The seed is computed from the characters because string.GetHashCode differs between
        // processes, and the same name has to give the same template in every pack. The mask
        // clears the sign bit, so a hash that wrapped below zero still becomes a valid uint. For
        // "2001" the steps are 577, 17935, 556033 and 17237072.
        var seed = (uint)(name.Aggregate(17, (h, c) => (h * 31) + c) & 0x7fffffff);
        if (shape == "ring" || guard)
        {
            // A lasting effect emits 14 particles a second that live at most 1.2 s, so about 17
            // exist at once, well below the limit of 48. A timed effect has a rate of 0 and sends
            // out all 24 in one burst at the start. Sizes and radius follow the effect's size: 1.4
            // gives a radius of 0.7.
            children.Add(Particles(2, "sparks", tint, life, seed, new
            {
                duration = life > 0 ? life : 1.5f,
                loop = life <= 0,
                startLifetime = new { min = 0.6f, max = 1.2f },
                startSpeed = new { min = 0.3f, max = 0.8f },
                startSize = new { min = size * 0.08f, max = size * 0.16f },
                gravityModifier = -0.05f,
                rateOverTime = life > 0 ? 0f : 14f,
                bursts = life > 0 ? new object[] { new { time = 0f, count = 24 } } : Array.Empty<object>(),
                shape = "Circle",
                radius = size * 0.5f,
                maxParticles = 48,
            }));
        }

        // This is not an else branch, because a guard effect has to pass both tests. Its two
        // children keep distinct ids, 2 and 3, beside the root's 1.
        if (shape == "billboard" || guard)
        {
            // The seed is one higher than that of the sparks, so the two systems of a guard effect
            // do not share a random sequence. With a lifetime, as for the level-up effect's 2 s,
            // the duration is 2, looping is off and 30 particles burst at time 0.
            children.Add(Particles(3, "glow", tint, life, seed + 1, new
            {
                duration = life > 0 ? life : 1f,
                loop = life <= 0,
                startLifetime = new { min = 0.4f, max = 0.8f },
                startSpeed = new { min = 0.1f, max = 0.4f },
                startSize = new { min = size * 0.25f, max = size * 0.45f },
                gravityModifier = 0f,
                rateOverTime = life > 0 ? 0f : 18f,
                bursts = life > 0 ? new object[] { new { time = 0f, count = 30 } } : Array.Empty<object>(),
                shape = "Sphere",
                radius = size * 0.3f,
                maxParticles = 48,
            }));
        }

        // The property names of these anonymous objects are written to the JSON exactly as spelled
        // here, so renaming one changes the template format.
        var tree = new { name, objects = new object[] { new { id = 1, name, layer = "EntityEffect", components, children } } };
        return JsonSerializer.Serialize(tree, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Wraps emitter settings in a child object with a particle system and its renderer. The caller
    /// picks the id, which has to be unique within the template.
    /// </summary>
    private static object Particles(int id, string name, float[] tint, float life, uint seed, object emitter)
    {
        // Going through a JSON node lets the fields common to both emitters be added to an
        // anonymous object, which could not be extended itself.
        var fields = JsonSerializer.SerializeToNode(emitter)!.AsObject();
        // The tint is read as red, green, blue and alpha, so it needs at least four elements; a
        // shorter array would throw.
        fields["startColor"] = new JsonObject { ["r"] = tint[0], ["g"] = tint[1], ["b"] = tint[2], ["a"] = tint[3] };
        fields["simulationSpace"] = "Local";
        // Automatic seeding is switched off so that the fixed seed on the next line is the one
        // that counts.
        fields["useAutoRandomSeed"] = false;
        fields["randomSeed"] = seed;
        return new
        {
            id,
            name,
            layer = "EntityEffect",
            components = new object[]
            {
                new { type = "ParticleSystem", fields },
                new { type = "ParticleSystemRenderer" },
            },
        };
    }

    /// <summary>A model template: a coloured primitive standing on the origin with the "exp_" joints of a model.</summary>
    internal static string Model(string path, string shape, string color, float height, float width)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];

        // Each primitive's own height, so the body can be scaled to stand on y = 0.
        var (baseHeight, baseOffset) = shape switch
        {
            "capsule" or "cylinder" => (2f, 1f),
            "cone" => (1f, 0f),
            _ => (1f, 0.5f),
        };
        // The vertical scale stretches the primitive to the wanted height. A capsule of 2.6 gets
        // 2.6 / 2 = 1.3 and its centre is raised to 1 * 1.3, so it spans 0 to 2.6. A cone has
        // offset 0 because its origin already lies at its base.
        var sy = height / baseHeight;

        // A mount carries its saddle on top, where the rider sits.
        object[] extra = path.StartsWith("RoleModels/Horses/", StringComparison.Ordinal) ? [Joint(7, "exp_horse", height)] : [];
        var tree = new
        {
            name,
            objects = new object[]
            {
                new
                {
                    // Ids are fixed by hand: 1 for the root, 2 for the body, 3 to 6 for the common
                    // joints and 7 for the saddle. A new child needs an unused one.
                    id = 1,
                    name,
                    children = new object[]
                    {
                        new
                        {
                            // The joints are siblings of the body rather than its children, so its
                            // scale does not distort their positions, which are given in final
                            // units. For a height of 1.8 the centre joint sits at 0.9 and the top
                            // one at 1.8.
                            id = 2,
                            name = "body",
                            transform = new { position = new[] { 0f, baseOffset * sy, 0f }, scale = new[] { width, sy, width } },
                            components = new object[] { new { type = "ScenePrimitive", fields = new { shape, color } } },
                        },
                        Joint(3, "exp_bottom", 0),
                        Joint(4, "exp_center", height * 0.5f),
                        Joint(5, "exp_top", height),
                        Joint(6, "exp_rwpn", height * 0.55f, x: 0.35f),
                    }.Concat(extra).ToArray(),
                },
            },
        };
        return JsonSerializer.Serialize(tree, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Makes an empty object that only marks a position. Depth is fixed at 0, and x is 0 unless the
    /// caller moves the joint sideways.
    /// </summary>
    private static object Joint(int id, string name, float y, float x = 0f) => new { id, name, transform = new { position = new[] { x, y, 0f } } };
}
