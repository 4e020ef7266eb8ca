using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The pooled walking enemy. Its behaviour tree moves it and switches <see cref="enableShoot"/>,
/// <see cref="enableStrafe"/> and <see cref="enableCrouch"/>; the soldier itself faces the player while
/// strafing, feeds the animator, fires bursts at the player, takes point and radial damage, dies into its
/// ragdoll and goes back to its pool when the ragdoll is done. Variants differ only in what one shot does.
/// </summary>
public class EnemyCharacter : APointing, IPoolable<EnemyCharacter>
{
    public int bulletCount = 4;
    public int bulletDamage = 6;
    public float shotInverter = 1f;
    public float shotFrequency = 0.3f;
    public FpsController? player;
    public WeaponObject? weaponObject;
    public Transform? grenadeSpawnPoint;
    public Grenade? grenadePrefab;
    /// <summary>Raised once per death, true for a head shot; emptied right after.</summary>
    [NonSerialized] public Action<bool>? OnDead;
    [NonSerialized] public bool enableShoot;
    [NonSerialized] public bool enableStrafe;
    [NonSerialized] public bool enableCrouch;
    public NavMeshAgent? m_agent;
    public Animator? m_animator;
    public CapsuleCollider? m_capsuleCollider;
    public EnemyHpSlider? m_enemyHpSlider;
    public EnemyIconElement? m_enemyIconElement;
    public AimIK? m_aimIK;
    public RagdollTools? m_ragdollTools;
    public BehaviourTreeOwner? m_behaviorTree;
    public Blackboard? m_blackBoard;
    [NonSerialized] protected int m_curBulletCount;
    [NonSerialized] protected float m_frequencyTimeCounter;
    [NonSerialized] protected float m_invertTimeCounter;
    bool m_inPooled;
    public float headForce = 30f;
    public float headForce_up = 60f;
    public float bodyForce = 20f;
    public float bodyForce_up = 40f;
    public float armForce = 20f;
    public float legForce = 10f;
    public float moveSpeedMin;

    // The animator parameters a soldier sets every frame, by their hashes (a name would be hashed on every call).
    static readonly int ParamV = Animator.StringToHash("V"), ParamH = Animator.StringToHash("H"),
        ParamCrouch = Animator.StringToHash("ISCROUCH"), ParamAim = Animator.StringToHash("ISAIM");
    const float AnimatorDamping = 0.1f;
    const float TurnRadiansPerSecond = 10f;

    public bool InPooled
    {
        get => m_inPooled;
        set
        {
            // Handed out for a new life: handlers of the last life (one that ended without a death, as at a
            // battle clear) must not hear this one's death.
            if (m_inPooled && !value) OnDead = null;
            m_inPooled = value;
        }
    }

    public Pool<EnemyCharacter>? Pool { get; set; }

    public Animator? Animator => m_animator ??= GetComponentInChildren<Animator>(true);
    public BehaviourTreeOwner? BehaviorTree => m_behaviorTree ??= GetComponent<BehaviourTreeOwner>();
    public Blackboard? Blackboard => m_blackBoard ??= GetComponent<Blackboard>();
    public EnemyIconElement? EnemyIconElement => m_enemyIconElement ??= GetComponent<EnemyIconElement>();

    /// <summary>Shots left in the current burst.</summary>
    public int CurBulletCount => m_curBulletCount;

    protected override void OnStart()
    {
        base.OnStart();
        m_agent ??= GetComponent<NavMeshAgent>();
        m_animator ??= GetComponentInChildren<Animator>(true);
        m_capsuleCollider ??= GetComponent<CapsuleCollider>();
        m_curBulletCount = bulletCount;
        m_frequencyTimeCounter = shotFrequency;
        m_invertTimeCounter = shotInverter;
        m_enemyHpSlider ??= GetComponentInChildren<EnemyHpSlider>(true);
        if (m_enemyHpSlider != null) m_enemyHpSlider.maxHpValue = m_enemyHpSlider.currenHpValue = maxHp;
        m_enemyIconElement ??= GetComponent<EnemyIconElement>();
        m_aimIK ??= GetComponentInChildren<AimIK>(true);
        m_ragdollTools ??= GetComponent<RagdollTools>();
        m_behaviorTree ??= GetComponent<BehaviourTreeOwner>();
        m_blackBoard ??= GetComponent<Blackboard>();
    }

    /// <summary>
    /// What a pooled copy's first life would otherwise make in battle, made while the level loads: its
    /// hit-point bar, its particle systems' room, its rig's bones, its animator's state, its jacket's
    /// materials and its blackboard's lookup.
    /// </summary>
    public void PrepareFirstLife()
    {
        m_enemyHpSlider ??= GetComponentInChildren<EnemyHpSlider>(true);
        m_enemyHpSlider?.PrepareBar();
        PoolManager.ReserveParticles(this);
        GetComponent<PoseRig>()?.Prepare();
        GetComponent<Animator>()?.Prepare();
        GetComponent<ChangeClothesJack>()?.PrepareMaterials();
        (m_blackBoard ??= GetComponent<Blackboard>())?.HasVariable("");
    }

