using System.Numerics;

namespace RailStrike.Engine;

/// <summary>One bone of a rig: its transform and the local pose it rests in.</summary>
public sealed class PoseBone
{
    public string name = "";
    public Transform? transform;
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;
}

/// <summary>
/// The bones an <see cref="Animator"/> poses on a body built from primitives. Pose clips name bones; the
/// names are a convention (<see cref="HumanoidBones"/>, <see cref="ViewModelBones"/>) so that one clip serves
/// every body built to it. Clip values are offsets from each bone's rest pose (rotation after the rest
/// rotation, position added to the rest position), so bodies of other proportions share clips.
/// Each evaluation writes every bone: rest pose, then the layers' clips; nothing accumulates between frames.
/// </summary>
[DisallowMultiple]
public sealed class PoseRig : Component
{
    /// <summary>The bones; filled at Awake from the descendants that carry a conventional bone name when empty.
    /// Once the rig poses, change them through <see cref="AddBone"/> and <see cref="CaptureRest"/> (or
    /// <see cref="Rebind"/> after editing a record by hand): posing reads a flat copy of them.</summary>
    public List<PoseBone> bones = new();

    // The pose being made: per bone the turn and the offset the layers give it. It lives only from BeginPose to
    // EndPose, so one pair of buffers serves every rig and stays in the cache while a crowd is posed.
    Quaternion[] rot = [];
    Vector3[] off = [];
    [ThreadStatic] static Quaternion[]? sharedRot;
    [ThreadStatic] static Vector3[]? sharedOff;
    // The slots of the bones the pose changes, found before any is written.
    [ThreadStatic] static int[]? sharedChanged;
    Dictionary<string, int>? index;
    // The bones laid out flat for posing (transform, rest pose and the pose last written side by side, no hop
    // through each bone's record): every soldier poses every bone each frame. Made again when a bone is added or
    // re-rested.
    Slot[] slots = [];
    bool bound;
    // A transform posed by two rigs is written by each every time, as the last writer wins.
    bool shared;
    // Bit i: the bone in slot i was written by something else since this rig last wrote it (or never by this rig);
    // slots from 63 up share the last bit. Kept on the rig rather than in the slots, so that a write elsewhere
    // (the aim solve turning the spine each frame) marks one field of the rig, not a slot of its own.
    long disturbed = -1;

    struct Slot
    {
        public Transform? transform;
        public Vector3 restPosition;
        public Quaternion restRotation;
        public Vector3 writtenPosition;
        public Quaternion writtenRotation;
    }

    public int BoneCount => bones.Count;

    /// <summary>The names of the bones in slot order as of the last binding, shared with every rig of the same names.</summary>
    internal BoneLayout Layout { get; private set; } = BoneLayout.Of([]);

    /// <summary>Asks for the buffers a pose reads and writes (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchFrameData()
    {
        Prefetch.Object(this, 2);
        Prefetch.Object(bones, 1);
        Prefetch.Object(slots, 4);
    }

    internal override void InternalAwake()
    {
        if (bones.Count == 0) CollectConventionalBones();
    }

    /// <summary>
    /// Collects the bones and makes the lookup and the pose buffers now, as waking and the first pose would:
    /// for a pooled body while its level loads, so that its first life in battle makes none of them.
    /// </summary>
    public void Prepare()
    {
        if (bones.Count == 0) CollectConventionalBones();
        _ = IndexOf("");
        SizeBuffers();
    }

    /// <summary>Adds every descendant whose name is a conventional bone name, with its current pose as rest.</summary>
    public void CollectConventionalBones()
    {
        foreach (var t in transform.GetComponentsInChildren<Transform>(includeInactive: true))
            if (!ReferenceEquals(t, transform) && (HumanoidBones.All.Contains(t.name) || ViewModelBones.All.Contains(t.name)) && IndexOf(t.name) < 0)
                AddBone(t.name, t);
    }

