using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// A shader with named properties (colours, floats, vectors, textures, texture offsets and scales), switchable
/// passes and a render queue. The main colour is "_Color" and the main texture "_MainTex". With a known shader,
/// <see cref="HasProperty"/> answers from its declaration and unset properties read as its defaults.
/// </summary>
public sealed class Material : RenderAsset
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private string _shaderName = Shader.LitName;
    private Shader? _shader;

    public Material(string shaderName = Shader.LitName)
    {
        ShaderName = shaderName;
        Name = shaderName;
    }

    public Material(Shader shader)
        : this(shader.Name)
    {
        _shader = shader;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        _shaderName = source._shaderName;
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._textureST)
        {
            _textureST[k] = v;
        }

        _disabledPasses.UnionWith(source._disabledPasses);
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

    /// <summary>The shader's name; setting it looks the shader up again.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? string.Empty;
            _shader = null;
        }
    }

    /// <summary>The shader, when one of that name is known; setting null keeps the name.</summary>
    public Shader? Shader
    {
        get => _shader ??= Shader.Find(_shaderName);
        set
        {
            if (value is null)
            {
                return;
            }

            _shader = value;
            _shaderName = value.Name;
        }
    }

    /// <summary>Draw order bucket: set, else the shader's, else 3000 for transparent shader names and 2000 for others.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue
            : Shader is { } shader ? shader.RenderQueue
            : ShaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? 3000 : 2000;
        set => _renderQueue = value;
    }

    public int renderQueue
    {
        get => RenderQueue;
        set => RenderQueue = value;
    }

    /// <summary>Switches a named pass of the shader on or off for this material.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled)
        {
            _disabledPasses.Remove(passName);
        }
        else
        {
            _disabledPasses.Add(passName);
        }
    }

    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    /// <summary>Offset (x, y) and scale (z, w) of a texture property; (0, 0, 1, 1) unless set.</summary>
    public Vector4 GetTextureST(string name) => _textureST.TryGetValue(name, out var st) ? st : new Vector4(0f, 0f, 1f, 1f);

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetTextureST(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetTextureST(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureST(name);
        _textureST[name] = new Vector4(offset.X, offset.Y, st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureST(name);
        _textureST[name] = new Vector4(st.X, st.Y, scale.X, scale.Y);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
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

    /// <summary>Whether the shader declares the property; for an unknown shader, whether it has been set.</summary>
    public bool HasProperty(string name) => Shader is { } shader
        ? shader.HasProperty(name)
        : _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour property: set, else the shader's default, else white.</summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c
        : Shader?.FindProperty(name) is { Type: ShaderPropertyType.Color } p ? Color.FromVector4(p.DefaultVector) : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var f) ? f
        : Shader?.FindProperty(name) is { Type: ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int } p ? p.DefaultVector.X : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? c.ToVector4()
        : Shader?.FindProperty(name) is { Type: ShaderPropertyType.Vector or ShaderPropertyType.Color } p ? p.DefaultVector : Vector4.Zero;

    public bool HasFloatSet(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    public IEnumerable<KeyValuePair<string, float>> FloatValues => _floats;

    public IEnumerable<KeyValuePair<string, Vector4>> VectorValues => _vectors;

    public IEnumerable<KeyValuePair<string, Color>> ColorValues => _colors;
}
