using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>What the developer scenes share: they run without the menu, the loading procedure and the save file.</summary>
public static class DevScene
{
    public const int GrantedGunLevel = 30;
    const int Ambience = 1001;
    const int BattleMusic = 5001;

    /// <summary>Tables straight from the content, as the loading procedure would install them.</summary>
    public static void UseResourceTables() => CSVHelper.loadBytes = CSVHelper.LoadTableAsset;

    /// <summary>The sound bank the loading procedure would have loaded.</summary>
    public static void LoadSounds() => WAudioManager.Instance.LoadBank(LoadingSteps.SoundBank, false, false, false);

    /// <summary>
    /// Every gun of the gun table at level 30, in debug builds. Other builds play with a new player's guns:
    /// a developer scene must not be a way to every gun.
    /// </summary>
    public static void GrantAllGuns()
    {
#if DEBUG
        PlayerData.Instance.LoadAllGunTest(GrantedGunLevel);
#else
        Log.Warning("developer scene: every gun is granted in debug builds only; playing with a new player's guns");
        if (PlayerData.Instance.gunDatas.Count == 0) PlayerData.Instance.LoadAllGunData();
#endif
    }

    public static void BuildPools()
    {
        if (PoolManager.Instance is { } pools) pools.CreatePools();
        else Log.Error("developer scene: no PoolManager in the scene; nothing can be spawned");
    }

    /// <summary>The battle's sound: the listener on the first camera, music from <paramref name="musicSource"/>, the factory ambience and the first music phase.</summary>
    public static void StartBattleSound(GameObject musicSource)
    {
        LoadSounds();
        var audio = WAudioManager.Instance;
        audio.SetListener(EngineObject.FindObjectOfType<Camera>()?.gameObject);
        audio.SetBGMSource(musicSource);
        audio.PlayAMB(Ambience);
        Log.Info("<color=red>Play Amb AMB_Factory </color>");
        audio.SetState(0);
        audio.PlayBGM(BattleMusic);
        Log.Info($"<color=red>Set State And Play BGM {(EIDCSVWwise_state)0} </color>");
    }
}

/// <summary>
/// The player's path alone: reads the tables straight from the content, makes and sets up the player and
/// starts the ride.
/// </summary>
public sealed class TestWaypoint : Behaviour
{
    public PlayerSpawner? playerSpawner;

    protected override void Start()
    {
        DevScene.UseResourceTables();
        // Opened straight from the desktop nothing has loaded any progress: ride as a new player would.
        if (PlayerData.Instance.gunDatas.Count == 0) PlayerData.Instance.LoadAllGunData();
        if (playerSpawner == null) playerSpawner = GetComponent<PlayerSpawner>();
        var player = playerSpawner?.GetOrCreatePlayer();
        if (playerSpawner == null || player == null)
        {
            Log.Error("TestWaypoint: no player spawner or player");
            return;
        }
        playerSpawner.SetupPlayer();
        DevScene.LoadSounds();
        var audio = WAudioManager.Instance;
        audio.SetListener(FindObjectOfType<Camera>()?.gameObject);
        audio.PlayAMB(1001);
        Log.Info("<color=red>Play Amb<AMB_Factory> </color>");
        audio.SetState(0);
        audio.PlayBGM(5001);
        Log.Info("<color=red>Set State And Play BGM <Battle_Music_Phase1></color>");
        player.NavmeshMove?.StartMove();
        // The mover holds the player at the first point until something lets it go (in a level, the wave
        // spawner once the first wave is down); here nothing else will.
        player.NavmeshMove?.Resume();
    }
}

/// <summary>The bastion mode alone, in a level scene that has bastions: reports when every bastion is down or the player is.</summary>
public sealed class Example_GameMode_2 : Behaviour
{
    public const string WonText = "成功摧毁所有堡垒！！！";
    public const string LostText = "GG";

    GameMode_2? m_gameMode_2;

    public GameMode_2? Mode => m_gameMode_2;

