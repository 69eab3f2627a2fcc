using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// Looks up the widgets an interface needs in a fresh template instance by their paths under its root, remembering
/// the missing ones; <see cref="Complete"/> then reports them all in one error line and removes the instance.
/// </summary>
public sealed class TemplateWidgets(SceneObject root, string templatePath)
{
    private readonly List<string> missing = [];

    public SceneObject Root { get; } = root;

    /// <summary>The <typeparamref name="T"/> on the object at <paramref name="path"/> ("" for the root); null when missing.</summary>
    public T Get<T>(string path)
        where T : Component
    {
        var target = path.Length == 0 ? Root.Transform : Root.Transform.Find(path);
        var widget = target?.SceneObject.GetComponent<T>();
        if (EngineObject.IsAlive(widget)) return widget!;
        missing.Add($"{typeof(T).Name} \"{path}\"");
        return null!;
    }

    /// <summary>True when every widget asked for was found; otherwise logs one error line, destroys the instance and returns false.</summary>
    public bool Complete()
    {
        if (missing.Count == 0) return true;
        Log.Error($"Publisher SDK: the template \"{templatePath}\" lacks {string.Join(", ", missing)}; it is not shown.");
        EngineObject.DestroyImmediate(Root);
        return false;
    }
}
