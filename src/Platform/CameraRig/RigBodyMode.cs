namespace Tidewharf.Platform.CameraRig;

/// <summary>How a rig camera's body stage places it.</summary>
public enum RigBodyMode
{
    /// <summary>Leaves the camera where it stands.</summary>
    None,

    /// <summary>Stays at an offset from the follow target (world axes, or the target's own), closing in with per-axis damping.</summary>
    FollowOffset,

    /// <summary>Keeps its rotation and moves so the follow target sits at a chosen screen point at a chosen distance, with a dead zone and damping in the camera's axes.</summary>
    Framing,
}
