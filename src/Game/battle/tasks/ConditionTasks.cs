using System.Numerics;
using RailStrike.Engine;
using Utils;

namespace RailStrike.Game;

/// <summary>True when the transform stands higher than the point.</summary>
public sealed class CompareYPosition : ConditionTask
{
    public BBParameter<Transform>? OwnerTransform = new();
    public BBParameter<Vector3>? TargetPoint = new();

    protected override bool OnCheck()
    {
        if (OwnerTransform == null || TargetPoint == null || OwnerTransform.isNone || TargetPoint.isNone) return false;
        var t = OwnerTransform.value;
        return t != null && t.position.Y > TargetPoint.value.Y;
    }
}

/// <summary>
/// Looks for a walkable navigation-mesh point on a ring around <see cref="toPoint"/>, starting on the side
/// the enemy comes from and fanning out on both sides.
/// </summary>
public sealed class CheckNavmeshWalkPoint : ConditionTask
{
    public BBParameter<Vector3> fromPoint = new();
    public BBParameter<Vector3> toPoint = new();
    public BBParameter<float> radius = new(0.5f);
    public BBParameter<float> checkNavRadius = new(0.5f);
    public BBParameter<int> checkMaxNum = new(6);
    public BBParameter<int> checkNum = new(4);
    public BBParameter<float> randDis = new(0.2f);
    public BBParameter<Vector3> returnPos = new();

    public override string info => "Check navmesh can walk";

    /// <summary>Centres of the ring sampled by the last check, in order (three jittered samples each).</summary>
    public List<Vector3> TriedCentres { get; } = new();

    protected override bool OnCheck()
    {
        TriedCentres.Clear();
        var to = toPoint.value;
        var dir = fromPoint.value - to;
        if (dir == Vector3.Zero) dir = Vec3.Forward;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        var maxNum = checkMaxNum.value;
        var step = 360f / maxNum;
        var n = Math.Min(maxNum, checkNum.value);
        var r = MathF.Cos(step / 2f * Mathf.Deg2Rad) * radius.value;
        if (n >= 1)
            for (var i = 0; i < (n + 1) / 2; i++)
                if (TryAround(to, flat, i * step, r)) return true;
        if (n - 1 > 1)
            for (var i = 0; i < (n - 1) / 2; i++)
                if (TryAround(to, flat, -i * step, r)) return true;
        return false;
    }

    bool TryAround(Vector3 to, Vector3 flatDir, float degrees, float r)
    {
        var d = Vector3.Transform(flatDir, Quat.AngleAxis(degrees, Vec3.Up)).Normalized();
        var centre = to + d * r;
        TriedCentres.Add(centre);
        var jitter = randDis.value;
        for (var k = 0; k < 3; k++)
        {
            var a = SpawnRandom.Value;
            var b = SpawnRandom.Value;
            var c = SpawnRandom.Value;
            var sample = centre + new Vector3((0.5f - a) * jitter, (0.5f - b) * jitter, (0.5f - c) * jitter);
            if (NavMesh.SamplePosition(sample, out var hit, checkNavRadius.value, NavMesh.AllAreas))
            {
                returnPos.value = hit.position;
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Tells whether the enemy's navigation agent is stuck: every <see cref="maxBlockTime"/> seconds of active
/// path following it compares the distance moved since the previous sample with <see cref="blockDistance"/>.
/// </summary>
public sealed class TestAgentBlock : Behaviour
{
    public float maxBlockTime = 0.5f;
    public float blockDistance = 0.1f;
    public float totalDistance = float.MaxValue;
    public NavMeshAgent? aiagent;
    public float curBlockTime;
    public bool isBlock;
    public Vector3 oldPos;
    public Vector3 newPos;

    public bool IsBlock { get => isBlock; set => isBlock = value; }

    protected override void Start()
    {
        aiagent = GetComponent<NavMeshAgent>();
        ResetSamples();
    }

    protected override void OnEnable() => ResetSamples();

    void ResetSamples()
    {
        curBlockTime = 0f;
        oldPos = newPos = transform.position;
        totalDistance = float.MaxValue;
        isBlock = false;
    }

    protected override void Update()
    {
        var agent = aiagent;
        if (agent == null || !agent.enabled || !agent.isOnNavMesh || !agent.hasPath || !(agent.remainingDistance > 0f)) return;
        if (curBlockTime < maxBlockTime)
        {
            curBlockTime += Time.deltaTime;
            return;
        }
        curBlockTime = 0f;
        newPos = transform.position;
        totalDistance = Vector3.Distance(oldPos, newPos);
        oldPos = newPos;
        isBlock = totalDistance < blockDistance;
    }

    float m_slowTime;

    /// <summary>The speed-based variant: stuck after <see cref="maxBlockTime"/> seconds of crawling with distance left.</summary>
    public bool CheckBlockBySpeed()
    {
        var agent = aiagent;
        if (agent == null || !(agent.remainingDistance > 0f) || agent.velocity.Length() > 0.01f)
        {
            m_slowTime = maxBlockTime;
            return false;
        }
        m_slowTime -= Time.deltaTime;
        return m_slowTime <= 0f;
    }
}
