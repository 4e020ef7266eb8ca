/*
 * Covers emitters, the AkGameObj components through which a game object's sounds reach the engine.
 * akGoDic maps each object to its emitter: posting with the first flag true borrows a "SoundObj"
 * carrier from akGameObjPool, while false puts the component on the object itself. A carrier goes
 * back to the pool after a tenth of a second without tracked events. PostEventAuto records its
 * events in bankEventList, and that record is what holds a carrier and what IsPlaying consults.
 * Time moves only when the host is stepped, in frames of 0.02 seconds.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

public class EmitterTests
{
    [Fact]
    public void PlainPost_ReturnsItsEmitterToThePool_AfterATenthOfASecondIdle_FirstInFirstOut()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var a = new GameObject("a");
        var b = new GameObject("b");
        f.Audio.PostEvent(a, AudioGameFixture.Explosion, true, false);
        // This frame makes a's emitter older than b's, so it is parked first and is the one handed
        // out to c further down.
        f.Host.Step();
        f.Audio.PostEvent(b, AudioGameFixture.Explosion, true, false);
        var ea = f.Audio.akGoDic[a];
        var eb = f.Audio.akGoDic[b];
        Assert.Equal("SoundObj", ea.gameObject.name);
        Assert.Equal("SoundObjRoot", ea.transform.parent!.gameObject.name);
        // Emitter a has now been idle for about 0.08 seconds and b for 0.06, both under the 0.1
        // limit; the next 0.1 takes both past it.
        f.Host.StepSeconds(0.06);
        Assert.Empty(f.Audio.akGameObjPool.list);
        f.Host.StepSeconds(0.1);
        Assert.Equal([ea, eb], f.Audio.akGameObjPool.list);
        Assert.True(ea.isCache);
        Assert.False(f.Engine.IsRegistered(ea.gameObject));
        // Checks just these two keys, since objects used at start-up may have entries of their
        // own.
        Assert.DoesNotContain(f.Audio.akGoDic.Keys, k => k == a || k == b);
        Assert.Contains("Play_Explosion", f.PlayingEvents); // sounds already started play out
        var c = new GameObject("c");
        f.Audio.PostEvent(c, AudioGameFixture.Click, true, false);
        Assert.Same(ea, f.Audio.akGoDic[c]);
        // Parking unregistered the carrier from the engine, so taking it out of the pool has to
        // register it again.
        Assert.True(f.Engine.IsRegistered(ea.gameObject));
    }

    [Fact]
    public void BankAwareEvent_KeepsItsEmitterOutOfThePool_UntilItEnds()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("enemy");
        var ended = 0;
        f.Audio.PostEventAuto(go, AudioGameFixture.Explosion, null, () => ended++, true, false);
        var emitter = f.Audio.akGoDic[go];
        f.Host.StepSeconds(0.6);
        // The idle clock stays at zero while the tracked event runs, although 0.6 seconds is far
        // beyond the limit that parks an emitter after a plain post.
        Assert.Equal(0f, emitter.accTime);
        Assert.Empty(f.Audio.akGameObjPool.list);
        f.Host.StepUntil(() => ended == 1, 200, "explosion ends");
        // Idle time counts from the end of the event: 0.08 seconds is still too short, and 0.06
        // more makes 0.14.
        f.Host.StepSeconds(0.08);
        Assert.Empty(f.Audio.akGameObjPool.list);
        f.Host.StepSeconds(0.06);
        Assert.Equal([emitter], f.Audio.akGameObjPool.list);
    }

    [Fact]
    public void IsPlaying_FollowsTheBankAwareRecord_WithTwoInstances()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("gun");
        f.Audio.PostEvent(go, AudioGameFixture.Explosion, true, false);
        // A plain post leaves no record, so the answer is false even though the explosion has just
        // been started.
        Assert.False(f.Audio.IsPlaying(go, AudioGameFixture.Explosion));
        f.Audio.PostEventAuto(go, AudioGameFixture.Explosion, null, null, true, false);
        // The gap makes the two instances end at different times, so the count can be seen to fall
        // from 2 to 1 before it reaches none.
        f.Host.StepSeconds(0.3);
        f.Audio.PostEventAuto(go, AudioGameFixture.Explosion, null, null, true, false);
        Assert.True(f.Audio.IsPlaying(go, AudioGameFixture.Explosion));
        Assert.Equal(2, f.Audio.akGoDic[go].bankEventList["Game_Sound"].Count);
        f.Host.StepUntil(() => f.Audio.akGoDic[go].bankEventList.TryGetValue("Game_Sound", out var l) && l.Count == 1, 200, "first ends");
        Assert.True(f.Audio.IsPlaying(go, AudioGameFixture.Explosion));
        f.Host.StepUntil(() => !f.Audio.IsPlaying(go, AudioGameFixture.Explosion), 200, "second ends");
    }

    [Fact]
    public void AskingOrStoppingOnAnObjectThatPostedNothing_GivesItNoEmitter()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("walker");
        // Asking and stopping must only look up an emitter. Creating one would show as a new
        // akGoDic entry or a changed pool count.
        var idle = f.Audio.akGameObjPool.list.Count;
        Assert.False(f.Audio.IsPlaying(go, AudioGameFixture.Footstep));
        f.Audio.Stop(go, AudioGameFixture.Footstep, 0, AudioCurve.Linear);
        Assert.False(f.Audio.akGoDic.ContainsKey(go));
        Assert.Equal(idle, f.Audio.akGameObjPool.list.Count);
        // Once something was posted on it, it has an emitter to ask and to stop.
        f.Audio.PostEvent(go, AudioGameFixture.Footstep, true, false);
        Assert.True(f.Audio.akGoDic.ContainsKey(go));
        f.Audio.Stop(go, AudioGameFixture.Footstep, 0, AudioCurve.Linear);
    }

    [Fact]
    public void IsPlaying_IsTrueFromTheRequest_AndFalseAgainWhenTheBankFails()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("x");
        var results = new List<AudioResult>();
        f.Audio.PostEventAuto(go, AudioGameFixture.MissingBank, r => results.Add(r), null, true, false);
        // The record is made at the request, before the bank is read. A failed load has to remove
        // it, or the object would count as playing forever and its emitter would never be parked.
        Assert.True(f.Audio.IsPlaying(go, AudioGameFixture.MissingBank));
        f.FinishLoads();
        Assert.Equal([AudioResult.BankNotFound], results);
        Assert.False(f.Audio.IsPlaying(go, AudioGameFixture.MissingBank));
        f.Audio.PostEventAuto(go, AudioGameFixture.MissingBank, null, null, true, false);
        f.FinishLoads();
        // Two failed posts of the same id produce a single log line.
        Assert.Single(f.Logs, l => l.Contains($"sound {AudioGameFixture.MissingBank} "));
    }

    [Fact]
    public void EventMissingFromItsBank_PlaysNothing_IsLoggedOnce_AndDoesNotHoldTheEmitter()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("x");
        // Start-up has already loaded Game_Sound, so the missing event is discovered without
        // waiting for a load. Three posts of it, and two of an id without a row, each leave one
        // log line.
        for (var i = 0; i < 3; i++) f.Audio.PostEventAuto(go, AudioGameFixture.MissingEvent, null, null, true, false);
        f.Audio.PostEvent(go, AudioGameFixture.NoRow, true, false);
        f.Audio.PostEvent(go, AudioGameFixture.NoRow, true, false);
        Assert.False(f.Audio.IsPlaying(go, AudioGameFixture.MissingEvent));
        Assert.Empty(f.Engine.Playing);
        Assert.Single(f.Logs, l => l.Contains("Play_Not_In_The_Bank"));
        Assert.Single(f.Logs, l => l.Contains(AudioGameFixture.NoRow.ToString()));
        // No record remains from the failed posts, so 0.2 seconds is enough for the single emitter
        // to be parked.
        f.Host.StepSeconds(0.2);
        Assert.Single(f.Audio.akGameObjPool.list);
    }

    [Fact]
    public void FlaggedBankAwarePost_IgnoresIdZero_AndLogsAnIdWithoutARow()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("x");
        // Drops the start-up messages so that the empty check below concerns only the post with id
        // 0.
        f.Logs.Clear();
        f.Audio.PostEventAuto(0, go, AudioCallbackFlags.None, null, null, null, true, false);
        Assert.Empty(f.Logs);
        f.Audio.PostEventAuto(1234, go, AudioCallbackFlags.None, null, null, null, true, false);
        Assert.Contains("wwise不存在id = 1234，Bexor请检查", f.Logs);
    }

    [Fact]
    public void GetPosition_AddsTheOffsetInTheObjectsFrame()
    {
        using var f = new AudioGameFixture();
        var go = new GameObject("placed");
        go.transform.position = new Vector3(1, 2, 3);
        // The quarter turn tells a rotated offset from a plain sum: adding (0, 0, 1) in world axes
        // would give (1, 2, 4), not the position plus the object's forward. The distance check
        // allows for rounding in the rotation.
        go.transform.rotation = Quat.Euler(new Vector3(0, 90, 0));
        var emitter = go.AddComponent<AkGameObj>();
        Assert.Equal(go.transform.position, emitter.GetPosition());
        emitter.m_positionOffsetData = new Vector3(0, 0, 1);
        var expected = go.transform.position + go.transform.forward;
        Assert.True(Vector3.Distance(expected, emitter.GetPosition()) < 1e-4f);
    }

    [Fact]
    public void PoolGet_MakesANewSoundObj_WhenEmptyOrWhenTheParkedOneIsDestroyed()
    {
        using var f = new AudioGameFixture();
        var pool = new AkGameObjPool();
        var first = pool.Get();
        Assert.Equal("SoundObj", first.gameObject.name);
        pool.Release(first);
        // A second release must not add a second entry, or two later Get calls could hand the same
        // emitter to two objects.
        pool.Release(first);
        Assert.Single(pool.list);
        EngineObject.Destroy(first.gameObject);
        f.Host.Step();
        // Get has to discard the parked emitter whose object is gone and build another, which
        // leaves the list empty.
        var second = pool.Get();
        Assert.True(second);
        Assert.NotSame(first, second);
        Assert.Empty(pool.list);
    }

    [Fact]
    public void DestroyedObjects_LeaveNoCacheEntry_AndTheirEmittersAreUnregistered()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        // A pooled carrier whose object dies while it is still active.
        var enemy = new GameObject("enemy");
        f.Audio.PostEvent(enemy, AudioGameFixture.Click, true, false);
        var carrier = f.Audio.akGoDic[enemy];
        // The carrier is a separate object, so it outlives the enemy: the dictionary entry goes
        // and the carrier is parked for reuse.
        EngineObject.Destroy(enemy);
        f.Host.StepSeconds(0.2);
        Assert.DoesNotContain(enemy, f.Audio.akGoDic.Keys);
        Assert.Contains(carrier, f.Audio.akGameObjPool.list);
        // An emitter component on an object that is destroyed.
        var aircraft = new GameObject("aircraft");
        // With the flag false the emitter sits on the aircraft and dies with it, so it must be
        // unregistered and forgotten, not pooled.
        f.Audio.PostEvent(aircraft, AudioGameFixture.Click, false, false);
        var own = aircraft.GetComponent<AkGameObj>()!;
        Assert.True(f.Engine.IsRegistered(aircraft));
        EngineObject.Destroy(aircraft);
        f.Host.Step();
        Assert.DoesNotContain(aircraft, f.Audio.akGoDic.Keys);
        Assert.False(f.Engine.IsRegistered(aircraft));
        Assert.False(own.isRegistered);
        // Carriers destroyed with their root by a scene load are forgotten with the objects they followed.
        var crate = new GameObject("crate");
        f.Audio.PostEventAuto(crate, AudioGameFixture.Explosion, null, null, true, false);
        var crateCarrier = f.Audio.akGoDic[crate];
        EngineObject.Destroy(crate);
        // Destroying the root takes the carrier along, so both key and value of the entry are
        // dead.
        EngineObject.Destroy(f.Audio.soundObjRoot);
        f.Host.Step();
        Assert.False(crateCarrier);
        Assert.False(f.Engine.IsRegistered(crateCarrier.gameObject));
        // Destroyed objects are still non-null references; their conversion to bool is what
        // reveals them.
        Assert.DoesNotContain(f.Audio.akGoDic, kv => !kv.Key || !kv.Value);
    }

    [Fact]
    public void PostEventOnce_RemovesTheEmitterComponentAtTheEnd()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var go = new GameObject("once");
        f.Audio.PostEventOnce(go, AudioGameFixture.Click, false, false);
        Assert.NotNull(go.GetComponent<AkGameObj>());
        // Long enough for the click to finish, which removes the component and its dictionary
        // entry together. The later post can then add a new component instead of finding a dead
        // one.
        f.Host.StepSeconds(0.3);
        Assert.Null(go.GetComponent<AkGameObj>());
        Assert.DoesNotContain(go, f.Audio.akGoDic.Keys);
        f.Audio.PostEvent(go, AudioGameFixture.Click, false, false);
        Assert.NotNull(go.GetComponent<AkGameObj>());
    }

    [Fact]
    public void Switch_OnTheGun_ChoosesItsShotSound()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var row = new WwiseSound(4001, "Game_Sound", "Play_Gun_Fire", 0);
        // The fixture has no row 4001, so this adds one and passes other ids on to the shared
        // rows. The next fixture's constructor assigns the lookup again.
        AudioTables.Sound = id => id == 4001 ? row : AudioGameFixture.Sounds.GetValueOrDefault(id);
        var gun = new GameObject("gun");
        f.Audio.SetSwitch(gun, 2001);
        f.Audio.PostEvent(gun, 4001, true, false);
        f.Audio.SetSwitch(gun, 2002);
        f.Audio.PostEvent(gun, 4001, true, false);
        // The switch is read when the event is posted, so changing it afterwards leaves the first
        // shot's clip alone. switchDic keeps the latest value for the group.
        Assert.Equal(["gun_shotgun", "gun_ak47"], f.Engine.Playing.Select(p => p.Clip));
        Assert.Equal("AK47", f.Audio.akGoDic[gun].switchDic["Guns_Switch_Group"]);
    }
}
