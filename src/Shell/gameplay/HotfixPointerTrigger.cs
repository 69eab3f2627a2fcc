using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The pointer relay: hands presses and releases on its interface element to the script. All relays share one click
/// lock, the timer manager's <see cref="TimerManager.ClickIsInvalidTime"/>: an accepted press sets it to 0.1 seconds,
/// and while it is above 0 a press on a relay that carries a button is refused (the button is switched off so that
/// its own click does not fire for that touch). A relay with a button grows to 1.06 while pressed and shrinks back on
/// release; when the relay is disabled its scale is 1 at once. Without a timer manager there is no lock and every press
/// is accepted. A callback that throws is logged.
/// </summary>
public sealed class HotfixPointerTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float ClickLockSeconds = 0.1f;
    public const float PressedScale = 1.06f;
    public const float ScaleSeconds = 0.08f;

    private Pointer.PointerDown? triggerPointerDown;
    private Pointer.PointerUp? triggerPointerUp;
    private Tween scaleTween;

    /// <summary>True between an accepted press and the release.</summary>
    public bool pointerDown;

    public void Init(Pointer.PointerDown tPointerDown, Pointer.PointerUp tPointerUp)
    {
        LiveReceiver.Check(this, nameof(Init));
        triggerPointerDown = tPointerDown;
        triggerPointerUp = tPointerUp;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var button = GetComponent<Button>();
        var timers = TimerManager.Instance;
        if (button is not null && IsAlive(timers) && timers!.ClickIsInvalidTime > 0f)
        {
            button.Enabled = false;
            return;
        }
        pointerDown = true;
        if (IsAlive(timers)) timers!.ClickIsInvalidTime = ClickLockSeconds;
        if (triggerPointerDown is not null)
        {
            try { triggerPointerDown(eventData); }
            catch (Exception e) { Log.Exception(e, $"{Name}: the press callback of a HotfixPointerTrigger threw"); }
        }
        if (button is null) return;
        button.Enabled = true;
        ScaleTo(PressedScale);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        if (triggerPointerUp is not null)
        {
            try { triggerPointerUp(eventData); }
            catch (Exception e) { Log.Exception(e, $"{Name}: the release callback of a HotfixPointerTrigger threw"); }
        }
        if (GetComponent<Button>() is not null) ScaleTo(1f);
    }

    public override void OnDisable()
    {
        scaleTween.Kill();
        Transform.LocalScale = Vector3.One;
    }

    private void ScaleTo(float scale)
    {
        scaleTween.Kill();
        scaleTween = Transform.TweenLocalScale(new Vector3(scale), ScaleSeconds);
    }
}
