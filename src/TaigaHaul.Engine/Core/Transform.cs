/*
 * Keeps a tree of local poses and works out world poses from them on demand. Setters store local
 * values, converting world input through the parent first, and end in Changed, which marks this
 * transform and its descendants dirty and raises Moved. World getters go through Refresh, which
 * rebuilds the cached matrix, rotation and scale on top of the parent's. SetParent relinks the
 * tree, the scene's root list and the pose in a fixed order. Code that writes the local fields
 * directly must call Changed afterwards, or cached world values go stale.
 */
using System.Numerics;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with children kept in order.
/// World values are derived lazily and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true because the cached matrix holds only zeros until the first Refresh.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Raised after this transform's world pose changed through a setter (physics uses it to teleport bodies).</summary>
    internal event Action<Transform>? Moved;

    /// <summary>Bumped by every re-parenting anywhere (physics re-checks which body a collider belongs to).</summary>
    internal static int HierarchyVersion => ChangeCounters.Current.Hierarchy;

    /// <summary>Bumped whenever the world pose of this transform may have changed.</summary>
    internal int Version { get; private set; }

    public Transform? Parent => _parent;

    /// <summary>
    /// This is the live list, so re-parenting a child inside a foreach over it makes the enumerator
    /// throw; loop over a copy instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>
    /// A root takes its place from the scene's root list; without a scene it reads 0.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public Vector3 LocalPosition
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
            // Kept at unit length, so the matrix built from it in Refresh holds rotation only.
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

    /// <summary>Local Euler angles in degrees (Z, X, Y order), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        set
        {
            // With a parent at (10, 0, 0) scaled by 2, world (14, 0, 0) is stored as local (2, 0,
            // 0).
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            value = Quaternion.Normalize(value);
            // World rotation is parent * local, so the parent's inverse goes on the left: under a
            // parent turned 90 degrees about Y, a world turn of 120 is stored as 30.
            _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            Changed();
        }
    }

    /// <summary>World Euler angles in degrees (Z, X, Y order), read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewing parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that can't be inverted, as with a scale of 0 on one axis, gives identity, so world
    /// points then pass through unchanged as local ones.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the fixed X axis and not from the current rotation, so any earlier roll about
        // the new direction is lost.
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }

        // One call for both values, so Moved listeners run once and see the finished pose.
        Changed();
    }

    /// <summary>Turns this transform so its forward points at target.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - Position;
        // A target at this very position gives no direction, so the rotation is left alone.
        if (dir.LengthSquared() > MathUtil.Epsilon)
        {
            Rotation = MathUtil.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// A local delta is rotated but not scaled: (0, 0, 1) moves one world unit along Forward
    /// whatever the scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = MathUtil.Euler(eulerDegrees);
        if (worldSpace)
        {
            // The right-hand quaternion acts first: q on the left turns about world axes, q on the
            // right (below) about the transform's own.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = MathUtil.AngleAxis(degrees, axis);
        Vector3 pos = Position;
        // The offset from the point and the orientation get the same turn, so the object keeps its
        // side to the point. Half a turn about Y round the origin takes (1, 0, 0) to (-1, 0, 0).
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * Rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Direction to world space (rotation only, no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Vector to world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Moves this transform under a new parent (null = scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // Starts at the new parent itself, so parenting to oneself is refused too; a cycle would
        // make the upward walks here endless.
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                Log.Error("SetParent: " + SceneObject.Name + " cannot become a child of its own descendant " + parent!.SceneObject.Name);
                return;
            }
        }

        // Read before the links change: a dirty transform would otherwise refresh against the new
        // parent. The active state is taken here too, for OnParentChanged to compare with.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The new parent may live in another scene, so the object follows it there; when
            // unparented it becomes a root of the scene it is already in.
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            // Writes the fields and not the setters, so Moved isn't raised for a half-converted
            // pose. Without worldPositionStays the local values stay and the world pose jumps.
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5, which Refresh multiplies
            // back to 2.
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }

        // Counted before Changed, so Moved listeners already see the new hierarchy version;
        // OnParentChanged comes last, when links and pose are final.
        ChangeCounters.Current.Hierarchy++;
        Changed();
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Finds a descendant by name; a path "a/b" walks one level per part.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            Transform? t = this;
            foreach (string part in name.Split('/'))
            {
                // Once a part is missing, t stays null to the end. Each part takes the first child
                // of that name, with no return to a later namesake.
                t = t?.FindDirectChild(part);
            }

            return t;
        }

        return FindDirectChild(name);
    }

    /// <summary>Depth-first search of all descendants by exact name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        _parent._children.Remove(this);
        // The count is taken after the removal: of three children two remain, so index 5 is
        // clamped to 2 and puts this one last. Order doesn't affect the pose, so nothing is marked
        // dirty.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// Only unlinks: no dirty mark, Moved event or hierarchy count, so a world pose already cached
    /// still reads as before.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private Transform? FindDirectChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// A parent scale of about 0 leaves the value undivided, which avoids infinity or NaN in the
    /// local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void Changed()
    {
        MarkDirty();
        // Raised for this transform alone; moved descendants show it only through their Version.
        Moved?.Invoke(this);
    }

    private void MarkDirty()
    {
        Version++;
        if (_dirty)
        {
            // A dirty transform's descendants are dirty too: they refresh through it.
            return;
        }

        _dirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Scale · rotation · translation written out: the same matrix without two full products (every moved
        // transform and its children come here each physics step and each frame).
        Matrix4x4 local = Matrix4x4.CreateFromQuaternion(_localRotation);
        // Vectors are rows here, so scaling the matrix rows applies the scale before the rotation;
        // translation sits in the fourth row.
        local.M11 *= _localScale.X;
        local.M12 *= _localScale.X;
        local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y;
        local.M22 *= _localScale.Y;
        local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z;
        local.M32 *= _localScale.Z;
        local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // This getter refreshes the parent, and through it the ancestors, so it must run
            // before the parent's cached rotation and scale are read directly below.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }

        _dirty = false;
    }
}