    /// <summary>Prepares the soldier for a new life; the spawner calls it after writing the stats, before activating it.</summary>
    public virtual void ResetStatus()
    {
        enableCrouch = enableShoot = enableStrafe = false;
        m_curHp = maxHp;
        m_curBulletCount = bulletCount;
        m_frequencyTimeCounter = shotFrequency;
        m_invertTimeCounter = shotInverter;
        m_enemyHpSlider ??= GetComponentInChildren<EnemyHpSlider>(true);
        if (m_enemyHpSlider != null)
        {
            m_enemyHpSlider.OnEnableSlider();
            m_enemyHpSlider.maxHpValue = m_enemyHpSlider.currenHpValue = maxHp;
        }
        // A life cut short mid-fall (battle clear) leaves a limp body and a pending completion behind.
        (m_ragdollTools ??= GetComponent<RagdollTools>())?.ResetForNewLife();
    }

    /// <summary>
    /// The end of the spawn delay: re-enables the soldier, opens its indicator entry and starts its tree.
    /// A soldier killed while it waited (a blast at its spawn point) stays as it is and answers false.
    /// </summary>
    public bool StartAfterSpawnDelay()
    {
        if (IsDead || InPooled) return false;
        enabled = true;
        EnemyIconElement?.OpenIcon();
        BehaviorTree?.StartBehaviour();
        return true;
    }

    protected override void Update()
    {
        UpdateAnimator();
        Shoot();
    }

    /// <summary>The burst clock: <see cref="bulletCount"/> shots <see cref="shotFrequency"/> apart, then a pause of <see cref="shotInverter"/>.</summary>
    public virtual void Shoot()
    {
        if (!enableShoot) return;
        if (BurstTick(ref m_curBulletCount, ref m_frequencyTimeCounter, ref m_invertTimeCounter, bulletCount, shotFrequency, shotInverter))
            InternalShoot();
    }

    /// <summary>
    /// One frame of a burst clock (soldiers and turrets share it): while shots are left, one is due each
    /// <paramref name="frequency"/> seconds; an empty burst waits <paramref name="inverter"/> seconds and refills.
    /// True when a shot is due this frame (the caller fires it and uses up the bullet).
    /// </summary>
    public static bool BurstTick(ref int shotsLeft, ref float toNextShot, ref float pauseLeft, int count, float frequency, float inverter)
    {
        if (shotsLeft <= 0)
        {
            if (pauseLeft > 0f) pauseLeft -= Time.deltaTime;
            else
            {
                shotsLeft = count;
                pauseLeft = inverter;
            }
            return false;
        }
        if (toNextShot <= 0f)
        {
            toNextShot = frequency;
            return true;
        }
        toNextShot -= Time.deltaTime;
        return false;
    }

    /// <summary>One shot. Every variant's shot uses up one bullet of the burst; the base fires nothing.</summary>
    public virtual void InternalShoot() { }

    public virtual void UpdateAnimator()
    {
        var ani = Animator;
        if (ani == null) return;
        var velocity = m_agent != null ? m_agent.velocity : Vector3.Zero;
        // While strafing the soldier faces the player itself; the agent turning it toward its path would fight that.
        if (m_agent != null) m_agent.updateRotation = !enableStrafe;
        var dt = Time.deltaTime;
        int settle;
        if (enableStrafe)
        {
            RotateToTarget();
            var local = transform.InverseTransformDirection(velocity);
            ani.SetFloat(ParamV, local.Z, AnimatorDamping, dt);
            ani.SetFloat(ParamH, local.X, AnimatorDamping, dt);
            if (MathF.Abs(ani.GetFloat(ParamV)) <= moveSpeedMin) ani.SetFloat(ParamV, 0f);
            settle = ParamH;
        }
        else
        {
            ani.SetFloat(ParamV, velocity.Length(), AnimatorDamping, dt);
            ani.SetFloat(ParamH, 0f);
            m_aimIK?.Deactivate();
            settle = ParamV;
        }
        if (MathF.Abs(ani.GetFloat(settle)) <= moveSpeedMin) ani.SetFloat(settle, 0f);
        ani.SetBool(ParamCrouch, enableCrouch);
        // A soldier that may shoot holds its gun up at the player; one on the move carries it.
        ani.SetBool(ParamAim, enableShoot);
    }