    /// <summary>Adds or replaces a bone, resting in the transform's current local pose.</summary>
    public void AddBone(string boneName, Transform bone)
    {
        var i = IndexOf(boneName);
        var b = new PoseBone { name = boneName, transform = bone, restPosition = bone.localPosition, restRotation = bone.localRotation };
        if (i >= 0) bones[i] = b;
        else
        {
            bones.Add(b);
            // Kept up to date rather than dropped: collecting a rig adds dozens of bones, each looked up first.
            index?.TryAdd(boneName, bones.Count - 1);
        }
        bound = false;
    }

    /// <summary>Makes the bones' current local poses their rest poses.</summary>
    public void CaptureRest()
    {
        foreach (var b in bones)
            if (b.transform != null) { b.restPosition = b.transform.localPosition; b.restRotation = b.transform.localRotation; }
        bound = false;
    }

    public int IndexOf(string boneName)
    {
        if (index == null || index.Count != bones.Count)
        {
            index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < bones.Count; i++) index.TryAdd(bones[i].name, i);
        }
        return index.TryGetValue(boneName, out var k) ? k : -1;
    }

    /// <summary>The transform of a bone, or null.</summary>
    public Transform? Bone(string boneName)
    {
        var i = IndexOf(boneName);
        return i < 0 ? null : bones[i].transform;
    }

    /// <summary>Makes posing read the bones again after their records were edited by hand.</summary>
    public void Rebind() => bound = false;

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ApplyRest()
    {
        foreach (var b in bones)
            b.transform?.SetLocalPositionAndRotation(b.restPosition, b.restRotation);
    }

    void SizeBuffers()
    {
        var n = bones.Count;
        if (bound && slots.Length == n) return;
        if (slots.Length != n) slots = new Slot[n];
        for (var i = 0; i < n; i++)
        {
            var b = bones[i];
            slots[i] = new Slot { transform = b.transform, restPosition = b.restPosition, restRotation = b.restRotation };
            if (b.transform != null && !b.transform.PosedBy(this, i)) shared = true;
        }
        disturbed = -1;
        // A pooled body binds again each time it comes back: its layout is kept without a new list of names.
        if (!Layout.Holds(bones)) Layout = BoneLayout.Of(bones.Select(b => b.name).ToArray());
        bound = true;
    }

    /// <summary>Whether this rig poses <paramref name="t"/> (as of its last binding).</summary>
    internal bool Poses(Transform t)
    {
        foreach (var s in slots)
            if (ReferenceEquals(s.transform, t)) return true;
        return false;
    }

    /// <summary>Another rig poses one of this rig's bones too.</summary>
    internal void Shared() => shared = true;

    /// <summary>Something other than this rig's pose wrote the bone in <paramref name="slot"/>.</summary>
    internal void Disturbed(int slot) => disturbed |= 1L << Math.Min(slot, 63);

    internal void BeginPose()
    {
        SizeBuffers();
        var n = slots.Length;
        if (sharedRot == null || sharedRot.Length < n)
        {
            sharedRot = new Quaternion[Math.Max(n, 32)];
            sharedOff = new Vector3[sharedRot.Length];
            sharedChanged = new int[sharedRot.Length];
        }
        rot = sharedRot;
        off = sharedOff!;
        Array.Fill(rot, Quaternion.Identity, 0, n);
        Array.Clear(off, 0, n);
    }

    internal Quaternion Current(int bone) => rot[bone];
    internal Vector3 CurrentOffset(int bone) => off[bone];

    internal void Set(int bone, Quaternion r, Vector3 o)
    {
        rot[bone] = r;
        off[bone] = o;
    }

    /// <summary>
    /// Writes the bones' poses as one batch. A bone whose pose is, to the bit, the one this rig wrote last time and
    /// that nothing else wrote since is left as it is: it is not touched, its world values stay cached and the
    /// change clock does not move for it (most bones of a standing soldier hold their rest pose). A frame in which
    /// no bone changed takes no tick at all.
    /// </summary>
    internal void EndPose()
    {
        var ss = slots;
        var marks = shared ? -1L : disturbed;
        disturbed = 0;
        // First every bone's new pose (kept in place of the turn and offset it came from) and which bones it
        // changes. The transforms lie apart on the heap, and in a crowd they have left the caches: each changed
        // bone's is asked for as soon as it is found (see Prefetch), so that it is on its way when it is written,
        // and the unchanged ones (two thirds of a standing soldier's) are not fetched at all.
        var changed = sharedChanged!;
        var count = 0;
        for (var i = 0; i < ss.Length; i++)
        {
            ref var s = ref ss[i];
            var p = s.restPosition + off[i];
            var q = Quaternion.Normalize(s.restRotation * rot[i]);
            if ((marks & (1L << Math.Min(i, 63))) == 0 && Vec3.SameBits(p, s.writtenPosition) && Quat.SameBits(q, s.writtenRotation)) continue;
            Prefetch.Object(s.transform, 3);
            off[i] = p;
            rot[i] = q;
            changed[count++] = i;
        }
        long batch = 0;
        var bodies = false;
        for (var k = 0; k < count; k++)
        {
            var i = changed[k];
            ref var s = ref ss[i];
            var t = s.transform;
            if (t == null || t.destroyed) continue;
            if (batch == 0) batch = Transform.BeginBatch();
            s.writtenPosition = off[i];
            s.writtenRotation = rot[i];
            bodies |= t.SetLocalPoseInBatch(off[i], rot[i], batch, this);
        }
        if (batch != 0) Transform.EndBatch(bodies);
    }
}

