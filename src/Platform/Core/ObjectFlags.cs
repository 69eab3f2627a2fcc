namespace Tidewharf.Platform.Core;

/// <summary>How the engine treats an object when scenes are saved and unused assets are released.</summary>
[Flags]
public enum ObjectFlags
{
    None = 0,

    /// <summary>Never written out with a scene.</summary>
    NotSavedWithScene = 1,

    /// <summary>Never released when the engine unloads assets that nothing references.</summary>
    KeptWhenUnusedAssetsUnload = 2,
}
