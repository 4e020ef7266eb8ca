using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The component on each first-person gun. Every physics step it checks whether the gun camera's ray
/// rests on a living enemy; every frame it fires by itself while it does (hitscan point damage through
/// <see cref="GameplayStatics"/>), spends and reloads ammunition (by itself once the magazine is empty),
/// plays the gun's sound, vibration, muzzle flash, impacts and animations, kicks the weapon springs and
/// steers the cameras' field of view for bullet time.
/// </summary>
public partial class WeaponController : Behaviour
{
    [Serializable]
    public sealed class Gunoffset
    {
        public Vector3 InitOffset;
        /// <summary>Euler degrees.</summary>
        public Vector3 rotationOffs;
    }

    [Serializable]
    public sealed class Spawnpoints
    {
        public Transform? casingSpawnPoint;
        public Transform? bulletSpawnPoint;
        public Transform? grenadeSpawnPoint;
    }

    /// <summary>Length of every gun ray.</summary>
    public const float RAYCAST_DISTANCE = 80f;

    [NonSerialized] public bool IsPointingAtEnemy;
    [NonSerialized] public FpsController? fpsController;
    [NonSerialized] public Camera? gunCamera;
    protected Transform? m_gunTrans;
    public Gunoffset gunOffset = new();
    public bool enableAutoShoot = true;
    public int layerMask = Physics.DefaultRaycastLayers;
    [NonSerialized] public float lastFired = float.NegativeInfinity;
    [NonSerialized] public int currentAmmo;
    /// <summary>This gun's own copy of its settings asset, taken at creation.</summary>
    public WeaponSettings? weaponSettings;
    public bool randomMuzzleflash;
    public int minRandomValue = 1;
    public int maxRandomValue = 5;
    [NonSerialized] public int randomMuzzleflashValue;
    public bool enableMuzzleflash = true;
    public ParticleSystem? muzzleParticles;
    public Spawnpoints spawnpoints = new();
    protected Animator? m_animator;
    protected InputComponent? input;
    [NonSerialized] public bool isReloading, isHolstered, isRunning, isWalking, isHiding, isGetting;
    protected int mCurSpreadBulletNum;
    protected bool mIsRecoiling;
    protected int mFirBulletNum;
    protected float mCurTotalOffsetY;
    protected float mNotFirTime;
    protected int m_enemyLayer = -1;
    protected readonly HitResult m_hitResult = new();
    /// <summary>Real seconds of the last paced vibration; monotonic, so a clock change cannot stall it.</summary>
    protected double lastVibrateTime = double.NegativeInfinity;
    protected bool m_isAutoReload;

    // A destroyed animator compares equal to null but is not a null reference.
    protected Animator? Anim => m_animator != null ? m_animator : null;

    /// <summary>The settings in use; a gun without them is a template fault.</summary>
    protected WeaponSettings S => weaponSettings ?? throw new InvalidOperationException($"gun \"{name}\" has no weapon settings");

    public bool outOfAmmo => currentAmmo <= 0;

    /// <summary>Bullet time of the owning player: double damage, no ammunition spent, no reload.</summary>
    protected bool InBulletTime => fpsController != null && fpsController.InBulletTime;

    public virtual bool ShootConditon => ShootCondition_Mobile();

    public virtual bool ReloadContidion => input != null && input.Reload && !isReloading && !isHiding && !InBulletTime;

    /// <summary>Copies the gun table's stats for this gun's id and level into the settings.</summary>
    public virtual void UpdateProperties()
    {
        var s = S;
        if (!GunData.CanBuild(s.ID, s.Level))
        {
            Log.Error($"gun {s.ID} has no table stats at level {s.Level}; keeping the asset values");
        }
        else
        {
            var d = new GunData(s.ID, s.Level, false);
            s.firepower = d.Firepower;
            s.fireRate = d.FireRate;
            s.maxAmmo = d.ClipSize;
            s.m_animShotSpeed = d.AnimShotSpeed;
            s.m_animReloadSpeed = d.AnimReloadSpeed;
        }
        if (m_animator != null)
        {
            m_animator.SetFloat(WeaponAnimationDefine.Float_ShotSpeed, s.m_animShotSpeed);
            m_animator.SetFloat(WeaponAnimationDefine.Float_ReloadSpeed, s.m_animReloadSpeed);
        }
    }

