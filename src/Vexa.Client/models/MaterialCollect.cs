using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The materials of one model's renderers (their own copies), changed together.</summary>
public class MaterialCollect
{
    private readonly List<Material> _materials = new();

    public MaterialCollect(SceneObject? root)
    {
        if (root is null)
        {
            return;
        }

        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (renderer.Material is { } m)
            {
                _materials.Add(m);
            }
        }
    }

    public IReadOnlyList<Material> Materials => _materials;

    public int Count => _materials.Count;

    /// <summary>Sets the shader of every collected material.</summary>
    public string shader
    {
        set
        {
            foreach (var m in _materials)
            {
                m.ShaderName = value;
            }
        }
    }

    public void SetVector(string name, Vector4 value)
    {
        foreach (var m in _materials)
        {
            m.SetVector(name, value);
        }
    }

    public void SetFloat(string name, float value)
    {
        foreach (var m in _materials)
        {
            m.SetFloat(name, value);
        }
    }

    public void SetColor(string name, Color value)
    {
        foreach (var m in _materials)
        {
            m.SetColor(name, value);
        }
    }

    public int renderQueue
    {
        set
        {
            foreach (var m in _materials)
            {
                m.RenderQueue = value;
            }
        }
    }
}
