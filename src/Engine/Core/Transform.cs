using System.Numerics;
using System.Runtime.CompilerServices;

namespace RailStrike.Engine;

/// <summary>Which frame a rotation or translation is given in.</summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Coordinates: x right, y up,
/// z forward; Euler angles in degrees applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> children = new();

    Matrix4x4 worldCache;
    bool worldDirty = true;
    Quaternion worldRotCache;
    bool worldRotDirty = true;
    Vector3 lossyScaleCache;
    bool lossyScaleDirty = true;

    // A write touches only the transform written: it takes the next tick of a process-wide change clock. A read
    // of a world value first checks the chain up to the root (Refresh): the newest tick on it tells whether
    // anything above changed since this transform's caches were made. A transform already checked at the
    // current tick (no write anywhere since) answers at once, so a pass that only reads walks each chain once.
    static long changeClock;
    long changedAt = Interlocked.Increment(ref changeClock);
    long worldAt;
    long checkedAt = -1;
    int version;
    // Colliders and rigid bodies on this transform and everything below it (see physicsRefs).
    int physicsBelow;

    /// <summary>Changes whenever this transform or any parent changed since it was last read; renderers and physics compare it.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return version;
        }
    }

    /// <summary>Brings this transform's stamp up to date with its chain, dropping its world caches when something on it changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (checkedAt != Volatile.Read(ref changeClock)) RefreshChain();
    }

    void RefreshChain()
    {
        var now = Volatile.Read(ref changeClock);
        var newest = changedAt;
        if (parentT != null)
        {
            parentT.Refresh();
            if (parentT.worldAt > newest) newest = parentT.worldAt;
        }
        if (newest != worldAt)
        {
            worldAt = newest;
            worldDirty = true;
            worldRotDirty = true;
            lossyScaleDirty = true;
            version++;
        }
        checkedAt = now;
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            if (physicsBelow > 0) Interlocked.Increment(ref bodyScaleVersion);
            MarkDirty();
        }
    }
    public Vector3 localEulerAngles { get => Quat.ToEuler(localRot); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get => parentT == null ? localPos : Vector3.Transform(localPos, parentT.localToWorldMatrix);
        set => localPosition = parentT == null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parentT == null) return localRot;
            Refresh();
            if (worldRotDirty)
            {
                worldRotCache = Quaternion.Normalize(parentT.rotation * localRot);
                worldRotDirty = false;
            }
            return worldRotCache;
        }
        set => localRotation = parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parentT == null) return localScl;
            Refresh();
            if (lossyScaleDirty)
            {
                lossyScaleCache = parentT.lossyScale * localScl;
                lossyScaleDirty = false;
            }
            return lossyScaleCache;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vec3.Forward, rotation); set => rotation = Quat.LookRotation(value, Vec3.Up); }
    public Vector3 right { get => Vector3.Transform(Vec3.Right, rotation); set => rotation = Quat.FromToRotation(Vec3.Right, value); }
    public Vector3 up { get => Vector3.Transform(Vec3.Up, rotation); set => rotation = Quat.FromToRotation(Vec3.Up, value); }

    /// <summary>
    /// Scale, then rotation, then translation. Built in place, with the very values (to the sign of zeros) that
    /// multiplying the three matrices gives: each product has one non-zero term, and adding +0 turns a -0 into
    /// the +0 the multiplication's zero terms leave.
    /// </summary>
    public Matrix4x4 localMatrix => LocalMatrix(localPos, localRot, localScl);

    internal static Matrix4x4 LocalMatrix(Vector3 pos, Quaternion rot, Vector3 scl)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        m.M11 = m.M11 * scl.X + 0f; m.M12 = m.M12 * scl.X + 0f; m.M13 = m.M13 * scl.X + 0f;
        m.M21 = m.M21 * scl.Y + 0f; m.M22 = m.M22 * scl.Y + 0f; m.M23 = m.M23 * scl.Y + 0f;
        m.M31 = m.M31 * scl.Z + 0f; m.M32 = m.M32 * scl.Z + 0f; m.M33 = m.M33 * scl.Z + 0f;
        m.M41 = pos.X + 0f; m.M42 = pos.Y + 0f; m.M43 = pos.Z + 0f;
        return m;
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(p, localToWorldMatrix)</c> maps local to world.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            if (worldDirty)
            {
                worldCache = parentT == null ? localMatrix : localMatrix * parentT.localToWorldMatrix;
                worldDirty = false;
            }
            return worldCache;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Bumped when a change reaches a transform that carries a physics collider or body, so that the physics
    /// can tell cheaply that none of its bodies moved (bullets, effects and the camera move every frame).
    /// </summary>
    internal static int BodyVersion => bodyVersion;
    static int bodyVersion;

    /// <summary>
    /// Bumped when a scale write or a change of parent reaches a transform that carries a physics collider or
    /// body at or below it: while it stands still, no collider's world scale changed, so the physics need not
    /// walk each moving collider's chain for its scale.
    /// </summary>
    internal static int BodyScaleVersion => bodyScaleVersion;
    static int bodyScaleVersion;

    /// <summary>Bumped whenever any transform changes parent (lookups up the tree cache on it).</summary>
    internal static int ParentingVersion => parentingVersion;
    static int parentingVersion;

    /// <summary>How many registered colliders and rigid bodies sit on this transform's object.</summary>
    internal int physicsRefs
    {
        get => physicsRefsHere;
        set
        {
            var delta = value - physicsRefsHere;
            physicsRefsHere = value;
            for (var t = this; t != null; t = t.parentT) t.physicsBelow += delta;
        }
    }
    int physicsRefsHere;

    // The rig that poses this transform, if any: every other write tells it, so that its next pose writes the
    // bone again even where its own pose did not change (see PoseRig.EndPose).
    PoseRig? posedBy;
    int posedSlot;

    /// <summary>Makes <paramref name="rig"/> the one told of writes to this transform; false when another rig poses it too.</summary>
    internal bool PosedBy(PoseRig rig, int slot)
    {
        var alone = posedBy == null || ReferenceEquals(posedBy, rig) || !posedBy.Poses(this);
        if (!alone) posedBy!.Shared();
        posedBy = rig;
        posedSlot = slot;
        return alone;
    }

    void MarkDirty()
    {
        changedAt = Interlocked.Increment(ref changeClock);
        posedBy?.Disturbed(posedSlot);
        // The physics skips its walk over the bodies while no change reached one of them.
        if (physicsBelow > 0) Interlocked.Increment(ref bodyVersion);
    }

    // Writes that leave a transform exactly as it was (to the bit) are not made, so nothing is marked changed:
    // every write makes the next world read anywhere check its chain again, and an interface element or a bar
    // written each frame with the value it already holds would cost that for nothing.

    /// <summary>Sets the local rotation as <see cref="localRotation"/> does, unless it already holds exactly that rotation; true when written.</summary>
    public bool SetLocalRotationIfChanged(Quaternion value)
    {
        var q = Quaternion.Normalize(value);
        if (Quat.SameBits(q, localRot)) return false;
        localRot = q;
        MarkDirty();
        return true;
    }

    /// <summary>Sets the world rotation as <see cref="rotation"/> does, unless the local rotation it comes to is exactly the one held; true when written.</summary>
    public bool SetRotationIfChanged(Quaternion value) =>
        SetLocalRotationIfChanged(parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value);

    /// <summary>Sets the world position as <see cref="position"/> does, unless the local position it comes to is exactly the one held; true when written.</summary>
    public bool SetPositionIfChanged(Vector3 value)
    {
        var local = parentT == null ? value : parentT.InverseTransformPoint(value);
        if (Vec3.SameBits(local, localPos)) return false;
        localPos = local;
        MarkDirty();
        return true;
    }

    /// <summary>Sets the local scale unless it already holds exactly that scale; true when written.</summary>
    public bool SetLocalScaleIfChanged(Vector3 value)
    {
        if (Vec3.SameBits(value, localScl)) return false;
        localScale = value;
        return true;
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        MarkDirty();
    }

    /// <summary>
    /// The change tick for a batch of writes with no read among them (a rig posing its bones): each write of the
    /// batch takes it with <see cref="SetLocalPoseInBatch"/>, and <see cref="EndBatch"/> tells the physics once.
    /// </summary>
    internal static long BeginBatch() => Interlocked.Increment(ref changeClock);

    /// <summary>
    /// Sets the local pose (the rotation already normalised) as one write of <paramref name="rig"/>'s batch; true
    /// when a collider or body hangs at or below this transform.
    /// </summary>
    internal bool SetLocalPoseInBatch(Vector3 pos, Quaternion normalizedRot, long batch, PoseRig rig)
    {
        localPos = pos;
        localRot = normalizedRot;
        changedAt = batch;
        if (!ReferenceEquals(posedBy, rig)) posedBy?.Disturbed(posedSlot);
        return physicsBelow > 0;
    }

    /// <summary>Sets a local rotation that is already normalised, as one write of a batch no rig makes (the aim
    /// solve's); true when a collider or body hangs at or below this transform.</summary>
    internal bool SetLocalRotationInBatch(Quaternion normalizedRot, long batch)
    {
        localRot = normalizedRot;
        changedAt = batch;
        posedBy?.Disturbed(posedSlot);
        return physicsBelow > 0;
    }

    internal static void EndBatch(bool movedBodies)
    {
        if (movedBodies) Interlocked.Increment(ref bodyVersion);
    }

    /// <summary>Re-parents; when <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentT)) return;
        for (var p = newParent; p != null; p = p.parentT)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var wasActive = gameObject.activeInHierarchy;
        parentT?.children.Remove(this);
        for (var p = parentT; p != null; p = p.parentT) p.physicsBelow -= physicsBelow;
        parentT = newParent;
        for (var p = parentT; p != null; p = p.parentT) p.physicsBelow += physicsBelow;
        Interlocked.Increment(ref parentingVersion);
        if (physicsBelow > 0) Interlocked.Increment(ref bodyScaleVersion);
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.MoveToSceneInternal(newParent.gameObject.scene, asRoot: false);
        }
        else
        {
            gameObject.MoveToSceneInternal(gameObject.scene, asRoot: true);
        }
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localRot = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            MarkDirty();
            localPos = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        gameObject.HierarchyActivityChanged(wasActive);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1E-9f ? a : a / b;

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vec3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1E-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vec3.Up);

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }
}
