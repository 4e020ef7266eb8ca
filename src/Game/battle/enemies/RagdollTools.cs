using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// How one kind of body part behaves when its owner dies on it; shared by every hit box that names it.
/// Loaded from "Prefabs/Character/Enemy/RagdollParts/&lt;name&gt;.json". The hit-reaction values are kept for
/// authored data; only the death values are read.
/// </summary>
public sealed class RagdollPartData : Asset
{
    public bool partHitEnable = true;
    public float partHitRactionTime = 0.05f;
    public float partHitResetTime = 0.1f;
    public float partHitForce = 10f;
    public bool partHitUseGravity;
    public float partHitDelay;
    /// <summary>False: a death on this part skips the ragdoll and completes at once.</summary>
    public bool partDieEnable = true;
    public float partDieForce = 30f;
    /// <summary>True: a death request on an already dead ragdoll only pushes this part.</summary>
    public bool partDieHitEnable = true;
    public float partDieHitForce = 30f;
}

/// <summary>Which part settings the hit boxes of one bone kind take when they name none themselves.</summary>
public sealed class RagdollPartBinding
{
    public NonPhysicalPosition.EBone bone;
    public RagdollPartData? data;
}

/// <summary>
/// The ragdoll of an enemy: while it lives, the rigid bodies of its bones are kinematic and follow the
/// animation; at death they go to the physics, the part that took the fatal hit (or the whole body) is
/// pushed, and after <see cref="dieResetTime"/> the bones are put back and the completion action runs.
/// </summary>
public sealed class RagdollTools : Behaviour
{
    public Transform? ragdollRoot;
    public Animator? ani;
    public NavMeshAgent? navAgent;
    public Velocity? v;
    public float dieResetTime = 3.5f;
    public bool isAutoReset = true;
    public bool isDieVelocity;
    public float dieVelocityFactor = 1f;
    /// <summary>A separate limp body put in the soldier's place at death, instead of its own bones.</summary>
    public GameObject? ragdollObject;
    /// <summary>Part settings by bone kind, for hit boxes that have none of their own.</summary>
    public RagdollPartBinding[] partDatas = [];
    [NonSerialized] public Action? beforeDieRagdoll;
    [NonSerialized] public Action? EventEndRagdoll;
    [NonSerialized] public List<Rigidbody> rigbodys = new();
    [NonSerialized] public List<NonPhysicalPosition> posRecordes = new();
    [NonSerialized] public bool isRagdoll;
    [NonSerialized] public bool isProcessing;
    [NonSerialized] public Coroutine? cr_hit;
    [NonSerialized] public AnimatorUpdateMode aniUpdateMode = AnimatorUpdateMode.Normal;
    [NonSerialized] bool isDie;
    public const float HIT_LAST_TIME = 1.0f;
    [NonSerialized] public float hitLastTimer;
    [NonSerialized] public bool isCheckHitRunning;
    [NonSerialized] public Action? CompleteEffect;

    // The copy made by the second death mode, removed when that death completes.
    GameObject? m_ragdollCopy;

    /// <summary>Dead and not yet reset.</summary>
    public bool IsDie => isDie;

    protected override void Awake()
    {
        InitParts();
        Init();
    }

    protected override void Update() => CheckHitDeadTime();

    public void InitParts()
    {
        rigbodys = new List<Rigidbody>();
        posRecordes = new List<NonPhysicalPosition>();
        // Awake runs before the children count as active in the hierarchy, so activity is judged by their own switches.
        foreach (var rb in GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            if (!ActiveBelowThis(rb.transform)) continue;
            // A body without a hit box (a gun that can drop) cannot be addressed by id; the lists stay aligned without it.
            var npp = rb.GetComponent<NonPhysicalPosition>();
            if (npp == null) continue;
            // Hit boxes of a shared body name no owner of their own: they belong to this ragdoll and its actor.
            if (npp.ragdoll == null) npp.ragdoll = this;
            if (npp.actor == null) npp.actor = GetComponent<AActor>();
            if (npp.processData == null) npp.processData = PartDataFor(npp.bone);
            rigbodys.Add(rb);
            posRecordes.Add(npp);
        }
    }

    bool ActiveBelowThis(Transform t)
    {
        for (var cur = t; cur != null && !ReferenceEquals(cur, transform); cur = cur.parent)
            if (!cur.gameObject.activeSelf) return false;
        return true;
    }

    RagdollPartData? PartDataFor(NonPhysicalPosition.EBone bone)
    {
        foreach (var b in partDatas)
            if (b != null && b.bone == bone) return b.data;
        return null;
    }

