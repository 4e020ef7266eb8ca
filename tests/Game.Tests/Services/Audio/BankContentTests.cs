/*
 * Cross-checks the committed audio tables with the bank manifests under the content folder's Audio
 * directory, then plays a menu-to-battle run from the same data on a headless host. Both tests
 * depend on process-wide state, the content root and the CSV byte loader, which the constructor
 * points at the repository's content and Dispose puts back. Tables are unloaded at both ends so
 * that rows read for one test are not carried into another.
 */
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using RailStrike.Game;
using RailStrike.Game.Tests.Data.Tables;

namespace RailStrike.Game.Tests.Services.Audio;

/// <summary>The committed banks hold a sound for every row of the committed audio tables, and the game plays them.</summary>
public sealed class BankContentTests : IDisposable
{
    readonly string previousRoot = Resources.ContentRoot;

    public BankContentTests()
    {
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
        CSVManager.Instance.UnLoadALlTable();
        Resources.ContentRoot = RepoPaths.ContentFolder;
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
    }

    public void Dispose()
    {
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = null;
        Resources.ContentRoot = previousRoot;
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
    }

    static SoundBankManifest Bank(string name) =>
        SoundBankManifest.Parse(File.ReadAllText(Path.Combine(RepoPaths.ContentFolder, "Audio", name + ".json")));

    static List<T> Rows<T>(Dictionary<byte[], T?> rows) where T : class => rows.Values.Select(r => r!).ToList();

    [Fact]
    public void EveryTableRow_HasItsEventSwitchStateAndParameter_InTheBanks()
    {
        var problems = new List<string>();
        var banks = new Dictionary<string, SoundBankManifest>();
        foreach (var row in Rows(CSVWwise.GetAllDic(false)))
        {
            // Skips the row after noting it, because Bank would throw on the absent file and hide
            // the problems of the rows that follow.
            if (!File.Exists(Path.Combine(RepoPaths.ContentFolder, "Audio", row.bank_name + ".json"))) { problems.Add($"{row.id}: no bank {row.bank_name}"); continue; }
            // The inner assignment both stores and yields the manifest, so rows sharing a bank
            // parse its JSON once.
            var bank = banks.TryGetValue(row.bank_name, out var b) ? b : banks[row.bank_name] = Bank(row.bank_name);
            if (!bank.Events.Any(e => e.Name == row.event_name)) problems.Add($"{row.id}: {row.event_name} is not in {row.bank_name}");
        }
        // Single throws if the event is absent or listed twice, so the test then stops here
        // without reporting the collected problems.
        var gunFire = Bank("Game_Sound").Events.Single(e => e.Name == CSVWwise.GetWwise(4001)!.event_name);
        // Switch rows of other groups are passed over, whereas the state check below counts a
        // foreign group as a problem.
        foreach (var sw in Rows(CSVWwise_switch.GetAllDic(false)).Where(s => s.group == gunFire.SwitchGroup))
            if (!gunFire.Switches!.ContainsKey(sw.state)) problems.Add($"gun switch {sw.id} ({sw.state}) has no sound");
        var battle = Bank("Music").Events.Single(e => e.Name == CSVWwise.GetWwise(5001)!.event_name);
        foreach (var st in Rows(CSVWwise_state.GetAllDic(false)))
            if (st.group != battle.StateGroup || !battle.States!.ContainsKey(st.state)) problems.Add($"state {st.id} ({st.group}/{st.state}) has no music");
        foreach (var p in Rows(CSVWwise_rtpc.GetAllDic(false)))
            if (!Bank("Game_Sound").Parameters.Any(x => x.Name == p.rtpc)) problems.Add($"game parameter {p.rtpc} drives nothing");
        // A map whose ambience id has no sound row yields null here, which differs from "Ambience"
        // and is reported as well.
        foreach (var map in Rows(CSVMap.GetAllDic(false)))
            if (CSVWwise.GetWwise(map.amb_music)?.bank_name != "Ambience") problems.Add($"map {map.id} ambience {map.amb_music} is not an ambience");
        Assert.Empty(problems);
    }

    [Fact]
    public void FromTheTables_MenuToBattle_PlaysOneTrackAtATime_WithItsPhasesAndTheMapsAmbience()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        var audio = WAudioManager.Instance;
        audio.LoadBank("Game_Sound", false, false, false);
        WwiseAudioListenerGo.Current.SetAudioListener();
        audio.SetBGMSource(new GameObject("UICamera"));
        var system = AudioEngine.System;
        // The listener and music source must already be set; the track starts only after its bank
        // is read and a frame delivers it.
        audio.PlayBGM(3201);
        system.WaitForBackgroundLoads();
        host.Step();
        Assert.Equal(["Play_Music_Menu"], system.Playing.Select(p => p.EventName));
        audio.PlayAMB(CSVMap.GetMap(1000)!.amb_music);
        audio.SetState(0);
        audio.PlayBGM(5001);
        system.WaitForBackgroundLoads();
        host.Step();
        // Sorting by name makes the comparison independent of start order, and the menu track's
        // absence shows it was replaced.
        Assert.Equal(["Play_AMB_City", "Play_Music_Battle"], system.Playing.Select(p => p.EventName).Order());
        audio.SetState(4);
        Assert.Equal("music_battle_clear", system.Playing.Single(p => p.EventName == "Play_Music_Battle").Clip);
        var gun = new GameObject("gun");
        // The switch has to be set before the shot is posted, since the clip is chosen at posting.
        audio.SetSwitch(gun, (int)EIDCSVWwise_switch.Guns_Switch_Group_XM1014);
        audio.PostEvent(gun, 4001, true, false);
        Assert.Equal("gun_xm1014", system.Playing.Single(p => p.EventName == "Play_Gun_Fire").Clip);
    }
}
