using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle;

/// <summary>One receive call an actor heard.</summary>
public sealed record Received(string kind, float damage, EDamageType type, NonPhysicalPosition? bodyPart, AActor? instigator, IDamagerCauser? causer);

/// <summary>An enemy stand-in: hit points like the enemies (head hits scaled), every receive written down.</summary>
public sealed class RecordingEnemy : APointing
{
    public readonly List<Received> calls = new();

    public void SetHp(int hp) => m_curHp = hp;

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        calls.Add(new("point", damage, damageType, bodyPart, instigatedBy, damageCauser));
        if (IsDead) return;
        m_curHp -= HitPointLoss(damage, bodyPart);
    }

    protected override void ReceiveRadialDamage(float damage, EDamageType damageType, Vector3 origin, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        calls.Add(new("radial", damage, damageType, null, instigatedBy, damageCauser));
        if (IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
    }

    protected override void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser) =>
        calls.Add(new("any", damage, damageType, null, instigatedBy, damageCauser));
}

/// <summary>A player stand-in: like the player, it overrides only the plain-damage receiver.</summary>
public sealed class StandInPlayer : AActor
{
    public float hp = 100f;
    public int hurtCount;

    protected override void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        hp -= damage;
        hurtCount++;
    }
}

/// <summary>Builds small battle scenes: enemies with hit boxes, scenery, on the physics of a game host.</summary>
public class BattleTestBase : IDisposable
{
    protected readonly GameHost game;

    protected BattleTestBase()
    {
        // One fixed step per frame keeps the physics-step work of the guns easy to count.
        game = new GameHost(0.02);
        BattleSetup.EnsureRegistered();
    }

    protected HeadlessHost Host => game.Host;

    protected static int EnemyLayer => LayerMask.NameToLayer("Enemy");

    /// <summary>An enemy with its own box collider and a head and a body hit box above and below its centre.</summary>
    protected static RecordingEnemy Enemy(string name, Vector3 at, int hp = 100)
    {
        var root = new GameObject(name) { layer = EnemyLayer, tag = "Enemy" };
        root.transform.position = at;
        root.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var enemy = root.AddComponent<RecordingEnemy>();
        enemy.maxHp = hp;
        HitBox(root.transform, enemy, "Head", new Vector3(0, 0.8f, 0), NonPhysicalPosition.EBone.Head);
        HitBox(root.transform, enemy, "Legs", new Vector3(0, -0.8f, 0), NonPhysicalPosition.EBone.Leg);
        return enemy;
    }

    protected static NonPhysicalPosition HitBox(Transform parent, AActor? owner, string name, Vector3 local, NonPhysicalPosition.EBone bone)
    {
        var go = new GameObject(name) { layer = EnemyLayer, tag = "Enemy" };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var npp = go.AddComponent<NonPhysicalPosition>();
        npp.actor = owner;
        npp.bone = bone;
        return npp;
    }

    protected static BoxCollider Wall(string name, Vector3 at, string tag = "Untagged", int layer = 0)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(4f, 4f, 0.2f);
        return c;
    }

    public virtual void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
