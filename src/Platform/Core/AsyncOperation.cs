using System.Collections;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Work that finishes in a later frame. A frame task can wait on it by yielding it: the wait continues in the
/// same frame when the operation is already done, otherwise in the first frame-task step after it is done.
/// </summary>
public abstract class AsyncOperation : IEnumerator
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs once when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }

    protected void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }
}
