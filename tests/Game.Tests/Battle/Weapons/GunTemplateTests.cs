/*
 * Loads the guns of the gun table through WeaponCatch and checks that each one is complete and
 * looks different from the others. The first two tests walk the ids from TableGunIds, so a new
 * table row is covered without a change here. The other two use fixed ids to pin down ownership:
 * WeaponCatch hands out one shared gun per id, while each gun instantiated from a template gets
 * its own copy of the settings asset. A change to one gun's settings must therefore never show in
 * the asset or in a second gun.
 */
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Weapons;

/// <summary>Every gun of the gun table can come into play: a template at its res_path that keeps the gun contract.</summary>
public class GunTemplateTests : GunTestBase
{
    [Fact]
    public void EveryTableGun_HasATemplate_WithItsSettings_AndTheAnimatorContract()
    {
        var ids = TableGunIds().ToList();
        Assert.NotEmpty(ids);
        var problems = new List<string>();
        // Faults are gathered in a list instead of asserted on the spot, so one run names every
        // broken gun. The two continue statements leave a gun early where the later checks would
        // need the missing gun or controller.
        foreach (var id in ids)
        {
            var gun = WeaponCatch.LoadAsset(id);
            if (gun == null) { problems.Add($"{id}: no gun"); continue; }
            if (gun.weaponSettings?.ID != id) problems.Add($"{id}: settings name gun {gun.weaponSettings?.ID}");
            if (gun.muzzleParticles == null) problems.Add($"{id}: no muzzle flash");
            if (gun.GetComponent<PoseRig>() is not { BoneCount: 5 }) problems.Add($"{id}: view-model bones missing");
            var ctrl = gun.GetComponent<Animator>()?.runtimeAnimatorController;
            if (ctrl == null) { problems.Add($"{id}: no animator controller"); continue; }
            var states = ctrl.layers[0].states;
            foreach (var s in new[] { "Fire", "Reload", "Get", "Hide" })
                if (states.All(x => x.name != s)) problems.Add($"{id}: no state {s}");
            var reload = states.FirstOrDefault(x => x.name == "Reload");
            // A shotgun loads shell by shell: one round each pass of "Insert Shell" and the last in "Reload Close".
            var loading = gun is PumpShotgunScriptLPFP
                ? states.Where(x => x.name is PumpShotgunScriptLPFP.State_InsertShell or PumpShotgunScriptLPFP.State_ReloadClose).ToList()
                : states.Where(x => x.name == "Reload").ToList();
            // Each loading state must raise the ammo event exactly once: with none the magazine
            // stays as it was, with two a single pass would load twice.
            if (loading.Count == 0 || loading.Any(x => x.events.Count(e => e.function == "ReloadAmmoCallback") != 1)) problems.Add($"{id}: reload puts no rounds in");
            // A missing "Reload" state was already reported by the loop above, so null is let
            // through here and not listed a second time.
            if (reload != null && !reload.events.Any(e => e.function == "ReloadAudioCallback" && e.intParameter > 0)) problems.Add($"{id}: reload is silent");
            foreach (var p in new[] { "Walk", "Run", "Holster", "Aim", "ShotSpeed", "ReloadSpeed", "Inspect" })
                if (ctrl.parameters.All(x => x.name != p)) problems.Add($"{id}: no parameter {p}");
        }
        Assert.Empty(problems);
        Assert.False(game.Logged(LogLevel.Error, ""), string.Join("\n", game.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text)));
    }

    [Fact]
    public void EveryGun_LooksDifferent()
    {
        // The parts are sorted before joining, so two guns built from the same parts in another
        // child order still count as equal. Inactive parts are included.
        string Look(WeaponController gun) => string.Join(";", gun.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => $"{r.primitive}{r.color}{r.transform.localScale}{r.transform.localPosition}").OrderBy(x => x, StringComparer.Ordinal));
        var looks = TableGunIds().Select(id => Look(WeaponCatch.LoadAsset(id)!)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void LoadAsset_CachesOneGunPerId_UnderThePersistentRoot()
    {
        var a = WeaponCatch.LoadAsset(3001);
        Assert.Same(a, WeaponCatch.LoadAsset(3001));
        Assert.Equal(WeaponCatch.CacheRootName, a!.transform.parent!.name);
        Assert.Null(WeaponCatch.LoadAsset(999999));

        WeaponCatch.LoadAsset(1001);
        WeaponCatch.LoadAsset(2001);
        // The list names the guns to keep: 1001 and 2001 leave the cache, 3001 stays. The frame
        // step comes before the checks so that a late destruction of the kept gun would show too.
        WeaponCatch.UnloadNoEquipWeapons([3001]);
        Host.Step();
        Assert.Equal([3001], WeaponCatch.CachedIds);
        Assert.True(a);
    }

    [Fact]
    public void EachGunInstance_WorksOnItsOwnSettings_TheSharedAssetStaysUntouched()
    {
        // Both guns come straight from the template, because WeaponCatch would return the same
        // object twice.
        var path = CSVGun_data.GetGun_data(3001)!.res_path;
        var one = Templates.Instantiate(path)!.GetComponent<WeaponController>()!;
        var two = Templates.Instantiate(path)!.GetComponent<WeaponController>()!;
        var asset = AssetLoaders.Load<WeaponSettings>("Prefabs/Guns/Settings/Gun_3001")!;

        // The level goes in first, since ResetStatus takes the firepower from the table row for
        // gun 3001 at the level set by then.
        one.weaponSettings!.Level = 7;
        one.ResetStatus();
        one.weaponSettings.weaponMotionData.m_motionRotationRecoil = new System.Numerics.Vector3(9, 9, 9);

        Assert.NotSame(one.weaponSettings, two.weaponSettings);
        Assert.Equal(0, two.weaponSettings!.Level);
        Assert.Equal(CSVGun_level.GetGun_level(3001, 7)!.fire_power, one.weaponSettings.firepower);
        Assert.Equal((0, 25), (asset.Level, asset.firepower));
        Assert.Equal(new System.Numerics.Vector3(-2, 0, 0.8f), asset.weaponMotionData.m_motionRotationRecoil);
        Assert.Equal(asset.weaponMotionData.m_motionRotationRecoil, two.weaponSettings.weaponMotionData.m_motionRotationRecoil);
    }
}
