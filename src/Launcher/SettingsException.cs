namespace Tidewharf.Launcher;

/// <summary>The settings are unusable; <see cref="Problems"/> lists why, one sentence each.</summary>
public sealed class SettingsException(IReadOnlyList<string> problems)
    : Exception("Invalid settings: " + string.Join(" ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
