/*
 * Holds local placement in three fields and works out world values on demand by recursing through
 * Parent, caching none of them. The local setters write a field and then call Changed, which tells
 * listeners down the whole subtree. A link has two sides, a child's Parent and its entry in the
 * parent's _children, and both must change together. SetParent does that and also settles the
 * scene, the placement and the active state; AttachTo, DetachChild and ReparentRaw edit links
 * alone, for SceneObject's transform swap and teardown.
 */
using System.Numerics;

namespace Tolvi.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent, and the scene graph's parent/child links.
/// World values are derived from the chain of parents: world = local × parent's world (row vectors).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root => Parent?.Root ?? this;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, because the matrix built from it would otherwise scale as well
            // as turn.
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // The products written out: each sprite asks every frame, and two full 4×4 products cost more than the rest of its drawing.
            var matrix = Matrix4x4.CreateFromQuaternion(LocalRotation);
            var scale = LocalScale;
            // Scaling the rows equals putting a scale matrix in front of the rotation. With scale
            // 2 on X, no rotation and position (5, 0, 0), the point (1, 0, 0) goes to (2, 0, 0)
            // and then (7, 0, 0).
            matrix.M11 *= scale.X;
            matrix.M12 *= scale.X;
            matrix.M13 *= scale.X;
            matrix.M21 *= scale.Y;
            matrix.M22 *= scale.Y;
            matrix.M23 *= scale.Y;
            matrix.M31 *= scale.Z;
            matrix.M32 *= scale.Z;
            matrix.M33 *= scale.Z;
            matrix.Translation = LocalPosition;
            return matrix;
        }
    }

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// A scale of zero on an axis leaves no inverse; the identity is then returned, and
    /// InverseTransformPoint gives back its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand factor first, so the local turn comes before
        // the parent's, the reverse of the matrix order above.
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, exact only without skew.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Raised when this transform or one of its parents moves, turns or scales.</summary>
    public event Action<Transform>? TransformChanged;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>
    /// Makes this a child of <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local one is.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // anything is changed, so a throw leaves the graph as it was.
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ReferenceEquals(ancestor, this))
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }
        // World values and active state are read while the old parent is still linked; afterwards
        // they would come from the new chain.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();
        if (worldPositionStays)
        {
            // Rotation and scale go straight to the fields so that listeners are not called
            // halfway; the position is written last, through its virtual property. World x 16
            // under an unrotated parent at x 10 with scale 2 becomes local 3.
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            _localScale = parent is null ? scale : Divide(scale, parent.LossyScale);
            LocalPosition = parent is null ? position : parent.InverseTransformPoint(position);
        }
        Changed();
        // Comes last, so behaviours that switch on or off find the new links and placement in
        // place.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        // The index counts the list without this child: moving a to 1 in a, b, c gives b, a, c.
        // Clamping lets SetAsLastSibling pass int.MaxValue.
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        EngineRuntime.Current.SiblingOrderVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                // Takes the first live child of that name and never goes back to try a namesake,
                // so a path can fail although a second branch would match.
                if (child.SceneObject.Name == part && child.IsAlive)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void AttachTo(Transform parent, int index)
    {
        Parent = parent;
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    /// <summary>Moves this child under <paramref name="parent"/> without touching scenes or active state.</summary>
    internal void ReparentRaw(Transform parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
    }

    /// <summary>Retires a transform that a rect transform replaced.</summary>
    internal void MarkReplaced()
    {
        _children.Clear();
        Parent = null;
        CompleteDestroy();
    }

    protected void Changed()
    {
        TransformChanged?.Invoke(this);
        // A child's handler must not add or remove entries in this list, as that makes the running
        // enumeration throw.
        foreach (var child in _children)
            child.Changed();
    }

    /// <summary>
    /// A zero divisor gives 0 instead of infinity: (6, 6, 6) by (2, 0, 3) is (3, 0, 2).
    /// </summary>
    private static Vector3 Divide(Vector3 value, Vector3 by) =>
        new(by.X == 0 ? 0 : value.X / by.X, by.Y == 0 ? 0 : value.Y / by.Y, by.Z == 0 ? 0 : value.Z / by.Z);
}
