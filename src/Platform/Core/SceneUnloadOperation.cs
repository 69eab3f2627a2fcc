namespace Tidewharf.Platform.Core;

/// <summary>Unloading a scene: its objects are destroyed in the frame-task step of the frame after the request.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene, int requestFrame)
    {
        Scene = scene;
        RequestFrame = requestFrame;
    }

    public Scene Scene { get; }

    internal int RequestFrame { get; }

    internal void Complete() => Finish();
}
