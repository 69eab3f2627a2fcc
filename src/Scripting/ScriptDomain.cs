using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting.Confinement;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting;

/// <summary>
/// A script domain: the script assemblies of one run and everything registered for them. This is the JIT backend:
/// the assemblies load into a collectible load context of their own and their code runs compiled; host assemblies
/// resolve to the host's own. Life: created empty; <see cref="LoadAssembly"/> adds an image (checked to be a
/// well-formed assembly first); the host registers adaptors, value-type binders, delegate shapes and converters,
/// redirections and bindings, in its own order, and ends with <see cref="Seal"/>, which checks every loaded image
/// against the bound host surface and the framework allow-list; only a verified assembly is entered by
/// <see cref="Invoke"/>. Reflection calls in an image are rewritten at load to checked calls that work on script
/// types only (<see cref="ReflectionGuard"/>). <see cref="Dispose"/> unloads the context. Main thread only (see
/// ScriptDomain.Registrations.cs for the registrations).
/// </summary>
public sealed partial class ScriptDomain : IDisposable
{
    /// <summary>Members of assemblies whose names start with this are checked against the bound surface; framework members against the allow-list.</summary>
    public const string HostAssemblyPrefix = "Tidewharf.";

    private static int nextId;

    private ScriptLoadContext? context;
    private readonly List<ScriptAssembly> assemblies = [];
    private readonly HashSet<Assembly> scriptAssemblies = [];
    private readonly ConditionalWeakTable<object, ComponentAdaptor> adaptors = new();

    public ScriptDomain()
    {
        context = new ScriptLoadContext("script domain " + Interlocked.Increment(ref nextId));
        Delegates = new DelegateManager(Record);
        Bindings = new BindingRegistry(Record);
        foreach (var guard in GuardedCalls.Guards) Bindings.Surface.AddInside(guard);
    }

    /// <summary>The script assemblies loaded so far, in load order.</summary>
    public IReadOnlyList<ScriptAssembly> Assemblies => assemblies;

    public bool IsDisposed => context is null;

    /// <summary>
    /// Loads a script assembly image, with optional symbols read by <paramref name="symbolReader"/> (portable PDB when
    /// none is given). Throws <see cref="ScriptLoadException"/> for an empty, corrupt or duplicate image or for
    /// symbols of another build; the domain then holds what it held before. After <see cref="Seal"/> the image is
    /// checked against the surface at once. Calls of the checked reflection members are rewritten before the image
    /// is loaded (symbols with it).
    /// </summary>
    public ScriptAssembly LoadAssembly(Stream image, Stream? symbols = null, ISymbolReaderFactory? symbolReader = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var loadContext = LiveContext();
        var imageBytes = ReadAll(image);
        var name = ImageChecks.Check(imageBytes);
        if (assemblies.Any(a => a.Name == name)) throw new ScriptLoadException($"The domain already holds a script assembly named {name}.");
        if (IsHostAssemblyName(name))
            throw new ScriptLoadException($"{name} is the name of an assembly the host already has; a script assembly needs its own name.");
        var symbolBytes = symbols is null ? null : ReadAll(symbols);
        if (symbolBytes is { Length: 0 }) symbolBytes = null;
        ScriptSymbols? read = null;
        if (symbolBytes is not null)
        {
            using var pe = new PEReader(ImmutableArray.Create(imageBytes));
            read = (symbolReader ?? new PdbSymbolReaderFactory()).Read(new MemoryStream(symbolBytes, writable: false), pe);
        }
        byte[] loadImage;
        byte[]? loadSymbols;
        try
        {
            (loadImage, loadSymbols) = GuardRewriter.Rewrite(imageBytes, symbolBytes);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or NotSupportedException or IOException or Mono.Cecil.AssemblyResolutionException)
        {
            throw new ScriptLoadException($"The assembly image {name} could not be prepared for loading: {e.Message}", e);
        }
        Assembly assembly;
        try
        {
            assembly = loadContext.LoadFromStream(new MemoryStream(loadImage, writable: false), loadSymbols is null ? null : new MemoryStream(loadSymbols, writable: false));
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new ScriptLoadException($"The runtime refused the assembly image {name}: {e.Message}", e);
        }
        var loaded = new ScriptAssembly(assembly, loadImage, read);
        assemblies.Add(loaded);
        scriptAssemblies.Add(assembly);
        if (IsSealed) Verify(loaded);
        return loaded;
    }

    /// <summary>A type of a verified script assembly by its full name ("Namespace.Outer+Nested"); null when there is none.</summary>
    public Type? FindType(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        foreach (var loaded in assemblies)
        {
            if (loaded.Status == ScriptAssemblyStatus.Verified && loaded.Assembly.GetType(fullName, throwOnError: false) is { } type) return type;
        }
        return null;
    }

    /// <summary>True for types defined by this domain's script assemblies.</summary>
    public bool IsScriptType(Type type) => scriptAssemblies.Contains(type.Assembly);

