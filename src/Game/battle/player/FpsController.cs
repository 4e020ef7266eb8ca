/*
 * Drives the player from set-up through look, damage, death and revival. DoInit has to run first:
 * until then the hit points are zero and the player reads as dead. Update then counts idle frames,
 * applies the look and steps the death tilt, while FixedUpdate refreshes the ground and auto-move
 * flags that jumping and footsteps read. Damage goes from ReceiveAnyDamage through HealHealth and
 * AdjustDmg, which weakens it by the idle count. At zero the death branch ends slow motion and
 * switches off camera shake and gun, and Respawn brings those two back.
 */
using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The player's actor in a level. The path mover beside it carries it along the rail; this controller turns
/// one-finger drags into the look of its arms rig (slower while the gun rests on an enemy, with aim assist
/// on), owns the weapon set, keeps the hit points, takes plain damage, dies, is revived and runs bullet time.
/// Point and radial damage reach the actor's empty handlers: enemies hurt the player with plain damage only.
/// </summary>
public partial class FpsController : AActor
{
    public Transform? m_arms;
    public Camera? m_gunCamera;
    public Vector3 armPosition;
    public Transform? WeaponMotionRoot;
    public float walkingSpeed = 5f;
    public float runningSpeed = 9f;
    public float movementSmoothness = 0.125f;
    public float jumpForce = 35f;
    public float minVerticalAngle = -45f;
    public float maxVerticalAngle = 45f;
    public float minHorizontalAngle = -80f;
    public float maxHorizontalAngle = 80f;

    [NonSerialized] public WeaponManager m_weaponManager = new();
    InputComponent? m_input;
    NavmeshMove? m_navmeshMove;
    Rigidbody? m_rigidbody;
    NavMeshAgent? m_agent;
    SmoothVelocity? m_velocityX, m_velocityZ;
    float m_rotationY, m_rotationX;
    bool m_isGrounded;

    /// <summary>
    /// Fallback only: DoInit replaces it with the number from the income row when there is one.
    /// </summary>
    [NonSerialized] public int MaxHp = 150;
    int m_curHp;
    Vector2 deltaposition;
    bool m_isInit;
    /// <summary>
    /// Factor on the look speed while the aim assist applies; 0.5 halves it.
    /// </summary>
    public float IsPointingValue = 0.5f;
    bool ismoveInRotate;
    float levelKeyboardTime;
    bool isLevelKey;
    Coroutine? m_rotateCoroutine, m_nextRotateCoroutine;
    Tween? m_rotateTweener;
    [NonSerialized] public bool InBulletTime;
    Coroutine? m_bulletTimeCoroutine;
    float m_footstepTime = 0.5f;
    float m_curTime;
    /// <summary>
    /// Counts tilt steps, not degrees. It is not reset by a revive, so a player revived after 20
    /// steps has 40 left for the next death.
    /// </summary>
    int cameraRotationX;
    bool toogleDeadBehaviour;
    public ParticleSystem? re_Fuhuo;
    /// <summary>Where coins fly to when the player collects them.</summary>
    public Transform? coinPos;

    // The main camera's local pose before the death tilt, put back by the revive.
    Vector3 m_deathCameraPosition;
    Quaternion m_deathCameraRotation = Quaternion.Identity;
    Transform? m_tiltedCamera;

    // The current runtime's idle count and damage help (read every frame and at every hit).
    sealed class Idle
    {
        public int NoOperationCount;
        public bool isAdjustDmg;
    }

    /// <summary>
    /// The counter and the flag live in per-runtime state rather than in plain statics, so the
    /// static members below read and write whatever the current runtime holds.
    /// </summary>
    static Idle S => RuntimeState<Idle>.Current;
    static int NoOperationCount { get => S.NoOperationCount; set => S.NoOperationCount = value; }
    static bool isAdjustDmg { get => S.isAdjustDmg; set => S.isAdjustDmg = value; }

