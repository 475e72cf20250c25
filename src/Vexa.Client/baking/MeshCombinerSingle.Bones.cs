using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    private List<DynamicObjectRecord>[] _buildBoneIdx2dgoMap()
    {
        var map = new List<DynamicObjectRecord>[bones.Length];
        for (var i = 0; i < map.Length; i++)
        {
            map[i] = new List<DynamicObjectRecord>();
        }

        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            foreach (var b in r.indexesOfBonesUsed)
            {
                if ((uint)b < (uint)map.Length)
                {
                    map[b].Add(r);
                }
            }
        }

        return map;
    }

    private void _CollectBonesToAddForDGO(DynamicObjectRecord rec, Dictionary<Transform, int> boneIndex, HashSet<int> toDelete,
        List<BoneAndBindpose> toAdd, Renderer r, int vertexCount)
    {
        var binds = MeshChannelsCache.GetBindposes(r);
        var weights = MeshChannelsCache.GetBoneWeights(r, vertexCount);
        var srcBones = BakeEngineCompat.GetBones(r) ?? Array.Empty<Transform?>();
        rec._tmpCachedBindposes = binds;
        rec._tmpCachedBoneWeights = weights;
        rec._tmpCachedBones = srcBones;
        // Distinct bone indices, ascending: a flag per source bone, a set for any index past the list.
        var seen = new bool[Math.Max(srcBones.Length, binds.Length)];
        SortedSet<int>? outside = null;
        var n = (uint)seen.Length;
        if (n <= 64)
        {
            // Up to 64 bones: one bit each, no branch or store per vertex. The shifts keep the low six bits of an
            // index, so the or of all indices tells afterwards whether every one lay in 0..63, and the bits above
            // the bone count whether any lay past it; only then is the list walked again one index at a time.
            var (mask, ored) = BoneBits(weights);

            var all = (uint)ored < 64u && (n == 64 || (mask >> (int)n) == 0);
            if (all)
            {
                for (var b = 0; b < seen.Length; b++)
                {
                    seen[b] = (mask & (1UL << b)) != 0;
                }
            }
            else
            {
                MarkSlow(weights, seen, ref outside);
            }
        }
        else
        {
            MarkSlow(weights, seen, ref outside);
        }

        rec._tmpBonesInRange = outside is null;
        var used = new List<int>();
        for (var i = 0; i < seen.Length; i++)
        {
            if (seen[i])
            {
                used.Add(i);
            }
        }

        if (outside is not null)
        {
            used.InsertRange(0, outside.Where(i => i < 0));
            used.AddRange(outside.Where(i => i >= seen.Length));
        }

        rec._tmpIndexesOfSourceBonesUsed = used.ToArray();
        foreach (var u in rec._tmpIndexesOfSourceBonesUsed)
        {
            var b = (uint)u < (uint)srcBones.Length ? srcBones[u] : null;
            var p = (uint)u < (uint)binds.Length ? binds[u] : Matrix4x4.Identity;
            if (b is not null && boneIndex.TryGetValue(b, out var i) && !toDelete.Contains(i) && SameBindPose(bindPoses[i], p))
            {
                continue;
            }

            if (IndexOfPair(toAdd, _firstToAdd, b, p) < 0)
            {
                if (b is not null)
                {
                    _firstToAdd.TryAdd(b, toAdd.Count);
                }

                toAdd.Add(new BoneAndBindpose(b, p));
            }
        }
    }

    /// <summary>
    /// The or of 1 &lt;&lt; (index mod 64) over every bone index of the weights, and the or of the indices themselves.
    /// Only meaningful as a set of bones when the second is below 64.
    /// </summary>
    internal static (ulong Mask, int Ored) BoneBits(ReadOnlySpan<BoneWeight> weights)
    {
        var mask = 0UL;
        var ored = 0;
        var i = 0;
        if (Avx2.IsSupported && weights.Length >= 4)
        {
            // The four indices of a weight are its first 16 bytes: widened to 64-bit lanes, they shift a 1 each.
            var one = Vector256.Create(1UL);
            var bits = Vector256<ulong>.Zero;
            var all = Vector128<int>.Zero;
            ref var first = ref Unsafe.As<BoneWeight, byte>(ref MemoryMarshal.GetReference(weights));
            for (; i < weights.Length; i++)
            {
                var idx = Unsafe.ReadUnaligned<Vector128<int>>(ref Unsafe.Add(ref first, i * Unsafe.SizeOf<BoneWeight>()));
                all |= idx;
                var counts = Avx2.ConvertToVector256Int64(idx).AsUInt64() & Vector256.Create(63UL);
                bits |= Avx2.ShiftLeftLogicalVariable(one, counts);
            }

            mask = bits.GetElement(0) | bits.GetElement(1) | bits.GetElement(2) | bits.GetElement(3);
            ored = all.GetElement(0) | all.GetElement(1) | all.GetElement(2) | all.GetElement(3);
        }

        for (; i < weights.Length; i++)
        {
            ref readonly var w = ref weights[i];
            mask |= (1UL << w.Bone0) | (1UL << w.Bone1) | (1UL << w.Bone2) | (1UL << w.Bone3);
            ored |= w.Bone0 | w.Bone1 | w.Bone2 | w.Bone3;
        }

        return (mask, ored);
    }

    private static void MarkSlow(BoneWeight[] weights, bool[] seen, ref SortedSet<int>? outside)
    {
        var n = (uint)seen.Length;
        foreach (var w in weights)
        {
            foreach (var b in new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 })
            {
                if ((uint)b < n)
                {
                    seen[b] = true;
                }
                else
                {
                    (outside ??= new SortedSet<int>()).Add(b);
                }
            }
        }
    }

    private void _CopyBonesWeAreKeepingToNewBonesArrayAndAdjustBWIndexes(HashSet<int> toDelete, Transform?[] nBones, Matrix4x4[] nBindPoses,
        BoneWeight[] nWeights, int keptVerts)
    {
        if (toDelete.Count == 0)
        {
            Array.Copy(bones, nBones, Math.Min(bones.Length, nBones.Length));
            Array.Copy(bindPoses, nBindPoses, Math.Min(bindPoses.Length, nBindPoses.Length));
            return;
        }

        var map = new int[bindPoses.Length];
        var next = 0;
        for (var i = 0; i < bindPoses.Length; i++)
        {
            if (toDelete.Contains(i))
            {
                map[i] = -1;
                continue;
            }

            nBones[next] = i < bones.Length ? bones[i] : null;
            nBindPoses[next] = bindPoses[i];
            map[i] = next++;
        }

        int M(int b) => (uint)b < (uint)map.Length ? Math.Max(map[b], 0) : 0;
        for (var v = 0; v < keptVerts; v++)
        {
            var w = nWeights[v];
            nWeights[v] = w with { Bone0 = M(w.Bone0), Bone1 = M(w.Bone1), Bone2 = M(w.Bone2), Bone3 = M(w.Bone3) };
        }

        foreach (var r in dynamicObjectsInCombinedMesh)
        {
            if (!r._beingDeleted)
            {
                r.indexesOfBonesUsed = r.indexesOfBonesUsed.Select(M).ToArray();
            }
        }
    }

    // Per merge: the first slot of each transform among the merged bones, and among the bones to add.
    private readonly Dictionary<Transform, int> _firstBone = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> _firstToAdd = new(ReferenceEqualityComparer.Instance);

    // The index of the pair (bone, bind pose) in the list, −1 when absent; a bone's pairs start at its first slot.
    private static int IndexOfPair(List<BoneAndBindpose> list, Dictionary<Transform, int> first, Transform? bone, Matrix4x4 bindPose)
    {
        var start = 0;
        if (bone is not null && !first.TryGetValue(bone, out start))
        {
            return -1;
        }

        for (var i = start; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].bone, bone) && SameBindPose(list[i].bindPose, bindPose))
            {
                return i;
            }
        }

        return -1;
    }

    // Whether every used source bone keeps its index (the first part merged into an empty mesh, for one).
    private static bool IsIdentity(int[] direct, int[] used)
    {
        foreach (var u in used)
        {
            if ((uint)u >= (uint)direct.Length || direct[u] != u)
            {
                return false;
            }
        }

        return true;
    }

    private void _AddBonesToNewBonesArrayAndAdjustBWIndexes(DynamicObjectRecord rec, int d)
    {
        var srcBones = rec._tmpCachedBones!;
        var binds = rec._tmpCachedBindposes!;
        var weights = rec._tmpCachedBoneWeights!;
        var used = rec._tmpIndexesOfSourceBonesUsed!;
        var maxUsed = used.Length > 0 ? Math.Max(used[^1], 0) : 0;
        var direct = new int[Math.Max(maxUsed + 1, Math.Max(srcBones.Length, binds.Length))];
        var map = new Dictionary<int, int>();
        foreach (var u in used)
        {
            var b = (uint)u < (uint)srcBones.Length ? srcBones[u] : null;
            var p = (uint)u < (uint)binds.Length ? binds[u] : Matrix4x4.Identity;

            // The first merged bone that is this transform with this bind pose; no merged bone before the
            // transform's first slot can be it.
            var start = 0;
            if (b is not null && !_firstBone.TryGetValue(b, out start))
            {
                continue;
            }

            for (var i = start; i < bones.Length; i++)
            {
                if (ReferenceEquals(bones[i], b) && SameBindPose(bindPoses[i], p))
                {
                    if ((uint)u < (uint)direct.Length)
                    {
                        direct[u] = i;
                    }
                    else
                    {
                        map[u] = i;
                    }

                    break;
                }
            }
        }

        int M(int b) => (uint)b < (uint)direct.Length ? direct[b] : map.TryGetValue(b, out var i) ? i : 0;
        var count = Math.Min(rec.numVerts, weights.Length);
        var dst = boneWeights.AsSpan(d, count);
        boneWeights.AsSpan(d + count, rec.numVerts - count).Clear();
        if (rec._tmpBonesInRange)
        {
            // Every index was seen below the source bone count, so the table covers it: the weights are copied
            // whole, and only their indices are looked up, without bounds checks.
            var src = weights.AsSpan(0, count);
            src.CopyTo(dst);
            if (!IsIdentity(direct, used))
            {
                ref var table = ref MemoryMarshal.GetArrayDataReference(direct);
                foreach (ref var w in dst)
                {
                    w.Bone0 = Unsafe.Add(ref table, w.Bone0);
                    w.Bone1 = Unsafe.Add(ref table, w.Bone1);
                    w.Bone2 = Unsafe.Add(ref table, w.Bone2);
                    w.Bone3 = Unsafe.Add(ref table, w.Bone3);
                }
            }
        }
        else
        {
            for (var v = 0; v < count; v++)
            {
                ref readonly var w = ref weights[v];
                dst[v] = new BoneWeight(M(w.Bone0), M(w.Bone1), M(w.Bone2), M(w.Bone3), w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
        }

        rec.indexesOfBonesUsed = rec._tmpIndexesOfSourceBonesUsed!.Select(M).ToArray();
        rec._tmpCachedBones = null;
        rec._tmpCachedBindposes = null;
        rec._tmpCachedBoneWeights = null;
        rec._tmpIndexesOfSourceBonesUsed = null;
    }
}
