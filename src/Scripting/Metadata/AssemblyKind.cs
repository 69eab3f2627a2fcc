namespace Tidewharf.Scripting.Metadata;

/// <summary>What an assembly a script image references is, which decides how references into it are checked.</summary>
internal enum AssemblyKind
{
    /// <summary>A script assembly of the same domain: not checked.</summary>
    Script,

    /// <summary>The host's own assemblies: checked against the bound host surface.</summary>
    Host,

    /// <summary>The framework: checked against the framework allow-list.</summary>
    Framework,

    /// <summary>Anything else (the host's packages, an assembly that does not exist): refused.</summary>
    Other,
}
