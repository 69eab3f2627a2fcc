using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Reads the touch screen every frame. One finger: begin, move (its movement in pixels ÷ 50) and end. Two or more:
/// a pinch, whose steps are the change of the first two fingers' distance ÷ <see cref="m_rate"/> (0 on the first
/// step of each pinch); no begin, move or end while two or more fingers are down. Update every frame. A touch whose
/// position or movement is not a finite number is dropped with a warning.
/// </summary>
public sealed class TouchController : PlatformController
{
    private const float MoveDivisor = 50f;

    private float m_rate = 50f;
    private Touch m_oneTouch;
    private Touch m_twoTouch;
    private float m_lastScaleDistance;
    private float m_scaleDistance;
    private bool m_isStartZoom = true;

    public override void OnTick()
    {
        var count = Input.TouchCount;
        if (count == 1) OneFinger(Input.GetTouch(0));
        else if (count >= 2) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        RaiseUpdate();
    }

    private void OneFinger(Touch touch)
    {
        m_oneTouch = touch;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                RaiseBegin();
                break;
            case TouchPhase.Moved:
                if (!IsFinite(touch.DeltaPosition))
                {
                    Log.Warning($"TouchController on \"{Name}\": a touch moved by {touch.DeltaPosition}; the step is dropped.");
                    break;
                }
                RaiseMove(touch.DeltaPosition / MoveDivisor);
                break;
            case TouchPhase.Ended:
                RaiseEnd();
                break;
        }
    }

    private void Pinch(Touch first, Touch second)
    {
        m_oneTouch = first;
        m_twoTouch = second;
        if (first.Phase == TouchPhase.Moved || second.Phase == TouchPhase.Moved)
        {
            var distance = Vector2.Distance(first.Position, second.Position);
            if (!float.IsFinite(distance))
            {
                Log.Warning($"TouchController on \"{Name}\": touches at {first.Position} and {second.Position}; the pinch step is dropped.");
            }
            else
            {
                if (m_isStartZoom)
                {
                    m_lastScaleDistance = distance;
                    m_isStartZoom = false;
                }
                m_scaleDistance = distance;
                var step = (m_scaleDistance - m_lastScaleDistance) / m_rate;
                RaiseScale(step);
                m_lastScaleDistance = m_scaleDistance;
            }
        }
        if (first.Phase == TouchPhase.Ended || second.Phase == TouchPhase.Ended) m_isStartZoom = true;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
