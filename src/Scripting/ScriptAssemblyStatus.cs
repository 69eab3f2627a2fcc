namespace Tidewharf.Scripting;

/// <summary>Where a loaded script assembly stands with the surface check.</summary>
public enum ScriptAssemblyStatus
{
    /// <summary>Loaded; not checked yet because the registrations are not sealed.</summary>
    Loaded,

    /// <summary>Every host member it references is in the bound surface; it may be entered.</summary>
    Verified,

    /// <summary>It references a host member outside the bound surface; it is never entered.</summary>
    Refused,
}
