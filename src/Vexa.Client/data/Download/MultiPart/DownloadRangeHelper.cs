namespace Vexa.Client.Data;

/// <summary>Range arithmetic of the multi-part download: what is missing, how to split it, how to merge what came.</summary>
public static class DownloadRangeHelper
{
    /// <summary>The parts of [0, <paramref name="fileSize"/>) that none of <paramref name="present"/> covers, in order.</summary>
    public static List<DownloadRange> RangesForMissingBytes(IEnumerable<DownloadRange> present, long fileSize)
    {
        var missing = new List<DownloadRange>();
        var next = 0L;
        foreach (var r in MergeAdjacent(present))
        {
            if (r.Start >= fileSize)
            {
                break;
            }

            if (r.Start > next)
            {
                missing.Add(new DownloadRange(next, r.Start - next));
            }

            next = Math.Max(next, r.End);
        }

        if (next < fileSize)
        {
            missing.Add(new DownloadRange(next, fileSize - next));
        }

        return missing;
    }

    /// <summary>Halves the largest range until there are <paramref name="parts"/> ranges or none can be halved; ordered by start.</summary>
    public static List<DownloadRange> SplitIntoParts(IEnumerable<DownloadRange> ranges, int parts)
    {
        var list = ranges.Where(r => r.Length > 0).ToList();
        while (list.Count > 0 && list.Count < parts)
        {
            var largest = list.MaxBy(r => r.Length)!;
            if (largest.Length < 2)
            {
                break;
            }

            var half = largest.Length / 2;
            var i = list.IndexOf(largest);
            list[i] = new DownloadRange(largest.Start, half);
            list.Insert(i + 1, new DownloadRange(largest.Start + half, largest.Length - half));
        }

        return list.OrderBy(r => r.Start).ToList();
    }

    /// <summary>The ranges sorted, with overlapping and touching ones joined.</summary>
    public static List<DownloadRange> MergeAdjacent(IEnumerable<DownloadRange> ranges)
    {
        var merged = new List<DownloadRange>();
        foreach (var r in ranges.Where(r => r.Length > 0).OrderBy(r => r.Start))
        {
            if (merged.Count > 0 && merged[^1].End >= r.Start)
            {
                var last = merged[^1];
                merged[^1] = new DownloadRange(last.Start, Math.Max(last.End, r.End) - last.Start);
            }
            else
            {
                merged.Add(r);
            }
        }

        return merged;
    }
}