    /// <summary>Stats from the gun's level and a full magazine; done when the gun joins a weapon set.</summary>
    public virtual void ResetStatus()
    {
        UpdateProperties();
        currentAmmo = S.maxAmmo;
    }

    protected override void Awake()
    {
        // The asset is shared by every holder of the template; what this gun writes stays with this gun.
        if (weaponSettings != null) weaponSettings = weaponSettings.Copy();
        else
        {
            // A template fault: the gun stays inert rather than failing every frame.
            Log.Error($"gun \"{name}\" has no weapon settings; it stays inert");
            enabled = false;
        }
        OnAwake();
    }

    protected virtual void OnAwake()
    {
        m_animator = GetComponent<Animator>();
        input = InputComponent.Instance;
    }

    protected override void Start() => OnStart();

    protected virtual void OnStart() => m_enemyLayer = LayerMask.NameToLayer("Enemy");

    protected override void Update() => OnUpdate();

    protected virtual void OnUpdate()
    {
        S.weaponMotion?.DoUpdate();
        AnimationCheck();
        DoAction();
        UpdateFieldOfView();
    }

    protected override void FixedUpdate() => OnFixedUpdate();

    protected virtual void OnFixedUpdate() => AimTest();

    /// <summary>Shows or hides the gun; showing prepares it for the battle.</summary>
    public void ActivateWeapon(bool active)
    {
        gameObject.SetActive(active);
        if (!active) return;
        m_isAutoReload = false;
        if (gunCamera != null) m_gunTrans = gunCamera.transform;
        if (input == null) input = InputComponent.Instance;
        var s = S;
        VibrateManager.Init(s.IOSVibrate, s.ANDROIDVibrateTimes);
        s.weaponMotion?.Init();
        UpdateProperties();
        var hud = WeaponHUDOrNull;
        if (hud != null)
        {
            hud.ReloadBtnRemoveAllListeners();
            hud.ReloadBtnAddListener(Reload);
            hud.UpdateAmmoHUD(currentAmmo, s.maxAmmo);
        }
    }

    protected static WeaponHUD? WeaponHUDOrNull => HUDManager.Instance is { } m && m.weaponHUD != null ? m.weaponHUD : null;

    void AimTest()
    {
        IsPointingAtEnemy = false;
        if (m_gunTrans == null) return;
        if (!Physics.Raycast(m_gunTrans.position, m_gunTrans.forward, out var hit, RAYCAST_DISTANCE, layerMask, QueryTriggerInteraction.Ignore)) return;
        var col = hit.collider;
        if (col == null || m_enemyLayer < 0 || col.gameObject.layer != m_enemyLayer) return;
        var npp = col.GetComponent<NonPhysicalPosition>();
        var target = npp != null && npp.actor is APointing owner && owner ? owner : col.GetComponent<APointing>();
        IsPointingAtEnemy = target != null && !target.IsDead;
    }

    protected virtual void DoAction()
    {
        Locomotion();
        if (ShootConditon) Shoot();
        if (ReloadContidion) Reload();
        if (!m_isAutoReload && !isReloading && currentAmmo <= 0 && !InBulletTime) StartAutoReload();
    }

    /// <summary>The walk and run animation from the movement input.</summary>
    protected void Locomotion()
    {
        if (m_animator == null || input == null) return;
        isWalking = (input.Move != 0f || input.Strafe != 0f || input.IsAutoMoving) && !isRunning;
        isRunning = input.Move > 0f && input.Run;
        m_animator.SetBool(WeaponAnimationDefine.Bool_Walk, isWalking);
        m_animator.SetBool(WeaponAnimationDefine.Bool_Run, isRunning);
    }

