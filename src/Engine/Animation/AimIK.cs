using System.Numerics;

namespace RailStrike.Engine;

/// <summary>One bone of an aim chain and how much of the turn it takes.</summary>
public sealed class AimIKBone
{
    public Transform? transform;
    public float weight = 1f;
}

/// <summary>
/// Turns a chain of bones (spine to arm) so that an aim transform (a gun's muzzle) points at a target.
/// It runs in LateUpdate, after the animator has posed the body for the frame, and spreads the turn over
/// the chain by the bones' weights; <see cref="weight"/> scales all of it. Bones it turned are put back at
/// its next pass when nothing else posed them in between, so the turn never piles up.
/// </summary>
public sealed class AimIK : Behaviour
{
    public List<AimIKBone> bones = new();
    /// <summary>The point aimed at follows this transform when set; otherwise <see cref="targetPosition"/>.</summary>
    public Transform? target;
    public Vector3 targetPosition;
    /// <summary>Whose forward axis should point at the target; the last bone of the chain when not set.</summary>
    public Transform? aimTransform;
    public float weight = 1f;
    /// <summary>Passes over the chain; more converge better when the aim transform is far from the bones.</summary>
    public int iterations = 2;

    Quaternion[] saved = [], written = [];

    /// <summary>Builds a chain over the named bones of a rig with equal weights (missing names are skipped).</summary>
    public void SetChain(PoseRig rig, params string[] boneNames)
    {
        bones.Clear();
        foreach (var n in boneNames)
        {
            var t = rig.Bone(n);
            if (t != null) bones.Add(new AimIKBone { transform = t, weight = 1f });
        }
    }

    public void SetTarget(Transform? t) => target = t;
    public void SetTarget(Vector3 point) { target = null; targetPosition = point; }
    public void SetAimTransform(Transform? t) => aimTransform = t;
    public void Activate() => enabled = true;
    public void Deactivate() => enabled = false;

    public Vector3 TargetPoint => target != null ? target.position : targetPosition;

    protected override void OnDisable() => Restore();

    protected override void LateUpdate() => Solve();

    internal override void PrefetchFrameData()
    {
        base.PrefetchFrameData();
        Prefetch.Object(bones, 1);
        Prefetch.Object(saved, 1);
        Prefetch.Object(written, 1);
        chain.PrefetchFrameData();
    }

    /// <summary>Applies the aim once (LateUpdate does this each frame).</summary>
    public void Solve()
    {
        if (saved.Length != bones.Count) { saved = new Quaternion[bones.Count]; written = new Quaternion[bones.Count]; }
        else Restore();
        for (var i = 0; i < bones.Count; i++)
            if (bones[i].transform is { } t) saved[i] = t.localRotation;
        var w = Mathf.Clamp01(weight);
        if (w <= 0f || bones.Count == 0) { MarkWritten(); return; }
        var aim = aimTransform ?? bones[^1].transform;
        if (aim == null) { MarkWritten(); return; }
        var goal = TargetPoint;
        var passes = Math.Max(1, iterations);
        if (SolveOnPaths && chain.Prepare(bones, aim))
        {
            SolveOnPath(goal, w, passes);
            MarkWritten();
            return;
        }
        for (var pass = 0; pass < passes; pass++)
        {
            var remaining = 0f;
            foreach (var b in bones) remaining += MathF.Max(0f, b.weight);
            for (var i = 0; i < bones.Count && remaining > 0f; i++)
            {
                var bone = bones[i].transform;
                var bw = MathF.Max(0f, bones[i].weight);
                var share = bw / remaining;
                remaining -= bw;
                if (bone == null || bw <= 0f) continue;
                var from = aim.forward;
                var to = goal - aim.position;
                if (to.LengthSquared() < 1e-8f || from.LengthSquared() < 1e-8f) continue;
                // Each bone takes its share of the turn still missing, so the chain's last bone completes it.
                var turn = Quat.Slerp(Quaternion.Identity, Quat.FromToRotation(from, Vector3.Normalize(to)), share * w);
                bone.rotation = Quaternion.Normalize(turn * bone.rotation);
            }
        }
        MarkWritten();
    }

