/*
 * Holds the points and style of a polyline, and is listed in the current world's RenderList from
 * OnEnable until OnDisable.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Rendering;

/// <summary>Draws a polyline through its points (world space, or the transform's space when <see cref="UseWorldSpace"/> is false).</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly List<Vector3> points = [];

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Width { get; set; } = 0.05f;

    public int PointCount => points.Count;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>
    /// Copies the values into the existing list, so the caller may reuse its buffer, and a list
    /// taken earlier from Points shows the new content.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> values)
    {
        points.Clear();
        foreach (var value in values) points.Add(value);
    }

    public Vector3 GetWorldPoint(int index) => UseWorldSpace ? points[index] : Transform.TransformPoint(points[index]);

    public override void OnEnable() => RenderList.Of(World.Current).Add(this);

    public override void OnDisable() => RenderList.Of(World.Current).Remove(this);
}
