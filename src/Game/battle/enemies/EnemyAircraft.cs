using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// An attack aircraft flown by its behaviour tree along its spawner's path: it banks toward its next waypoint,
/// turns when the tree asks and launches missiles from both launch points or one. Shot down, it falls for 2 s
/// along a random line and bursts into its wreck; the bastion mode's count of aircraft drops by one.
/// </summary>
public class EnemyAircraft : APointing
{
    public const string WaypointIndexKey = "cur_spoint_index", BankParameter = "H", DieState = "ms_aircraft_die";
    public const int SoundEngine = 4601, SoundDown = 4602, SoundLaunch = 4603, SoundWreck = 4604, SoundHit = 2105;
    public const int MissileHpSetting = 50005;
    public const float BankDamping = 0.2f, FallSeconds = 2f;

    public int missleDamage = 30;
    public Talmor.Common.Path? path;
    public FpsController? player;
    public Transform? playerTrans;
    public EnemyHpSlider? myHpSlider;
    public Transform[] misslePos = [];
    public MissleMove? missle;
    public GameObject? explosionGo;
    public GameObject? mesh;
    [NonSerialized] public Action? OnDead;
    [NonSerialized] BehaviourTreeOwner? m_bt;
    [NonSerialized] Blackboard? m_bb;
    [NonSerialized] Animator? m_animator;
    [NonSerialized] readonly List<MissleMove> m_missles = new();
    [NonSerialized] Tween? m_rotateTweener;
    [NonSerialized] bool m_downed;

    public BehaviourTreeOwner? BehaviourTree => m_bt;
    public BehaviourTreeOwner? BT => m_bt;
    public IReadOnlyList<MissleMove> Missles => m_missles;
    public Tween? RotateTweener => m_rotateTweener;

    protected override void Awake()
    {
        m_animator = GetComponentInChildren<Animator>(true);
        m_bt = GetComponent<BehaviourTreeOwner>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        ResetStatus();
        m_bb = m_bt != null ? m_bt.blackboard : GetComponent<Blackboard>();
        WAudioManager.Instance.PostEvent(gameObject, SoundEngine, false, false);
    }

    /// <summary>Applies the battle's hit-point factor to <see cref="APointing.maxHp"/> (again on every call) and refills the bar.</summary>
    public void ResetStatus()
    {
        maxHp = (int)(MainProcedure.hpHardValue * maxHp);
        m_curHp = maxHp;
        myHpSlider ??= GetComponentInChildren<EnemyHpSlider>(true);
        if (myHpSlider == null) return;
        myHpSlider.OnEnableSlider();
        myHpSlider.maxHpValue = myHpSlider.currenHpValue = maxHp;
    }

    protected override void Update()
    {
        if (m_downed || path == null || m_bb == null) return;
        var index = m_bb.GetVariableValue<int>(WaypointIndexKey);
        if (index < 0 || index >= path.GetWaypointCount()) return;
        var point = path.GetWaypoint(index);
        if (point != null) Bank(point.position);
    }

    /// <summary>Eases the animator's "H" toward the side of <paramref name="point"/> (positive: to the right).</summary>
    public void Bank(Vector3 point)
    {
        if (m_animator == null) return;
        m_animator.SetFloat(BankParameter, BankValue(transform, point), BankDamping, Time.deltaTime);
    }

    /// <summary>
    /// The banking value toward <paramref name="point"/>: the vertical part of forward × the level direction to the
    /// point. The direction is flattened (its vertical part 0), so the bank does not depend on how high it flies.
    /// </summary>
    public static float BankValue(Transform self, Vector3 point)
    {
        var d = point - self.position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return 0f;
        return Vector3.Cross(self.forward, Vector3.Normalize(d)).Y;
    }

    public void RotateToNextWaypointDirection(Transform? target, float time, AnimationCurve? curve)
    {
        m_rotateTweener?.Kill();
        m_rotateTweener = null;
        if (target == null) return;
        var e = Quat.ToEuler(Quat.LookRotation(target.forward, Vec3.Up));
        var wanted = Quat.Euler(e.X, e.Y, 0f);
        var t = transform.TweenRotate(wanted, time);
        if (curve != null && curve.keys.Length > 0) t.SetEase(curve);
        m_rotateTweener = t;
    }

    /// <summary>One missile from each launch point.</summary>
    public void LaunchMissle()
    {
        WAudioManager.Instance.PostEvent(gameObject, SoundLaunch, false, false);
        for (var i = 0; i < 2; i++) LaunchFrom(i);
    }

    /// <summary>One missile: from the left launch point (0) or the right one (1).</summary>
    public void LaunchMissle(bool left)
    {
        WAudioManager.Instance.PostEvent(gameObject, SoundLaunch, false, false);
        LaunchFrom(left ? 0 : 1);
    }

