using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// A shader name with named properties (colours, floats, vectors, textures) and a render queue.
/// The main colour is "_Color" and the main texture "_MainTex".
/// </summary>
public sealed class Material : RenderAsset
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(string shaderName = "Standard")
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? string.Empty;
            // Read for every drawn renderer each frame: the shader's bucket is worked out once.
            _shaderQueue = _shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? 3000 : 2000;
        }
    }

    private string _shaderName = string.Empty;
    private int _shaderQueue = 2000;

    /// <summary>Draw order bucket; transparent shaders default to 3000, others to 2000.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shaderQueue;
        set => _renderQueue = value;
    }

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour property, white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public IEnumerable<string> TexturePropertyNames => _textures.Keys;
}
