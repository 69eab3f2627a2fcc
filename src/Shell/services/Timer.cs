namespace Tidewharf.Shell.Services;

/// <summary>
/// A countdown of <see cref="Duration"/> seconds that runs <see cref="count"/> periods: while a period runs its update
/// action is called every tick (unless paused with <see cref="SetTimerTrick"/>), when it expires its completion action
/// is called once and the next period starts. The overshoot of the frame that ends a period is dropped. A timer
/// without a completion action never uses up its periods. <see cref="TimerManager"/> ticks it.
/// </summary>
public sealed class Timer
{
    public float Duration;
    public float LeftTime;
    private readonly Action? _updateAction;
    private readonly Action? _callAction;
    private bool _isPause;
    public int count;

    /// <summary>The full form: <paramref name="intiAction"/>, when given, is called at once, inside the constructor.</summary>
    public Timer(float duration, Action? updateAction, Action? callAction, Action? intiAction, int _count)
    {
        count = _count;
        Duration = LeftTime = duration;
        intiAction?.Invoke();
        _updateAction = updateAction;
        _callAction = callAction;
        _isPause = false;
    }

    public Timer(float duration, Action? callAction, int _count)
        : this(duration, null, callAction, null, _count)
    {
    }

    /// <summary>True while the update action is held back (the countdown goes on).</summary>
    public bool IsPaused => _isPause;

    public void SetTimerTrick(bool b) => _isPause = b;

    public void OnUpdate(float deltaTime)
    {
        LeftTime -= deltaTime;
        if (LeftTime <= 0f)
        {
            if (_callAction is null || count <= 0) return;
            _callAction();
            count--;
            if (count > 0) LeftTime = Duration;
        }
        else if (_updateAction is not null && !_isPause)
        {
            _updateAction();
        }
    }
}
