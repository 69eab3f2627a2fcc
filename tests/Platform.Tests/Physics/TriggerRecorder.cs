using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Physics;

/// <summary>Writes "object>enter:other" and "object>exit:other" to the journal; an optional action runs inside the handler.</summary>
public sealed class TriggerRecorder : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public static Journal? Sink { get; set; }

    public Action<TriggerVolume>? OnEnter { get; set; }

    public void OnTriggerEnter(TriggerVolume other)
    {
        Sink?.Add($"{Name}>enter:{other.Name}");
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit(TriggerVolume other) => Sink?.Add($"{Name}>exit:{other.Name}");
}
