using Tidewharf.Scripting;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The number-list operations of <see cref="GameUtility"/> on the bound host surface: conversions between decimal
/// texts, integers and number lists, the display with unit suffixes, and the arithmetic a game keeps its money with.
/// The file operations of the same class stay unbound.
/// </summary>
internal static class NumberListSurfaceBindings
{
    public static void Register(BindingRegistry bindings) =>
        bindings.For(typeof(GameUtility))
            .Method(nameof(GameUtility.StrToList), typeof(string))
            .Method(nameof(GameUtility.ListToStr), typeof(List<int>))
            .Method(nameof(GameUtility.StrToStr), typeof(string))
            .Method(nameof(GameUtility.NumToList), typeof(int))
            .Method(nameof(GameUtility.NumToStr), typeof(int))
            .Method(nameof(GameUtility.Add), typeof(List<int>), typeof(List<int>))
            .Method(nameof(GameUtility.Sub), typeof(List<int>), typeof(List<int>))
            .Method(nameof(GameUtility.Mult), typeof(List<int>), typeof(float))
            .Method(nameof(GameUtility.Compare), typeof(List<int>), typeof(List<int>))
            .Method(nameof(GameUtility.Compare), typeof(string), typeof(string));
}