    protected override void Start()
    {
        DevScene.UseResourceTables();
        DevScene.BuildPools();
        DevScene.GrantAllGuns();
        m_gameMode_2 = new GameMode_2();
        DevScene.StartBattleSound(gameObject);
        m_gameMode_2.StartGame();
    }

    protected override void Update()
    {
        if (m_gameMode_2 == null) return;
        if (m_gameMode_2.IsWin()) Log.Info(WonText);
        else if (m_gameMode_2.IsLose()) Log.Info(LostText);
    }
}

/// <summary>
/// Training stages one after another: the button loads the stage's map and level scenes, the stage runs under
/// <see cref="GameMode_3"/>, and a win moves on to the next of the ten stages.
/// </summary>
public sealed class Example_GameMode_3 : Behaviour
{
    public const int StageCount = 10;

    public int currentLevel = 1;
    public int levelKey = 1;
    public Button? nextLevelBtn;
    public Text? levelText;
    CSVEnemy_wave? csvData;
    AsyncOperation? op1;
    AsyncOperation? op2;
    GameMode_3? m_gameMode_3;

    public GameMode_3? Mode => m_gameMode_3;

    protected override void Start()
    {
        DevScene.UseResourceTables();
        DevScene.BuildPools();
        DevScene.GrantAllGuns();
        if (nextLevelBtn != null) nextLevelBtn.onClick.AddListener(NextLevel);
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Clears the last stage and loads this one's map alone.</summary>
    public void NextLevel()
    {
        if (SpawnManager.Instance is { } spawn) spawn.BattleClear();
        var key = currentLevel + levelKey * 100;
        csvData = CSVEnemy_wave.GetEnemy_wave(key);
        if (csvData == null)
        {
            Log.Error($"Example_GameMode_3: no \"enemy_wave\" row {key}");
            return;
        }
        op1 = Runtime.Current.SceneManager.LoadSceneAsync(csvData.map);
        SetButton(false);
    }

    protected override void Update()
    {
        var scenes = Runtime.Current.SceneManager;
        if (op1 is { isDone: true })
        {
            var failed = op1.failed;
            op1 = null;
            if (failed) LoadFailed(csvData?.map);
            else if (csvData != null) op2 = scenes.LoadSceneAsync(csvData.level, LoadSceneMode.Additive);
        }
        if (op2 is { isDone: true })
        {
            var failed = op2.failed;
            op2 = null;
            if (failed) LoadFailed(csvData?.level);
            else SetUpStage();
        }
        if (m_gameMode_3 == null) return;
        if (m_gameMode_3.IsWin())
        {
            Log.Info("Win");
            EndStage();
            currentLevel = currentLevel >= StageCount ? 1 : currentLevel + 1;
            if (levelText != null) levelText.text = "NextLevel : " + currentLevel;
            SetButton(true);
        }
        else if (m_gameMode_3.IsLose())
        {
            Log.Info("GG");
            EndStage();
            SetButton(true);
        }
    }

    void SetUpStage()
    {
        var row = csvData!;
        m_gameMode_3 = new GameMode_3(row.wave_number, row.boss_wave, row.boss_random, row.bloodbag, row.bgm_switch,
            row.boss_type, row.show_wave, row.Aim_number);
        DevScene.StartBattleSound(gameObject);
        m_gameMode_3.StartGame();
    }

    void EndStage()
    {
        m_gameMode_3 = null;
        if (SpawnManager.Instance is { } spawn) spawn.BattleClear();
    }

    void LoadFailed(string? scene)
    {
        Log.Error($"Example_GameMode_3: scene \"{scene}\" could not be loaded");
        SetButton(true);
    }

    void SetButton(bool active)
    {
        if (nextLevelBtn != null) nextLevelBtn.gameObject.SetActive(active);
    }
}

/// <summary>Scatters copies of an object over terrain in the editing tools; at run time it holds only its settings.</summary>
public sealed class TerrainRand : Behaviour
{
    public GameObject? prefab;
    public int count = 1000;
    public float randomRotationX;
    public float randomRotationY;
    public float randomRotationZ;
}

/// <summary>Shows the hurt-direction arrow from a random attacker every half second while the player turns on the spot.</summary>
public sealed class TestHurt : Behaviour
{
    public const float Interval = 0.5f;
    public const float TurnDegreesPerSecond = 5f;

