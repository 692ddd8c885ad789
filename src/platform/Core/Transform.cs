/*
 * Stores each object's local position, rotation and scale, and derives world values by walking up
 * the parents. Setters write the local value and mark the cached matrices of this transform and
 * its descendants dirty; the matrices are rebuilt when next read. SetParent links both ends of the
 * parent and child relation, keeps the scenes' root lists in step and tells the GameObject that
 * its active state may have changed. A transform without a parent takes its sibling order from its
 * scene's root list.
 */
using System.Numerics;

namespace Tunelark.Platform;

/// <summary>Position, rotation and scale of an object relative to its parent, and its place among its siblings.</summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal readonly List<Transform> _children = new();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform? parent { get; private set; }

    // World matrices are cached and recomputed only after this transform or one of its parents changed.
    private Matrix4x4 _world = Matrix4x4.Identity, _worldInverse = Matrix4x4.Identity;
    /// <summary>
    /// Two flags, because the world matrix is often read without its inverse, which is then not
    /// computed.
    /// </summary>
    private bool _worldDirty = true, _inverseDirty = true;

    private void MarkWorldDirty()
    {
        // Stopping here is sound because reading a child's matrix also refreshes its parents'
        // matrices: if this world matrix is dirty, those below it are dirty too. Repeated moves
        // between reads therefore do not walk the subtree again.
        if (_worldDirty && _inverseDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    /// <summary>Set by every move, turn or scale of this transform; cleared only by its readers.</summary>
    public bool hasChanged { get; set; }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; hasChanged = true; MarkWorldDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; hasChanged = true; MarkWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; hasChanged = true; MarkWorldDirty(); }
    }

    /// <summary>Rotation about the z axis in degrees (the only turn a 2D game uses).</summary>
    public float localAngleZ
    {
        get
        {
            var q = _localRotation;
            // The result lies between -180 and 180: an angle set to 270 reads back as -90. For 90
            // degrees, Z and W are both about 0.707, giving Atan2(1, 0).
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Local rotation as angles in degrees about x, y and z (each in [0, 360)), applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World rotation as angles in degrees about x, y and z (each in [0, 360)), applied z, then x, then y.</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Scale, then rotation, then translation, written out rather than multiplied (notes move every frame).</summary>
    public Matrix4x4 localMatrix
    {
        get
        {
            var q = _localRotation;
            // The exact comparison skips the conversion for transforms that were never turned.
            var m = q.X == 0 && q.Y == 0 && q.Z == 0 && q.W == 1 ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(q);
            var s = _localScale;
            // Vectors are rows here, so scaling the first three rows applies scale before
            // rotation, and the translation sits in row four. With scale 2, no rotation and
            // position (5, 0, 0), the point (1, 0, 0) goes to (7, 0, 0).
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Local matrix on the left, so it applies before the parent's. Reading the
                // parent's property refreshes dirty matrices up to the root.
                _world = parent == null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_inverseDirty)
            {
                // Goes through the property, not the field, so a dirty world matrix is rebuilt
                // before it is inverted.
                Matrix4x4.Invert(localToWorldMatrix, out _worldInverse);
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent == null) return _localPosition;
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            // Undoes the parent's whole transform: under a parent at (10, 0, 0) with scale 2,
            // world (14, 0, 0) is stored as local (2, 0, 0).
            localPosition = Vector3.Transform(value, parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : parent.rotation * _localRotation;
        // Takes the parent's turn off the left: under a parent turned 90 degrees about z, a world
        // turn of 120 is stored as 30.
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales axis by axis and ignores rotations, so it is exact only while no
            // turned object sits below an unevenly scaled one.
            for (var p = parent; p != null; p = p.parent) s *= p._localScale;
            return s;
        }
    }

    public void Translate(Vector3 delta) => localPosition = _localPosition + delta;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Makes this the last child of <paramref name="newParent"/> (or a root when null).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        // Both checks come before any change, so a refused call leaves the hierarchy intact. A
        // cycle would make the loops that climb through parent run without end.
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own descendant.");
        // World values and active state must be read while the old parent is still linked.
        Vector3 world = position;
        Quaternion worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent._children.RemoveSame(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // A child belongs to its parent's scene, so the whole subtree follows when the scenes
            // differ; an object that becomes a root stays in its scene.
            if (gameObject.scene != newParent.gameObject.scene) gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else gameObject.scene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            // The setters convert through the new parent, so they must follow the relinking. Only
            // position and rotation are kept; localScale is unchanged, so the world scale can
            // differ.
            position = world;
            rotation = worldRot;
        }
        hasChanged = true;
        _worldDirty = false;
        MarkWorldDirtyForce();
        OnParentChanged();
        gameObject.HierarchyActiveMaybeChanged(wasActive);
    }

    private void MarkWorldDirtyForce()
    {
        // Has no early exit, unlike MarkWorldDirty, so the entire subtree drops matrices built
        // under the old parent.
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirtyForce();
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent._children.IndexOf(this);
        return gameObject.scene?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = parent._children;
        // The index counts places after removal: in A, B, C, moving A to 1 gives B, A, C. Clamping
        // lets SetAsLastSibling pass int.MaxValue.
        list.RemoveSame(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a '/'-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only, and the first of several with the same name is taken,
            // without trying the others if the rest of the path fails.
            for (int i = 0; i < current!._children.Count; i++)
                if (current._children[i].gameObject.name == part) { next = current._children[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so an object counts as a child of itself.
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }
}