    /// <summary>Reloads by itself after the settings' delay.</summary>
    protected void StartAutoReload() => StartCoroutine(AutoReload());

    IEnumerator AutoReload()
    {
        m_isAutoReload = true;
        yield return new WaitForSeconds(S.autoReloadDelay);
        Reload();
        m_isAutoReload = false;
    }

    protected virtual void Shoot()
    {
        var s = S;
        if (s.haveTimeInterval)
        {
            // Paced vibration follows its own clock while the gun stays on target, whatever the fire rate.
            var now = Time.realtimeSinceStartupAsDouble;
            if (now - lastVibrateTime >= s.timeInterval / 1000.0)
            {
                VibrateManager.Vibrate();
                lastVibrateTime = now;
            }
        }
        if (!FireRateAllows()) return;
        if (!s.haveTimeInterval) VibrateManager.Vibrate();
        FireOneRound();
    }

    /// <summary>One round down the sight: the shot's time, the player's activity, sound, ammunition, flash, hit, animation and recoil.</summary>
    protected void FireOneRound()
    {
        lastFired = Time.time;
        FpsController.UpdateNoOperationTime();
        PlayShotSound();
        ReduceAmmo(1);
        PlayMuzzleFlash();
        FireSightRay();
        Anim?.Play(WeaponAnimationDefine.Anim_Fire, 0, 0f);
        ApplyRecoil();
    }

    /// <summary>
    /// The shot down the sight: the full shot damage to what the gun camera's ray hits, shot from the gun toward
    /// the actor, then the impact for the hit.
    /// </summary>
    protected void FireSightRay()
    {
        if (m_gunTrans == null || !CastGunRay(m_gunTrans.forward, out var hit)) return;
        var actor = GameplayStatics.GetDamagedActor(hit, out var bodyPart);
        if (actor != null)
        {
            FillHit(hit, bodyPart);
            var dir = actor.transform.position - transform.position;
            dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : transform.forward;
            GameplayStatics.ApplyPointDamage(actor, CalculateShootDamage(1f), dir, m_hitResult, fpsController, null, EDamageType.Bullet);
        }
        ApplyDamageEffect(hit);
    }

    /// <summary>A shot needs more than one fire interval of game time since the last one.</summary>
    protected bool FireRateAllows() => Time.time - lastFired > 1f / S.fireRate;

    protected void PlayShotSound()
    {
        WAudioManager.Instance.SetSwitch(gameObject, S.gun_switch_group);
        WAudioManager.Instance.PostEvent(gameObject, 4001, true, false);
    }

    protected void PlayMuzzleFlash()
    {
        var due = true;
        if (randomMuzzleflash)
        {
            randomMuzzleflashValue = Rng.Range(minRandomValue, maxRandomValue);
            due = randomMuzzleflashValue == 1;
        }
        if (!due || !enableMuzzleflash || muzzleParticles == null) return;
        if (muzzleParticles.isPlaying) muzzleParticles.Stop();
        muzzleParticles.Play();
    }

    /// <summary>The gun ray from the gun camera: 80 units, this gun's layers, trigger volumes ignored.</summary>
    protected bool CastGunRay(Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        return m_gunTrans != null && Physics.Raycast(m_gunTrans.position, direction, out hit, RAYCAST_DISTANCE, layerMask, QueryTriggerInteraction.Ignore);
    }

    protected void FillHit(RaycastHit hit, NonPhysicalPosition? bodyPart)
    {
        m_hitResult.hitNormal = hit.normal;
        m_hitResult.hitPosition = hit.point;
        m_hitResult.bodyPart = bodyPart;
    }

