using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Decides one battle: how the level is set up, when it is won and when it is lost. The battle state builds
/// one per battle, calls <see cref="StartGame"/> once, asks <see cref="IsLose"/> then <see cref="IsWin"/>
/// every frame and <see cref="EndGame"/> when it leaves.
/// </summary>
public abstract class AGameMode
{
    public abstract void StartGame();
    public abstract bool IsWin();
    public abstract bool IsLose();
    public abstract void EndGame();

    /// <summary>The player of the level, set up with the level's path and path events; null without a spawn manager or player.</summary>
    protected static FpsController? TakePlayer()
    {
        var spawner = SpawnManager.Instance?.playerSpawner;
        if (spawner == null)
        {
            Log.Error("game mode: the level has no spawn manager with a player spawner");
            return null;
        }
        var player = spawner.GetOrCreatePlayer();
        spawner.SetupPlayer();
        return player;
    }

    /// <summary>Hands the player the try-out gun of this battle, when one is set.</summary>
    protected static void GetGun(FpsController? player)
    {
        if (MainProcedure.getGunId == 0 || player == null) return;
        var gun = WeaponCatch.LoadAsset(MainProcedure.getGunId);
        if (gun == null) return;
        if (gun.weaponSettings != null) gun.weaponSettings.Level = MainProcedure.getGunLevel;
        player.WeaponManager.AddWeapon(gun);
        var camera = UIManager.IsCreated ? UIManager.Instance.UICamera : null;
        WAudioManager.Instance.PostEvent(camera?.gameObject, AudioIdUiGunGranted, true, false);
        HUDManager.Instance?.weaponHUD?.UpdataGunAndFly(MainProcedure.getGunId, MainProcedure.getGunLevel, true);
        player.WeaponManager.SwitchWeaponAsc(true);
    }

    const int AudioIdUiGunGranted = 3103;

    protected static void StartRide(FpsController? player) => player?.NavmeshMove?.StartMove();

    protected static bool PlayerDead(FpsController? player) => player != null && player.IsDead;
}

/// <summary>The standard mode: won when the last wave has started and nobody spawned is left.</summary>
public sealed class GameMode_1 : AGameMode
{
    readonly FpsController? m_player;
    readonly int m_totalEnemyCount;
    int m_remainCount;

    public GameMode_1()
    {
        m_player = TakePlayer();
        GetGun(m_player);
        var spawn = SpawnManager.Instance;
        if (spawn == null) return;
        m_totalEnemyCount = spawn.GetTotalEnemyCount();
        m_remainCount = m_totalEnemyCount - spawn.KillCount;
        spawn.OnKillCountChanged += UpdateDestTip;
        if (TargetHUD.Instance is { } hud)
        {
            hud.UpdateTotalCount(m_totalEnemyCount);
            hud.UpdateRemainCount(m_remainCount);
            hud.UpdateDescriptionText(PlayerData.Instance.GetCurrentLevel());
            hud.Show(true);
        }
    }

    public FpsController? Player => m_player;

    /// <summary>Enemies of all waves not yet killed, as the target panel shows it.</summary>
    public int RemainToKill => m_remainCount;

    void UpdateDestTip(int killCount)
    {
        m_remainCount = m_totalEnemyCount - killCount;
        TargetHUD.Instance?.UpdateRemainCount(m_remainCount);
    }

    public override void StartGame() => StartRide(m_player);

    public override bool IsWin()
    {
        var spawn = SpawnManager.Instance;
        return spawn != null && spawn.IsEndOffGroup() && spawn.IsRemainCountEqualToZero();
    }

    public override bool IsLose() => PlayerDead(m_player);

    public override void EndGame()
    {
        if (SpawnManager.Instance is { } spawn) spawn.OnKillCountChanged = null;
    }
}

/// <summary>The bastion mode: won when every bastion is destroyed and no aircraft is left flying.</summary>
public sealed class GameMode_2 : AGameMode
{
    /// <summary>Aircraft still flying; every aircraft that dies lowers it, in any mode.</summary>
    public static int aircriftRemainCount
    {
        get => RuntimeState<Aircraft>.Current.Remaining;
        set => RuntimeState<Aircraft>.Current.Remaining = value;
    }

