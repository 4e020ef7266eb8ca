/*
 * Turns firing into heat, glow and barrel spin for two separate guns that share no state. The
 * player's gun works from DoAction: Shoot winds the fire rate, lets ShootInternal decide whether
 * the frame counts as firing, then updates heat, barrel and glow in that order. The soldier's gun
 * fires no rounds here; IsFire sets a flag and Update turns it into heat, rotation, smoke and
 * shells. In both, full heat can latch a hot state that blocks further heating until the barrel
 * has cooled to zero.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The player's gatling: the fire rate winds up while the sight rests on an enemy and winds down otherwise,
/// the barrel spins with it, the barrel glows with heat (per firing frame) and cools in 0.2 s steps, and the
/// reload is instant. Heat never stops it firing.
/// </summary>
public class GatlingGun : WeaponController
{
    public const float CoolStep = 0.2f;
    const string EmissionProperty = "_EmissionColor";

    public float m_startShootAcceleration = 1f;
    public float m_endShootAcceleration = 0.5f;
    [NonSerialized] public float m_curFireRate;
    public float m_maxRotateSpeed = 80f;
    public float m_startRotateAcceleration = 400f;
    public float m_endRotateAcceleration = 200f;
    public float HotTime = 10f;
    public bool m_canCD;
    public int m_reduceHotValue = 20;
    public int m_autoReduceHotValue = 15;
    public Transform? m_gunBarrelTrans;
    public Renderer? m_renderer;
    [NonSerialized] public float m_curBarrelRotateSpeed;
    [NonSerialized] public float m_gatlingFireInterval;
    [NonSerialized] public bool m_isHot;
    [NonSerialized] public float m_currentHotValue;
    public float m_maxHotValue = 255f;
    [NonSerialized] public float m_perBulletHotValue = 2f;
    [NonSerialized] public bool firstShoot;
    MaterialPropertyBlock? m_block;

    /// <summary>Whether the last frame fired (heat follows this, not the shots).</summary>
    public bool Firing { get; private set; }

    public override void ResetStatus()
    {
        base.ResetStatus();
        m_curFireRate = 0f;
        m_currentHotValue = 0f;
        m_isHot = false;
        m_curBarrelRotateSpeed = 0f;
        // Replaces the field's starting value of 2. With HotTime at 10 this is 0.51 a frame, so a
        // maximum of 255 is reached after 500 firing frames.
        m_perBulletHotValue = 5.1f / HotTime;
        UpdateGlow();
    }

    protected override void DoAction()
    {
        Locomotion();
        Shoot();
        if (ReloadContidion) Reload();
        if (!m_isAutoReload && !isReloading && outOfAmmo && !InBulletTime) StartAutoReload();
    }

    protected override void Shoot()
    {
        var condition = ShootConditon;
        var max = S.fireRate;
        // The rate is in rounds per second: with a limit of 10, the default accelerations need 10
        // s of the condition holding to reach it and 20 s to lose it again.
        m_curFireRate = condition
            ? MathF.Min(m_curFireRate + m_startShootAcceleration * Time.deltaTime, max)
            : MathF.Max(m_curFireRate - m_endShootAcceleration * Time.deltaTime, 0f);
        Firing = ShootInternal();
        if (Firing) AddHotValue();
        UpdateBarrelRotation(condition);
        UpdateBarrelColor(Firing);
    }

    /// <summary>Fires when a shot is due; answers whether the gun counts as firing this frame.</summary>
    bool ShootInternal()
    {
        // Tests the rate and not the shoot condition, so rounds keep coming while the rate winds
        // down. It also keeps zero out of the division below.
        if (m_curFireRate <= 0f) return false;
        if (!InBulletTime && outOfAmmo) return false;
        if (isReloading || m_isAutoReload) return false;
        var s = S;
        if (firstShoot && s.haveTimeInterval)
        {
            // A slow barrel stretches the gap between pulses: elapsed time is scaled by 0.66 to 1,
            // so a timeInterval of 100 ms lasts about 152 ms at low speed and 100 ms at full
            // speed.
            var k = Math.Clamp(m_curBarrelRotateSpeed / m_maxRotateSpeed, 0.66f, 1f);
            var now = Time.realtimeSinceStartupAsDouble;
            if (k * (now - lastVibrateTime) * 1000.0 >= s.timeInterval)
            {
                VibrateManager.Vibrate();
                lastVibrateTime = now;
            }
        }
        // Waiting between rounds still counts as firing, so heat builds on frames that shoot
        // nothing. At a rate of 4, more than 0.25 s must have passed since lastFired.
        if (Time.time - lastFired <= 1f / m_curFireRate) return true;
        if (!s.haveTimeInterval) VibrateManager.Vibrate();
        else if (!firstShoot)
        {
            firstShoot = true;
            VibrateManager.Vibrate();
            lastVibrateTime = Time.realtimeSinceStartupAsDouble;
        }
        FireOneRound();
        return true;
    }

    void AddHotValue()
    {
        if (m_isHot) return;
        m_currentHotValue = MathF.Min(m_currentHotValue + m_perBulletHotValue, m_maxHotValue);
        if (m_currentHotValue >= m_maxHotValue && m_canCD) m_isHot = true;
    }

    void UpdateBarrelColor(bool firing)
    {
        // While latched, the barrel cools even if rounds are still being fired; from 255, steps of
        // 15 take 17 ticks to open the latch.
        if (m_isHot)
        {
            if (CoolTick()) m_currentHotValue = MathF.Max(m_currentHotValue - m_autoReduceHotValue, 0f);
            if (m_currentHotValue <= 0f) m_isHot = false;
            UpdateGlow();
        }
        else if (m_currentHotValue > 0f && !firing)
        {
            if (CoolTick()) m_currentHotValue = MathF.Max(m_currentHotValue - m_reduceHotValue, 0f);
            UpdateGlow();
        }
        else if (firing) UpdateGlow();
    }

    /// <summary>
    /// Adds up frame time and answers true once it passes CoolStep, then restarts from zero. Both
    /// cooling branches share the timer, which keeps its value when cooling stops, so the first
    /// step of a new spell can come early.
    /// </summary>
    bool CoolTick()
    {
        m_gatlingFireInterval += Time.deltaTime;
        if (m_gatlingFireInterval <= CoolStep) return false;
        m_gatlingFireInterval = 0f;
        return true;
    }

    void UpdateGlow()
    {
        if (m_renderer == null) return;
        m_block ??= new MaterialPropertyBlock();
        var h = m_currentHotValue / m_maxHotValue;
        m_block.SetColor(EmissionProperty, new Color(h, h, h, 0f));
        m_renderer.SetPropertyBlock(m_block);
    }

    void UpdateBarrelRotation(bool condition)
    {
        if (m_gunBarrelTrans == null)
        {
            Log.Warning("Gatling barral' transform isn't assign!");
            return;
        }
        var dt = Time.deltaTime;
        // A latched gun spins down even while the condition holds. At the defaults, full speed
        // takes 0.2 s to reach and 0.4 s to lose.
        if (condition && !m_isHot) m_curBarrelRotateSpeed = MathF.Min(m_curBarrelRotateSpeed + m_startRotateAcceleration * dt, m_maxRotateSpeed);
        else
        {
            m_curBarrelRotateSpeed -= m_endRotateAcceleration * dt;
            if (m_curBarrelRotateSpeed < 0f)
            {
                m_curBarrelRotateSpeed = 0f;
                // With the barrel at rest, the next round of an interval weapon pulses at once and
                // starts the timed vibration afresh.
                firstShoot = false;
            }
        }
        var e = m_gunBarrelTrans.localEulerAngles;
        m_gunBarrelTrans.localEulerAngles = new Vector3(0f, e.Y + m_curBarrelRotateSpeed * dt, 180f);
    }

    /// <summary>No reload wait: the clip is full at once.</summary>
    public override void Reload()
    {
        var s = S;
        // A full clip returns before the animation, so asking again does not restart it.
        if (currentAmmo >= s.maxAmmo) return;
        m_animator?.Play(WeaponAnimationDefine.Anim_Reload, 0, 0f);
        currentAmmo = s.maxAmmo;
        WeaponHUDOrNull?.UpdateAmmoCount(currentAmmo);
    }

    /// <summary>Kept for the templates' animation events; the glow shows the heat.</summary>
    public void SetHotVFX(bool hot) { }
}

/// <summary>
/// The gatling a gatling soldier holds: its barrel spins up while its soldier fires (as a function of the
/// model's running time and spin level), it heats per firing frame and cools in 0.2 s steps, smokes while
/// hot, and throws out a shell every 0.2 s of firing.
/// </summary>
public class GatLing : WeaponObject
{
    public const float ShellLife = 0.5f;
    const string EmissionProperty = "_EmissionColor";

    public Transform? ShellPoint;
    public GameObject? ShellEffectPrefab;
    public GameObject? SmokeEffectPrefab;
    public bool HaveCD = true;
    public int reduceHotValue = 20;
    public int reduceAutoHotValue = 15;
    public GameObject? gunMaterialOBJ;
    [NonSerialized] public Renderer? gunMaterial;
    public Transform? barreRotate;
    public float rotateSpeed = 80f;
    [NonSerialized] public float rotateTimer;
    [NonSerialized] public float attenuationTimer;
    /// <summary>
    /// One timer serves both the cooling steps and the shells; BarrelChangeColor advances it at
    /// most once a frame.
    /// </summary>
    [NonSerialized] public float GatlingFireInterval;
    [NonSerialized] public bool isGatLingFireing = true;
    [NonSerialized] public bool isHot;
    [NonSerialized] public float currentHotValue;
    public float maxHotValue = 255f;
    [NonSerialized] public float perButtleHotValue = 0.1f;
    MaterialPropertyBlock? m_block;

    /// <summary>Shells thrown out so far (each lives half a second).</summary>
    public int ShellCount { get; private set; }

    protected override void Start()
    {
        // Overwrites the configured value and the timer, so a SetCDTimer call lasts only if it
        // comes after Start. From 0.2 the timer passes its limit as soon as it advances, so the
        // first shell comes at once.
        reduceHotValue = 25;
        GatlingFireInterval = 0.2f;
        gunMaterial = gunMaterialOBJ != null ? gunMaterialOBJ.GetComponent<Renderer>() : null;
    }

    public void SetFireime(float fireime) => perButtleHotValue = 5.1f / fireime;

    public void SetCDTimer(float value, float bullcount)
    {
        GatlingFireInterval = value;
        // The cast truncates: a bullcount of 10 gives 25, and one above 255 gives 0, which stops
        // idle cooling.
        reduceHotValue = (int)(255f / bullcount);
    }

    public bool IsFire(bool fire) => isGatLingFireing = fire;

    protected override void Update()
    {
        if (isGatLingFireing && !isHot)
        {
            currentHotValue = MathF.Min(currentHotValue + perButtleHotValue, maxHotValue);
            // Without HaveCD the heat stays at its maximum and shells keep coming.
            if (currentHotValue >= maxHotValue && HaveCD)
            {
                isHot = true;
                if (SmokeEffectPrefab != null) SmokeEffectPrefab.SetActive(true);
            }
        }
        BarreRotate(isGatLingFireing);
        BarrelChangeColor(isGatLingFireing);
    }

    void BarreRotate(bool firing)
    {
        if (barreRotate == null) return;
        var dt = Time.deltaTime;
        rotateTimer += dt;
        float angle;
        if (firing && !isHot)
        {
            // The level climbs by 1.3 × (level + 10) per second; the added 10 gets it off zero,
            // and 200 is reached in about 2.3 s.
            attenuationTimer = MathF.Min(attenuationTimer + dt * 260f * (attenuationTimer + 10f) * 0.005f, 200f);
            // At level 200 with rotateTimer at 1 s this gives 80 × 1 × 10 × 2 = 1600 degrees for
            // the frame.
            angle = rotateSpeed * rotateTimer * (attenuationTimer * 0.005f * 10f) * 2f;
        }
        else if (attenuationTimer > 0f)
        {
            // Falls by 4 × level per second, so the drop slows near zero; the clamp stops a long
            // frame from taking it negative.
            attenuationTimer = MathF.Max(attenuationTimer + dt * -800f * attenuationTimer * 0.005f, 0f);
            angle = rotateSpeed * rotateTimer * (attenuationTimer * 0.005f * 10f) * 2f * 0.5f;
        }
        else return;
        var z = barreRotate.localEulerAngles.Z;
        barreRotate.localEulerAngles = new Vector3(0f, z + angle, 180f);
    }

    void BarrelChangeColor(bool firing)
    {
        var dt = Time.deltaTime;
        // Returns before the shell branch, so a hot gun throws none until its heat is back to
        // zero, even while the soldier fires.
        if (isHot)
        {
            GatlingFireInterval += dt;
            if (GatlingFireInterval > 0.2f)
            {
                GatlingFireInterval = 0f;
                currentHotValue = MathF.Max(currentHotValue - reduceAutoHotValue, 0f);
                if (currentHotValue <= 0f)
                {
                    isHot = false;
                    if (SmokeEffectPrefab != null) SmokeEffectPrefab.SetActive(false);
                }
            }
            UpdateGlow();
            return;
        }
        if (currentHotValue > 0f && !firing)
        {
            GatlingFireInterval += dt;
            if (GatlingFireInterval > 0.2f)
            {
                GatlingFireInterval = 0f;
                currentHotValue = MathF.Max(currentHotValue - reduceHotValue, 0f);
            }
            UpdateGlow();
        }
        if (!firing) return;
        GatlingFireInterval += dt;
        if (GatlingFireInterval > 0.2f)
        {
            GatlingFireInterval = 0f;
            EjectShell();
        }
        UpdateGlow();
    }

    void EjectShell()
    {
        // Counts the shell even when there is no prefab or mounting point to show it.
        ShellCount++;
        if (ShellEffectPrefab == null || ShellPoint == null) return;
        var shell = Instantiate(ShellEffectPrefab, ShellPoint);
        shell.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        shell.SetActive(true);
        Destroy(shell, ShellLife);
    }

    void UpdateGlow()
    {
        if (gunMaterial == null) return;
        m_block ??= new MaterialPropertyBlock();
        // Heat of 51 out of 255 gives 0.2 in each colour channel.
        var h = currentHotValue / maxHotValue;
        m_block.SetColor(EmissionProperty, new Color(h, h, h, 1f));
        gunMaterial.SetPropertyBlock(m_block);
    }
}
