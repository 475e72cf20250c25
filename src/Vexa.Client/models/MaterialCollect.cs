/*
 * Fans one change out to a list of materials, so that a caller can treat a model with several
 * materials as one. AddMat fills the list and each setter then walks it, so a value reaches just
 * the materials held at that moment and one added later keeps its own. Float, colour and vector
 * setters skip a material that lacks the property, while pass, queue and shader changes go to the
 * whole list.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

/// <summary>The materials of a loaded model, with setters that change all of them at once. It does not own them.</summary>
public class MaterialCollect
{
    public List<Material> MatArray = new();

    public int Count => MatArray.Count;

    public void AddMat(Material mat) => MatArray.Add(mat);

    /// <summary>The material at <paramref name="index"/>, or null (scripts cannot index the list itself).</summary>
    public Material? Get(int index) => (uint)index < (uint)MatArray.Count ? MatArray[index] : null;

    public void Clear() => MatArray.Clear();

    public void SetColor(string name, Color value)
    {
        foreach (var m in MatArray)
        {
            if (m.HasProperty(name))
            {
                m.SetColor(name, value);
            }
        }
    }

    public void SetFloat(string name, float value)
    {
        foreach (var m in MatArray)
        {
            if (m.HasProperty(name))
            {
                m.SetFloat(name, value);
            }
        }
    }

    public void SetVector(string name, Vector4 value)
    {
        foreach (var m in MatArray)
        {
            if (m.HasProperty(name))
            {
                m.SetVector(name, value);
            }
        }
    }

    public void SetShaderPassEnabled(string name, bool enabled)
    {
        foreach (var m in MatArray)
        {
            m.SetShaderPassEnabled(name, enabled);
        }
    }

    /// <summary>
    /// Write-only: the materials may hold different queues, so no single value could be read back.
    /// </summary>
    public int renderQueue
    {
        set
        {
            foreach (var m in MatArray)
            {
                m.RenderQueue = value;
            }
        }
    }

    public Shader? shader
    {
        set
        {
            // Null leaves the materials on their present shaders.
            if (value is null)
            {
                return;
            }

            foreach (var m in MatArray)
            {
                m.Shader = value;
            }
        }
    }
}
