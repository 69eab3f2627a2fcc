using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// Base of interface managers that exist once and draw on the SDK's shared canvas. <see cref="Instance"/> finds the
/// live one or adds one to the shared manager scene object (kept across scene loads); the creation step finds or
/// creates the shared canvas (<see cref="SdkCanvas"/>). A second one removes itself, leaving the shared object and
/// the first one alone. Main thread only.
/// </summary>
public abstract class CanvasSingleton<T> : Behaviour
    where T : CanvasSingleton<T>, new()
{
    private static T? instance;

    /// <summary>The live instance, found or created. Never null.</summary>
    public static T Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            instance = World.Current.FindFirstObjectOfType<T>();
            if (!IsAlive(instance)) instance = SdkCanvas.Managers().AddComponent<T>();
            return instance!;
        }
    }

    /// <summary>True when a live instance exists, without creating one.</summary>
    public static bool Exists => IsAlive(instance);

    /// <summary>The shared canvas this manager draws on.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Derived classes call this first.</summary>
    public override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        instance = (T)this;
        Canvas = SdkCanvas.FindOrCreate();
    }
}
