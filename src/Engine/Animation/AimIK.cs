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
                var turn = Quaternion.Slerp(Quaternion.Identity, Quat.FromToRotation(from, Vector3.Normalize(to)), share * w);
                bone.rotation = Quaternion.Normalize(turn * bone.rotation);
            }
        }
        MarkWritten();
    }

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
