namespace Tidewharf.PublisherSdk;

/// <summary>Short masked forms of account identifiers and tokens for log lines; the full value is never printed.</summary>
public static class SecretMask
{
    /// <summary>The first two and last two characters around "***" for values of 8 characters or more; "***" otherwise.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(empty)";
        return value.Length < 8 ? "***" : string.Concat(value.AsSpan(0, 2), "***", value.AsSpan(value.Length - 2));
    }
}
