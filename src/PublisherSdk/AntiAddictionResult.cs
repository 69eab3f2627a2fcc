namespace Tidewharf.PublisherSdk;

/// <summary>An anti-addiction limit: the play time still granted, in seconds, and whether the SDK already showed its own notice.</summary>
public sealed record AntiAddictionResult(int RemainingSeconds, bool NoticeShown);
