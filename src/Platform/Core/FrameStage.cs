namespace Tidewharf.Platform.Core;

/// <summary>The stages of a frame that subsystems plug into with <see cref="IFrameSystem"/>, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>After the start step: trigger enter and exit events.</summary>
    Physics,

    /// <summary>After physics: pointer events routed through the event system.</summary>
    UserInterface,

    /// <summary>After the frame tasks: animation controllers evaluate.</summary>
    Animation,

    /// <summary>After animation: scaled and unscaled tweens advance.</summary>
    Tweens,

    /// <summary>After the late ticks: camera rigs place the cameras they drive.</summary>
    CameraRigs,

    /// <summary>After the camera rigs: cameras, canvases and the immediate GUI are drawn.</summary>
    Rendering,
}
