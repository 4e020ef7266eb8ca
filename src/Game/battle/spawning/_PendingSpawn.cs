// TEMPORARY stand-ins for pieces other branches are finishing: the player, its path mover and input (rail),
// actors and guns (guns), the soldier and its outfit (enemy), the battle HUD (interface), bastions,
// aircraft and pop-up targets. Each block goes as soon as the real thing arrives; they carry only what the
// wave spawner, the game modes and the behaviour-tree tasks call, with the names of the real pieces.
using System.Collections;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace Talmor.Common
{
    // ---- path mover (feat/rail) ----
    public sealed class WaypointEvent
    {
        readonly List<Action> listeners = new();
        public int ListenerCount => listeners.Count;
        public void AddListener(Action listener) => listeners.Add(listener);
        public void RemoveAllListeners() => listeners.Clear();
        public void Invoke()
        {
            foreach (var l in listeners.ToArray()) l();
        }
    }

    public class NavmeshMove : Behaviour
    {
        public List<WaypointEvent?> events = new();
        public int currentPoint;
        [NonSerialized] public bool waiting;
        public bool Moving { get; private set; }

        public void StartMove()
        {
            Moving = true;
            Arrive(0);
        }

        /// <summary>Stand-in for reaching waypoint <paramref name="index"/>: fires its event.</summary>
        public void Arrive(int index)
        {
            currentPoint = index;
            if (index >= 0 && index < events.Count) events[index]?.Invoke();
        }

        public void Pause(float seconds) => waiting = true;
        public void Resume() => waiting = false;
        public void Stop() => Moving = false;
    }
}

namespace RailStrike.Game
{
    // ---- actors (feat/guns) ----
    public class AActor : Behaviour { }

    public class APointing : AActor
    {
        public int maxHp = 10;
        protected int m_curHp;
        public bool IsDead => m_curHp <= 0;
        protected override void Start() => m_curHp = maxHp;
    }

    // ---- guns (feat/guns) ----
    public sealed class WeaponSettings { public int ID; public int Level; }

    public class WeaponController : Behaviour
    {
        public WeaponSettings? weaponSettings;
        public void ActivateWeapon(bool active) => gameObject.SetActive(active);
    }

    public sealed class WeaponManager
    {
        public void AddWeapon(WeaponController? wp) { }
        public void SwitchWeaponAsc(bool updateHUD) { }
        public WeaponController? GetCurrentWeapon() => null;
    }

    public static class WeaponCatch
    {
        public static WeaponController? LoadAsset(int id) => null;
        public static void CacheObject() { }
    }

    // ---- player (feat/rail) ----
    public sealed class FpsController : AActor
    {
        [NonSerialized] public WeaponManager m_weaponManager = new();
        [NonSerialized] public bool InBulletTime;
        public int CurHp = 150;
        public WeaponManager WeaponManager => m_weaponManager;
        public NavmeshMove? NavmeshMove => GetComponent<NavmeshMove>();
        public bool IsDead => CurHp <= 0;
        public int BgmState { get; private set; } = -1;
        Coroutine? m_bulletTime;

        public void SetPathEvent(WaypointEvent? pathEvent) => NavmeshMove?.events.Add(pathEvent);
        public void NextGroup() => SpawnManager.Instance?.NextGroup();
        public void PauseMove(float pauseTime) => NavmeshMove?.Pause(pauseTime);
        public void SetBGMState(int id) => BgmState = id;

        public void ToggleBulletTime(float value, float time)
        {
            InBulletTime = true;
            Time.timeScale = value;
            m_bulletTime = StartCoroutine(EndBulletTime(time));
        }

        IEnumerator EndBulletTime(float time)
        {
            yield return new WaitForSecondsRealtime(time);
            Time.timeScale = 1f;
            InBulletTime = false;
        }

        public void ResetTimescaleHard()
        {
            if (!InBulletTime) return;
            if (m_bulletTime != null) StopCoroutine(m_bulletTime);
            Time.timeScale = 1f;
            InBulletTime = false;
        }
    }

    public sealed class PlayerSpawner : Behaviour
    {
        public FpsController? player;
        public FpsController? GetOrCreatePlayer() => player;
        public void SetupPlayer() { }
    }

    public sealed class InputComponent : Talmor.Common.MonoSingleton<InputComponent>
    {
        public bool LockInput;
    }

    // ---- soldier and outfit (feat/enemy) ----
    public partial class EnemyCharacter
    {
        public int maxHp = 10;
        protected int m_curHp;
        public bool IsDead => m_curHp <= 0;
        public int bulletCount = 4;
        public int bulletDamage = 6;
        public float shotInverter = 1f;
        public float shotFrequency = 0.3f;
        public FpsController? player;
        public Action<bool>? OnDead;
        public bool enableShoot;
        public bool enableStrafe;
        public bool enableCrouch;
        public BehaviourTreeOwner? BehaviorTree => GetComponent<BehaviourTreeOwner>();
        public Blackboard? Blackboard => GetComponent<Blackboard>();
        public EnemyIconElement? EnemyIconElement => GetComponent<EnemyIconElement>();

        public void ResetStatus()
        {
            enableCrouch = enableShoot = enableStrafe = false;
            m_curHp = maxHp;
        }

        /// <summary>Stand-in for a fatal hit: the death notification once, then the handlers go.</summary>
        public void Die(bool headShot)
        {
            if (IsDead) return;
            m_curHp = 0;
            enabled = false;
            BehaviorTree?.StopBehaviour(true);
            var dead = OnDead;
            OnDead = null;
            dead?.Invoke(headShot);
        }
    }

    public sealed class ChangeEnemyType : Behaviour
    {
        public int LastType, LastClothes;
        public void SetEnemyType(int type, int clotherID) { LastType = type; LastClothes = clotherID; }
    }

    // ---- battle HUD (interface) ----
    public sealed class EnemyIconElement : Behaviour
    {
        public void OpenIcon() => enabled = true;
    }

    public sealed class EnemyIconHUD : Behaviour
    {
        public void Clear() { }
    }

    public sealed class WeaponHUD : Behaviour
    {
        public void UpdataGunAndFly(int gunID, int gunLevel, bool playFly) { }
        public void ShowWaveTip() { }
    }

    public sealed class HUDManager : Talmor.Common.MonoSingleton<HUDManager>
    {
        public EnemyIconHUD? enemyIconHUD;
        public WeaponHUD? weaponHUD;
    }

    public sealed class TargetHUD : Talmor.Common.MonoSingleton<TargetHUD>
    {
        public int Total, Remain;
        public string Description = "";
        public bool Shown, WithCounter;
        public void UpdateTotalCount(int total) => Total = total;
        public void UpdateRemainCount(int remain) => Remain = remain;
        public void UpdateDescriptionText(int levelId) => Description = levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public void UpdateDescriptionText(string text) => Description = text;
        public void Show(bool withCounter) { Shown = true; WithCounter = withCounter; }
    }

    // ---- bastions, aircraft, pop-up targets ----
    public sealed class EnemyBastion : Behaviour
    {
        public Action? OnDead;
    }

    public sealed class AircraftSpawner : Behaviour
    {
        /// <summary>Its aircraft is flying.</summary>
        public new bool IsAlive { get; set; }
        public void SpawnAircraft() => IsAlive = true;
        public void ClearAliveInstance() => IsAlive = false;
    }

    public sealed class Target : Behaviour
    {
        public Action? OnDead;
        public bool Shown { get; private set; }
        public void Show() => Shown = true;
    }
}
