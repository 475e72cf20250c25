/*
 * Keeps the CPU-side vertex, UV, colour and index arrays of a ribbon and passes them to its mesh.
 * A caller reserves a slice with GetVertices, writes into the arrays at the segment's offsets and
 * raises the matching change flags; LateUpdate then hands over the flagged arrays and lowers the
 * flags. Reserving can replace the arrays with larger ones, so read them from the pool again
 * afterwards instead of holding on to references.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the resources use.

/// <summary>A trail's slice of its vertex store.</summary>
public sealed class TrailVertexSegment
{
    /// <summary>
    /// Offsets stay valid when the arrays grow, because resizing keeps old elements in place.
    /// Values in the index array count from the start of the whole vertex array, so they must
    /// include VertStart.
    /// </summary>
    public int VertStart;
    public int IndexStart;
    public int VertCount;
    public int IndexCount;
    public TrailVertexPool? Pool;
}

/// <summary>
/// The ribbon's vertex and index arrays, grown in blocks and then kept; only the channels that changed are
/// handed to the mesh at the late update (the positions always).
/// </summary>
public sealed class TrailVertexPool
{
    public const int BlockSize = 108;

    public Vector3[] Vertices = new Vector3[4];
    public Vector2[] UVs = new Vector2[4];
    public Vector2[] UVs2 = [new(1, 0), new(1, 0), new(1, 0), new(1, 0)];
    public Color[] Colors = new Color[4];
    public int[] Indices = new int[6];
    public int VertexTotal = 4;
    public int IndexTotal = 6;
    public int VertexUsed;
    public int IndexUsed;
    public bool IndiceChanged = true;
    public bool ColorChanged = true;
    public bool UVChanged = true;
    public bool VertChanged = true;
    public bool UV2Changed = true;
    public bool VertCountChanged;
    public Mesh? Mesh;
    public Material? Material;

    public TrailVertexPool(Mesh? mesh, Material? material)
    {
        Mesh = mesh;
        Material = material;
    }

    public TrailVertexSegment GetVertices(int vertexCount, int indexCount)
    {
        var u = VertexUsed + vertexCount;
        var w = IndexUsed + indexCount;
        if (u >= VertexTotal)
        {
            // Whole blocks, and more than the request, so one growth is enough: 180 vertices add
            // 216, which takes the initial total from 4 to 220.
            var grow = ((vertexCount / BlockSize) * BlockSize) + BlockSize;
            VertexTotal += grow;
            Array.Resize(ref Vertices, VertexTotal);
            Array.Resize(ref UVs, VertexTotal);
            Array.Resize(ref UVs2, VertexTotal);
            Array.Resize(ref Colors, VertexTotal);
            Grew();
        }

        if (w >= IndexTotal)
        {
            var grow = ((indexCount / BlockSize) * BlockSize) + BlockSize;
            IndexTotal += grow;
            Array.Resize(ref Indices, IndexTotal);
            Grew();
        }

        VertexUsed = u;
        IndexUsed = w;
        return new TrailVertexSegment { VertStart = u - vertexCount, IndexStart = w - indexCount, VertCount = vertexCount, IndexCount = indexCount, Pool = this };
    }

    private void Grew()
    {
        // Resizing leaves new elements zero, so the whole channel is filled again, over anything a
        // caller had written there.
        Array.Fill(UVs2, new Vector2(1, 0));
        VertCountChanged = true;
        IndiceChanged = ColorChanged = UVChanged = VertChanged = UV2Changed = true;
    }

    /// <summary>Hands the changed channels to the mesh.</summary>
    public void LateUpdate()
    {
        if (Mesh is null)
        {
            return;
        }

        if (VertCountChanged)
        {
            // Grew raises the channel flags together with this one, so every array is handed over
            // again after the clear.
            Mesh.Clear();
        }

        Mesh.Vertices = Vertices;
        if (UVChanged)
        {
            Mesh.Uv = UVs;
        }

        if (UV2Changed)
        {
            Mesh.Uv2 = UVs2;
        }

        if (ColorChanged)
        {
            Mesh.Colors = Colors;
        }

        if (IndiceChanged)
        {
            // The whole array goes over; entries not yet written are zero and form triangles with
            // no area.
            Mesh.Triangles = Indices;
        }

        Mesh.RecalculateBounds();
        Mesh.MarkModified();
        VertCountChanged = UV2Changed = IndiceChanged = ColorChanged = UVChanged = VertChanged = false;
    }
}
