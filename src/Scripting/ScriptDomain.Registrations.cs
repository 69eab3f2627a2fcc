using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Loader;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting.Confinement;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting;

/// <summary>
/// What the host registers on a domain, recorded in order in <see cref="Registrations"/>, and the seal that ends
/// the registrations and checks the loaded images against the bound host surface.
/// </summary>
public sealed partial class ScriptDomain
{
    private readonly List<Registration> registrations = [];
    private readonly List<CrossBindingAdaptor> crossBindingAdaptors = [];
    private readonly List<ValueTypeBinder> valueTypeBinders = [];
    private readonly List<FrameworkAllowList> allowLists = [];
    private readonly Dictionary<string, AssemblyKind> outsideKinds = new(StringComparer.Ordinal);
    private readonly Dictionary<MethodInfo, RedirectionHandler> redirections = [];
    private ComponentRedirects? componentRedirects;
    private World? hookedWorld;

    /// <summary>Every registration in the order it was made, ending with the seal.</summary>
    public IReadOnlyList<Registration> Registrations => registrations;

    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors => crossBindingAdaptors;

    public IReadOnlyList<ValueTypeBinder> ValueTypeBinders => valueTypeBinders;

    public DelegateManager Delegates { get; }

    public BindingRegistry Bindings { get; }

    /// <summary>True once <see cref="Seal"/> has run: no more registrations.</summary>
    public bool IsSealed { get; private set; }

    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        if (crossBindingAdaptors.Any(a => a.BaseType == adaptor.BaseType)) throw new InvalidOperationException($"An adaptor for {TypeNames.Of(adaptor.BaseType)} is already registered.");
        Record(new Registration(RegistrationKind.CrossBindingAdaptor, TypeNames.Of(adaptor.BaseType)));
        crossBindingAdaptors.Add(adaptor);
    }

    public void RegisterValueTypeBinder(ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (valueTypeBinders.Any(b => b.ValueType == binder.ValueType)) throw new InvalidOperationException($"A binder for {TypeNames.Of(binder.ValueType)} is already registered.");
        Record(new Registration(RegistrationKind.ValueTypeBinder, TypeNames.Of(binder.ValueType)));
        valueTypeBinders.Add(binder);
    }

    public ValueTypeBinder? GetValueTypeBinder(Type valueType) => valueTypeBinders.Find(b => b.ValueType == valueType);

    /// <summary>
    /// Registers <paramref name="handler"/> to serve calls of <paramref name="method"/> (for a generic method, its
    /// definition: every instantiation). Under the JIT the redirections of the scene object's generic
    /// add-component, get-component and get-components methods are consulted by the platform for script types (the
    /// domain installs itself as the current world's <see cref="World.ScriptComponents"/>); every redirection also
    /// admits the method's instantiations over script types into the bound surface.
    /// </summary>
    public void RegisterRedirection(MethodInfo method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        var key = method.IsGenericMethod ? method.GetGenericMethodDefinition() : method;
        if (!redirections.TryAdd(key, handler)) throw new InvalidOperationException($"{MemberKeys.OfOpen(key).Name} is already redirected.");
        Record(new Registration(RegistrationKind.Redirection, MemberKeys.OfOpen(key).Name));
        Bindings.Surface.Redirected.Add(MemberKeys.OfOpen(key).Key);
        if (key.DeclaringType == typeof(SceneObject) && World.HasCurrent) InstallComponentHook(World.Current);
    }

    public bool TryGetRedirection(MethodInfo method, out RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        var key = method.IsGenericMethod ? method.GetGenericMethodDefinition() : method;
        return redirections.TryGetValue(key, out handler!);
    }

    /// <summary>
    /// Ends the registrations (the last one recorded) and checks every loaded image against the bound host surface.
    /// An image that references a host member outside it is refused: it is never entered, and this throws a
    /// <see cref="ScriptVerificationException"/> naming the first such member. The seal stands either way.
    /// </summary>
    public void Seal()
    {
        Record(new Registration(RegistrationKind.Seal, string.Empty));
        IsSealed = true;
        foreach (var type in Delegates.ConverterTargets) Bindings.Surface.DelegateTypes.Add(TypeNames.Of(type));
        ScriptVerificationException? first = null;
        foreach (var loaded in assemblies)
        {
            if (loaded.Status != ScriptAssemblyStatus.Loaded) continue;
            try { Verify(loaded); }
            catch (ScriptVerificationException e) { first ??= e; }
        }
        if (first is not null) throw first;
    }

    /// <summary>
    /// Admits the framework members <paramref name="list"/> names, beyond the built-in allow-list, for the images this
    /// domain checks. What is refused outright stays refused. Before <see cref="Seal"/> only.
    /// </summary>
    public void AllowFramework(FrameworkAllowList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        LiveContext();
        if (IsSealed) throw new InvalidOperationException("The domain is sealed: the framework allow-list cannot grow after the last registration.");
        allowLists.Add(list);
    }

    private void Verify(ScriptAssembly loaded)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(loaded.Image);
        var reader = pe.GetMetadataReader();
        var outside = CodeChecks.FindFirst(reader, pe)
            ?? SurfaceVerifier.FindFirstOutside(reader, Bindings.Surface, new FrameworkPolicy(allowLists), KindOf, HostTypeExists);
        if (outside is null)
        {
            loaded.Status = ScriptAssemblyStatus.Verified;
            return;
        }
        var refusal = new ScriptVerificationException(loaded.Name, outside.Member, $"The script assembly {loaded.Name} is not entered: {outside.Reason}.");
        loaded.Status = ScriptAssemblyStatus.Refused;
        loaded.Refusal = refusal;
        throw refusal;
    }

    private AssemblyKind KindOf(string name)
    {
        if (assemblies.Any(a => a.Name == name)) return AssemblyKind.Script;
        if (name.StartsWith(HostAssemblyPrefix, StringComparison.Ordinal)) return AssemblyKind.Host;
        if (outsideKinds.TryGetValue(name, out var known)) return known;
        AssemblyKind kind;
        try
        {
            kind = TypeKinds.IsFramework(AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name))) ? AssemblyKind.Framework : AssemblyKind.Other;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            kind = AssemblyKind.Other;
        }
        outsideKinds[name] = kind;
        return kind;
    }

    private static bool HostTypeExists(string assemblyName, string typeName)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(assemblyName)).GetType(typeName, throwOnError: false) is not null;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    private void InstallComponentHook(World world)
    {
        componentRedirects ??= new ComponentRedirects(this);
        world.ScriptComponents = componentRedirects;
        hookedWorld = world;
    }

    private void Record(Registration registration)
    {
        LiveContext();
        if (IsSealed) throw new InvalidOperationException($"The domain is sealed: {registration} comes after the last registration.");
        registrations.Add(registration);
    }
}