    /// <summary>Turns toward the player at up to 10 radians a second, about the vertical only, and aims the upper body at the player.</summary>
    public void RotateToTarget()
    {
        if (player == null) return;
        var forward = transform.forward;
        var toPlayer = player.transform.position - transform.position;
        var maxRadians = TurnRadiansPerSecond * Time.deltaTime;
        // The turn is worked out again only when what it comes from changed: a soldier facing a still player
        // turns by the same nothing every frame.
        if (!m_turn.Holds(forward, toPlayer, maxRadians))
        {
            var dir = RotateTowards(forward, toPlayer, maxRadians);
            var turns = dir.LengthSquared() > 1e-10f;
            var rotation = turns ? Quat.Euler(0f, Quat.ToEuler(Quat.LookRotation(dir, Vec3.Up)).Y, 0f) : default;
            m_turn = new Turn(forward, toPlayer, maxRadians, turns, rotation);
        }
        // A soldier already facing a still player keeps its rotation: an unchanged write would still make every
        // bone below it take its world pose again.
        if (m_turn.turns) transform.SetRotationIfChanged(m_turn.rotation);
        if (m_aimIK != null)
        {
            m_aimIK.SetTarget(player.transform);
            m_aimIK.SetAimTransform(weaponObject?.BulletSpawnPoint);
            m_aimIK.Activate();
        }
    }

    /// <summary>The last turn toward the player worked out, with what it came from (compared to the bit).</summary>
    readonly record struct Turn(Vector3 forward, Vector3 toPlayer, float maxRadians, bool turns, Quaternion rotation)
    {
        public bool Holds(Vector3 f, Vector3 p, float m) => known && Vec3.SameBits(f, forward) && Vec3.SameBits(p, toPlayer)
            && BitConverter.SingleToInt32Bits(m) == BitConverter.SingleToInt32Bits(maxRadians);

        readonly bool known = true;
    }

    [NonSerialized] Turn m_turn;