    /// <summary>
    /// The same turns as the general solve, worked out on a copy of the path from the chain's top bone down to the
    /// aim transform: each world rotation and matrix comes from the same operations, in the same order, as the
    /// transforms would make them, and each bone is written once at the end instead of once per pass.
    /// </summary>
    void SolveOnPath(Vector3 goal, float w, int passes)
    {
        chain.Begin();
        for (var pass = 0; pass < passes; pass++)
        {
            var remaining = 0f;
            foreach (var b in bones) remaining += MathF.Max(0f, b.weight);
            for (var i = 0; i < bones.Count && remaining > 0f; i++)
            {
                var bw = MathF.Max(0f, bones[i].weight);
                var share = bw / remaining;
                remaining -= bw;
                if (bones[i].transform == null || bw <= 0f) continue;
                var node = chain.boneNode[i];
                var from = chain.AimForward();
                var to = goal - chain.AimPosition();
                if (to.LengthSquared() < 1e-8f || from.LengthSquared() < 1e-8f) continue;
                var turn = Quat.Slerp(Quaternion.Identity, Quat.FromToRotation(from, Vector3.Normalize(to)), share * w);
                chain.SetWorldRotation(node, Quaternion.Normalize(turn * chain.WorldRotation(node)));
            }
        }
        chain.WriteBack();
    }

    readonly AimPath chain = new();

    /// <summary>Off only in tests, which compare both solves.</summary>
    internal static bool SolveOnPaths = true;

    void MarkWritten()
    {
        for (var i = 0; i < bones.Count; i++)
            if (bones[i].transform is { } t) written[i] = t.localRotation;
    }

    void Restore()
    {
        if (written.Length != bones.Count) return;
        for (var i = 0; i < bones.Count; i++)
        {
            var t = bones[i].transform;
            if (t == null || t.destroyed) continue;
            // Only undo our own turn: an animator that posed the bone since has already replaced it.
            if (t.localRotation == written[i]) t.localRotation = saved[i];
        }
    }
}

/// <summary>
/// The transforms from an aim chain's top bone down to its aim transform, with their local poses copied and
/// their world rotations and matrices made on demand exactly as <see cref="Transform"/> makes them.
/// </summary>
internal sealed class AimPath
{
    Transform[] nodes = [];
    // The copies a solve works on (local poses, world rotations and matrices, which nodes it turned) live only from
    // Begin to WriteBack, so one set of buffers serves every chain: it stays in the cache while a crowd is solved,
    // where buffers of each soldier's own would be fetched and written back for every soldier each frame.
    Vector3[] pos = [], scl = [];
    Quaternion[] rot = [], worldRot = [];
    Matrix4x4[] world = [], local = [];
    bool[] written = [];
    [ThreadStatic] static Buffers? shared;
    public int[] boneNode = [];
    int count;
    // Nodes from here down have stale world values.
    int staleFrom;
    Quaternion anchorRot;
    Matrix4x4 anchorWorld;
    Transform? builtFor;
    int builtParenting = int.MinValue;
    List<AimIKBone>? builtBones;
    readonly List<(Transform? transform, float weight)> builtBoneTransforms = new();

    /// <summary>Asks for the path's buffers and transforms, which a solve reads (see <see cref="Prefetch"/>).</summary>
    public void PrefetchFrameData()
    {
        Prefetch.Object(this, 2);
        Prefetch.Object(nodes, 1);
        Prefetch.Object(boneNode, 1);
        Prefetch.Object(builtBoneTransforms, 1);
        var ns = nodes;
        for (var j = 0; j < count && j < ns.Length; j++) Prefetch.Object(ns[j], 4);
    }

    /// <summary>Finds the path; false when a bone with a share is not above the aim transform or the top bone has no parent.</summary>
    public bool Prepare(List<AimIKBone> bones, Transform aim)
    {
        if (ReferenceEquals(builtFor, aim) && builtParenting == Transform.ParentingVersion && SameBones(bones)) return count > 0;
        builtFor = aim;
        builtParenting = Transform.ParentingVersion;
        builtBones = bones;
        builtBoneTransforms.Clear();
        foreach (var b in bones) builtBoneTransforms.Add((b.transform, b.weight));
        count = 0;
        // The path runs from the highest bone with a share down to the aim.
        var top = -1;
        if (boneNode.Length != bones.Count) boneNode = new int[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            boneNode[i] = -1;
            var bt = bones[i].transform;
            if (bt == null || bones[i].weight <= 0f) continue;
            var d = DepthAbove(aim, bt);
            if (d < 0) return false;
            top = Math.Max(top, d);
        }
        if (top < 0) return false;
        var n = top + 1;
        if (nodes.Length < n) nodes = new Transform[n];
        var at = aim;
        for (var j = n - 1; j >= 0; j--) { nodes[j] = at; at = at.parent!; }
        if (nodes[0].parent == null) return false;
        for (var i = 0; i < bones.Count; i++)
            if (bones[i].transform is { } bt && bones[i].weight > 0f) boneNode[i] = n - 1 - DepthAbove(aim, bt);
        count = n;
        return true;
    }

