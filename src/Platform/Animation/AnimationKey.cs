using System.Numerics;

namespace Tidewharf.Platform.Animation;

/// <summary>A key of a channel: a time in seconds from the clip's start and a value (x, y, z, and w for quaternions).</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value);
