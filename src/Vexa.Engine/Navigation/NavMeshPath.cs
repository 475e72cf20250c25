using System.Numerics;

namespace Vexa.Engine.Navigation;

/// <summary>How far a path search got.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the nearest reachable point.</summary>
    PathPartial = 1,

    /// <summary>No path: no start on the mesh, or the path would have too many corners.</summary>
    PathInvalid = 2,
}

/// <summary>The corners of a path over the mesh, filled by a search; reused across searches without allocating.</summary>
public sealed class NavMeshPath
{
    /// <summary>Most corners a path may have; a longer one fails.</summary>
    public const int MaxCorners = 4096;

    // Grown on demand up to MaxCorners; a search reuses what an earlier one grew.
    private Vector3[] _corners = new Vector3[16];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>How many corners the path has (the start and the end included).</summary>
    public int CornerCount { get; internal set; }

    /// <summary>The corners, the start first.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => Corners.ToArray();

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return length;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/>; answers how many there are.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, n);
        return CornerCount;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal bool TryAdd(Vector3 corner)
    {
        if (CornerCount >= MaxCorners)
        {
            return false;
        }

        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-10f)
        {
            return true;
        }

        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, Math.Min(MaxCorners, _corners.Length * 2));
        }

        _corners[CornerCount++] = corner;
        return true;
    }
}