    sealed class Aircraft { public int Remaining; }

    readonly FpsController? m_player;
    int m_remainCount;

    public GameMode_2()
    {
        m_player = TakePlayer();
        var spawn = SpawnManager.Instance;
        aircriftRemainCount = spawn?.aircrafts.Count ?? 0;
        m_remainCount = spawn?.bastions.Count ?? 0;
        if (spawn != null)
            foreach (var bastion in spawn.bastions)
                if (bastion != null) bastion.OnDead += OnBastionDead;
        GetGun(m_player);
        if (TargetHUD.Instance is { } hud)
        {
            hud.UpdateDescriptionText(PlayerData.Instance.GetCurrentLevel());
            hud.Show(false);
        }
    }

    public FpsController? Player => m_player;

    /// <summary>Bastions still standing.</summary>
    public int RemainBastions => m_remainCount;

    void OnBastionDead()
    {
        m_remainCount--;
        if (!IsWin()) return;
        m_player?.NavmeshMove?.Stop();
        if (SpawnManager.Instance is { } spawn) spawn.enabled = false;
    }

    public override void StartGame() => StartRide(m_player);

    public override bool IsWin() => m_remainCount <= 0 && aircriftRemainCount <= 0;

    public override bool IsLose() => PlayerDead(m_player);

    public override void EndGame() { }
}

/// <summary>
/// The training mode: builds its waves from one "enemy_wave" row, adds one path event per wave, and is won
/// after the last wave when nothing spawned remains and no boss aircraft is alive.
/// </summary>
public sealed class GameMode_3 : AGameMode
{
    public const string TargetText = "Kill all enemies!";

    readonly FpsController? m_player;
    readonly List<int> waveNumber;
    readonly List<int> bossWave;
    readonly List<int> bossIdPool;
    readonly List<int> bloodBag;
    readonly List<int> wwiseState;
    readonly List<int> aimNumber;
    readonly int bossType;
    readonly bool showWaveTip;
    int m_targetCounter;
    AircraftSpawner? m_aircraftSpawner;

    public GameMode_3(List<int>? waveNumber, List<int>? bossWave, List<int>? bossIdPool, List<int>? bloodBag,
        List<int>? wwiseState, int bossType, bool showWaveTip, List<int>? aimNumber)
    {
        this.waveNumber = waveNumber ?? new();
        this.bossWave = bossWave ?? new();
        this.bossIdPool = bossIdPool ?? new();
        this.bloodBag = bloodBag ?? new();
        this.wwiseState = wwiseState ?? new();
        this.aimNumber = aimNumber ?? new();
        this.bossType = bossType;
        this.showWaveTip = showWaveTip;
        m_player = TakePlayer();

        var spawn = SpawnManager.Instance;
        if (spawn == null) return;
        foreach (var bag in spawn.bloodBags)
            if (bag != null) bag.SetActive(false);

        var groups = new List<SpawnGroup>();
        for (var i = 0; i < this.waveNumber.Count; i++)
        {
            groups.Add(BuildGroup(spawn, i));
            var waveEvent = BuildWaveEvent(spawn, i);
            m_player?.SetPathEvent(waveEvent);
        }
        spawn.spawnGroups = groups;
        // The waves are made here, at the battle's start behind the loading window: ready their soldiers now.
        spawn.PrepareEnemies();

        spawn.OnKillCountChanged += UpdateDestTip;
        if (TargetHUD.Instance is { } hud)
        {
            var total = spawn.GetTotalEnemyCount() + m_targetCounter;
            hud.UpdateTotalCount(total);
            hud.UpdateRemainCount(total);
            hud.UpdateDescriptionText(TargetText);
            hud.Show(true);
        }
    }

    public FpsController? Player => m_player;

    /// <summary>Pop-up targets of all waves.</summary>
    public int TargetCounter => m_targetCounter;

    public AircraftSpawner? BossSpawner => m_aircraftSpawner;

