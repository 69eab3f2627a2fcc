using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.CameraRig;

/// <summary>
/// Sits on the real camera (usually the main one) and drives it from the rig cameras: each frame, after the rigs have
/// updated, it takes the live rig (the enabled one with the highest priority; among equals the one enabled last) and
/// writes its placement to this transform and its field of view to the camera here. When the live rig changes it
/// blends from where the camera was (following the previous rig while that one is still enabled) to the new one over
/// <see cref="BlendTime"/> seconds, eased in and out. Without any enabled rig it leaves the camera alone.
/// </summary>
public sealed class RigBrain : Behaviour
{
    private RigCameraState output;
    private bool hasOutput;
    private RigCamera? blendFrom;
    private RigCameraState blendSnapshot;
    private float blendElapsed;
    private float blendDuration;

    /// <summary>Seconds a change of live rig takes (0 cuts).</summary>
    public float BlendTime { get; set; } = 1f;

    public bool UnscaledTime { get; set; }

    public RigCamera? LiveRig { get; private set; }

    public bool IsBlending => blendDuration > 0f && blendElapsed < blendDuration;

    public override void OnEnable() => RigSystem.For(World.Current).Add(this);

    public override void OnDisable() => RigSystem.For(World.Current).Remove(this);

    internal void UpdateBrain(float deltaTime, IReadOnlyList<RigCamera> rigs)
    {
        RigCamera? best = null;
        foreach (var rig in rigs)
        {
            if (!IsAlive(rig) || !rig.IsActiveAndEnabled) continue;
            if (best is null || rig.Priority > best.Priority || (rig.Priority == best.Priority && rig.Activation > best.Activation)) best = rig;
        }
        if (best is null) return;
        if (!ReferenceEquals(best, LiveRig))
        {
            if (hasOutput && LiveRig is not null && BlendTime > 0f && float.IsFinite(BlendTime))
            {
                blendFrom = IsAlive(LiveRig) && LiveRig.IsActiveAndEnabled ? LiveRig : null;
                blendSnapshot = output;
                blendElapsed = 0f;
                blendDuration = BlendTime;
            }
            else
            {
                blendDuration = 0f;
            }
            LiveRig = best;
        }
        var state = best.State;
        if (IsBlending)
        {
            blendElapsed += Math.Max(0f, deltaTime);
            if (blendFrom is not null && (!IsAlive(blendFrom) || !blendFrom.IsActiveAndEnabled)) blendFrom = null;
            var from = blendFrom?.State ?? blendSnapshot;
            var t = Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
            var w = t * t * (3f - 2f * t);
            state = new RigCameraState(
                Vector3.Lerp(from.Position, state.Position, w),
                Rotation.Slerp(from.Rotation, state.Rotation, w),
                Scalar.LerpUnclamped(from.FieldOfView, state.FieldOfView, w));
            if (t >= 1f) blendDuration = 0f;
        }
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = state.FieldOfView;
        output = state;
        hasOutput = true;
    }
}