    public void Init()
    {
        isRagdoll = false;
        isProcessing = false;
        foreach (var rb in rigbodys)
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        if (ani != null) ani.enabled = true;
        foreach (var j in GetComponentsInChildren<CharacterJoint>(includeInactive: true)) j.enablePreprocessing = false;
    }

    public void EnableRagdoll(Action? action) => EnableRagdoll(action, true, rigbodys);
    public void EnableRagdoll(Action? action, bool isGravity) => EnableRagdoll(action, isGravity, rigbodys);

    public void EnableRagdoll(Action? action, bool isGravity, List<Rigidbody> rigs)
    {
        if (!isRagdoll)
        {
            foreach (var rb in rigs)
            {
                var npp = rb.GetComponent<NonPhysicalPosition>();
                // Jointed bones come back to the pose they had when they fell; roots to their pose at creation.
                if (npp != null && !npp.isRoot)
                {
                    npp.position = rb.transform.localPosition;
                    npp.rotation = rb.transform.localRotation;
                }
                rb.useGravity = isGravity;
                rb.isKinematic = false;
            }
            if (ani != null)
            {
                aniUpdateMode = ani.updateMode;
                ani.updateMode = AnimatorUpdateMode.AnimatePhysics;
                ani.enabled = false;
            }
            isRagdoll = true;
        }
        action?.Invoke();
    }

    public void DisableRagdoll(float time) => DisableRagdoll(time, null, rigbodys);
    public void DisableRagdoll(float time, Action? action) => DisableRagdoll(time, action, rigbodys);

    public void DisableRagdoll(float time, Action? action, List<Rigidbody> rigs)
    {
        if (!isRagdoll)
        {
            RestoreAnimator();
            return;
        }
        var pending = 0;
        void Finished()
        {
            RestoreAnimator();
            isRagdoll = false;
            isProcessing = false;
            action?.Invoke();
        }
        foreach (var rb in rigs)
        {
            var npp = rb.GetComponent<NonPhysicalPosition>();
            if (npp == null) continue;
            rb.isKinematic = true;
            rb.useGravity = false;
            if (time <= 0f) npp.ImmediateFinish(rb.transform, null);
            else
            {
                pending++;
                npp.LerpReset(rb.transform, time, () =>
                {
                    if (--pending == 0) Finished();
                });
            }
        }
        if (time <= 0f || pending == 0) Finished();
    }

    void RestoreAnimator()
    {
        if (ani == null) return;
        ani.updateMode = aniUpdateMode;
        ani.enabled = true;
    }

    public void DoDie(Action? action)
    {
        if (cr_hit != null) StopCoroutine(cr_hit);
        cr_hit = null;
        DisableRagdoll(0f);
        isProcessing = true;
        EnableRagdoll(action, true, rigbodys);
        isProcessing = false;
    }

    public void Reset(Action? action, float time)
    {
        DisableRagdoll(time);
        action?.Invoke();
    }

    public void Reset(Action? action) => Reset(action, 0f);
    public void Reset() => Reset(null, 0f);

    /// <summary>
    /// Puts a ragdoll that never finished its death (its object was parked mid-fall) back to the living
    /// state, so a pooled enemy does not start its next life limp or with a stale completion pending.
    /// </summary>
    public void ResetForNewLife()
    {
        if (GetComponent<DelayAction>() is { } host) Destroy(host);
        if (m_ragdollCopy != null) Destroy(m_ragdollCopy);
        m_ragdollCopy = null;
        isDie = false;
        if (isRagdoll) DisableRagdoll(0f);
    }

    public void ApplyVelocity(Vector3 velocity)
    {
        foreach (var rb in rigbodys) rb.velocity = velocity;
    }

    public List<NonPhysicalPosition> GetAllNonPhysicalPosition() => posRecordes;

    public Rigidbody? GetRigbodyByID(int id)
    {
        for (var i = 0; i < posRecordes.Count; i++)
            if (posRecordes[i].bodyPartID == id) return rigbodys[i];
        return null;
    }

    public NonPhysicalPosition? GetPosRecByID(int id)
    {
        foreach (var p in posRecordes)
            if (p.bodyPartID == id) return p;
        return null;
    }

    public void Die(int ragdollId, Vector3 dirForce, Action? cb) => Die(ragdollId, dirForce, false, cb);

    public void Die(int ragdollId, Vector3 dirForce, bool isFullBodyForce, Action? cb)
    {
        if (ragdollObject != null) DieAsCopy(ragdollId, dirForce, isFullBodyForce, cb);
        else SwitchDiePart(ragdollId, dirForce, isFullBodyForce, cb);
    }

