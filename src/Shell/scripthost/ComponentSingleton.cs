using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// Base of the shell's manager components that must exist once. <see cref="Instance"/> finds or creates the
/// component; the creation step keeps the scene object across scene loads and lets only the first one live: a later
/// one destroys its whole scene object. Main thread only; there is no lock.
/// </summary>
public class ComponentSingleton<T> : Behaviour
    where T : Component
{
    protected static T? _instance;

    /// <summary>The recorded instance; found in the loaded scenes or created on a new scene object when missing. Never null.</summary>
    public static T Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            _instance = World.Current.FindFirstObjectOfType<T>();
            if (!IsAlive(_instance))
            {
                var sceneObject = new SceneObject();
                _instance = (T)sceneObject.AddComponent(typeof(T));
                sceneObject.Flags |= ObjectFlags.NotSavedWithScene | ObjectFlags.KeptWhenUnusedAssetsUnload;
                sceneObject.Name = typeof(T).Name;
            }
            return _instance!;
        }
    }

    /// <summary>Derived classes call this first; their own creation code runs after it, also for a rejected duplicate.</summary>
    public override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        if (IsAlive(_instance))
        {
            // A component that was found before its creation step ran is already the recorded one: keep it.
            if (ReferenceEquals(_instance, this)) return;
            Destroy(SceneObject);
            return;
        }
        _instance = this as T;
    }
}
