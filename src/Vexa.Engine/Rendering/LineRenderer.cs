using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Draws a polyline through its points, in world space or in its object's space.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];

    public bool useWorldSpace = true;

    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    public Color startColor = Color.White;

    public Color endColor = Color.White;

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    /// <summary>Sets point <paramref name="index"/>; the list grows to hold it.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0)
        {
            return;
        }

        if (index >= _positions.Length)
        {
            Array.Resize(ref _positions, index + 1);
        }

        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));
}
