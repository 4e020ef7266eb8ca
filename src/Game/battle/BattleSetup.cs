using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// What the battle code needs the engine to know before any scene or template is read: the battle's
/// layer names and the loader of the gun settings files ("Prefabs/Guns/Settings/Gun_&lt;id&gt;.json").
/// </summary>
public static class BattleSetup
{
    /// <summary>Layer of enemy colliders and hit boxes (scenes name it "Enemy").</summary>
    public const int EnemyLayer = 8;

    /// <summary>
    /// Layer of the player's own body. The gun rays start inside it, and the physics reports a ray that
    /// starts inside a collider as a hit on it, so the guns leave this layer out of their masks.
    /// </summary>
    public const int PlayerLayer = 9;

    /// <summary>
    /// Layer of the first-person gun. Only the gun camera draws it and the world camera leaves it out, so the
    /// gun camera (which clears depth and draws on top) draws the gun alone instead of the world a second time.
    /// </summary>
    public const int WeaponLayer = 10;

    static bool s_done;

    /// <summary>Repeated calls do nothing.</summary>
    public static void EnsureRegistered()
    {
        if (s_done) return;
        s_done = true;
        if (LayerMask.NameToLayer("Enemy") < 0) LayerMask.SetLayerName(EnemyLayer, "Enemy");
        if (LayerMask.NameToLayer("Player") < 0) LayerMask.SetLayerName(PlayerLayer, "Player");
        if (LayerMask.NameToLayer("Weapon") < 0) LayerMask.SetLayerName(WeaponLayer, "Weapon");
        AssetLoaders.Register(path => AssetLoaders.JsonAsset<WeaponSettings>(path));
    }

    // The game assembly is application code, and a scene may name the enemy layer or a gun settings file
    // before any battle code has run, so this happens when the assembly loads.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterAtLoad() => EnsureRegistered();
#pragma warning restore CA2255

    /// <summary>Puts an object and everything below it on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayerRecursively(child.gameObject, layer);
    }
}
