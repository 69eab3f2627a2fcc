using System.Numerics;

namespace Tidewharf.Platform.UI;

/// <summary>A corner of a triangle to draw: a position in the graphic's local units and a texture coordinate (0..1, origin bottom-left).</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 TextureCoordinate);
