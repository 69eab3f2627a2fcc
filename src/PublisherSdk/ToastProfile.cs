namespace Tidewharf.PublisherSdk;

/// <summary>How long a toast stays fully visible and how long it then takes to fade out, in unscaled seconds.</summary>
public sealed record ToastProfile
{
    public float Seconds { get; init; } = 2f;

    public float FadeSeconds { get; init; } = 0.5f;
}
