using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// Where a runtime type comes from: a script domain's own assemblies, the framework (the assemblies beside the core
/// library), or the host (everything else: the platform, the shell, the packages they use).
/// </summary>
internal static class TypeKinds
{
    private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty;
    private static readonly ConditionalWeakTable<Assembly, object> Frameworks = new();
    private static readonly object Yes = true;
    private static readonly object No = false;

    // The script assembly last seen: checked calls come from one script over and over. Held weakly, so an unloaded
    // domain's assembly can still be collected.
    private static readonly WeakReference<Assembly?> LastScript = new(null);

    public static bool IsScript(Type type)
    {
        var assembly = Element(type).Assembly;
        if (LastScript.TryGetTarget(out var last) && ReferenceEquals(last, assembly)) return true;
        if (AssemblyLoadContext.GetLoadContext(assembly) is not ScriptLoadContext) return false;
        LastScript.SetTarget(assembly);
        return true;
    }

    public static bool IsFramework(Assembly assembly) =>
        (bool)Frameworks.GetValue(assembly, static a => !a.IsDynamic && a.Location.Length > 0
            && string.Equals(Path.GetDirectoryName(a.Location), FrameworkFolder, StringComparison.Ordinal)
            && AssemblyLoadContext.GetLoadContext(a) == AssemblyLoadContext.Default ? Yes : No);

    /// <summary>True when <paramref name="type"/>, its element type or any of its generic arguments is a host type.</summary>
    public static bool HasHostPart(Type type)
    {
        if (type.HasElementType) return HasHostPart(type.GetElementType()!);
        if (type.IsGenericParameter) return false;
        if (!IsScript(type) && !IsFramework(type.Assembly)) return true;
        return type.IsConstructedGenericType && type.GetGenericArguments().Any(HasHostPart);
    }

    private static Type Element(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        return type;
    }
}
