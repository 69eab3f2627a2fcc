namespace Tidewharf.Platform.Core;

/// <summary>
/// Loading a scene. The scene is prepared in the frame after the request (progress 0.9); it is activated in that
/// frame-task step, or the first one after <see cref="AllowSceneActivation"/> becomes true, and then the operation is done.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, int requestFrame)
    {
        SceneName = sceneName;
        Mode = mode;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>While false the scene stays prepared at progress 0.9 and is not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene, once activated.</summary>
    public Scene? Scene { get; private set; }

    internal int RequestFrame { get; }

    internal void MarkPrepared() => Progress = 0.9f;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Finish();
    }
}