    SpawnGroup BuildGroup(SpawnManager spawn, int wave)
    {
        var pool = new List<SpawnPointInfo>(spawn.spawnPointInfos);
        SpawnRandom.Shuffle(pool);
        var want = this.waveNumber[wave];
        if (want > pool.Count)
            Log.Error($"GameMode_3: wave {wave} asks for {want} enemies but the level has {pool.Count} spawn points; {pool.Count} spawn");
        var group = new SpawnGroup { spawnPointInfos = pool.Take(Math.Max(0, want)).ToList() };
        if (bossType == 1 && bossWave.Contains(wave) && spawn.bossPointInfos is { Count: > 0 } bosses)
        {
            var r = SpawnRandom.Range(0, Math.Max(1, bossIdPool.Count));
            if (r >= bosses.Count)
            {
                // The draw runs over the boss-id list, not over the boss points; keep it on a real point.
                Log.Error($"GameMode_3: boss draw {r} is past the level's {bosses.Count} boss points; the last one spawns");
                r = bosses.Count - 1;
            }
            group.spawnPointInfos.Add(bosses[r]);
        }
        return group;
    }

    WaypointEvent BuildWaveEvent(SpawnManager spawn, int wave)
    {
        var e = new WaypointEvent();
        var player = m_player;
        var state = ListEntry(wwiseState, wave, -1, "bgm_switch");
        if (state != -1 && player != null) e.AddListener(() => player.SetBGMState(state));
        if (player != null) e.AddListener(player.NextGroup);
        else e.AddListener(spawn.NextGroup);
        if (showWaveTip) e.AddListener(() => HUDManager.Instance?.weaponHUD?.ShowWaveTip());
        if (player != null) e.AddListener(() => player.PauseMove(0f));
        if (bloodBag.Contains(wave)) e.AddListener(SpawnBloogBag);
        if (aimNumber.Count > 0)
        {
            var targets = ListEntry(aimNumber, wave, 0, "Aim_number");
            e.AddListener(() => SpawnManager.Instance?.SpawnTarget(targets));
            m_targetCounter += targets;
        }
        if (bossType == 2 && bossWave.Contains(wave)) e.AddListener(SpawnAircraft);
        return e;
    }

    /// <summary>The row's entry for a wave; a list shorter than the waves gives the fallback, logged.</summary>
    static int ListEntry(List<int> list, int wave, int fallback, string column)
    {
        if (wave < list.Count) return list[wave];
        Log.Error($"GameMode_3: \"{column}\" has {list.Count} entries, none for wave {wave}; using {fallback}");
        return fallback;
    }

    void UpdateDestTip(int killCount)
    {
        var spawn = SpawnManager.Instance;
        if (spawn == null) return;
        TargetHUD.Instance?.UpdateRemainCount(spawn.GetTotalEnemyCount() + m_targetCounter - killCount);
    }

    public void SpawnAircraft()
    {
        var spawn = SpawnManager.Instance;
        if (spawn != null && spawn.aircrafts.Count > 0 && spawn.aircrafts[0] != null)
        {
            m_aircraftSpawner = spawn.aircrafts[0];
            m_aircraftSpawner.SpawnAircraft();
        }
        else m_aircraftSpawner = null;
    }

    public void SpawnBloogBag()
    {
        var bags = SpawnManager.Instance?.bloodBags;
        if (bags == null || bags.Count == 0) return;
        var i = SpawnRandom.Range(0, bags.Count);
        var bag = bags[i];
        bags.RemoveAt(i);
        if (bag != null) bag.SetActive(true);
    }

    public override void StartGame() => StartRide(m_player);

    public override bool IsWin()
    {
        var spawn = SpawnManager.Instance;
        if (spawn == null) return false;
        return spawn.CurGroupIndex >= waveNumber.Count - 1 && spawn.RemainCount == 0
            && (m_aircraftSpawner == null || !m_aircraftSpawner.IsAlive());
    }

    public override bool IsLose() => PlayerDead(m_player);

    public override void EndGame()
    {
        if (SpawnManager.Instance is not { } spawn) return;
        spawn.OnRemainCountChanged = null;
        spawn.OnCurGroupIndexChanged = null;
        spawn.OnKillCountChanged = null;
    }
}
