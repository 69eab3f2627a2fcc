namespace Tidewharf.Scripting.Metadata;

/// <summary>Where a type named in a script image is defined.</summary>
internal enum SigTypeOrigin
{
    /// <summary>Defined in the image itself: a script type.</summary>
    Script,

    /// <summary>Defined in another assembly (host or framework); <see cref="SigType.AssemblyName"/> says which.</summary>
    Referenced,

    /// <summary>A generic parameter of a type or method.</summary>
    GenericParameter,

    /// <summary>A built-in type, an array, pointer or other constructed form whose members the runtime supplies.</summary>
    Other,
}
