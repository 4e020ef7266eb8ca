using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;
using MonoBehaviourCallbackHooks = Talmor.MonoBehaviourCallbackHooks;

namespace RailStrike.Game;

/// <summary>Where <see cref="GameplayStatics.SpawnEmitterAttached"/> takes the given pose: in the parent's space or the world's.</summary>
public enum AttachLocation
{
    World = 0,
    Local = 1,
}

/// <summary>
/// The one way damage is dealt in a battle: hitscan shots and melee touches (point damage), blasts
/// (radial damage) and enemy fire on the player (plain damage), plus a few small battle-wide services.
/// </summary>
public static partial class GameplayStatics
{
    /// <summary>True while the bullet time started by <see cref="ToggleBulletTime"/> runs.</summary>
    public static bool InBulletTime { get => S.InBulletTime; set => S.InBulletTime = value; }

    // The current runtime's bullet time, with one wait object reused for every bullet time (its length is set
    // at each use).
    sealed class BulletTime
    {
        public bool InBulletTime;
        public readonly ResettableRealtimeWait Wait = new(1f);
    }

    static BulletTime S => RuntimeState<BulletTime>.Current;

    /// <summary>
    /// Point damage: 0 and no event when the damage is 0 or the actor is missing; otherwise the
    /// actor's <see cref="AActor.TakeDamage"/> result. A missing hit record is taken as a plain body hit.
    /// </summary>
    public static float ApplyPointDamage(AActor? damagedActor, float baseDamage, Vector3 hitFromDirection, HitResult? hitResult,
        AActor? eventInstigator, IDamagerCauser? damageCauser, EDamageType damageType)
    {
        if (baseDamage == 0f || damagedActor == null) return 0f;
        // Receivers read the event during the call and keep nothing of it (as with the hit record), so events
        // are reused: a hit lands with nearly every shot. A hit dealt while one is dispatched takes another.
        var spare = spareEvents ??= new Stack<PointDamageEvent>();
        var e = spare.Count > 0 ? spare.Pop() : new PointDamageEvent(0f, null!, Vector3.Zero, damageType);
        e.damage = baseDamage;
        e.hitResult = hitResult ?? new HitResult();
        e.shotDirection = hitFromDirection;
        e.damageType = damageType;
        try { return damagedActor.TakeDamage(baseDamage, e, eventInstigator, damageCauser); }
        finally
        {
            e.hitResult = null!;
            spare.Push(e);
        }
    }

    [ThreadStatic] static Stack<PointDamageEvent>? spareEvents;

    /// <summary>Plain damage; the only kind the player reacts to.</summary>
    public static float ApplyDamage(AActor? damagedActor, float baseDamage, AActor? eventInstigator, IDamagerCauser? damageCauser, EDamageType damageType)
    {
        if (baseDamage == 0f || damagedActor == null) return 0f;
        return damagedActor.TakeDamage(baseDamage, new DamageEvent(damageType), eventInstigator, damageCauser);
    }

    /// <summary>
    /// A blast: every actor with a collider or a body-part hit box within <paramref name="damageRadius"/>
    /// of <paramref name="origin"/>, on the layers of <paramref name="ignoreLayers"/> (a mask of the layers
    /// that are hit; -1 for all), gets the full damage once, however many of its colliders the sphere
    /// touches. False when the sphere touches no collider at all. <paramref name="doFullDamage"/> is not read:
    /// there is no falloff.
    /// </summary>
    public static bool ApplyRadialDamage(float baseDamage, Vector3 origin, float damageRadius, EDamageType damageType, int ignoreLayers,
        AActor? instigatedByController, IDamagerCauser? damageCauser, bool doFullDamage)
    {
        var colliders = Physics.OverlapSphere(origin, damageRadius, ignoreLayers);
        if (colliders.Length == 0) return false;
        var actors = new List<AActor>();
        foreach (var c in colliders)
        {
            if (c == null) continue;
            var actor = ActorOf(c.gameObject, out _);
            if (actor != null && !actors.Contains(actor)) actors.Add(actor);
        }
        foreach (var actor in actors)
        {
            // An earlier receiver may have destroyed this one (a chain of barrels).
            if (actor == null) continue;
            var e = new RadialDamageEvent(damageType) { origin = origin };
            actor.TakeDamage(baseDamage, e, instigatedByController, damageCauser);
        }
        return true;
    }

