using System.Numerics;

namespace Tidewharf.Platform.CameraRig;

/// <summary>What a rig camera computes each frame: where the camera stands, how it is turned and its vertical field of view in degrees.</summary>
public struct RigCameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public RigCameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }
}
