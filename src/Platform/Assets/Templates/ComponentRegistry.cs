using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// The component types that templates and scene documents may name. A type name from a document is looked up
/// here and nowhere else (never through reflection on the name), so data can only create what was registered:
/// the platform's types (registered by <see cref="RegisterPlatformTypes"/>), the shell's, and the script host's.
/// Each world has its own registry, <see cref="Current"/>; names are matched exactly.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly ConditionalWeakTable<World, ComponentRegistry> PerWorld = new();

    private readonly Dictionary<string, ComponentRegistration> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type Type, Func<string, SceneObject> Create)> transforms = new(StringComparer.Ordinal);

    public ComponentRegistry(bool includePlatformTypes = true)
    {
        RegisterTransform<Transform>();
        if (includePlatformTypes) RegisterPlatformTypes();
    }

    /// <summary>The current world's registry, made with the platform's types on first use.</summary>
    public static ComponentRegistry Current => PerWorld.GetValue(World.Current, static _ => new ComponentRegistry());

    public IEnumerable<string> ComponentNames => components.Keys;

    public IEnumerable<string> TransformNames => transforms.Keys;

    /// <summary>Registers <typeparamref name="T"/> under its full name (or <paramref name="name"/>).</summary>
    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public void Register(Type componentType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type.", nameof(componentType));
        if (typeof(Transform).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.FullName} is a transform kind; register it with RegisterTransform.", nameof(componentType));
        if (componentType.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"{componentType.FullName} has no parameterless constructor.", nameof(componentType));
        Register(new ComponentRegistration(name ?? componentType.FullName!, componentType, () => (Component)Activator.CreateInstance(componentType, nonPublic: true)!));
    }

    /// <summary>Registers a name with its own factory (the script host's adaptors use this).</summary>
    public void Register(ComponentRegistration registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        ArgumentException.ThrowIfNullOrEmpty(registration.Name);
        if (components.TryGetValue(registration.Name, out var existing) && existing.ComponentType != registration.ComponentType)
            throw new ArgumentException($"\"{registration.Name}\" is already registered for {existing.ComponentType.FullName}.");
        components[registration.Name] = registration;
    }

    public void RegisterTransform<T>(string? name = null) where T : Transform, new()
    {
        var key = name ?? typeof(T).FullName!;
        if (transforms.TryGetValue(key, out var existing) && existing.Type != typeof(T))
            throw new ArgumentException($"\"{key}\" is already registered for {existing.Type.FullName}.");
        transforms[key] = (typeof(T), typeof(T) == typeof(Transform) ? static n => new SceneObject(n) : SceneObject.CreateWith<T>);
    }

    /// <summary>Drops a registered name (a script host unloading its types); false when it was not registered.</summary>
    public bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return components.Remove(name);
    }

    public bool TryGet(string name, out ComponentRegistration registration) => components.TryGetValue(name, out registration!);

    public bool TryGetTransform(string name, out Type type, out Func<string, SceneObject> create)
    {
        if (transforms.TryGetValue(name, out var found))
        {
            (type, create) = found;
            return true;
        }
        type = typeof(Transform);
        create = static n => new SceneObject(n);
        return false;
    }

    /// <summary>The platform's own component and transform kinds. Each platform folder that adds a component lists it here.</summary>
    public void RegisterPlatformTypes()
    {
        Register<Camera>();
        Register<AssetList>();
        Register<Rendering.MeshRenderer>();
        Register<Rendering.LineRenderer>();
        Register<Particles.ParticleSystem>();
        Register<Audio.AudioSource>();
        Register<Audio.EngineSound>();
        Register<Physics.BoxTrigger>();
        Register<Physics.SphereTrigger>();
        Register<Physics.MeshVolume>();
        Register<Animation.AnimationController>();
        Register<Navigation.NavigationAgent>();
        RegisterTransform<UI.RectTransform>();
        Register<UI.Canvas>();
        Register<UI.GraphicRaycaster>();
        Register<UI.EventSystem>();
        Register<UI.Image>();
        Register<UI.TextLabel>();
        Register<UI.RectMask>();
        Register<UI.Button>();
        Register<UI.Toggle>();
        Register<UI.Slider>();
        Register<UI.TextInput>();
        Register<UI.ScrollView>();
        Register<UI.HorizontalLayoutGroup>();
        Register<UI.VerticalLayoutGroup>();
        Register<UI.GridLayoutGroup>();
        Register<UI.LayoutElement>();
        Register<UI.ContentSizeFitter>();
        Register<Paths.PathContainer>();
        Register<CameraRig.RigCamera>();
        Register<CameraRig.RigBrain>();
        Register<CameraRig.FollowCameraManager>();
    }
}
