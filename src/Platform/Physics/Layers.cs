using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Physics;

/// <summary>
/// The 32 layers of the current world (a scene object's <see cref="SceneObject.Layer"/>), their names, and layer
/// masks (one bit per layer) as ray casts and cameras take them. Layer 0 is "Default" and layer 5 is "UI"; the
/// others have no name until <see cref="SetName"/> gives them one. Names are matched exactly.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;

    public const int UI = 5;

    /// <summary>The mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer named <paramref name="name"/>, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = Table.Names;
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Table.Names[layer] : string.Empty;

    /// <summary>Names layer <paramref name="layer"/> (empty or null removes the name). A name held by another layer moves here.</summary>
    public static void SetName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, Count - 1);
        var names = Table.Names;
        var value = name ?? string.Empty;
        if (value.Length > 0)
        {
            for (var i = 0; i < names.Length; i++)
            {
                if (string.Equals(names[i], value, StringComparison.Ordinal)) names[i] = string.Empty;
            }
        }
        names[layer] = value;
    }

    /// <summary>The mask of the named layers. A name no layer has adds nothing and is logged.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"No layer is named {LogText.Quote(name)}; it adds nothing to the mask.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer.</summary>
    public static int MaskOf(int layer) => (uint)layer < Count ? 1 << layer : 0;

    private static LayerTable Table => World.Current.GetService<LayerTable>();
}