    /// <summary>The actor a ray hit stands for: the collider's own actor (no body part), else its body part's actor.</summary>
    public static AActor? GetDamagedActor(RaycastHit hit, out NonPhysicalPosition? npp)
    {
        npp = null;
        return hit.collider == null ? null : ActorOf(hit.collider.gameObject, out npp);
    }

    /// <summary>The object's own actor, else the actor of its body-part hit box (reported in <paramref name="npp"/>).</summary>
    internal static AActor? ActorOf(GameObject go, out NonPhysicalPosition? npp)
    {
        npp = null;
        var own = go.GetComponent<AActor>();
        if (own != null) return own;
        npp = go.GetComponent<NonPhysicalPosition>();
        if (npp == null) { npp = null; return null; }
        return npp.actor == null ? null : npp.actor;
    }

    public static void SpawnEmitterAtLocation(ParticleSystem? emitter, Vector3 location, Quaternion rotation, Vector3 scale)
    {
        if (emitter == null) return;
        emitter.transform.SetPositionAndRotation(location, rotation);
        emitter.transform.localScale = scale;
        emitter.gameObject.SetActive(true);
    }

    public static void SpawnEmitterAttached(ParticleSystem? emitter, Transform? attachTo, Vector3 location, Quaternion rotation, Vector3 scale, AttachLocation locationType)
    {
        if (attachTo == null)
        {
            Log.Warning("Attach Transform is null");
            return;
        }
        if (emitter == null) return;
        var t = emitter.transform;
        if (locationType == AttachLocation.Local)
        {
            t.SetParent(attachTo, false);
            t.SetLocalPositionAndRotation(location, rotation);
            t.localScale = scale;
        }
        else
        {
            t.SetPositionAndRotation(location, rotation);
            t.localScale = scale;
            t.SetParent(attachTo, true);
        }
        emitter.gameObject.SetActive(true);
    }

    public static void StartCameraFade() { }
    public static void StopCameraFade() { }

    public static void SetTimescale(float value) => Time.timeScale = value;

    /// <summary>
    /// Slows time to <paramref name="value"/> for <paramref name="time"/> real seconds, then puts it back to 1
    /// and calls <paramref name="callback"/>. (The player's own bullet time does not go through here.)
    /// </summary>
    public static void ToggleBulletTime(float value, float time, Action? callback)
    {
        InBulletTime = true;
        Time.timeScale = value;
        MonoBehaviourCallbackHooks.Instance.StartCoroutine(BulletTimeRoutine(time, callback));
    }

    static IEnumerator BulletTimeRoutine(float time, Action? callback)
    {
        yield return S.Wait.Reset(time);
        Time.timeScale = 1f;
        InBulletTime = false;
        callback?.Invoke();
    }

    public static bool ApplyRadialDamageWithFalloff(float baseDamage, float minimumDamage, Vector3 origin, float damageInnerRadius,
        float damageOuterRadius, float damageFalloff, EDamageType damageType, int ignoreLayers, AActor? damageCauser,
        AController? instigatedByController, bool fullDamage) => false;

    public static bool SaveGameInSlot() => false;

    /// <summary>A real-time wait that can be re-armed with a new length.</summary>
    sealed class ResettableRealtimeWait(float seconds) : IEnumerator
    {
        float length = seconds, until;

        public IEnumerator Reset(float seconds)
        {
            length = seconds;
            until = Time.realtimeSinceStartup + length;
            return this;
        }

        public object? Current => null;
        public bool MoveNext() => Time.realtimeSinceStartup < until;
        void IEnumerator.Reset() => until = Time.realtimeSinceStartup + length;
    }
}
