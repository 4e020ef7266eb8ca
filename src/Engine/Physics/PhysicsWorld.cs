using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RailStrike.Engine;

/// <summary>
/// The physics simulation of one runtime. It steps the engine world once per fixed step (never per rendered
/// frame), keeps engine bodies in line with the scene's colliders, rigid bodies and joints, and hands
/// contacts and trigger overlaps to the behaviours after the fixed updates.
/// Before a step, kinematic and fixed bodies take their transforms' poses; after it, dynamic bodies write
/// theirs back, parents before children so that a jointed chain ends where the simulation put it.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    readonly World world;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<CharacterJoint> joints = new();
    readonly HashSet<Collider> unbound = new();
    readonly Dictionary<RigidBodyShape, Collider> owners = new(ReferenceEqualityComparer.Instance);
    readonly uint[] ignoredLayers = new uint[32];
    readonly HashSet<(Collider, Collider)> ignoredColliders = new();
    readonly HashSet<(ulong, ulong)> jointedBodies = new();
    bool jointsDirty;
    int nextId;
    readonly List<Rigidbody> writeBack = new();

    public PhysicsWorld()
    {
        world = new World();
        // Pairs in which neither body is simulated never enter the engine's pair set: animated bones touch one
        // another and the map all the time, and would otherwise be stored, tracked and filtered every step.
        world.DynamicTree.Filter = TreePairs;
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactFilter(this);
        // Two substeps of six iterations (and two relaxation passes) keep jointed chains (ragdolls) together
        // under hard hits; measured against four substeps of eight, they cut the solver's share of a battle
        // step by more than half (the bodies are mostly animated bones) and leave every level's result, kills
        // and frames as they were. One substep lets limbs bend past their limits.
        world.SubstepCount = 2;
        world.SolverIterations = (6, 2);
        world.CcdIterations = 1;
        // The engine's default solver orders its contacts in a way that can differ from one process to the
        // next: the same level, seed and input then let a ragdoll fall a little differently, and a battle
        // replayed in a new process can end on another frame. The deterministic solver keeps the order
        // repeatable; on these scenes (a few simulated bodies among many animated bones) it costs next to nothing.
        world.SolveMode = SolveMode.Deterministic;
        Gravity = new Vector3(0, -9.81f, 0);
        ReserveContacts();
    }

    public override int Order => SystemOrder.Physics;

    /// <summary>The engine world, for diagnostics and benchmarks.</summary>
    internal World Engine => world;

    public Vector3 Gravity { get => world.Gravity; set => world.Gravity = value; }
    public bool QueriesHitTriggers { get; set; } = true;
    public int BodyCount => world.RigidBodies.Count;

    // ---------------- layers and pairs ----------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers are 0..31");
        if (ignore) { ignoredLayers[a] |= 1u << b; ignoredLayers[b] |= 1u << a; }
        else { ignoredLayers[a] &= ~(1u << b); ignoredLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers are 0..31");
        return (ignoredLayers[a] & (1u << b)) != 0;
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var key = Ordered(a, b);
        if (ignore) ignoredColliders.Add(key); else ignoredColliders.Remove(key);
    }

    static (Collider, Collider) Ordered(Collider a, Collider b) => a.physId <= b.physId ? (a, b) : (b, a);

    internal bool LayersCollide(Collider a, Collider b) =>
        (ignoredLayers[a.gameObject.layer & 31] & (1u << (b.gameObject.layer & 31))) == 0;

    internal bool PairCollides(Collider a, Collider b)
    {
        if (!LayersCollide(a, b)) return false;
        if (a.attached != null && ReferenceEquals(a.attached, b.attached)) return false;
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains(Ordered(a, b))) return false;
        if (jointedBodies.Count > 0 && a.body != null && b.body != null && jointedBodies.Contains(Ordered(a.body, b.body))) return false;
        return true;
    }

    /// <summary>The engine tree's pair filter: shapes of two bodies of which at least one is dynamic.</summary>
    static bool TreePairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A group's box only stands for its bones in queries; the bones come back into the tree before anything simulated reaches them.
        if (a is BodyGroup || b is BodyGroup) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return !ReferenceEquals(a, b);
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        return ba == null || bb == null || ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    static (ulong, ulong) Ordered(JBody a, JBody b) => a.RigidBodyId <= b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---------------- registration ----------------

    internal void AddCollider(Collider c)
    {
        if (c.registered || disposed) return;
        c.registered = true;
        c.tf = c.transform;
        c.tf.physicsRefs++;
        if (c.physId == 0) c.physId = ++nextId;
        c.order = ++colliderOrder;
        colliders.Add(c);
        unbound.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        Unbind(c);
        c.registered = false;
        Unref(c.tf);
        colliders.Remove(c);
        unbound.Remove(c);
        // Its overlaps end at the next detection, so that switching a collider off and on within a step
        // (a ground probe that hides its own capsule) is not heard as leaving and entering.
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.registered || disposed) return;
        rb.registered = true;
        rb.tf = rb.transform;
        rb.tf.physicsRefs++;
        structureChanged = true;
        rigidbodies.Add(rb);
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.Friction = 0.6f;
        b.Restitution = 0f;
        rb.body = b;
        MassChanged(rb);
        rb.appliedMass = -1f;
        rb.appliedConstraints = (RigidbodyConstraints)(-1);
        rb.appliedKinematic = !rb.isKinematic;
        rb.appliedGravity = !rb.useGravity;
        rb.appliedCcd = null;
        rb.placed = false;
        rb.syncedVersion = int.MinValue;
        ApplyFields(rb);
        Teleport(rb);
        RebindAround(rb);
        if (TouchesJoints(rb)) jointsDirty = true;
    }

    // The bodies that joints were connected to when they were last built: a body coming or going that no joint
    // names (a bullet, a grenade) leaves the joints as they are.
    readonly HashSet<Rigidbody> jointTargets = new(ReferenceEqualityComparer.Instance);

    bool TouchesJoints(Rigidbody rb) =>
        joints.Count > 0 && (jointTargets.Contains(rb) || (rb.IsAttached && rb.gameObject.GetComponent<CharacterJoint>() != null));

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!rb.registered) return;
        var b = rb.body;
        while (rb.carried.Count > 0) Unbind(rb.carried[0]);
        LeaveGroup(rb);
        rb.registered = false;
        Unref(rb.tf);
        structureChanged = true;
        rigidbodies.Remove(rb);
        if (b != null)
        {
            DropJointsOf(b);
            world.Remove(b);
        }
        rb.body = null;
        RebindAround(rb);
        if (TouchesJoints(rb)) jointsDirty = true;
    }

    readonly List<Collider> rebindBuffer = new();

    void RebindAround(Rigidbody rb)
    {
        if (!rb.IsAttached) return;
        rb.gameObject.GetComponentsInChildren(true, rebindBuffer);
        foreach (var c in rebindBuffer)
            if (c.registered) { Unbind(c); unbound.Add(c); }
        rebindBuffer.Clear();
    }

    internal void AddJoint(CharacterJoint j)
    {
        if (disposed) return;
        if (!joints.Contains(j)) joints.Add(j);
        jointsDirty = true;
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (disposed) return;
        joints.Remove(j);
        DropConstraints(j);
        jointsDirty = true;
    }

    // ---------------- binding colliders to bodies ----------------

    void Bind(Collider c)
    {
        // The nearest simulated rigid body on this object or above carries the collider's shapes.
        Rigidbody? host = null;
        for (var t = c.transform; t != null && host == null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<Rigidbody>();
            if (r != null && r.registered && r.body != null) host = r;
        }
        c.host = host;
        c.attached = host;
        if (host != null)
        {
            host.carried.Add(c);
            c.body = host.body;
            c.ownsBody = false;
            MassChanged(host);
            c.syncedVersion = c.transform.Version;
        }
        else
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            b.Friction = 0.6f;
            b.Restitution = 0f;
            c.body = b;
            c.ownsBody = true;
            AddFixed(c);
            c.syncedVersion = int.MinValue;
            TeleportStatic(c);
        }
        BuildShapes(c);
        // A scenery body never moves: it starts asleep instead of falling asleep with hundreds of others a
        // second into the level (the engine's sleep check then grows its working stack in the fight).
        if (host == null) c.body!.SetActivationState(false);
    }

    /// <summary>Pose of a collider relative to the body that carries it (identity on the body's own object).</summary>
    static (Vector3 pos, Quaternion rot) Relative(Collider c)
    {
        if (c.host == null || ReferenceEquals(c.host.gameObject, c.gameObject)) return (Vector3.Zero, Quaternion.Identity);
        var inv = Quaternion.Inverse(c.host.tf.rotation);
        return (Vector3.Transform(c.tf.position - c.host.tf.position, inv), Quaternion.Normalize(inv * c.tf.rotation));
    }

    static bool SamePose((Vector3 pos, Quaternion rot) a, (Vector3 pos, Quaternion rot) b) =>
        Vector3.DistanceSquared(a.pos, b.pos) < 1e-10f && MathF.Abs(Quaternion.Dot(a.rot, b.rot)) > 1f - 1e-7f;

    void BuildShapes(Collider c)
    {
        var b = c.body!;
        var parked = c.host is { parked: true };
        foreach (var s in c.shapes) { if (!parked) b.RemoveShape(s, MassInertiaUpdateMode.Preserve); owners.Remove(s); }
        c.shapes.Clear();
        c.scaleCheckedAt = Transform.BodyScaleVersion;
        var scale = c.transform.lossyScale;
        c.builtKey = c.Key(scale);
        try { c.BuildShapes(scale, c.shapes); }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on \"{c.name}\": shape could not be built");
            c.shapes.Clear();
        }
        if (c.host != null && c.shapes.Any(s => s is TriangleShape))
        {
            Log.Warning($"MeshCollider on \"{c.name}\" is not convex and cannot move with a rigid body; it is ignored there");
            c.shapes.Clear();
        }
        c.relative = Relative(c);
        if (!SamePose(c.relative, (Vector3.Zero, Quaternion.Identity)))
        {
            // A collider below its body's object: its shapes sit where it sits relative to that body.
            var m = JMatrix.CreateFromQuaternion(J(c.relative.rot));
            for (var i = 0; i < c.shapes.Count; i++) c.shapes[i] = new PaddedTransformedShape(c.shapes[i], c.relative.pos, m);
        }
        // A parked body keeps its shapes apart unless this collider cannot be held apart: then its group goes back into the tree.
        c.holdable = c.shapes.TrueForAll(s => s is IPaddedShape);
        if (parked && !Holdable(c)) { UnparkGroup(c.host!.group!); parked = false; }
        foreach (var s in c.shapes) { if (!parked) b.AddShape(s, MassInertiaUpdateMode.Preserve); owners[s] = c; }
        if (c.host != null)
        {
            MeasureReach(c.host);
            if (parked) Placed(c.host);
            MassChanged(c.host);
        }
    }

    void Unbind(Collider c)
    {
        var b = c.body;
        if (b != null)
        {
            var parked = c.host is { parked: true };
            foreach (var s in c.shapes) { owners.Remove(s); if (!c.ownsBody && !parked) b.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
            if (c.ownsBody) { world.Remove(b); fixedColliders.Remove(c); }
            else if (c.host != null) MassChanged(c.host);
        }
        c.shapes.Clear();
        if (c.host != null)
        {
            c.host.carried.Remove(c);
            MeasureReach(c.host);
        }
        c.body = null;
        c.host = null;
        c.attached = null;
        c.ownsBody = false;
    }

    // ---------------- keeping bodies in line with the scene ----------------

    /// <summary>Brings every engine body to its transform's pose and rebuilds shapes whose fields were edited.</summary>
    public void SyncTransforms() => Sync(full: false, keys: true);

    /// <summary>The sync before a query: cheap when nothing moved; edited shapes are noticed at the first query of a frame.</summary>
    internal void SyncForQuery() => Sync(full: false);

    static void Unref(Transform t) => t.physicsRefs = Math.Max(0, t.physicsRefs - 1);

    // The body-transform change count at the last sync: queries between moves of bodies skip the walk over all bodies.
    int syncedBodyVersion = int.MinValue;
    bool structureChanged = true;
    // Collider fields (size, radius, centre) are plain fields with no change signal; the first query of a
    // frame compares every collider's shape key, so an edit is seen without waiting for the next step.
    int keysCheckedFrame = int.MinValue;

    void Sync(bool full, bool keys = false)
    {
        if (disposed) return;
        var checkKeys = full || keys || keysCheckedFrame != Time.frameCount;
        if (!full && !checkKeys && !structureChanged && unbound.Count == 0 && !jointsDirty && syncedBodyVersion == Transform.BodyVersion) return;
        keysCheckedFrame = Time.frameCount;
        structureChanged = false;
        BindPending();
        if (full)
        {
            triggers.Clear();
            dynamicBodies.Clear();
        }
        // One pass per body: it is placed, then the colliders it carries are checked while its transform is
        // still at hand (a crowd's bones do not fit the caches twice over). A collider that passes is only marked
        // synced; the first one found to need new shapes hands over to the pass over all colliders, which
        // rebuilds them in the order of the collider list, as before (those already checked pass untouched).
        var rebuild = false;
        var count = rigidbodies.Count;
        for (var n = 0; n < count; n++)
        {
            // A crowd's bodies, transforms and colliders are scattered over the heap and mostly out of the
            // caches: the pass asks for the memory of the bodies a few places ahead, in stages (each stage reads
            // only references the stage before brought in), so that it arrives while this one is worked on.
            if (n + AheadBody < count) Prefetch.Object(rigidbodies[n + AheadBody], BodyLines);
            if (n + AheadParts < count) PrefetchParts(rigidbodies[n + AheadParts]);
            if (n + AheadDeep < count) PrefetchDeep(rigidbodies[n + AheadDeep]);
            if (n + AheadCollider < count) PrefetchCollider(rigidbodies[n + AheadCollider]);
            var rb = rigidbodies[n];
            if (full)
            {
                if (FieldsEdited(rb)) ApplyFields(rb);
                if (!rb.appliedKinematic) dynamicBodies.Add(rb);
            }
            if (rb.syncedVersion != rb.tf.Version) Teleport(rb);
            if (rebuild) continue;
            var carried = rb.carried;
            for (var i = 0; i < carried.Count; i++)
                if (!KeepsShapes(carried[i], full, checkKeys)) { rebuild = true; break; }
        }
        if (rebuild)
        {
            if (full) triggers.Clear();
            foreach (var c in colliders) SyncCollider(c, full, checkKeys);
        }
        else
        {
            foreach (var c in fixedColliders) SyncCollider(c, full, checkKeys);
            if (full) SortTriggers();
        }
        UpdateGroups(full);
        ApplyPendingMass();
        if (jointsDirty) BuildJoints();
        syncedBodyVersion = Transform.BodyVersion;
    }

    // How many bodies ahead the sync asks for a body's own memory, then its transform, collider list and engine
    // body, then its parent transform, collider slot and engine data, then its first collider.
    const int AheadBody = 16, AheadParts = 12, AheadDeep = 8, AheadCollider = 4;
    // Cache lines asked for: about the size of each object, whose hot fields are spread over it.
    const int BodyLines = 4, TransformLines = 5, ColliderLines = 4, EngineBodyLines = 2;

    static void PrefetchParts(Rigidbody rb)
    {
        Prefetch.Object(rb.tf, TransformLines);
        Prefetch.Object(rb.carried, 1);
        // A parked body's placement does not reach its engine body.
        if (!rb.parked) Prefetch.Object(rb.body, EngineBodyLines);
    }

    static void PrefetchDeep(Rigidbody rb)
    {
        Prefetch.Object(rb.tf.parent, TransformLines);
        var carried = CollectionsMarshal.AsSpan(rb.carried);
        if (carried.Length > 0) Prefetch.At(ref carried[0]);
        if (!rb.parked && rb.body is { } b) Prefetch.At(ref b.Data);
    }

    static void PrefetchCollider(Rigidbody rb)
    {
        var carried = rb.carried;
        if (carried.Count > 0) Prefetch.Object(carried[0], ColliderLines);
    }

    // Colliders with a fixed body of their own (the map, props), in the order of the collider list.
    readonly List<Collider> fixedColliders = new();
    int colliderOrder;
    // What the step's sync found: the triggers (in the order of the collider list) and the simulated bodies (in the order of the body list).
    readonly List<Collider> triggers = new();
    readonly List<Rigidbody> dynamicBodies = new();

    /// <summary>
    /// Checks a collider carried by a body: true when its shapes still fit its fields, scale and place on the
    /// body (it is then marked synced); false, with nothing changed, when they must be rebuilt.
    /// </summary>
    bool KeepsShapes(Collider c, bool full, bool checkKeys)
    {
        var t = c.tf;
        var version = t.Version;
        var moved = c.syncedVersion != version;
        if ((full || moved || checkKeys) && !ShapesFit(c, moved)) return false;
        if (moved) c.syncedVersion = version;
        if (full) NoteForStep(c);
        return true;
    }

    /// <summary>Brings one collider in line with its fields and transform, rebuilding its shapes if they no longer fit.</summary>
    void SyncCollider(Collider c, bool full, bool checkKeys)
    {
        var moved = c.syncedVersion != c.tf.Version;
        if ((full || moved || checkKeys) && !ShapesFit(c, moved)) BuildShapes(c);
        if (c.ownsBody && moved) TeleportStatic(c);
        else if (moved) c.syncedVersion = c.tf.Version;
        if (full) NoteForStep(c);
    }

    /// <summary>Whether a collider's shapes were built for its scale and, on a body, for its place on that body.</summary>
    static bool ShapesFit(Collider c, bool moved)
    {
        // An unmoved transform (its version counts its parents' changes too) keeps the scale it was built at, and
        // so does a moved one while no scale write or change of parent reached a collider anywhere.
        var clock = Transform.BodyScaleVersion;
        if (!moved || c.scaleCheckedAt == clock)
        {
            if (!c.BuiltFor(c.builtKey.Scale)) return false;
        }
        else
        {
            if (!c.BuiltFor(c.tf.lossyScale)) return false;
            c.scaleCheckedAt = clock;
        }
        // A collider on its body's own object sits at the body's origin however the two move.
        return !moved || c.host == null || ReferenceEquals(c.tf, c.host.tf) || SamePose(c.relative, Relative(c));
    }

    void NoteForStep(Collider c)
    {
        // A trigger (or a mesh) on a bone keeps its group in the tree: triggers are found by their shapes there.
        if (c.host is { group: { } g } && !Holdable(c)) g.BlockedStep = groupStep + 1;
        if (c.isTrigger && c.body != null) triggers.Add(c);
    }

    /// <summary>Puts the triggers found body by body into the order of the collider list (they are few, and mostly in order).</summary>
    void SortTriggers()
    {
        for (var i = 1; i < triggers.Count; i++)
        {
            var c = triggers[i];
            var j = i - 1;
            for (; j >= 0 && triggers[j].order > c.order; j--) triggers[j + 1] = triggers[j];
            triggers[j + 1] = c;
        }
    }

    void AddFixed(Collider c)
    {
        var lo = 0;
        var hi = fixedColliders.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (fixedColliders[mid].order < c.order) lo = mid + 1; else hi = mid;
        }
        fixedColliders.Insert(lo, c);
    }

    readonly List<Collider> binding = new();

    /// <summary>Gives colliders that came alive since the last sync their shapes.</summary>
    void BindPending()
    {
        if (unbound.Count == 0) return;
        binding.AddRange(unbound);
        unbound.Clear();
        foreach (var c in binding) if (c.registered && c.body == null) Bind(c);
        binding.Clear();
    }

    /// <summary>
    /// Syncs one rigid body with its fields and transform (called before the body is pushed or read). Colliders
    /// that came alive meanwhile (the body's own, when it was just switched on) get their shapes; the rest of the
    /// world waits for the step or the next query, so a shot that sets a bullet going costs no walk over everything.
    /// </summary>
    internal void SyncBody(Rigidbody rb)
    {
        if (!rb.registered || rb.body == null || disposed) return;
        if (unbound.Count > 0)
        {
            BindPending();
            if (jointsDirty) BuildJoints();
        }
        ApplyFields(rb);
        if (rb.syncedVersion != rb.tf.Version) Teleport(rb);
        if (rb.massDirty) ApplyMass(rb);
    }

    /// <summary>Whether a public field of the body differs from what the engine body was last given.</summary>
    static bool FieldsEdited(Rigidbody rb) =>
        rb.appliedKinematic != rb.isKinematic || rb.appliedGravity != rb.useGravity || rb.appliedMass != rb.mass
        || rb.appliedConstraints != rb.constraints || rb.appliedCcd != (rb.collisionDetectionMode != CollisionDetectionMode.Discrete);

    // Bodies whose mass or shapes changed since the last sync: the sync walks these, not every body.
    readonly List<Rigidbody> massPending = new();

    void MassChanged(Rigidbody rb)
    {
        rb.massDirty = true;
        massPending.Add(rb);
    }

    void ApplyPendingMass()
    {
        if (massPending.Count == 0) return;
        // A body named twice, or removed or already given its mass meanwhile, is passed over.
        for (var i = 0; i < massPending.Count; i++)
        {
            var rb = massPending[i];
            if (rb.massDirty && rb.registered && rb.body != null) ApplyMass(rb);
        }
        massPending.Clear();
    }

    void ApplyFields(Rigidbody rb)
    {
        var b = rb.body!;
        if (rb.appliedKinematic != rb.isKinematic)
        {
            // A bone going to the simulation takes its whole group back into the tree first: its neighbours are now near something simulated.
            if (!rb.isKinematic && rb.group is { } g)
            {
                if (g.Parked) UnparkGroup(g);
                g.NearStep = groupStep;
                LeaveGroup(rb);
            }
            rb.appliedKinematic = rb.isKinematic;
            // The simulation may have moved it while it was dynamic: its next placement is not a repeat.
            rb.placed = false;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            // A body that is simulated now has pairs the tree's filter kept out while it was not: find them.
            else foreach (var shape in b.Shapes) world.DynamicTree.Update(shape);
            b.SetActivationState(true);
            MassChanged(rb);
            if (TouchesJoints(rb)) jointsDirty = true;
            if (rb.isKinematic) JoinGroup(rb);
        }
        if (rb.appliedGravity != rb.useGravity)
        {
            rb.appliedGravity = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
        if (rb.appliedMass != rb.mass) MassChanged(rb);
        var ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (rb.appliedCcd != ccd) { rb.appliedCcd = ccd; b.EnableCcd = ccd; }
        if (rb.appliedConstraints != rb.constraints)
        {
            rb.appliedConstraints = rb.constraints;
            var axes = MotionAxes.All;
            var k = rb.constraints;
            if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            b.AllowedMotion = axes;
        }
    }

    void ApplyMass(Rigidbody rb)
    {
        // A parked body's engine body has no shapes to take an inertia from; it gets its mass when it comes back.
        if (rb.parked)
        {
            if (rb.mass > 1e-6f && float.IsFinite(rb.mass)) rb.appliedMass = rb.mass;
            return;
        }
        rb.massDirty = false;
        var m = rb.mass;
        if (!(m > 1e-6f) || !float.IsFinite(m))
        {
            if (rb.appliedMass != m) Log.Warning($"Rigidbody on \"{rb.name}\": mass {m} is not a positive number; 1 is used");
            rb.appliedMass = m;
            m = 1f;
        }
        else rb.appliedMass = m;
        try { rb.body!.SetMassInertia(m); }
        catch (Exception e)
        {
            Log.Warning($"Rigidbody on \"{rb.name}\": inertia from its shapes failed ({e.Message}); a unit inertia is used");
            var inertia = JSymmetricMatrix.CreateScale(m, m, m);
            rb.body!.SetMassInertia(in inertia, m);
        }
    }

    void Teleport(Rigidbody rb)
    {
        // The motion type the body has is the one last handed over (ApplyFields runs before every placement).
        rb.syncedVersion = rb.appliedKinematic ? PlaceKinematic(rb) : PlaceAt(rb.body!, rb.tf);
    }

    /// <summary>How far an animated bone may move before its shapes are moved in the engine's tree.</summary>
    const float KinematicMargin = 0.15f;

    /// <summary>
    /// How many more steps of its last move a bone's box reaches ahead when it is put back into the tree: a
    /// walking soldier's bones would otherwise leave their margin every other step. With 0.15 m and 24 steps a
    /// crowd of 200 soldiers re-inserts about 45 % fewer bones than with 0.1 m and 8 steps, and each
    /// re-insertion (a walk of the tree out and back in) costs more than the wider boxes cost the queries.
    /// </summary>
    const float KinematicLeadSteps = 24f;

    /// <summary>
    /// Puts a kinematic body (an animated bone) at its transform's pose. Its shapes' boxes are refitted in place;
    /// only a shape that leaves the margin the tree keeps around it is moved in the tree, and put back with a
    /// new margin. The engine's own placement moves every shape in the tree with no margin, which for bones
    /// posed every step costs more than the step.
    /// </summary>
    int PlaceKinematic(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.tf;
        var version = t.Version;
        var pos = t.position;
        var rot = t.rotation;
        // A bone whose parent moved it back to where it was (or a pose written again unchanged) keeps its place.
        if (rb.placed && pos == rb.placedPosition && rot == rb.placedRotation && (rb.parked || b.IsActive)) return version;
        var step = rb.placed ? pos - rb.placedPosition : Vector3.Zero;
        rb.placed = true;
        rb.placedPosition = pos;
        rb.placedRotation = rot;
        if (rb.parked)
        {
            // The body sleeps with no shapes in the engine: with nothing to touch, the step has nothing to do
            // for it. Its engine body is given the pose only when something reads it (see PoseEngineBody).
            rb.engineBodyBehind = true;
            if (rb.poseEagerly) PoseEngineBody(rb);
            Placed(rb);
            return version;
        }
        ref var data = ref b.Data;
        data.Orientation = Settled(rot);
        data.Position = pos;
        var tree = world.DynamicTree;
        var shapes = b.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(0f);
            var box = shape.WorldBoundingBox;
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node >= 0 && tree.Nodes[node].ExpandedBox.Contains(in box)) continue;
            if (shape is IPaddedShape padded)
            {
                padded.Pad = KinematicMargin;
                padded.Lead = step * KinematicLeadSteps;
                try { tree.Update(shape); }
                finally { padded.Pad = 0f; padded.Lead = JVector.Zero; }
                ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(0f);
            }
            else tree.Update(shape);
        }
        if (!b.IsActive) b.SetActivationState(true);
        // A group in the tree still keeps its box, by which simulated bodies are found near it.
        if (rb.group != null) GrowGroup(rb);
        return version;
    }

    /// <summary>
    /// Gives a parked body's engine body its last placement, if it does not hold it yet. A crowd's parked bones are
    /// placed every step but read only where a query, a trigger or a joint reaches them, or when they go back into
    /// the engine: writing the engine's copy of the pose at each placement cost about as much as the placement
    /// (the engine's body data are one more object a bone touches).
    /// </summary>
    internal static void PoseEngineBody(Rigidbody rb)
    {
        if (!rb.engineBodyBehind) return;
        rb.engineBodyBehind = false;
        ref var data = ref rb.body!.Data;
        data.Orientation = Settled(rb.placedRotation);
        data.Position = rb.placedPosition;
    }

    /// <summary>
    /// A bone's orientation as the engine keeps it: renormalised until renormalising changes nothing, so the
    /// step's renormalisation of an awake kinematic body leaves it as placed, and a bone is tested at the same
    /// orientation whether it is awake, asleep or held apart from the engine (see the body groups).
    /// </summary>
    internal static JQuaternion Settled(Quaternion rot)
    {
        var q = J(rot);
        for (var i = 0; i < 4; i++)
        {
            var n = JQuaternion.Normalize(q);
            if (n.X == q.X && n.Y == q.Y && n.Z == q.Z && n.W == q.W) break;
            q = n;
        }
        return q;
    }

    void TeleportStatic(Collider c) => c.syncedVersion = PlaceAt(c.body!, c.tf);

    /// <summary>
    /// Puts an engine body at a transform's pose in one move (the engine refits the body's bounds once, not
    /// once for the position and again for the orientation); returns the transform version it now matches.
    /// </summary>
    static int PlaceAt(JBody b, Transform t)
    {
        b.Data.Orientation = J(t.rotation);
        b.Position = t.position;
        return t.Version;
    }

    // ---------------- the step ----------------

    /// <summary>
    /// Lets the engine spread a step over threads. Off by default: a single thread gives the same result
    /// for the same input every run, which replays and tests rely on.
    /// </summary>
    public bool MultiThreaded { get; set; }

    public override void FixedStep(float dt)
    {
        if (disposed) return;
        Sync(full: true);
        foreach (var rb in dynamicBodies)
        {
            var b = rb.body!;
            if (!b.IsActive) continue;
            if (rb.drag > 0f) b.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) b.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
        BeginContacts();
        world.Step(dt, MultiThreaded);
        WriteBack();
        EndContacts();
        FindTriggers();
    }

    void WriteBack()
    {
        writeBack.Clear();
        // A request to sleep or wake holds until the engine body is seen asleep or awake after a step.
        var kept = 0;
        for (var i = 0; i < requests.Count; i++)
        {
            var rb = requests[i];
            if (rb.registered && rb.body is { } b)
            {
                if (rb.sleepRequested && !b.IsActive) rb.sleepRequested = false;
                if (rb.wakeRequested && b.IsActive) rb.wakeRequested = false;
            }
            if (rb.sleepRequested || rb.wakeRequested) requests[kept++] = rb;
            else rb.requestListed = false;
        }
        requests.RemoveRange(kept, requests.Count - kept);
        // The step's sync listed the simulated bodies; nothing since changed what is simulated.
        foreach (var rb in dynamicBodies)
            if (rb.body!.IsActive) writeBack.Add(rb);
        if (writeBack.Count == 0) return;
        if (writeBack.Count > 1) writeBack.Sort((x, y) => Depth(x.tf).CompareTo(Depth(y.tf)));
        foreach (var rb in writeBack)
        {
            var b = rb.body!;
            rb.tf.SetPositionAndRotation(b.Position, N(b.Orientation));
        }
        foreach (var rb in writeBack) rb.syncedVersion = rb.tf.Version;
    }

    readonly List<Rigidbody> requests = new();

    /// <summary>Notes a body that was asked to sleep or wake, so that the step can tell when the request is met.</summary>
    internal void Requested(Rigidbody rb)
    {
        if (rb.requestListed) return;
        rb.requestListed = true;
        requests.Add(rb);
    }

    static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    public override void OnObjectDestroyed(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is Collider col) RemoveCollider(col);
            else if (c is Rigidbody rb) RemoveRigidbody(rb);
            else if (c is CharacterJoint j) RemoveJoint(j);
        }
    }

    bool disposed;

    /// <summary>
    /// Frees the engine world (its bodies live in unmanaged memory) with the runtime. Components still holding
    /// bodies let go of them first, so nothing reads freed memory; afterwards the world takes nothing new and
    /// queries find nothing.
    /// </summary>
    public override void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in rigidbodies) { rb.body = null; rb.registered = false; rb.carried.Clear(); Unref(rb.tf); }
        foreach (var c in colliders) { c.body = null; c.host = null; c.attached = null; c.shapes.Clear(); c.registered = false; Unref(c.tf); }
        foreach (var j in joints) { j.constraints.Clear(); j.builtA = null; j.builtB = null; }
        joints.Clear();
        ForgetEagerPoses();
        foreach (var rb in rigidbodies) { rb.group = null; rb.parked = false; }
        rigidbodies.Clear();
        massPending.Clear();
        groups.Clear();
        groupsByHead.Clear();
        dynamicBodies.Clear();
        triggers.Clear();
        fixedColliders.Clear();
        foreach (var rb in requests) rb.requestListed = false;
        requests.Clear();
        colliders.Clear();
        unbound.Clear();
        owners.Clear();
        world.Dispose();
    }

    // ---------------- conversions ----------------

    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion N(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}


