/*
 * Compares two batch helpers of MeshCombinerSingle with a simple loop or query that computes the
 * same answer one element at a time. BoneBits is fed four indices per BoneWeight, and
 * OffsetIndices is run over several lengths.
 */
using Vexa.Client.Baking;
using Vexa.Engine.Rendering;
using Xunit;

namespace Vexa.Client.Tests.Baking;

/// <summary>The merge's one-pass scans over bone weights and triangle lists, against the plain per-element rule.</summary>
public class BoneIndexScanTests
{
    /// <summary>
    /// Every set has a multiple of four entries, as each weight takes four. They cover no input,
    /// the edge between 63 and 64, and negative or large values at different positions.
    /// </summary>
    public static TheoryData<int[]> IndexSets => new()
    {
        Array.Empty<int>(),
        new[] { 0, 0, 0, 0 },
        new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 },
        new[] { 63, 0, 5, 62, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4 },
        new[] { 64, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 9, 9, 9, 9 },
        new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, -1, 0, 0, 0 },
        new[] { 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 130, 7, 7, 7 },
        new[] { int.MinValue, 0, 0, 0, 5, 5, 5, 5 },
    };

    [Theory]
    [MemberData(nameof(IndexSets))]
    public void Bone_bits_equal_the_per_index_rule(int[] indices)
    {
        var weights = new BoneWeight[indices.Length / 4];
        for (var i = 0; i < weights.Length; i++)
        {
            weights[i] = new BoneWeight(indices[4 * i], indices[(4 * i) + 1], indices[(4 * i) + 2], indices[(4 * i) + 3], 0.25f, 0.25f, 0.25f, 0.25f);
        }

        var expectedMask = 0UL;
        var expectedOr = 0;
        foreach (var b in indices)
        {
            // The mask alone cannot tell 64 from 0, since both set bit 0. The OR can: it stays
            // within 0..63 exactly when every index does.
            expectedMask |= 1UL << (b & 63);
            expectedOr |= b;
        }

        var (mask, ored) = MeshCombinerSingle.BoneBits(weights);
        Assert.Equal(expectedMask, mask);
        Assert.Equal(expectedOr, ored);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(17)]
    [InlineData(2880)]
    public void Offset_indices_add_the_offset_to_every_index(int count)
    {
        var src = Enumerable.Range(0, count).Select(i => (i * 7) % 1000).ToArray();
        var dst = new int[count + 2];
        // The slots on either side of the target span act as guards: 0 in front and -5 behind must
        // survive, so a write outside the span shows up.
        dst[^1] = -5;
        MeshCombinerSingle.OffsetIndices(src, 1234, dst.AsSpan(1, count));
        Assert.Equal(src.Select(i => i + 1234), dst.Skip(1).Take(count));
        Assert.Equal(0, dst[0]);
        Assert.Equal(-5, dst[^1]);
    }
}
