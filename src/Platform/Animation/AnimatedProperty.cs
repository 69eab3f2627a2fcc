namespace Tidewharf.Platform.Animation;

/// <summary>What a channel of a clip animates on its transform, in the transform's local space.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, keys of [x, y, z].</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees, keys of [x, y, z], interpolated angle by angle (so a key of 360 turns a whole turn).</summary>
    EulerAngles,

    /// <summary>Local rotation as a quaternion, keys of [x, y, z, w], interpolated along the shorter arc.</summary>
    Rotation,

    /// <summary>Local scale, keys of [x, y, z].</summary>
    Scale,
}
