/*
 * Lazily lists the names of a transform's children in sibling order, for tests that compare order.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

internal static class TransformExtensions
{
    public static IEnumerable<string> GetChildren(this Transform parent)
    {
        foreach (var child in parent) yield return child.SceneObject.Name;
    }
}
