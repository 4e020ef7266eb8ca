using System.Collections;
using System.Diagnostics.CodeAnalysis;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The level's wave spawner. Path events start the waves (<see cref="NextGroup"/>); each spawn point of a
/// wave brings one enemy out of the enemy pools. The manager owns the battle's counters: enemies of the
/// started waves still alive (<see cref="RemainCount"/>), kills and head-shot kills. While a started wave
/// has nobody left it keeps the player's path movement running, so the player rides on once a wave is
/// cleared.
/// </summary>
public sealed class SpawnManager : MonoSingleton<SpawnManager>
{
    public const string SpawnPointKey = "spawn_point_info";
    /// <summary>"setting" rows of bullet time: its length in real seconds and its time scale.</summary>
    public const int BulletTimeDurationRow = 1, BulletTimeScaleRow = 2;

    public PlayerSpawner? playerSpawner;
    public List<SpawnGroup> spawnGroups = new();
    public List<EnemyBastion> bastions = new();
    public List<AircraftSpawner> aircrafts = new();
    public List<SpawnPointInfo> spawnPointInfos = new();
    public List<SpawnPointInfo> bossPointInfos = new();
    public List<GameObject> bloodBags = new();
    public List<Target> targets = new();

    public Action<int>? OnCurGroupIndexChanged;
    public Action<int>? OnRemainCountChanged;
    public Action<int>? OnKillCountChanged;

    int m_curGroupIndex = -1;
    int m_remainCount;
    int m_killCount;
    int m_headShotCount;
    readonly List<EnemyCharacter> m_enemies = new();
    readonly List<Coroutine?> m_spawnCoroutines = new();
    bool m_triggerSpawn;

    public int CurGroupIndex
    {
        get => m_curGroupIndex;
        private set => SetCounter(ref m_curGroupIndex, value, OnCurGroupIndexChanged);
    }

    public int RemainCount
    {
        get => m_remainCount;
        private set => SetCounter(ref m_remainCount, value, OnRemainCountChanged);
    }

    public int KillCount
    {
        get => m_killCount;
        private set => SetCounter(ref m_killCount, value, OnKillCountChanged);
    }

    /// <summary>A changed value is announced before it is stored, so handlers see the old one through the property.</summary>
    static void SetCounter(ref int field, int value, Action<int>? changed)
    {
        if (value == field) return;
        changed?.Invoke(value);
        field = value;
    }

    public int HeadShotCount => m_headShotCount;

    /// <summary>Result-screen tests start from given counts without playing the battle; the game never calls it.</summary>
    internal void SetCountsForTests(int kills, int headShots)
    {
        KillCount = kills;
        m_headShotCount = headShots;
    }

    /// <summary>The live list of enemies spawned and not yet dead.</summary>
    public List<EnemyCharacter> Enemies => m_enemies;

    /// <summary>The first wave has been started.</summary>
    public bool WaveTriggered => m_triggerSpawn;

    FpsController? Player => playerSpawner != null ? playerSpawner.GetOrCreatePlayer() : null;

    protected override void Awake()
    {
        base.Awake();
        if (IsRegisteredInstance) PrepareEnemies();
    }

    /// <summary>
    /// While the level loads (and again when a game mode makes the waves itself): each enemy pool the waves
    /// draw on holds enough idle soldiers for the largest wave, each with its behaviour tree and hit-point bar
    /// built, so a wave in battle neither copies soldiers nor reads trees or templates.
    /// </summary>
    public void PrepareEnemies()
    {
        var pools = PoolManager.Instance;
        if (pools == null) return;
        var need = new Dictionary<int, int>();
        foreach (var group in spawnGroups)
        {
            if (group?.spawnPointInfos == null) continue;
            var inGroup = new Dictionary<int, int>();
            foreach (var point in group.spawnPointInfos)
            {
                var row = point == null ? null : CSVEnemy_data.GetEnemy_data((point.enemySettings ?? new EnemySettings()).id);
                if (row != null) inGroup[row.type] = inGroup.GetValueOrDefault(row.type) + 1;
            }
            foreach (var (type, n) in inGroup) need[type] = Math.Max(need.GetValueOrDefault(type), n);
        }
        foreach (var (type, n) in need)
            if (pools.EnemyPools.TryGetValue(type, out var pool))
                pool.Prepare(n, e =>
                {
                    _ = e.BehaviorTree?.graph;
                    e.PrepareFirstLife();
                });
    }

