using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Base of everything in a battle that can be hurt. Damage arrives only through <see cref="GameplayStatics"/>,
/// which hands an event to <see cref="TakeDamage"/>; the event's class decides which single receive
/// operation runs, so an actor reacts only to the kinds of damage whose receiver it overrides.
/// </summary>
public class AActor : Behaviour
{
    protected virtual float InternalTakePointDamage(float damage, PointDamageEvent pointDamageEvent, AActor? eventInstigator, IDamagerCauser? damageCauser) => damage;

    protected virtual float InternalTakeRadialDamage(float damage, RadialDamageEvent radialDamageEvent, AActor? eventInstigator, IDamagerCauser? damageCauser) => damage;

    protected virtual void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser) { }

    protected virtual void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser) { }

    protected virtual void ReceiveRadialDamage(float damage, EDamageType damageType, Vector3 origin, AActor? instigatedBy, IDamagerCauser? damageCauser) { }

    /// <summary>
    /// Dispatches one piece of damage and returns the amount as received. Hit points and death are the
    /// receivers' business: an actor that must ignore damage once dead checks that itself.
    /// </summary>
    public float TakeDamage(float damageAmount, DamageEvent damageEvent, AActor? eventInstigator, IDamagerCauser? damageCauser)
    {
        ArgumentNullException.ThrowIfNull(damageEvent);
        switch (damageEvent)
        {
            case PointDamageEvent point:
            {
                var amount = InternalTakePointDamage(damageAmount, point, eventInstigator, damageCauser);
                if (amount == 0f) return 0f;
                // A point hit built without a record still counts as a plain body hit.
                var hit = point.hitResult;
                ReceivePointDamage(amount, point.damageType, hit?.hitPosition ?? Vector3.Zero, hit?.hitNormal ?? Vector3.Zero,
                    hit?.bodyPart, point.shotDirection, eventInstigator, damageCauser);
                return amount;
            }
            case RadialDamageEvent radial:
            {
                var amount = InternalTakeRadialDamage(damageAmount, radial, eventInstigator, damageCauser);
                if (amount != 0f) ReceiveRadialDamage(amount, radial.damageType, radial.origin, eventInstigator, damageCauser);
                return amount;
            }
            default:
                if (damageAmount != 0f) ReceiveAnyDamage(damageAmount, damageEvent.damageType, eventInstigator, damageCauser);
                return damageAmount;
        }
    }
}

/// <summary>An actor with integer hit points, dead at 0 or less.</summary>
public class APointing : AActor
{
    public int maxHp = 10;
    protected int m_curHp;

    public bool IsDead => m_curHp <= 0;

    /// <summary>Current hit points, for the HUD and tests.</summary>
    public int CurHp => m_curHp;

    protected override void Start() => OnStart();

    /// <summary>Runs once when the actor starts; overrides call it or set the hit points their own way.</summary>
    protected virtual void OnStart() => m_curHp = maxHp;

    /// <summary>
    /// Hit points one hit removes: the floor of the damage, a head hit first multiplied by the battle's
    /// <see cref="MainProcedure.headHurt"/>. A hit without a body part (the actor's own collider) is a body hit.
    /// </summary>
    public static int HitPointLoss(float damage, NonPhysicalPosition? bodyPart) =>
        (int)MathF.Floor(NonPhysicalPosition.IsHead(bodyPart) ? damage * MainProcedure.headHurt : damage);
}

/// <summary>Pawn half of a pawn/controller pair that nothing in the game uses yet.</summary>
public abstract class APawn : AActor
{
    public Collider? m_collider;
    [NonSerialized] public AController? m_Controller;

    public Collider? Collider => m_collider;

    public virtual void Init()
    {
        if (m_collider == null) m_collider = GetComponent<Collider>();
    }

    public abstract void SetController(AController controller);
}

/// <summary>Controller half of the unused pawn/controller pair.</summary>
public abstract class AController : Behaviour
{
    public bool m_attachToPawn = true;
    [NonSerialized] public APawn? m_Pawn;

    protected abstract void InitComponent();
    public abstract void Possess(APawn pawn);
    public abstract void UnPossess();
    protected override void Start() => InitComponent();
}
