using System.Numerics;

namespace Nimbo.Engine.Core;

/// <summary>
/// Placement of a scene object in its parent's space, and the ordered children. Matrices follow
/// System.Numerics (row vectors: a point p goes to world space as Vector3.Transform(p, LocalToWorld)).
/// Euler angles are degrees, applied about Z, then X, then Y; +Z is forward, +Y up, +X right.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world matrix kept until this transform or one above it changes. A dirty transform's descendants are
    // all dirty too (only reading cleans, and it cleans the ancestors first), so marking stops at a dirty one.
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _world = owner.World;
    }

    // Held here for the change count: one hop fewer on every change.
    private readonly World _world;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public Transform Root => _parent is null ? this : _parent.Root;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex => _parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set
        {
            _localRotation = FromEuler(value);
            Moved();
        }
    }

    /// <summary>Scale, then rotation, then translation; composed in place, as the two products would give it.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            if (s == Vector3.One)
            {
                m.Translation = _localPosition;
                return m;
            }
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = _localPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld => WorldMatrix;

    /// <summary><see cref="LocalToWorld"/> without copying it out, for loops over many bones.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return ref _localToWorld;
        }
    }

    /// <summary>This transform's placement changed: its world matrix and every one below it are made again when read.</summary>
    private void Moved()
    {
        _stamp = ++_world.TransformStamp;
        // The check stays out of the recursive part so the setters inline it.
        if (!_worldDirty) MarkMoved();
    }

    // The world's count at this transform's last change: the physics compares it instead of every pose.
    private long _stamp;

    /// <summary>Whether this transform or one above it changed after the world's count stood at <paramref name="stamp"/>.</summary>
    internal bool ChangedSince(long stamp)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t._stamp > stamp) return true;
        return false;
    }

    private void MarkMoved()
    {
        _worldDirty = true;
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
            if (!c._worldDirty) c.MarkMoved();
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Both world placements at once: one change, as the physics gives a body's pose back.</summary>
    internal void SetPose(Vector3 position, Quaternion rotation)
    {
        if (_parent is not null)
        {
            Position = position;
            Rotation = rotation;
            return;
        }
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Moved();
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the tree (exact without skewing rotations).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene), at the end of
    /// its children. With <paramref name="keepWorld"/> the world placement stays; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot put \"{SceneObject.Name}\" under its own descendant \"{parent.SceneObject.Name}\"");
        if (parent is not null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot put \"{SceneObject.Name}\" under a destroyed object");

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Detach();
        _parent = parent;
        if (parent is null) SceneObject.Scene?.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Moved();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a '/'-separated path of names ("MessagePanel/Slider/Fill"); inactive ones too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Path of names from the root down to this transform, the form <see cref="Find"/> takes.</summary>
    public string PathFrom(Transform ancestor)
    {
        if (this == ancestor) return "";
        var parts = new List<string>();
        for (var t = this; t is not null && t != ancestor; t = t._parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    internal void Detach()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = null;
        Moved();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Moved();
    }

    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>Euler degrees in [0, 360) of a rotation, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var sinPitch = 2 * (w * x - y * z);
        var rollSin = 2 * (x * y + w * z);
        var rollCos = 1 - 2 * (x * x + z * z);
        // The cosine from its own terms: near straight up or down the arcsine of the sine loses the pitch.
        var cosPitch = Math.Sqrt(rollSin * rollSin + rollCos * rollCos);
        double pitch, yaw, roll;
        if (cosPitch < 1e-4)
        {
            // Looking straight up or down: yaw and roll turn about the same axis, put it all in yaw.
            pitch = Math.CopySign(Math.PI / 2, sinPitch);
            yaw = 2 * Math.Atan2(y, w);
            roll = 0;
        }
        else
        {
            pitch = Math.Atan2(sinPitch, cosPitch);
            yaw = Math.Atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y));
            roll = Math.Atan2(rollSin, rollCos);
        }
        return new Vector3(Wrap((float)(pitch * Deg)), Wrap((float)(yaw * Deg)), Wrap((float)(roll * Deg)));
    }

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0 : d;
    }
}
