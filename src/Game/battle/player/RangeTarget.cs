using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A static target for developer ranges: it takes shots as an enemy does (the floor of each hit, head hits
/// scaled) and tips over when its hit points are gone, so the gun's aim test stops counting it.
/// </summary>
public sealed class RangeTarget : APointing
{
    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_curHp -= HitPointLoss(damage, bodyPart);
        if (IsDead) transform.Rotate(new Vector3(90f, 0f, 0f), Space.Self);
    }
}
