// TEMPORARY stand-ins for pieces that other branches are finishing (physics and navigation, actors and guns,
// tables, progress, audio, the battle HUD, wave spawning). Each block goes as soon as main has the real
// thing. The rail code is written against the real names; nothing here is behaviour it relies on beyond a
// walker that goes straight to its destination.
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

// ---- physics and navigation (feat/physics) ----
namespace RailStrike.Engine
{
    public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }
    public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }
    public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

    public static class Physics
    {
        public const int AllLayers = LayerMask.Everything;
        /// <summary>
        /// Only height and length decide the result: it is true when a ray of this length, pointed
        /// straight down, would reach y = 0. From y = 1.5 with length 2 it hits, from y = 3 it
        /// misses, and the default infinite length hits from any finite height. Direction, mask and
        /// trigger mode do not enter.
        /// </summary>
        public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers,
            QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) => origin.Y - maxDistance <= 0f;
    }

    public sealed class Rigidbody : Component
    {
        public bool isKinematic;
        public bool useGravity = true;
        public bool freezeRotation;
        public Vector3 velocity;
        /// <summary>
        /// Leaves velocity as it is, so the field changes only when a caller assigns it.
        /// </summary>
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    }

    public sealed class CapsuleCollider : Collider
    {
        public float radius = 0.5f;
        public float height = 2f;
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 size = Vector3.One;
    }

    public sealed class NavArea { public List<Vector3> points = new(); public int area; }

    /// <summary>
    /// Holds settings and areas as plain data. NavMeshAgent does not read them, so its route does
    /// not depend on any surface.
    /// </summary>
    public sealed class NavSurface : Behaviour
    {
        public float cellSize = 0.25f;
        public float agentRadius = 0.3f;
        public List<NavArea> areas = new();
    }

    /// <summary>
    /// Walks in a straight line to its target at full speed from the first frame; acceleration,
    /// radius and height do not affect the motion.
    /// </summary>
    public sealed class NavMeshAgent : Behaviour
    {
        public float speed = 3.5f;
        public float angularSpeed = 120f;
        public float acceleration = 8f;
        public float stoppingDistance;
        public float radius = 0.5f;
        public float height = 2f;
        public bool updateRotation = true;
        /// <summary>
        /// Null means no destination. Arriving does not clear it, so pathStatus stays PathComplete
        /// until Warp.
        /// </summary>
        Vector3? target;
        /// <summary>
        /// Pauses the walk but keeps the target, so clearing it resumes the same trip.
        /// SetDestination does not clear it.
        /// </summary>
        public bool isStopped { get; set; }
        public bool pathPending => false;
        public bool isOnNavMesh => isActiveAndEnabled;
        public NavMeshPathStatus pathStatus => target == null ? NavMeshPathStatus.PathInvalid : NavMeshPathStatus.PathComplete;
        /// <summary>
        /// Rewritten by each Update as a report of the last step; assigning it does not move the
        /// agent.
        /// </summary>
        public Vector3 velocity { get; set; }
        /// <summary>
        /// Zero both on arrival and with no target, so check pathStatus to tell them apart. The
        /// stopping distance is not subtracted: an agent that stops 1 unit short keeps reporting
        /// about 1.
        /// </summary>
        public float remainingDistance => target == null ? 0f : (target.Value - transform.position).Flat().Length();
        public bool SetDestination(Vector3 p) { target = p; return true; }
        /// <summary>
        /// Drops the target as well, otherwise the next Update would walk the agent back towards
        /// the old destination.
        /// </summary>
        public bool Warp(Vector3 p) { target = null; transform.position = p; velocity = Vector3.Zero; return true; }

        protected override void Update()
        {
            var dt = Time.deltaTime;
            // Zeroed first so that each early return below reports a standing agent.
            velocity = Vector3.Zero;
            // The dt test also protects the division by dt further down when time is paused.
            if (target == null || isStopped || dt <= 0f) return;
            var to = (target.Value - transform.position).Flat();
            var d = to.Length();
            // The small tolerance ends the walk despite rounding and, with a stopping distance of
            // zero or more, keeps the divisions by d away from zero.
            if (d <= stoppingDistance + 1e-4f) return;
            // Capped so the agent never oversteps. At speed 3.5 and dt 0.1 a full step is 0.35,
            // but with 0.2 left it moves 0.2 and reports a velocity of 2.
            var step = MathF.Min(speed * dt, d - stoppingDistance);
            transform.position += to / d * step;
            velocity = to / d * (step / dt);
            // Turning is limited by angularSpeed, 12 degrees for a dt of 0.1, and does not hold
            // back the movement, so an agent facing away slides while it turns.
            if (updateRotation) transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(to, Vec3.Up), angularSpeed * dt);
        }
    }
}

namespace RailStrike.Game
{
    // ---- actors and damage (feat/guns) ----
    public enum EDamageType { CausedByWorld = 0, Explosion = 1, Bullet = 2 }
    public interface IDamagerCauser { Transform DCTransform { get; } }
    public class DamageEvent(EDamageType damageType) { public EDamageType damageType = damageType; }

