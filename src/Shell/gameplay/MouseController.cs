using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Reads the mouse every frame: the left button's press and release are begin and end, while it is held each frame
/// is a move by the axes "Mouse X" and "Mouse Y", and a turn of the wheel ("Mouse ScrollWheel") is a zoom step;
/// update every frame. Axis values that are not finite numbers are dropped.
/// </summary>
public sealed class MouseController : PlatformController
{
    public enum MouseTypeEnum
    {
        LEFT = 0,
    }

    private float m_scrollDistance;
    private bool m_mousePressStatus;

    /// <summary>The pointer's position in screen pixels.</summary>
    public Vector2 GetMousePos()
    {
        LiveReceiver.Check(this, nameof(GetMousePos));
        var position = Input.PointerPosition;
        return new Vector2(position.X, position.Y);
    }

    public override void OnTick()
    {
        var button = (int)MouseTypeEnum.LEFT;
        var released = false;
        if (Input.GetPointerButtonDown(button))
        {
            m_mousePressStatus = true;
            RaiseBegin();
        }
        if (Input.GetPointerButtonUp(button))
        {
            m_mousePressStatus = false;
            released = true;
            RaiseEnd();
        }
        if (!released && m_mousePressStatus)
        {
            var direction = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            if (float.IsFinite(direction.X) && float.IsFinite(direction.Y)) RaiseMove(direction);
        }
        m_scrollDistance = Input.GetAxis("Mouse ScrollWheel");
        if (m_scrollDistance != 0f && float.IsFinite(m_scrollDistance)) RaiseScale(m_scrollDistance);
        RaiseUpdate();
    }
}
