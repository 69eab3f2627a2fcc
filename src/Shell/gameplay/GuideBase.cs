using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Base of the guide mask's hole shapes: works out the target's rectangle in the canvas's local units, writes the
/// hole's centre ("_Center") into the mask image's material, and slides the centre there over time. The shapes add
/// the hole's size and its shrink. The slide and the shrink advance in the per-frame tick in scaled game time; each
/// ends exactly on its end value.
/// </summary>
public class GuideBase : Behaviour
{
    protected const string CenterProperty = "_Center";

    /// <summary>Half extent of the hole that uncovers the whole screen, used when a guide has no target.</summary>
    protected const float OpenExtent = 2000f;

    protected Material? material;
    protected Vector3 center;
    protected RectTransform? target;
    protected Vector3[] targetCorners = new Vector3[4];
    protected float scaleTimer;
    protected float scaleTime;
    protected bool isScaling;
    private Vector3 startCenter;
    private float centerTimer;
    private float centerTime;
    private bool isMoving;

    /// <summary>The material's "_Center" (x, y, z), or zero when there is no material.</summary>
    public Vector3 Center
    {
        get
        {
            if (!IsAlive(material)) return Vector3.Zero;
            var value = material!.GetVector(CenterProperty);
            return new Vector3(value.X, value.Y, value.Z);
        }
    }

    public override void OnStart()
    {
    }

    public override void OnTick()
    {
        var dt = Time.DeltaTime;
        if (isScaling) scaleTimer += Step(dt, scaleTime);
        if (!isMoving) return;
        centerTimer += Step(dt, centerTime);
        // The last step writes the centre itself, so rounding never leaves the hole short of it.
        var at = centerTimer >= 1f ? center : Vector3.Lerp(startCenter, center, Scalar.Clamp01(centerTimer));
        SetVector(CenterProperty, new Vector4(at.X, at.Y, at.Z, 0f));
        if (centerTimer >= 1f)
        {
            centerTimer = 0f;
            isMoving = false;
        }
    }

    public virtual void ResetMask()
    {
        isScaling = false;
        isMoving = false;
    }

    public virtual void Guide(Canvas canvas, RectTransform target, TranslateType translateType = TranslateType.Direct, float time = 1f)
    {
        material = SceneObject.GetComponent<Image>()?.Material;
        this.target = target;
        if (!IsAlive(target))
        {
            center = Vector3.Zero;
            targetCorners[0] = new Vector3(-OpenExtent, -OpenExtent, 0f);
            targetCorners[1] = new Vector3(-OpenExtent, OpenExtent, 0f);
            targetCorners[2] = new Vector3(OpenExtent, OpenExtent, 0f);
            targetCorners[3] = new Vector3(OpenExtent, -OpenExtent, 0f);
            return;
        }
        Span<Vector3> world = stackalloc Vector3[4];
        target.GetWorldCorners(world);
        for (var i = 0; i < 4; i++)
        {
            var local = WorldToScreenPoint(canvas, world[i]);
            targetCorners[i] = new Vector3(local.X, local.Y, 0f);
        }
        center.X = targetCorners[0].X + (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        center.Y = targetCorners[0].Y + (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        switch (translateType)
        {
            case TranslateType.Direct:
                SetVector(CenterProperty, new Vector4(center.X, center.Y, 0f, 0f));
                break;
            case TranslateType.Slow:
                startCenter = Center;
                centerTimer = 0f;
                centerTime = time;
                isMoving = true;
                break;
        }
    }

    public virtual void Guide(Canvas canvas, RectTransform target, float scale, float time, TranslateType translateType = TranslateType.Direct, float moveTime = 1f)
    {
    }

    /// <summary>The world point seen through the canvas's camera, in the local units of the canvas's rectangle.</summary>
    public Vector2 WorldToScreenPoint(Canvas canvas, Vector3 world)
    {
        if (!IsAlive(canvas) || canvas.RectTransform is not { } rect) return new Vector2(world.X, world.Y);
        var camera = canvas.EventCamera;
        var screen = ScreenConversions.WorldToScreenPoint(camera, world);
        ScreenConversions.ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local);
        return local;
    }

    protected void SetFloat(string name, float value)
    {
        if (IsAlive(material)) material!.SetFloat(name, value);
    }

    protected void SetVector(string name, Vector4 value)
    {
        if (IsAlive(material)) material!.SetVector(name, value);
    }

    /// <summary>The timer's advance for one frame; a duration of zero or less (or not a number) ends the animation in this frame.</summary>
    private protected static float Step(float dt, float duration) => duration > 0f ? dt / duration : 1f;
}
