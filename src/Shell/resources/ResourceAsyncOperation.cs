using System.Collections;

namespace Tidewharf.Shell.Resources;

/// <summary>
/// Base of every asynchronous resource operation: the web requester and the bundle and asset loaders. A frame task
/// waits on one by yielding it: the wait goes on exactly while <see cref="IsDone"/> is false, and ends in the same
/// step when it is already done. Main thread only.
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator
{
    object? IEnumerator.Current => null;

    public bool isDone => IsDone();

    public float progress => Progress();

    bool IEnumerator.MoveNext() => !IsDone();

    void IEnumerator.Reset()
    {
    }

    /// <summary>Advances the operation by one frame.</summary>
    public abstract void Update();

    public abstract bool IsDone();

    /// <summary>0 to 1.</summary>
    public abstract float Progress();

    public virtual void Dispose()
    {
    }
}
