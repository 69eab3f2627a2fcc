namespace Tidewharf.Platform.Core;

/// <summary>A scene was asked for by a name that nothing registered.</summary>
public sealed class SceneNotFoundException(string sceneName, IEnumerable<string> knownScenes)
    : Exception($"No scene named \"{sceneName}\" is registered. Known scenes: {(knownScenes.Any() ? string.Join(", ", knownScenes.Select(n => $"\"{n}\"")) : "none")}.")
{
    public string SceneName { get; } = sceneName;
}
