using System.Globalization;
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

/// <summary>Loads shader property sets, indexes their entries by entity kind and applies a kind's shader and values to a material.</summary>
public sealed class ShaderManager
{
    private static ShaderManager? _instance;
    private readonly Dictionary<ShaderAsset.EntityType, ShaderAsset.EntityShader> entityPropertys = new();

    public static ShaderManager Instance => _instance ??= new ShaderManager();

    public int Count => entityPropertys.Count;

    /// <summary>Loads "ShaderPropertys/{name}.asset" for each name, then indexes them; a missing asset is warned and skipped.</summary>
    public void LoadPropertys(List<string> propertyFiles)
    {
        var assets = new List<ShaderAsset?>(propertyFiles.Count);
        foreach (var name in propertyFiles)
        {
            var path = "ShaderPropertys/" + name + ".asset";
            var asset = ResourceManager.LoadAssetBundle<ShaderAsset>(path);
            if (asset is null)
            {
                Log.Warning("Cant load property shader asset !" + path);
            }

            assets.Add(asset);
        }

        LoadPropertys(assets);
    }

    /// <summary>The script form: a list of names as a script table.</summary>
    public void LoadPropertys(Vexa.Lua.LuaTable propertyFiles) =>
        LoadPropertys(propertyFiles.ToArray().Select(o => o?.ToString() ?? string.Empty).ToList());

    /// <summary>Indexes the assets' entries by kind; a kind served twice is logged and the later entry wins.</summary>
    public void LoadPropertys(List<ShaderAsset?> propertyAssets)
    {
        entityPropertys.Clear();
        foreach (var asset in propertyAssets)
        {
            if (asset?.Propertys is null)
            {
                continue;
            }

            foreach (var entry in asset.Propertys)
            {
                foreach (var kind in entry.EntityType)
                {
                    if (entityPropertys.ContainsKey(kind))
                    {
                        Log.Error("Property Shader key has same !" + kind);
                    }

                    entityPropertys[kind] = entry;
                }
            }
        }
    }

    /// <summary>Gives the material the shader and values of the kind; an unknown kind is logged and changes nothing.</summary>
    public void SetMaterialProperty(Material material, ShaderAsset.EntityType entityType)
    {
        if (!entityPropertys.TryGetValue(entityType, out var entry))
        {
            var name = Enum.IsDefined(entityType) ? entityType.ToString() : ((int)entityType).ToString(CultureInfo.InvariantCulture);
            Log.Error("Property shader manager Cant find " + name);
            return;
        }

        SetMaterialProperty(entry, material);
    }

    /// <summary>The script form, with the kind as its number.</summary>
    public void SetMaterialProperty(Material material, int entityType) => SetMaterialProperty(material, (ShaderAsset.EntityType)entityType);

    /// <summary>Applies the entry's first element: its shader when found, then each property the material has.</summary>
    public static void SetMaterialProperty(ShaderAsset.EntityShader entityShader, Material material)
    {
        if (entityShader.Elements.Count == 0)
        {
            return;
        }

        var element = entityShader.Elements[0];
        var shader = Shader.Find(element.ShaderName) ?? AssetBundleManager.Peek?.GetShader(element.ShaderName) as Shader;
        if (shader is not null)
        {
            material.Shader = shader;
        }

        foreach (var p in element.Propertys)
        {
            if (!material.HasProperty(p.Property))
            {
                continue;
            }

            // A value that does not read is logged and skipped, so the properties after it still apply.
            switch (p.Type)
            {
                case ShaderAsset.PropertyType.Int when int.TryParse(p.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                    material.SetInt(p.Property, i);
                    break;
                case ShaderAsset.PropertyType.Float when float.TryParse(p.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    material.SetFloat(p.Property, f);
                    break;
                case ShaderAsset.PropertyType.Color when IsHex6(p.Value):
                    material.SetColor(p.Property, EngineTools.ParseColor(p.Value, 0));
                    break;
                case ShaderAsset.PropertyType.Vector when VectorOf(p.Value) is { } v:
                    material.SetVector(p.Property, v);
                    break;
                case ShaderAsset.PropertyType.Vector when p.Value.Split(',').Length < 4:
                    break;
                case ShaderAsset.PropertyType.Int or ShaderAsset.PropertyType.Float or ShaderAsset.PropertyType.Color or ShaderAsset.PropertyType.Vector:
                    Log.Error($"Property {p.Property} value \"{p.Value}\" is not a {p.Type}; skipped");
                    break;
                default:
                    Log.Error("todo ,暂未识别的类型，请先添加类型解析！");
                    break;
            }
        }
    }

    private static bool IsHex6(string s)
    {
        if (s.Length < 6)
        {
            return false;
        }

        for (var i = 0; i < 6; i++)
        {
            if (!Uri.IsHexDigit(s[i]))
            {
                return false;
            }
        }

        return true;
    }

    // Four or more parts set the first four, a part that does not read counting as 0; fewer parts set nothing.
    private static Vector4? VectorOf(string text)
    {
        var parts = text.Split(',');
        if (parts.Length < 4)
        {
            return null;
        }

        var f = new float[4];
        for (var i = 0; i < 4; i++)
        {
            f[i] = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        }

        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Forgets the index (tests start clean).</summary>
    internal static void ResetForTests() => _instance = null;
}
