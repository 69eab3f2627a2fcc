using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Road;

/// <summary>
/// The player's view of the road: the main camera looks down on a point of the ground from a fixed angle. A drag
/// (one finger, or the mouse, which the window turns into a finger) pans so the ground follows the pointer, a
/// released drag glides on and slows down as the camera controller's glide decays, a pinch or the mouse wheel
/// zooms. Gestures come from the shell's camera controller (touches) and mouse controller (the wheel); both leave
/// out gestures that start on the interface. The view fits the whole loop into a window of any shape.
/// </summary>
public sealed class RoadCamera
{
    public const float Pitch = 52f;
    public const float FieldOfView = 42f;
    public const float MinZoom = 0.45f;
    public const float MaxZoom = 1.6f;

    // The part of the ground the default view shows, and how far the view may pan.
    private const float ViewWidth = 70f;
    private const float ViewDepth = 52f;
    private static readonly Vector3 Home = new(-2f, 0f, 1f);
    private static readonly Vector3 PanMin = new(-34f, 0f, -16f);
    private static readonly Vector3 PanMax = new(34f, 0f, 24f);

    // The fixed angles' trigonometry and the view's facing, worked out once rather than on every frame and step.
    private static readonly float PitchSin = MathF.Sin(Pitch * MathF.PI / 180f);
    private static readonly Vector3 Forward = new(0f, -PitchSin, MathF.Cos(Pitch * MathF.PI / 180f));
    private static readonly float HalfViewTan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
    private static readonly Quaternion Facing = Rotation.FromEuler(Pitch, 0f, 0f);

    private readonly SceneObject rig;
    private readonly MainCameraController controller;
    private readonly MouseController mouse;
    private Vector3 target = Home;
    private Vector3 dragVelocity;
    private Vector3 glideVelocity;
    private float glideStart;
    private float zoom = 1f;
    private int fittedWidth;
    private int fittedHeight;
    private float fitDistance = 40f;

    internal RoadCamera(SceneObject root)
    {
        var main = Camera.Main;
        if (main is null)
        {
            var made = new SceneObject("RoadCamera") { Tag = "MainCamera" };
            main = made.AddComponent<Camera>();
        }
        View = main;
        View.FieldOfView = FieldOfView;
        rig = new SceneObject("RoadCameraControl");
        rig.Transform.SetParent(root.Transform, false);
        controller = rig.AddComponent<MainCameraController>();
        controller.m_camera = View;
        controller.Init(OnBegin, OnEnd, OnDrag, OnGlide, OnZoom);
        mouse = rig.AddComponent<MouseController>();
        // Drags reach the view through the touch controller already; the mouse controller adds only the wheel.
        mouse.Init(Ignore, IgnoreMove, OnWheel, Ignore, Ignore);
        Apply();
    }

    public Camera View { get; }

    /// <summary>The ground point at the centre of the view.</summary>
    public Vector3 Target => target;

    /// <summary>1 is the default view; below 1 is closer.</summary>
    public float Zoom => zoom;

    /// <summary>Whether the player may move the camera (a dialog or the tutorial may switch it off).</summary>
    public bool CanMove
    {
        get => controller.canMove;
        set => controller.canMove = value;
    }

    /// <summary>Camera distance from the target for the current window and zoom.</summary>
    public float Distance => fitDistance * zoom;

    /// <summary>Centres the view on a ground point (kept inside the pan area).</summary>
    public void LookAt(Vector3 point)
    {
        target = Clamp(point);
        glideVelocity = Vector3.Zero;
        Apply();
    }

    internal void Tick(float deltaTime)
    {
        if (Screen.Width != fittedWidth || Screen.Height != fittedHeight) Fit();
        if (glideVelocity != Vector3.Zero && deltaTime > 0f)
        {
            target = Clamp(target + glideVelocity * deltaTime);
        }
        Apply();
    }

    internal void Dispose()
    {
        controller.canMove = false;
        EngineObject.Destroy(rig, 0f);
    }

    private static void Ignore()
    {
    }

    private static void IgnoreMove(Vector2 step)
    {
    }

    private void OnBegin()
    {
        glideVelocity = Vector3.Zero;
        dragVelocity = Vector3.Zero;
        glideStart = 0f;
    }

    private void OnEnd()
    {
        glideStart = 0f;
    }

    // A drag step in pixels over 50 (the touch controller's unit): the ground under the pointer follows it.
    private void OnDrag(Vector2 step)
    {
        var perPixel = WorldPerPixel();
        var move = new Vector3(-step.X * 50f * perPixel, 0f, -step.Y * 50f * perPixel / PitchSin);
        target = Clamp(target + move);
        var dt = Time.DeltaTime;
        if (dt > 0f) dragVelocity = move / dt;
        Apply();
    }

    // The controller's glide speed decays after the release; the view glides on in the drag's direction, slowing alike.
    private void OnGlide(Vector3 speed)
    {
        var size = speed.Length();
        if (size <= 0f || dragVelocity == Vector3.Zero)
        {
            glideVelocity = Vector3.Zero;
            return;
        }
        if (glideStart <= 0f) glideStart = size;
        glideVelocity = dragVelocity * (size / glideStart);
    }

    // A pinch step: fingers apart (positive) zooms in.
    private void OnZoom(float distance) => ZoomBy(distance * 0.08f);

    // A wheel step: up (positive) zooms in; turns over the interface are left to it.
    private void OnWheel(float notches)
    {
        if (!controller.canMove || MainCameraController.IsPointerOverUIObject()) return;
        ZoomBy(notches * 0.12f);
    }

    private void ZoomBy(float amount)
    {
        if (!float.IsFinite(amount)) return;
        zoom = Math.Clamp(zoom * (1f - Math.Clamp(amount, -0.5f, 0.5f)), MinZoom, MaxZoom);
        Apply();
    }

    private void Fit()
    {
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        var aspect = fittedHeight > 0 ? (float)fittedWidth / fittedHeight : 16f / 9f;
        // Far enough that the default view holds the loop's width and its depth (foreshortened by the pitch).
        var forWidth = ViewWidth * 0.5f / (HalfViewTan * aspect);
        var forDepth = ViewDepth * PitchSin * 0.5f / HalfViewTan;
        fitDistance = MathF.Max(forWidth, forDepth);
    }

    private float WorldPerPixel()
    {
        var height = Screen.Height > 0 ? Screen.Height : 720;
        return 2f * Distance * HalfViewTan / height;
    }

    private void Apply()
    {
        View.Transform.Position = target - Forward * Distance;
        View.Transform.Rotation = Facing;
    }

    private static Vector3 Clamp(Vector3 point) =>
        new(Math.Clamp(point.X, PanMin.X, PanMax.X), 0f, Math.Clamp(point.Z, PanMin.Z, PanMax.Z));
}