    /// <summary>
    /// The script component types of the assemblies the surface check accepted: public, concrete classes derived from
    /// the platform's <see cref="Behaviour"/>, in each assembly's type order.
    /// </summary>
    public IReadOnlyList<Type> ComponentTypes() =>
        [.. assemblies.Where(a => a.Status == ScriptAssemblyStatus.Verified)
            .SelectMany(a => a.Assembly.GetExportedTypes())
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Behaviour).IsAssignableFrom(t))];

    /// <summary>
    /// Invokes the static parameterless method <paramref name="methodName"/> of the script type
    /// <paramref name="typeName"/> ("Namespace.Type") and returns its result. Throws
    /// <see cref="ScriptEntryNotFoundException"/> when no loaded assembly has the type or the type has no such method,
    /// <see cref="ScriptVerificationException"/> when the assembly was refused by the surface check, and
    /// <see cref="InvalidOperationException"/> before <see cref="Seal"/>. What the method throws propagates unchanged.
    /// </summary>
    public object? Invoke(string typeName, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        LiveContext();
        Type? type = null;
        ScriptAssembly? owner = null;
        foreach (var loaded in assemblies)
        {
            type = loaded.Assembly.GetType(typeName, throwOnError: false);
            if (type is null) continue;
            owner = loaded;
            break;
        }
        if (type is null || owner is null)
        {
            throw new ScriptEntryNotFoundException(assemblies.Count == 0
                ? $"The script domain holds no type {typeName}: no script assembly is loaded."
                : $"The script domain holds no type {typeName}.");
        }
        switch (owner.Status)
        {
            case ScriptAssemblyStatus.Refused:
                var refusal = owner.Refusal!;
                throw new ScriptVerificationException(refusal.AssemblyName, refusal.Member, refusal.Message);
            case ScriptAssemblyStatus.Loaded:
                throw new InvalidOperationException($"{owner.Name} is not checked against the bound host surface yet: seal the registrations before entering it.");
        }
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (method is null || method.ContainsGenericParameters)
            throw new ScriptEntryNotFoundException($"The script type {typeName} has no static method {methodName} without parameters.");
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    /// <summary>
    /// Makes an object of a script type with default field values: the script class's constructors and field
    /// initialisers do not run. The host part of the object (its nearest host base class, e.g. <see cref="Behaviour"/>)
    /// is constructed normally by that class's parameterless constructor.
    /// </summary>
    public object CreateUninitialized(Type scriptType)
    {
        ArgumentNullException.ThrowIfNull(scriptType);
        LiveContext();
        if (!IsScriptType(scriptType)) throw new ArgumentException($"{TypeNames.Of(scriptType)} is not a type of this script domain.", nameof(scriptType));
        if (scriptType.IsAbstract || scriptType.IsInterface || scriptType.ContainsGenericParameters)
            throw new ArgumentException($"{TypeNames.Of(scriptType)} cannot be instantiated.", nameof(scriptType));
        var instance = RuntimeHelpers.GetUninitializedObject(scriptType);
        var hostBase = scriptType.BaseType;
        while (hostBase is not null && IsScriptType(hostBase)) hostBase = hostBase.BaseType;
        if (hostBase is not null && hostBase != typeof(object) && !hostBase.IsValueType)
        {
            var constructor = hostBase.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new MissingMethodException($"The host base class {TypeNames.Of(hostBase)} of {TypeNames.Of(scriptType)} has no parameterless constructor to build its part of the object.");
            // A constructor invoked on an existing object initialises that object: only the host part is built.
            constructor.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
        }
        return instance;
    }

    /// <summary>The adaptor component that stands for <paramref name="scriptObject"/>, if it is attached to one.</summary>
    public ComponentAdaptor? GetAdaptor(object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(scriptObject);
        return adaptors.TryGetValue(scriptObject, out var adaptor) ? adaptor : null;
    }

    internal void SetAdaptor(object scriptObject, ComponentAdaptor adaptor) => adaptors.AddOrUpdate(scriptObject, adaptor);

    /// <summary>
    /// Unloads the script assemblies (collected once nothing holds their objects): destroys at once the adaptor
    /// components that still hold script objects (their scripts' destruction steps run), removes the domain's hooks
    /// and forgets everything registered.
    /// </summary>
    public void Dispose()
    {
        if (context is null) return;
        foreach (var (_, adaptor) in adaptors)
        {
            if (EngineObject.IsAlive(adaptor) && World.HasCurrent) EngineObject.DestroyImmediate(adaptor);
        }
        if (hookedWorld is not null && ReferenceEquals(hookedWorld.ScriptComponents, componentRedirects)) hookedWorld.ScriptComponents = null;
        hookedWorld = null;
        assemblies.Clear();
        scriptAssemblies.Clear();
        adaptors.Clear();
        redirections.Clear();
        allowLists.Clear();
        componentRedirects = null;
        JsonGuard.ForgetScriptTypes();
        context.Unload();
        context = null;
    }

    private ScriptLoadContext LiveContext() => context ?? throw new ObjectDisposedException(nameof(ScriptDomain));

    // A script may not take the name of an assembly the host has loaded or of a framework assembly it may load later.
    private static bool IsHostAssemblyName(string name) =>
        System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies.Any(a => a.GetName().Name == name)
        || (name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && File.Exists(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty, name + ".dll")));

    // The domain keeps its own copy: the caller's stream may be reused or changed after the load.
    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
