using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The guide mask's rectangular hole: its half extents ("_SliderX", "_SliderY") fit the target, and may shrink to it
/// from a larger rectangle. The scaled form leaves the first write of the larger size to the next tick.
/// </summary>
public class RectGuide : GuideBase
{
    private const string HalfWidthProperty = "_SliderX";
    private const string HalfHeightProperty = "_SliderY";

    protected float width;
    protected float height;
    private float scaleWidth;
    private float scaleHeight;

    public override void OnTick()
    {
        base.OnTick();
        if (!isScaling) return;
        var done = scaleTimer >= 1f;
        SetFloat(HalfWidthProperty, done ? width : Scalar.Lerp(scaleWidth, width, scaleTimer));
        SetFloat(HalfHeightProperty, done ? height : Scalar.Lerp(scaleHeight, height, scaleTimer));
        if (scaleTimer >= 1f)
        {
            scaleTimer = 0f;
            isScaling = false;
        }
    }

    public override void ResetMask()
    {
        base.ResetMask();
        SetFloat(HalfWidthProperty, 0f);
        SetFloat(HalfHeightProperty, 0f);
    }

    public override void Guide(Canvas canvas, RectTransform target, TranslateType translateType = TranslateType.Direct, float time = 1f)
    {
        base.Guide(canvas, target, translateType, time);
        width = (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        height = (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        SetFloat(HalfWidthProperty, width);
        SetFloat(HalfHeightProperty, height);
    }

    public override void Guide(Canvas canvas, RectTransform target, float scale, float time, TranslateType translateType = TranslateType.Direct, float moveTime = 1f)
    {
        Guide(canvas, target, translateType, moveTime);
        scaleTimer = 0f;
        isScaling = true;
        scaleWidth = width * scale;
        scaleHeight = height * scale;
        scaleTime = time;
    }
}