    public class AActor : Behaviour
    {
        /// <summary>
        /// Hook for subclasses to react to damage; the base keeps no health.
        /// </summary>
        protected virtual void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser) { }
        /// <summary>
        /// Returns the amount passed in, whatever the override did with it. Zero skips the hook,
        /// but a negative amount still reaches it.
        /// </summary>
        public float TakeDamage(float damageAmount, DamageEvent damageEvent, AActor? eventInstigator, IDamagerCauser? damageCauser)
        {
            if (damageAmount != 0f) ReceiveAnyDamage(damageAmount, damageEvent.damageType, eventInstigator, damageCauser);
            return damageAmount;
        }
    }

    public static class GameplayStatics
    {
        public static float ApplyDamage(AActor? damagedActor, float baseDamage, AActor? eventInstigator, IDamagerCauser? damageCauser, EDamageType damageType) =>
            baseDamage == 0f || damagedActor == null ? 0f : damagedActor.TakeDamage(baseDamage, new DamageEvent(damageType), eventInstigator, damageCauser);
        /// <summary>
        /// Does nothing when there is no camera manager or it has no shakeable transform.
        /// </summary>
        public static void ShakeCamera(float stress) => CameraManager.Instance?.ShakeableTransform?.DoShake(stress);
    }

    public class EnemyShotGun : AActor
    {
        public enum ShotGunType { Normal = 0, Heavy = 1 }
        public ShotGunType shotGunType;
    }

    // ---- guns and weapon set (feat/guns) ----
    public sealed class WeaponSettings { public int ID; public int Level; }

    public class WeaponController : Behaviour
    {
        public WeaponSettings? weaponSettings;
        public bool IsPointingAtEnemy => false;
        /// <summary>
        /// Switches the whole object, so its children and their behaviours go on and off with it.
        /// </summary>
        public void ActivateWeapon(bool active) => gameObject.SetActive(active);
    }

    public sealed class WeaponManager
    {
        public void DoInit(FpsController controller) { }
        public void SwitchWeaponById(int wpID, bool updateHUD) { }
        /// <summary>
        /// Returns null, so callers must handle having no weapon.
        /// </summary>
        public WeaponController? GetCurrentWeapon() => null;
    }

    // ---- tables and progress (feat/tables, feat/save) ----
    public enum EIDCSVWwise_state { None = 0 }

    public sealed class CSVIncome
    {
        public int number { get; init; }
        /// <summary>
        /// Only id 4 has a row, with 150 at any level; other ids give null. Each call makes a new
        /// object, so compare values rather than references.
        /// </summary>
        public static CSVIncome? GetIncome(int id, int level) => id == 4 ? new CSVIncome { number = 150 } : null;
    }

    public sealed class PlayerData : Singleton<PlayerData>
    {
        public float MouseDPI { get; set; } = 0.5f;
        public bool AnimAssistToggle { get; set; } = true;
        public int CurrenPassLevelID { get; set; } = 1001;
        public int CurreGunID { get; set; } = 1001;
        /// <summary>
        /// Starts with key 4, the one id for which CSVIncome.GetIncome returns a row.
        /// </summary>
        public Dictionary<int, int> incomes = new() { [4] = 1 };
    }

    // ---- audio (feat/audio) ----
    public enum AudioCurve { Linear, Log, Exp, SCurve, Constant }

    public sealed class WAudioManager : Singleton<WAudioManager>
    {
        public void PostEvent(GameObject? obj, int id, bool isCache, bool isStatic) { }
        /// <summary>
        /// Always false, even right after PostEvent, so code that waits for a sound to end carries
        /// on at once.
        /// </summary>
        public bool IsPlaying(GameObject? obj, int id) => false;
        public void Stop(GameObject? obj, int id, int transitionDuration, AudioCurve curveInterpolation) { }
        public void SetState(int id) { }
    }

    // ---- battle HUD and wave spawning ----
    public sealed class WeaponHUD : Behaviour
    {
        public bool isSettingsShowing;
        public void UpdateHpSlider(float value, int curHp) { }
        public void ShowNoviceGuide(bool leave) { }
        public void SetBulletTime(float seconds) { }
        public void StopBulletTime() { }
    }

    public sealed class HurtDirection : Behaviour
    {
        public void HitDirection(Transform attacker, Transform hurter) { }
    }

    public sealed class HUDManager : MonoSingleton<HUDManager>
    {
        /// <summary>
        /// Both HUD references may be null and DoInit does not fill them, so callers must check
        /// before use.
        /// </summary>
        public WeaponHUD? weaponHUD;
        public HurtDirection? hurtDirectionHUD;
        public void DoInit(object[] userData) { }
    }

    public sealed class DialogueHUD : MonoSingleton<DialogueHUD>
    {
        public void PopDialogue(int id) { }
    }

    public sealed class SpawnManager : MonoSingleton<SpawnManager>
    {
        public void NextGroup() { }
    }
}