    bool SameBones(List<AimIKBone> bones)
    {
        if (!ReferenceEquals(bones, builtBones) || bones.Count != builtBoneTransforms.Count) return false;
        for (var i = 0; i < bones.Count; i++)
            if (!ReferenceEquals(bones[i].transform, builtBoneTransforms[i].transform) || bones[i].weight != builtBoneTransforms[i].weight) return false;
        return true;
    }

    /// <summary>How many steps above <paramref name="aim"/> <paramref name="bone"/> sits (0: the aim itself); -1 when not above it.</summary>
    static int DepthAbove(Transform aim, Transform bone)
    {
        var d = 0;
        for (var t = aim; t != null; t = t.parent, d++)
            if (ReferenceEquals(t, bone)) return d;
        return -1;
    }

    sealed class Buffers
    {
        public readonly Vector3[] pos, scl;
        public readonly Quaternion[] rot, worldRot;
        // The local matrices: made once per node and again only for a node turned, as the nodes below keep theirs.
        public readonly Matrix4x4[] world, local;
        public readonly bool[] written;

        public Buffers(int n)
        {
            pos = new Vector3[n]; scl = new Vector3[n]; rot = new Quaternion[n]; worldRot = new Quaternion[n];
            world = new Matrix4x4[n]; local = new Matrix4x4[n]; written = new bool[n];
        }
    }

    /// <summary>Copies the path's current poses and the world pose of the transform above it.</summary>
    public void Begin()
    {
        var anchor = nodes[0].parent!;
        anchorRot = anchor.rotation;
        anchorWorld = anchor.localToWorldMatrix;
        var b = shared;
        if (b == null || b.pos.Length < count) shared = b = new Buffers(Math.Max(count, 16));
        pos = b.pos; scl = b.scl; rot = b.rot; worldRot = b.worldRot; world = b.world; local = b.local; written = b.written;
        for (var j = 0; j < count; j++)
        {
            var t = nodes[j];
            pos[j] = t.localPosition;
            rot[j] = t.localRotation;
            scl[j] = t.localScale;
            written[j] = false;
            if (j < count - 1) local[j] = Transform.LocalMatrix(pos[j], rot[j], scl[j]);
        }
        staleFrom = 0;
    }

    /// <summary>Brings the stale nodes' world rotations up to date, and their world matrices but the aim's own
    /// (its position comes from its parent's matrix, its forward from its rotation).</summary>
    void Update()
    {
        for (var j = staleFrom; j < count; j++)
        {
            var parentRot = j == 0 ? anchorRot : worldRot[j - 1];
            worldRot[j] = Quaternion.Normalize(parentRot * rot[j]);
            if (j < count - 1) world[j] = local[j] * (j == 0 ? anchorWorld : world[j - 1]);
        }
        staleFrom = count;
    }

    public Quaternion WorldRotation(int node)
    {
        if (staleFrom <= node) Update();
        return worldRot[node];
    }

    /// <summary>As <see cref="Transform.rotation"/>'s setter: the local turn that gives this world turn, normalised.</summary>
    public void SetWorldRotation(int node, Quaternion value)
    {
        var parentRot = node == 0 ? anchorRot : WorldRotation(node - 1);
        rot[node] = Quaternion.Normalize(Quaternion.Inverse(parentRot) * value);
        if (node < count - 1) local[node] = Transform.LocalMatrix(pos[node], rot[node], scl[node]);
        written[node] = true;
        if (node < staleFrom) staleFrom = node;
    }

    public Vector3 AimForward() => Vector3.Transform(Vec3.Forward, WorldRotation(count - 1));

    public Vector3 AimPosition()
    {
        if (count == 1) return Vector3.Transform(pos[0], anchorWorld);
        if (staleFrom <= count - 2) Update();
        return Vector3.Transform(pos[count - 1], world[count - 2]);
    }

    /// <summary>Writes the turned bones' local rotations, each once, as they were worked out: one batch of writes.</summary>
    public void WriteBack()
    {
        long batch = 0;
        var bodies = false;
        for (var j = 0; j < count; j++)
        {
            if (!written[j]) continue;
            if (batch == 0) batch = Transform.BeginBatch();
            bodies |= nodes[j].SetLocalRotationInBatch(rot[j], batch);
        }
        if (batch != 0) Transform.EndBatch(bodies);
    }
}
