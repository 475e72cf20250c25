/*
 * Keeps override values in three dictionaries, one per value type, so one name can hold a vector,
 * a matrix and a float at once without clashing. Names match by ordinal comparison, so case
 * matters. A getter for an unset name returns the type's default rather than failing, so callers
 * use the matching Has method to tell unset from a stored zero.
 */
using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Per-renderer (or per-draw) values that override the material's without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _vectors.Count == 0 && _matrices.Count == 0 && _floats.Count == 0;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>
    /// An unset name gives the all-zero matrix, not the identity.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.GetValueOrDefault(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public bool HasMatrix(string name) => _matrices.ContainsKey(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void Clear()
    {
        _vectors.Clear();
        _matrices.Clear();
        _floats.Clear();
    }

    /// <summary>Copies every value of <paramref name="other"/> into this block, replacing what it held.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first drops names that only this block held; without it the result would be a
        // merge.
        Clear();
        foreach (var (k, v) in other._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in other._matrices)
        {
            _matrices[k] = v;
        }

        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }
    }
}
