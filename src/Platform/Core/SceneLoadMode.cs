namespace Tidewharf.Platform.Core;

public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene except the kept objects, then loads the new one.</summary>
    Single,

    /// <summary>Loads the new scene beside the loaded ones.</summary>
    Additive,
}