    public const int GoldAKGunId = 3004;
    const float LookSpeedPerDpi = 0.00256f;

    public Transform? Arms => m_arms;
    public Camera? GunCamera => m_gunCamera;
    public WeaponManager WeaponManager => m_weaponManager;
    public NavmeshMove? NavmeshMove => m_navmeshMove;
    /// <summary>
    /// Also true before DoInit has filled the hit points, so damage arriving that early is ignored.
    /// </summary>
    public bool IsDead => m_curHp <= 0;
    public Vector3 ArmPosition => armPosition;
    public int CurHp => m_curHp;
    /// <summary>Look pitch and yaw in degrees, as last applied to the arms rig.</summary>
    public float RotationX => m_rotationX;
    public float RotationY => m_rotationY;
    public Vector2 DeltaPosition => deltaposition;
    public bool IsGrounded => m_isGrounded;
    public static int IdleFrames => NoOperationCount;
    public static bool IsAdjustDmgActive => isAdjustDmg;

    /// <summary>Sets the look angles at once (clamped on the next frame), for scripted aiming.</summary>
    public void SetLookAngles(float pitch, float yaw)
    {
        // While the input lock is set, the look step returns before it touches the arms, so these
        // angles are stored but not shown until the lock is lifted.
        m_rotationX = pitch;
        m_rotationY = yaw;
    }

    protected override void Awake()
    {
        m_agent = GetComponent<NavMeshAgent>();
        m_rigidbody = GetComponent<Rigidbody>();
        m_navmeshMove = GetComponent<NavmeshMove>();
    }

    protected override void Start() => DoInit();

    public void DoInit()
    {
        // Public and also called from Start, so whichever call comes first does the work; a repeat
        // must not refill hit points or set up the weapons again.
        if (m_isInit) return;
        m_isInit = true;
        m_input = InputComponent.Instance;
        if (m_rigidbody != null) m_rigidbody.freezeRotation = true;
        AssignCharactersCamera();
        m_velocityX = new SmoothVelocity();
        m_velocityZ = new SmoothVelocity();

        // The player's level of income item 4 decides the maximum hit points; an item missing from
        // the save counts as level 1.
        var level = PlayerData.Instance.incomes.TryGetValue(4, out var l) ? l : 1;
        var row = CSVIncome.GetIncome(4, level);
        if (row != null) MaxHp = row.number;
        else Log.Error($"FpsController: no income row for item 4 at level {level}; keeping {MaxHp} hit points");
        m_curHp = MaxHp;

        // The weapon manager is set up before the HUD receives it and before the saved gun is
        // selected.
        m_weaponManager.DoInit(this);
        HUDManager.Instance?.DoInit([transform, m_weaponManager]);
        m_weaponManager.SwitchWeaponById(PlayerData.Instance.CurreGunID, false);
        UpdateHpBar();

        // Keeps just the yaw of the spawn rotation, so the body stands upright whatever pitch or
        // roll it was placed with.
        var yaw = Quat.ToEuler(transform.rotation).Y;
        NormilazeAngle(ref yaw);
        transform.eulerAngles = new Vector3(0f, yaw, 0f);
    }

    public Transform? AssignCharactersCamera()
    {
        if (m_arms == null) return null;
        // The offset is added along world axes and does not turn with the body; only the rotation
        // is taken from it.
        m_arms.SetPositionAndRotation(transform.position + armPosition, transform.rotation);
        return m_arms;
    }

    /// <summary>
    /// Brings an angle into -180 to 180 by whole turns: 270 becomes -90, and 180 stays as it is. An
    /// infinite value would never leave the loop.
    /// </summary>
    public static void NormilazeAngle(ref float value)
    {
        while (value > 180f) value -= 360f;
        while (value < -180f) value += 360f;
    }

    // ---------------- per frame ----------------

    protected override void FixedUpdate()
    {
        // The limit is on the squared speed, so 0.01 means 0.1 units per second. With the agent
        // disabled the flag keeps its last value.
        if (m_agent != null && m_agent.enabled && m_input != null)
            m_input.IsAutoMoving = m_agent.velocity.LengthSquared() > 0.01f;
        GroundTest();
    }

