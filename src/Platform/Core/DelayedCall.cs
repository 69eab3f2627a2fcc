using System.Reflection;

namespace Tidewharf.Platform.Core;

/// <summary>A method of a behaviour to be called by name after a delay, once or repeatedly.</summary>
internal sealed class DelayedCall(Behaviour owner, string methodName, MethodInfo method, double dueTime, float repeatSeconds, int requestFrame)
{
    public Behaviour Owner { get; } = owner;

    public string MethodName { get; } = methodName;

    public MethodInfo Method { get; } = method;

    public double DueTime { get; set; } = dueTime;

    public float RepeatSeconds { get; } = repeatSeconds;

    public int RequestFrame { get; set; } = requestFrame;

    public bool Cancelled { get; set; }
}
