/*
 * Answers questions about source objects that are to be merged, and does small chores on their
 * meshes, renderers and textures. The methods are static and keep no state; findings that belong
 * together travel in a MeshAnalysisResult passed by reference, where the UV check and the sub-mesh
 * overlap check fill different fields. GetRenderer serves DisableRendererInSource and GetBounds,
 * and the hasOutOfBoundsUVs overloads lead to the one that takes a UV array. Object lookups answer
 * null, false or nothing for a null object, so callers must check the result.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>Static questions and chores about a source object (materials, mesh, renderer, UVs, bounds) and textures.</summary>
public static class MeshMergeUtility
{
    /// <summary>
    /// One value can be handed by ref to several checks: hasOutOfBoundsUVs writes uvRect and its
    /// flag, doSubmeshesShareVertsOrTris writes the two overlap flags, and neither touches the
    /// other's fields.
    /// </summary>
    public struct MeshAnalysisResult
    {
        public Rect uvRect;
        public bool hasOutOfBoundsUVs;
        public bool hasOverlappingSubmeshVerts;
        public bool hasOverlappingSubmeshTris;
        public float submeshArea;
    }

    /// <summary>A triangle of one sub-mesh, its vertex indices kept ascending.</summary>
    public sealed class MergeTriangle
    {
        public int submeshIdx;
        public int[] vs = new int[3];

        /// <summary>
        /// The offset is the position of the triangle's first index, so offset + 2 must still lie
        /// inside tris. The indices are copied before sorting, which leaves tris as it was. Sorting
        /// drops the winding: corners 5, 2, 9 and 9, 5, 2 both become 2, 5, 9, which lets isSame
        /// compare place by place.
        /// </summary>
        public MergeTriangle(int[] tris, int offset, int sidx)
        {
            vs[0] = tris[offset];
            vs[1] = tris[offset + 1];
            vs[2] = tris[offset + 2];
            submeshIdx = sidx;
            Array.Sort(vs);
        }

        /// <summary>
        /// Equal corners within one sub-mesh do not count; the question is only about overlap
        /// between different sub-meshes.
        /// </summary>
        public bool isSame(MergeTriangle t) =>
            submeshIdx != t.submeshIdx && vs[0] == t.vs[0] && vs[1] == t.vs[1] && vs[2] == t.vs[2];

        /// <summary>
        /// Compares vertex indices, not positions, so two vertices at the same point with different
        /// indices are not shared.
        /// </summary>
        public bool sharesVerts(MergeTriangle t)
        {
            if (submeshIdx == t.submeshIdx)
            {
                return false;
            }

            foreach (var v in vs)
            {
                if (v == t.vs[0] || v == t.vs[1] || v == t.vs[2])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The object's shared materials (at most one per sub-mesh), or null with an error line.</summary>
    public static Material[]? GetGOMaterials(SceneObject? go)
    {
        if (go is null)
        {
            return null;
        }

        Material[]? materials = null;
        Mesh? mesh = null;
        if (go.GetComponent<MeshRenderer>() is { } mr)
        {
            materials = mr.SharedMaterials;
            var filter = go.GetComponent<MeshFilter>();
            if (filter is null)
            {
                // Logged and answered as nothing: a caller looping over parts should not be thrown out.
                BakeLog.Error("Object " + go.Name + " has a MeshRenderer but no MeshFilter.");
                return null;
            }

            mesh = filter.SharedMesh;
        }

        // On an object with both renderers the skinned one wins, because this block overwrites
        // what the first one found.
        if (go.GetComponent<SkinnedMeshRenderer>() is { } smr)
        {
            materials = smr.SharedMaterials;
            mesh = smr.sharedMesh;
        }

        if (materials is null)
        {
            BakeLog.Error("Object " + go.Name + " does not have a MeshRenderer or a SkinnedMeshRenderer component");
            return null;
        }

        if (mesh is null)
        {
            BakeLog.Error("Object " + go.Name + " has a MeshRenderer or SkinnedMeshRenderer but no mesh.");
            return null;
        }

        // With 2 sub-meshes and 3 materials the result is a new array holding the first 2.
        // Otherwise the array from SharedMaterials is returned as it came, and it may be shorter
        // than the sub-mesh count.
        if (mesh.SubMeshCount < materials.Length)
        {
            BakeLog.Warn("Object " + go.Name + " has only " + mesh.SubMeshCount + " submeshes and has " + materials.Length
                + " materials. Extra materials do nothing.");
            var first = new Material[mesh.SubMeshCount];
            Array.Copy(materials, first, first.Length);
            return first;
        }

        return materials;
    }

    /// <summary>
    /// The skinned renderer is asked only when there is no MeshFilter. A filter without a mesh
    /// therefore gives null with no error line.
    /// </summary>
    public static Mesh? GetMesh(SceneObject? go)
    {
        if (go is null)
        {
            return null;
        }

        if (go.GetComponent<MeshFilter>() is { } mf)
        {
            return mf.SharedMesh;
        }

        if (go.GetComponent<SkinnedMeshRenderer>() is { } smr)
        {
            return smr.sharedMesh;
        }

        BakeLog.Error("Object " + go.Name + " does not have a MeshFilter or a SkinnedMeshRenderer component");
        return null;
    }

    /// <summary>
    /// Looks in the same order as GetMesh, so GetMesh afterwards reads the slot written here. An
    /// object with neither component is left alone without an error line.
    /// </summary>
    public static void SetMesh(SceneObject? go, Mesh m)
    {
        if (go is null)
        {
            return;
        }

        if (go.GetComponent<MeshFilter>() is { } mf)
        {
            mf.SharedMesh = m;
        }
        else if (go.GetComponent<SkinnedMeshRenderer>() is { } smr)
        {
            smr.sharedMesh = m;
        }
    }

    /// <summary>
    /// The cast gives both sides of ?? a common type; a MeshRenderer is preferred to a skinned one.
    /// </summary>
    public static Renderer? GetRenderer(SceneObject? go) =>
        go is null ? null : (Renderer?)go.GetComponent<MeshRenderer>() ?? go.GetComponent<SkinnedMeshRenderer>();

    public static void DisableRendererInSource(SceneObject? go)
    {
        if (GetRenderer(go) is { } r)
        {
            r.Enabled = false;
        }
    }

    /// <summary>
    /// Measures the first UV channel of the whole mesh, since -1 selects no single sub-mesh. The
    /// mesh must not be null here, because m.Uv is read before any test.
    /// </summary>
    public static bool hasOutOfBoundsUVs(Mesh m, out Rect uvBounds)
    {
        var result = default(MeshAnalysisResult);
        var r = hasOutOfBoundsUVs(m.Uv, m, ref result, -1);
        uvBounds = result.uvRect;
        return r;
    }

    /// <summary>
    /// A null mesh resets only the flag and leaves uvRect as the caller had it. Channels other than
    /// 0 and 1 become an empty array, which the next overload answers with false and a zero
    /// rectangle.
    /// </summary>
    public static bool hasOutOfBoundsUVs(Mesh? m, ref MeshAnalysisResult putResultHere, int submeshIndex = -1, int uvChannel = 0)
    {
        if (m is null)
        {
            putResultHere.hasOutOfBoundsUVs = false;
            return false;
        }

        var uvs = uvChannel switch
        {
            0 => m.Uv,
            1 => m.Uv2,
            _ => Array.Empty<System.Numerics.Vector2>(),
        };
        return hasOutOfBoundsUVs(uvs, m, ref putResultHere, submeshIndex);
    }

    public static bool hasOutOfBoundsUVs(System.Numerics.Vector2[] uvs, Mesh m, ref MeshAnalysisResult putResultHere, int submeshIndex = -1)
    {
        if (uvs.Length == 0 || submeshIndex >= m.SubMeshCount)
        {
            return Clear(ref putResultHere);
        }

        // The extremes start inverted, so the first UV read replaces both the minimum and the
        // maximum.
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        if (submeshIndex < 0)
        {
            foreach (var uv in uvs)
            {
                minU = MathF.Min(minU, uv.X);
                maxU = MathF.Max(maxU, uv.X);
                minV = MathF.Min(minV, uv.Y);
                maxV = MathF.Max(maxV, uv.Y);
            }
        }
        else
        {
            // Only vertices used by this sub-mesh's triangles are measured. One used by several
            // triangles is read repeatedly, which does not change the extremes.
            var tris = m.GetTriangles(submeshIndex);
            if (tris.Length == 0)
            {
                return Clear(ref putResultHere);
            }

            foreach (var t in tris)
            {
                // Cast to uint, a negative index becomes a huge number, so this one test skips
                // indices below zero as well as those past the end.
                if ((uint)t >= (uint)uvs.Length)
                {
                    continue;
                }

                var uv = uvs[t];
                minU = MathF.Min(minU, uv.X);
                maxU = MathF.Max(maxU, uv.X);
                minV = MathF.Min(minV, uv.Y);
                maxV = MathF.Max(maxV, uv.Y);
            }
        }

        // The edges 0 and 1 count as inside. U from 0.25 to 1.5 and V from 0 to 1 give the
        // rectangle (0.25, 0, 1.25, 1) and true, because 1.5 is above 1.
        putResultHere.uvRect = new Rect(minU, minV, maxU - minU, maxV - minV);
        putResultHere.hasOutOfBoundsUVs = minU < 0f || maxU > 1f || maxV > 1f || minV < 0f;
        return putResultHere.hasOutOfBoundsUVs;
    }

    private static bool Clear(ref MeshAnalysisResult r)
    {
        r.uvRect = new Rect(0, 0, 0, 0);
        r.hasOutOfBoundsUVs = false;
        return false;
    }

    public static void setSolidColor(Texture2D t, Color32 c)
    {
        t.Fill(c);
        t.Apply();
    }

    /// <summary>
    /// BlockCopy counts bytes, so passing Pixels.Length covers the whole array only while one
    /// element is one byte wide. The copy is written directly into the new texture's Pixels array.
    /// </summary>
    public static Texture2D createTextureCopy(Texture2D source)
    {
        var copy = new Texture2D(source.Width, source.Height);
        Buffer.BlockCopy(source.Pixels, 0, copy.Pixels, 0, source.Pixels.Length);
        copy.Apply();
        return copy;
    }

    /// <summary>A bilinear resample of the source into a new texture of the given size.</summary>
    public static Texture2D resampleTexture(Texture2D source, int newWidth, int newHeight)
    {
        var result = new Texture2D(newWidth, newHeight);
        for (var j = 0; j < newHeight; j++)
        {
            for (var i = 0; i < newWidth; i++)
            {
                result.SetPixel(i, j, Bilinear(source, (float)i / newWidth, (float)j / newHeight));
            }
        }

        result.Apply();
        return result;
    }

    /// <summary>
    /// Pixel centres lie at half steps, hence the 0.5. With a width of 4 and u = 0.5, fx is 1.5, so
    /// columns 1 and 2 are mixed equally. At u = 0, fx is -0.5 and column -1 is requested, so
    /// GetPixel has to accept coordinates just outside the texture. Floor matters there: a plain
    /// cast would give 0 and a negative weight.
    /// </summary>
    private static Color32 Bilinear(Texture2D t, float u, float v)
    {
        var fx = (u * t.Width) - 0.5f;
        var fy = (v * t.Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var ax = fx - x0;
        var ay = fy - y0;
        var c00 = t.GetPixel(x0, y0);
        var c10 = t.GetPixel(x0 + 1, y0);
        var c01 = t.GetPixel(x0, y0 + 1);
        var c11 = t.GetPixel(x0 + 1, y0 + 1);
        // The weights of each pair add up to 1, so the blend stays between the smallest and
        // largest of the four bytes and fits a byte.
        byte L(byte a, byte b, byte c, byte d) =>
            (byte)MathF.Round(((a * (1 - ax)) + (b * ax)) * (1 - ay) + (((c * (1 - ax)) + (d * ax)) * ay));
        return new Color32(L(c00.R, c10.R, c01.R, c11.R), L(c00.G, c10.G, c01.G, c11.G), L(c00.B, c10.B, c01.B, c11.B), L(c00.A, c10.A, c01.A, c11.A));
    }

    /// <summary>
    /// Compares references, so two separate materials with equal settings are distinct, while two
    /// null slots count as the same. Arrays with fewer than two entries give true.
    /// </summary>
    public static bool AreAllSharedMaterialsDistinct(Material?[] sharedMaterials)
    {
        for (var i = 0; i < sharedMaterials.Length; i++)
        {
            for (var j = i + 1; j < sharedMaterials.Length; j++)
            {
                if (ReferenceEquals(sharedMaterials[i], sharedMaterials[j]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Also by reference. An empty b gives true, a null in b needs a null in a, and repeated items
    /// in b may all match a single item of a.
    /// </summary>
    public static bool ArrayBIsSubsetOfA(object?[] a, object?[] b)
    {
        foreach (var item in b)
        {
            if (Array.FindIndex(a, x => ReferenceEquals(x, item)) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>2 when two sub-meshes hold the same triangle, 1 when they only share vertices, else 0.</summary>
    public static int doSubmeshesShareVertsOrTris(Mesh m, ref MeshAnalysisResult mar)
    {
        // Triangles are built and sorted once here because the loops below compare them many
        // times; the cost grows with the product of the triangle counts of each pair of
        // sub-meshes. Dividing by 3 drops leftover indices that form no full triangle.
        var subs = new MergeTriangle[m.SubMeshCount][];
        for (var s = 0; s < subs.Length; s++)
        {
            var tris = m.GetTriangles(s);
            subs[s] = new MergeTriangle[tris.Length / 3];
            for (var t = 0; t < subs[s].Length; t++)
            {
                subs[s][t] = new MergeTriangle(tris, t * 3, s);
            }
        }

        var sharedVerts = false;
        var sharedTris = false;
        for (var s = 0; s < subs.Length; s++)
        {
            for (var t = s + 1; t < subs.Length; t++)
            {
                foreach (var a in subs[s])
                {
                    foreach (var b in subs[t])
                    {
                        if (a.isSame(b))
                        {
                            sharedTris = true;
                            break;
                        }

                        if (a.sharesVerts(b))
                        {
                            sharedVerts = true;
                            break;
                        }
                    }
                }
            }
        }

        // Identical triangles share their corners too, so both flags are set.
        if (sharedTris)
        {
            mar.hasOverlappingSubmeshVerts = true;
            mar.hasOverlappingSubmeshTris = true;
            return 2;
        }

        mar.hasOverlappingSubmeshVerts = sharedVerts;
        mar.hasOverlappingSubmeshTris = false;
        return sharedVerts ? 1 : 0;
    }

    /// <summary>
    /// Gives the renderer's world bounds. Whenever the answer is false, b is a zero-sized box at
    /// the origin.
    /// </summary>
    public static bool GetBounds(SceneObject? go, out Bounds b)
    {
        b = new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        if (go is null)
        {
            BakeLog.Error("go paramater was null");
            return false;
        }

        var r = GetRenderer(go);
        if (r is null)
        {
            BakeLog.Error("GetBounds must be called on an object with a Renderer");
            return false;
        }

        if (r is MeshRenderer or SkinnedMeshRenderer)
        {
            b = r.WorldBounds;
            return true;
        }

        BakeLog.Error("GetBounds must be called on an object with a MeshRender or a SkinnedMeshRenderer.");
        return false;
    }

    /// <summary>Destruction waits for the end of the frame.</summary>
    public static void Destroy(EngineObject? o) => EngineObject.Destroy(o);
}
