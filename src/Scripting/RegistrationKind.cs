namespace Tidewharf.Scripting;

/// <summary>What a registration on a script domain installed.</summary>
public enum RegistrationKind
{
    CrossBindingAdaptor,
    ValueTypeBinder,
    Redirection,
    ActionShape,
    FunctionShape,
    DelegateConverter,
    Bindings,
    Seal,
}
