using System.Collections;
using System.Runtime.CompilerServices;

namespace Tidewharf.Platform.Core;

/// <summary>
/// A running frame task: a routine the world steps once per frame. The handle stops it; yielding the handle
/// from another task waits until this one has ended.
/// </summary>
public sealed class FrameTask : IEnumerator
{
    internal readonly Stack<IEnumerator> Routines = new();

    internal FrameTask(Behaviour? owner, string? name)
    {
        Owner = owner;
        Name = name;
        if (owner is not null) owner.RunningTaskCount++;
    }

    /// <summary>The behaviour whose life bounds the task; null for a task of the host.</summary>
    public Behaviour? Owner { get; }

    /// <summary>The name it was started under, if any.</summary>
    public string? Name { get; }

    /// <summary>False once the routine has finished, thrown or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal TaskWait Wait { get; set; }

    internal int WaitFrame { get; set; }

    internal double WakeTime { get; set; }

    /// <summary>Ends the task; it is not stepped again. Routines written as iterators get their finally blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        End();
        while (Routines.Count > 0) DisposeIfIterator(Routines.Pop());
    }

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (Owner is not null) Owner.RunningTaskCount--;
    }

    /// <summary>Only compiler-made iterators are disposed: an operation handed in by a caller stays the caller's to dispose.</summary>
    internal static void DisposeIfIterator(IEnumerator routine)
    {
        if (routine is IDisposable disposable && routine.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Exception(e, "Disposing a stopped frame task's routine threw"); }
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => IsRunning;

    void IEnumerator.Reset()
    {
    }

    public override string ToString() =>
        $"frame task {Name ?? "(unnamed)"} of {(Owner is null ? "the host" : $"{Owner.GetType().Name} on \"{Owner.Name}\"")}";
}
