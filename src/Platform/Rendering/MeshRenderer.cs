using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Rendering;

/// <summary>Draws a built-in mesh at its transform, tinted by <see cref="Color"/>, for every camera whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Color Color { get; set; } = Color.White;

    public override void OnEnable() => RenderList.Of(World.Current).Add(this);

    public override void OnDisable() => RenderList.Of(World.Current).Remove(this);
}