    /// <summary><paramref name="current"/> turned toward <paramref name="target"/> by at most <paramref name="maxRadians"/>, its length kept.</summary>
    static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var len = current.Length();
        if (len < 1e-6f || target.LengthSquared() < 1e-12f) return current;
        var from = current / len;
        var to = Vector3.Normalize(target);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians) return to * len;
        var axis = Vector3.Cross(from, to);
        axis = axis.LengthSquared() < 1e-12f ? Vec3.Up : Vector3.Normalize(axis);
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * len;
    }

    /// <summary>Throws a grenade two metres in front of the player on this soldier's side, scattered sideways.</summary>
    public void ThrowGrenade()
    {
        LaunchGrenade();
        Animator?.Play("Grenade_Throw");
    }

    /// <summary>A new grenade (not pooled) at <see cref="grenadeSpawnPoint"/>, sent to <see cref="GrenadeTarget"/>; false without the parts for it.</summary>
    public bool LaunchGrenade()
    {
        if (grenadePrefab == null || grenadeSpawnPoint == null || player == null) return false;
        var go = Instantiate(grenadePrefab.gameObject, grenadeSpawnPoint.position, Quaternion.Identity);
        go.SetActive(true);
        go.GetComponent<Grenade>()?.SetPoint(GrenadeTarget(this));
        return true;
    }

    /// <summary>Where a soldier's grenade lands: two metres from the player toward the soldier, up to 1.3 m sideways.</summary>
    public static Vector3 GrenadeTarget(EnemyCharacter soldier)
    {
        var playerPos = soldier.player!.transform.position;
        var toSoldier = soldier.transform.position - playerPos;
        var unit = toSoldier.LengthSquared() > 1e-12f ? Vector3.Normalize(toSoldier) : Vector3.Zero;
        return playerPos + 2f * unit + soldier.transform.right * Rng.Range(-1.3f, 1.3f);
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        var gradient = instigatedBy is FpsController fps && fps.IsGoldAKEquipped();
        // A hit on the soldier's own collider rather than a hit box counts as a body hit.
        var bone = bodyPart != null ? bodyPart.bone : NonPhysicalPosition.EBone.Body;
        var head = bone == NonPhysicalPosition.EBone.Head;
        switch (bone)
        {
            case NonPhysicalPosition.EBone.Head:
            case NonPhysicalPosition.EBone.Body:
            case NonPhysicalPosition.EBone.Arm:
            case NonPhysicalPosition.EBone.Leg:
                var effective = head ? MainProcedure.headHurt * damage : damage;
                m_curHp -= (int)MathF.Floor(effective);
                HpBarHit(effective);
                Crosshair()?.HitSightTriggle(head, false);
                if (SDKManager.isFlyDamageNumber) FloatingTextContainer.Instance?.PopText(MathF.Floor(effective), hitPosition, head, gradient);
                break;
            default:
                break;
        }
        Post(2102);
        if (!IsDead) return;

        DisableComponents();
        Post(2101);
        Post(2103);
        var dir = shotFromDirection + new Vector3(Rng.Range(-0.3f, 0.3f), Rng.Range(-0.1f, 0.1f), Rng.Range(-0.1f, 0.1f));
        RaiseDead(head);
        Vector3 force;
        switch (bone)
        {
            case NonPhysicalPosition.EBone.Head:
                HUDManager.Instance?.ShowIcon();
                Crosshair()?.HitSightTriggle(true, true);
                Post(3002);
                force = dir * headForce + Vec3.Up * headForce_up;
                break;
            case NonPhysicalPosition.EBone.Body:
                Crosshair()?.HitSightTriggle(false, true);
                force = dir * bodyForce + Vec3.Up * bodyForce_up;
                break;
            case NonPhysicalPosition.EBone.Arm:
                Crosshair()?.HitSightTriggle(false, true);
                force = dir * armForce;
                break;
            default:
                Crosshair()?.HitSightTriggle(false, true);
                force = dir * legForce;
                break;
        }
        var ragdoll = bodyPart != null ? bodyPart.ragdoll : m_ragdollTools;
        var partId = bodyPart != null ? bodyPart.bodyPartID : FirstPartId(ragdoll);
        if (ragdoll != null) ragdoll.Die(partId, force, RagdollDeadCallback);
        else ReturnAfterDeathDelay();
    }

    static int FirstPartId(RagdollTools? ragdoll) =>
        ragdoll != null && ragdoll.posRecordes.Count > 0 ? ragdoll.posRecordes[0].bodyPartID : 0;

    protected override void ReceiveRadialDamage(float damage, EDamageType damageType, Vector3 origin, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
        HpBarHit(damage);
        if (SDKManager.isFlyDamageNumber)
            FloatingTextContainer.Instance?.PopText(BlastNumber(maxHp), transform.position + transform.up * 1.5f, false, false);
        if (!IsDead) return;
        DisableComponents();
        Post(2101);
        Post(2103);
        var ragdollStarted = false;
        if (damageType == EDamageType.Explosion && m_ragdollTools != null)
        {
            m_ragdollTools.gameObject.RandInComponents<Rigidbody>(rb =>
            {
                var npp = rb.GetComponent<NonPhysicalPosition>();
                if (npp == null) return;
                var from = instigatedBy != null ? instigatedBy.transform.position : origin;
                var away = transform.position - from;
                away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
                var force = away * Rng.Range(10, 15) + new Vector3(0f, Rng.Range(5, 10), 0f);
                m_ragdollTools.Die(npp.bodyPartID, force, true, RagdollDeadCallback);
                ragdollStarted = true;
            });
        }
        // Without a ragdoll death the soldier would stand switched off until the battle is cleared.
        if (!ragdollStarted) ReturnAfterDeathDelay();
        RaiseDead(false);
    }

    /// <summary>The fixed big number a blast shows, one order of magnitude above the soldier's hit points.</summary>
    public static int BlastNumber(int maxHp) => maxHp < 999 ? 9999 : maxHp < 9999 ? 99999 : maxHp < 99999 ? 999999 : 9999999;

    void HpBarHit(float amount)
    {
        if (m_enemyHpSlider == null) return;
        m_enemyHpSlider.currenHpValue -= amount;
        m_enemyHpSlider.liveTimeFloat = m_enemyHpSlider.currenHpValue <= 0f ? 3f : 0f;
    }

    protected void RaiseDead(bool headShot)
    {
        var handlers = OnDead;
        OnDead = null;
        handlers?.Invoke(headShot);
    }

    /// <summary>Back to the pool after the time a ragdoll would have taken, for deaths that start none.</summary>
    void ReturnAfterDeathDelay()
    {
        var delay = m_ragdollTools != null ? m_ragdollTools.dieResetTime : 3.5f;
        DelayAction.Run(gameObject, delay, RagdollDeadCallback);
    }

    static CrosshairHUD? Crosshair() => HUDManager.Instance?.crosshairHUD;

    protected void Post(int id) => WAudioManager.Instance.PostEvent(gameObject, id, true, false);

    /// <summary>Switches the soldier off at death: the gun falls, no more steps or shots, the tree and the indicator stop.</summary>
    public virtual void DisableComponents()
    {
        weaponObject?.DropWeaponObj();
        enabled = false;
        BehaviorTree?.StopBehaviour(true);
        EnemyIconElement?.CloseIcon();
        m_aimIK?.Deactivate();
    }

    /// <summary>The end of a death: the gun back in the hand, the bones in pose, the soldier back in its pool.</summary>
    public virtual void RagdollDeadCallback()
    {
        weaponObject?.ResetWeaponObj();
        m_ragdollTools?.DisableRagdoll(0f);
        if (Pool != null) Pool.Free(this);
        else gameObject.SetActive(false);
    }
}
