using System.Numerics;

namespace Hearthvale.Engine;

public enum NavPathStatus { Invalid, Partial, Complete }

/// Result of a path query: the corners from the start to the end (or to the reachable point nearest the end).
public sealed class NavPath
{
    public NavPathStatus status;
    public readonly List<Vector3> corners = new();

    /// A complete or a partial path was found.
    public bool success => status != NavPathStatus.Invalid;

    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    internal void Clear()
    {
        status = NavPathStatus.Invalid;
        corners.Clear();
    }
}
