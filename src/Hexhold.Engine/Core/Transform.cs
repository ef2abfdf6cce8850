using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// Axes: +X right, +Y up, +Z forward; a positive yaw turns forward towards right.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    private int _staticColliders;
    /// <summary>Colliders of the object the physics world holds as static (see <see cref="SceneObject.StaticColliders"/>).</summary>
    internal int StaticColliders
    {
        get => _staticColliders;
        set { _staticColliders = value; if (value > 0) MarkStatics(); }
    }
    // This transform or one below it may hold static colliders: only such subtrees are walked on a change, to tell
    // the physics world. Set up the chain when one comes; cleared only by a walk that finds none.
    private bool _staticsBelow;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>Room for <paramref name="count"/> children, made ahead (a parent of a growing army).</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Goes up on every change here or above, so caches (physics, drawing) can tell stale data.</summary>
    // Each transform counts its own changes; the version is the sum down the chain, so a change above shows here
    // without walking the children. A new parent sets the own count so the sum still goes up.
    public int Version { [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)] get => Parent == null ? _ownVersion : ChainVersion(); }
    private int ChainVersion() => unchecked(_ownVersion + Parent!.Version);
    // The same for rotation and scale alone: a move above leaves world rotations and scales below as they were.
    private int TurnVersion { [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)] get => Parent == null ? _ownTurn : ChainTurn(); }
    private int ChainTurn() => unchecked(_ownTurn + Parent!.TurnVersion);
    private int _ownVersion, _ownTurn;

    // Writing the value already held changes nothing, so it leaves the version alone (animators write every step).
    public Vector3 LocalPosition { get => _localPosition; set { if (Same(_localPosition, value)) return; _localPosition = value; Touch(PoseAfterMove); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(_localRotation, q)) return;
            _localRotation = q;
            _plain = Plain();
            Touch();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (Same(_localScale, value)) return; _localScale = value; _plain = Plain(); Touch(); } }

    // Bitwise sameness: -0 and +0 differ (a later division can tell them apart), NaN equals the same NaN.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // World pose worked out when read, kept with the parent's version it was worked out at: a change here drops
    // the own cache, a change above shows as a new parent version.
    private const byte PosCached = 1, RotCached = 2, ScaleCached = 4, InvRotCached = 8, FwdCached = 16, OffsetCached = 32;
    private byte _cached;
    private int _posKey, _rotKey, _scaleKey;
    private Vector3 _worldPosition, _lossyScale, _forward, _offsetOf, _offset;
    private Quaternion _worldRotation, _inverseLocalRotation;

    // The getters read a kept pose inline and work a new one out in a call of its own.
    public Vector3 Position
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var parent = Parent;
            if (parent == null) return _localPosition;
            int key = parent.Version;
            return (_cached & PosCached) != 0 && _posKey == key ? _worldPosition : WorkOutPosition(parent, key);
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    private Vector3 WorkOutPosition(Transform parent, int key)
    {
        var v = parent.TransformPoint(_localPosition);
        // A removed object works its pose out every time, as it did when parents told their children.
        if (!Object.IsRemoved) { _worldPosition = v; _posKey = key; _cached |= PosCached; }
        return v;
    }

    public Quaternion Rotation
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var parent = Parent;
            if (parent == null) return _localRotation;
            int key = parent.TurnVersion;
            return (_cached & RotCached) != 0 && _rotKey == key ? _worldRotation : WorkOutRotation(parent, key);
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    private Quaternion WorkOutRotation(Transform parent, int key)
    {
        var q = parent.Rotation * _localRotation;
        _cached &= unchecked((byte)~(RotCached | FwdCached));
        if (!Object.IsRemoved) { _worldRotation = q; _rotKey = key; _cached |= RotCached; }
        return q;
    }

    /// <summary>Product of the scales down the chain (rotations ignored, as is usual for a lossy scale).</summary>
    public Vector3 LossyScale
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var parent = Parent;
            if (parent == null) return _localScale;
            int key = parent.TurnVersion;
            return (_cached & ScaleCached) != 0 && _scaleKey == key ? _lossyScale : WorkOutScale(parent, key);
        }
    }

    private Vector3 WorkOutScale(Transform parent, int key)
    {
        var v = parent.LossyScale * _localScale;
        if (!Object.IsRemoved) { _lossyScale = v; _scaleKey = key; _cached |= ScaleCached; }
        return v;
    }

    private Quaternion InverseLocalRotation
    {
        get
        {
            if ((_cached & InvRotCached) == 0) { _inverseLocalRotation = Quaternion.Inverse(_localRotation); _cached |= InvRotCached; }
            return _inverseLocalRotation;
        }
    }

    /// <summary>Rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 EulerAngles { get => EulerMath.ToEuler(Rotation); set => Rotation = EulerMath.FromEuler(value); }
    public Vector3 LocalEulerAngles { get => EulerMath.ToEuler(_localRotation); set => LocalRotation = EulerMath.FromEuler(value); }

    /// <summary>World forward axis; kept until the world rotation changes (a walker reads it every step).</summary>
    public Vector3 Forward
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            // Reading the rotation drops the kept axis when it has to work the rotation out anew.
            var q = Rotation;
            return (_cached & FwdCached) != 0 ? _forward : WorkOutForward(q);
        }
    }

    private Vector3 WorkOutForward(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (!Object.IsRemoved) { _forward = f; _cached |= FwdCached; }
        return f;
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // An unturned, unscaled root (the containers of units and buildings) is worked out where it is asked, the same
    // sums as the full way takes there; every other transform takes the full way.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 TransformPoint(Vector3 local) =>
        Parent == null && _plain && IsFinite(local) ? _localPosition + (local + Vector3.Zero) : FullTransformPoint(local);

    private Vector3 FullTransformPoint(Vector3 local)
    {
        var p = _localPosition + (_plain && IsFinite(local) ? local + Vector3.Zero : TurnedOffset(local));
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    // The local point scaled and turned, kept for the last point asked while the rotation and scale stand (a
    // body's collider centre is asked every step; a walker turns about once a second).
    private Vector3 TurnedOffset(Vector3 local)
    {
        if ((_cached & OffsetCached) != 0 && Same(local, _offsetOf)) return _offset;
        var r = Vector3.Transform(local * _localScale, _localRotation);
        _offsetOf = local; _offset = r; _cached |= OffsetCached;
        return r;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Parent == null && _plain)
        {
            var q = world - _localPosition;
            if (IsFinite(q)) return q + Vector3.Zero;
        }
        return FullInverseTransformPoint(world);
    }

    private Vector3 FullInverseTransformPoint(Vector3 world)
    {
        var p = (Parent == null ? world : Parent.InverseTransformPoint(world)) - _localPosition;
        if (_plain && IsFinite(p)) return p + Vector3.Zero;
        p = Vector3.Transform(p, InverseLocalRotation);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    // Unturned and unscaled (the containers of units and buildings): a point only moves by the position. Turning a
    // finite point by the identity gives it back with -0 made +0, which adding +0 does too, so the result is the same
    // to the bit; infinities and NaN take the full way.
    private bool _plain = true;
    // Worked out on every write of the rotation or scale, not on every point moved through this transform.
    private bool Plain() => _localRotation == Quaternion.Identity && _localScale == Vector3.One;
    private static bool IsFinite(Vector3 v) => v - v == Vector3.Zero;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Turns the forward axis towards a world point, keeping world up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>Sets the parent. With <paramref name="keepWorld"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot be its own ancestor");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        var world = Object.World;
        bool wasActive = world != null && Object.ActiveInHierarchy;
        Parent?._children.Remove(this);
        ChangeParent(parent);
        parent?._children.Add(this);
        Object.InvalidateActive();
        if (world != null && !wasActive && Object.ActiveInHierarchy) world.Lifecycle.ActivityChanged();
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Touch();
        Object.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.Object.Name == childName) return c;
        return null;
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    // The versions here and below go on up from where they were under the old parent, so no cache below can match.
    private void ChangeParent(Transform? parent)
    {
        int version = Version, turn = TurnVersion;
        Parent = parent;
        unchecked
        {
            _ownVersion = version + 1 - (parent?.Version ?? 0);
            _ownTurn = turn + 1 - (parent?.TurnVersion ?? 0);
        }
        _cached = 0;
        if (_staticsBelow) parent?.MarkStatics();
    }

    private void MarkStatics()
    {
        for (var t = this; t != null && !t._staticsBelow; t = t.Parent) t._staticsBelow = true;
    }

    /// <summary>A pooled clone's transform back to its template's local pose, under <paramref name="parent"/>, children added after.</summary>
    internal void ResetForReuse(Transform template, Transform? parent)
    {
        // A clone removed with its whole tree is still listed by its removed parent: the next life must not be
        // reachable from the last one's tree (code still holding that tree would move it).
        if (Parent != null && Parent != parent) Parent.RemoveChildInternal(this);
        ChangeParent(parent);
        _children.Clear();
        // Through the setters, as a fresh clone's pose is set, so the stored values match it bit for bit.
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _plain = true;
        LocalPosition = template.LocalPosition;
        LocalRotation = template.LocalRotation;
        LocalScale = template.LocalScale;
        _ownVersion++;
    }

    internal void AddChildForReuse(Transform child)
    {
        _children.Add(child);
        if (child._staticsBelow) MarkStatics();
    }

    /// <summary>Forgets the cached world pose of this transform only (its object is being removed).</summary>
    internal void ForgetPose() => _cached &= InvRotCached | OffsetCached;

    // A move leaves the world rotation and scale here as they were: those caches stay.
    private const byte PoseAfterMove = RotCached | ScaleCached | InvRotCached | FwdCached | OffsetCached;

    /// <summary>A change here: own counts bumped (the caches below see it through the version) and own cached pose dropped but for <paramref name="keep"/>.</summary>
    private void Touch(byte keep = 0)
    {
        unchecked
        {
            _ownVersion++;
            if (keep == 0) _ownTurn++;
        }
        _cached &= keep;
        if (_staticsBelow) TellStatics();
    }

    // Static colliders here and below are told of the change, in tree order. A subtree found to hold none drops
    // its mark (a body's collider counts as static until its body comes), so it is not walked again for nothing.
    private bool TellStatics()
    {
        bool any = false;
        if (_staticColliders > 0) { any = true; Object.World?.Physics.OnStaticObjectChanged(Object); }
        // Nothing below changes the child lists (marking statics dirty only flags them).
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
            if (c._staticsBelow && c.TellStatics()) any = true;
        _staticsBelow = any;
        return any;
    }
}
