using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Launch;

/// <summary>A loading screen made by <see cref="LoadingScreenBuilder"/>: its root object and the component on it.</summary>
public readonly record struct LoadingScreen(RectTransform Root, LoadingUI LoadingUI);
