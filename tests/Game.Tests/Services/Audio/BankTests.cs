/*
 * Covers the life of a sound bank: shared and failed loads, prefetching, idle marking and
 * unloading. The manager's bankDic keeps one record per bank name, while IsBankLoaded and
 * BankReads show what the engine itself holds and how often it read. Asynchronous results arrive
 * only in FinishLoads, which waits for the reads and then steps a frame. A record's lastUseTime is
 * -1 until the bank is marked idle, and unUseTime is the delay the sweep then honours.
 */
using RailStrike.Engine.Audio;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

public class BankTests
{
    [Fact]
    public void TwoRequestsWhileLoading_ShareOneLoad_AndHearTheResultInRequestOrder()
    {
        using var f = new AudioGameFixture();
        var calls = new List<string>();
        var readsBefore = f.Engine.BankReads;
        var bank = f.Audio.LoadAsync("Music", (b, r) => calls.Add("first " + r), true)!;
        f.Audio.LoadAsync("Music", (b, r) => calls.Add("second " + r), true);
        // The second request joins the record that is already loading, and neither callback may
        // run before a frame delivers the result.
        Assert.True(bank.isLoading);
        Assert.Empty(calls);
        f.FinishLoads();
        Assert.Equal(["first Success", "second Success"], calls);
        Assert.Equal(1, f.Engine.BankReads - readsBefore);
        Assert.True(bank.isLoad);
        Assert.False(bank.isLoading);
        // Delivery empties the waiting list, so a callback is not run again by a later load.
        Assert.Empty(bank.callBackList);
        // Loaded: the answer comes at once.
        f.Audio.LoadAsync("Music", (b, r) => calls.Add("third " + r), true);
        Assert.Equal("third Success", calls[2]);
        Assert.Same(bank, f.Audio.bankDic["Music"]);
    }

    [Fact]
    public void PrefetchedBank_IsNotLoadedUntilAsked_AndTheLoadReadsNothingAgain()
    {
        using var f = new AudioGameFixture();
        var reads = f.Engine.BankReads;
        AudioEngine.PrefetchBank("Game_Sound");
        f.Host.Step(3);
        // Prefetching performs the read but leaves the bank unloaded even after three frames;
        // LoadBank then uses that data, so the total rises by one and not two.
        Assert.False(f.Engine.IsBankLoaded("Game_Sound"));
        Assert.Equal(AudioResult.Success, AudioEngine.LoadBank("Game_Sound"));
        Assert.True(f.Engine.IsBankLoaded("Game_Sound"));
        Assert.Equal("Play_UI_Click", f.Engine.EventNameOf(AudioEngine.GetIdFromString("Play_UI_Click")));
        Assert.Equal(reads + 1, f.Engine.BankReads);
    }

    [Fact]
    public void FailedLoad_ReachesEveryWaiter_AndTheNextRequestTriesAgain()
    {
        using var f = new AudioGameFixture();
        var results = new List<AudioResult>();
        var bank = f.Audio.LoadAsync("No_Such_Bank", (_, r) => results.Add(r), true)!;
        f.Audio.LoadAsync("No_Such_Bank", (_, r) => results.Add(r), true);
        f.FinishLoads();
        Assert.Equal([AudioResult.BankNotFound, AudioResult.BankNotFound], results);
        Assert.False(bank.isLoad);
        // The failed record stays in bankDic with isLoad false. The next request therefore starts
        // another read instead of answering from the record, which gives one more read and a third
        // result.
        Assert.True(f.Audio.bankDic.ContainsKey("No_Such_Bank"));
        var reads = f.Engine.BankReads;
        f.Audio.LoadAsync("No_Such_Bank", (_, r) => results.Add(r), true);
        f.FinishLoads();
        Assert.Equal(reads + 1, f.Engine.BankReads);
        Assert.Equal(3, results.Count);
    }

    [Fact]
    public void SyncLoad_AsksEveryTime_KeepsAnExistingRecordsFlag()
    {
        using var f = new AudioGameFixture();
        var bank = f.Audio.LoadBank("Game_Sound", false, false, false)!;
        Assert.True(bank.isLoad);
        Assert.False(bank.isAutoUnLoad);
        Assert.Equal(-1f, bank.lastUseTime);
        // Only the last argument differs from the first call. The same record comes back and
        // isAutoUnLoad stays false, so a later caller can't make a kept bank unloadable.
        Assert.Same(bank, f.Audio.LoadBank("Game_Sound", false, false, true));
        Assert.False(bank.isAutoUnLoad);
        Assert.True(f.Engine.IsBankLoaded("Game_Sound"));
    }

