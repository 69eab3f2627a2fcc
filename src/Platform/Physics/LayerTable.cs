namespace Tidewharf.Platform.Physics;

/// <summary>The names of a world's 32 layers (see <see cref="Layers"/>).</summary>
internal sealed class LayerTable
{
    public readonly string[] Names = new string[Layers.Count];

    public LayerTable()
    {
        Array.Fill(Names, string.Empty);
        Names[Layers.Default] = "Default";
        Names[Layers.UI] = "UI";
    }
}
