using Tidewharf.Scripting;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The configuration table store on the bound host surface: a script declares its row types by deriving from
/// <see cref="UGameConfigDataBase"/> (its constructor is bound for that) and reads a table's rows with the two
/// generic lookups, for any row type of its own.
/// </summary>
internal static class ConfigTableSurfaceBindings
{
    public static void Register(BindingRegistry bindings) =>
        bindings.For(typeof(UGameConfigDataBase))
            .Constructor()
            .GenericDefinition(nameof(UGameConfigDataBase.GetConfigData), 1, 2)
            .GenericDefinition(nameof(UGameConfigDataBase.GetConfigDatas), 1, 1);
}
