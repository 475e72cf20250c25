/*
 * Covers the CPU side of textures and meshes: the row order of raw pixel data, the independence of
 * a copied mesh, what clearing removes, and when bounds are recomputed. The tests work on the
 * objects directly, with no engine or backend running.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public class MeshDataTests
{
    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void Raw_data_is_read_bottom_row_first(TextureFormat format)
    {
        // The enum's numeric value serves as its bytes per pixel, so the buffer size and offsets
        // below depend on it.
        var bpp = (int)format;
        var raw = new byte[2 * 2 * bpp];
        // Bottom row red, top row blue.
        for (var x = 0; x < 2; x++)
        {
            raw[x * bpp] = 255;
            // The second row starts at pixel 2. With 3 bytes per pixel, the blue byte of its first
            // pixel is at 2 * 3 + 2 = 8.
            raw[((2 + x) * bpp) + 2] = 255;
            if (bpp == 4)
            {
                raw[(x * bpp) + 3] = 128;
                raw[((2 + x) * bpp) + 3] = 128;
            }
        }

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadRawTextureData(raw, format, 2, 2));
        // GetPixel counts from the top, so (0, 0) reads the row stored last. A format without
        // alpha reads as opaque 255.
        Assert.Equal(new Color32(0, 0, 255, bpp == 4 ? (byte)128 : (byte)255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, bpp == 4 ? (byte)128 : (byte)255), t.GetPixel(1, 1));
        // Too little data for the given size is refused with false, not an exception.
        Assert.False(t.LoadRawTextureData(new byte[3], format, 2, 2));
    }

    [Fact]
    public void Copy_is_deep_and_clear_empties_every_channel()
    {
        var m = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
            BindPoses = new[] { Matrix4x4.Identity },
        };
        // Writing to index 1 is enough to raise the sub-mesh count to 2.
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        m.AddBlendShapeFrame("smile", 50f, new Vector3[3], null, null);
        // A repeated name adds a frame to the existing shape. The shape's own deltas then equal
        // those of this last frame.
        m.AddBlendShapeFrame("smile", 100f, new[] { Vector3.One, Vector3.One, Vector3.One }, null, null);

        var copy = m.Copy();
        copy.Vertices[0] = Vector3.One;
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        Assert.Equal(2, copy.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, copy.GetTriangles(1));
        Assert.Equal(2, copy.BlendShapes[0].Frames.Count);
        Assert.Equal(Vector3.One, copy.BlendShapes[0].DeltaPositions[0]);

        m.Clear(false);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Uv);
        Assert.Empty(m.BindPoses);
        Assert.Equal(0, m.BlendShapeCount);
        // A cleared mesh still keeps one sub-mesh.
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(3, copy.VertexCount);
    }

    [Fact]
    public void Bounds_follow_the_vertices()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(3, 2, 0) } };
        m.RecalculateBounds();
        Assert.Equal(new Vector3(1, 1, 0), m.LocalBounds.Center);
        // Assigning vertices updates the bounds without a call to RecalculateBounds.
        m.Vertices = new[] { Vector3.Zero, new Vector3(2, 2, 2) };
        Assert.Equal(new Vector3(2, 2, 2), m.LocalBounds.Size);
    }
}