    /// <summary>
    /// The rows fit one rule: 0 counts as 5 seconds, the larger delay wins, and -1 replaces an
    /// earlier delay but gives way to a later one. So 8 then 0 compares 8 with 5 and keeps 8, while
    /// -1 then 0 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 8f)]
    [InlineData(8f, 0f, 8f)]
    [InlineData(3f, -1f, -1f)]
    [InlineData(-1f, 3f, 3f)]
    [InlineData(-1f, 0f, 5f)]
    public void UnloadDelays_KeepTheLargestAsked(float first, float second, float expected)
    {
        using var f = new AudioGameFixture();
        var bank = new WBank("Music");
        bank.SetLastUseTime(first);
        bank.SetLastUseTime(second);
        Assert.Equal(expected, bank.unUseTime);
        // Even a delay of -1 stamps the time, so a bank can be idle and still be kept.
        Assert.True(bank.lastUseTime >= 0f);
    }

    [Fact]
    public void Sweep_RunsOncePerFiveSeconds_AndUnloadsIdleAutoBanksAfterTheirDelay()
    {
        using var f = new AudioGameFixture();
        var kept = f.Audio.LoadBank("Game_Sound", false, false, false)!;
        var idle = f.Audio.LoadAsync("Music", null, true)!;
        var inUse = f.Audio.LoadAsync("Ambience", null, true)!;
        f.FinishLoads();
        // Three banks separate the conditions: Music is automatic and idle, Game_Sound is idle but
        // not automatic, and Ambience is automatic but never marked idle. Only Music may go.
        idle.SetLastUseTime(1f);
        kept.SetLastUseTime(1f);
        f.Host.StepSeconds(1.5);
        // The accumulated time runs 2, 4, 6, so the third call is the first to pass five seconds.
        // The sweep then resets it to 0 and does not carry over the extra second.
        f.Audio.OnUpdateUnLoadByTime(2f);
        f.Audio.OnUpdateUnLoadByTime(2f);
        Assert.True(f.Audio.bankDic.ContainsKey("Music"));
        f.Audio.OnUpdateUnLoadByTime(2f);
        Assert.False(f.Audio.bankDic.ContainsKey("Music"));
        Assert.False(f.Engine.IsBankLoaded("Music"));
        Assert.False(idle.isLoad);
        Assert.True(f.Audio.bankDic.ContainsKey("Game_Sound"));
        Assert.Same(inUse, f.Audio.bankDic["Ambience"]);
        Assert.Equal(0f, f.Audio.accTime);
    }

    [Fact]
    public void UnLoadBank_OfAnUnknownName_LogsAndChangesNothing()
    {
        using var f = new AudioGameFixture();
        f.Audio.LoadBank("Game_Sound", false, false, false);
        f.Audio.UnLoadBank("Nothing");
        Assert.Contains("不存在 bank Nothing", f.Logs);
        Assert.True(f.Engine.IsBankLoaded("Game_Sound"));
    }

    [Fact]
    public void Bank_BecomesIdle_OnlyWhenItsLastEventEnds()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var a = new RailStrike.Engine.GameObject("a");
        var b = new RailStrike.Engine.GameObject("b");
        f.Audio.PostEventAuto(a, AudioGameFixture.MenuMusic, null, null, true, false);
        f.Audio.PostEventAuto(b, AudioGameFixture.MenuMusic, null, null, true, false);
        f.FinishLoads();
        var bank = f.Audio.bankDic["Music"];
        // The list holds one entry per playing instance, duplicates included, so stopping one
        // object removes one entry and leaves the bank in use.
        Assert.Equal(["Play_Music_Menu", "Play_Music_Menu"], f.Audio.bankEventList["Music"]);
        f.Audio.Stop(a, AudioGameFixture.MenuMusic, 0, AudioCurve.Linear);
        // The end of a stopped event is checked after a frame, with b's instance still holding
        // lastUseTime at -1.
        f.Host.Step();
        Assert.Equal(-1f, bank.lastUseTime);
        Assert.True(f.Audio.IsPlaying(AudioGameFixture.MenuMusic));
        f.Audio.Stop(b, AudioGameFixture.MenuMusic, 0, AudioCurve.Linear);
        f.Host.Step();
        Assert.True(bank.lastUseTime >= 0f);
        Assert.Equal(-1f, bank.unUseTime); // the row asks to keep the bank
        Assert.Empty(f.Audio.bankEventList["Music"]);
    }
}
