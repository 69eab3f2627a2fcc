using System.Collections;
using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and its children in
/// sibling order. World values are derived from the parent chain. Axes: +X right, +Y up, +Z forward; Euler
/// angles are degrees, applied Z, then X, then Y. Enumerating a transform yields its children.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent
    {
        get => ParentTransform;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var node = this;
            while (node.ParentTransform is not null) node = node.ParentTransform;
            return node;
        }
    }

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; OnPlacementChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); OnPlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; OnPlacementChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(localRotation);
        set => LocalRotation = Mathematics.Rotation.FromEuler(value);
    }

    public Vector3 Position
    {
        get => ParentTransform is null ? localPosition : ParentTransform.TransformPoint(localPosition);
        set => LocalPosition = ParentTransform is null ? value : ParentTransform.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => ParentTransform is null ? localRotation : ParentTransform.Rotation * localRotation;
        set => LocalRotation = ParentTransform is null ? value : Quaternion.Inverse(ParentTransform.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact unless a parent is both rotated and scaled unevenly).</summary>
    public Vector3 LossyScale => ParentTransform is null ? localScale : ParentTransform.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Counts changes of placement (own or inherited are not tracked); renderers and caches compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform changes parent or sibling order; caches of draw order compare it.</summary>
    internal static int HierarchyEpoch { get; private set; }

    internal Transform? ParentTransform { get; private set; }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {children.Count} children.");
        return children[index];
    }

    /// <summary>
    /// Re-parents this transform (null makes it a root of its scene). With <paramref name="worldPositionStays"/> the
    /// world position, rotation and scale are kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, ParentTransform)) return;
        HierarchyEpoch++;
        if (parent is not null)
        {
            if (!IsAlive(parent)) throw new ArgumentException("The new parent is destroyed.", nameof(parent));
            for (var node = parent; node is not null; node = node.ParentTransform)
            {
                if (ReferenceEquals(node, this)) throw new ArgumentException($"\"{parent.Name}\" is \"{Name}\" or below it; a transform cannot be its own ancestor.", nameof(parent));
            }
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var sceneObject = SceneObject;
        DetachFromParent();
        if (parent is null)
        {
            sceneObject.Scene.AddRoot(sceneObject);
        }
        else
        {
            ParentTransform = parent;
            parent.children.Add(this);
            if (!ReferenceEquals(sceneObject.Scene, parent.SceneObject.Scene)) sceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        else
        {
            OnPlacementChanged();
        }
        OnParentChanged(worldPositionStays);
        sceneObject.UpdateActiveInHierarchy();
    }

    public int GetSiblingIndex()
    {
        if (ParentTransform is not null) return ParentTransform.children.IndexOf(this);
        return SceneObject.Scene.IndexOfRoot(SceneObject);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        HierarchyEpoch++;
        if (ParentTransform is null)
        {
            SceneObject.Scene.InsertRoot(index, SceneObject);
            return;
        }
        var siblings = ParentTransform.children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names such as "CAR/Wheel", inactive ones included; null if absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return null;
            Transform? next = null;
            foreach (var child in node.children)
            {
                if (child.SceneObject.Name == segment) { next = child; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Transform parent)
    {
        for (var node = this; node is not null; node = node.ParentTransform)
        {
            if (ReferenceEquals(node, parent)) return true;
        }
        return false;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by <paramref name="translation"/> expressed in <paramref name="relativeTo"/>'s axes (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo) =>
        Position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    /// <summary>Rotates by Euler angles in degrees, about the own or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Mathematics.Rotation.FromEuler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Mathematics.Rotation.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var delta = Mathematics.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = delta * Rotation;
    }

    /// <summary>Turns so the forward axis points at <paramref name="worldPosition"/>, up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Mathematics.Rotation.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Local point to world point (scale, rotation and position up the chain).</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        var inParent = localPosition + Vector3.Transform(point * localScale, localRotation);
        return ParentTransform is null ? inParent : ParentTransform.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var inParent = ParentTransform is null ? point : ParentTransform.InverseTransformPoint(point);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Conjugate(localRotation));
        return new Vector3(Divide(unrotated.X, localScale.X), Divide(unrotated.Y, localScale.Y), Divide(unrotated.Z, localScale.Z));
    }

    /// <summary>Local direction to world direction (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>Local vector to world vector (rotation and scale, no position).</summary>
    public Vector3 TransformVector(Vector3 vector) => TransformPoint(vector) - TransformPoint(Vector3.Zero);

    public ChildEnumerator GetEnumerator() => new(children);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    internal void DetachFromParent()
    {
        var sceneObject = SceneObject;
        if (ParentTransform is null)
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
            return;
        }
        ParentTransform.children.Remove(this);
        ParentTransform = null;
        HierarchyEpoch++;
    }

    /// <summary>Runs after <see cref="SetParent"/> moved this transform under a new parent; derived transforms re-derive their own values.</summary>
    private protected virtual void OnParentChanged(bool worldPositionStays)
    {
    }

    /// <summary>Records a change of placement; derived transforms call it when their own geometry changes and extend it to tell their caches.</summary>
    private protected virtual void OnPlacementChanged() => Version++;

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>Walks the children without allocating.</summary>
    public struct ChildEnumerator(List<Transform> children)
    {
        private List<Transform>.Enumerator inner = children.GetEnumerator();

        public readonly Transform Current => inner.Current;

        public bool MoveNext() => inner.MoveNext();
    }
}