    public virtual void ReduceAmmo(int count)
    {
        if (InBulletTime) return;
        currentAmmo -= count;
        WeaponHUDOrNull?.UpdateAmmoCount(currentAmmo);
    }

    public virtual float CalculateShootDamage(float percent) => S.firepower * (InBulletTime ? 2f : 1f) * percent;

    public virtual float GetDamagePercentByDistance(float distance) => 1f;

    public virtual void Aim(bool aiming)
    {
        if (gunCamera != null)
            gunCamera.fieldOfView = Mathf.Lerp(gunCamera.fieldOfView, aiming ? S.aimFov : S.defaultFov, S.fovSpeed * Time.deltaTime);
        Anim?.SetBool(WeaponAnimationDefine.Anim_Aim, aiming);
    }

    public virtual void Reload()
    {
        if (currentAmmo < S.maxAmmo && m_animator != null) m_animator.Play(WeaponAnimationDefine.Anim_Reload, 0, 0f);
    }

    /// <summary>Animation event of the reload clip: one of its sounds.</summary>
    public virtual void ReloadAudioCallback(int eventID) => WAudioManager.Instance.PostEvent(gameObject, eventID, true, false);

    /// <summary>Animation event of the reload clip: the rounds go in.</summary>
    public virtual void ReloadAmmoCallback()
    {
        currentAmmo = S.maxAmmo;
        WeaponHUDOrNull?.UpdateAmmoCount(currentAmmo);
    }

    protected virtual void AnimationCheck()
    {
        if (m_animator == null) return;
        var st = m_animator.GetCurrentAnimatorStateInfo(0);
        isReloading = st.IsName("Reload");
        isGetting = st.IsName("Get");
        isHiding = st.IsName("Hide");
    }

    /// <summary>The impact for a gun hit, chosen by the hit collider's surface tag.</summary>
    public virtual void ApplyDamageEffect(RaycastHit hit)
    {
        var col = hit.collider;
        if (col == null || PoolManager.Instance == null) return;
        if (col.CompareTag("Enemy"))
        {
            if (PoolManager.Instance.TryGetItem_Prefab((int)EPrefabType.BloodImpact) is VFXInstance fx)
            {
                fx.Emit(hit.point, Quat.LookRotation(-transform.forward, Vec3.Up));
                fx.Scale(transform);
            }
        }
        else if (col.CompareTag("Metal") || col.CompareTag("Glass"))
        {
            if (PoolManager.Instance.TryGetItem_Prefab((int)EPrefabType.MetalImpact) is VFXInstance fx)
                fx.Emit(hit.point, Quat.LookRotation(hit.normal, Vec3.Up));
        }
    }

    protected virtual bool ShootCondition_PC()
    {
        if (input == null || input.LockInput) return false;
        return (input.Fire || (IsPointingAtEnemy && enableAutoShoot)) && (InBulletTime || currentAmmo > 0)
            && !isReloading && !isHiding && !isGetting && !isRunning;
    }

    protected virtual bool ShootCondition_Mobile() =>
        IsPointingAtEnemy && enableAutoShoot && (InBulletTime || currentAmmo > 0) && !isReloading && !isHiding && !isGetting && !isRunning;

    public void Inspect() => Anim?.SetTrigger("Inspect");

    public void Holster()
    {
        isHolstered = !isHolstered;
        Anim?.SetBool(WeaponAnimationDefine.Anim_Holster, isHolstered);
    }

    void UpdateFieldOfView()
    {
        var target = InBulletTime ? 50f : S.defaultFov;
        var k = Time.unscaledDeltaTime * 10f;
        var main = CameraManager.Instance != null ? CameraManager.Instance.MainCamera : null;
        if (main != null) main.fieldOfView = Mathf.Lerp(main.fieldOfView, target, k);
        if (gunCamera != null) gunCamera.fieldOfView = Mathf.Lerp(gunCamera.fieldOfView, target, k);
    }
}
