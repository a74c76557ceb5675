using System.Numerics;

namespace MotoCircuit.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the (clamped) target.</summary>
    PathComplete,
    /// <summary>The target lies on a part of the mesh that cannot be reached; the path ends at the nearest reachable point.</summary>
    PathPartial,
    /// <summary>No path: no mesh, or the start is not on it.</summary>
    PathInvalid,
}

/// <summary>Result of a point query on the navigation mesh.</summary>
public struct NavMeshHit
{
    public bool hit;
    /// <summary>The point on the mesh surface.</summary>
    public Vector3 position;
    /// <summary>Upward normal of the triangle the point lies on.</summary>
    public Vector3 normal;
    /// <summary>Distance from the query point to <see cref="position"/>.</summary>
    public float distance;
    /// <summary>Index of the triangle under the point, -1 without a hit.</summary>
    public int triangle;
}

/// <summary>
/// A planned route over the mesh: its corners run from the start to the end, straight segments
/// between them. Reused by its owner: planning again overwrites it without allocating once the
/// buffers have grown.
/// </summary>
public sealed class NavMeshPath
{
    Vector3[] cornerBuffer = new Vector3[16];
    int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int cornerCount => count;

    /// <summary>The corners, start first; valid until the path is planned again.</summary>
    public ReadOnlySpan<Vector3> corners => new(cornerBuffer, 0, count);

    /// <summary>Copies the corners into <paramref name="results"/> (as many as fit) and returns how many the path has.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        Array.Copy(cornerBuffer, results, Math.Min(count, results.Length));
        return count;
    }

    /// <summary>Length of the whole polyline.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < count; i++) sum += Vector3.Distance(cornerBuffer[i - 1], cornerBuffer[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 p)
    {
        // Coincident corners would give zero-length segments and no heading.
        if (count > 0 && Vector3.DistanceSquared(cornerBuffer[count - 1], p) < 1e-8f) return;
        if (count == cornerBuffer.Length) Array.Resize(ref cornerBuffer, count * 2);
        cornerBuffer[count++] = p;
    }

    internal void SetCorner(int i, Vector3 p) => cornerBuffer[i] = p;

    internal void Truncate(int n) => count = Math.Min(count, n);
}
