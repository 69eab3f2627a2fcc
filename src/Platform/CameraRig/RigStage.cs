namespace Tidewharf.Platform.CameraRig;

/// <summary>The stages of a rig camera's update, in the order they run; extensions hear about each one as it ends.</summary>
public enum RigStage
{
    /// <summary>The body has placed the camera (following its target).</summary>
    Body,

    /// <summary>The aim has turned it (looking at its target).</summary>
    Aim,

    /// <summary>The noise stage has run (no noise is built in; extensions may add some here).</summary>
    Noise,

    /// <summary>Last chance to change the state before it is written to the rig camera's transform.</summary>
    Final,
}
