using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.CameraRig;

/// <summary>
/// A behaviour beside a <see cref="RigCamera"/> that takes part in its update: after each stage (body, aim, noise,
/// final, in that order) the rig calls <see cref="OnStageFinished"/> of its enabled extensions, in the order they
/// were added, with the state so far; what an extension changes is what the next stage starts from (and, at the
/// final stage, what the camera gets). Runs on the main thread in the camera-rig frame stage.
/// </summary>
public abstract class RigCameraExtension : Behaviour
{
    protected internal abstract void OnStageFinished(RigCamera rig, RigStage stage, ref RigCameraState state, float deltaTime);
}
