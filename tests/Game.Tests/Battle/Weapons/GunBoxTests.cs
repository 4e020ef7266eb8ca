/*
 * Breaks gun crates and a potion with direct damage calls and checks what the player gets. Each
 * test makes the player through the base class, puts an object with a collider in the scene, steps
 * the host and applies point damage. The reward is then read from the object's Last fields and
 * from the player.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Weapons;

/// <summary>Gun crates broken by the player, on the real tables and gun templates.</summary>
public sealed class GunBoxTests : GunTestBase
{
    /// <summary>
    /// The id and health are set before the step, so the crate starts with them. A health of 5
    /// means the hits of 10 used here break it at once.
    /// </summary>
    GunBox Box(int id)
    {
        var go = new GameObject("GunBox");
        go.AddComponent<BoxCollider>();
        var box = go.AddComponent<GunBox>();
        box.id = id;
        box.maxHp = 5;
        Host.Step();
        return box;
    }

    [Fact]
    public void ACrateGun_ThePlayerAlreadyCarries_KeepsItsOwnLevel_AndANewOneJoinsAtTheRowsLevel()
    {
        var player = Player(1001);
        var carried = WeaponCatch.LoadAsset(2001)!;
        carried.weaponSettings!.Level = 7;
        player.WeaponManager.AddWeapon(carried);
        var seen = new HashSet<int>();
        var coins = PlayerData.Instance.HaveMoney;
        // The reward varies from crate to crate, so crates are broken until three different guns
        // have been seen, with 300 as the limit.
        for (var i = 0; i < 300 && seen.Count < 3; i++)
        {
            var box = Box(1);
            GameplayStatics.ApplyPointDamage(box, 10, Vec3.Forward, new HitResult(), player, null, EDamageType.Bullet);
            Assert.True(box.IsDead);
            if (box.LastReward == GunBox.Reward.Coins) Assert.Equal(200, PlayerData.Instance.HaveMoney - coins);
            // Read again after each crate, so the next difference covers one crate only.
            coins = PlayerData.Instance.HaveMoney;
            if (box.LastReward != GunBox.Reward.Gun) continue;
            seen.Add(box.LastGunId);
            Assert.True(player.WeaponManager.weaponLut.ContainsKey(box.LastGunId));
            if (box.LastGunId == 2001) Assert.Equal(7, box.LastGunLevel);
            else Assert.InRange(box.LastGunLevel, 1, 3);
            Assert.Equal(7, carried.weaponSettings.Level);
            Host.Step();
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ABoxBrokenByAnythingButThePlayer_GrantsNothing_ButBreaks()
    {
        Player(1001);
        var box = Box(3);
        // The first null is the instigator; with no player there, the crate breaks without a
        // reward.
        GameplayStatics.ApplyPointDamage(box, 10, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        Assert.True(box.IsDead);
        Assert.Equal(GunBox.Reward.Nothing, box.LastReward);
        Host.StepSeconds(4.1f);
        // The variable still holds a reference; a destroyed object equals null only through the
        // engine's own operator, which Assert.Null would not use.
        Assert.True(box == null);
    }

    [Fact]
    public void Potion_HealsThePlayer_AndTheTextIsTheAmountHealed()
    {
        var player = Player(1001);
        // Damage first, so there is health to restore. The gain may be less than recoveryHp, and
        // the text must show the real gain.
        GameplayStatics.ApplyDamage(player, 30, null, null, EDamageType.Bullet);
        var before = player.CurHp;
        var go = new GameObject("Potion");
        go.AddComponent<BoxCollider>();
        var potion = go.AddComponent<HPPotion>();
        potion.maxHp = 1;
        Host.Step();
        GameplayStatics.ApplyPointDamage(potion, 1, Vec3.Forward, new HitResult(), player, null, EDamageType.Bullet);
        var healed = player.CurHp - before;
        Assert.InRange(healed, 1, potion.recoveryHp);
        Assert.Equal("+" + healed, potion.LastText);
        Assert.False(go.activeSelf);
    }
}
