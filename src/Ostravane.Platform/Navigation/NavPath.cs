using System.Numerics;

namespace Ostravane.Platform;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the requested target.</summary>
    Complete,
    /// <summary>The target cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on walkable ground, or there is no grid for the agent type.</summary>
    Invalid,
}

/// <summary>
/// A path as a list of corner points, start first. Made once by its owner and refilled by every query, so
/// following a path costs no allocation once the corner buffer is large enough.
/// </summary>
public sealed class NavPath
{
    // Room for the corners of a long detour, so that following paths does not grow it mid-match.
    Vector3[] corners = new Vector3[64];

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Number of corners; 0 for an invalid path, otherwise at least 2 (start and end).</summary>
    public int CornerCount { get; private set; }

    /// <summary>Corner <paramref name="index"/>, 0 being the start.</summary>
    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)CornerCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the path has {CornerCount} corners");
            return corners[index];
        }
    }

    /// <summary>The corners without copying; valid until the path is next refilled.</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    /// <summary>Copies the corners into <paramref name="results"/> and returns how many were copied (at most its length).</summary>
    public int GetCorners(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(corners, results, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < CornerCount; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[CornerCount++] = corner;
    }

    internal void ResetCorners() => CornerCount = 0;

    internal void CopyFrom(NavPath other)
    {
        CornerCount = 0;
        for (int i = 0; i < other.CornerCount; i++) Add(other.corners[i]);
        Status = other.Status;
    }
}

/// <summary>The answer of a point query: where on walkable ground, and how far from the asked point.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, bool Hit);
