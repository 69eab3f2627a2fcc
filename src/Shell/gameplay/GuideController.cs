using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The tutorial's guide mask: a full-screen image whose material cuts a hole (a rectangle or a circle) around one
/// control. <see cref="Guide(Canvas, RectTransform, GuideType, TranslateType, float)"/> picks the shape's material for
/// the mask and hands the target to the shape on the same scene object; as the mask image's raycast filter it lets
/// touches inside the target's rectangle through to the control below and swallows the rest (all of them while
/// <see cref="isRaycast"/> is set, or while there is no living target). Main thread only.
/// </summary>
public sealed class GuideController : Behaviour, IRaycastFilter
{
    private CircleGuide? circleGuide;
    private RectGuide? rectGuide;

    /// <summary>Mask material with a rectangular hole, set on the template.</summary>
    public Material? rectMat;

    /// <summary>Mask material with a circular hole, set on the template.</summary>
    public Material? circleMat;

    private Image? mask;
    private RectTransform? target;
    private GuideType guideType;
    private Canvas? canvas;

    /// <summary>When true the mask swallows every touch, inside the target too.</summary>
    public bool isRaycast;

    /// <summary>The current shape's hole centre, or zero when it has no material.</summary>
    public Vector3 Center => Shape(guideType)?.Center ?? Vector3.Zero;

    public override void OnCreate()
    {
        mask = SceneObject.GetComponent<Image>();
        if (mask is null)
        {
            Log.Error("mask 初始化失败!");
            return;
        }
        if (!IsAlive(rectMat) || !IsAlive(circleMat))
        {
            Log.Error("材质未赋值!");
            mask = null;
            return;
        }
        circleGuide = SceneObject.GetComponent<CircleGuide>();
        rectGuide = SceneObject.GetComponent<RectGuide>();
    }

    public void Guide(Canvas canvas, RectTransform target, GuideType guideType, TranslateType translateType = TranslateType.Direct, float time = 1f)
    {
        LiveReceiver.Check(this, nameof(Guide));
        if (Prepare(canvas, target, guideType) is { } shape) shape.Guide(canvas, target, translateType, time);
    }

    public void Guide(Canvas canvas, RectTransform target, GuideType guideType, float scale, float time, TranslateType translateType = TranslateType.Direct, float moveTime = 1f)
    {
        LiveReceiver.Check(this, nameof(Guide));
        if (Prepare(canvas, target, guideType) is { } shape) shape.Guide(canvas, target, scale, time, translateType, moveTime);
    }

    /// <summary>Closes the hole and forgets the target; the hole's centre keeps its value.</summary>
    public void ResetMask()
    {
        LiveReceiver.Check(this, nameof(ResetMask));
        Shape(GuideType.Rect)?.ResetMask();
        Shape(GuideType.Circle)?.ResetMask();
        target = null;
    }

    /// <summary>True when the mask takes the hit at <paramref name="screenPoint"/>: always while <see cref="isRaycast"/> is set or there is no living target, else only outside the target's rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (target is not null && target.IsDestroyed)
        {
            Log.Warning($"GuideController on \"{Name}\": the guided target \"{target.Name}\" was destroyed; every touch on the mask is swallowed.");
            target = null;
        }
        if (isRaycast || target is null) return true;
        var camera = IsAlive(canvas) ? canvas!.EventCamera : eventCamera;
        return !ScreenConversions.RectangleContainsScreenPoint(target, screenPoint, camera);
    }

    /// <summary>Stores the call's target and shape and gives the mask the shape's material; the shape to guide, or null when there is none to call.</summary>
    private GuideBase? Prepare(Canvas canvas, RectTransform target, GuideType type)
    {
        if (mask is null)
        {
            Log.Error($"GuideController on \"{Name}\" did not initialise (no mask image or materials); Guide ignored.");
            return null;
        }
        this.target = target;
        guideType = type;
        this.canvas = canvas;
        switch (type)
        {
            case GuideType.Circle: mask.Material = circleMat; break;
            case GuideType.Rect: mask.Material = rectMat; break;
            default: return null;
        }
        var shape = Shape(type);
        if (shape is null) Log.Error($"GuideController on \"{Name}\" has no {type}Guide beside it; Guide ignored.");
        return shape;
    }

    // A shape added after the controller (in code rather than on a template) is found at its first use.
    private GuideBase? Shape(GuideType type)
    {
        if (mask is null) return null;
        switch (type)
        {
            case GuideType.Circle:
                if (!IsAlive(circleGuide)) circleGuide = SceneObject.GetComponent<CircleGuide>();
                return circleGuide;
            case GuideType.Rect:
                if (!IsAlive(rectGuide)) rectGuide = SceneObject.GetComponent<RectGuide>();
                return rectGuide;
            default:
                return null;
        }
    }
}
