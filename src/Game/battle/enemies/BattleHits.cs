using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What a hit on a turret, bastion, aircraft or missile shows and sounds like.</summary>
public static class BattleHits
{
    public const int SoundMetal = 2105, SoundGlass = 2104, SoundConcrete = 2106;

    /// <summary>The bar drops by the damage; an emptied bar stays 3 s, a live one hides at once.</summary>
    public static void HpBar(EnemyHpSlider? bar, float damage)
    {
        if (bar == null) return;
        bar.currenHpValue -= damage;
        bar.liveTimeFloat = bar.currenHpValue <= 0f ? 3f : 0f;
    }

    /// <summary>The floating damage number, when they are switched on.</summary>
    public static void Number(float damage, Vector3 at, AActor? instigatedBy)
    {
        if (!SDKManager.isFlyDamageNumber) return;
        var gradient = instigatedBy is FpsController fps && fps.IsGoldAKEquipped();
        FloatingTextContainer.Instance?.PopText(MathF.Floor(damage), at, false, gradient);
    }

    /// <summary>The surface sound by the object's own tag: metal, glass, concrete, else none.</summary>
    public static void SurfaceSound(GameObject go)
    {
        var id = go.CompareTag("Metal") ? SoundMetal : go.CompareTag("Glass") ? SoundGlass : go.CompareTag("Concrete") ? SoundConcrete : 0;
        if (id != 0) WAudioManager.Instance.PostEvent(go, id, true, false);
    }

    /// <summary>The player of the level's player spawner, or null without one.</summary>
    public static FpsController? LevelPlayer()
    {
        var spawner = SpawnManager.Instance?.playerSpawner;
        return spawner != null ? spawner.GetOrCreatePlayer() : null;
    }
}
