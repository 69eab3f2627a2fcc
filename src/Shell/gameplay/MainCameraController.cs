using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The script's camera gestures. At creation it adds a <see cref="TouchController"/> to its scene object and
/// forwards that controller's gestures to the script's callbacks, except while <see cref="canMove"/> is off and for
/// presses that begin over the user interface (those get no begin, drag or glide, but still their end). Its own tick
/// follows the primary pointer: while it is held, <see cref="Speed"/> is the pointer's world displacement per second
/// × 100 (at the camera's near plane); after release the speed decays by <see cref="decelerationRate"/> per second
/// and is handed to the glide callback every frame, ending with one zero. It never moves the camera itself.
/// </summary>
public sealed class MainCameraController : Behaviour
{
    public delegate void TouchBegin();

    public delegate void TouchEnd();

    public delegate void TouchMoveCallBack(Vector2 vec2);

    public delegate void Move(Vector3 vec3);

    public delegate void ScaleCallBack(float distance);

    private static readonly List<RaycastResult> Hits = [];

    private TouchMoveCallBack? touchMoveCall;
    private Move? move;
    private ScaleCallBack? scaleCall;
    private TouchBegin? touchBegin;
    private TouchEnd? touchEnd;
    private PlatformController? m_controller;

    /// <summary>The camera whose projection turns pointer movement into world movement; the main camera at creation.</summary>
    public Camera? m_camera;

    /// <summary>Master switch for all gestures.</summary>
    public bool canMove;

    private bool isBegingUI;
    private Vector2 prevMousePos;

    /// <summary>Glide velocity: world units per second × 100.</summary>
    public Vector3 Speed;

    private Vector3 offSet;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate = 0.01f;

    public MoveMode m_moveMode = MoveMode.obj;
    private bool isMouseUp;

    public override void OnCreate()
    {
        m_camera = Camera.Main;
        m_controller = SceneObject.AddComponent<TouchController>();
        m_controller.Init(OnBegin, OnMove, OnScale, OnUpdate, OnEnd);
        canMove = true;
    }

    /// <summary>Stores the script's five callbacks; any may be empty.</summary>
    public void Init(TouchBegin touchBegin, TouchEnd touchEnd, TouchMoveCallBack touchMoveCallBack, Move move, ScaleCallBack scaleCall)
    {
        LiveReceiver.Check(this, nameof(Init));
        this.touchBegin = touchBegin;
        this.touchEnd = touchEnd;
        touchMoveCall = touchMoveCallBack;
        this.move = move;
        this.scaleCall = scaleCall;
    }

    /// <summary>Sets <see cref="canMove"/> and stops any glide.</summary>
    public void SetCanMove(bool b)
    {
        LiveReceiver.Check(this, nameof(SetCanMove));
        canMove = b;
        Speed = Vector3.Zero;
    }

    /// <summary>True when the interface raycast at the pointer (the primary touch while there is one) hits anything.</summary>
    public static bool IsPointerOverUIObject()
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null) return false;
        var position = Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        var data = new PointerEventData(eventSystem) { Position = position };
        Hits.Clear();
        eventSystem.RaycastAll(data, Hits);
        var any = Hits.Count > 0;
        Hits.Clear();
        return any;
    }

    private static bool IsOverInterface() =>
        IsPointerOverUIObject() || EventSystem.Current is { } eventSystem && eventSystem.IsPointerOverInterfaceObject();

    // The touch controller outlives this component on the scene object; once destroyed it forwards nothing.
    private void OnBegin()
    {
        if (IsDestroyed) return;
        if (!canMove || IsOverInterface())
        {
            isBegingUI = true;
            return;
        }
        touchBegin?.Invoke();
    }

    private void OnMove(Vector2 direction)
    {
        if (IsDestroyed) return;
        if (!canMove || isBegingUI) return;
        touchMoveCall?.Invoke(direction);
    }

    private void OnScale(float distance)
    {
        if (IsDestroyed) return;
        if (!canMove || IsOverInterface()) return;
        scaleCall?.Invoke(distance);
    }

    private void OnUpdate()
    {
    }

    private void OnEnd()
    {
        if (IsDestroyed) return;
        if (isBegingUI) Speed = Vector3.Zero;
        isBegingUI = false;
        touchEnd?.Invoke();
    }

    public override void OnTick()
    {
        if (!IsAlive(m_camera) || !canMove) return;
        PointerStep(m_camera!);
        GlideStep();
    }

    private void PointerStep(Camera camera)
    {
        var pointer = new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y);
        if (Input.GetPointerButtonDown(PointerButton.Primary))
        {
            prevMousePos = pointer;
            isMouseUp = false;
        }
        if (Input.GetPointerButtonUp(PointerButton.Primary)) isMouseUp = true;
        if (isBegingUI || !Input.GetPointerButton(PointerButton.Primary)) return;
        var near = camera.NearClipPlane;
        offSet = camera.ScreenToWorldPoint(new Vector3(pointer, near)) - camera.ScreenToWorldPoint(new Vector3(prevMousePos, near));
        prevMousePos = pointer;
        var dt = Time.DeltaTime;
        // A paused frame (or a pointer position that is not a number) leaves the last velocity as it was.
        var speed = offSet / dt * 100f;
        if (dt > 0f && float.IsFinite(speed.X) && float.IsFinite(speed.Y) && float.IsFinite(speed.Z)) Speed = speed;
    }

    private void GlideStep()
    {
        if (!isMouseUp || VectorMath.Approximately(Speed, Vector3.Zero)) return;
        Speed *= MathF.Pow(decelerationRate, Time.DeltaTime);
        if (Speed.Length() < 1f || !float.IsFinite(Speed.Length())) Speed = Vector3.Zero;
        move?.Invoke(Speed);
    }
}
