/*
 * Computes the hole's radius from the target's corners and writes it to the mask. The plain Guide
 * applies r at once; the scaling overload builds on it, starting at scaleR, and OnTick then
 * interpolates to r while isScaling is set.
 */
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The guide mask's circular hole: its radius ("_Slider") is the target's half diagonal, and may shrink to it from a larger circle.</summary>
public class CircleGuide : GuideBase
{
    private const string RadiusProperty = "_Slider";

    private float r;
    private float scaleR;

    public override void OnTick()
    {
        base.OnTick();
        if (!isScaling) return;
        // Writes r itself from 1 onwards, so the last step lands exactly on it.
        SetFloat(RadiusProperty, scaleTimer >= 1f ? r : Scalar.Lerp(scaleR, r, scaleTimer));
        if (scaleTimer >= 1f)
        {
            scaleTimer = 0f;
            isScaling = false;
        }
    }

    public override void ResetMask()
    {
        base.ResetMask();
        SetFloat(RadiusProperty, 0f);
    }

    public override void Guide(Canvas canvas, RectTransform target, TranslateType translateType = TranslateType.Direct, float moveTime = 1f)
    {
        base.Guide(canvas, target, translateType, moveTime);
        var halfWidth = (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        var halfHeight = (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        // A 60 by 80 target has halves 30 and 40, so r is 50.
        r = MathF.Sqrt(halfWidth * halfWidth + halfHeight * halfHeight);
        SetFloat(RadiusProperty, r);
    }

    public override void Guide(Canvas canvas, RectTransform target, float scale, float time, TranslateType translateType = TranslateType.Direct, float moveTime = 1f)
    {
        // Must come first because it sets r: with r 50 and scale 3, the radius starts at 150.
        Guide(canvas, target, translateType, moveTime);
        scaleR = r * scale;
        SetFloat(RadiusProperty, scaleR);
        scaleTime = time;
        scaleTimer = 0f;
        isScaling = true;
    }
}
