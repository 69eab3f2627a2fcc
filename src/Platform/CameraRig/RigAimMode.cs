namespace Tidewharf.Platform.CameraRig;

/// <summary>How a rig camera's aim stage turns it.</summary>
public enum RigAimMode
{
    /// <summary>Does nothing: the camera keeps the rotation it has.</summary>
    None,

    /// <summary>Turns towards the look-at target, with damping.</summary>
    LookAt,
}
