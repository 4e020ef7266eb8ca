using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Creates the level's aircraft on demand (not from a pool): at its spawn point, with the hit points and missile
/// damage of the spawn point's "enemy_data" row, flying this object's path. It keeps every aircraft it made
/// so that the training mode can ask whether one still flies and a battle clear removes them all.
/// </summary>
public class AircraftSpawner : Behaviour
{
    public EnemyAircraft? aircraftPrefab;
    public bool showHpBar = true;
    public SpawnPointInfo? m_aircraftPointInfo;
    [NonSerialized] EnemyAircraft? m_aircraftInstance;
    [NonSerialized] readonly List<EnemyAircraft> m_aircrafts = new();

    public const string SelfPointKey = "self_point";

    /// <summary>The aircraft made last.</summary>
    public EnemyAircraft? AircraftInstance => m_aircraftInstance;

    /// <summary>Every aircraft made and not yet removed.</summary>
    public IReadOnlyList<EnemyAircraft> Aircrafts => m_aircrafts;

    protected override void Start()
    {
        if (m_aircraftPointInfo == null) m_aircraftPointInfo = GetComponent<SpawnPointInfo>();
        if (m_aircraftPointInfo == null) Log.Error("null spawn point info");
    }

    /// <summary>Creates one aircraft and starts its tree; refused (and logged) without a template or a spawn point.</summary>
    public EnemyAircraft? SpawnAircraft()
    {
        if (aircraftPrefab == null) return null;
        var point = m_aircraftPointInfo != null ? m_aircraftPointInfo : GetComponent<SpawnPointInfo>();
        if (point == null)
        {
            Log.Error($"AircraftSpawner \"{name}\": null spawn point info, no aircraft spawned");
            return null;
        }
        var go = Instantiate(aircraftPrefab.gameObject, point.transform.position, point.transform.rotation);
        go.SetActive(true);
        var aircraft = go.GetComponent<EnemyAircraft>()!;
        m_aircraftInstance = aircraft;
        m_aircrafts.RemoveAll(a => a == null);
        m_aircrafts.Add(aircraft);

        var row = CSVEnemy_data.GetEnemy_data(point.enemySettings.id);
        if (row != null)
        {
            aircraft.maxHp = row.hp;
            aircraft.missleDamage = row.bullet_damage;
        }
        aircraft.ResetStatus();
        var bar = aircraft.myHpSlider ?? aircraft.GetComponentInChildren<EnemyHpSlider>(true);
        if (bar != null) bar.notHide = showHpBar;
        var manager = SpawnManager.Instance;
        if (manager != null && manager.playerSpawner != null)
        {
            aircraft.player = manager.playerSpawner.GetOrCreatePlayer();
            if (aircraft.player != null) aircraft.playerTrans = aircraft.player.transform;
        }
        aircraft.path = GetComponent<Talmor.Common.Path>();
        var bt = aircraft.BT ?? aircraft.GetComponent<BehaviourTreeOwner>();
        var bb = bt != null ? bt.blackboard : aircraft.GetComponent<Blackboard>();
        bb?.SetVariableValue(SpawnManager.SpawnPointKey, point);
        bb?.SetVariableValue(SelfPointKey, transform.position);
        bt?.StartBehaviour();
        return aircraft;
    }

    /// <summary>An aircraft made here still exists and has hit points left.</summary>
    public new bool IsAlive()
    {
        foreach (var a in m_aircrafts)
            if (a != null && !a.IsDead) return true;
        return false;
    }

    /// <summary>Removes every aircraft made here, with its sounds and its missiles still in flight.</summary>
    public void ClearAliveInstance()
    {
        foreach (var a in m_aircrafts)
        {
            if (a == null) continue;
            WAudioManager.Instance.StopAll(a.gameObject);
            a.ClearMissle();
            Destroy(a.gameObject);
        }
        m_aircrafts.Clear();
        m_aircraftInstance = null;
    }
}

/// <summary>A volume that has its spawner create one aircraft the first time the player is inside it.</summary>
public class AircraftTrigger : Behaviour
{
    public AircraftSpawner? aircraftSpawner;
    [NonSerialized] bool m_areadyTrigger;
    [NonSerialized] Collider? m_collider;

    public bool Fired => m_areadyTrigger;

    public Collider? Collider => m_collider ??= GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (m_areadyTrigger || !other.CompareTag("Player")) return;
        m_areadyTrigger = true;
        aircraftSpawner?.SpawnAircraft();
    }
}
