// TEMPORARY stand-ins for pieces other branches are finishing: the soldier and its outfit (enemy), the
// battle HUD's enemy icons and target panel (interface), bastions, aircraft and pop-up targets. Each block
// goes as soon as the real thing arrives; they carry only what the wave spawner, the game modes and the
// behaviour-tree tasks call, with the names of the real pieces.
using RailStrike.Engine;

namespace RailStrike.Game
{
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
