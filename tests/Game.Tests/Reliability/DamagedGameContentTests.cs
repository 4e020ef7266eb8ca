/*
 * Serves the game damaged content and checks that it carries on and names the faulty file. The gun
 * tests own gun 1001, swap the bytes that CSVHelper.loadBytes returns for gun_data, clear
 * ContentFaults and then spawn a player, so the faults they read come from that spawn. The start
 * test points Resources.ContentRoot at a temporary folder, fills it step by step and reads
 * GameBoot.StartProblem after each step.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Battle.Weapons;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Tools.TableCompiler;

namespace RailStrike.Game.Tests.Reliability;

/// <summary>A battle on damaged gun content: the player goes on without the gun and reads which file is to blame.</summary>
public class DamagedGunContentTests : GunTestBase
{
    /// <summary>
    /// Compiles an edited copy of the real table source, so the bytes stay well formed and just the
    /// edited cell is wrong. An edit that breaks the schema fails here, not later in the battle.
    /// </summary>
    static byte[] GunTable(Func<string, string> edit)
    {
        var source = edit(File.ReadAllText(Path.Combine(RepoPaths.TableFolder, "gun_data.tsv")));
        var result = TsvTableCompiler.Compile(CSVGun_data.Schema, source, "gun_data.tsv");
        Assert.Empty(result.Errors);
        return result.Bytes!;
    }

    static void Serve(byte[] gunData)
    {
        // Tables parsed earlier must go first, or the battle would use them and never ask the
        // replaced loader.
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = path => path.EndsWith("/gun_data.bytes", StringComparison.Ordinal) ? gunData : CSVHelper.LoadTableAsset(path);
    }

    static void OwnPistol()
    {
        PlayerData.Instance.CurreGunID = 1001;
        PlayerData.Instance.gunDatas[1001] = new GunData(1001, 1, false);
    }

    GameObject PlayerWithoutGun()
    {
        var go = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath)!;
        Host.Step(3);
        Assert.Null(go.GetComponent<FpsController>()!.WeaponManager.GetCurrentWeapon());
        return go;
    }

    bool OnScreen(string file) =>
        Host.Runtime.Overlay.LastFrame.Any(c => c.Text?.Contains(file, StringComparison.Ordinal) == true);

    [Fact]
    public void TruncatedGunTable_IsNamedOnScreenAndInTheLog_AndTheBattleGoesOn()
    {
        var whole = File.ReadAllBytes(Path.Combine(RepoPaths.TableFolder, "gun_data.bytes"));
        OwnPistol();
        Serve(whole[..40]);
        ContentFaults.Clear();
        PlayerWithoutGun();
        Assert.Contains(ContentFaults.All, m => m.StartsWith("Data/Table/gun_data.bytes: the table is damaged", StringComparison.Ordinal));
        Assert.True(OnScreen("gun_data.bytes"));
        Host.Step(30);
    }

    [Fact]
    public void MissingGunTemplate_IsNamedOnScreen_AndTheBattleGoesOn()
    {
        OwnPistol();
        // The trailing tab ties the match to the whole cell, so a longer path that begins with
        // Gun_1001 is left alone.
        Serve(GunTable(tsv => tsv.Replace("Prefabs/Guns/Gun_1001\t", "Prefabs/Guns/Gun_Gone\t", StringComparison.Ordinal)));
        ContentFaults.Clear();
        PlayerWithoutGun();
        Assert.Single(ContentFaults.All, m => m.StartsWith("Prefabs/Guns/Gun_Gone.json: template not found", StringComparison.Ordinal));
        Assert.True(OnScreen("Gun_Gone.json"));
        Host.Step(30);
    }

}

public class StartProblemTests
{
    [Fact]
    public void MissingContentFolder_OrDamagedStartScene_IsAMessageNamingIt()
    {
        var previous = Resources.ContentRoot;
        // The new Guid gives a folder that does not exist yet, which the first check depends on.
        var root = Path.Combine(Path.GetTempPath(), "railstrike-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Resources.ContentRoot = root;
            Assert.Contains(root, GameBoot.StartProblem(), StringComparison.Ordinal);

            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            Assert.Contains("Start.json is missing", GameBoot.StartProblem(), StringComparison.Ordinal);

            File.WriteAllText(Path.Combine(root, "Scenes", "Start.json"), "{\"format\": 1, \"objects\": [{\"name\": ");
            var problem = GameBoot.StartProblem();
            Assert.Contains("Start.json is damaged", problem, StringComparison.Ordinal);
            Assert.Contains("invalid JSON", problem, StringComparison.Ordinal);

            Resources.ContentRoot = previous;
            Assert.Null(GameBoot.StartProblem());
        }
        finally
        {
            // ContentRoot is static, so it is put back even when a check fails; later tests would
            // otherwise look in a deleted folder.
            Resources.ContentRoot = previous;
            // If the first check fails the folder was never created; the resulting
            // DirectoryNotFoundException is an IOException and must not hide the real failure.
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }
}