    protected override void Update()
    {
        if (!m_triggerSpawn || RemainCount > 0) return;
        var player = playerSpawner != null ? playerSpawner.player : null;
        if (player != null) player.NavmeshMove?.Resume();
    }

    public void NextGroup()
    {
        CurGroupIndex = m_curGroupIndex + 1;
        if (m_curGroupIndex >= spawnGroups.Count)
        {
            Log.Warning("Groups End");
            return;
        }
        var group = spawnGroups[m_curGroupIndex];
        var points = group?.spawnPointInfos ?? [];
        RemainCount = m_remainCount + points.Count;
        // The first step of each routine runs inside this call: the whole wave is out before it returns.
        foreach (var point in points.ToArray())
            m_spawnCoroutines.Add(StartCoroutine(SpawnEnemy(point)));
        m_triggerSpawn = true;
    }

    /// <summary>
    /// One spawn point's enemy: taken from its pool and set up at once, then started after the point's
    /// spawn delay. A point that cannot spawn takes itself off the wave's count.
    /// </summary>
    public IEnumerator SpawnEnemy(SpawnPointInfo? point)
    {
        if (!TakeEnemy(point, out var settings, out var row, out var skin, out var chr)) yield break;
        PlaceAndDress(chr, point, settings, row, skin);
        ApplyStats(chr, settings, row);
        WatchDeath(chr, settings);
        ResetForNewLife(chr, point);

        if (settings.spawnDelay <= 0.01f) yield return null;
        else yield return new WaitForSeconds(settings.spawnDelay);

        // Re-enabled, indicator opened and tree started; one killed while it waited stays stopped.
        chr.StartAfterSpawnDelay();
    }

    /// <summary>
    /// The point's settings, table rows and enemy out of its pool; false (logged, the wave's count dropped)
    /// when the point is empty or no enemy can be had.
    /// </summary>
    bool TakeEnemy([NotNullWhen(true)] SpawnPointInfo? point, out EnemySettings settings, [NotNullWhen(true)] out CSVEnemy_data? row,
        out CSVEnemy_skin? skin, [NotNullWhen(true)] out EnemyCharacter? chr)
    {
        settings = point?.enemySettings ?? new EnemySettings();
        row = null;
        skin = null;
        chr = null;
        if (point == null)
        {
            Log.Error("** spawn group holds an empty spawn point");
            RemainCount = m_remainCount - 1;
            return false;
        }
        row = CSVEnemy_data.GetEnemy_data(settings.id);
        skin = CSVEnemy_skin.GetEnemy_skin(settings.skin_id);
        chr = row == null ? null : PoolManager.Instance?.TryGetItem_Enemy(row.type);
        if (row == null || chr == null)
        {
            Log.Error("null chr in pool");
            // NextGroup counted this point already; nothing will ever die here, so the count must drop
            // again or the level could never be won.
            RemainCount = m_remainCount - 1;
            return false;
        }
        return true;
    }

    /// <summary>At the point, aiming at the player, in the outfit of its table row and skin.</summary>
    void PlaceAndDress(EnemyCharacter chr, SpawnPointInfo point, EnemySettings settings, CSVEnemy_data row, CSVEnemy_skin? skin)
    {
        chr.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        chr.player = Player;
        var outfit = chr.GetComponent<ChangeEnemyType>();
        if (outfit != null) outfit.SetEnemyType(row.type, skin?.skin_id ?? settings.skin_id);
    }

    /// <summary>Hit points and gun values: the point's own when it overrides them, else the table row's.</summary>
    static void ApplyStats(EnemyCharacter chr, EnemySettings settings, CSVEnemy_data row)
    {
        if (settings.overrideData)
        {
            chr.maxHp = (int)(MainProcedure.hpHardValue * settings.hp);
            chr.bulletDamage = settings.bulletDamage;
            chr.bulletCount = settings.bulletCount;
            chr.shotInverter = settings.shotInvert;
            chr.shotFrequency = settings.shotFrequency;
        }
        else
        {
            chr.maxHp = (int)(MainProcedure.hpHardValue * row.hp);
            chr.bulletDamage = row.bullet_damage;
            chr.bulletCount = row.bullet_count;
            chr.shotInverter = row.shot_invert;
            chr.shotFrequency = row.shot_frequency;
        }
    }