/// <summary>
/// The bone names of a rig in slot order, one object for every rig of the same names (all soldiers of one body),
/// so that what depends only on them (a clip's track-to-slot map) is made and kept once.
/// </summary>
internal sealed class BoneLayout
{
    static readonly Dictionary<string, BoneLayout> known = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    readonly string[] names;

    BoneLayout(string[] names)
    {
        this.names = names;
        // A name given twice stands for its first slot, as the rig's own lookup has it.
        for (var i = 0; i < names.Length; i++) index.TryAdd(names[i], i);
    }

    public static BoneLayout Of(string[] names)
    {
        var key = string.Join("\n", names);
        lock (known)
        {
            if (!known.TryGetValue(key, out var layout)) known[key] = layout = new BoneLayout(names);
            return layout;
        }
    }

    public int IndexOf(string name) => index.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Whether these are the names of <paramref name="bones"/>, in their order.</summary>
    public bool Holds(List<PoseBone> bones)
    {
        if (bones.Count != names.Length) return false;
        for (var i = 0; i < names.Length; i++)
            if (!string.Equals(bones[i].name, names[i], StringComparison.Ordinal)) return false;
        return true;
    }
}

/// <summary>
/// Bone names of a humanoid body. The hierarchy is Hips → Spine → Chest → Neck → Head; Chest → UpperArm_X →
/// LowerArm_X → Hand_X; Hips → UpperLeg_X → LowerLeg_X → Foot_X, with X = L or R. At rest the body stands
/// upright facing +z, arms hanging, so a positive x turn bends a joint forward (a leg swings back, an arm
/// swings forward when turned by a negative x). "Weapon" under Hand_R holds a gun model.
/// </summary>
public static class HumanoidBones
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm_L", LowerArmL = "LowerArm_L", HandL = "Hand_L";
    public const string UpperArmR = "UpperArm_R", LowerArmR = "LowerArm_R", HandR = "Hand_R";
    public const string UpperLegL = "UpperLeg_L", LowerLegL = "LowerLeg_L", FootL = "Foot_L";
    public const string UpperLegR = "UpperLeg_R", LowerLegR = "LowerLeg_R", FootR = "Foot_R";
    public const string Weapon = "Weapon";

    public static readonly HashSet<string> All = new(StringComparer.Ordinal)
    {
        Hips, Spine, Chest, Neck, Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR, Weapon,
    };
}

/// <summary>
/// Bone names of a first-person gun: "ViewRoot" (the whole view model, moved for raise, lower and recoil),
/// "Gun" (the gun body), "Magazine" (taken out and put back in a reload), "Arm_L" and "Arm_R" (the arms holding it).
/// </summary>
public static class ViewModelBones
{
    public const string ViewRoot = "ViewRoot", Gun = "Gun", Magazine = "Magazine", ArmL = "Arm_L", ArmR = "Arm_R";

    public static readonly HashSet<string> All = new(StringComparer.Ordinal) { ViewRoot, Gun, Magazine, ArmL, ArmR };
}
