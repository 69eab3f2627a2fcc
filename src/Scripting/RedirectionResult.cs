namespace Tidewharf.Scripting;

/// <summary>What a redirection handler gives back: a value (possibly null), or no result at all.</summary>
public readonly record struct RedirectionResult(bool HasValue, object? Value)
{
    public static RedirectionResult None => default;

    public static RedirectionResult Of(object? value) => new(true, value);
}