    /// <summary>Its death counts for the battle, and starts bullet time when the point asks for it.</summary>
    void WatchDeath(EnemyCharacter chr, EnemySettings settings)
    {
        if (settings.toggleBulletTime) chr.OnDead += _ => StartBulletTime();
        chr.OnDead += headShot => OnEnemyDead(chr, headShot);
    }

    /// <summary>The tree bound to the point, nothing of its last life left, active but not yet fighting.</summary>
    void ResetForNewLife(EnemyCharacter chr, SpawnPointInfo point)
    {
        var tree = chr.BehaviorTree;
        if (tree != null) tree.repeat = point.loop;
        chr.Blackboard?.SetVariableValue(SpawnPointKey, point);
        // A move or jump left unfinished in the enemy's last life must not carry over into this one.
        MoveProgress.Clear(chr.gameObject);

        chr.ResetStatus();
        chr.gameObject.SetActive(true);
        tree?.StopBehaviour(true);
        m_enemies.Add(chr);
    }

    void OnEnemyDead(EnemyCharacter chr, bool headShot)
    {
        RemainCount = m_remainCount - 1;
        KillCount = m_killCount + 1;
        if (headShot) m_headShotCount++;
        m_enemies.Remove(chr);
    }

    void StartBulletTime()
    {
        var player = Player;
        if (player == null || player.InBulletTime) return;
        var scale = CSVSetting.GetSetting(BulletTimeScaleRow);
        var duration = CSVSetting.GetSetting(BulletTimeDurationRow);
        if (scale == null || duration == null) return;
        player.ToggleBulletTime(scale.value, duration.value);
    }

    public bool IsEndOffGroup() => CurGroupIndex >= spawnGroups.Count - 1;

    public bool IsRemainCountEqualToZero() => RemainCount == 0;

    public int GetTotalEnemyCount()
    {
        var total = 0;
        foreach (var g in spawnGroups) total += g?.spawnPointInfos?.Count ?? 0;
        return total;
    }

    public SpawnGroup? GetCurrentGroup() =>
        m_curGroupIndex < 0 || m_curGroupIndex >= spawnGroups.Count ? null : spawnGroups[m_curGroupIndex];

    /// <summary>Shows <paramref name="count"/> pop-up targets drawn at random; each one's end counts as a kill.</summary>
    public void SpawnTarget(int count)
    {
        if (targets == null || targets.Count == 0) return;
        var shown = Math.Min(count, targets.Count);
        if (shown <= 0) return;
        RemainCount = m_remainCount + shown;
        var pick = targets.ToArray();
        SpawnRandom.Shuffle(pick);
        for (var i = 0; i < shown; i++)
        {
            var target = pick[i];
            target.OnDead += () =>
            {
                RemainCount = m_remainCount - 1;
                KillCount = m_killCount + 1;
            };
            target.Show();
        }
    }

    public void ClearAllEnemies()
    {
        foreach (var co in m_spawnCoroutines)
            if (co != null) StopCoroutine(co);
        foreach (var chr in m_enemies.ToArray())
            if (chr != null && !chr.InPooled) chr.Pool?.Free(chr);
        foreach (var spawner in aircrafts)
            if (spawner != null) spawner.ClearAliveInstance();
        EnemyRocket.CancelRocketsInFlight();
    }

    /// <summary>Locks the input, stops the ride, sends every enemy back and puts the guns away.</summary>
    public void BattleClear()
    {
        if (InputComponent.Instance is { } input) input.LockInput = true;
        HUDManager.Instance?.enemyIconHUD?.Clear();
        var player = Player;
        if (player != null) player.NavmeshMove?.Stop();
        ClearAllEnemies();
        if (player != null)
        {
            player.ResetTimescaleHard();
            player.WeaponManager.GetCurrentWeapon()?.ActivateWeapon(false);
        }
        WeaponCatch.CacheObject();
    }

    /// <summary>Waits until nobody of the started waves is left, then resumes the ride.</summary>
    public IEnumerator WaitForEnemyDie()
    {
        while (RemainCount > 0) yield return null;
        var player = Player;
        if (player != null) player.NavmeshMove?.Resume();
    }
}