    public HurtDirection? hurtUI;
    public Transform? player;
    public Transform[] attackers = [];

    protected override void Start() => this.Loop(Interval, Hurt);

    void Hurt()
    {
        if (hurtUI == null || player == null || attackers.Length == 0) return;
        var attacker = attackers[Rng.Range(0, attackers.Length)];
        if (attacker != null) hurtUI.HitDirection(attacker, player);
    }

    protected override void Update()
    {
        if (player != null) player.Rotate(Vector3.UnitY, TurnDegreesPerSecond * Time.deltaTime);
    }
}

/// <summary>
/// A soldier for trying guns on: it walks where the left mouse button points, fires rockets that always hit,
/// and after each death stands up again at full health with its gun in hand.
/// </summary>
public sealed class TestTarget : EnemyCharacter
{
    public const float RocketForce = 40f;

    protected override void Update()
    {
        base.Update();
        var agent = m_agent;
        if (!Input.GetMouseButton(0) || agent == null || !agent.enabled) return;
        var camera = Camera.main;
        if (camera == null) return;
        // The main camera sits inside the player's body: the ray must pass through it to reach the ground.
        var mask = ~(1 << LayerMask.NameToLayer("Player"));
        if (Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, mask)) agent.SetDestination(hit.point);
    }

    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play("Fire");
        var muzzle = weaponObject?.BulletSpawnPoint;
        if (muzzle != null) EnemyAim.FireTracer(EPrefabType.RocketTail, muzzle.position, muzzle.rotation, 0, 0, RocketForce);
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Explosion);
    }

    /// <summary>Never leaves the scene: full health, the ragdoll off at once, the gun back in hand, walking again.</summary>
    public override void RagdollDeadCallback()
    {
        m_curHp = maxHp;
        if (m_enemyHpSlider != null)
        {
            m_enemyHpSlider.OnEnableSlider();
            m_enemyHpSlider.maxHpValue = m_enemyHpSlider.currenHpValue = maxHp;
        }
        m_ragdollTools?.DisableRagdoll(0f);
        weaponObject?.ResetWeaponObj();
        enabled = true;
        BehaviorTree?.StartBehaviour();
    }
}

/// <summary>A gun pick-up: the player who walks into it gets the gun at <see cref="weaponLevel"/> (or has it raised to it).</summary>
public sealed class TestWeaponItem : Behaviour
{
    public int weaponID = 1002;
    public int weaponLevel = 1;
    public bool autoEquip = true;
    WeaponController? m_weapon;

    public WeaponController? Weapon => m_weapon;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<FpsController>() ?? other.GetComponentInParent<FpsController>();
        if (player != null) Give(player);
        Destroy(gameObject);
    }

    void Give(FpsController player)
    {
        var weapons = player.WeaponManager;
        var current = weapons.GetCurrentWeapon();
        if (current?.weaponSettings is { } settings && settings.ID == weaponID)
        {
            if (settings.Level < weaponLevel) settings.Level = weaponLevel;
            current.ActivateWeapon(false);
            current.ActivateWeapon(true);
            m_weapon = current;
            return;
        }
        m_weapon = WeaponCatch.LoadAsset(weaponID);
        if (m_weapon == null) return;
        if (m_weapon.weaponSettings != null) m_weapon.weaponSettings.Level = weaponLevel;
        weapons.AddWeapon(m_weapon);
        HUDManager.Instance?.weaponHUD?.UpdataGunAndFly(weaponID, weaponLevel, true);
        if (autoEquip) weapons.SwitchWeaponById(weaponID, true);
    }
}