    /// <summary>Everything but the player's own body, which the ground ray starts inside.</summary>
    const int GroundMask = Physics.AllLayers & ~(1 << BattleSetup.PlayerLayer);

    void GroundTest()
    {
        // Starts 0.5 above the pivot and reaches 0.7 down, so ground counts up to 0.2 below the
        // pivot.
        m_isGrounded = Physics.Raycast(transform.position + transform.up * 0.5f, -transform.up, 0.7f, GroundMask, QueryTriggerInteraction.Ignore);
    }

    protected override void Update()
    {
        // Counts frames, not seconds, and stops at 10000. The damage bands in AdjustDmg are
        // therefore frame counts too: 600 is 10 s at 60 frames per second.
        if (NoOperationCount <= 9999) NoOperationCount++;
        RotateCameraAndCharacter();
        if (m_isGrounded && m_input != null && m_input.Jump && m_rigidbody != null)
        {
            // Cleared here because several frames can pass before the next ground test, and a
            // second press in that gap would jump again.
            m_isGrounded = false;
            m_rigidbody.AddForce(Vec3.Up * jumpForce, ForceMode.Impulse);
        }
        PlayFootstepSounds();
        if (toogleDeadBehaviour) DeathTiltStep();
    }

    void RotateCameraAndCharacter()
    {
        ismoveInRotate = false;
        // Leaves before the clamp and the swipe hint as well, so the hint's timer stands still
        // while input is locked.
        if (m_input != null && m_input.LockInput) return;
        // Needs exactly one finger; with two down the look holds still, though the clamp and the
        // arms update below still run.
        if (Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved)
            {
                ismoveInRotate = true;
                // Degrees turned per unit of finger speed. With a MouseDPI of 10 this is 0.0256,
                // so a drag at 250 units per second adds 6.4 degrees in that frame, or 3.2 with
                // the aim assist at 0.5.
                var speed = PlayerData.Instance.MouseDPI * LookSpeedPerDpi;
                var weapon = m_weaponManager.GetCurrentWeapon();
                if (weapon != null && weapon.IsPointingAtEnemy && PlayerData.Instance.AnimAssistToggle) speed *= IsPointingValue;
                deltaposition = touch.deltaPosition;
                // The look follows the finger's speed; a touch that reports no time since its last change
                // would divide by zero, so that frame's movement is left out.
                if (touch.deltaTime > 0f && float.IsFinite(touch.deltaTime))
                {
                    var dx = deltaposition.X / touch.deltaTime;
                    var dy = deltaposition.Y / touch.deltaTime;
                    if (float.IsFinite(dx) && float.IsFinite(dy))
                    {
                        m_rotationY += speed * dx;
                        m_rotationX -= speed * dy;
                    }
                }
            }
        }
        // The stored angles themselves are clamped, to ±44.9 and ±79.9 with the default limits, so
        // dragging past the edge builds up no excess and a drag back takes effect at once.
        m_rotationX = Mathf.Clamp(m_rotationX, minVerticalAngle + 0.1f, maxVerticalAngle - 0.1f);
        m_rotationY = Mathf.Clamp(m_rotationY, minHorizontalAngle + 0.1f, maxHorizontalAngle - 0.1f);
        if (m_arms != null) m_arms.localEulerAngles = new Vector3(m_rotationX, m_rotationY, 0f);
        JudgeLevelKey(ismoveInRotate);
    }

    /// <summary>The swipe hint for new players: once per stretch of 10 s without finger movement.</summary>
    public void JudgeLevelKey(bool _ismove)
    {
        if (PlayerData.Instance.CurrenPassLevelID > 1002) return;
        if (_ismove)
        {
            isLevelKey = false;
            levelKeyboardTime = 0f;
            return;
        }
        levelKeyboardTime += Time.deltaTime;
        if (levelKeyboardTime <= 10f || isLevelKey) return;
        // Set before the HUD checks, so a hint held back by death or open settings is spent until
        // the finger moves again.
        isLevelKey = true;
        var hud = HUDManager.Instance?.weaponHUD;
        if (!IsDead && hud != null && !hud.isSettingsShowing) hud.ShowNoviceGuide(true);
    }

    public void PlayFootstepSounds()
    {
        var moving = m_input != null && (MathF.Abs(m_input.Strafe) > 0.2f || MathF.Abs(m_input.Move) > 0.2f || m_input.IsAutoMoving);
        if (m_isGrounded && moving)
        {
            // The timer starts at zero, so the first step sounds one frame after walking begins
            // and later ones about m_footstepTime apart. In the air it holds its value.
            if (m_curTime < 0f)
            {
                m_curTime = m_footstepTime;
                WAudioManager.Instance.PostEvent(gameObject, 2001, true, false);
            }
            else m_curTime -= Time.deltaTime;
        }
        else if (!moving && WAudioManager.Instance.IsPlaying(gameObject, 2001))
            WAudioManager.Instance.Stop(gameObject, 2001, 0, AudioCurve.Linear);
    }

    /// <summary>Keyboard walking; nothing in the game calls it.</summary>
    public void HandleMovement() => MoveCharacter();

    void MoveCharacter()
    {
        if (m_input == null || m_rigidbody == null || m_velocityX == null || m_velocityZ == null) return;
        var dir = new Vector3(m_input.Strafe, 0f, m_input.Move);
        // A zero vector cannot be normalized without producing NaN; otherwise this keeps diagonal
        // walking as fast as straight walking.
        if (dir.LengthSquared() > 0f) dir = Vector3.Normalize(dir);
        var world = transform.TransformDirection(dir) * (m_input.Run ? runningSpeed : walkingSpeed);
        var x = m_velocityX.Update(world.X, movementSmoothness);
        var z = m_velocityZ.Update(world.Z, movementSmoothness);
        var v = m_rigidbody.velocity;
        // Adds just the difference from the present velocity, and none vertically, so jumping and
        // falling are left alone.
        m_rigidbody.AddForce(new Vector3(x - v.X, 0f, z - v.Z), ForceMode.VelocityChange);
    }

    // ---------------- hit points ----------------

    protected override void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        // Keeps the death branch below from running again on a player who is already down.
        if (IsDead) return;
        // Fractions are dropped before the idle reduction: 2.7 damage becomes -2, and 0.9 becomes
        // 0.
        HealHealth(-(int)MathF.Floor(damage));
        if (instigatedBy != null)
        {
            HUDManager.Instance?.hurtDirectionHUD?.HitDirection(instigatedBy.transform, m_arms ?? transform);
            if (instigatedBy is EnemyShotGun { shotGunType: EnemyShotGun.EShotGunType.Heavy }) GameplayStatics.ShakeCamera(0.15f);
        }
        if (m_curHp > 0) return;
        // Slow motion ends first; the time scale is global and would otherwise stay slowed after
        // the death.
        ResetTimescaleHard();
        WAudioManager.Instance.PostEvent(gameObject, 2301, true, false);
        StartDeathTilt();
        var shake = CameraManager.Instance?.ShakeableTransform;
        if (shake != null) shake.enabled = false;
        m_weaponManager.GetCurrentWeapon()?.ActivateWeapon(false);
        if (m_gunCamera != null) m_gunCamera.gameObject.SetActive(false);
    }

    public void HealHealth(int value)
    {
        // Decided on the requested value, so a heal that AdjustDmg reduces to nothing still shows
        // and sounds like one.
        if (value > 0)
        {
            re_Fuhuo?.Play();
            WAudioManager.Instance.PostEvent(gameObject, 2303, true, false);
        }
        // With the reduction active and an idle count of 1000, a heal of 10 becomes 6 and a hit of
        // -10 becomes -6.
        value = AdjustDmg(value);
        m_curHp = Math.Clamp(m_curHp + value, 0, MaxHp);
        UpdateHpBar();
    }

    public void DontDead()
    {
        // Refills the points without passing through AdjustDmg. It does not undo the death tilt or
        // bring back the gun; that takes Respawn.
        m_curHp = MaxHp;
        UpdateHpBar();
    }

    public void Respawn()
    {
        re_Fuhuo?.Play();
        // From here the steps undo the death branch of ReceiveAnyDamage; a new switch-off there
        // needs its counterpart here.
        if (m_gunCamera != null) m_gunCamera.gameObject.SetActive(true);
        RestoreDeathTilt();
        var shake = CameraManager.Instance?.ShakeableTransform;
        if (shake != null) shake.enabled = true;
        m_weaponManager.GetCurrentWeapon()?.ActivateWeapon(true);
        m_curHp = MaxHp;
        UpdateHpBar();
        WAudioManager.Instance.PostEvent(gameObject, 2303, true, false);
    }

    /// <summary>
    /// The cast matters: 75 of 150 must give 0.5, where integer division would give 0.
    /// </summary>
    void UpdateHpBar() => HUDManager.Instance?.weaponHUD?.UpdateHpSlider(m_curHp / (float)MaxHp, m_curHp);

    void StartDeathTilt()
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null || cameraRotationX >= 60) return;
        m_tiltedCamera = cam.transform;
        // The pose has to be saved before the first tilt step changes it.
        m_deathCameraPosition = m_tiltedCamera.localPosition;
        m_deathCameraRotation = m_tiltedCamera.localRotation;
        toogleDeadBehaviour = true;
    }

    void DeathTiltStep()
    {
        if (cameraRotationX >= 60)
        {
            toogleDeadBehaviour = false;
            return;
        }
        // Sixty steps of 0.75 degrees make 45 degrees in all. One step runs per frame, so the time
        // scale does not affect it.
        cameraRotationX++;
        CameraManager.Instance?.MainCamera?.transform.Rotate(new Vector3(-0.75f, 0f, 0f), Space.Self);
    }

    // The tilt plays once per player object, but the revived player must look ahead again.
    void RestoreDeathTilt()
    {
        // Stops the stepping first; a tilt cut short by the revive would otherwise go on turning
        // the restored camera.
        toogleDeadBehaviour = false;
        if (m_tiltedCamera == null) return;
        m_tiltedCamera.SetLocalPositionAndRotation(m_deathCameraPosition, m_deathCameraRotation);
        m_tiltedCamera = null;
    }

    public bool IsGoldAKEquipped()
    {
        var w = m_weaponManager.GetCurrentWeapon();
        return w != null && w.weaponSettings != null && w.weaponSettings.ID == GoldAKGunId;
    }

    // ---------------- idle counter and damage reduction ----------------

    public static void UpdateNoOperationTime() => NoOperationCount = 0;

    /// <summary>
    /// 360 is still in the full-damage band, but the reduction begins 241 frames later instead of
    /// 601 after a touch.
    /// </summary>
    public static void BackFromPause() => NoOperationCount = 360;

    public static bool IsShowPauseUI() => isAdjustDmg && NoOperationCount > 1500;

    /// <summary>
    /// The result is stored, so it has to be called again when the level changes for the flag to
    /// follow.
    /// </summary>
    public static void UpdateAdjustDmgActive() => isAdjustDmg = PlayerData.Instance.CurrenPassLevelID < 2006;

    /// <summary>Softens damage and heals alike the longer the player has not touched the screen.</summary>
    public static int AdjustDmg(int dmg)
    {
        if (!isAdjustDmg) return dmg;
        var c = NoOperationCount;
        // Upper limits are inclusive: 720 gives band 1 and 721 gives band 2. The result, 0 to 8,
        // indexes the tables below, which need nine entries each.
        var band = c <= 600 ? 0 : c <= 720 ? 1 : c <= 900 ? 2 : c <= 960 ? 3 : c <= 1200 ? 4 : c <= 1320 ? 5 : c <= 1500 ? 6 : c <= 1800 ? 7 : 8;
        // Hits of one to three points use tables because the factors are too coarse for them: at
        // band 4, -3 gives -1 here, where 0.6 would round to -2. Small heals are not in the tables
        // and take the factors.
        switch (dmg)
        {
            case -3: return s_minus3[band];
            case -2: return s_minus2[band];
            case -1: return s_minus1[band];
            case 0: return 0;
        }
        return band switch
        {
            0 => dmg,
            1 or 2 => Round(0.8f * dmg),
            3 or 4 => Round(0.6f * dmg),
            5 or 6 or 7 => Round(0.3f * dmg),
            _ => 0,
        };

        // Exact halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    }

    static readonly int[] s_minus3 = [-3, -2, -2, -2, -1, -1, 0, 0, 0];
    static readonly int[] s_minus2 = [-2, -2, -1, -1, -1, -1, -1, 0, 0];
    static readonly int[] s_minus1 = [-1, -1, -1, -1, -1, 0, 0, 0, 0];

    // ---------------- bullet time ----------------

    public void ToggleBulletTime(float value, float time)
    {
        InBulletTime = true;
        Time.timeScale = value;
        HUDManager.Instance?.weaponHUD?.SetBulletTime(time);
        // The handle is kept so that ResetTimescaleHard can cancel the timed end.
        m_bulletTimeCoroutine = StartCoroutine(BulletTimeEnd(time));
    }

    // Real seconds from the monotonic clock: neither the slowed clock nor the cap on a long frame may
    // stretch the slow motion itself.
    IEnumerator BulletTimeEnd(float time)
    {
        var end = Time.realtimeSinceStartupAsDouble + time;
        yield return new WaitUntil(() => Time.realtimeSinceStartupAsDouble >= end);
        InBulletTime = false;
        Time.timeScale = 1f;
        HUDManager.Instance?.weaponHUD?.StopBulletTime();
        m_bulletTimeCoroutine = null;
    }

    public void ResetTimescaleHard()
    {
        // Without bullet time running it leaves the time scale alone, so a scale set by something
        // else survives this call.
        if (!InBulletTime) return;
        InBulletTime = false;
        Time.timeScale = 1f;
        HUDManager.Instance?.weaponHUD?.StopBulletTime();
        if (m_bulletTimeCoroutine != null) StopCoroutine(m_bulletTimeCoroutine);
        m_bulletTimeCoroutine = null;
    }

    /// <summary>
    /// The time scale outlives this object, so slow motion must not be left on when the controller
    /// is disabled.
    /// </summary>
    protected override void OnDisable() => ResetTimescaleHard();

    // ---------------- smoothing ----------------

    public sealed class SmoothVelocity
    {
        float _current;
        float _currentVelocity;

        /// <summary>
        /// Moves the value at once but keeps the smoothing speed built up so far.
        /// </summary>
        public float Current { set => _current = value; }

        public float Update(float target, float smoothTime)
        {
            // Advances by the frame's delta time, so it is meant to be called once per frame; a
            // second call would move the value further.
            _current = Mathf.SmoothDamp(_current, target, ref _currentVelocity, smoothTime, Time.deltaTime);
            return _current;
        }
    }

    public sealed class SmoothRotation(float startAngle)
    {
        float _current = startAngle;
        float _currentVelocity;

        public float Current { set => _current = value; }

        public float Update(float target, float smoothTime)
        {
            // Re-expresses the target as the nearest equivalent angle, so the turn takes the short
            // way: from 350 to 10 it aims for 370. The running value is not wrapped back and can
            // pass 360.
            target = _current + Mathf.DeltaAngle(_current, target);
            _current = Mathf.SmoothDamp(_current, target, ref _currentVelocity, smoothTime, Time.deltaTime);
            return _current;
        }
    }
}
