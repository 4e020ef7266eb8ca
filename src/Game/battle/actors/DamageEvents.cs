using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What caused a piece of damage; passed through to the receivers untouched.</summary>
public enum EDamageType
{
    CausedByWorld = 0,
    Explosion = 1,
    Bullet = 2,
}

/// <summary>An object that causes damage (an enemy bullet, a melee damager).</summary>
public interface IDamagerCauser
{
    Transform DCTransform { get; }
}

/// <summary>
/// The record of one hit handed along with point damage. A shooter may keep one and refill it for every
/// shot, so receivers read it during the damage call and do not keep it.
/// </summary>
public sealed class HitResult
{
    public Vector3 hitPosition;
    public Vector3 hitNormal;
    /// <summary>The body-part hit box that was hit, or null when the actor's own collider was.</summary>
    public NonPhysicalPosition? bodyPart;

    public HitResult() { }
}

/// <summary>Plain damage: only its type. The only kind the player reacts to.</summary>
public class DamageEvent
{
    public EDamageType damageType;

    public DamageEvent(EDamageType damageType) => this.damageType = damageType;

    public virtual void GetBestHitInfo(AActor? hitActor, AActor? hitInstigator, out HitResult? hitResult, out Vector3 outImpulseDir)
    {
        hitResult = null;
        outImpulseDir = Vector3.Zero;
    }
}

/// <summary>A hit at a point: a shot or a melee touch.</summary>
public class PointDamageEvent : DamageEvent
{
    public float damage;
    public HitResult hitResult;
    public Vector3 shotDirection;

    public PointDamageEvent(float damage, HitResult hitResult, Vector3 shotDirection, EDamageType damageType) : base(damageType)
    {
        this.damage = damage;
        this.hitResult = hitResult;
        this.shotDirection = shotDirection;
    }
}

/// <summary>A blast; the blast sets <see cref="origin"/> after building it.</summary>
public class RadialDamageEvent : DamageEvent
{
    public Vector3 origin;
    /// <summary>Always null: a blast has no single hit point.</summary>
    public HitResult? hitResult;

    public RadialDamageEvent(EDamageType damageType) : base(damageType) { }
}
