namespace Tidewharf.Shell.Gameplay;

/// <summary>What <see cref="MsplineMove"/> does at the end of a path (stored numbers 0 to 4).</summary>
public enum LoopType
{
    /// <summary>Stops at the end.</summary>
    none = 0,

    /// <summary>Starts again from the first waypoint.</summary>
    loop = 1,

    /// <summary>Drives the path back the other way, and so on.</summary>
    pingPong = 2,

    /// <summary>Drives the waypoints again in a new random order, starting where it stands.</summary>
    random = 3,

    /// <summary>The tween itself plays back and forth without end.</summary>
    yoyo = 4,
}
