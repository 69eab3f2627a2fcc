/*
 * Turns the lifecycle callbacks a behaviour receives into text entries such as "parent.tick", so
 * that a test can compare the order of events across several objects as one plain list. The
 * instances share a single static journal, which has to be set before the objects are created or
 * their first entries are lost.
 */
using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

/// <summary>Writes every step it receives to a journal, prefixed with its scene object's name.</summary>
public class RecordingBehaviour : Behaviour
{
    /// <summary>
    /// Shared by all instances; while it is null the entries are dropped silently.
    /// </summary>
    public static Journal? Sink { get; set; }

    /// <summary>The scene object's name, so the creation step already has it.</summary>
    public string Label => Name;

    public int Ticks { get; private set; }

    public override void OnCreate() => Sink?.Add($"{Label}.create");

    public override void OnEnable() => Sink?.Add($"{Label}.enable");

    public override void OnStart() => Sink?.Add($"{Label}.start");

    public override void OnTick()
    {
        // Counted even when there is no journal to write to.
        Ticks++;
        Sink?.Add($"{Label}.tick");
    }

    public override void OnLateTick() => Sink?.Add($"{Label}.late");

    public override void OnDisable() => Sink?.Add($"{Label}.disable");

    public override void OnDestroyed() => Sink?.Add($"{Label}.destroyed");

    public override void OnApplicationFocus(bool hasFocus) => Sink?.Add($"{Label}.focus:{hasFocus}");

    public override void OnApplicationPause(bool paused) => Sink?.Add($"{Label}.pause:{paused}");

    public override void OnApplicationQuit() => Sink?.Add($"{Label}.quit");

    public IEnumerator NamedRoutine()
    {
        // Never ends by itself: it writes one entry each time it is resumed, until whoever runs it
        // stops it.
        while (true)
        {
            Sink?.Add($"{Label}.named");
            yield return null;
        }
    }

    private void Ping() => Sink?.Add($"{Label}.ping");
}
