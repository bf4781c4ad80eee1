using System.Numerics;

namespace Mina.Platform.Navigation;

/// <summary>A point found on the navigation surface.</summary>
public struct NavHit
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>Distance from the queried point.</summary>
    public float Distance;
    /// <summary>Area bit of the surface found (1: walkable).</summary>
    public int Mask;
    public bool Hit;
}

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the navigation surface.</summary>
    Invalid,
}

/// <summary>A planned path: its corners from start to end.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new(64);

    public IReadOnlyList<Vector3> Corners => CornerList;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < CornerList.Count; i++) l += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return l;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>What the navigation surface is baked for.</summary>
public sealed class NavMeshSettings
{
    public float AgentRadius { get; set; } = 0.4f;
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Tallest step between neighbouring cells that an agent walks up or down.</summary>
    public float MaxClimb { get; set; } = 0.4f;
    /// <summary>Steepest walkable surface, in degrees from level.</summary>
    public float MaxSlope { get; set; } = 45f;
    public float CellSize { get; set; } = 0.25f;
    /// <summary>Layers whose static colliders can be walked on; colliders on other layers still block.</summary>
    public int WalkableLayers { get; set; } = Layers.AllMask & ~(1 << Layers.IgnoreRaycast) & ~(1 << Layers.Water);
    /// <summary>Largest grid baked (columns); bigger levels are refused with an error.</summary>
    public int MaxColumns { get; set; } = 16_000_000;
}
