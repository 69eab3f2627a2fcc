using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Rendering;

/// <summary>
/// Draws a built-in mesh at its transform for every camera whose culling mask has the object's layer, in the
/// material's colour and main texture, tinted by <see cref="Color"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Color Color { get; set; } = Color.White;

    public Assets.Material? Material { get; set; }

    /// <summary>The colour the mesh is drawn in: the tint times the material's colour.</summary>
    public Color EffectiveColor => Material is { } material && IsAlive(material)
        ? new Color(Color.R * material.Color.R, Color.G * material.Color.G, Color.B * material.Color.B, Color.A * material.Color.A)
        : Color;

    public override void OnEnable() => RenderList.Of(World.Current).Add(this);

    public override void OnDisable() => RenderList.Of(World.Current).Remove(this);
}
