using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Engine.Rendering;

public enum BlendMode
{
    Opaque = 0,
    Alpha = 1,
    Additive = 2,
}

public enum CullMode
{
    Back = 0,
    Front = 1,
    Off = 2,
}

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
}

/// <summary>One named pass of a shader: how it blends, writes depth and culls, and its queue.</summary>
public sealed class ShaderPass
{
    public string Name { get; set; } = "ForwardBase";

    public BlendMode Blend { get; set; }

    public bool DepthWrite { get; set; } = true;

    public CullMode Cull { get; set; }

    public int Queue { get; set; } = 2000;

    /// <summary>The program the backend draws the pass with ("lit", "unlit", "dissolve"); empty: the shader's.</summary>
    public string Program { get; set; } = string.Empty;
}

/// <summary>A property a shader declares, with its default value.</summary>
public sealed class ShaderProperty
{
    public string Name { get; set; } = string.Empty;

    public ShaderPropertyType Type { get; set; }

    /// <summary>Default for colours and vectors (r, g, b, a / x, y, z, w); for floats the first number.</summary>
    public float[] Default { get; set; } = Array.Empty<float>();

    /// <summary>Default texture: "white", "black", "bump" or empty.</summary>
    public string Texture { get; set; } = string.Empty;

    internal Vector4 DefaultVector =>
        new(D(0), D(1), D(2), Type == ShaderPropertyType.Color && Default.Length < 4 ? 1f : D(3));

    private float D(int i) => i < Default.Length ? Default[i] : 0f;
}

/// <summary>
/// A shader: a name, named passes and the properties it declares. Materials answer <see cref="Material.HasProperty"/>
/// from the declaration. Shaders are found by name among those registered (built in, or loaded from the shader bundle).
/// </summary>
public sealed class Shader : Asset
{
    // Read lock-free: materials look their shader up on the spawn path (many per entity built).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private readonly Dictionary<string, ShaderProperty> _byName = new(StringComparer.Ordinal);

    public Shader(string name, IEnumerable<ShaderPass>? passes = null, IEnumerable<ShaderProperty>? properties = null)
        : base(name)
    {
        Passes = (passes ?? new[] { new ShaderPass() }).ToList();
        Properties = (properties ?? Array.Empty<ShaderProperty>()).ToList();
        foreach (var p in Properties)
        {
            _byName[p.Name] = p;
        }
    }

    /// <summary>The name of the lit shader unknown shaders draw as.</summary>
    public const string LitName = "Vexa/Lit";

    /// <summary>The shader of the blob shadows' discs.</summary>
    public const string BlobName = "Blob";

    public IReadOnlyList<ShaderPass> Passes { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The program of the shader's passes ("lit" unless the definition says otherwise).</summary>
    public string Program { get; init; } = "lit";

    /// <summary>The queue of the first pass.</summary>
    public int RenderQueue => Passes.Count > 0 ? Passes[0].Queue : 2000;

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    public ShaderPass? FindPass(string name)
    {
        foreach (var p in Passes)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate)
        {
            Registered[shader.Name] = shader;
        }
    }

    /// <summary>The registered shader of that exact name, or null.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        return Registered.GetValueOrDefault(name);
    }

    /// <summary>
    /// Reads a definition: {"name":"…","program":"lit","passes":[{"name":"ForwardBase","blend":"Alpha",
    /// "depthWrite":false,"cull":"Off","queue":3000}],"properties":[{"name":"_Color","type":"Color","default":[1,1,1,1]}]}.
    /// </summary>
    public static Shader Parse(string json)
    {
        var def = JsonSerializer.Deserialize<Definition>(json, JsonOptions) ?? throw new JsonException("empty shader definition");
        if (string.IsNullOrEmpty(def.Name))
        {
            throw new JsonException("a shader definition needs a name");
        }

        return new Shader(def.Name, def.Passes is { Count: > 0 } ? def.Passes : null, def.Properties) { Program = def.Program ?? "lit" };
    }

    private static bool _builtins;

    private static void EnsureBuiltins()
    {
        if (_builtins)
        {
            return;
        }

        _builtins = true;
        // The character tints and switches are declared too, so models drawn with the plain lit shader take them.
        var common = new[]
        {
            new ShaderProperty { Name = Material.MainColorProperty, Type = ShaderPropertyType.Color, Default = new[] { 1f, 1f, 1f, 1f } },
            new ShaderProperty { Name = Material.MainTextureProperty, Type = ShaderPropertyType.Texture, Texture = "white" },
            new ShaderProperty { Name = "_MainColor", Type = ShaderPropertyType.Color, Default = new[] { 1f, 1f, 1f, 1f } },
            new ShaderProperty { Name = "_MainColorHair", Type = ShaderPropertyType.Color, Default = new[] { 1f, 1f, 1f, 1f } },
            new ShaderProperty { Name = "_LightDir", Type = ShaderPropertyType.Vector, Default = new[] { 0.4f, 0.8f, -0.5f, 0f } },
            new ShaderProperty { Name = "_HighLight", Type = ShaderPropertyType.Float, Default = new[] { 0f } },
            new ShaderProperty { Name = "_Trans", Type = ShaderPropertyType.Float, Default = new[] { 1f } },
            new ShaderProperty { Name = "_EdgePow", Type = ShaderPropertyType.Float, Default = new[] { 0f } },
        };
        lock (Gate)
        {
            Registered.TryAdd(LitName, new Shader(LitName, null, common));
            Registered.TryAdd("Vexa/Unlit", new Shader("Vexa/Unlit", null, common) { Program = "unlit" });

            // The blob shadows' flat see-through disc: not shaded by the light, and not hiding what lies under it.
            var blob = new ShaderPass { Name = "ForwardBase", Blend = BlendMode.Alpha, DepthWrite = false, Queue = 2500 };
            Registered.TryAdd(BlobName, new Shader(BlobName, new[] { blob }, common) { Program = "unlit" });
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private sealed class Definition
    {
        public string Name { get; set; } = string.Empty;

        public string? Program { get; set; }

        public List<ShaderPass>? Passes { get; set; }

        public List<ShaderProperty>? Properties { get; set; }
    }
}
