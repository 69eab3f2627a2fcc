using Tidewharf.Platform.CameraRig;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// A rig camera extension that pins the camera's height: at the rig's final stage it overwrites the computed
/// position's Y with <see cref="m_YPosition"/>, whatever the body and aim stages made of it.
/// </summary>
public sealed class CustomLockCameraY : RigCameraExtension
{
    public float m_YPosition = 10f;

    protected override void OnStageFinished(RigCamera rig, RigStage stage, ref RigCameraState state, float deltaTime)
    {
        if (stage == RigStage.Final) state.Position.Y = m_YPosition;
    }
}
