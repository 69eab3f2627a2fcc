using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// Base of the raw gesture sources (touch screen, mouse): holds the five gesture callbacks that its per-frame tick
/// raises. A callback that throws is logged and the tick goes on with the next one.
/// </summary>
public class PlatformController : Behaviour
{
    protected TouchCallback.Begin? m_beginCallback;
    protected TouchCallback.Move? m_moveCallback;
    protected TouchCallback.Scale? m_scaleCallback;
    protected TouchCallback.Update? m_updateCallback;
    protected TouchCallback.End? m_endCallback;

    public virtual void Init(TouchCallback.Begin beginCallback, TouchCallback.Move moveCallback, TouchCallback.Scale scaleCallback, TouchCallback.Update updateCallback, TouchCallback.End endCallback)
    {
        LiveReceiver.Check(this, nameof(Init));
        m_beginCallback = beginCallback;
        m_moveCallback = moveCallback;
        m_scaleCallback = scaleCallback;
        m_updateCallback = updateCallback;
        m_endCallback = endCallback;
    }

    protected void RaiseBegin()
    {
        try { m_beginCallback?.Invoke(); }
        catch (Exception e) { Failed("begin", e); }
    }

    protected void RaiseMove(Vector2 direction)
    {
        try { m_moveCallback?.Invoke(direction); }
        catch (Exception e) { Failed("move", e); }
    }

    protected void RaiseScale(float distance)
    {
        try { m_scaleCallback?.Invoke(distance); }
        catch (Exception e) { Failed("scale", e); }
    }

    protected void RaiseUpdate()
    {
        try { m_updateCallback?.Invoke(); }
        catch (Exception e) { Failed("update", e); }
    }

    protected void RaiseEnd()
    {
        try { m_endCallback?.Invoke(); }
        catch (Exception e) { Failed("end", e); }
    }

    private void Failed(string gesture, Exception e) => Log.Exception(e, $"{GetType().Name} on \"{Name}\": the {gesture} callback threw");
}
