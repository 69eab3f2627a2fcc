using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.CameraRig;

/// <summary>
/// A camera placement that a real camera can take over: each frame, after the late ticks, it computes a
/// <see cref="RigCameraState"/> from its follow and look-at targets through its stages (body, aim, noise, final;
/// extensions hear after each) and writes the result to its own transform, where it starts from next frame. It
/// draws nothing: the <see cref="RigBrain"/> on a real
/// camera copies the live rig's state (the enabled rig with the highest <see cref="Priority"/>; among equals, the one
/// enabled last). Damping values are time constants in seconds (0: no damping; the gap closes by 1 − e^(−dt/d) per
/// frame). A missing or destroyed target makes its stage do nothing.
/// </summary>
public sealed class RigCamera : Behaviour
{
    private readonly List<RigCameraExtension> extensions = [];
    private bool hasPrevious;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees that the brain gives the real camera (1 to 179).</summary>
    public float FieldOfView { get; set; } = 60f;

    public RigBodyMode BodyMode { get; set; } = RigBodyMode.FollowOffset;

    /// <summary>Where the camera stands relative to the follow target (follow mode).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);

    /// <summary>True: the offset turns with the follow target; false: it is in world axes.</summary>
    public bool OffsetInTargetSpace { get; set; }

    /// <summary>Body damping per axis (world axes when following, the camera's axes when framing).</summary>
    public Vector3 Damping { get; set; } = Vector3.One;

    /// <summary>Framing: where on the screen (0..1 from the bottom-left) the follow target is held.</summary>
    public Vector2 ScreenPoint { get; set; } = new(0.5f, 0.5f);

    /// <summary>Framing: distance from the camera to the follow target along its forward axis.</summary>
    public float CameraDistance { get; set; } = 10f;

    /// <summary>Framing: size of the dead zone around <see cref="ScreenPoint"/> as fractions of the screen; the camera does not move while the target stays inside it.</summary>
    public Vector2 DeadZone { get; set; } = Vector2.Zero;

    public RigAimMode AimMode { get; set; } = RigAimMode.LookAt;

    public float AimDamping { get; set; } = 0.5f;

    /// <summary>Runs in unscaled time instead of scaled game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state computed in the last update (the transform's placement before the first).</summary>
    public RigCameraState State { get; private set; }

    /// <summary>When this rig was last enabled, to break ties of priority (later wins).</summary>
    internal int Activation { get; private set; }

    public override void OnCreate() => State = new RigCameraState(Transform.Position, Transform.Rotation, FieldOfView);

    public override void OnEnable()
    {
        var system = RigSystem.For(World.Current);
        Activation = system.NextActivation();
        system.Add(this);
    }

    public override void OnDisable()
    {
        RigSystem.For(World.Current).Remove(this);
        hasPrevious = false;
    }

    /// <summary>Forgets the last frame, so the next update places the camera without damping (after a cut or a teleport).</summary>
    public void ResetDamping() => hasPrevious = false;

    internal void UpdateRig(float deltaTime)
    {
        var state = new RigCameraState(Transform.Position, Transform.Rotation, Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 1f, 179f));
        var damped = hasPrevious && deltaTime > 0f;
        switch (BodyMode)
        {
            case RigBodyMode.FollowOffset when IsAlive(Follow):
                FollowBody(ref state, damped, deltaTime);
                break;
            case RigBodyMode.Framing when IsAlive(Follow):
                FramingBody(ref state, damped, deltaTime);
                break;
        }
        RunExtensions(RigStage.Body, ref state, deltaTime);
        if (AimMode == RigAimMode.LookAt && IsAlive(LookAt)) Aim(ref state, damped, deltaTime);
        RunExtensions(RigStage.Aim, ref state, deltaTime);
        RunExtensions(RigStage.Noise, ref state, deltaTime);
        RunExtensions(RigStage.Final, ref state, deltaTime);
        if (!Finite(state))
        {
            Log.Warning($"The rig camera \"{Name}\" computed a placement that is not finite; it keeps its last one.");
            return;
        }
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        State = state;
        hasPrevious = true;
    }

    private void FollowBody(ref RigCameraState state, bool damped, float dt)
    {
        var target = Follow!;
        var desired = target.Position + (OffsetInTargetSpace ? Vector3.Transform(FollowOffset, target.Rotation) : FollowOffset);
        state.Position = damped ? state.Position + (desired - state.Position) * Closing(Damping, dt) : desired;
    }

    private void FramingBody(ref RigCameraState state, bool damped, float dt)
    {
        var distance = CameraDistance > 0f && float.IsFinite(CameraDistance) ? CameraDistance : 10f;
        var halfHeight = MathF.Tan(state.FieldOfView * MathF.PI / 360f) * distance;
        var screen = World.Current.Screen;
        var aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        var halfWidth = halfHeight * aspect;
        var wanted = new Vector3((ScreenPoint.X - 0.5f) * 2f * halfWidth, (ScreenPoint.Y - 0.5f) * 2f * halfHeight, distance);
        var inverse = Quaternion.Conjugate(state.Rotation);
        var seen = Vector3.Transform(Follow!.Position - state.Position, inverse);
        var gap = seen - wanted;
        if (damped)
        {
            gap = new Vector3(
                OutsideDeadZone(gap.X, DeadZone.X * halfWidth),
                OutsideDeadZone(gap.Y, DeadZone.Y * halfHeight),
                gap.Z);
            gap *= Closing(Damping, dt);
        }
        state.Position += Vector3.Transform(gap, state.Rotation);
    }

    private void Aim(ref RigCameraState state, bool damped, float dt)
    {
        var direction = LookAt!.Position - state.Position;
        if (direction.LengthSquared() < 1e-10f) return;
        var desired = Rotation.LookRotation(direction);
        state.Rotation = damped && AimDamping > 0f ? Rotation.Slerp(state.Rotation, desired, 1f - MathF.Exp(-dt / AimDamping)) : desired;
    }

    private void RunExtensions(RigStage stage, ref RigCameraState state, float deltaTime)
    {
        extensions.Clear();
        SceneObject.GetComponents(extensions);
        foreach (var extension in extensions)
        {
            if (!extension.IsActiveAndEnabled) continue;
            try { extension.OnStageFinished(this, stage, ref state, deltaTime); }
            catch (Exception e) { Log.Exception(e, $"The rig camera extension {extension.GetType().Name} failed at the {stage} stage"); }
        }
    }

    /// <summary>How much of the remaining gap closes this frame, per axis.</summary>
    private static Vector3 Closing(Vector3 damping, float dt) => new(Close(damping.X, dt), Close(damping.Y, dt), Close(damping.Z, dt));

    private static float Close(float damping, float dt) => damping > 0f && float.IsFinite(damping) ? 1f - MathF.Exp(-dt / damping) : 1f;

    private static float OutsideDeadZone(float gap, float halfZone)
    {
        if (!(halfZone > 0f)) return gap;
        if (MathF.Abs(gap) <= halfZone) return 0f;
        return gap - MathF.Sign(gap) * halfZone;
    }

    private static bool Finite(RigCameraState s) =>
        float.IsFinite(s.Position.X) && float.IsFinite(s.Position.Y) && float.IsFinite(s.Position.Z)
        && float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.Y) && float.IsFinite(s.Rotation.Z) && float.IsFinite(s.Rotation.W)
        && float.IsFinite(s.FieldOfView);
}
