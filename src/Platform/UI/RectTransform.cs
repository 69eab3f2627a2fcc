using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// The placement of an interface object: a rectangle positioned relative to its parent's rectangle.
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent rectangle; the rectangle's size is
/// the anchors' span of the parent plus <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits at
/// <see cref="AnchoredPosition"/> from the anchor point (the anchors' span interpolated at the pivot). The pivot is the
/// transform's local position, so the engine's world conversions apply to the rectangle unchanged. Local units are
/// canvas units, y up. A parent that is not a rectangle transform counts as a zero-sized rectangle at its origin.
/// <para>The anchored position is the truth while the parent rectangle changes (a stretched or corner-anchored child
/// follows its parent); a local position written through the transform (a re-parent, a tween) is kept and the anchored
/// position is derived from it. Computed sizes below zero count as zero; values that are not finite are taken as 0.</para>
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector2 pivot = Half;
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private int syncedVersion;
    private Vector2 syncedLocal;
    private Rect syncedParentRect;

    /// <summary>Creates an interface object with a rectangle transform, under <paramref name="parent"/> when given (local values kept).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rect = (RectTransform)SceneObject.CreateWith<RectTransform>(name).Transform;
        if (parent is not null) rect.SetParent(parent, worldPositionStays: false);
        return rect;
    }

    /// <summary>A rectangle transform anchored at its parent's bottom-left corner, covering <paramref name="area"/> in the parent's units from there.</summary>
    public static RectTransform Create(string name, Transform parent, Rect area)
    {
        var rect = Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(area.Width, area.Height);
        rect.AnchoredPosition = new Vector2(area.X, area.Y);
        return rect;
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetShape(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetShape(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetShape(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get { EnsureSynced(); return anchoredPosition; }
        set
        {
            EnsureSynced();
            value = Sanitize(value);
            if (value == anchoredPosition) return;
            anchoredPosition = value;
            ApplyLocalPosition();
            SyncChildren();
        }
    }

    /// <summary>The anchored position with the local depth as z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            var z = float.IsFinite(value.Z) ? value.Z : 0f;
            EnsureSynced();
            if (z != LocalPosition.Z) { LocalPosition = LocalPosition with { Z = z }; syncedVersion = Version; }
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The size beyond the anchors' span of the parent (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetShape(ref sizeDelta, value);
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = Sanitize(value) - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            ShapeChanged();
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = Sanitize(value) - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            ShapeChanged();
        }
    }

    /// <summary>The rectangle in local units relative to the pivot (x, y is its bottom-left corner).</summary>
    public Rect Rect
    {
        get
        {
            EnsureSynced();
            var size = ComputeSize(syncedParentRect);
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The parent's rectangle this one is anchored in (zero when the parent is not a rectangle transform).</summary>
    public Rect ParentRect => ParentTransform is RectTransform parent ? parent.Rect : Rect.Zero;

    /// <summary>The canvas that drives this rectangle (a root canvas sets its size from the screen).</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>The world matrix worked out in a canvas's geometry pass, valid while <see cref="GeometryPass"/> matches it.</summary>
    internal Matrix4x4 GeometryMatrix;

    internal int GeometryPass;

    /// <summary>Writes the four corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) { Log.Error($"GetLocalCorners on \"{Name}\" needs room for 4 corners, got {corners.Length}."); return; }
        var rect = Rect;
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0f);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0f);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0f);
    }

    public void GetLocalCorners(Vector3[] corners) => GetLocalCorners(corners.AsSpan());

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) { Log.Error($"GetWorldCorners on \"{Name}\" needs room for 4 corners, got {corners.Length}."); return; }
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Makes the rectangle <paramref name="size"/> long on an axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var i = (int)axis;
        var span = (Get(anchorMax, i) - Get(anchorMin, i)) * Get(parentSize, i);
        SetShape(ref sizeDelta, With(sizeDelta, i, Finite(size) - span));
    }

    /// <summary>Anchors to one parent edge and places the rectangle <paramref name="inset"/> from it with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var fromEnd = edge is RectEdge.Top or RectEdge.Right;
        var anchor = fromEnd ? 1f : 0f;
        inset = Finite(inset);
        size = Finite(size);
        EnsureSynced();
        var p = Get(pivot, axis);
        var newMin = With(anchorMin, axis, anchor);
        var newMax = With(anchorMax, axis, anchor);
        var newSize = With(sizeDelta, axis, size);
        var newPosition = With(anchoredPosition, axis, fromEnd ? -inset - size * (1f - p) : inset + size * p);
        if (newMin == anchorMin && newMax == anchorMax && newSize == sizeDelta && newPosition == anchoredPosition) return;
        anchorMin = newMin;
        anchorMax = newMax;
        sizeDelta = newSize;
        anchoredPosition = newPosition;
        ShapeChanged();
    }

    /// <summary>Counts placement changes of this rectangle and everything below it; kept on the top-most rectangle transform of a tree.</summary>
    internal int SubtreePlacement { get; private set; }

    /// <summary>The top-most rectangle transform above (or at) this one.</summary>
    internal RectTransform TopRect
    {
        get
        {
            var node = this;
            while (node.ParentTransform is RectTransform parent) node = parent;
            return node;
        }
    }

    private protected override void OnPlacementChanged()
    {
        base.OnPlacementChanged();
        TopRect.SubtreePlacement++;
    }

    private protected override void OnParentChanged(bool worldPositionStays)
    {
        var parentRect = ParentRect;
        syncedParentRect = parentRect;
        if (worldPositionStays)
        {
            // The world placement was kept: the anchored position now measures from the new parent.
            var local = LocalPosition;
            syncedLocal = new Vector2(local.X, local.Y);
            anchoredPosition = syncedLocal - AnchorReference(parentRect);
            syncedVersion = Version;
        }
        else
        {
            ApplyLocalPosition();
        }
        SyncChildren();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        UIEpochs.StructureChanged();
    }

    /// <summary>Sets every driven value at once; used by a root canvas, without consulting the canvas again.</summary>
    internal void SetDriven(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta)
    {
        if (newAnchorMin == anchorMin && newAnchorMax == anchorMax && newPivot == pivot && newSizeDelta == sizeDelta) return;
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        OnPlacementChanged();
        UIEpochs.LayoutChanged();
    }

    /// <summary>Brings the anchored position and the local position in line with each other and with the parent rectangle.</summary>
    internal void EnsureSynced()
    {
        if (DrivingCanvas is { } canvas && !CanvasDrawList.InGeometryPass && IsAlive(canvas)) canvas.ApplyRootPlacement();
        var parentRect = ParentRect;
        if (Version != syncedVersion)
        {
            syncedVersion = Version;
            var local = LocalPosition;
            if (local.X != syncedLocal.X || local.Y != syncedLocal.Y)
            {
                // A new local position was written through the transform: keep it, re-derive the anchored position.
                syncedLocal = new Vector2(local.X, local.Y);
                anchoredPosition = syncedLocal - AnchorReference(parentRect);
                syncedParentRect = parentRect;
                return;
            }
        }
        if (parentRect != syncedParentRect)
        {
            syncedParentRect = parentRect;
            ApplyLocalPosition();
        }
    }

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        value = Sanitize(value);
        if (value == field) return;
        field = value;
        ShapeChanged();
    }

    private void ShapeChanged()
    {
        EnsureSynced();
        ApplyLocalPosition();
        UIEpochs.LayoutChanged();
        SyncChildren();
    }

    private void ApplyLocalPosition()
    {
        var target = AnchorReference(syncedParentRect) + anchoredPosition;
        var local = LocalPosition;
        if (local.X != target.X || local.Y != target.Y) LocalPosition = new Vector3(target, local.Z);
        else OnPlacementChanged();
        syncedLocal = target;
        syncedVersion = Version;
    }

    private void SyncChildren()
    {
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.EnsureSynced();
                child.SyncChildren();
            }
        }
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var low = parentRect.Position + parentRect.Size * anchorMin;
        var high = parentRect.Position + parentRect.Size * anchorMax;
        return low + (high - low) * pivot;
    }

    private Vector2 ComputeSize(Rect parentRect) =>
        Vector2.Max(parentRect.Size * (anchorMax - anchorMin) + sizeDelta, Vector2.Zero);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static Vector2 Sanitize(Vector2 value) => new(Finite(value.X), Finite(value.Y));
}
