using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the tree of objects.
/// World values are derived on demand from the parent chain.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    // The animator that poses this bone. Its latest pose is worked out when something reads or writes
    // the bone (drawing, a hit point, a game write), not on every frame: a rig nobody looks at costs nothing.
    internal Animator? _poser;
    // This transform as a widget rectangle (null for plain ones): a field read where the widget passes
    // would otherwise test the type of every transform they walk.
    internal UI.RectTransform? _asRect;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void TakePose()
    {
        if (_poser is { _posePending: true } a) a.ApplyPendingPose();
    }

    public SceneObject Object { get; internal set; } = null!;
    public string Name { get => Object.Name; set => Object.Name = value; }

    public Vector3 LocalPosition
    {
        get { TakePose(); return _localPosition; }
        set
        {
            TakePose();
            var changed = _localPosition != value;
            _localPosition = value;
            // Only a widget tells a move from other changes; units and bones move many times a frame.
            if (changed) { if (_asRect is { } rect) rect.Moved(); else OnChanged(); }
        }
    }

    public Quaternion LocalRotation
    {
        get { TakePose(); return _localRotation; }
        set { TakePose(); var q = Quaternion.Normalize(value); var changed = _localRotation != q; _localRotation = q; if (changed) OnChanged(); }
    }

    public Vector3 LocalScale
    {
        get { TakePose(); return _localScale; }
        set { TakePose(); var changed = _localScale != value; _localScale = value; if (changed) OnChanged(); }
    }

    // The local matrix of the values it was made from: widget code asks for it many times per frame
    // (canvas rectangles, hit tests, drawing), mostly for widgets that did not move.
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private Vector3 _matrixPosition, _matrixScale = Vector3.One;
    private Quaternion _matrixRotation = Quaternion.Identity;

    /// <summary>Scale, then rotation, then translation of the local values.</summary>
    internal Matrix4x4 LocalMatrix
    {
        get
        {
            TakePose();
            // Compared bit for bit: a kept matrix is the one the values give afresh, down to the sign of a zero.
            if (!Same(_matrixPosition, _localPosition) || !Same(_matrixScale, _localScale) || !Same(_matrixRotation, _localRotation))
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _matrixPosition = _localPosition;
                _matrixScale = _localScale;
                _matrixRotation = _localRotation;
            }
            return _localMatrix;
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// Called when the local values, the children or their order, the object's active flag or its
    /// components changed; transforms that cache results derived from them (widget layout) override it.
    /// </summary>
    protected virtual void OnChanged() { }

    internal void NotifyChanged() => OnStructureChanged();

    /// <summary>
    /// Called when the children or their order, the object's active flag or its components (or their enabled
    /// flags) changed: the tree's shape rather than its values. It is a change like the others too.
    /// </summary>
    protected virtual void OnStructureChanged() => OnChanged();

    public Vector3 LocalEulerAngles
    {
        get { TakePose(); return MathUtil.ToEulerDegrees(_localRotation); }
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Matrix from this object's local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Each level's own matrix is kept while its values stay (bones and units are read many times a
            // frame, each read walking up the parents).
            var local = LocalMatrix;
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { TakePose(); return _parent is null ? _localPosition : _parent.TransformPoint(_localPosition); }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { TakePose(); return _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation); }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale { get { TakePose(); return _parent is null ? _localScale : _parent.LossyScale * _localScale; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    public void Rotate(Vector3 eulerDegrees) { TakePose(); LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees); }

    /// <summary>Turns the object so its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Moves this object under a new parent (null: to the top of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be parented under itself");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var wasActive = Object.ActiveInHierarchy;
        var oldParent = _parent;
        if (_parent is not null) _parent._children.Remove(this);
        else Object.Scene?.RemoveRoot(Object);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (Object.Scene != parent.Object.Scene) Object.MoveToScene(parent.Object.Scene);
        }
        else Object.Scene?.AddRoot(Object);
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged();
        oldParent?.NotifyChanged();
        parent?.NotifyChanged();
        NotifyChanged();
        Object.RefreshActiveState(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return Object.Scene?.Roots.IndexOf(Object) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) { Object.Scene?.SetRootIndex(Object, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent!.NotifyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names such as "HeroPos/pos1".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.Object.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant with the name, searching depth-first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y (yaw last).</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    private static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>Rotation whose forward (+Z) axis points along the direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns from one rotation towards another by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0 ? target : current + d / len * maxDistance;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