    public void DieHit(NonPhysicalPosition npp, Rigidbody rig, Vector3 dirForce, Action? cb)
    {
        var f = npp.processData != null ? npp.processData.partDieForce : 1f;
        rig.AddForce(dirForce * f, ForceMode.Impulse);
    }

    public void SwitchDiePart(int ragdollId, Vector3 dirForce, bool isFullBodyForce, Action? cb)
    {
        var rig = GetRigbodyByID(ragdollId);
        if (rig == null)
        {
            Log.Error("SwitchDiePart Error ragdollId = " + ragdollId);
            cb?.Invoke();
            return;
        }
        var npp = rig.GetComponent<NonPhysicalPosition>()!;
        var data = npp.processData;
        if (data != null)
        {
            if (!data.partDieEnable)
            {
                cb?.Invoke();
                return;
            }
            if (data.partDieHitEnable && isDie)
            {
                DieHit(npp, rig, dirForce, cb);
                return;
            }
        }
        isDie = true;
        beforeDieRagdoll?.Invoke();
        DoDie(() => Push(rig, data, dirForce, isFullBodyForce));
        ScheduleCompletion(() =>
        {
            if (isAutoReset) Reset(cb, 0f);
            else cb?.Invoke();
        });
    }

    void Push(Rigidbody rig, RagdollPartData? data, Vector3 dirForce, bool isFullBodyForce)
    {
        if (rig == null) return;
        if (isDieVelocity && v != null)
        {
            if (navAgent != null) navAgent.enabled = false;
            ApplyVelocity(v.velocity * dieVelocityFactor);
        }
        var impulse = dirForce * (data != null ? data.partDieForce : 1f);
        if (isFullBodyForce)
            foreach (var rb in rigbodys) rb.AddForce(impulse, ForceMode.Impulse);
        rig.AddForce(impulse, ForceMode.Impulse);
    }

    void ScheduleCompletion(Action then)
    {
        var host = gameObject.AddComponentOnce<DelayAction>();
        host.Run(dieResetTime, () =>
        {
            Destroy(host);
            isDie = false;
            then();
        });
    }

    /// <summary>
    /// The second death mode: the soldier steps out of sight and a separate limp copy falls in its place,
    /// pushed like the soldier's own part would be. The copy is removed and the completion runs after the
    /// same reset delay as a ragdoll death, so the soldier still gets back to its pool.
    /// </summary>
    void DieAsCopy(int ragdollId, Vector3 dirForce, bool isFullBodyForce, Action? cb)
    {
        if (navAgent != null) navAgent.enabled = false;
        var pos = transform.position;
        var rot = transform.rotation;
        transform.position = pos + Vec3.Up * 10f;
        isDie = true;
        if (m_ragdollCopy != null) Destroy(m_ragdollCopy);
        var copy = Instantiate(ragdollObject!, pos, rot);
        copy.SetActive(true);
        m_ragdollCopy = copy;
        if (copy.GetComponent<RagdollTools>() is { } tools)
        {
            tools.EnableRagdoll(null);
            var part = tools.GetRigbodyByID(ragdollId);
            if (part != null) tools.Push(part, part.GetComponent<NonPhysicalPosition>()?.processData, dirForce, isFullBodyForce);
        }
        ScheduleCompletion(() =>
        {
            if (m_ragdollCopy != null) Destroy(m_ragdollCopy);
            m_ragdollCopy = null;
            cb?.Invoke();
        });
    }

    public void Hit(Collider? collider, Vector3 force, Vector3 point)
    {
        hitLastTimer = HIT_LAST_TIME;
        isCheckHitRunning = true;
    }

    public void CheckHitDeadTime()
    {
        if (!isCheckHitRunning) return;
        hitLastTimer -= Time.deltaTime;
        if (hitLastTimer <= 0f) isCheckHitRunning = false;
    }
}

/// <summary>Samples its object's movement: the displacement over the last <see cref="checkTime"/> seconds.</summary>
public sealed class Velocity : Behaviour
{
    [NonSerialized] public Vector3 velocity;
    public float checkTime = 0.1f;
    [NonSerialized] public Vector3 oldPos;
    [NonSerialized] public Coroutine? cr_v;

    protected override void OnEnable()
    {
        if (checkTime == 0f) checkTime = 0.05f;
        oldPos = transform.position;
        cr_v = this.Loop(checkTime, () =>
        {
            velocity = transform.position - oldPos;
            oldPos = transform.position;
        });
    }

    protected override void OnDisable()
    {
        if (cr_v != null) StopCoroutine(cr_v);
        cr_v = null;
    }
}
