/*
 * Keeps the root objects in an ordered list where AddRoot and InsertRoot let each object appear
 * only once.
 */
namespace Tidewharf.Platform.Core;

/// <summary>A loaded scene: a name and its root scene objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    /// <summary>
    /// A live view that changes as roots are added, moved or removed; GetRootObjects returns a
    /// separate array.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject[] GetRootObjects() => [.. roots];

    internal void AddRoot(SceneObject sceneObject)
    {
        if (!roots.Contains(sceneObject)) roots.Add(sceneObject);
    }

    internal void InsertRoot(int index, SceneObject sceneObject)
    {
        // Removing first makes the index count positions without the object: with roots A, B, C,
        // inserting A at 2 gives B, C, A, and 9 is clamped to the same place.
        roots.Remove(sceneObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
    }

    internal int IndexOfRoot(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);

    public override string ToString() => $"Scene \"{Name}\" ({roots.Count} roots)";
}
