/*
 * Checks the set of guns a player carries: which gun is shown, how the swap order runs, and who
 * owns the gun objects between battles. The guns come from the WeaponCatch cache, are moved under
 * the player's weapon root while carried, and go back under the cache root through CacheObject.
 * Only the current gun is active, so the tests look at activeSelf as well as at the current id.
 */
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Weapons;

public class WeaponSetTests : GunTestBase
{
    /// <summary>
    /// Writes the level on the cached gun itself, not on a copy, so a later LoadAsset of the same
    /// id sees it. The id must be known, as null is not handled.
    /// </summary>
    static WeaponController Load(int id, int level = 1)
    {
        var wp = WeaponCatch.LoadAsset(id)!;
        wp.weaponSettings!.Level = level;
        return wp;
    }

    [Fact]
    public void SetUp_ShowsTheEquippedGun_UnderTheWeaponRoot_WithAFullMagazine()
    {
        var player = Player(2001, 3);
        var gun = Gun(player);
        Assert.Equal((2001, 3), (gun.weaponSettings!.ID, gun.weaponSettings.Level));
        Assert.Same(player.WeaponMotionRoot, gun.transform.parent);
        Assert.Same(player, gun.fpsController);
        Assert.Same(player.GunCamera, gun.gunCamera);
        Assert.True(gun.gameObject.activeSelf);
        Assert.Equal(CSVGun_level.GetGun_level(2001, 3)!.clip_size, gun.currentAmmo);
    }

    [Fact]
    public void SwapButtonOrder_FromTheMiddle_GoesOnAndWraps_ShowingOnlyTheCurrentGun()
    {
        var player = Player(1001);
        var set = player.WeaponManager;
        set.AddWeapon(Load(2001));
        set.AddWeapon(Load(3001));
        // Starting from the middle of 1001, 2001, 3001, going up gives 3001, wraps to 1001 and
        // returns to 2001. One step down from there is 1001.
        set.SwitchWeaponById(2001, true);
        Host.Step();

        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            set.SwitchWeaponAsc(true);
            Host.Step();
            seen.Add(set.CurrentWeaponID);
            Assert.Equal([set.CurrentWeaponID], set.weaponLut.Values.Where(w => w.gameObject.activeSelf).Select(w => w.weaponSettings!.ID));
        }
        Assert.Equal([3001, 1001, 2001], seen);
        set.SwitchWeaponDesc(false);
        Assert.Equal(1001, set.CurrentWeaponID);
    }

    [Fact]
    public void OneGun_SwapDoesNothing_DuplicatesAndUnknownIdsChangeNothing()
    {
        var player = Player(1001);
        var set = player.WeaponManager;
        var current = set.GetCurrentWeapon();

        set.SwitchWeaponAsc(true);
        set.AddWeapon(Load(1001));
        set.AddWeapon(null);
        set.SwitchWeaponById(4242, true);

        Assert.Same(current, set.GetCurrentWeapon());
        Assert.Equal([1001], set.idList);
        Assert.True(game.Logged(LogLevel.Warning, "don't contains this key : 4242"));
        // Removing the only gun is refused with false, while an id that is not in the set throws.
        Assert.False(set.RemoveWeapon(1001));
        Assert.Throws<KeyNotFoundException>(() => set.RemoveWeapon(4242));
    }

    [Fact]
    public void SwitchToCurrent_ReshowsAHiddenGun()
    {
        var player = Player(1001);
        var gun = Gun(player);
        gun.ActivateWeapon(false);
        // Switching to the gun already in hand must still activate it, or a hidden gun would stay
        // hidden.
        player.WeaponManager.SwitchWeaponById(1001, true);
        Assert.True(gun.gameObject.activeSelf);
    }

    [Fact]
    public void CacheObject_BringsTheGunsBackUnderTheRoot_AndTheNextBattleKeepsOnlyItsOwn()
    {
        var player = Player(1001);
        player.WeaponManager.AddWeapon(Load(2001));
        Gun(player).ActivateWeapon(false);
        // This has to come before the player is destroyed: a gun still under the weapon root would
        // be destroyed along with it.
        WeaponCatch.CacheObject();
        var pistol = WeaponCatch.LoadAsset(1001)!;
        Assert.Equal(WeaponCatch.CacheRootName, pistol.transform.parent!.name);
        EngineObject.Destroy(player.gameObject);
        Host.Step();
        Assert.True(pistol);

        // The new player carries only 1001, so setting it up drops 2001 from the cache and uses
        // the same pistol object again.
        var next = Player(1001);
        Host.Step();
        Assert.Same(pistol, Gun(next));
        Assert.Equal([1001], WeaponCatch.CachedIds);
    }
}