    void LaunchFrom(int index)
    {
        if (missle == null || index >= misslePos.Length || misslePos[index] == null) return;
        var go = Instantiate(missle.gameObject, misslePos[index].position, Quaternion.Identity);
        go.SetActive(true);
        var m = go.GetComponent<MissleMove>()!;
        var factor = CSVSetting.GetSetting(MissileHpSetting)?.value ?? 0f;
        m.maxHp = (int)MathF.Floor(factor * maxHp);
        m.damage = missleDamage;
        if (player != null) m.targetPos = player.transform.position + Vec3.Up;
        m.target = player;
        m.Launch();
        m_missles.Add(m);
    }

    public void ClearMissle()
    {
        foreach (var m in m_missles)
            if (m != null) Destroy(m.gameObject);
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
        BattleHits.HpBar(myHpSlider, damage);
        BattleHits.Number(damage, hitPosition, instigatedBy);
        WAudioManager.Instance.PostEvent(gameObject, SoundHit, true, false);
        if (!IsDead) return;
        GameMode_2.aircriftRemainCount--;
        Explosion();
    }

    /// <summary>The death: the tree stops, the die animation plays, the aircraft falls for 2 s and bursts into its wreck.</summary>
    public void Explosion()
    {
        m_downed = true;
        WAudioManager.Instance.PostEvent(gameObject, SoundDown, false, false);
        m_bt?.StopBehaviour();
        m_rotateTweener?.Kill();
        m_animator?.CrossFade(DieState, 0.2f);
        var t = transform;
        var fall = t.position - t.up * Rng.Range(5f, 10f);
        fall += t.forward * Rng.Range(5f, 10f);
        fall += t.right * Rng.Range(-10f, 10f);
        t.TweenMove(fall, FallSeconds).OnComplete(() =>
        {
            if (!this) return;
            explosionGo?.SetActive(true);
            WAudioManager.Instance.PostEvent(gameObject, SoundWreck, false, false);
            mesh?.SetActive(false);
        });
    }
}

/// <summary>
/// A missile: flies a curved path through scattered middle points to one unit above the player and bursts on
/// arrival, hurting the player when it bursts within 2 units of them. It can be shot down, and bursts only once.
/// </summary>
public class MissleMove : APointing
{
    public const float BurstRange = 2f, ArriveRange = 1f;

    public int damage;
    public float moveSpeed = 3f;
    public int iterationTime = 3;
    public float middleRandomRadius = 2f;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] public FpsController? target;
    [NonSerialized] Tween? m_tweener;
    [NonSerialized] bool m_burst;

    /// <summary>Already burst (it is being removed).</summary>
    public bool Burst => m_burst;

    public Tween? Flight => m_tweener;

    public void Launch()
    {
        var distance = Vector3.Distance(targetPos, transform.position);
        var speed = Rng.Range(moveSpeed - 1f, moveSpeed + 1f);
        var points = RandomPath(transform.position, targetPos, iterationTime);
        var tween = transform.TweenPath(points[1..], distance / MathF.Max(speed, 0.1f), PathType.CatmullRom, 5).SetLookAhead(0.01f);
        tween.SetEase(Ease.Linear);
        tween.OnUpdate(() =>
        {
            if (target != null && Vector3.Distance(transform.position, targetPos) <= ArriveRange) Explosion();
        });
        tween.OnComplete(Explosion);
        m_tweener = tween;
    }

    /// <summary>
    /// Start, one unit ahead, the evenly spaced middle points each scattered up to <see cref="middleRandomRadius"/>
    /// on the −z half of a level disc, and the end.
    /// </summary>
    public Vector3[] RandomPath(Vector3 start, Vector3 end, int n)
    {
        var points = new Vector3[n + 2];
        points[0] = start;
        points[n + 1] = end;
        if (n >= 1) points[1] = start + transform.forward;
        for (var i = 1; i <= n - 1; i++)
        {
            var r = Rng.Range(0f, middleRandomRadius);
            var theta = Rng.Range(0, 181) * Mathf.Deg2Rad;
            points[i + 1] = start + (end - start) * i / n + new Vector3(r * MathF.Cos(theta), 0f, -r * MathF.Sin(theta));
        }
        return points;
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        // A burst missile is gone: further hits in the same frame must not burst it again.
        if (m_burst) return;
        m_curHp -= (int)MathF.Floor(damage);
        BattleHits.Number(damage, hitPosition, instigatedBy);
        if (!IsDead) return;
        m_tweener?.Kill();
        m_tweener = null;
        Explosion();
    }

    public void Explosion()
    {
        if (m_burst || !this) return;
        m_burst = true;
        m_tweener?.Kill();
        m_tweener = null;
        var pool = PoolManager.Instance;
        var first = pool?.TryGetItem_Prefab((int)EPrefabType.Explosion_Player) as ExplosionScript;
        if (target != null && Vector3.Distance(transform.position, target.transform.position) <= BurstRange)
        {
            GameplayStatics.ApplyDamage(target, damage, this, null, EDamageType.Explosion);
            ExplosionScript.Spawn(EPrefabType.Explosion_Player, target.transform.position, target.transform.rotation);
        }
        first?.DoInit(transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
