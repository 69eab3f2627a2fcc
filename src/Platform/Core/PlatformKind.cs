namespace Tidewharf.Platform.Core;

/// <summary>What the application runs on. The phone kinds exist so tests can take the phone paths.</summary>
public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}
