using System.Numerics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>One road for a <see cref="MoveNav"/>: a polyline, its points in travel order.</summary>
public sealed class RoadData
{
    public Vector3[] data = [];
}
