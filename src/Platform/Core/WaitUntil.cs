using System.Collections;

namespace Tidewharf.Platform.Core;

/// <summary>Yielded by a frame task: resume once the condition holds (tested at once, then once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IEnumerator
{
    private readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public object? Current => null;

    public bool MoveNext() => !condition();

    public void Reset()
    {
    }
}
